/*
 * Plays whole multiplayer sessions against a scripted server: connecting, losing the connection,
 * leaving, dying and playing again. The tests drive the client through ClientHarness with world
 * states, key taps and button clicks, then check which screens are active and which messages the
 * server recorded. A harness tick delivers network traffic before it runs the client frame, so a
 * message sent in one frame reaches the server on the next tick. That is why many tests tick once
 * more before counting messages.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.UI;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Scenes;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.Client;

/// <summary>How a multiplayer game starts, ends and starts again, and what the scene shows on the way.</summary>
[Collection(ProfileCollection.Name)]
public class MultiplayerGameFlowTests
{
    // ---- Dialogues ---------------------------------------------------------------------------------------

    public static TheoryData<string, float, string> DialogueCases => new()
    {
        // case, seconds after the first frame, the one screen on show
        { "connecting", 1f, "LoadingScreen" },
        { "connecting", 4.9f, "LoadingScreen" },
        { "connecting", 5.1f, "ConnectionFailedDialogue" },
        { "connecting, the socket reports refusals", 3f, "LoadingScreen" },
        { "connected", 4.9f, "" },
        { "connected then silent", 5.1f, "ServerDisconnectedMenu" },
        { "connected then silent", 30f, "ServerDisconnectedMenu" },
        { "refused first send", 0.1f, "ConnectionFailedDialogue" },
        { "refused first send", 6f, "ConnectionFailedDialogue" },
    };

    /// <summary>
    /// Exactly one screen tells where the connection stands: never a lost connection that was never made, never a
    /// failed one after it worked, never two at once; and whatever shows has a way back to the main menu.
    /// </summary>
    [Theory]
    [MemberData(nameof(DialogueCases))]
    public void OneTruthfulScreenAtATime(string situation, float seconds, string expected)
    {
        // Used only by the refusing transport, which wraps a connection on it. It is separate from
        // the harness's own network, so nothing sent there can reach this client.
        var network = new InMemoryNetwork();
        var options = situation == "refused first send"
            ? new MultiplayerSceneOptions { OpenTransport = a => new RefusingTransport(network.Connect(Endpoint(a))) }
            : null;
        // Plain "connecting" keeps a server that is bound but never answers, so sends vanish
        // without an error. In the two cases without a server, the client gets an error instead,
        // either on a later read or from the send itself.
        var c = new ClientHarness(options, withServer: situation != "connecting, the socket reports refusals" && situation != "refused first send");
        if (situation.StartsWith("connected", StringComparison.Ordinal)) c.Connect();
        if (situation == "connecting, the socket reports refusals")
        {
            // Nobody listens at the address, so every send comes back refused on the next read.
            c.Input.targetDirection = Vector2.UnitX;
        }
        // At 60 frames a second, 4.9 s is 294 frames and 5.1 s is 306, one case on each side of
        // the five-second timeout. Rounding keeps a float product just below a whole number from
        // losing a frame.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // A state every 30 frames keeps the connection alive. The exact comparison matters:
            // "connected then silent" also connects above but must get nothing here.
            if (situation == "connected" && i % 30 == 0) c.Server!.Send(new WorldStateBuilder().Food(3, Vector2.One).Build());
            c.Tick();
        }

        var shown = Screens(c).Where(s => s.ActiveInHierarchy).Select(s => s.Name).ToList();
        Assert.Equal(expected.Length == 0 ? [] : [expected], shown);
        // The loading screen is exempt from the button check. The other screens hold the button
        // either directly or inside a card, so both places are tried.
        foreach (var screen in Screens(c).Where(s => s.ActiveInHierarchy && s.Name != "LoadingScreen"))
            Assert.NotNull((screen.Transform.Find("MainMenuButton") ?? screen.Transform.Find("Card")?.Find("MainMenu"))?.GameObject.GetComponent<Button>());
        Assert.Empty(c.StepFailures());
    }

    static IPEndPoint Endpoint(ServerAddress a) => new(IPAddress.Parse(a.Host), a.Port);

    /// <summary>
    /// Includes the game over panel, so a panel opened by a lost connection would also count as a
    /// second screen.
    /// </summary>
    static GameObject[] Screens(ClientHarness c) =>
        [c.Loading, c.Failed, c.Lost, c.Disconnected, c.Runtime.FindObjectOfType<MultiplayerGameOver>()!.panel!];

    /// <summary>A socket whose sends the system refuses.</summary>
    sealed class RefusingTransport(IConnectedDatagramTransport inner) : IConnectedDatagramTransport
    {
        public IPEndPoint RemoteEndPoint => inner.RemoteEndPoint;
        public IPEndPoint LocalEndPoint => inner.LocalEndPoint;
        public int Available => inner.Available;
        public SocketError LastReceiveError => inner.LastReceiveError;
        public DatagramReceiveStatus TryReceive(Span<byte> buffer, out int length, out IPEndPoint? peer) => inner.TryReceive(buffer, out length, out peer);
        /// <summary>
        /// Fails inside the send call itself, unlike a refusal that is reported on the next read.
        /// </summary>
        public void Send(ReadOnlySpan<byte> datagram) => throw new SocketException((int)SocketError.ConnectionRefused);
        public void Dispose() => inner.Dispose();
    }

    // ---- Ways out ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("Esc", true)]
    [InlineData("Menu button", true)]
    [InlineData("Esc", false)]
    public void EscAndTheMenuButtonSayGoodbyeAndLoadTheMainMenu(string how, bool alive)
    {
        var c = new ClientHarness();
        bool loaded = false;
        c.Runtime.Scenes.Register(MultiplayerScreens.MainMenuScene, _ => loaded = true);
        c.Connect(playerId: 9);
        // The goodbye is expected whether the snake is alive or dead, so leaving must not depend
        // on having a living snake.
        c.SendWorld(new WorldStateBuilder().StraightSnake(9, 0, 5, Vector2.Zero, isDead: !alive));

        if (how == "Esc") Tap(c, Key.Escape);
        else EventSystem.Find(c.Runtime)!.SendClick(c.Runtime.Find("Menu")!);
        // Delivers the goodbye sent during the exit, which the server could not have read yet.
        c.Tick();

        Assert.True(loaded);
        Assert.Equal(MultiplayerScreens.MainMenuScene, c.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, c.Server!.Count(ClientMessageType.ClientGoodbye));
        Assert.Equal(9, c.Server.Last(ClientMessageType.ClientGoodbye).ClientId);
    }

    [Fact]
    public void LeavingBeforeTheServerAnsweredSendsNoGoodbye()
    {
        var c = new ClientHarness();
        c.Runtime.Scenes.Register(MultiplayerScreens.MainMenuScene, _ => { });
        // Long enough for the hello to go out, but the server sends no answer, so the client has
        // no id to say goodbye with.
        c.Tick(2);
        Tap(c, Key.Escape);
        // Gives a wrongly sent goodbye time to arrive; without these ticks a count of zero would
        // prove nothing.
        c.Tick(2);
        Assert.Equal(MultiplayerScreens.MainMenuScene, c.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, c.Server!.Count(ClientMessageType.ClientGoodbye));
    }

    // ---- Game over ---------------------------------------------------------------------------------------

    /// <summary>
    /// The panel comes once the snake is gone, with the score and place it had when it died, even though the
    /// server's last state of the dead snake and the board after it say otherwise.
    /// </summary>
    [Theory]
    [InlineData("reported dead", true)]
    [InlineData("dropped at once", false)]
    public void ThePanelShowsTheDeathTimeScoreAndPlace(string how, bool reportedDead)
    {
        var c = new ClientHarness();
        c.Connect(playerId: 4);
        var panel = c.Runtime.FindObjectOfType<MultiplayerGameOver>()!;
        // The last state with the snake alive fixes the expected result: score 77, second on the
        // board behind 120.
        c.SendWorld(new WorldStateBuilder()
            .StraightSnake(4, 0, 5, Vector2.Zero, score: 77, name: "me")
            .StraightSnake(5, 100, 5, Vector2.One, score: 120, name: "them")
            .ScoreBoard(1, ("them", 120), ("me", 77)));
        c.Tick(3);
        Assert.False(panel.panel!.ActiveSelf);

        // The death report carries score 0 and a board without the player. Taking either value
        // from it would spoil the text checked below.
        if (reportedDead)
            c.SendWorld(new WorldStateBuilder().StraightSnake(4, 0, 5, Vector2.Zero, score: 0, isDead: true, name: "me").ScoreBoard(1, ("them", 120)));
        // Leaving snake 4 out is what brings up the panel. In the "dropped at once" case this is
        // also the first sign of the death.
        c.SendWorld(new WorldStateBuilder().StraightSnake(5, 100, 5, Vector2.One, score: 130, name: "them").ScoreBoard(1, ("them", 130)));
        c.Tick();

        Assert.True(panel.panel.ActiveSelf, how);
        Assert.Equal("Score 77", panel.scoreText!.Text);
        Assert.Equal("Place 2 on the board", panel.placeText!.Text);
        Assert.Contains("Score at game over: 77", c.Sink.Infos);
        // Shows that the panel came from the snake's removal and not from a dropped connection.
        Assert.True(c.Controller.IsConnected());
    }

    /// <summary>A snake first listed already dead (killed before any state showing it alive got through) still ends the game.</summary>
    [Fact]
    public void APlayerFirstListedDeadGetsThePanel()
    {
        var c = new ClientHarness();
        c.Connect(playerId: 4);
        var over = c.Runtime.FindObjectOfType<MultiplayerGameOver>()!;
        // No earlier state showed this snake alive, so the score of 12 can only come from the dead
        // listing.
        c.SendWorld(new WorldStateBuilder().StraightSnake(4, 0, 5, Vector2.Zero, score: 12, isDead: true, name: "me").StraightSnake(5, 100, 5, Vector2.One));
        c.Tick();
        c.SendWorld(new WorldStateBuilder().StraightSnake(5, 100, 5, Vector2.One));
        c.Tick();

        Assert.True(over.panel!.ActiveSelf);
        Assert.Equal("Score 12", over.scoreText!.Text);
        Assert.Contains("Score at game over: 12", c.Sink.Infos);
    }

    [Fact]
    public void NoPanelForASnakeNeverSeenOrAConnectionLost()
    {
        var c = new ClientHarness();
        c.Connect(playerId: 4);
        var over = c.Runtime.FindObjectOfType<MultiplayerGameOver>()!;
        // Only another player's snake is listed. The absence of one's own snake must not count as
        // a death before it has appeared.
        c.SendWorld(new WorldStateBuilder().StraightSnake(5, 100, 5, Vector2.One));
        c.Tick(30);
        Assert.False(over.panel!.ActiveSelf);

        c.SendWorld(new WorldStateBuilder().StraightSnake(4, 0, 5, Vector2.Zero));
        // 360 frames without a datagram pass the timeout while the snake is still listed, so the
        // disconnect screen must show instead of the panel.
        c.Tick(6 * 60);
        Assert.False(over.panel.ActiveSelf);
        Assert.True(c.Disconnected.ActiveSelf);
    }

    [Fact]
    public void PlayAgainIsANewSceneANewSocketAndANewHelloAfterAGoodbye()
    {
        var c = new ClientHarness();
        c.Connect(playerId: 4);
        // The server stores the address of the latest sender, so a different address later proves
        // that a new socket was opened.
        var firstSocket = c.Server!.Client;
        c.SendWorld(new WorldStateBuilder().StraightSnake(4, 0, 5, Vector2.Zero, score: 3));
        // An empty world state drops the snake, which ends the game.
        c.SendWorld(new WorldStateBuilder());
        c.Tick();
        var over = c.Runtime.FindObjectOfType<MultiplayerGameOver>()!;
        Assert.True(over.panel!.ActiveSelf);
        // Counted before the click, so the check below measures only the hello sent by the new
        // scene.
        int hellos = c.Server.Count(ClientMessageType.ClientHello);

        EventSystem.Find(c.Runtime)!.SendClick(over.panel.Transform.Find("Card")!.Find("PlayAgain")!.GameObject);
        c.Tick(3);

        Assert.Equal(MultiplayerScene.Name, c.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, c.Server.Count(ClientMessageType.ClientGoodbye));
        Assert.Equal(4, c.Server.Last(ClientMessageType.ClientGoodbye).ClientId);
        Assert.Equal(hellos + 1, c.Server.Count(ClientMessageType.ClientHello));
        Assert.NotEqual(firstSocket, c.Server.Client);
        // Looked up again because the harness still holds the controller of the first scene.
        var fresh = c.Runtime.FindObjectOfType<NetworkController>()!;
        Assert.NotSame(c.Controller, fresh);
        // The scripted server has not answered the new hello, so the fresh controller must have no
        // player id and must still show the loading screen, with nothing carried over from id 4.
        Assert.Equal(-1, fresh.playerID);
        Assert.True(fresh.loadingScreen!.ActiveSelf);
        Assert.False(c.Runtime.FindObjectOfType<MultiplayerGameOver>()!.panel!.ActiveSelf);
    }

    /// <summary>
    /// Holds the key down for one client frame. The release is set afterwards without a tick, so
    /// the client sees it on the caller's next one.
    /// </summary>
    static void Tap(ClientHarness c, Key key)
    {
        c.Runtime.Input.SetKey(key, true);
        c.Tick();
        c.Runtime.Input.SetKey(key, false);
    }
}
