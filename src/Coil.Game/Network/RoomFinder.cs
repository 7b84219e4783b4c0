using System.Net;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Network;

/// <summary>
/// Before the connection: asks the room directory where to play (GET /join gives "HOST:PORT"), with "Finding a
/// room…" on the loading screen, then hands the room to the network controller and lets it connect as it would
/// to a configured server. A directory that cannot be reached, or has no room, ends in the connection-failed
/// dialogue with the reason.
/// </summary>
public sealed class RoomFinder : Component
{
    public const string FindingTitle = "Finding a room…";

    /// <summary>How long the directory has to answer; a player should not wait on a dead one much longer.</summary>
    public static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(5);

    public NetworkController? networkController;
    public GameObject? loadingScreen;
    public GameObject? connectionFailedDialogue;
    public Uri? directory;

    Task<(ServerAddress? Room, string? Reason, string? Detail)>? _answer;
    CancellationTokenSource? _cancel;

    protected override void Start()
    {
        if (networkController is null || directory is null)
        {
            Log.Error("RoomFinder has no network controller or no directory; nothing to find.");
            return;
        }
        SetText(loadingScreen, "Title", FindingTitle);
        SetText(loadingScreen, "Server", "through the room directory at " + directory);
        Log.Info($"Asking the room directory at {directory} for a room.");
        _cancel = new CancellationTokenSource();
        _answer = Ask(directory, _cancel.Token);
    }

    protected override void Update()
    {
        if (_answer is null || !_answer.IsCompleted) return;
        var (room, reason, detail) = _answer.Result;
        _answer = null;
        if (room is { } found)
        {
            Log.Info($"The room directory sent us to {found}.");
            SetText(loadingScreen, "Title", "Connecting");
            SetText(loadingScreen, "Server", "to the game server at " + found);
            SetText(connectionFailedDialogue, "Message", "No answer from the game server at " + found + ".");
            networkController!.server = found;
            networkController.Enabled = true;
        }
        else
        {
            Log.Info($"No room from the directory at {directory}: {reason}{(detail is null ? "" : " (" + detail + ")")}.");
            // The dialogue has one line: the reason, with the details left to the log.
            SetText(connectionFailedDialogue, "Message", $"No room: {reason}.");
            networkController!.FailBeforeConnecting();
        }
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }

    /// <summary>GET /join: the room, or why there is none (the directory's own words for a 503) and any details.</summary>
    public static async Task<(ServerAddress? Room, string? Reason, string? Detail)> Ask(Uri directory, CancellationToken cancel)
    {
        try
        {
            using var http = new HttpClient { Timeout = AskTimeout };
            using var response = await http.GetAsync(new Uri(directory, "join"), cancel).ConfigureAwait(false);
            string text = (await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false)).Trim();
            if (text.Length > 60) text = text[..60] + "…";
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                return (null, text.Length > 0 ? text : "no room has space", null);
            if (!response.IsSuccessStatusCode)
                return (null, $"the directory answered {(int)response.StatusCode}", text);
            if (!ServerAddress.TryParseWithPort(text, out var room))
                return (null, "the directory's answer is not a room's address", text);
            return (room, null, null);
        }
        catch (HttpRequestException e)
        {
            return (null, "the directory could not be reached", e.Message);
        }
        catch (OperationCanceledException)
        {
            return (null, "the directory did not answer in time", null);
        }
    }

    static void SetText(GameObject? screen, string child, string text)
    {
        if (!IsAlive(screen)) return;
        foreach (var c in screen!.Transform.Children)
            if (c.GameObject.Name == child && c.GameObject.GetComponent<UiText>() is { } t) t.Text = text;
    }
}
