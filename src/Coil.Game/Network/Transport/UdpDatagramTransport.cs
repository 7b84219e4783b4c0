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

    /// <summary>An address buffer of this socket's family, for <see cref="ReceiveFrom"/> to fill.</summary>
    public SocketAddress NewSocketAddress() => new(_socket.AddressFamily);

    /// <summary>
    /// Waits up to <paramref name="timeoutMicroseconds"/> for a datagram and reads it, writing the sender into
    /// <paramref name="from"/>: nothing is allocated, which a receive thread under a flood needs. The buffer must
    /// hold the largest datagram (65 507 bytes), since this call cannot tell a cut datagram from a whole one.
    /// Meant for one reading thread; <see cref="TryReceive"/> must then not be used.
    /// </summary>
    public DatagramReceiveStatus ReceiveFrom(Span<byte> buffer, SocketAddress from, int timeoutMicroseconds, out int length)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        length = 0;
        try
        {
            if (!_socket.Poll(timeoutMicroseconds, SelectMode.SelectRead)) return DatagramReceiveStatus.Empty;
            length = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
            return DatagramReceiveStatus.Received;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.ConnectionReset or SocketError.ConnectionRefused)
        {
            // Readiness withdrawn, or a refusal meant for one of our sends: neither is a datagram nor our failure.
            return DatagramReceiveStatus.Empty;
        }
        catch (SocketException e)
        {
            _receiveThreadError = e.SocketErrorCode;
            return DatagramReceiveStatus.Error;
        }
    }

    SocketError _receiveThreadError;

    /// <summary>The socket error behind the last <see cref="DatagramReceiveStatus.Error"/> from <see cref="ReceiveFrom"/>.</summary>
    public SocketError LastReceiveFromError => _receiveThreadError;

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

    /// <summary>The peer's address as this socket reads and writes it (a copy of its own); what a receive from that peer fills in.</summary>
    public SocketAddress SocketAddressOf(IPEndPoint peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        // Made afresh rather than taken from the send cache, which belongs to whoever is sending.
        return InSocketFamily(peer).Serialize();
    }

    IPEndPoint InSocketFamily(IPEndPoint peer)
    {
        if (_socket.AddressFamily == AddressFamily.InterNetworkV6 && peer.AddressFamily == AddressFamily.InterNetwork)
            return new IPEndPoint(peer.Address.MapToIPv6(), peer.Port);
        if (_socket.AddressFamily == AddressFamily.InterNetwork && peer.Address.IsIPv4MappedToIPv6)
            return new IPEndPoint(peer.Address.MapToIPv4(), peer.Port);
        return peer;
    }

    SocketAddress AddressOf(IPEndPoint peer)
    {
        if (_addresses.TryGetValue(peer, out var address)) return address;
        if (_addresses.Count >= MaxCachedAddresses) _addresses.Clear();

        address = InSocketFamily(peer).Serialize();
        // The key is our own copy: a caller that later changes its end point must not change our table.
        _addresses[new IPEndPoint(peer.Address, peer.Port)] = address;
        return address;
    }
}
