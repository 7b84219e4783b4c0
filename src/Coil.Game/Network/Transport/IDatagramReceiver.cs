using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>The receiving half shared by every datagram transport: polled, never blocking.</summary>
public interface IDatagramReceiver : IDisposable
{
    /// <summary>The address and port this end receives on.</summary>
    IPEndPoint LocalEndPoint { get; }

    /// <summary>
    /// More than 0 while something waits to be read: the size of the next datagram, or 1 for an empty datagram or
    /// a waiting socket error, so that reading while this is above 0 never stalls behind either of them.
    /// </summary>
    int Available { get; }

    /// <summary>
    /// Reads one datagram into <paramref name="buffer"/> if one waits; never blocks. <paramref name="length"/> is
    /// the datagram's size when <see cref="DatagramReceiveStatus.Received"/> and 0 otherwise; <paramref name="peer"/>
    /// is its sender when received or truncated, null otherwise.
    /// </summary>
    DatagramReceiveStatus TryReceive(Span<byte> buffer, out int length, out IPEndPoint? peer);

    /// <summary>The socket error behind the last <see cref="DatagramReceiveStatus.Error"/>.</summary>
    SocketError LastReceiveError { get; }
}
