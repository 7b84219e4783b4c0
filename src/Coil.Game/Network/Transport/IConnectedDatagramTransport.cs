using System.Net;

namespace Coil.Game.Network.Transport;

/// <summary>
/// A datagram endpoint tied to one remote peer, the client's link to its server: it sends only there and
/// receives only from there; datagrams from anyone else never reach it.
/// </summary>
public interface IConnectedDatagramTransport : IDatagramReceiver
{
    /// <summary>The one peer this end talks with.</summary>
    IPEndPoint RemoteEndPoint { get; }

    /// <summary>
    /// Sends one datagram to the remote peer. A refusal left over from an earlier datagram does not fail this
    /// send: it comes back from the next receive as <see cref="DatagramReceiveStatus.Error"/>. Other failures
    /// throw <see cref="System.Net.Sockets.SocketException"/>.
    /// </summary>
    void Send(ReadOnlySpan<byte> datagram);
}
