/*
 * Covers the end of a round: the countdown, the player's death, the game-over panel and the ways
 * from there to the menu. The first tests build a bare ShowAd timer with the Timer helper and
 * count frames at 60 a second; the later ones load the single-player scene and use its buttons,
 * pause overlay and ads. The round's end and the panel are separate moments, since the panel opens
 * only ShowAd.PanelDelay later, so tests step to the end first and then run out the delay.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class GameTimerTests : IDisposable
{
    readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    (ShowAd Timer, GameObject Panel, UiText Text, GameObject? Player) Timer(bool withPlayer)
    {
        // Builds the timer with just the objects it needs. No frame runs before the fields are
        // set, so its first step already sees the panel, the text and the player, or the lack of
        // one. The panel starts inactive, so an active panel means the timer opened it.
        var rt = _shell.Runtime;
        GameObject? player = null;
        if (withPlayer)
        {
            player = rt.CreateGameObject("Player");
            player.Tag = "Player";
        }
        var panel = rt.CreateGameObject("Panel");
        panel.SetActive(false);
        var text = rt.CreateGameObject("CountDown").AddComponent<UiText>();
        var timer = rt.CreateGameObject("Timer").AddComponent<ShowAd>();
        timer.panl = panel;
        timer.CountDown = text;
        return (timer, panel, text, player);
    }

    [Fact]
    public void The_countdown_starts_at_100_counts_down_every_frame_and_stops_at_zero_with_the_panel()
    {
        var (timer, panel, text, _) = Timer(withPlayer: true);
        _shell.Step();
        Assert.Equal("100 S", text.Text);
        // With the first step that makes 31 frames, about 99.5 s left; showing 99 means the number
        // is not rounded up.
        _shell.Step(30);
        Assert.Equal("99 S", text.Text);
        // 31 frames have run, so this brings the total to 5990 of the 6000 that make up 100 s. Ten
        // frames are left.
        _shell.Step(5990 - 31); // 0.17 s left
        Assert.False(panel.ActiveSelf);
        Assert.Equal("0 S", text.Text);
        // Goes about ten frames past zero: enough to end the round, too few for the panel's delay.
        _shell.Step(20);
        Assert.True(timer.showAdCountdown <= 0f);
        Assert.True(timer.isOver);
        // The panel waits a beat after the end, so the end itself is seen.
        Assert.False(panel.ActiveSelf);
        // Kept to show that the clock stands still once the round is over, even while the panel's
        // delay runs.
        float left = timer.showAdCountdown;
        _shell.Run(ShowAd.PanelDelay + 0.05f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(left, timer.showAdCountdown);
        Assert.Equal("0 S", text.Text);
        Assert.Single(_shell.Infos, ShowAd.GameOverLine);
    }

    [Fact]
    public void A_death_after_30_seconds_ends_the_round_in_the_next_frame_with_the_countdown_near_70()
    {
        var (timer, panel, text, player) = Timer(withPlayer: true);
        // 1800 frames are 30 s, which leaves 70 of the 100.
        _shell.Step(30 * 60);
        _shell.Runtime.DestroyImmediate(player);
        _shell.Step();
        Assert.True(timer.isOver);
        Assert.False(panel.ActiveSelf);
        _shell.Run(ShowAd.PanelDelay + 0.05f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("70 S", text.Text);
        // Two more seconds would show 68 if the countdown were still running.
        _shell.Step(120);
        Assert.Equal("70 S", text.Text);
    }

    [Fact]
    public void Without_a_player_in_the_first_frame_the_round_ends_at_once_and_enters_no_score()
    {
        var (timer, panel, text, _) = Timer(withPlayer: false);
        _shell.Step();
        Assert.True(timer.isOver);
        // No player was ever there, so no score may be entered; the text also stays empty because
        // no countdown was written.
        Assert.False(timer.result.counted);
        _shell.Run(ShowAd.PanelDelay + 0.05f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("", text.Text);
        Assert.Equal(ShowAd.GameOverLine, _shell.Infos[0]);
        Assert.Single(_shell.Infos, ShowAd.GameOverLine);
    }

    [Fact]
    public void The_single_player_scene_ends_after_its_game_length_and_the_panel_shows_the_score()
    {
        using var shell = new ShellHost(options: new GameSceneOptions { Snakes = 2, Foods = 20, GameSeconds = 2f });
        shell.Load(SinglePlayerScene.Name);
        shell.Step();
        var panel = shell.Node("GameCanvas/GameOverPanel");
        Assert.False(panel.ActiveSelf);
        Assert.Equal("2 S", shell.Node("GameCanvas/Timer/CountDown").GetComponent<UiText>()!.Text);
        // Two seconds of play with 0.1 s to spare, then the wait before the panel opens.
        shell.Run(2.1f + ShowAd.PanelDelay);
        Assert.True(panel.ActiveSelf);
        Assert.StartsWith("Score ", shell.Node("GameCanvas/GameOverPanel/Card/Score").GetComponent<UiText>()!.Text);
        Assert.Single(shell.Infos, ShowAd.GameOverLine);
        Assert.Empty(shell.Errors);
    }

    [Fact]
    public void The_panel_buttons_lead_to_the_menu_with_or_without_an_interstitial()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        // retry goes to the menu without an interstitial, so the count stays 0; ShowAdvertisement
        // below takes the same way but shows one first.
        _shell.One<ShowAd>().retry();
        _shell.Step();
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, _shell.Ads.InterstitialsShown);

        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        _shell.One<ShowAd>().ShowAdvertisement();
        _shell.Step();
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, _shell.Ads.InterstitialsShown);
    }

    [Fact]
    public void Escape_or_the_pause_button_holds_the_game_and_the_overlay_leads_on_or_out()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        var overlay = _shell.Node("GameCanvas/PauseOverlay");
        // Escape works as a switch: the first press pauses and shows the overlay, the second
        // undoes both. The scene must stay the same throughout.
        PressEscape();
        Assert.True(_shell.Runtime.Paused);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(SinglePlayerScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        PressEscape();
        Assert.False(_shell.Runtime.Paused);
        Assert.False(overlay.ActiveSelf);

        _shell.Click(_shell.Node("GameCanvas/Menu"));
        _shell.Step();
        Assert.True(_shell.Runtime.Paused);
        _shell.Click(_shell.Node("GameCanvas/PauseOverlay/Card/Resume"));
        _shell.Step();
        Assert.False(_shell.Runtime.Paused);

        // Leaving by MainMenu must also lift the pause, or the menu would start in a halted
        // runtime.
        PressEscape();
        _shell.Click(_shell.Node("GameCanvas/PauseOverlay/Card/MainMenu"));
        _shell.Step();
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        Assert.False(_shell.Runtime.Paused);
    }

    /// <summary>
    /// The frame after the release lets the next call count as a new press.
    /// </summary>
    void PressEscape()
    {
        _shell.Runtime.Input.SetKey(Coil.Engine.Input.Key.Escape, true);
        _shell.Step();
        _shell.Runtime.Input.SetKey(Coil.Engine.Input.Key.Escape, false);
        _shell.Step();
    }

    [Fact]
    public void With_ads_switched_off_the_advertisement_button_goes_straight_to_the_menu()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        // Set after the scene has loaded, when there is a profile instance to change. The fake
        // provider has an interstitial ready by default, so a count of 0 comes from this flag.
        PlayerProfile.Instance()!.adsDisabled = true;
        _shell.One<ShowAd>().ShowAdvertisement();
        _shell.Step();
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(0, _shell.Ads.InterstitialsShown);
        Assert.Equal(1, _shell.Settings.GetInt(SettingsKeys.HasPlayed) - 1); // the menu start counted one more
    }

    [Fact]
    public void The_video_button_asks_my_plugins_and_a_video_cut_short_shows_the_reward_error_panel()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        _shell.One<ShowAd>().ShowRewardedAd();
        // The provider now holds the callback, so the error panel stays closed until EndVideo
        // reports that the video was not completed.
        Assert.Equal(1, _shell.Ads.RewardedShown);
        var error = _shell.Node("myPlugins/PluginCanvas/RewardErrorPanel");
        Assert.False(error.ActiveSelf);
        _shell.Ads.EndVideo(completed: false);
        Assert.True(error.ActiveSelf);
        _shell.Find("myPlugins").GetComponent<Androidtoole>()!.close();
        Assert.False(error.ActiveSelf);

        // With nothing ready there is no video to wait for, and the panel must open within the
        // call itself.
        _shell.Ads.RewardedReady = false;
        _shell.One<ShowAd>().ShowRewardedAd();
        Assert.True(error.ActiveSelf);
    }
}
