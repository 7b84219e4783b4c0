/*
 * Runs the real menu scene in a headless shell and checks how music, sound effects and their
 * stored settings act on one another. Two volumes are in play: the music source has its own, while
 * the runtime's overall volume governs the other sounds and leaves the music alone. Buttons,
 * sliders, fades and mute switches are driven through their components or through clicks, then
 * compared with the volumes, the captions and the settings store. Most tests begin with StartMenu,
 * because the music and track objects are looked up in the loaded scene.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class AudioSwitchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own host and
    /// settings, and Dispose ends them.
    /// </summary>
    readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so after a scene change it finds the source that exists then.
    /// </summary>
    AudioSource Music => _shell.Find(BackgroundMusic.ObjectName).GetComponent<AudioSource>()!;

    void StartMenu()
    {
        // The step after the load gives the scene's components a first frame before anything is
        // read from them.
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
    }

    [Fact]
    public void The_first_run_switches_music_and_sound_on_and_later_runs_keep_the_players_choice()
    {
        StartMenu();
        Assert.Equal((1, 1), (_shell.Settings.GetInt(SettingsKeys.MusicOn), _shell.Settings.GetInt(SettingsKeys.SoundOn)));
        Assert.True(Music.IsPlaying);
        Assert.Equal(1f, Music.EffectiveVolume);

        // A store that already holds 0 for both keys stands for a later run. The second host must
        // leave the zeros in place and apply them: music through its source's volume, sound
        // through the runtime's overall volume.
        var settings = new InMemorySettingsStore();
        settings.SetInt(SettingsKeys.MusicOn, 0);
        settings.SetInt(SettingsKeys.SoundOn, 0);
        using var later = new ShellHost(settings);
        later.Load(MainMenuScene.Name);
        later.Step();
        Assert.Equal((0, 0), (settings.GetInt(SettingsKeys.MusicOn), settings.GetInt(SettingsKeys.SoundOn)));
        Assert.Equal(0f, later.Find(BackgroundMusic.ObjectName).GetComponent<AudioSource>()!.Volume);
        Assert.Equal(0f, later.Runtime.Audio.Volume);
    }

    [Fact]
    public void With_sound_off_the_music_still_plays_and_with_music_off_the_other_sounds_still_play()
    {
        StartMenu();
        // Only the overall volume drops to 0. The music's effective volume stays 1 because it does
        // not follow that volume, while the track's falls to 0.
        _shell.Runtime.Audio.Volume = 0f;
        Assert.Equal(1f, Music.EffectiveVolume);
        var track = _shell.Find(audiomanager.ObjectName).GetComponent<AudioSource>()!;
        Assert.Equal(0f, track.EffectiveVolume);

        _shell.Runtime.Audio.Volume = 1f;
        Music.Volume = 0f;
        Assert.True(track.EffectiveVolume > 0f);
    }

    [Fact]
    public void Later_copies_of_the_music_and_the_track_player_remove_themselves_and_the_music_goes_on()
    {
        StartMenu();
        var music = BackgroundMusic.Instance;
        var tracks = audiomanager.AudioManager;
        // Thirty frames at 60 a second are about 0.5 s of playing, hence the bound of 0.4.
        _shell.Step(30);
        float playedFor = Music.PlaybackTime;
        Assert.True(playedFor > 0.4f);

        // Leaving the menu and coming back loads the menu scene a second time, which brings second
        // copies; the counts of 1 below show that the first ones survived.
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        Assert.Same(music, BackgroundMusic.Instance);
        Assert.Same(tracks, audiomanager.AudioManager);
        Assert.Equal(1, _shell.Count<BackgroundMusic>());
        Assert.Equal(1, _shell.Count<audiomanager>());
        Assert.True(Music.PlaybackTime > playedFor); // no restart: the clock of the same source kept running
    }

    [Fact]
    public void Pressing_the_sound_button_twice_returns_volume_and_stored_value()
    {
        StartMenu();
        var button = _shell.Node("MenuCanvas/Settings/Card/SoundButton/Button").GetComponent<SoundButton>()!;
        // The settings page is opened first, so the button is toggled on a page that is showing.
        _shell.One<MenuController>().GoToMenu(_shell.Node("MenuCanvas/Settings"));
        _shell.Step();
        button.Toggle();
        Assert.Equal((0f, 0), (_shell.Runtime.Audio.Volume, _shell.Settings.GetInt(SettingsKeys.SoundOn)));
        button.Toggle();
        Assert.Equal((1f, 1), (_shell.Runtime.Audio.Volume, _shell.Settings.GetInt(SettingsKeys.SoundOn)));
    }

    [Fact]
    public void The_sound_slider_stores_its_whole_value_and_flips_the_button_without_checking_it()
    {
        StartMenu();
        _shell.One<MenuController>().GoToMenu(_shell.Node("MenuCanvas/Settings"));
        _shell.Step();
        var buttonGo = _shell.Node("MenuCanvas/Settings/Card/SoundButton/Button");
        var button = buttonGo.GetComponent<SoundButton>()!;
        var swapper = buttonGo.GetComponent<SpriteSwapper>()!;
        var manager = _shell.Node("MenuCanvas/Settings/Card/SoundSlider").GetComponent<SoundManager>()!;
        var slider = manager.GetComponent<Slider>()!;
        Assert.Equal(1f, slider.Value);

        // Assigning Value notifies the slider's listeners, so this one line has to change the
        // volume, the stored value, the button's state, its picture and its caption.
        slider.Value = 0f;
        Assert.Equal((0f, 0), (_shell.Runtime.Audio.Volume, _shell.Settings.GetInt(SettingsKeys.SoundOn)));
        Assert.False(button.m_on);
        Assert.True(swapper.showingSecond);
        Assert.Equal("Off", UiFactory.CaptionOf(buttonGo.GetComponent<Button>()!).Text);

        // The button already shows "off"; a slider change still flips it.
        button.m_on = false;
        // Moves the slider without notifying, so the direct SwitchSound call is the only switch
        // that runs. A notifying change would run it too, and two flips would bring m_on back to
        // false.
        slider.SetValueWithoutNotify(1f);
        manager.SwitchSound();
        Assert.True(button.m_on);
        Assert.Equal(1, _shell.Settings.GetInt(SettingsKeys.SoundOn));
    }

    [Fact]
    public void The_music_button_sets_the_music_alone_and_its_click_keeps_picture_and_slider_in_step()
    {
        StartMenu();
        _shell.Run(0.4f);
        _shell.Click(_shell.Node("MenuCanvas/Home/SettingsButton"));
        _shell.Run(0.4f);
        var buttonGo = _shell.Node("MenuCanvas/Settings/Card/MusicButton/Button");
        // A real click rather than a method call, because the caption and the slider must follow
        // it as well as the volume.
        _shell.Click(buttonGo);
        Assert.Equal(0f, Music.Volume);
        Assert.Equal(1f, _shell.Runtime.Audio.Volume);
        Assert.Equal(0, _shell.Settings.GetInt(SettingsKeys.MusicOn));
        Assert.Equal("Off", UiFactory.CaptionOf(buttonGo.GetComponent<Button>()!).Text);
        Assert.Equal(0f, _shell.Node("MenuCanvas/Settings/Card/MusicSlider").GetComponent<Slider>()!.Value);

        // Now the other way round: the slider leads, and the music volume and the button's caption
        // must follow.
        _shell.Node("MenuCanvas/Settings/Card/MusicSlider").GetComponent<Slider>()!.Value = 1f;
        Assert.Equal(1f, Music.Volume);
        Assert.Equal("On", UiFactory.CaptionOf(buttonGo.GetComponent<Button>()!).Text);
    }

    [Fact]
    public void Fades_do_nothing_with_music_off_and_otherwise_reach_their_end_volume_in_a_second()
    {
        StartMenu();
        var music = BackgroundMusic.Instance!;
        music.FadeOut();
        // Halfway through a one-second fade from 1 the volume should be near 0.5; the range allows
        // for frame steps. The next 0.6 s carry it past the end, to exactly 0.
        _shell.Run(0.5f);
        Assert.InRange(Music.Volume, 0.4f, 0.6f);
        _shell.Run(0.6f);
        Assert.Equal(0f, Music.Volume);
        music.FadeIn();
        _shell.Run(1.1f);
        Assert.Equal(1f, Music.Volume);

        // With the stored switch at 0, FadeIn must leave the volume at 0 even after 1.5 s, longer
        // than a whole fade.
        _shell.Settings.SetInt(SettingsKeys.MusicOn, 0);
        Music.Volume = 0f;
        music.FadeIn();
        _shell.Run(1.5f);
        Assert.Equal(0f, Music.Volume);
    }

    [Fact]
    public void A_screen_that_mutes_the_music_fades_it_out_while_it_exists_and_back_in_when_it_goes()
    {
        StartMenu();
        var screen = _shell.Runtime.CreateGameObject("Video");
        screen.AddComponent<MuteBackgroundMusic>();
        // Longer than the one-second fade, so the end volume is reached; the same holds after the
        // object is destroyed.
        _shell.Run(1.2f);
        Assert.Equal(0f, Music.Volume);
        _shell.Runtime.Destroy(screen);
        _shell.Run(1.2f);
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void The_track_player_starts_a_track_at_once_and_a_new_one_every_interval()
    {
        StartMenu();
        var source = _shell.Find(audiomanager.ObjectName).GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        int serial = source.PlaySerial;
        // Just short of a 30 s interval, so the play serial must not have moved. The 0.2 s that
        // follow cross it once, which adds exactly one.
        _shell.Run(29.9f);
        Assert.Equal(serial, source.PlaySerial);
        _shell.Run(0.2f);
        Assert.Equal(serial + 1, source.PlaySerial);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_mute_switches_flip_the_tracks_and_say_so()
    {
        StartMenu();
        var source = _shell.Find(audiomanager.ObjectName).GetComponent<AudioSource>()!;
        _shell.One<MenuController>().GoToMenu(_shell.Node("MenuCanvas/Settings"));
        _shell.Step();
        var mute = _shell.Node("MenuCanvas/Settings/Card/Tunes").GetComponent<audioSwitch>()!;
        mute.TaskOnClick();
        Assert.True(source.Mute);
        Assert.Contains("You have clicked the button!", _shell.Infos);
        Assert.Equal("Muted", mute.audioCaption!.Text);
        // Flips the same source's mute through the track player instead of the button, so it
        // undoes the TaskOnClick above.
        audiomanager.AudioManager!.soundSwitchOnOff();
        Assert.False(source.Mute);
    }
}
