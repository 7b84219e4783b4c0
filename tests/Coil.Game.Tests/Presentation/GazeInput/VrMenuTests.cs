using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Engine.Vr;
using Coil.Game.Scenes;
using Coil.Game.Tests.Shell;
using GazeInput;

namespace Coil.Game.Tests.Presentation.Vr;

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
        Assert.Equal(UiFactory.VrMenuDistance, canvas.Transform.Position.Z - head.Transform.Position.Z, 3);
        Assert.NotNull(_shell.Node("MenuCanvas/Home/Play").GetComponent<VRInteractiveItem>());
        Assert.NotNull(head.GetComponent<VrHead>());
    }

    [Fact]
    public void Looking_at_the_play_button_a_little_over_two_seconds_starts_a_game()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Run(0.5f);
        // Turn the head onto the play button, wherever the layout put it.
        var play = _shell.Node("MenuCanvas/Home/Play");
        var canvas = play.GetComponent<UiRect>()!.RootCanvas!;
        var rect = play.GetComponent<UiRect>()!.GetScreenRect();
        Vector3 target = canvas.CanvasToWorld(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        var head = Camera.FindMain(_shell.Runtime)!.GetComponent<VrHead>()!;
        Vector3 d = Vector3.Normalize(target - head.Transform.Position);
        head.Look(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, MathF.Asin(d.Y) * 180f / MathF.PI);

        _shell.Run(1.5f);
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
        _shell.Run(1.5f);
        Assert.Equal(SinglePlayerScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
    }
}
