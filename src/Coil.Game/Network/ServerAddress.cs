using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Coil.Game.Network;

/// <summary>Where the game server is: a host name or address literal, and a UDP port.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 3000;

    /// <summary>The server on this machine at the usual port.</summary>
    public static ServerAddress Default => new(DefaultHost, DefaultPort);

    /// <summary>
    /// Reads "HOST", "HOST:PORT", "[V6ADDRESS]:PORT" or a bare IPv6 address. A host is an IP address or a DNS
    /// name of letters, digits, hyphens and dots; the port is 1 to 65535 and defaults to 3000.
    /// </summary>
    public static bool TryParse(string? text, out ServerAddress address) => TryParse(text, portRequired: false, out address);

    /// <summary>
    /// Reads "HOST:PORT" or "[V6ADDRESS]:PORT" only: for tools pointed at one exact server, where a forgotten port
    /// should be an error rather than a quiet 3000.
    /// </summary>
    public static bool TryParseWithPort(string? text, out ServerAddress address) => TryParse(text, portRequired: true, out address);

    static bool TryParse(string? text, bool portRequired, out ServerAddress address)
    {
        address = default;
        if (text is null) return false;
        var s = text.Trim();
        if (s.Length == 0 || s.Length > 300) return false;

        string host;
        string? port = null;
        if (s[0] == '[')
        {
            int close = s.IndexOf(']');
            if (close < 0) return false;
            host = s[1..close];
            var rest = s[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                port = rest[1..];
            }
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6) return false;
        }
        else
        {
            int first = s.IndexOf(':');
            if (first >= 0 && first == s.LastIndexOf(':'))
            {
                host = s[..first];
                port = s[(first + 1)..];
            }
            else host = s;
            if (!IsHost(host)) return false;
        }

        if (port is null && portRequired) return false;
        int portNumber = DefaultPort;
        if (port is not null && !TryParsePort(port, out portNumber)) return false;
        address = new ServerAddress(host, portNumber);
        return true;
    }

    static bool TryParsePort(string text, out int port)
    {
        port = 0;
        if (text.Length is 0 or > 5) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        port = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return port is >= 1 and <= IPEndPoint.MaxPort;
    }

    static bool IsHost(string host)
    {
        if (host.Contains(':')) return IPAddress.TryParse(host, out var a) && a.AddressFamily == AddressFamily.InterNetworkV6;
        if (host.Length is 0 or > 253) return false;
        foreach (var label in host.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        }
        return true;
    }

    /// <summary>The server's end point: a literal address as it stands, a name resolved with IPv4 preferred.</summary>
    /// <exception cref="SocketException">The name does not resolve.</exception>
    public IPEndPoint Resolve()
    {
        if (IPAddress.TryParse(Host, out var address)) return new IPEndPoint(address, Port);
        var candidates = Dns.GetHostAddresses(Host);
        // A dual-stack name usually lists ::1 or a v6 address first; servers are most often bound to v4.
        var chosen = Array.Find(candidates, static a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? (candidates.Length > 0 ? candidates[0] : throw new SocketException((int)SocketError.HostNotFound));
        return new IPEndPoint(chosen, Port);
    }

    /// <summary>"HOST:PORT", with an IPv6 host in brackets; <see cref="TryParse"/> reads it back.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(Host.Contains(':') ? "[" + Host + "]" : Host)}:{Port}");
}
