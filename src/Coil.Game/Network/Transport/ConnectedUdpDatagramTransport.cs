using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>
/// A UDP socket connected to one server: the system then drops datagrams from anyone else, and a server that is
/// not there shows up as a refusal that the next receive reports. The client's side; non-blocking throughout.
/// </summary>
public sealed class ConnectedUdpDatagramTransport : IConnectedDatagramTransport
{
    readonly Socket _socket;
    readonly UdpReceiveCore _receiver;
    bool _disposed;

    /// <summary>Connects to <paramref name="remoteEndPoint"/> from <paramref name="localEndPoint"/>, or from any free port.</summary>
    /// <param name="socketBufferBytes">Receive and send buffer size to ask for; 0 keeps the system's default.</param>
    public ConnectedUdpDatagramTransport(IPEndPoint remoteEndPoint, IPEndPoint? localEndPoint = null, int socketBufferBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(remoteEndPoint);
        ArgumentOutOfRangeException.ThrowIfNegative(socketBufferBytes);
        var family = remoteEndPoint.AddressFamily;
        _socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _socket.Blocking = false;
            if (socketBufferBytes > 0)
            {
                _socket.ReceiveBufferSize = socketBufferBytes;
                _socket.SendBufferSize = socketBufferBytes;
            }
            _socket.Bind(localEndPoint ?? new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
            _socket.Connect(remoteEndPoint);
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
        RemoteEndPoint = new IPEndPoint(remoteEndPoint.Address, remoteEndPoint.Port);
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _receiver = new UdpReceiveCore(_socket, connected: true);
    }

    /// <summary>Resolves <paramref name="host"/> (a name or a literal address; IPv4 preferred) and connects to it.</summary>
    /// <exception cref="ArgumentException">An empty host or a port outside 1 to 65535.</exception>
    /// <exception cref="SocketException">The host cannot be resolved or the socket cannot be opened.</exception>
    public static ConnectedUdpDatagramTransport Open(string host, int port, int socketBufferBytes = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        return new ConnectedUdpDatagramTransport(new ServerAddress(host, port).Resolve(), socketBufferBytes: socketBufferBytes);
    }

    public IPEndPoint LocalEndPoint { get; }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>Datagrams dropped at send: no room in the system, or refused twice in a row.</summary>
    public long DroppedSends { get; private set; }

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

    public void Send(ReadOnlySpan<byte> datagram)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _socket.Send(datagram, SocketFlags.None, out var error);
        if (error == SocketError.ConnectionRefused)
        {
            // Linux hands a refusal that came back for an earlier datagram to whichever call touches the socket
            // next, and a send that meets it goes nowhere. This datagram deserves its own chance; the refusal is
            // kept for the receive side, where the caller looks for trouble.
            _receiver.NoteRefusal();
            _socket.Send(datagram, SocketFlags.None, out error);
        }
        switch (error)
        {
            case SocketError.Success:
                return;
            case SocketError.WouldBlock or SocketError.NoBufferSpaceAvailable or SocketError.ConnectionRefused:
                DroppedSends++;
                return;
            default:
                throw new SocketException((int)error);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _socket.Dispose();
    }
}
