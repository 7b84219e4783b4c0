using System.Net;
using System.Net.Sockets;
using Coil.Game.Network;

namespace Coil.LoadTest;

/// <summary>
/// Asks the room directory where a new player should go, as the game does before it connects: GET /join on the
/// first directory URL that answers, which gives "HOST:PORT" or, with 503, why there is no room.
/// </summary>
internal sealed class DirectoryJoin : IDisposable
{
    readonly Uri[] _directories;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };
    int _current;

    public DirectoryJoin(Uri[] directories) => _directories = directories;

    /// <summary>Reads "URL[,URL...]": http(s) URLs, each taken as a base that /join is added to.</summary>
    public static bool TryParse(string text, out Uri[] urls)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        urls = new Uri[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!Uri.TryCreate(parts[i], UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return false;
            urls[i] = uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
        }
        return parts.Length > 0;
    }

    /// <summary>The room to join, or null and the reason there is none.</summary>
    public IPEndPoint? Ask(out string? reason)
    {
        reason = null;
        for (int attempt = 0; attempt < _directories.Length; attempt++)
        {
            var directory = _directories[_current];
            try
            {
                using var response = _http.Send(new HttpRequestMessage(HttpMethod.Get, new Uri(directory, "join")));
                using var reader = new StreamReader(response.Content.ReadAsStream());
                string text = reader.ReadToEnd().Trim();
                if ((int)response.StatusCode == 503)
                {
                    reason = text.Length > 0 ? text : "no room";
                    return null;
                }
                if (!response.IsSuccessStatusCode)
                {
                    reason = $"directory {directory} answered {(int)response.StatusCode}";
                }
                else if (!ServerAddress.TryParseWithPort(text, out var room))
                {
                    reason = $"directory {directory} answered \"{(text.Length > 60 ? text[..60] : text)}\", not HOST:PORT";
                    return null;
                }
                else
                {
                    return room.Resolve();
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException)
            {
                reason = $"directory {directory} unreachable ({e.Message})";
            }
            _current = (_current + 1) % _directories.Length;
        }
        return null;
    }

    public void Dispose() => _http.Dispose();
}
