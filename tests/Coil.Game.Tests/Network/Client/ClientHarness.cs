using System.Net;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.Client;

/// <summary>
/// The multiplayer scene in a headless host, connected over an in-memory network to a scripted server. One
/// <see cref="Tick"/> moves the network one step (what the server sent arrives) and then runs one client frame.
/// </summary>
internal sealed class ClientHarness
{
    public ClientHarness(MultiplayerSceneOptions? options = null, float timeStep = HeadlessHost.DefaultTimeStep, bool withServer = true,
        LinkConditions conditions = default)
    {
        // The registered profile is class-wide; each harness starts without one so its scene makes its own.
        PlayerProfile.instance = null;
        Log = Coil.Engine.Core.Log.InMemory(out var sink);
        Sink = sink;
        Host = new HeadlessHost(seed: 1, timeStep: timeStep, log: Log);
        Network = new InMemoryNetwork(conditions, seed: 7);
        if (withServer) Server = new FakeServer(Network);
        var chosen = (options ?? new MultiplayerSceneOptions()) with
        {
            Server = ServerAddress.Default,
            OpenTransport = options?.OpenTransport ?? (a => Network.Connect(new IPEndPoint(IPAddress.Parse(a.Host), a.Port))),
        };
        MultiplayerScene.Register(Runtime, chosen);
        Host.LoadScene(MultiplayerScene.Name);
        Controller = Runtime.FindObjectOfType<NetworkController>()!;
        Profile = PlayerProfile.instance!;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Log Log { get; }

    public MemoryLogSink Sink { get; }

    public InMemoryNetwork Network { get; }

    public FakeServer? Server { get; }

    public NetworkController Controller { get; }

    public PlayerProfile Profile { get; }

    public LinkingContext Linking => Controller.linkingContext!;

    public ReplicationManager Replication => Controller.replicationManager!;

    public InputManager Input => Controller.inputManager!;

    public ShowDialogueOnDisconnect Watcher => Controller.GetComponent<ShowDialogueOnDisconnect>()!;

    public MenuScreenManager Menus => Runtime.FindObjectOfType<MenuScreenManager>()!;

    public GameObject Loading => Controller.loadingScreen!;

    public GameObject Lost => Controller.lostConnectionDialogue!;

    public GameObject Failed => Controller.connectionFailedDialogue!;

    public GameObject Disconnected => Watcher.serverDisconnectedDiaglogue!;

    /// <summary>Delivers what is on its way, runs one client frame, and lets the server read what arrived before.</summary>
    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Network.Step();
            Server?.Poll();
            Host.Step(1);
        }
    }

    /// <summary>Runs the first frame (which greets the server), lets the hello arrive and answers it.</summary>
    public void Connect(ushort playerId = 1)
    {
        Tick(2);
        Server!.Send(ServerDatagrams.Hello(playerId));
        Tick();
        Assert.True(Controller.IsConnected());
    }

    public void SendWorld(WorldStateBuilder world, bool tick = true)
    {
        Server!.Send(world.Build());
        if (tick) Tick();
    }

    /// <summary>The replicated object of a network id, or null.</summary>
    public T? Object<T>(int networkId) where T : INetworkGameObject => Linking.GetGameObject(networkId) as T;

    public SnakeState? Snake(int networkId) => Object<SnakeNetworkGameObject>(networkId)?.snake;

    public FoodState? Food(int networkId) => Object<FoodNetworkGameObject>(networkId)?.food;

    public int CountInputs() => Server!.Count(ClientMessageType.ClientInputState);

    public List<string> Errors() => Sink.Errors.ToList();

    /// <summary>Error lines written by the frame loop for a step that threw.</summary>
    public List<string> StepFailures() => Sink.Errors.Where(e => StepFailure.IsMatch(e)).ToList();

    static readonly System.Text.RegularExpressions.Regex StepFailure = new(@"^\w+\.\w+ on "".*"" failed: ");
}
