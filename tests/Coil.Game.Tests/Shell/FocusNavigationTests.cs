/*
 * Drives the shell's screens with simulated key presses and checks which control ends up with the
 * focus. Open brings a fresh host to a named screen, partly by using the same keys a player would,
 * and Press sends one key down and up over two frames. The tests then read the event system's
 * selected object, whose name identifies the control. Beyond plain movement they cover pressing
 * the focused control, scrolling the shop list, and dialogues that must take the focus from the
 * page beneath.
 */
using Coil.Engine.Input;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

/// <summary>Every screen can be worked with the keyboard alone: which control has the focus after which keys.</summary>
[Collection(ProfileCollection.Name)]
public sealed class FocusNavigationTests
{
    public enum Screen { Consent, Home, Settings, Pause, GameOver }

    /// <summary>
    /// Each row gives a screen, the keys to press there separated by spaces, and the name of the
    /// control that must then have the focus. An empty key list checks the focus a screen starts
    /// with.
    /// </summary>
    [Theory]
    [InlineData(Screen.Consent, "", "Accept")]
    [InlineData(Screen.Consent, "Right", "Policy")]
    [InlineData(Screen.Consent, "Tab", "Policy")]
    [InlineData(Screen.Consent, "Tab Tab", "Accept")]
    [InlineData(Screen.Home, "", "Play")]
    [InlineData(Screen.Home, "Down", "Multiplayer")]
    [InlineData(Screen.Home, "Down Down", "Skins")]
    [InlineData(Screen.Home, "Down Down Right", "SettingsButton")]
    [InlineData(Screen.Home, "Down Down Right Down", "QuitButton")]
    [InlineData(Screen.Home, "Down Up", "Play")]
    [InlineData(Screen.Home, "Tab", "Multiplayer")]
    [InlineData(Screen.Home, "Tab Shift+Tab", "Play")]
    [InlineData(Screen.Home, "Up", "Nickname")]             // nothing straight above: the nearest one up and aside
    [InlineData(Screen.Home, "Down Down Right Down Down", "QuitButton")]   // nothing below: the focus stays
    [InlineData(Screen.Settings, "", "Back")]
    [InlineData(Screen.Pause, "", "Resume")]
    [InlineData(Screen.Pause, "Down", "MainMenu")]
    [InlineData(Screen.Pause, "Tab Tab", "Resume")]
    [InlineData(Screen.GameOver, "", "PlayAgain")]
    [InlineData(Screen.GameOver, "Down", "Continue")]
    [InlineData(Screen.GameOver, "Down Right", "MainMenu")]
    [InlineData(Screen.GameOver, "Down Right Down", "WatchVideo")]
    public void The_keys_move_the_focus_to_the_control(Screen screen, string keys, string focused)
    {
        // GameSeconds = 1 makes the round short enough for Open to reach the game-over panel; the
        // few snakes and foods keep the scene small.
        using var shell = new ShellHost(options: new GameSceneOptions { Snakes = 2, Foods = 20, GameSeconds = 1f });
        Open(shell, screen);
        foreach (string key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Press(shell, key);
        var events = EventSystem.Find(shell.Runtime)!;
        Assert.Equal(focused, events.CurrentSelectedGameObject?.Name);
        // The ring is drawn around the control with the focus.
        Assert.Equal(focused, shell.One<FocusRing>().ShownOn?.Name);
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("Space")]
    public void Enter_or_Space_on_the_focused_control_presses_it(string key)
    {
        using var shell = new ShellHost(options: new GameSceneOptions { Snakes = 2, Foods = 20, GameSeconds = 1f });
        Open(shell, Screen.Home);
        Press(shell, key);
        // Long enough for the scene change, yet the one-second round plus ShowAd.PanelDelay has
        // not passed, so no game-over panel has opened to claim the focus checked below.
        shell.Run(1f);
        Assert.Equal(SinglePlayerScene.Name, shell.Runtime.Scenes.ActiveSceneName);
        // A round in play has no focus, so Space (turbo) presses nothing.
        Assert.Null(EventSystem.Find(shell.Runtime)!.CurrentSelectedGameObject);
    }

    [Fact]
    public void Escape_goes_back_from_the_settings_and_the_home_screen_has_the_focus_again()
    {
        using var shell = new ShellHost();
        Open(shell, Screen.Settings);
        Press(shell, "Escape");
        shell.Run(0.6f);
        Assert.Equal("Play", EventSystem.Find(shell.Runtime)!.CurrentSelectedGameObject?.Name);
    }

    [Fact]
    public void In_the_skin_shop_the_arrows_reach_every_item_and_the_list_scrolls_to_show_the_focused_one()
    {
        using var shell = new ShellHost();
        Open(shell, Screen.Home);
        // Two steps down from Play reach Skins, and Return opens the shop.
        foreach (string k in new[] { "Down", "Down", "Return" }) Press(shell, k);
        shell.Run(0.6f);
        var events = EventSystem.Find(shell.Runtime)!;
        Assert.Equal("Back", events.CurrentSelectedGameObject?.Name);
        var content = shell.Node("MenuCanvas/Shop/Frame/ScrollView/Content");
        var view = shell.Node("MenuCanvas/Shop/Frame/ScrollView").GetComponent<UiRect>()!.GetScreenRect();
        // Leaves Back for the first item's Select button, where the walk down the list starts.
        Press(shell, "Tab");
        var seen = new List<int>();
        // Twelve rounds for eight items: the extra presses find nothing below and stay on the last
        // one. Repeats are not added, so seen must come out as 0 to 7 in that order.
        for (int i = 0; i < 12; i++)
        {
            var focused = events.CurrentSelectedGameObject!;
            Assert.Equal("Select", focused.Name);
            int skin = focused.Transform.Parent!.GameObject.GetComponent<SelectSkinButton>()!.skinID;
            if (!seen.Contains(skin)) seen.Add(skin);
            var r = focused.GetComponent<UiRect>()!.GetScreenRect();
            // The focused button must lie wholly inside the list's view from top to bottom, give
            // or take half a unit, which holds for the lower items only if the list scrolls along.
            Assert.True(r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f, $"skin {skin}'s button at {r} is outside the list's view {view}");
            Press(shell, "Down");
        }
        Assert.Equal(Enumerable.Range(0, 8), seen);
        Assert.Equal(8, content.Transform.Children.Count);
    }

    [Fact]
    public void A_dialogue_keeps_the_keyboard_to_its_own_controls()
    {
        var settings = new Coil.Engine.Platform.InMemorySettingsStore();
        // A stored count of 3 makes the rating dialogue open with the home screen, as the check on
        // RateUs confirms.
        settings.SetInt(SettingsKeys.HasPlayed, 3);
        using var shell = new ShellHost(settings);
        Open(shell, Screen.Home);
        Assert.True(shell.Node("MenuCanvas/RateUs").ActiveSelf);
        var events = EventSystem.Find(shell.Runtime)!;
        // The dialogue opened over the focused play button; Enter now works the dialogue.
        Assert.NotEqual("Play", events.CurrentSelectedGameObject?.Name);
        var seen = new HashSet<string>();
        // Tab and Down take turns so that both ways of moving are tried. The name is noted before
        // each press, so the control focused at the start is included.
        for (int i = 0; i < 8; i++)
        {
            seen.Add(events.CurrentSelectedGameObject?.Name ?? "nothing");
            Press(shell, i % 2 == 0 ? "Tab" : "Down");
        }
        Assert.Contains("Later", seen);
        Assert.Contains("Star1", seen);
        Assert.DoesNotContain("Play", seen);
        Assert.DoesNotContain("Multiplayer", seen);
    }

    [Fact]
    public void A_dialogue_that_opens_over_the_focused_control_takes_the_focus()
    {
        using var shell = new ShellHost();
        Open(shell, Screen.Home);
        var events = EventSystem.Find(shell.Runtime)!;
        Assert.Equal("Play", events.CurrentSelectedGameObject?.Name);
        shell.Node("MenuCanvas/RateUs").SetActive(true);
        // The dialogue was switched on from outside, so frames must pass before the focus can move
        // to it.
        shell.Step(2);
        Assert.NotEqual("Play", events.CurrentSelectedGameObject?.Name);
        // Were Play still focused, Return would start a round; the active scene staying the main
        // menu proves the key went elsewhere.
        Press(shell, "Return");
        shell.Run(1f);
        Assert.Equal(MainMenuScene.Name, shell.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_no_video_notice_takes_the_focus_and_Enter_closes_it()
    {
        using var shell = new ShellHost();
        // With no rewarded video ready, pressing Select on a skin brings up the notice instead of
        // a video.
        shell.Ads.RewardedReady = false;
        Open(shell, Screen.Home);
        foreach (string k in new[] { "Down", "Down", "Return" }) Press(shell, k);
        shell.Run(0.6f);
        // Tab goes to skin 0 and Down to skin 1, whose Select button Return then presses.
        Press(shell, "Tab");
        Press(shell, "Down");
        Press(shell, "Return");
        shell.Run(1f);
        var notice = shell.Node("MenuCanvas/Shop/NoAds");
        Assert.True(notice.ActiveSelf);
        var events = EventSystem.Find(shell.Runtime)!;
        Assert.Equal("Ok", events.CurrentSelectedGameObject?.Name);
        Press(shell, "Return");
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Loads the scene and runs it until the screen is ready for keys. Settings starts from Home
    /// and walks Down, Down, Right to SettingsButton, so it depends on the home screen's layout.
    /// </summary>
    static void Open(ShellHost shell, Screen screen)
    {
        switch (screen)
        {
            case Screen.Consent:
                shell.Load(StartupScene.Name);
                shell.Step(2);
                break;
            case Screen.Home:
                shell.Load(MainMenuScene.Name);
                shell.Run(0.6f);
                break;
            case Screen.Settings:
                Open(shell, Screen.Home);
                foreach (string k in new[] { "Down", "Down", "Right", "Return" }) Press(shell, k);
                shell.Run(0.6f);
                break;
            case Screen.Pause:
                shell.Load(SinglePlayerScene.Name);
                shell.Step(5);
                Press(shell, "Escape");
                break;
            case Screen.GameOver:
                shell.Load(SinglePlayerScene.Name);
                // Waits out a round of one second and the panel's delay, with a little to spare,
                // so the host must have been made with GameSeconds = 1.
                shell.Run(1.1f + ShowAd.PanelDelay + 0.1f);
                break;
        }
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so the same key sent twice counts
    /// as two presses.
    /// </summary>
    static void Press(ShellHost shell, string key)
    {
        var input = shell.Runtime.Input;
        bool shift = key.StartsWith("Shift+", StringComparison.Ordinal);
        // "Shift+" is six characters, so "Shift+Tab" leaves "Tab". "Return" maps to Key.Enter;
        // other names must match a Key member, or Enum.Parse throws.
        var k = (shift ? key[6..] : key) switch
        {
            "Return" => Key.Enter,
            var name => Enum.Parse<Key>(name),
        };
        if (shift) input.SetKey(Key.LeftShift, true);
        input.SetKey(k, true);
        shell.Step();
        input.SetKey(k, false);
        if (shift) input.SetKey(Key.LeftShift, false);
        shell.Step();
    }
}
