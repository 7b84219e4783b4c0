using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Shell;

/// <summary>
/// Switches the main menu between its screens: one screen is on show at a time and fades in when opened; Escape
/// (or a back button) returns to the home screen. It is also where the ads plugin's "GoToMenu" goes.
/// </summary>
public sealed class MenuController : Component
{
    public GameObject? home;
    public readonly List<GameObject> screens = new();

    /// <summary>Dialogues over the screens; Escape closes the last open one before it leaves a screen.</summary>
    public readonly List<GameObject> modals = new();

    /// <summary>The screen on show, or null before the first switch.</summary>
    public GameObject? current;

    EventSystem? _events;

    protected override void Start()
    {
        _events = EventSystem.Find(Runtime);
        _events?.Cancelled.AddListener(Back);
        if (current is null) GoToMenu(home);
    }

    protected override void OnDestroy() => _events?.Cancelled.RemoveListener(Back);

    /// <summary>Shows <paramref name="screen"/> (the home screen when null) and hides every other screen.</summary>
    public void GoToMenu(GameObject? screen)
    {
        screen ??= home;
        if (!IsAlive(screen)) return;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (IsAlive(s) && !ReferenceEquals(s, screen)) s.SetActive(false);
        }
        bool wasShown = ReferenceEquals(current, screen) && screen!.ActiveSelf;
        current = screen;
        if (wasShown) return;
        screen!.SetActive(true);
        var fader = screen.GetComponent<Fader>();
        var group = screen.GetComponent<CanvasGroup>();
        if (fader is not null && group is not null)
        {
            // Fade in from nothing; the screen takes clicks only once it is fully there.
            group.Alpha = 0f;
            group.Interactable = false;
            group.BlocksRaycasts = false;
            fader.FadeIn();
        }
    }

    public void Back()
    {
        for (int i = modals.Count - 1; i >= 0; i--)
        {
            if (IsAlive(modals[i]) && modals[i].ActiveInHierarchy)
            {
                modals[i].SetActive(false);
                return;
            }
        }
        if (!ReferenceEquals(current, home)) GoToMenu(home);
    }
}
