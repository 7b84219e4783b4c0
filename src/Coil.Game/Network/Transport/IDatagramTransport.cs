using System.Net;

namespace Coil.Game.Network.Transport;

/// <summary>A datagram endpoint that hears from and answers many peers: what a server listens on.</summary>
public interface IDatagramTransport : IDatagramReceiver
{
    /// <summary>
    /// Sends one datagram to <paramref name="peer"/>. A datagram the system has no room for is dropped, as the
    /// network may drop any; a real failure throws <see cref="System.Net.Sockets.SocketException"/>.
    /// </summary>
    void Send(ReadOnlySpan<byte> datagram, IPEndPoint peer);
}
