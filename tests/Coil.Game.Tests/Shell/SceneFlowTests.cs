/*
 * Follows the player through the start-up, menu and single-player scenes and checks what carries
 * over between them: consent, the profile, settings and the objects that must exist once. Tests
 * load a scene, run frames so that it starts and reacts, then click nodes or call components and
 * look at the active scene, the logs or the saved files. Most work on the shared _shell; those
 * that need VR mode, their own settings store or a direct start in a round make another host.
 * Conditions such as recorded consent or a stored profile have to be set before the scene that
 * reads them is loaded.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class SceneFlowTests : IDisposable
{
    readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Asks the runtime each time, so it follows scene changes made by the last frames.
    /// </summary>
    string Scene => _shell.Runtime.Scenes.ActiveSceneName;

    GameObject ConsentPanel => _shell.Node("StartupCanvas/Gdpr");

    [Fact]
    public void Without_earlier_consent_the_panel_waits_and_accepting_leads_to_the_menu_three_seconds_later()
    {
        _shell.Load(StartupScene.Name);
        // Longer than the three seconds that follow consent, so a timer running without consent
        // would show up here.
        _shell.Run(5f);
        Assert.True(ConsentPanel.ActiveSelf);
        Assert.Equal(StartupScene.Name, Scene);
        Assert.False(_shell.Ads.IsInitialized);

        _shell.Run(0.4f);
        _shell.Click(_shell.Node("StartupCanvas/Gdpr/Card/Accept"));
        Assert.True(_shell.Ads.HasConsentRecorded);
        Assert.Equal(1, _shell.Ads.Initializations);
        Assert.False(ConsentPanel.ActiveSelf);
        Assert.True(_shell.Node("StartupCanvas/Loading").ActiveSelf);
        // 2.8 seconds falls just short of the three second wait; the further 0.3 makes 3.1 and
        // passes it.
        _shell.Run(2.8f);
        Assert.Equal(StartupScene.Name, Scene);
        _shell.Run(0.3f);
        Assert.Equal(MainMenuScene.Name, Scene);
    }

    [Fact]
    public void With_consent_from_an_earlier_run_the_panel_never_shows_and_the_menu_follows_after_three_seconds()
    {
        _shell.Ads.HasConsentRecorded = true;
        _shell.Load(StartupScene.Name);
        _shell.Step();
        Assert.False(ConsentPanel.ActiveSelf);
        // Earlier consent is recorded once more and the ads are initialised once, without the
        // panel.
        Assert.Equal((1, 1), (_shell.Ads.ConsentsRecorded, _shell.Ads.Initializations));
        // One frame plus 2.9 seconds is still under three; another 0.2 goes over.
        _shell.Run(2.9f);
        Assert.False(ConsentPanel.ActiveSelf);
        Assert.Equal(StartupScene.Name, Scene);
        _shell.Run(0.2f);
        Assert.Equal(MainMenuScene.Name, Scene);
    }

    [Fact]
    public void The_policy_button_opens_the_privacy_link()
    {
        _shell.Load(StartupScene.Name);
        _shell.Run(0.4f);
        _shell.Click(_shell.Node("StartupCanvas/Gdpr/Card/Policy"));
        Assert.Equal(new[] { Androidtoole.PrivacyPolicyLink }, _shell.Links.Requested);
        // Reading the policy is not consent, so the panel must stay open.
        Assert.True(ConsentPanel.ActiveSelf);
    }

    [Fact]
    public void Every_scene_has_exactly_one_profile_music_track_player_and_plugin_object_whichever_it_starts_in()
    {
        _shell.Ads.HasConsentRecorded = true;
        _shell.Load(StartupScene.Name);
        _shell.Step();
        // The profile made in the start-up scene is the one that each later scene must keep using.
        var profile = PlayerProfile.Instance();
        // Both scenes are visited twice, because a scene that creates its own copy of a lasting
        // object would give a count of two on a later visit.
        foreach (string scene in new[] { MainMenuScene.Name, SinglePlayerScene.Name, MainMenuScene.Name, SinglePlayerScene.Name })
        {
            _shell.Runtime.Scenes.LoadScene(scene);
            _shell.Step(2);
            Assert.Equal(scene, Scene);
            Assert.Equal(1, _shell.Count<PlayerProfile>());
            Assert.Same(profile, PlayerProfile.Instance());
            Assert.Same(profile, PlayerSnakeProfile.Of(_shell.Runtime).Current);
            Assert.Same(profile, PlayerProfile.Of(_shell.Runtime));
            Assert.Equal(1, _shell.Count<BackgroundMusic>());
            Assert.Equal(1, _shell.Count<audiomanager>());
            Assert.Equal(1, _shell.Count<MobileAdsPlugin>());
        }
        Assert.Empty(_shell.Errors);

        // Starts straight in the round, with no start-up scene or menu before it, to show that the
        // profile is created there too.
        using var direct = new ShellHost();
        direct.Load(SinglePlayerScene.Name);
        direct.Step();
        Assert.NotNull(PlayerProfile.Instance());
        Assert.Equal(1, direct.Count<PlayerProfile>());
    }

    [Fact]
    public void The_players_snake_takes_the_profiles_name_and_skin_and_its_score_reaches_the_file_when_the_game_is_left()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        var profile = PlayerProfile.Instance()!;
        // Set before the round is loaded, since the snake takes its name and skin when it starts.
        profile.Nickname = "Ada";
        profile.skin = 4;
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        var snake = _shell.Find("PlayerSnake").GetComponent<SnakeState>()!;
        Assert.Equal(("Ada", 4), (snake.name, snake.snakeSkinID));
        snake.score = 77;
        // Leaving through retry hands the snake's 77 to the profile as both last and best score;
        // the file is checked after Quit.
        _shell.One<ShowAd>().retry();
        _shell.Step();
        Assert.Equal((77, 77), (profile.lastScore, profile.bestScore));
        _shell.Host.Quit();
        using var file = File.OpenRead(_shell.ProfilePath);
        Assert.True(ProfileFile.TryRead(file, out var poco, out _));
        Assert.Equal((77, 77, "Ada"), (poco!.lastScore, poco.bestScore, poco.Nickname));
    }

    [Fact]
    public void Computer_snakes_are_named_with_an_adjective_and_a_noun()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        var snakes = new List<GameObject>();
        _shell.Runtime.FindGameObjectsWithTag("Snake", snakes);
        Assert.NotEmpty(snakes);
        foreach (var s in snakes)
        {
            var parts = s.GetComponent<SnakeState>()!.name.Split(' ');
            // Exactly two parts also means that neither word of the name contains a space.
            Assert.Equal(2, parts.Length);
            Assert.Contains(parts[0], SnakeNameWords.adjectives);
            Assert.Contains(parts[1], SnakeNameWords.nouns);
        }
    }

    [Fact]
    public void The_multiplayer_button_says_plainly_when_this_build_has_no_multiplayer_and_the_dialogue_closes()
    {
        // Taken out before the menu is used, so the button finds no scene to load and has to show
        // the notice.
        _shell.Runtime.Scenes.Unregister(GoToMultiplayerScene.SceneName);
        _shell.Load(MainMenuScene.Name);
        _shell.Run(0.4f);
        _shell.Click(_shell.Node("MenuCanvas/Home/Multiplayer"));
        var notice = _shell.Node("MenuCanvas/MultiplayerUnavailable");
        Assert.True(notice.ActiveSelf);
        Assert.Equal(MainMenuScene.Name, Scene);
        Assert.Empty(_shell.Errors);
        _shell.Click(_shell.Node("MenuCanvas/MultiplayerUnavailable/Card/Ok"));
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void When_multiplayer_exists_its_button_loads_it_in_the_background()
    {
        // Clears any scene already registered under the name, so that the small marker scene is
        // the one loaded.
        _shell.Runtime.Scenes.Unregister(GoToMultiplayerScene.SceneName);
        _shell.Runtime.Scenes.Register(GoToMultiplayerScene.SceneName, rt => rt.CreateGameObject("Marker"));
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        _shell.One<GoToMultiplayerScene>().OnClick();
        // The connecting screen must be up as soon as OnClick returns, before any frame has run;
        // the scene itself changes within the next four.
        Assert.True(_shell.Node("MenuCanvas/Connecting").ActiveSelf);
        _shell.Step(4);
        Assert.Equal(GoToMultiplayerScene.SceneName, Scene);
    }

    [Fact]
    public void The_play_button_presses_in_and_loads_the_game()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Run(0.4f);
        _shell.Click(_shell.Node("MenuCanvas/Home/Play"));
        // Checked before any further time runs, because the game scene replaces the menu shortly
        // after the press.
        Assert.True(_shell.Node("MenuCanvas/Home/Play").GetComponent<Animator>()!.IsInState("Pressed"));
        _shell.Run(0.2f);
        Assert.Equal(SinglePlayerScene.Name, Scene);
    }

    [Fact]
    public void Escape_closes_an_open_dialogue_first_then_goes_back_to_the_home_screen()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        var menu = _shell.One<MenuController>();
        var shop = _shell.Node("MenuCanvas/Shop");
        // Makes the shop the current screen, so there is one to go back from.
        menu.GoToMenu(shop);
        _shell.Step();
        var noads = _shell.Node("MenuCanvas/Shop/NoAds");
        // This dialogue sits inside the shop, so there are two layers to close: the first Escape
        // may take only the dialogue and the second the shop.
        noads.SetActive(true);
        Tap(Key.Escape);
        Assert.False(noads.ActiveSelf);
        Assert.True(shop.ActiveSelf);
        Tap(Key.Escape);
        Assert.False(shop.ActiveSelf);
        Assert.Same(menu.home, menu.current);
    }

    /// <summary>
    /// Holds a key for one frame and releases it for another, so that a second Tap of the same key
    /// counts as a new press.
    /// </summary>
    void Tap(Key key)
    {
        _shell.Runtime.Input.SetKey(key, true);
        _shell.Step();
        _shell.Runtime.Input.SetKey(key, false);
        _shell.Step();
    }

    [Fact]
    public void The_score_displays_follow_the_profile_on_the_next_frame()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        var profile = PlayerProfile.Instance()!;
        // 12 and then 5 give a best of 12 and a last of 5; as the two differ, swapped displays
        // would fail.
        profile.AddScore(12);
        profile.AddScore(5);
        _shell.Step();
        Assert.Equal("12", _shell.Node("MenuCanvas/Home/ProfileCard/Best").GetComponent<UiText>()!.Text);
        Assert.Equal("5", _shell.Node("MenuCanvas/Home/ProfileCard/Last").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Typing_a_name_and_pressing_enter_hands_it_to_the_profile()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Run(0.4f);
        // The click gives the field the focus, without which the typed text would not reach it;
        // Enter then ends the editing.
        _shell.Click(_shell.Node("MenuCanvas/Home/ProfileCard/Nickname"));
        _shell.Runtime.Input.AddTypedText("Grace");
        _shell.Step();
        Tap(Key.Enter);
        Assert.Equal("Grace", PlayerProfile.Instance()!.nickname);
        Assert.Contains("Player name set: Grace", _shell.Infos);
    }

    [Fact]
    public void A_huge_stored_name_with_control_characters_shows_tidily_and_survives_untouched_in_the_file()
    {
        // Mixes a line break, a bell, a tab and a terminal escape sequence with 5000 letters, far
        // beyond the field's limit.
        string wild = "Bob\n\u0007\t" + new string('x', 5000) + "\u001b[2J";
        // Written before the menu loads, so the profile reads it as if an earlier run had saved
        // it.
        File.WriteAllBytes(_shell.ProfilePath, Bytes(new PlayerProfilePOCO { Nickname = wild }));
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        var field = _shell.Node("MenuCanvas/Home/ProfileCard/Nickname").GetComponent<InputField>()!;
        // Enough printable characters remain after tidying to fill the field, so the length is
        // exactly the limit.
        Assert.Equal(MainMenuScene.NicknameLimit, field.Text.Length);
        Assert.DoesNotContain(field.Text, char.IsControl);
        Assert.StartsWith("Bob", field.Text);

        // What is drawn fits the field.
        var list = new UiDrawList();
        new UiRenderer().Collect(_shell.Runtime, list);
        // Picks the one text command drawn for this field; its measured width may exceed the
        // rectangle by half a unit at most, for rounding.
        var drawn = list.Commands.Single(c => c.Kind == UiDrawKind.Text && c.Source == field.TextComponent!.GameObject);
        Assert.True(new ApproximateTextMeasurer().MeasureWidth(drawn.Text, drawn.FontSize, null) <= drawn.Rect.Width + 0.5f);

        _shell.Host.Quit();
        using var file = File.OpenRead(_shell.ProfilePath);
        Assert.True(ProfileFile.TryRead(file, out var poco, out _));
        // Tidying is for display only: opening the menu and quitting must not write the shortened
        // name back.
        Assert.Equal(wild, poco!.Nickname);
        Assert.Empty(_shell.Errors);
    }

    [Fact]
    public void In_vr_mode_the_field_shows_a_generated_name_that_reaches_the_profile_only_when_editing_ends()
    {
        using var vr = new ShellHost(vrMode: true);
        vr.Load(MainMenuScene.Name);
        vr.Step();
        var field = vr.Node("MenuCanvas/Home/ProfileCard/Nickname").GetComponent<InputField>()!;
        var words = field.Text.Split(' ');
        Assert.Contains(words[0], SnakeNameWords.adjectives);
        // The generated name is only displayed so far; the profile takes it when OnEndEdit runs.
        Assert.Equal("", PlayerProfile.Instance()!.nickname);
        vr.One<UpdatePlayerNickname>().OnEndEdit();
        Assert.Equal(field.Text, PlayerProfile.Instance()!.nickname);
    }

    [Fact]
    public void A_damaged_settings_file_and_profile_are_logged_the_game_starts_and_the_next_saves_replace_them()
    {
        var folder = new TempFolder();
        try
        {
            // The text starts with a readable entry and then breaks off. The store must not keep
            // that first part, so the music key is absent below.
            File.WriteAllText(folder.File(FileSettingsStore.FileName), "{ \"music_on\": 1, broken");
            File.WriteAllText(folder.File("player_profile.dat"), "not a profile at all");
            // The store is created ahead of the host, with its own log, so that its complaint
            // about the file can be checked separately.
            var store = new FileSettingsStore(folder.Path, Log.InMemory(out var storeLog));
            Assert.Contains(storeLog.Errors, e => e.Contains("is unreadable", StringComparison.Ordinal));
            Assert.False(store.HasKey(SettingsKeys.MusicOn));
            using var shell = new ShellHost(store);
            var settings = shell.Settings;
            // The host decides the profile's path, so the damaged file can be put there only once
            // the host exists, and it must be there before the scene loads.
            File.Copy(folder.File("player_profile.dat"), shell.ProfilePath, overwrite: true);
            shell.Load(StartupScene.Name);
            shell.Step();
            Assert.Contains(shell.Errors, e => e.StartsWith("Could not load the player profile", StringComparison.Ordinal));
            Assert.Equal(1, settings.GetInt(SettingsKeys.MusicOn)); // first-run values again, written through

            // Parsing the file again shows that the broken text was replaced by valid JSON on
            // disk, and not only in memory.
            using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder.File(FileSettingsStore.FileName))))
                Assert.Equal(1, json.RootElement.GetProperty(SettingsKeys.SoundOn).GetInt32());
            shell.Host.Quit();
            using var file = File.OpenRead(shell.ProfilePath);
            // Quitting has written a readable profile over the damaged one.
            Assert.True(ProfileFile.TryRead(file, out _, out _));
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary folder does not outlive the
            // test.
            folder.Dispose();
        }
    }

    [Fact]
    public void The_plugin_start_up_hands_the_ad_identifiers_to_the_mobile_ads_component()
    {
        // No frame is stepped: the identifiers and the error panel must be in place as soon as
        // Load returns.
        _shell.Load(StartupScene.Name);
        Assert.Equal(("local-app", "local-rewarded", "local-interstitial"),
            (MobileAdsPlugin.appId, MobileAdsPlugin.rewardedAdUnitId, MobileAdsPlugin.interstitialAdUnitId));
        Assert.Same(_shell.Node("myPlugins/PluginCanvas/RewardErrorPanel"), Androidtoole.rewarderrorepanel);
    }

    [Fact]
    public void A_finished_video_from_the_plugin_takes_the_menu_to_the_shop()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        // Calls the plugin's static callback directly, in place of a real video; the menu has
        // switched to the shop by the next frame.
        Androidtoole.rewardrewarded(0);
        _shell.Step();
        Assert.Same(_shell.Node("MenuCanvas/Shop"), _shell.One<MenuController>().current);
        Assert.True(_shell.Node("MenuCanvas/Shop").ActiveSelf);
    }

    /// <summary>
    /// Uses the game's own profile writer on a memory stream, so a test can prepare a valid file
    /// before any scene has run.
    /// </summary>
    static byte[] Bytes(PlayerProfilePOCO poco)
    {
        using var stream = new MemoryStream();
        ProfileFile.Write(stream, poco);
        return stream.ToArray();
    }
}
