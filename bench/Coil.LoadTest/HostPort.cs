using System.Net;
using System.Net.Sockets;

namespace Coil.LoadTest;

/// <summary>Reads "HOST:PORT" (an IPv6 address goes in brackets, "[::1]:3000") and resolves it.</summary>
internal static class HostPort
{
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) return false; // a bare IPv6 address leaves its port ambiguous
        return host.Length > 0 && int.TryParse(text.AsSpan(colon + 1), out port) && port is >= 1 and <= IPEndPoint.MaxPort;
    }

    /// <summary>The host's address, IPv4 preferred.</summary>
    /// <exception cref="SocketException">The name does not resolve.</exception>
    public static IPEndPoint Resolve(string host, int port)
    {
        if (IPAddress.TryParse(host, out var address)) return new IPEndPoint(address, port);
        var candidates = Dns.GetHostAddresses(host);
        var chosen = Array.Find(candidates, a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? (candidates.Length > 0 ? candidates[0] : throw new SocketException((int)SocketError.HostNotFound));
        return new IPEndPoint(chosen, port);
    }
}
