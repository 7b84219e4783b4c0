using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>
/// An in-memory end connected to one peer: a client's socket in a one-process test. Like a connected UDP socket
/// it ignores datagrams from anyone else, and a datagram sent where nothing is bound comes back as a refusal
/// from a later receive.
/// </summary>
public sealed class InMemoryConnectedTransport : IConnectedDatagramTransport
{
    readonly InMemoryNetwork _network;
    readonly InMemoryInbox _inbox;

    internal InMemoryConnectedTransport(InMemoryNetwork network, InMemoryInbox inbox)
    {
        _network = network;
        _inbox = inbox;
    }

    public IPEndPoint LocalEndPoint => _inbox.Local;

    public IPEndPoint RemoteEndPoint => _inbox.Remote!;

    public int Available
    {
        get
        {
            ObjectDisposedException.ThrowIf(_inbox.Closed, this);
            return _inbox.Available;
        }
    }

    public SocketError LastReceiveError => _inbox.LastError;

    public DatagramReceiveStatus TryReceive(Span<byte> buffer, out int length, out IPEndPoint? peer)
    {
        ObjectDisposedException.ThrowIf(_inbox.Closed, this);
        return _inbox.TryReceive(buffer, out length, out peer);
    }

    public void Send(ReadOnlySpan<byte> datagram)
    {
        ObjectDisposedException.ThrowIf(_inbox.Closed, this);
        _network.Send(_inbox, _inbox.Remote!, datagram);
    }

    public void Dispose() => _network.Close(_inbox);
}
