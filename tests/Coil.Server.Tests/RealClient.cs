using System.Net;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

/// <summary>
/// The game's own multiplayer scene, headless, connected to a room over the in-memory network: the client a
/// player runs, not a copy of it written for tests.
/// </summary>
internal sealed class RealClient
{
    public RealClient(InMemoryNetwork network, IPEndPoint server, string nickname = "Alice", int skin = 3)
    {
        Log = Coil.Engine.Core.Log.InMemory(out var sink);
        Sink = sink;
        Host = new HeadlessHost(seed: 11, log: Log);
        MultiplayerScene.Register(Host.Runtime, new MultiplayerSceneOptions
        {
            Server = new ServerAddress(server.Address.ToString(), server.Port),
            OpenTransport = a => network.Connect(new IPEndPoint(IPAddress.Parse(a.Host), a.Port)),
        });
        Host.LoadScene(MultiplayerScene.Name);
        Controller = Runtime.FindObjectOfType<NetworkController>()!;
        // Its scene made this runtime's own profile; name it for the test.
        Profile = PlayerProfile.Of(Runtime)!;
        Profile.Nickname = nickname;
        Profile.Skin = skin;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Log Log { get; }

    public MemoryLogSink Sink { get; }

    public NetworkController Controller { get; }

    public PlayerProfile Profile { get; }

    public LinkingContext Linking => Controller.linkingContext!;

    public int PlayerId => Controller.playerID;

    /// <summary>The replicated snake of a network id, or null.</summary>
    public SnakeState? Snake(int networkId) => (Linking.GetGameObject(networkId) as SnakeNetworkGameObject)?.snake;

    /// <summary>The player's own replicated snake, or null.</summary>
    public SnakeState? Own => PlayerId >= 0 ? Snake(PlayerId) : null;

    /// <summary>The replicated pellet of a network id, or null.</summary>
    public FoodState? Food(int networkId) => (Linking.GetGameObject(networkId) as FoodNetworkGameObject)?.food;

    /// <summary>Points the mouse from the middle of the screen along <paramref name="direction"/>, as a player steers.</summary>
    public void Steer(Vector2 direction)
    {
        var input = Runtime.Input;
        input.PointerPosition = input.ScreenSize / 2f + Vector2.Normalize(direction) * 200f;
    }

    public void Frame() => Host.Step();

    public List<string> Errors() => Sink.Errors.ToList();
}
