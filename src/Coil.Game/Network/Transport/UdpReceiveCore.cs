using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network.Transport;

/// <summary>The polling receive both UDP transports share: it reads only when something waits, and says what it found.</summary>
internal sealed class UdpReceiveCore
{
    readonly Socket _socket;
    readonly bool _connected;
    EndPoint _from;
    bool _refusalPending;

    public UdpReceiveCore(Socket socket, bool connected)
    {
        _socket = socket;
        _connected = connected;
        _from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
    }

    public SocketError LastError { get; private set; }

    public int Available
    {
        get
        {
            if (_refusalPending) return 1;
            int bytes = _socket.Available;
            if (bytes > 0) return bytes;
            // Linux reports an empty datagram as 0 bytes waiting, although it holds up every datagram behind it,
            // and a refusal shows only as an error condition: both must still count as something to read.
            return Waiting() ? 1 : 0;
        }
    }

    /// <summary>A send met a refusal meant for an earlier datagram; the caller hears of it from the next receive.</summary>
    public void NoteRefusal() => _refusalPending = true;

    public DatagramReceiveStatus TryReceive(Span<byte> buffer, out int length, out IPEndPoint? peer)
    {
        length = 0;
        peer = null;
        if (_refusalPending)
        {
            _refusalPending = false;
            LastError = SocketError.ConnectionRefused;
            return DatagramReceiveStatus.Error;
        }
        if (!Waiting()) return DatagramReceiveStatus.Empty;

        var flags = SocketFlags.None;
        int received;
        try
        {
            // ReceiveMessageFrom, unlike ReceiveFrom, tells us when Linux cut a datagram down to the buffer.
            received = _socket.ReceiveMessageFrom(buffer, ref flags, ref _from, out _);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
        {
            // Readiness can be withdrawn between poll and read (Linux drops a datagram whose checksum fails late).
            return DatagramReceiveStatus.Empty;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.MessageSize)
        {
            // Windows reports a cut datagram this way instead of with a flag.
            return DatagramReceiveStatus.Truncated;
        }
        catch (SocketException e)
        {
            LastError = e.SocketErrorCode;
            return DatagramReceiveStatus.Error;
        }

        peer = (IPEndPoint)_from;
        if ((flags & SocketFlags.Truncated) != 0) return DatagramReceiveStatus.Truncated;
        length = received;
        return DatagramReceiveStatus.Received;
    }

    // Read readiness covers datagrams, the empty one included. A connected socket also keeps the refusal that
    // came back for an earlier datagram, and only the error condition shows it.
    bool Waiting() =>
        _socket.Poll(0, SelectMode.SelectRead) || (_connected && _socket.Poll(0, SelectMode.SelectError));
}
