/*
 * Plays a single-player round in a VR shell and checks where its HUD panels stand and how gaze
 * works them. The constructor loads the round and lets it run, so a test begins in the middle of
 * play. Positions come from the canvases themselves: a layout rectangle is carried into the world
 * through its root canvas, then compared with the head camera or used as the target of a turn. The
 * gaze tests turn the head first and then run the shell long enough for the pointer to dwell and
 * click. The outcome is read from the pause flag, the active scene and the panel positions.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Engine.Vr;
using Coil.Game.Presentation;
using Coil.Game.Scenes;
using Coil.Game.Tests.Shell;

namespace Coil.Game.Tests.Presentation.GazeInput;

/// <summary>The HUD of a VR round: world-space panels before the head, in each eye's view, within the gaze's reach.</summary>
[Collection(ProfileCollection.Name)]
public sealed class VrHudTests : IDisposable
{
    readonly ShellHost _shell = new(vrMode: true);

    /// <summary>
    /// xUnit builds a new instance for each test case, so a paused, turned or abandoned round does
    /// not carry over to the next one.
    /// </summary>
    public VrHudTests()
    {
        _shell.Load(SinglePlayerScene.Name);
        _shell.Run(0.5f);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Looked up again on each use, so it still finds the main camera after a test has loaded
    /// another scene.
    /// </summary>
    Camera Head => Camera.FindMain(_shell.Runtime)!;

    /// <summary>
    /// The radar's controller sits on the moving dot, so its parent is taken to get the whole disc.
    /// An unknown name throws rather than letting a theory case pass on nothing.
    /// </summary>
    GameObject Hud(string part) => part switch
    {
        "countdown" => _shell.Node("GameCanvas/Timer"),
        "menu" => _shell.Node("GameCanvas/Menu"),
        "scoreboard" => _shell.Runtime.FindObjectOfType<ScoreBoardView>()!.GameObject,
        "radar" => _shell.Runtime.FindObjectOfType<RadarSnakeController>()!.Transform.Parent!.GameObject,
        _ => throw new ArgumentException(part),
    };

    /// <summary>The four corners of a HUD element as drawn, in the world.</summary>
    static Vector3[] Corners(GameObject element)
    {
        var rect = element.GetComponent<UiRect>()!;
        var canvas = rect.RootCanvas!;
        // The rectangle is in canvas coordinates; only the root canvas can carry it into the
        // world, because that canvas holds the panel's position, turn and scale.
        var r = rect.GetScreenRect();
        return
        [
            canvas.CanvasToWorld(new Vector2(r.X, r.Y)), canvas.CanvasToWorld(new Vector2(r.XMax, r.Y)),
            canvas.CanvasToWorld(new Vector2(r.X, r.YMax)), canvas.CanvasToWorld(new Vector2(r.XMax, r.YMax)),
        ];
    }

    [Fact]
    public void No_canvas_of_a_VR_round_is_a_screen_overlay()
    {
        var canvases = new List<Canvas>();
        _shell.Runtime.FindObjectsOfType(canvases);
        // Assert.All passes on an empty list, so this check keeps the test from succeeding when no
        // canvas was found.
        Assert.NotEmpty(canvases);
        Assert.All(canvases, c => Assert.True(c.RenderMode == CanvasRenderMode.WorldSpace, $"\"{c.GameObject.Name}\" is drawn on the screen."));
    }

    [Fact]
    public void No_canvas_of_a_VR_multiplayer_scene_is_a_screen_overlay_either()
    {
        _shell.Load(MultiplayerScene.Name);
        _shell.Run(0.2f);
        var canvases = new List<Canvas>();
        _shell.Runtime.FindObjectsOfType(canvases);
        // Finding this canvas by name proves that the multiplayer scene is the one being examined,
        // not the round the constructor loaded.
        Assert.Contains(canvases, c => c.GameObject.Name == "MultiplayerCanvas");
        Assert.All(canvases, c => Assert.True(c.RenderMode == CanvasRenderMode.WorldSpace, $"\"{c.GameObject.Name}\" is drawn on the screen."));
    }

    [Theory]
    [InlineData("countdown")]
    [InlineData("menu")]
    [InlineData("scoreboard")]
    [InlineData("radar")]
    public void Each_part_of_the_HUD_lies_in_each_eyes_view_inside_its_own_half(string part)
    {
        var cam = Head;
        float separation = cam.GetComponent<VrHead>()!.EyeSeparation;
        foreach (var eye in new[] { StereoEye.Left, StereoEye.Right })
        {
            // As the renderer draws an eye: the camera's projection narrowed to half the width.
            Matrix4x4 proj = cam.ProjectionMatrix;
            // Doubling the horizontal scale halves the visible width: a point at 0.5 across the
            // full view lands at 1.0, the edge of the eye's half, and so fails the strict test
            // below.
            proj.M11 *= 2f;
            // System.Numerics transforms row vectors, so the view matrix stands left of the
            // projection.
            Matrix4x4 viewProj = StereoView.EyeWorldToCamera(cam, eye, separation) * proj;
            foreach (var corner in Corners(Hud(part)))
            {
                Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), viewProj);
                // This must come before the division: a point behind the eye has a negative W, and
                // dividing by it would mirror the point and could make it seem to be in view.
                Assert.True(clip.W > cam.NearClipPlane, $"The {part} is behind the {eye} eye.");
                Vector2 ndc = new Vector2(clip.X, clip.Y) / clip.W;
                Assert.True(MathF.Abs(ndc.X) < 1f && MathF.Abs(ndc.Y) < 1f, $"A corner of the {part} falls outside the {eye} eye's half at {ndc}.");
            }
        }
    }

    /// <summary>
    /// Turns the head so that its line of sight meets the middle of the element as it is laid out
    /// now. The turn is immediate, but the gaze pointer needs further frames to dwell on the
    /// element.
    /// </summary>
    void TurnOnto(GameObject element)
    {
        var canvas = element.GetComponent<UiRect>()!.RootCanvas!;
        Vector3 target = canvas.CanvasToWorld(element.GetComponent<UiRect>()!.GetScreenRect().Center);
        var head = Head.GetComponent<VrHead>()!;
        Vector3 d = Vector3.Normalize(target - Head.Transform.Position);
        // Look adds to the present angles, so the current yaw and pitch are taken off the wanted
        // ones. Yaw is measured from +z towards +x: a target at equal x and z needs 45 degrees,
        // and a head already at 10 is turned by 35.
        head.Look(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - head.Yaw, MathF.Asin(d.Y) * 180f / MathF.PI - head.Pitch);
    }

    [Fact]
    public void The_HUD_stays_with_the_rig_when_the_head_turns_so_the_gaze_can_hold_the_game_and_resume_it()
    {
        var panel = _shell.Node("GameCanvas");
        // Taken relative to the head, so that any travel of the rig during the step does not count
        // as movement of the panel.
        Vector3 before = panel.Transform.Position - Head.Transform.Position;
        TurnOnto(Hud("menu"));
        _shell.Step();
        Assert.True(Vector3.Distance(before, panel.Transform.Position - Head.Transform.Position) < 0.05f, "The HUD turned with the head.");

        // Two and a half seconds outlast the two-second dwell and the short press that follows it.
        _shell.Run(2.5f);
        Assert.True(_shell.Runtime.Paused);
        Assert.True(_shell.Node("GameCanvas/PauseOverlay").ActiveInHierarchy);
        // While the game is held the head still turns and the pointer still dwells.
        TurnOnto(_shell.Node("GameCanvas/PauseOverlay/Card/Resume"));
        _shell.Run(2.5f);
        Assert.False(_shell.Runtime.Paused);
        // Resuming and leaving both end the pause, so the scene name is needed to tell them apart.
        Assert.Equal(SinglePlayerScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void From_the_held_game_a_gaze_on_Main_menu_leaves_the_round()
    {
        // The first dwell holds the game and brings up the overlay; its Main menu button can be
        // gazed at only after that.
        TurnOnto(Hud("menu"));
        _shell.Run(2.5f);
        TurnOnto(_shell.Node("GameCanvas/PauseOverlay/Card/MainMenu"));
        _shell.Run(2.5f);
        Assert.Equal(MainMenuScene.Name, _shell.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Recentring_swings_the_HUD_onto_the_new_rest_direction()
    {
        var panel = _shell.Node("GameCanvas");
        var head = Head.GetComponent<VrHead>()!;
        // This direction points about 27 degrees to the left of +z and 8 degrees up, far enough
        // that a panel left in its old place would fail the check.
        head.SetRest(new Vector3(-1f, 0.3f, 2f));
        head.Recenter();
        _shell.Step();
        Vector3 toPanel = Vector3.Normalize(panel.Transform.Position - Head.Transform.Position);
        // Both vectors have unit length, so a dot product above 0.999 means they differ by less
        // than about 2.6 degrees.
        Assert.True(Vector3.Dot(toPanel, Head.Transform.Forward) > 0.999f, $"The HUD sits along {toPanel}, the head looks along {Head.Transform.Forward}.");
    }

    [Fact]
    public void Holding_the_game_swings_its_panel_onto_where_the_head_looks_now_and_leaves_the_scoreboard()
    {
        var head = Head.GetComponent<VrHead>()!;
        head.Look(40f, -10f);
        _shell.Step();
        var board = Hud("scoreboard").GetComponent<UiRect>()!.RootCanvas!.Transform;
        // Measured after the head has turned, so that a later difference can come only from
        // holding the game.
        Vector3 boardBefore = board.Position - Head.Transform.Position;

        // Called directly instead of by gaze, because looking at the menu button would change the
        // very head direction the card has to follow.
        _shell.Runtime.FindObjectOfType<Coil.Game.Shell.PauseMenu>()!.Pause();
        _shell.Step();
        var card = _shell.Node("GameCanvas/PauseOverlay/Card");
        var canvas = card.GetComponent<UiRect>()!.RootCanvas!;
        // Aims at the middle of the card rather than the canvas origin, since the card is what the
        // player has to find in front of them.
        Vector3 toCard = Vector3.Normalize(canvas.CanvasToWorld(card.GetComponent<UiRect>()!.GetScreenRect().Center) - Head.Transform.Position);
        Assert.True(Vector3.Dot(toCard, Head.Transform.Forward) > 0.999f, $"The pause card sits along {toCard}, the head looks along {Head.Transform.Forward}.");
        Assert.True(Vector3.Distance(boardBefore, board.Position - Head.Transform.Position) < 1e-3f, "The scoreboard moved with the pause card.");
    }
}
