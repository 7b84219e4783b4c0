using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// The game timer: counts the game's seconds down on screen and shows the game-over panel once they run out or the
/// player's snake is gone. The game goes on behind the panel; its buttons lead back to the main menu.
/// </summary>
public sealed class ShowAd : Component
{
    public const float GameSeconds = 100f;
    public const string GameOverLine = "gameOver";
    public const string SecondsSuffix = " S";
    public const string MyPluginsName = "myPlugins";

    public float showAdCountdown;
    public GameObject? panl;
    public UiText? CountDown;
    public GameObject? localPlayer;

    /// <summary>Length of a game in seconds; shorter games serve tests and end-to-end runs.</summary>
    public float gameSeconds = GameSeconds;

    /// <summary>Whether this game has ended; "gameOver" is logged once, at the first frame of the end.</summary>
    public bool isOver;

    int _shownSeconds = int.MinValue;
    string[] _texts = [];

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
        if (showAdCountdown <= 0f || localPlayer is null)
        {
            // The panel is held open every frame; the line goes to the log once, not sixty times a second.
            if (!isOver) Log.Info(GameOverLine);
            isOver = true;
            if (IsAlive(panl)) panl!.SetActive(true);
            return;
        }
        showAdCountdown -= Time.DeltaTime;
        int seconds = (int)Math.Round(showAdCountdown, MidpointRounding.AwayFromZero);
        if (seconds == _shownSeconds || !IsAlive(CountDown)) return;
        _shownSeconds = seconds;
        CountDown!.Text = seconds >= 0 && seconds < _texts.Length ? _texts[seconds] : seconds.ToString(CultureInfo.InvariantCulture) + SecondsSuffix;
    }

    /// <summary>Back to the main menu through a full-screen advertisement (unless the player switched ads off).</summary>
    public void ShowAdvertisement()
    {
        RatingCounter.Add(Runtime.Services.Settings, 1);
        if (PlayerProfile.Instance() is not { adsDisabled: true }) Runtime.Services.Ads.ShowInterstitial(Runtime);
        Runtime.Scenes.LoadScene(GoToMainMenuScene.SceneName);
    }

    /// <summary>Back to the main menu without an advertisement.</summary>
    public void retry() => Runtime.Scenes.LoadScene(GoToMainMenuScene.SceneName);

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
