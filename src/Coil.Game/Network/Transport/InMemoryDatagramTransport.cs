/*
 * Wraps one inbox of an in-memory network: receiving reads straight from the inbox, while sending
 * goes through the network, which holds what survives its damage for a later Step.
 */
using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>An in-memory end bound to one address that hears from anyone: a server's socket in a one-process test.</summary>
public sealed class InMemoryDatagramTransport : IDatagramTransport
{
    readonly InMemoryNetwork _network;
    readonly InMemoryInbox _inbox;

    internal InMemoryDatagramTransport(InMemoryNetwork network, InMemoryInbox inbox)
    {
        _network = network;
        _inbox = inbox;
    }

    public IPEndPoint LocalEndPoint => _inbox.Local;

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

    public void Send(ReadOnlySpan<byte> datagram, IPEndPoint peer)
    {
        ObjectDisposedException.ThrowIf(_inbox.Closed, this);
        // The inbox goes along as the sender, so the network can work out the source address the
        // receiver sees.
        _network.Send(_inbox, peer, datagram);
    }

    /// <summary>
    /// Closing discards unread datagrams and frees the address for a new bind; a second call does
    /// nothing.
    /// </summary>
    public void Dispose() => _network.Close(_inbox);
}
