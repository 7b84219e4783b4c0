/*
 * Follows the client's side of a connection from its hello to its end: the handshake, the pace and
 * content of input packets, the reading of datagrams, and the screens shown on errors, silence or
 * failure. Each test drives a ClientHarness: what Server.Send queues is read in a later Tick, and
 * the outcome shows in Controller, the menu objects and the log sink. Tests that need a live
 * session call Connect first, because no input goes out and world states are dropped until the
 * server's hello arrives. Frame counts such as 60 * 5 stand for seconds at the harness's usual 60
 * frames a second.
 */
using System.Net.Sockets;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Scenes;
using Coil.Game.Simulation;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.Client;

[Collection(ProfileCollection.Name)]
public class NetworkControllerTests
{
    [Fact]
    public void TheHelloCarriesTheProfileAndTheServersHelloConnects()
    {
        var c = new ClientHarness();
        c.Profile.nickname = "Ada";
        // The client ID of the hello carries the low 16 bits of the skin: 0x1_0005 is 65541, and
        // what arrives is 5.
        c.Profile.skin = 0x1_0005;
        c.Tick(2);

        var hello = c.Server!.Last(ClientMessageType.ClientHello);
        Assert.Equal("Ada", hello.Msg<ClientHello>()!.Value.PlayerName);
        Assert.Equal(5, hello.ClientId);
        // Sending the hello does not connect yet; the loading screen stays until the server
        // answers with a player ID.
        Assert.True(c.Loading.ActiveSelf);
        Assert.False(c.Controller.IsConnected());

        c.Server.Send(ServerDatagrams.Hello(7));
        c.Tick();

        Assert.True(c.Controller.IsConnected());
        Assert.Equal(7, c.Controller.playerID);
        Assert.False(c.Loading.ActiveSelf);
        Assert.Equal(GameConfig.WORLD_RADIUS_REMOTE, c.Runtime.FindWithTag("World")!.GetComponent<GameWorld>()!.worldRadius);
        Assert.Contains("Received player ID: 7", c.Sink.Infos);
        Assert.Empty(c.Errors());
    }

    /// <summary>The send period must be exceeded, not reached: at 30 frames a second every second frame sends, at 60 every third.</summary>
    [Theory]
    [InlineData(1f / 30f, 2)]
    [InlineData(1f / 60f, 3)]
    public void InputGoesOutOnceTheSendPeriodIsExceeded(float timeStep, int everyNthFrame)
    {
        // Both rows fit a period of a thirtieth of a second. At 30 frames a second one frame
        // merely reaches it and the second exceeds it; at 60, two frames reach 0.033 s and the
        // third, at 0.05 s, sends.
        var c = new ClientHarness(timeStep: timeStep);
        c.Connect();
        var sendFrames = new List<int>();
        for (int frame = 1; frame <= 12; frame++)
        {
            long before = c.Controller.sentInputPackets;
            c.Tick();
            if (c.Controller.sentInputPackets > before) sendFrames.Add(frame);
        }
        // The first sending frame is left open, since time already passed during Connect. Because
        // 12 divides by both 2 and 3, any 12 frames in a row still hold exactly 6 or 4 sends.
        Assert.Equal(12 / everyNthFrame, sendFrames.Count);
        for (int i = 1; i < sendFrames.Count; i++) Assert.Equal(everyNthFrame, sendFrames[i] - sendFrames[i - 1]);
        // An input sent in the last frame may still be under way, so the network is stepped and
        // the server polled before the two counts are compared.
        c.Network.Step();
        c.Server!.Poll();
        Assert.Equal(c.Controller.sentInputPackets, c.CountInputs());
    }

    /// <summary>
    /// (3, 4) has length 5 and goes out as (0.6, 0.8), and (0, -250) shrinks to (0, -1). A length
    /// of 0.000005 counts as no direction and goes out as zero instead of being blown up to a unit
    /// vector.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, true, 0.6f, 0.8f)]
    [InlineData(0f, 0f, false, 0f, 0f)]
    [InlineData(0.000005f, 0f, false, 0f, 0f)]
    [InlineData(0f, -250f, true, 0f, -1f)]
    public void InputIsTheNormalisedTargetDirectionAndTheTurboFlag(float x, float y, bool turbo, float ex, float ey)
    {
        var c = new ClientHarness(timeStep: 1f / 30f);
        c.Connect(playerId: 300);
        // While enabled, the input manager would overwrite the direction and turbo flag set by
        // hand below.
        c.Input.Enabled = false;
        c.Input.targetDirection = new Vector2(x, y);
        c.Input.isTurbo = turbo;
        // Three frames at this step are enough for at least one input, which goes out every second
        // frame.
        c.Tick(3);

        var message = c.Server!.Last(ClientMessageType.ClientInputState);
        Assert.Equal(300, message.ClientId);
        var input = message.Msg<ClientInputState>()!.Value;
        Assert.Equal(0u, input.Tick);
        Assert.Equal(turbo, input.IsTurbo);
        // The move is present in the message even when it is zero, so a resting player still sends
        // a vector.
        Assert.NotNull(input.DesiredMove);
        Assert.Equal(ex, input.DesiredMove!.Value.X, 5);
        Assert.Equal(ey, input.DesiredMove!.Value.Y, 5);
    }

    [Fact]
    public void NoInputGoesOutBeforeTheHello()
    {
        var c = new ClientHarness(timeStep: 1f / 30f);
        // Once connected, 20 frames at this step would send about ten inputs. The single hello
        // also shows that it is not repeated while the server stays silent.
        c.Tick(20);
        Assert.Equal(0, c.CountInputs());
        Assert.Equal(1, c.Server!.Count(ClientMessageType.ClientHello));
    }

    [Fact]
    public void AWorldStateBeforeTheHelloIsDropped()
    {
        var c = new ClientHarness();
        c.Tick(2);
        c.SendWorld(new WorldStateBuilder().StraightSnake(4, head: 0, points: 5, at: Vector2.Zero));
        Assert.Null(c.Linking.GetGameObject(4));
        Assert.Equal(0, c.Runtime.CountWithTag("Snake"));

        c.Server!.Send(ServerDatagrams.Hello(1));
        c.Tick();
        // The same world state now takes effect, so it was the missing hello, not its content,
        // that got the first one dropped.
        c.SendWorld(new WorldStateBuilder().StraightSnake(4, head: 0, points: 5, at: Vector2.Zero));
        Assert.NotNull(c.Snake(4));
    }

    /// <summary>Both datagrams of one frame are handled in it, in arrival order: a hello first lets the world state through.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TwoDatagramsInOneFrameAreBothHandledOldestFirst(bool helloFirst, bool worldApplied)
    {
        var c = new ClientHarness();
        c.Tick(2);
        var world = new WorldStateBuilder().Food(9, new Vector2(1f, 2f)).Build();
        var hello = ServerDatagrams.Hello(1);
        c.Server!.Send(helloFirst ? hello : world);
        c.Server.Send(helloFirst ? world : hello);
        c.Tick();

        Assert.True(c.Controller.IsConnected());
        Assert.Equal(worldApplied, c.Food(9) is not null);
        // Both orders count two: a world state that comes before the hello has no effect but still
        // counts as accepted.
        Assert.Equal(2, c.Controller.acceptedDatagrams);
    }

    [Fact]
    public void AReceiveErrorShowsTheLostConnectionDialogueButKeepsTheConnection()
    {
        // At this step an input goes out every second frame, so the four frames after the server
        // closes leave room for a send, its refusal and the read that reports it.
        var c = new ClientHarness(timeStep: 1f / 30f);
        c.Connect();
        c.Server!.Close();
        // The next input finds nobody listening; the refusal comes back on a later read.
        c.Tick(4);

        Assert.True(c.Lost.ActiveSelf);
        Assert.True(c.Controller.IsConnected());
        Assert.Contains(c.Errors(), e => e.StartsWith("Reading from the game server failed: the socket reported ConnectionRefused", StringComparison.Ordinal));

        c.Server.Reopen();
        // The count is taken after the error, so any growth shows that inputs kept going out on
        // the same connection.
        long inputs = c.Controller.sentInputPackets;
        c.Server.Send(new WorldStateBuilder().Food(3, Vector2.One).Build());
        c.Tick(4);
        Assert.True(c.Controller.sentInputPackets > inputs);
        Assert.True(c.CountInputs() > 0);
        Assert.NotNull(c.Food(3));
        Assert.False(c.Menus.switches > 0);
    }

    [Fact]
    public void AShortDatagramShowsTheLostConnectionDialogueAndEndsThatFramesReading()
    {
        var c = new ClientHarness();
        c.Connect();
        c.Server!.Send([1, 2, 3]);
        c.Server.Send(new WorldStateBuilder().Food(3, Vector2.One).Build());
        c.Tick();

        Assert.True(c.Lost.ActiveSelf);
        Assert.True(c.Controller.IsConnected());
        Assert.Null(c.Food(3));
        Assert.Contains(c.Errors(), e => e.Contains("a datagram of 3 bytes is too short", StringComparison.Ordinal));

        // The short datagram ended the reading of that frame without discarding what was queued
        // behind it, so the good one is read now.
        c.Tick();
        Assert.NotNull(c.Food(3));
    }

    [Fact]
    public void DatagramsThatFailTheChecksAreDroppedCountedAndLoggedSparinglyWithoutADialogue()
    {
        var c = new ClientHarness();
        c.Connect();
        var good = new WorldStateBuilder().Food(3, Vector2.One).Build();
        for (int i = 0; i < 50; i++)
        {
            // Damaging a copy keeps the original intact for the send after the loop.
            var bad = (byte[])good.Clone();
            bad[0] = 0xFF; // a root offset far outside the datagram
            c.Server!.Send(bad);
        }
        c.Server!.Send(good);
        // One frame reads all 51 datagrams. Unlike a datagram that is too short, one that fails
        // the checks does not stop the reading, so the good one at the end still arrives.
        c.Tick();

        Assert.Equal(50, c.Controller.rejectedDatagrams);
        Assert.NotNull(c.Food(3));
        Assert.False(c.Lost.ActiveSelf);
        // Fifty rejections leave a single line, so the log cannot be relied on for their number;
        // rejectedDatagrams holds it.
        var lines = c.Errors().Where(e => e.StartsWith("Dropped a datagram", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("RootOffsetOutOfRange", lines[0]);
    }

    [Fact]
    public void DatagramsThatFailTheChecksDoNotKeepTheConnectionAlive()
    {
        var c = new ClientHarness();
        c.Connect();
        var bad = new WorldStateBuilder().Food(3, Vector2.One).Build();
        bad[0] = 0xFF;
        // 360 frames are six seconds, one more than the timeout. If rejected datagrams counted as
        // a sign of life, the loop would run out with the connection still up.
        for (int i = 0; i < 6 * 60 && c.Controller.IsConnected(); i++)
        {
            c.Server!.Send(bad);
            c.Tick();
        }
        Assert.False(c.Controller.IsConnected());
    }

    [Fact]
    public void SilenceTimesOutOnceAndSwitchesToTheDisconnectedMenuOnce()
    {
        var c = new ClientHarness();
        c.Connect();
        // 298 frames stay just under the five seconds; the four that follow bring the silence to
        // 302 frames and cross the limit.
        c.Tick(60 * 5 - 2);
        Assert.True(c.Controller.IsConnected());
        Assert.False(c.Disconnected.ActiveSelf);

        c.Tick(4);
        Assert.False(c.Controller.IsConnected());
        // The disconnected menu tells it; the lost-connection banner would say the same thing over it.
        Assert.False(c.Lost.ActiveSelf);
        Assert.True(c.Disconnected.ActiveSelf);
        Assert.Same(c.Disconnected, c.Menus.currentScreen);

        // Two more seconds of silence must not switch the menu again, although the timeout
        // condition still holds in every frame.
        c.Tick(120);
        Assert.Equal(1, c.Menus.switches);
        Assert.True(c.Watcher.hasDisconnected);
        // It was connected, so it did not fail to connect.
        Assert.False(c.Failed.ActiveSelf);
        Assert.Single(c.Sink.Infos, l => l.StartsWith("Lost the connection", StringComparison.Ordinal));
    }

    [Fact]
    public void NoServerShowsConnectionFailedJustAfterFiveSecondsAndNeverTheDisconnectedMenu()
    {
        var c = new ClientHarness(withServer: false);
        c.Tick(60 * 5 - 2);
        Assert.True(c.Loading.ActiveSelf);
        Assert.False(c.Failed.ActiveSelf);

        c.Tick(4);
        Assert.False(c.Loading.ActiveSelf);
        Assert.True(c.Failed.ActiveSelf);
        Assert.True(c.Controller.HasFailed);
        c.Tick(60);
        // The disconnected menu is for a session that had been up; one that never connected gets
        // the failure dialogue instead.
        Assert.Equal(0, c.Menus.switches);
        Assert.False(c.Disconnected.ActiveSelf);
        Assert.True(c.StepFailures().Count == 0, string.Join("\n", c.StepFailures()));
    }

    [Fact]
    public void A_flood_of_server_hellos_writes_a_line_per_new_id_at_most_every_few_seconds()
    {
        var c = new ClientHarness();
        c.Tick(2);
        // Six seconds of frames: the throttle lets one line through at the start and one after five seconds.
        for (int frame = 0; frame < 360; frame++)
        {
            // The same id again and again, then a new id on every datagram.
            for (int i = 0; i < 20; i++) c.Server!.Send(ServerDatagrams.Hello((ushort)(frame < 30 ? 7 : 100 + frame * 20 + i)));
            c.Tick();
        }

        var lines = c.Sink.Infos.Where(l => l.StartsWith("Received player ID", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        // The first line has no suffix, since nothing had been held back yet; the second adds how
        // many other IDs went unreported.
        Assert.Equal("Received player ID: 7", lines[0]);
        Assert.True(c.Controller.IsConnected());
        Assert.StartsWith("Received player ID: ", lines[1]);
        Assert.EndsWith("other ids since the last report)", lines[1]);
        // The newest hello wins even when its line is held back: the last one, with frame 359 and
        // i 19, carries 100 + 7180 + 19 = 7299.
        Assert.Equal(100 + 359 * 20 + 19, c.Controller.playerID);
    }

    [Fact]
    public void ASocketThatCannotOpenShowsConnectionFailedAtOnce()
    {
        var c = new ClientHarness(new MultiplayerSceneOptions { OpenTransport = _ => throw new SocketException((int)SocketError.HostNotFound) });
        // One frame is enough here, because a transport that throws on opening fails at once
        // instead of waiting out the five seconds.
        c.Tick();
        Assert.True(c.Failed.ActiveSelf);
        // "Connecting" under "Could not connect" would contradict it.
        Assert.False(c.Loading.ActiveSelf);
        Assert.Contains(c.Errors(), e => e.StartsWith("Could not reach the game server at 127.0.0.1:3000: SocketException", StringComparison.Ordinal));
        // The frames after the failure run without a transport and must not throw.
        c.Tick(10);
        Assert.Empty(c.StepFailures());
    }

    [Fact]
    public void AnUnattendedRunEndsOnceTheConnectionFailed()
    {
        var c = new ClientHarness(new MultiplayerSceneOptions { QuitWhenSessionEnds = true }, withServer: false);
        // The quit must coincide with the failed connection: at 298 frames the attempt is still
        // open, at 302 it has timed out.
        c.Tick(60 * 5 - 2);
        Assert.False(c.Runtime.QuitRequested);
        c.Tick(4);
        Assert.True(c.Runtime.QuitRequested);
    }

    /// <summary>
    /// Zero is an ordinary player ID, so it must not be taken to mean that there is no player.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    public void ThePlayersOwnSnakeIsTaggedPlayer(ushort playerId)
    {
        var c = new ClientHarness();
        c.Connect(playerId);
        // The neighbouring ID, 8 or 1, gives a second snake that must keep the plain tag.
        ushort other = (ushort)(playerId + 1);
        c.SendWorld(new WorldStateBuilder()
            .StraightSnake(playerId, head: 0, points: 4, at: Vector2.Zero)
            .StraightSnake(other, head: 100, points: 4, at: new Vector2(5f, 5f)));
        c.Tick();

        Assert.Equal("Player", c.Snake(playerId)!.Tag);
        Assert.Equal("Snake", c.Snake(other)!.Tag);
        Assert.Same(c.Linking.GetGameObject(playerId), c.Controller.GetLocalPlayer());
    }

    [Fact]
    public void ServerMessagesWithoutEffectAreReadAndIgnored()
    {
        var c = new ClientHarness();
        c.Connect();
        c.Server!.Send(ServerDatagrams.Goodbye());
        c.Server.Send(ServerDatagrams.TickAck(5));
        c.Tick();
        Assert.True(c.Controller.IsConnected());
        // The three are the server's hello from Connect, the goodbye and the tick acknowledgement.
        // The goodbye does not end the connection; silence does.
        Assert.Equal(3, c.Controller.acceptedDatagrams);
        Assert.Empty(c.Errors());
    }
}
