/*
 * Runs the main menu in a VR shell and works it by gaze alone, from the resting view to starting a
 * game and changing the mouse speed. A test loads the menu and steps it before looking up any
 * nodes. TurnOnto then points the head at a control, and running the shell lets the dwell end in a
 * click. GazeClick joins these steps and looks away afterwards, so that clicks can follow one
 * another. Results are read from the active scene, the stored settings, the log lines and the live
 * head.
 */
using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Engine.Vr;
using Coil.Game.Scenes;
using Coil.Game.Tests.Shell;
using Coil.Game.Shell;
using GazeInput;

namespace Coil.Game.Tests.Presentation.GazeInput;

[Collection(ProfileCollection.Name)]
public sealed class VrMenuTests : IDisposable
{
    readonly ShellHost _shell = new(vrMode: true);

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void In_VR_the_menu_is_a_panel_ahead_of_the_head_and_its_controls_are_gaze_targets()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        var canvas = _shell.Node("MenuCanvas").GetComponent<Canvas>()!;
        var head = Camera.FindMain(_shell.Runtime)!;
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.RenderMode);
        // The difference in z alone gives the distance because the head starts out facing along
        // +z.
        Assert.Equal(UiFactory.VrMenuDistance, canvas.Transform.Position.Z - head.Transform.Position.Z, 3);
        Assert.NotNull(_shell.Node("MenuCanvas/Home/Play").GetComponent<VRInteractiveItem>());
        Assert.NotNull(head.GetComponent<VrHead>());
        // The desktop's hints (mouse, Space, Esc) do not hold in VR.
        Assert.Contains("gaze", _shell.Node("MenuCanvas/Home/Help").GetComponent<UiText>()!.Text, StringComparison.Ordinal);
    }

    /// <summary>Turns the head from rest onto the middle of a menu object, wherever the layout put it.</summary>
    void TurnOnto(string path)
    {
        var node = _shell.Node(path);
        var canvas = node.GetComponent<UiRect>()!.RootCanvas!;
        Vector3 target = canvas.CanvasToWorld(node.GetComponent<UiRect>()!.GetScreenRect().Center);
        var head = Camera.FindMain(_shell.Runtime)!.GetComponent<VrHead>()!;
        // Unit length makes Y the sine of the pitch, which the arcsine below relies on.
        Vector3 d = Vector3.Normalize(target - head.Transform.Position);
        // Look takes a change, not a target angle. Subtracting the present yaw and pitch lets
        // calls follow one another, as in GazeClick, without the turns adding up.
        head.Look(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - head.Yaw, MathF.Asin(d.Y) * 180f / MathF.PI - head.Pitch);
    }

    [Fact]
    public void At_rest_the_head_looks_at_the_title_and_ten_seconds_of_it_start_nothing()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        var head = Camera.FindMain(_shell.Runtime)!;
        var title = _shell.Node("MenuCanvas/Home/Title");
        var canvas = title.GetComponent<UiRect>()!.RootCanvas!;
        var rect = title.GetComponent<UiRect>()!.GetScreenRect();
        // The rest line passes within a tenth of the title's height of the title's middle.
        Vector3 middle = canvas.CanvasToWorld(rect.Center);
        Vector3 toTitle = middle - head.Transform.Position;
        // The forward vector has unit length, so the length of the cross product is the shortest
        // distance from the title's middle to the line of sight: a middle 3 units ahead and 0.1
        // aside gives 0.1.
        float off = Vector3.Cross(toTitle, head.Transform.Forward).Length();
        // The rectangle's height is in canvas units; the canvas scale turns it into world units,
        // to match the distance above.
        float titleHeight = rect.Height * canvas.Transform.LossyScale.Y;
        Assert.True(off < 0.1f * titleHeight, $"The rest line passes {off:0.000} units from the title's middle.");

        // Five times the dwell, so a control lying under the resting gaze would have been clicked
        // by now.
        _shell.Run(10f);
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        // The log also shows a game that was loaded and left again within the ten seconds, which
        // the final scene name would miss.
        Assert.DoesNotContain(_shell.Infos, line => line.Contains(SinglePlayerScene.Name));

        TurnOnto("MenuCanvas/Home/Play");
        // Just short of the dwell: together with the 0.35 seconds below it makes 2.25, so the
        // click is pinned to a narrow window.
        _shell.Run(1.9f);
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        // Two seconds of dwell, the four frames of the click and the button's tenth of a second of press.
        _shell.Run(0.35f);
        Assert.Equal(SinglePlayerScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Looking_at_the_play_button_a_little_over_two_seconds_starts_a_game()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Run(0.5f);
        TurnOnto("MenuCanvas/Home/Play");

        // Half a second short of the dwell; the second run brings the total to 3 seconds, well
        // past it.
        _shell.Run(1.5f);
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        _shell.Run(1.5f);
        Assert.Equal(SinglePlayerScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>Turns onto a control and dwells until its click has come and the pointer has let go of it.</summary>
    void GazeClick(string path)
    {
        TurnOnto(path);
        _shell.Run(2.3f);
        // Looking away ends the hold on the control, so the next call can click the same one
        // again, as the two clicks on Faster need.
        TurnOnto("MenuCanvas/Home/Title");
        _shell.Step(2);
    }

    /// <summary>
    /// Finds the head of the scene now loaded, so the same expression checks the menu's head and
    /// later the round's.
    /// </summary>
    VrHead Head => Camera.FindMain(_shell.Runtime)!.GetComponent<VrHead>()!;

    [Fact]
    public void In_VR_the_settings_offer_the_mouse_speed_instead_of_the_schemes_and_a_gaze_click_changes_it_at_once()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        Assert.Equal(VrHead.DefaultMouseDegreesPerPixel, Head.MouseDegreesPerPixel, 5);
        GazeClick("MenuCanvas/Home/SettingsButton");
        Assert.True(_shell.Node("MenuCanvas/Settings").ActiveInHierarchy);
        Assert.Null(_shell.Node("MenuCanvas/Settings/Card").Transform.Find("Scheme0"));
        Assert.Equal("100 %", _shell.Node("MenuCanvas/Settings/Card/MouseSensitivity/Value").GetComponent<UiText>()!.Text);

        // Two clicks take the speed from 100 to 150 percent, 25 a click. The setting, the label
        // and the live head are checked separately, since each could fall behind the others.
        GazeClick("MenuCanvas/Settings/Card/MouseSensitivity/Faster");
        GazeClick("MenuCanvas/Settings/Card/MouseSensitivity/Faster");
        Assert.Equal(150, _shell.Settings.GetInt(SettingsKeys.VrMouseSensitivity));
        Assert.Equal("150 %", _shell.Node("MenuCanvas/Settings/Card/MouseSensitivity/Value").GetComponent<UiText>()!.Text);
        Assert.Equal(VrHead.DefaultMouseDegreesPerPixel * 1.5f, Head.MouseDegreesPerPixel, 5);

        // The next scene's head starts at the chosen speed.
        _shell.Load(SinglePlayerScene.Name);
        _shell.Step();
        Assert.Equal(VrHead.DefaultMouseDegreesPerPixel * 1.5f, Head.MouseDegreesPerPixel, 5);
    }

    /// <summary>
    /// Zero is treated as a value out of range and raised to the minimum, not read as a missing
    /// setting.
    /// </summary>
    [Theory]
    [InlineData(9999, MouseSensitivity.Max)]
    [InlineData(-5, MouseSensitivity.Min)]
    [InlineData(0, MouseSensitivity.Min)]
    public void A_stored_mouse_speed_out_of_range_is_reported_used_at_its_nearest_and_kept(int stored, int used)
    {
        // Stored before the load, because the scene's head takes its speed from the settings as it
        // is set up.
        _shell.Settings.SetInt(SettingsKeys.VrMouseSensitivity, stored);
        _shell.Load(MainMenuScene.Name);
        _shell.Step();
        Assert.Equal(MouseSensitivity.DegreesPerPixel(used), Head.MouseDegreesPerPixel, 5);
        Assert.Contains(_shell.Errors, line => line == $"Mouse sensitivity {stored} % in the settings is outside 25 to 400 %; using {used} %.");
        // The correction applies only to the head; the player's stored number is not overwritten.
        Assert.Equal(stored, _shell.Settings.GetInt(SettingsKeys.VrMouseSensitivity));
    }
}
