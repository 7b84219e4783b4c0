using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>
/// A UDP socket bound to one address and port that receives from anyone and answers each peer: the server's
/// side. Non-blocking throughout; sends reuse each peer's encoded address so that answering costs no allocation.
/// Sending is safe from several threads at once (a server's workers share the one socket); receiving is not.
/// </summary>
public sealed class UdpDatagramTransport : IDatagramTransport
{
    /// <summary>Socket buffer asked for by default: room for a burst from many clients (the system may grant less).</summary>
    public const int DefaultSocketBufferBytes = 1 << 20;

    // Peers stay few (one per player); past this many distinct ones the cache starts over rather than grow.
    const int MaxCachedAddresses = 4096;

    readonly Socket _socket;
    readonly UdpReceiveCore _receiver;
    readonly ConcurrentDictionary<IPEndPoint, SocketAddress> _addresses = new();
    long _droppedSends;
    bool _disposed;

    /// <summary>Binds to <paramref name="localEndPoint"/> (port 0 picks a free port; the IPv6 any-address also takes IPv4).</summary>
    /// <param name="socketBufferBytes">Receive and send buffer size to ask for; 0 keeps the system's default.</param>
    public UdpDatagramTransport(IPEndPoint localEndPoint, int socketBufferBytes = DefaultSocketBufferBytes)
    {
        ArgumentNullException.ThrowIfNull(localEndPoint);
        ArgumentOutOfRangeException.ThrowIfNegative(socketBufferBytes);
        _socket = new Socket(localEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (localEndPoint.AddressFamily == AddressFamily.InterNetworkV6 && localEndPoint.Address.Equals(IPAddress.IPv6Any))
                _socket.DualMode = true;
            _socket.Blocking = false;
            if (socketBufferBytes > 0)
            {
                _socket.ReceiveBufferSize = socketBufferBytes;
                _socket.SendBufferSize = socketBufferBytes;
            }
            if (OperatingSystem.IsWindows())
            {
                // Windows would fail the next receive on an unconnected socket with a reset whenever one client's
                // port is unreachable; a server must not hear that as its own failure.
                const int SIO_UDP_CONNRESET = -1744830452;
                _socket.IOControl(SIO_UDP_CONNRESET, [0, 0, 0, 0], null);
            }
            _socket.Bind(localEndPoint);
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _receiver = new UdpReceiveCore(_socket, connected: false);
    }

    public IPEndPoint LocalEndPoint { get; }

    /// <summary>The receive buffer the system granted, in bytes.</summary>
    public int ReceiveBufferSize => _socket.ReceiveBufferSize;

    /// <summary>Datagrams dropped at send because the system had no room for them.</summary>
    public long DroppedSends => Interlocked.Read(ref _droppedSends);

    public int Available
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _receiver.Available;
        }
    }

    public SocketError LastReceiveError => _receiver.LastError;

    public DatagramReceiveStatus TryReceive(Span<byte> buffer, out int length, out IPEndPoint? peer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _receiver.TryReceive(buffer, out length, out peer);
    }

    public void Send(ReadOnlySpan<byte> datagram, IPEndPoint peer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(peer);
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, AddressOf(peer));
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.NoBufferSpaceAvailable)
        {
            Interlocked.Increment(ref _droppedSends);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _socket.Dispose();
    }

    SocketAddress AddressOf(IPEndPoint peer)
    {
        if (_addresses.TryGetValue(peer, out var address)) return address;
        if (_addresses.Count >= MaxCachedAddresses) _addresses.Clear();

        var target = peer;
        if (_socket.AddressFamily == AddressFamily.InterNetworkV6 && peer.AddressFamily == AddressFamily.InterNetwork)
            target = new IPEndPoint(peer.Address.MapToIPv6(), peer.Port);
        else if (_socket.AddressFamily == AddressFamily.InterNetwork && peer.Address.IsIPv4MappedToIPv6)
            target = new IPEndPoint(peer.Address.MapToIPv4(), peer.Port);
        address = target.Serialize();
        // The key is our own copy: a caller that later changes its end point must not change our table.
        _addresses[new IPEndPoint(peer.Address, peer.Port)] = address;
        return address;
    }
}
