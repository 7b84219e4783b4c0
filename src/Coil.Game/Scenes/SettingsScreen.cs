/*
 * Lays out the settings card as six rows, from the controls at the top to the privacy policy at
 * the bottom, and connects each button to the component that does its work. Build walks down the
 * card with a falling y, and the small helpers turn a column number into an x position and draw
 * the row labels. Music and sound each pair a button with a slider: the slider calls its manager
 * when it changes, while the button toggles the switch and then moves the slider silently. Apart
 * from the choice between VR and flat controls, which is made once while building, later behaviour
 * lives in the attached components.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Shell;

namespace Coil.Game.Scenes;

/// <summary>
/// The settings screen: control scheme, the ads switch, music and sound (a button and a slider each, kept in step),
/// the extra tunes' mute button and the privacy policy.
/// </summary>
public static class SettingsScreen
{
    const float RowLeft = 40f;
    /// <summary>
    /// Labels start at 40 and are 180 wide, so they end at 220, 10 short of the first control.
    /// </summary>
    const float ControlsLeft = 230f;
    const float ButtonWidth = 168f;
    const float Gap = 14f;
    static readonly Vector2 ButtonSize = new(ButtonWidth, 50f);

    /// <summary>
    /// The index of a name is also the control scheme code given to its button, so reordering the
    /// names changes which scheme each caption selects.
    /// </summary>
    public static readonly string[] SchemeNames = ["Follow finger", "Joystick", "Tilt"];

    public static GameObject Build(GameObject canvas, MenuController menu)
    {
        var screen = UiFactory.Screen(canvas, "Settings");
        UiFactory.Text(screen, "Heading", "Settings", MenuStyle.HeadingSize, UiFactory.Top, new Vector2(0f, -48f), new Vector2(600f, 56f));
        UiFactory.Secondary(screen, "Back", "Back", UiFactory.TopLeft, new Vector2(40f, -40f), new Vector2(150f, 50f), menu.Back);
        var card = UiFactory.Card(screen, "Card", UiFactory.Bottom, new Vector2(0f, 40f), new Vector2(820f, 520f)).GameObject;
        var notice = UiFactory.Text(screen, "NoAudio", AudioDeviceNotice.Text, MenuStyle.SmallSize, UiFactory.Top, new Vector2(0f, -102f),
            new Vector2(760f, 32f), TextAnchor.MiddleCenter, MenuStyle.Warning);
        notice.GameObject.AddComponent<AudioDeviceNotice>().notice = notice;

        // Each row drops y by 78, giving 195, 117, 39, -39, -117 and -195: six rows spread evenly
        // about zero. Adding a row means shifting this start as well.
        float y = 195f;
        // In VR the head steers and the schemes are not used, so the row offers the head's mouse speed instead.
        if (canvas.Runtime.Services.VrMode) MouseSensitivityRow(card, y);
        else
        {
            Row(card, "Controls", y);
            for (int code = 0; code < SchemeNames.Length; code++)
            {
                var button = UiFactory.Secondary(card, "Scheme" + code, SchemeNames[code], UiFactory.Left, new Vector2(At(code), y), ButtonSize);
                var scheme = button.GameObject.AddComponent<ControlSchemeButton>();
                scheme.ControlSchemeCode = code;
                scheme.button = UiFactory.Switchable(button);
                // The handler belongs to this pass's own component, so each button applies the
                // code set on it just above.
                button.OnClick.AddListener(scheme.OnClick);
            }
        }

        y -= 78f;
        Row(card, "Ads", y);
        var adsOn = UiFactory.Secondary(card, "AdsOn", "Ads on", UiFactory.Left, new Vector2(At(0), y), ButtonSize);
        var enable = adsOn.GameObject.AddComponent<EnableAdsButtonSyncPlayerProfile>();
        enable.button = UiFactory.Switchable(adsOn);
        adsOn.OnClick.AddListener(enable.OnClick);
        var adsOff = UiFactory.Secondary(card, "AdsOff", "Ads off", UiFactory.Left, new Vector2(At(1), y), ButtonSize);
        var disable = adsOff.GameObject.AddComponent<DisableAdsSyncPlayerProfile>();
        disable.button = UiFactory.Switchable(adsOff);
        adsOff.OnClick.AddListener(disable.OnClick);
        // The hint takes the third column, which the two ads buttons leave free.
        UiFactory.Text(card, "AdsHint", "Skins still need a video.", MenuStyle.SmallSize, UiFactory.Left, new Vector2(At(2), y),
            new Vector2(240f, 44f), TextAnchor.MiddleLeft, MenuStyle.SubtleText);

        y -= 78f;
        Row(card, "Music", y);
        MusicControls(card, y);

        y -= 78f;
        Row(card, "Sound", y);
        SoundControls(card, y);

        y -= 78f;
        Row(card, "Extra tunes", y);
        var tunes = UiFactory.Secondary(card, "Tunes", "Playing", UiFactory.Left, new Vector2(At(0), y), ButtonSize);
        var mute = tunes.GameObject.AddComponent<audioSwitch>();
        // Both pictures reuse the button's own texture, so the two states differ only in colour
        // and caption.
        mute.audioOn = new UiPicture(MenuStyle.Secondary, "Playing", tunes.GameObject.GetComponent<UiImage>()!.Texture);
        mute.audioOff = new UiPicture(MenuStyle.Quiet, "Muted", tunes.GameObject.GetComponent<UiImage>()!.Texture);
        mute.audioCaption = UiFactory.CaptionOf(tunes);
        UiFactory.Text(card, "TunesHint", "A short tune now and then, until the game restarts.", MenuStyle.SmallSize, UiFactory.Left,
            new Vector2(At(1), y), new Vector2(380f, 44f), TextAnchor.MiddleLeft, MenuStyle.SubtleText);

        y -= 78f;
        Row(card, "Privacy", y);
        // The plugin object is looked up at each click, not while building, so it need not exist
        // yet when the screen is made. If the object or its component is missing, the click does
        // nothing.
        UiFactory.Secondary(card, "Policy", "Privacy policy", UiFactory.Left, new Vector2(At(0), y), new Vector2(ButtonWidth * 1.3f, 50f), () =>
            (card.Runtime.Find(ShellObjects.MyPlugins)?.GetComponent<Androidtoole>())?.prvcpls());
        return screen;
    }

    /// <summary>
    /// Fills the first row in VR. The node spans the width of three scheme buttons, 3 x 168 + 2 x
    /// 14 = 532, and the controls inside it are placed from its left edge.
    /// </summary>
    static void MouseSensitivityRow(GameObject card, float y)
    {
        Row(card, "Mouse speed", y);
        var row = UiFactory.Node(card, "MouseSensitivity", UiFactory.Left, new Vector2(At(0), y), new Vector2(3 * ButtonWidth + 2 * Gap, 50f));
        var buttons = row.AddComponent<MouseSensitivityButtons>();
        // Three fifths of a normal button, 100.8 wide. The value text then starts at 114.8 and the
        // Faster button at 238.8.
        var half = new Vector2(ButtonWidth * 0.6f, 50f);
        UiFactory.Secondary(row, "Slower", "Slower", UiFactory.Left, Vector2.Zero, half, buttons.Slower);
        // The text starts empty and is handed to the component, which needs this reference to show
        // the current speed.
        buttons.valueText = UiFactory.Text(row, "Value", "", MenuStyle.BodySize, UiFactory.Left, new Vector2(half.X + Gap, 0f),
            new Vector2(110f, 44f), TextAnchor.MiddleCenter, MenuStyle.Text);
        UiFactory.Secondary(row, "Faster", "Faster", UiFactory.Left, new Vector2(half.X + 110f + 2 * Gap, 0f), half, buttons.Faster);
    }

    /// <summary>
    /// Left edge of a control column: 230, 412 and 594 for columns 0, 1 and 2. The third button
    /// ends at 762, inside the card's width of 820.
    /// </summary>
    static float At(int column) => ControlsLeft + column * (ButtonWidth + Gap);

    static void Row(GameObject card, string label, float y) =>
        UiFactory.Text(card, label + "Label", label, MenuStyle.BodySize, UiFactory.Left, new Vector2(RowLeft, y), new Vector2(180f, 44f),
            TextAnchor.MiddleLeft, MenuStyle.SubtleText);

    /// <summary>
    /// Two ways into one setting: moving the slider raises its change event and calls the manager,
    /// while a click toggles through the button's component. The slider must follow a click without
    /// raising that event, or the manager would switch the music a second time.
    /// </summary>
    static void MusicControls(GameObject card, float y)
    {
        var holder = UiFactory.Node(card, "MusicButton", UiFactory.Left, new Vector2(At(0), y), ButtonSize);
        var button = UiFactory.Secondary(holder, "Button", "On", UiFactory.Center, Vector2.Zero, ButtonSize);
        var swapper = Swapper(button);
        var music = button.GameObject.AddComponent<MusicButton>();
        var slider = UiFactory.Slider(card, "MusicSlider", UiFactory.Left, new Vector2(At(1), y), new Vector2(300f, 44f), wholeNumbers: true);
        var manager = slider.GameObject.AddComponent<MusicManager>();
        slider.OnValueChanged.AddListener(_ => manager.SwitchMusic());
        // The button's click also swaps its picture and puts the slider where the switch now is, without a change event.
        button.OnClick.AddListener(() =>
        {
            // The toggle has to come first, because the slider's new position is read from m_on
            // afterwards.
            music.Toggle();
            swapper.Swap();
            slider.SetValueWithoutNotify(music.m_on ? 1f : 0f);
        });
    }

    /// <summary>
    /// Wired like the music row, with the sound components: toggle first, then swap the picture,
    /// then place the slider from m_on without a change event.
    /// </summary>
    static void SoundControls(GameObject card, float y)
    {
        var holder = UiFactory.Node(card, "SoundButton", UiFactory.Left, new Vector2(At(0), y), ButtonSize);
        var button = UiFactory.Secondary(holder, "Button", "On", UiFactory.Center, Vector2.Zero, ButtonSize);
        var swapper = Swapper(button);
        var sound = button.GameObject.AddComponent<SoundButton>();
        var slider = UiFactory.Slider(card, "SoundSlider", UiFactory.Left, new Vector2(At(1), y), new Vector2(300f, 44f), wholeNumbers: true);
        var manager = slider.GameObject.AddComponent<SoundManager>();
        slider.OnValueChanged.AddListener(_ => manager.SwitchSound());
        button.OnClick.AddListener(() =>
        {
            sound.Toggle();
            swapper.Swap();
            slider.SetValueWithoutNotify(sound.m_on ? 1f : 0f);
        });
    }

    /// <summary>
    /// Gives a button its two looks, "On" first and "Off" second, which share the button's texture.
    /// The button's own object must carry an image, since the lookup result is used without a null
    /// check.
    /// </summary>
    static SpriteSwapper Swapper(Button button)
    {
        var swapper = button.GameObject.AddComponent<SpriteSwapper>();
        var image = button.GameObject.GetComponent<UiImage>()!;
        swapper.image = image;
        swapper.caption = UiFactory.CaptionOf(button);
        // Scales red, green and blue to three quarters for a darker accent, and leaves alpha as it
        // is.
        swapper.first = new UiPicture(MenuStyle.Accent * new Vector4(0.75f, 0.75f, 0.75f, 1f), "On", image.Texture);
        swapper.second = new UiPicture(MenuStyle.Quiet, "Off", image.Texture);
        return swapper;
    }
}
