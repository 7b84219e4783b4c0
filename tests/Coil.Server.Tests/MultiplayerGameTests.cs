using System.Net;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Server.Tests;

/// <summary>
/// The real multiplayer scene against a real room in one process, over the in-memory network: a whole game as a
/// player has it, from joining to leaving, with a death and a new game between.
/// </summary>
public class MultiplayerGameTests
{
    /// <summary>A client scene and a room, a room tick every second client frame (30 and 60 a second).</summary>
    sealed class SceneAgainstRoom
    {
        public SceneAgainstRoom(RoomOptions options)
        {
            PlayerProfile.instance = null;
            Room = new TestRoom(options);
            ClientLog = Log.InMemory(out var sink);
            ClientSink = sink;
            Client = new HeadlessHost(seed: 2, log: ClientLog);
            MultiplayerScene.Register(Client.Runtime, new MultiplayerSceneOptions
            {
                Server = new ServerAddress("127.0.0.1", TestRoom.Address.Port),
                OpenTransport = a => Room.Network.Connect(new IPEndPoint(IPAddress.Parse(a.Host), a.Port)),
            });
            Client.Runtime.Scenes.Register(MultiplayerScreens.MainMenuScene, _ => { });
            Client.LoadScene(MultiplayerScene.Name);
        }

        public TestRoom Room { get; }
        public HeadlessHost Client { get; }
        public Log ClientLog { get; }
        public MemoryLogSink ClientSink { get; }
        public Runtime Runtime => Client.Runtime;
        public GameRoom GameRoom => Room.Room;
        public NetworkController Controller => Runtime.FindObjectOfType<NetworkController>()!;
        public MultiplayerGameOver GameOver => Runtime.FindObjectOfType<MultiplayerGameOver>()!;

        long _frames;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Room.Network.Step();
                if (_frames++ % 2 == 0) GameRoom.Step();
                Room.Network.Step();
                Client.Step(1);
            }
        }

        /// <summary>Runs until the condition holds, for at most the given seconds of game time.</summary>
        public bool Until(Func<bool> condition, float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (condition()) return true;
                Frames(1);
            }
            return condition();
        }

        public ClientSession? Session(int playerId)
        {
            foreach (var s in GameRoom.Sessions)
                if (s.PlayerId == playerId) return s;
            return null;
        }

        public SnakeState? OwnSnake() => (Controller.GetLocalPlayer() as SnakeNetworkGameObject)?.snake;

        public void Tap(Key key)
        {
            Runtime.Input.SetKey(key, true);
            Frames(1);
            Runtime.Input.SetKey(key, false);
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(500)]
    public void After_ten_thousand_bare_hellos_from_forged_sources_the_game_joins_at_its_one_hello(int maxPlayers)
    {
        var g = new SceneAgainstRoom(TestRoom.Small with { MaxPlayers = maxPlayers });
        byte[] hello = new ClientMessageConstructor().ConstructClientHello(coilnet.flatbuffers.ClientMessageType.ClientHello, 0, "bare");
        for (int i = 0; i < 10_000; i++)
        {
            var from = new IPEndPoint(new IPAddress(new byte[] { 10, (byte)(i >> 12), (byte)(i >> 4), (byte)(1 + (i & 15)) }), 1024 + i);
            g.Room.Network.SendForged(from, TestRoom.Address, hello);
            if (i % 1000 == 999)
            {
                g.Room.Network.Step();
                g.GameRoom.Step();
            }
        }

        Assert.True(g.Until(() => g.OwnSnake() is { } s && s.GameObject.ActiveSelf, 2f), "no snake of our own");
        Assert.Equal(1, g.GameRoom.Players);
        Assert.Empty(g.ClientSink.Errors);
    }

    [Fact]
    public void AWholeGameJoinDieAgainLeave()
    {
        var g = new SceneAgainstRoom(TestRoom.Small with { Bots = 12 });

        // Join: connected, a live snake of our own, and others around it within a few seconds.
        Assert.True(g.Until(() => g.OwnSnake() is { } s && s.GameObject.ActiveSelf, 2f), "no snake of our own");
        Assert.True(g.Until(() => g.Runtime.CountWithTag("Snake") > 0, 5f), "nobody else in view");
        int firstId = g.Controller.playerID;
        Assert.Equal(1, g.GameRoom.Players);
        Assert.False(g.Controller.loadingScreen!.ActiveSelf);

        // Death: the room's snake dies with a score; the panel shows that score.
        var entry = g.GameRoom.Entries.Single(e => !e.IsBot && e.NetworkId == firstId);
        entry.Snake.score = 42;
        g.Frames(10);
        Assert.Equal(42, g.OwnSnake()!.score);
        g.GameRoom.Runtime.Destroy(entry.Snake.GameObject);
        Assert.True(g.Until(() => g.GameOver.isOver, 3f), "no game-over panel");
        Assert.Equal("Score 42", g.GameOver.scoreText!.Text);
        Assert.True(g.GameOver.panel!.ActiveInHierarchy);

        // Play again: the old session ends with a goodbye, a new one begins with a live snake.
        var again = g.GameOver.panel.Transform.Find("Card")!.Find("PlayAgain")!.GameObject;
        EventSystem.Find(g.Runtime)!.SendClick(again);
        Assert.True(g.Until(() => g.Controller.IsConnected() && g.OwnSnake() is { } s && s.GameObject.ActiveSelf, 3f), "no new game");
        int secondId = g.Controller.playerID;
        // The old id rests before it names anything again, so the new session has its own.
        Assert.NotEqual(firstId, secondId);
        Assert.Null(g.Session(firstId));
        Assert.Equal(1, g.GameRoom.Players);
        Assert.Contains(g.Room.Sink.Infos, l => l.Contains($"player {firstId} left (said goodbye", StringComparison.Ordinal));
        Assert.False(g.GameOver.isOver);

        // Esc: a goodbye, and the room has one player fewer at its next tick.
        g.Tap(Key.Escape);
        int before = g.GameRoom.Players;
        g.Client.Step(1);
        Assert.Equal(MultiplayerScreens.MainMenuScene, g.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, before);
        g.Room.Network.Step();
        g.GameRoom.Step();
        Assert.Equal(0, g.GameRoom.Players);
        Assert.Contains(g.Room.Sink.Infos, l => l.Contains($"player {secondId} left (said goodbye", StringComparison.Ordinal));
        Assert.Equal(0, g.Room.Errors());
    }

    [Fact]
    public void AGoodbyeFromAnotherEndpointOrWithAnotherIdEndsNothing()
    {
        var room = new TestRoom(TestRoom.Small);
        var player = room.Join(name: "stays");
        var stranger = new TestClient(room.Network, TestRoom.Address);
        room.Clients.Add(stranger);

        stranger.Goodbye((ushort)player.PlayerId);
        player.Goodbye((ushort)(player.PlayerId + 1));
        room.Tick();

        Assert.Equal(1, room.Room.Players);
        Assert.Equal(1, room.Room.Dropped(DropReason.UnknownSender));
        Assert.Equal(1, room.Room.Dropped(DropReason.WrongPlayerId));
    }
}
