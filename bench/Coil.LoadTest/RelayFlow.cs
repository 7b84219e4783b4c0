using System.Net;
using System.Net.Sockets;

namespace Coil.LoadTest;

/// <summary>
/// One client seen by the relay, with the upstream socket that speaks for it: the server answers that socket, and
/// so the relay knows whom each answer is for.
/// </summary>
internal sealed class RelayFlow : IDisposable
{
    public RelayFlow(int index, SocketAddress clientAddress, IPEndPoint clientEndPoint, Socket upstream, long now)
    {
        Index = index;
        ClientAddress = clientAddress;
        ClientEndPoint = clientEndPoint;
        Upstream = upstream;
        LastHeard = now;
    }

    public int Index { get; }

    /// <summary>Where answers go, kept encoded so that sending costs no allocation.</summary>
    public SocketAddress ClientAddress { get; }

    public IPEndPoint ClientEndPoint { get; }

    public Socket Upstream { get; }

    /// <summary>Relay clock time of the last datagram either way.</summary>
    public long LastHeard { get; set; }

    /// <summary>Link flow number of datagrams toward the server; the one after it carries the answers.</summary>
    public int ToServer => Index * 2;

    public void Dispose() => Upstream.Dispose();
}
