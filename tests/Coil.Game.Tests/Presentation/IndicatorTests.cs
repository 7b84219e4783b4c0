/*
 * Checks the steering arrow at the snake's head and the player's dot on the radar, in a small host
 * without a full scene. Arrow builds an arrow fed by a fixed steering vector; a test then steps
 * the host and reads back position, opacity or existence. The static player profile is cleared
 * before and after each test, because the arrow behaves differently for tilt players.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Rendering;
using Coil.Engine.UI;
using Coil.Game.Presentation;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Presentation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps others in it from changing
/// the static profile during a test.
/// </summary>
[Collection(ProfileCollection.Name)]
public sealed class IndicatorTests : IDisposable
{
    readonly PresentationHost _host = new();

    public IndicatorTests() => PlayerProfile.instance = null;

    public void Dispose() => PlayerProfile.instance = null;

    DirectionArrowController Arrow(Vector2 steering)
    {
        var manager = _host.Runtime.CreateGameObject("InputManager").AddComponent<InputManager>();
        // Switched off so that its own update does not replace the steering set here.
        manager.Enabled = false;
        manager.targetDirection = steering;
        var go = _host.Runtime.CreateGameObject("Arrow");
        go.AddComponent<MeshRenderer>();
        var arrow = go.AddComponent<DirectionArrowController>();
        arrow.inputManager = manager;
        arrow.materialarrow = go;
        return arrow;
    }

    /// <summary>
    /// The expected distances fit ln(1 + 7s / 1000) for a steering length s: 1000 gives ln 8 =
    /// 2.0794, 500 gives ln 4.5 = 1.5041, and 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1000f, 2.0794415f)]
    [InlineData(500f, 1.5040774f)]
    public void The_arrow_rides_ahead_of_the_head_by_the_log_of_the_steering(float steering, float distance)
    {
        var player = _host.Player(Vector3.Zero, thickness: 0.5f);
        var arrow = Arrow(new Vector2(0, steering));
        _host.Step();
        Assert.Same(player.Transform, arrow.Transform.Parent);
        Assert.Equal(distance, arrow.distance, 4);
        Assert.Equal(new Vector3(0, 0.5f, distance), arrow.Transform.LocalPosition);
        Assert.Equal(Vector3.One, arrow.Transform.LocalScale);
    }

    [Fact]
    public void The_arrow_is_opaque_while_a_button_is_held_and_fades_without_a_floor_after()
    {
        _host.Player(Vector3.Zero);
        var arrow = Arrow(Vector2.Zero);
        _host.Runtime.Input.SetButton(PointerButton.Left, true);
        _host.Step();
        var material = arrow.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(new Vector4(1, 1, 1, 1), material.Color);
        _host.Runtime.Input.SetButton(PointerButton.Left, false);
        _host.Step(30);
        // Thirty steps take the opacity from 1 to -0.5, which is 0.05 a step; the value runs on
        // below zero and reaches the material unclamped.
        Assert.Equal(-0.5f, arrow.alpha, 4);
        Assert.Equal(-0.5f, material.Color.W, 4);
    }

    [Fact]
    public void Tilt_players_have_no_arrow_after_the_first_frame()
    {
        var profile = new Template<PlayerProfile>("Profile", go => go.AddComponent<PlayerProfile>()).Instantiate(_host.Runtime);
        // Scheme 2 is the tilt scheme; it is set before the first step, in which the arrow removes
        // itself.
        profile.inputScheme = 2;
        var arrow = Arrow(Vector2.Zero);
        _host.Step();
        Assert.False(EngineObject.IsAlive(arrow.GameObject));
    }

    [Fact]
    public void The_radar_dot_maps_the_world_disc_onto_its_parent()
    {
        _host.World(25f);
        _host.Player(new Vector3(12.5f, -25f, 0));
        var canvas = _host.Runtime.CreateGameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var disc = canvas.CreateChild("Radar");
        disc.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var dot = disc.CreateChild("Dot");
        var rect = dot.AddComponent<UiRect>();
        dot.AddComponent<RadarSnakeController>();
        _host.Step();
        // The disc is 200 across, so the world radius of 25 maps to 100: 12.5 becomes 50, and -25
        // becomes -100, right on the rim.
        Assert.Equal(new Vector2(50, -100), rect.AnchoredPosition);
    }
}
