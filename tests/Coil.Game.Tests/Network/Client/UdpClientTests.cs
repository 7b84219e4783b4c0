using System.Net;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.client;

[Collection(ProfileCollection.Name)]
public class UdpClientTests
{
    /// <summary>The scene's own socket: a connected UDP socket to the configured server, over loopback.</summary>
    [Fact]
    public void TheSceneConnectsOverRealUdpAndIgnoresStrangers()
    {
        PlayerProfile.instance = null;
        using var server = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        using var stranger = new UdpDatagramTransport(new IPEndPoint(IPAddress.Loopback, 0));
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out var sink));
        MultiplayerScene.Register(host.Runtime, new MultiplayerSceneOptions { Server = new ServerAddress("127.0.0.1", server.LocalEndPoint.Port) });
        host.LoadScene(MultiplayerScene.Name);
        var controller = host.Runtime.FindObjectOfType<NetworkController>()!;

        var buffer = new byte[65536];
        IPEndPoint? client = null;
        for (int i = 0; i < 200 && client is null; i++)
        {
            host.Step();
            if (server.Available > 0 && server.TryReceive(buffer, out int length, out var peer) == DatagramReceiveStatus.Received)
            {
                Assert.True(DatagramReader.TryReadClientMessage(buffer, length, out var hello, out _));
                Assert.Equal(ClientMessageType.ClientHello, hello.MsgType);
                client = peer;
            }
            else Thread.Sleep(5);
        }
        Assert.NotNull(client);

        stranger.Send(ServerDatagrams.Hello(9), client!);
        server.Send(ServerDatagrams.Hello(4), client!);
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
        host.Runtime.DestroyImmediate(controller.GameObject);
        Assert.Null(controller.udpc);
    }
}
