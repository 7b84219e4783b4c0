using System.Net;
using Coil.Game.Network;
using Coil.Game.Network.Transport;
using coilnet.flatbuffers;

namespace Coil.Game.Tests.Network.Client;

/// <summary>A scripted game server on an in-memory network: it sends what a test tells it and records what the client sends.</summary>
internal sealed class FakeServer : IDisposable
{
    readonly byte[] _buffer = new byte[65536];
    bool _closed;

    public FakeServer(InMemoryNetwork network, IPEndPoint? at = null)
    {
        Network = network;
        Transport = network.Bind(at ?? new IPEndPoint(IPAddress.Loopback, ServerAddress.DefaultPort));
    }

    public InMemoryNetwork Network { get; }

    public InMemoryDatagramTransport Transport { get; private set; }

    /// <summary>The client's address, once it has sent something.</summary>
    public IPEndPoint? Client { get; private set; }

    /// <summary>Every message the client sent, oldest first, with the network tick it was read on.</summary>
    public List<(long Tick, ClientMessage Message)> Received { get; } = new();

    /// <summary>Reads everything that has arrived.</summary>
    public void Poll()
    {
        if (_closed) return;
        while (Transport.Available > 0)
        {
            if (Transport.TryReceive(_buffer, out int length, out var peer) != DatagramReceiveStatus.Received) continue;
            Client = peer;
            Assert.True(DatagramReader.TryReadClientMessage(_buffer, length, out var message, out var rejection), $"client sent a bad datagram: {rejection}");
            Received.Add((Network.Tick, message));
        }
    }

    public int Count(ClientMessageType type) => Received.Count(r => r.Message.MsgType == type);

    public ClientMessage Last(ClientMessageType type) => Received.Last(r => r.Message.MsgType == type).Message;

    public void Send(byte[] datagram) => Transport.Send(datagram, Client ?? throw new InvalidOperationException("The client has not said anything yet."));

    /// <summary>Stops listening, as a server that went away.</summary>
    public void Close()
    {
        Transport.Dispose();
        _closed = true;
    }

    /// <summary>Listens again at the same address.</summary>
    public void Reopen()
    {
        Transport = Network.Bind(Transport.LocalEndPoint);
        _closed = false;
    }

    public void Dispose() => Transport.Dispose();
}
