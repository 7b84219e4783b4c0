using Coil.Engine.Core;

namespace Coil.Game.Network;

/// <summary>Shows one screen at a time out of a set of screen objects.</summary>
public sealed class MenuScreenManager : Component
{
    public readonly List<GameObject> screens = new();

    /// <summary>The screen shown last, or null before any switch.</summary>
    public GameObject? currentScreen;

    /// <summary>Switches made so far.</summary>
    public int switches;

    /// <summary>Shows <paramref name="screen"/> and hides the manager's other screens.</summary>
    public void GoToMenu(GameObject? screen)
    {
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (IsAlive(s) && !ReferenceEquals(s, screen)) s.SetActive(false);
        }
        if (IsAlive(screen)) screen!.SetActive(true);
        currentScreen = screen;
        switches++;
    }
}
