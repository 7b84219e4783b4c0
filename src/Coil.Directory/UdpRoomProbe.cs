using System.Net;
using System.Net.Sockets;
using Coil.Game.Network;
using coilnet.flatbuffers;

namespace Coil.Directory;

/// <summary>
/// Says hello to the room the way a player would and waits for the room's hello back. A room admits nobody before
/// his first input, so the check leaves nothing behind; and since only a room answers a hello with one, nobody can
/// list an address that is not a room (or point players at someone else's machine).
/// </summary>
public sealed class UdpRoomProbe : IRoomProbe
{
    readonly DirectoryOptions _options;
    readonly ILogger<UdpRoomProbe> _log;

    public UdpRoomProbe(DirectoryOptions options, ILogger<UdpRoomProbe> log)
    {
        _options = options;
        _log = log;
    }

    public async Task<bool> IsRoom(string address, CancellationToken cancel)
    {
        if (!ServerAddress.TryParse(address, out var parsed)) return false;
        IPEndPoint target;
        try
        {
            target = new IPEndPoint(await Resolve(parsed.Host, cancel), parsed.Port);
        }
        catch (SocketException e)
        {
            _log.LogWarning("room {Address} cannot be checked: {Reason}", address, e.Message);
            return false;
        }

        using var socket = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(target.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        var hello = new ClientMessageConstructor().ConstructClientHello(ClientMessageType.ClientHello, 0, "");
        var buffer = new byte[DatagramReader.MaxDatagramSize];
        for (int attempt = 0; attempt < _options.ProbeTries; attempt++)
        {
            await socket.SendToAsync(hello, SocketFlags.None, target, cancel);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(_options.ProbeTimeout);
            try
            {
                while (true)
                {
                    var received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(target.Address, 0), timeout.Token);
                    if (!target.Equals(received.RemoteEndPoint)) continue;
                    if (DatagramReader.TryReadServerMessage(buffer, received.ReceivedBytes, out var message, out _)
                        && message.MsgType == ServerMessageType.ServerHello)
                        return true;
                }
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                // No answer in time: say hello once more, a datagram may have been lost.
            }
            catch (SocketException)
            {
                // Refused (nothing listens there): the next try will likely fare the same, but costs little.
            }
        }
        return false;
    }

    static async Task<IPAddress> Resolve(string host, CancellationToken cancel)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var addresses = await Dns.GetHostAddressesAsync(host, cancel);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return addresses[0];
    }
}
