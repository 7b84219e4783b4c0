/*
 * Runs the multiplayer scene in a headless host against real UDP sockets on loopback, with the
 * test playing the server. The first test follows a whole connection: the client's hello arrives,
 * the server answers with a hello and a world state, and the local player appears. The others swap
 * the host name lookup for a function of their own, to hold it open or make it fail. Socket
 * traffic takes real time, so the tests step the host in bounded loops until the expected thing
 * happens.
 */
using System.Net;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.Client;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because these tests reset
/// the static PlayerProfile.instance.
/// </summary>
[Collection(ProfileCollection.Name)]
public class UdpClientTests
{
    /// <summary>The scene's own socket: a connected UDP socket to the configured server, over loopback.</summary>
    [Fact]
    public void TheSceneConnectsOverRealUdpAndIgnoresStrangers()
    {
        PlayerProfile.instance = null;
        // Port 0 lets the system pick a free port, which LocalEndPoint then reports for the
        // scene's settings.
        using var server = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out var sink));
        MultiplayerScene.Register(host.Runtime, new MultiplayerSceneOptions { Server = new ServerAddress("127.0.0.1", server.LocalEndPoint.Port) });
        host.LoadScene(MultiplayerScene.Name);
        var controller = host.Runtime.FindObjectOfType<NetworkController>()!;

        var buffer = new byte[65536];
        IPEndPoint? client = null;
        // At most 200 steps with 5 ms pauses, so a client that never speaks fails the test after
        // about a second instead of hanging it.
        for (int i = 0; i < 200 && client is null; i++)
        {
            host.Step();
            if (server.Available > 0 && server.TryReceive(buffer, out int length, out var peer) == DatagramReceiveStatus.Received)
            {
                Assert.True(DatagramReader.TryReadClientMessage(buffer, length, out var hello, out _));
                Assert.Equal(ClientMessageType.ClientHello, hello.MsgType);
                // The client's own port is known only from the sender of its first datagram.
                client = peer;
            }
            else Thread.Sleep(5);
        }
        Assert.NotNull(client);

        // The stranger's hello goes out first and offers id 9. A client that listened to it would
        // not end with playerID 4.
        stranger.Send(ServerDatagrams.Hello(9), client!);
        server.Send(ServerDatagrams.Hello(4), client!);
        // The snake's id equals the client id given in the hello, which is what makes it the local
        // player.
        server.Send(new WorldStateBuilder().StraightSnake(4, 0, 3, Vector2.Zero).Build(), client!);
        for (int i = 0; i < 200 && controller.GetLocalPlayer() is null; i++)
        {
            Thread.Sleep(5);
            host.Step();
        }

        Assert.True(controller.IsConnected());
        Assert.Equal(4, controller.playerID);
        Assert.Equal("Player", controller.GetLocalPlayer()!.Tag);
        Assert.Equal(server.LocalEndPoint.Port, controller.serverEndPoint.Port);
        Assert.Empty(sink.Errors);
        // Destroying the controller's object must also let go of its UDP client.
        host.Runtime.DestroyImmediate(controller.GameObject);
        Assert.Null(controller.udpc);
    }

    /// <summary>
    /// Loads the scene with the given lookup in place of a real one, so no test depends on a name
    /// server.
    /// </summary>
    static (HeadlessHost Host, NetworkController Controller, MemoryLogSink Sink) SceneResolvingThrough(string hostName, int port, Func<string, Task<IPAddress[]>> resolve)
    {
        PlayerProfile.instance = null;
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out var sink));
        MultiplayerScene.Register(host.Runtime, new MultiplayerSceneOptions { Server = new ServerAddress(hostName, port), ResolveHost = resolve });
        host.LoadScene(MultiplayerScene.Name);
        return (host, host.Runtime.FindObjectOfType<NetworkController>()!, sink);
    }

    [Fact]
    public void A_host_name_is_looked_up_while_the_game_runs_on_behind_the_loading_screen()
    {
        using var server = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        // This lookup stays pending until SetResult is called, so the 30 steps below run while the
        // name is still unknown.
        var lookup = new TaskCompletionSource<IPAddress[]>();
        string? asked = null;
        var (host, controller, sink) = SceneResolvingThrough("game.example.test", server.LocalEndPoint.Port, name => { asked = name; return lookup.Task; });

        host.Step(30);
        Assert.Equal("game.example.test", asked);
        // All 30 frames were counted, so waiting for the name did not block the game loop.
        Assert.Equal(30, host.Runtime.Time.FrameCount);
        Assert.True(controller.loadingScreen!.ActiveSelf);
        Assert.False(controller.HasFailed);
        Assert.Equal(0, server.Available);

        // The IPv6 address comes first, but the server listens on IPv4 loopback, so a hello is
        // heard only if the client gets to the second entry.
        lookup.SetResult([IPAddress.IPv6Loopback, IPAddress.Loopback]);
        var buffer = new byte[65536];
        bool heard = false;
        for (int i = 0; i < 200 && !heard; i++)
        {
            host.Step();
            Thread.Sleep(2);
            heard = server.Available > 0 && server.TryReceive(buffer, out int length, out _) == DatagramReceiveStatus.Received
                && DatagramReader.TryReadClientMessage(buffer, length, out var hello, out _) && hello.MsgType == ClientMessageType.ClientHello;
        }
        Assert.True(heard);
        Assert.Empty(sink.Errors);
        host.Runtime.DestroyImmediate(controller.GameObject);
    }

    /// <summary>
    /// Three ways to fail: a faulted task, a successful task with an empty list, and an exception
    /// thrown before any task exists.
    /// </summary>
    public static TheoryData<string, Func<string, Task<IPAddress[]>>> FailedLookups => new()
    {
        { "no such name", _ => Task.FromException<IPAddress[]>(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound)) },
        { "no addresses", _ => Task.FromResult(Array.Empty<IPAddress>()) },
        { "a lookup that throws at once", _ => throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.TryAgain) },
    };

    [Theory]
    [MemberData(nameof(FailedLookups))]
    public void A_name_that_does_not_resolve_ends_as_a_failed_connection(string _, Func<string, Task<IPAddress[]>> resolve)
    {
        var (host, controller, sink) = SceneResolvingThrough("nowhere.example.test", 32001, resolve);
        host.Step(3);

        Assert.True(controller.HasFailed);
        Assert.True(controller.connectionFailedDialogue!.ActiveSelf);
        // The log names a SocketException in all three cases, even for the empty list, where the
        // lookup itself threw nothing.
        Assert.Contains("Could not reach the game server at nowhere.example.test:32001: SocketException", Assert.Single(sink.Errors, e => e.StartsWith("Could not reach", StringComparison.Ordinal)));
        host.Runtime.DestroyImmediate(controller.GameObject);
    }
}
