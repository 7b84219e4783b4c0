/*
 * Drives the settings screen and its dimmable buttons through a headless shell and checks what the
 * player would see and what reaches the profile file. The first test builds a button by hand. The
 * others go through OpenSettings, which loads the main menu and clicks its way to the settings,
 * then compare button states, colours and captions there. Where a click must also be saved,
 * ReadProfile decodes the file on disk, so that memory and file are checked separately.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class MenuButtonTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test and each data row, so every case starts with
    /// its own shell, and Dispose ends it.
    /// </summary>
    readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData(0.9f, 0.3f, 0.6f, 1f)]
    [InlineData(0.15f, 0.75f, 0.45f, 0.8f)]
    public void A_dimmed_button_shows_its_colours_divided_by_one_and_a_half_and_enabling_restores_them_exactly(float r, float g, float b, float a)
    {
        var colour = new Vector4(r, g, b, a);
        // The label takes the same four numbers in reverse, (1, 0.6, 0.3, 0.9) for the first row,
        // so mixing up the image's colour with the caption's would show.
        var label = new Vector4(a, b, g, r);
        var go = _shell.Runtime.CreateGameObject("Button");
        var image = go.AddComponent<UiImage>();
        image.Color = colour;
        var button = go.AddComponent<Button>();
        var text = go.CreateChild("Caption").AddComponent<UiText>();
        text.Color = label;
        var edb = go.AddComponent<EnableDisableButton>();
        edb.button = button;
        edb.buttonBackground = image;
        edb.buttonText = text;
        _shell.Step();

        // Repeated calls must not dim further: 0.9 is 0.6 after the first call and still 0.6 after
        // the hundredth. The exact comparison after enabling also rules out small rounding drift
        // in the restored colours.
        for (int i = 0; i < 100; i++) edb.DisableButton();
        Assert.Equal(colour / 1.5f, image.Color);
        Assert.Equal(label / 1.5f, text.Color);
        Assert.False(button.Interactable);

        edb.EnableButton();
        Assert.Equal(colour, image.Color);
        Assert.Equal(label, text.Color);
        Assert.True(button.Interactable);
    }

    void OpenSettings()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Run(0.4f); // the home screen fades in before it takes clicks
        _shell.Click(_shell.Node("MenuCanvas/Home/SettingsButton"));
        _shell.Run(0.4f);
    }

    [Fact]
    public void The_button_of_the_scheme_in_use_is_dimmed_and_inert_and_a_click_on_another_switches_and_saves()
    {
        OpenSettings();
        var profile = PlayerProfile.Instance()!;
        profile.inputScheme = 1;
        // The screen needs a frame to pick up the scheme that was just set on the profile.
        _shell.Step();
        var buttons = Enumerable.Range(0, 3).Select(i => _shell.Node("MenuCanvas/Settings/Card/Scheme" + i).GetComponent<Button>()!).ToArray();
        Assert.Equal(new[] { true, false, true }, buttons.Select(b => b.Interactable));

        _shell.Click(buttons[2].GameObject);
        Assert.Equal(2, profile.inputScheme);
        Assert.Equal(new[] { true, true, false }, buttons.Select(b => b.Interactable));
        // Reads the file as well, because the check on the profile object would pass even if the
        // click had saved nothing.
        Assert.Equal(2, ReadProfile().inputScheme);

        _shell.Click(buttons[2].GameObject); // inert: nothing changes
        Assert.Equal(2, profile.inputScheme);
    }

    [Fact]
    public void Exactly_one_half_of_the_ads_switch_is_usable_the_one_that_changes_the_state()
    {
        OpenSettings();
        var on = _shell.Node("MenuCanvas/Settings/Card/AdsOn");
        var off = _shell.Node("MenuCanvas/Settings/Card/AdsOff");
        var profile = PlayerProfile.Instance()!;
        Assert.False(profile.adsDisabled);
        // The pair is (on, off). Ads start enabled, so the "on" half has nothing to change and
        // only "off" can be clicked.
        Assert.Equal((false, true), (on.GetComponent<Button>()!.Interactable, off.GetComponent<Button>()!.Interactable));

        _shell.Click(off);
        Assert.True(profile.adsDisabled);
        Assert.True(ReadProfile().adsDisabled);
        Assert.Equal((true, false), (on.GetComponent<Button>()!.Interactable, off.GetComponent<Button>()!.Interactable));
        // The expected dimmed colour comes from the component's own full-strength colour, so
        // restyling the button does not break this check.
        var edge = off.GetComponent<EnableDisableButton>()!;
        Assert.Equal(edge.backgroundColor / 1.5f, off.GetComponent<UiImage>()!.Color);

        _shell.Click(on);
        Assert.False(profile.adsDisabled);
        Assert.Equal((false, true), (on.GetComponent<Button>()!.Interactable, off.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void The_choice_in_use_is_covered_by_a_bright_chip_with_its_caption_and_the_others_show_none()
    {
        OpenSettings();
        PlayerProfile.Instance()!.inputScheme = 2;
        _shell.Step(2);
        for (int i = 0; i < 3; i++)
        {
            var chip = _shell.Node($"MenuCanvas/Settings/Card/Scheme{i}/InUse");
            var caption = chip.Transform.Find("Caption")!.GameObject.GetComponent<UiText>()!;
            Assert.Equal(i == 2, chip.GetComponent<UiImage>()!.Enabled);
            Assert.Equal(i == 2, caption.Enabled);
            Assert.Equal(SettingsScreen.SchemeNames[i], caption.Text);
            // Full strength, unlike the dimmed face beneath it.
            Assert.Equal(1f, chip.GetComponent<UiImage>()!.Color.W);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(null, false)]
    public void Settings_say_so_when_there_is_no_audio_device(bool? available, bool shown)
    {
        // Set before the menu is loaded, so the settings already know the answer when they open.
        // Null, no answer yet, must not show the notice; only a definite false does.
        _shell.Services.AudioAvailable = available;
        OpenSettings();
        var notice = _shell.Node("MenuCanvas/Settings/NoAudio").GetComponent<UiText>()!;
        Assert.Equal(shown, notice.Enabled);
        Assert.Equal(AudioDeviceNotice.Text, notice.Text);
    }

    /// <summary>
    /// Decodes the saved profile. A failed read fails the calling test with the reader's own error
    /// text, which is why the result can be returned as non-null.
    /// </summary>
    PlayerProfilePOCO ReadProfile()
    {
        using var file = File.OpenRead(_shell.ProfilePath);
        Assert.True(ProfileFile.TryRead(file, out var poco, out var error), error);
        return poco!;
    }
}
