using System.Net.Http.Headers;
using System.Text.Json;
using Coil.Engine.Core;
using Coil.Game.Network;

namespace Coil.Server;

/// <summary>
/// Keeps one room listed in the room directory: a heartbeat with its players and capacity every 2 s, to the first
/// directory URL that answers (several may be given, one per silo, so that losing a silo loses no room). At shutdown
/// the room first says it is draining, so that nobody new is sent there, and then leaves. With a fleet key each
/// request is signed, at a time that only moves forward, so that the directory can tell it from a forgery or a copy.
/// </summary>
internal sealed class DirectoryLink : IDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(2);

    readonly Uri[] _directories;
    readonly string _publicAddress;
    readonly int _capacity;
    readonly Func<int> _players;
    readonly Func<long> _admitted;
    readonly Log _log;
    readonly HttpClient _http;
    readonly FleetKey? _key;
    readonly TimeProvider _clock;
    readonly string _signedAddress;
    long _lastStamp;
    readonly CancellationTokenSource _stop = new();
    Task? _loop;
    int _current;
    string? _lastProblem;
    bool _listed;

    /// <param name="players">Read from the heartbeat's thread: the room's player count, a plain read that may lag a tick.</param>
    /// <param name="admitted">Likewise, the players admitted since the room opened, from which the directory tells who arrived.</param>
    /// <param name="key">The fleet's key, or null to send unsigned (a directory without a key takes those from its own machine).</param>
    /// <param name="clock">The clock signatures are dated by; the system's unless a test moves its own.</param>
    public DirectoryLink(IReadOnlyList<Uri> directories, string publicAddress, int capacity, Func<int> players, Func<long> admitted, Log log,
        FleetKey? key = null, TimeProvider? clock = null)
    {
        _key = key;
        _clock = clock ?? TimeProvider.System;
        // The directory signs over the address as it reads it back; writing it the same way keeps the two equal.
        _signedAddress = ServerAddress.TryParseWithPort(publicAddress, out var parsed) ? parsed.ToString() : publicAddress;
        if (directories.Count == 0) throw new ArgumentException("at least one directory URL is needed", nameof(directories));
        _directories = directories.ToArray();
        _publicAddress = publicAddress;
        _capacity = capacity;
        _players = players;
        _admitted = admitted;
        _log = log;
        // A directory that does not answer within a heartbeat period is as good as gone: try the next one.
        _http = new HttpClient();
        _http.Timeout = TimeSpan.FromSeconds(1.5);
    }

    /// <summary>Reads "URL[,URL...]" as given to --directory; false when any part is not an http(s) URL.</summary>
    public static bool TryParseUrls(string text, out Uri[] urls)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        urls = new Uri[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!Uri.TryCreate(parts[i], UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return false;
            // A base without its trailing slash would lose its last segment when the endpoint's name is added.
            urls[i] = uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
        }
        return parts.Length > 0;
    }

    public bool Listed => _listed;

    /// <summary>Starts heartbeating on the thread pool; the room's own thread never waits for the directory.</summary>
    public void Start() => _loop = Task.Run(() => Loop(_stop.Token));

    async Task Loop(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Period);
        do
        {
            await Send("heartbeat", draining: false, CancellationToken.None);
        }
        while (await Tick(timer, stop));
    }

    static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Stops the heartbeats, marks the room draining, then takes it out of the directory.</summary>
    public void DrainAndLeave()
    {
        _stop.Cancel();
        try { _loop?.Wait(); } catch (AggregateException) { /* the loop logs its own failures */ }
        Send("heartbeat", draining: true, CancellationToken.None).GetAwaiter().GetResult();
        if (Send("leave", draining: true, CancellationToken.None).GetAwaiter().GetResult())
            _log.Info($"left the directory as {_publicAddress}");
    }

    async Task<bool> Send(string path, bool draining, CancellationToken cancel)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new { address = _publicAddress, players = Math.Min(_players(), _capacity), capacity = _capacity, draining, admitted = _admitted() });
        for (int attempt = 0; attempt < _directories.Length; attempt++)
        {
            var directory = _directories[_current];
            string problem;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(directory, path)) { Content = new ByteArrayContent(body) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                // Signed afresh for every try: a silo that timed out may still have taken the last one, and the next
                // silo would then refuse the same time as a copy.
                if (_key is not null) request.Headers.Add(FleetKey.Header, Sign(body));
                using var response = await _http.SendAsync(request, cancel);
                if (response.IsSuccessStatusCode)
                {
                    // 202: the directory has checked the room and lists it from the next heartbeat.
                    bool listed = path == "heartbeat" && response.StatusCode != System.Net.HttpStatusCode.Accepted;
                    if (listed && !_listed)
                        _log.Info($"listed in the directory {directory} as {_publicAddress}");
                    _listed = listed;
                    _lastProblem = null;
                    return true;
                }
                string reason = await response.Content.ReadAsStringAsync(cancel);
                problem = $"directory {directory} answered {(int)response.StatusCode}: {Shorten(reason)}";
                // The directory could not say hello to us there: another silo will see the same address.
                if ((int)response.StatusCode is 400 or 422)
                {
                    Report(problem + " (check --public)");
                    _listed = false;
                    return false;
                }
                // Every silo of a directory has the same key, so the next one would say the same.
                if ((int)response.StatusCode is 401 or 403)
                {
                    Report(problem + (_key is null
                        ? " (give this room the directory's fleet key: --fleet-key-file or " + FleetKey.EnvironmentVariable + ")"
                        : " (check that the room and the directory have the same fleet key and that both clocks are right)"));
                    _listed = false;
                    return false;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                problem = $"directory {directory} unreachable ({e.Message})";
            }
            Report(problem);
            _current = (_current + 1) % _directories.Length;
        }
        _listed = false;
        return false;
    }

    string Sign(byte[] body)
    {
        // Each request later than the last, even two in the same millisecond (the draining heartbeat and the leave).
        _lastStamp = Math.Max(_clock.GetUtcNow().ToUnixTimeMilliseconds(), _lastStamp + 1);
        return _key!.Sign(_signedAddress, _lastStamp, body);
    }

    // The same trouble every 2 s would flood the log; it is written when it starts or changes.
    void Report(string problem)
    {
        if (problem == _lastProblem) return;
        _lastProblem = problem;
        _log.Error(problem);
    }

    static string Shorten(string text)
    {
        text = text.ReplaceLineEndings(" ").Trim();
        return text.Length <= 200 ? text : text[..200] + "…";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
        _stop.Dispose();
    }
}
