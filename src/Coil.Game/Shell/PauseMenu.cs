using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// Holds a single-player round: Escape, or the window losing the focus, stops the world and the countdown and
/// shows the pause overlay; Resume (or Escape again) lets it go on from where it stood. A finished round is not
/// paused: its panel is already up and the world goes on behind it.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string PausedLine = "Paused";
    public const string ResumedLine = "Resumed";

    public GameObject? overlay;
    public ShowAd? timer;

    /// <summary>The control that gets the focus when the overlay opens.</summary>
    public GameObject? firstControl;

    bool _hadFocus = true;

    public bool IsPaused => Runtime.Paused;

    protected override void Update()
    {
        bool focused = Runtime.Input.WindowFocused;
        // Only the moment the focus goes counts: a window that never had it (a virtual display) is not held.
        if (_hadFocus && !focused) Pause();
        _hadFocus = focused;
    }

    /// <summary>Escape: opens the overlay, or closes it when it is open.</summary>
    public void Toggle()
    {
        if (Runtime.Paused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (Runtime.Paused || timer is null || timer.isOver) return;
        Runtime.Paused = true;
        if (IsAlive(overlay)) overlay!.SetActive(true);
        if (IsAlive(firstControl)) Engine.UI.EventSystem.Find(Runtime)?.SetSelectedGameObject(firstControl);
        Log.Info(PausedLine);
    }

    public void Resume()
    {
        if (!Runtime.Paused) return;
        Runtime.Paused = false;
        if (IsAlive(overlay)) overlay!.SetActive(false);
        Engine.UI.EventSystem.Find(Runtime)?.SetSelectedGameObject(null);
        Log.Info(ResumedLine);
    }

    /// <summary>Leaves the round for the main menu; the round's score is entered as the scene goes.</summary>
    public void ToMainMenu()
    {
        Runtime.Paused = false;
        Runtime.Scenes.LoadScene(GoToMainMenuScene.SceneName);
    }
}
