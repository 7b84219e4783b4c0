using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Simulation;

namespace Coil.Game.Shell;

/// <summary>
/// The game timer: counts the game's seconds down on screen and ends the round once they run out or the player's
/// snake is gone. The round's result is settled in that frame and entered into the profile; the game-over panel
/// follows a short beat later, so the player sees the snake burst. The world goes on behind the panel, but the
/// player's snake stops steering and eating, so the score on the panel stays put. The panel's buttons end the game.
/// </summary>
public sealed class ShowAd : Component
{
    public const float GameSeconds = 100f;
    public const string GameOverLine = "gameOver";
    public const string SecondsSuffix = " S";
    public const string MyPluginsName = "myPlugins";

    /// <summary>Seconds between the end of the round and the panel.</summary>
    public const float PanelDelay = 0.6f;

    public float showAdCountdown;
    public GameObject? panl;
    public UiText? CountDown;
    public GameObject? localPlayer;

    /// <summary>Length of a game in seconds; shorter games serve tests and end-to-end runs.</summary>
    public float gameSeconds = GameSeconds;

    /// <summary>Whether this game has ended; "gameOver" is logged once, at the first frame of the end.</summary>
    public bool isOver;

    /// <summary>The round's result, settled in the frame it ended; empty until then.</summary>
    public readonly RoundResult result = new();

    /// <summary>Seconds since the round ended.</summary>
    public float overFor;

    // The player's snake as last seen alive: once it is gone, its death and score are read from here.
    SnakeState? _player;
    int _shownSeconds = int.MinValue;
    string[] _texts = [];
    readonly List<GameObject> _others = new();

    protected override void Start()
    {
        showAdCountdown = gameSeconds;
        // Every text the countdown can show, made once, so that a running game makes no garbage for it.
        int most = float.IsFinite(gameSeconds) ? (int)Math.Clamp(MathF.Ceiling(gameSeconds), 0f, 3600f) : 0;
        _texts = new string[most + 1];
        for (int i = 0; i <= most; i++) _texts[i] = i.ToString(CultureInfo.InvariantCulture) + SecondsSuffix;
    }

    protected override void Update()
    {
        localPlayer = FindWithTag("Player");
        if (localPlayer is not null && localPlayer.IsDestroyPending) localPlayer = null;
        if (localPlayer is not null && !isOver) _player = localPlayer.GetComponent<SnakeState>() ?? _player;
        if (showAdCountdown <= 0f || localPlayer is null)
        {
            if (!isOver) EndRound(localPlayer is null ? DeathReason() : RoundResult.TimeUp);
            else overFor += Time.DeltaTime;
            // The panel is held open every frame once the beat is over.
            if (overFor >= PanelDelay && IsAlive(panl)) panl!.SetActive(true);
            return;
        }
        showAdCountdown -= Time.DeltaTime;
        int seconds = (int)Math.Round(showAdCountdown, MidpointRounding.AwayFromZero);
        if (seconds == _shownSeconds || !IsAlive(CountDown)) return;
        _shownSeconds = seconds;
        CountDown!.Text = seconds >= 0 && seconds < _texts.Length ? _texts[seconds] : seconds.ToString(CultureInfo.InvariantCulture) + SecondsSuffix;
    }

    // Leaving mid-round (the menu, Escape, closing the window) ends it too, so the file keeps what was played.
    protected override void OnDestroy()
    {
        if (!isOver) EndRound(RoundResult.LeftRound);
    }

    string DeathReason()
    {
        var p = _player;
        if (p is null) return RoundResult.SnakeGone;
        return p.death switch
        {
            SnakeDeath.RanInto => RoundResult.RanIntoPrefix + (p.ranIntoName.Length > 0 ? PlayerProfile.ShownNickname(p.ranIntoName) : "a snake"),
            SnakeDeath.LeftArena => RoundResult.LeftArena,
            _ => RoundResult.SnakeGone,
        };
    }

    /// <summary>Settles the result, freezes the player's snake, enters the score into the profile and writes the file.</summary>
    void EndRound(string reason)
    {
        isOver = true;
        overFor = 0f;
        if (reason != RoundResult.LeftRound) Log.Info(GameOverLine);
        var r = result;
        r.reason = reason;
        var snake = _player;
        r.counted = snake is not null;
        r.score = snake?.score ?? 0;
        if (snake is not null && !snake.IsDestroyed) snake.roundOver = true;
        r.secondsSurvived = gameSeconds - MathF.Max(0f, showAdCountdown);
        r.place = 1;
        r.snakes = 1;
        Runtime.FindGameObjectsWithTag("Snake", _others);
        foreach (var go in _others)
        {
            if (go.IsDestroyPending || go.GetComponent<SnakeState>() is not { } other) continue;
            r.snakes++;
            if (other.score > r.score) r.place++;
        }
        _others.Clear();
        var profile = PlayerProfile.Of(Runtime);
        if (profile is not null && r.counted)
        {
            profile.AddScore(r.score);
            profile.SaveToFile();
        }
        r.best = profile is not null ? profile.bestScore : r.score;
        Log.Info(r.LogLine());
    }

    /// <summary>Back to the main menu through a full-screen advertisement (unless the player switched ads off).</summary>
    public void ShowAdvertisement()
    {
        RatingCounter.Add(Runtime.Services.Settings, 1);
        if (PlayerProfile.Of(Runtime) is not { adsDisabled: true }) Runtime.Services.Ads.ShowInterstitial(Runtime);
        Runtime.Scenes.LoadScene(GoToMainMenuScene.SceneName);
    }

    /// <summary>Back to the main menu without an advertisement.</summary>
    public void retry() => Runtime.Scenes.LoadScene(GoToMainMenuScene.SceneName);

    /// <summary>A new round at once, without an advertisement and without counting towards the rating prompt.</summary>
    public void PlayAgain() => Runtime.Scenes.LoadScene(GoToSinglePlayerScene.SceneName);

    public void ShowRewardedAd()
    {
        var plugins = Runtime.Find(MyPluginsName)?.GetComponent<MobileAdsPlugin>();
        if (plugins is null)
        {
            Log.Error($"There is no \"{MyPluginsName}\" object with the mobile ads component; no video is shown.");
            return;
        }
        plugins.ShowRewardedVideo();
    }
}
