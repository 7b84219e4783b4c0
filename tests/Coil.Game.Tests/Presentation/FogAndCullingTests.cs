/*
 * Tests two components that depend on the player's head and thickness: ObjectOptimizer, which
 * switches distant food off and on again, and FogMaskController, which places and scales the fog
 * mask. The optimizer works in passes, one on the first frame and then one every 11 frames, so the
 * step counts in these tests must match that rhythm. Between passes it keeps the culled food in
 * inactiveObjectsToCheck, which the tests read along with ActiveSelf. Each test case gets its own
 * host.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Presentation;

namespace Coil.Game.Tests.Presentation;

public class FogAndCullingTests
{
    readonly PresentationHost _host = new();

    /// <summary>
    /// The food lies on the x axis, so with the head at the origin x is also its distance.
    /// </summary>
    GameObject Food(float x)
    {
        var go = _host.Runtime.CreateGameObject("Food");
        go.Tag = "Food";
        go.Transform.Position = new Vector3(x, 0, 0);
        return go;
    }

    [Fact]
    public void Culling_at_thickness_1_keeps_food_within_22_5_and_switches_off_the_rest()
    {
        var player = _host.Player(Vector3.Zero, thickness: 1f);
        var optimizer = _host.Runtime.CreateGameObject("Optimizer").AddComponent<ObjectOptimizer>();
        GameObject near = Food(0.1f), mid = Food(20f), far = Food(25f);
        _host.Step();

        Assert.True(near.ActiveSelf);
        Assert.True(mid.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.Contains(far, optimizer.inactiveObjectsToCheck!);
        Assert.DoesNotContain(mid, optimizer.inactiveObjectsToCheck!);
        Assert.DoesNotContain(near, optimizer.inactiveObjectsToCheck!);

        // The next passes come every 11th frame: the far pellet wakes at the first one after the head comes near.
        player.Transform.Position = new Vector3(3f, 0, 0);
        _host.Step(10);
        // With the head at 3 the pellet at 25 is only 22 away, inside the radius of 22.5. It still
        // sleeps here because the ten frames have only used up the countdown.
        Assert.False(far.ActiveSelf);
        _host.Step();
        Assert.True(far.ActiveSelf);
        Assert.Empty(optimizer.inactiveObjectsToCheck!);
    }

    [Theory]
    // Near the switch-on radius (22.5 at thickness 1) from both sides, and at the head.
    [InlineData(0.1f, true)]
    [InlineData(20f, true)]
    [InlineData(22.4f, true)]
    [InlineData(22.6f, false)]
    public void A_pass_leaves_food_in_reach_untouched_and_switches_off_the_rest_once(float distance, bool staysActive)
    {
        _host.Player(Vector3.Zero, thickness: 1f);
        var optimizer = _host.Runtime.CreateGameObject("Optimizer").AddComponent<ObjectOptimizer>();
        var food = Food(distance);
        var watcher = food.AddComponent<ActivityCounter>();
        _host.Step();
        // The count is taken after the first pass so that the enabling on creation is left out;
        // from here on it must not rise.
        int enables = watcher.Enables;
        // Two more passes: food in reach is never switched off, food out of reach is switched off only once.
        _host.Step(22);
        Assert.Equal(staysActive, food.ActiveSelf);
        Assert.Equal(staysActive ? 0 : 1, watcher.Disables);
        Assert.Equal(enables, watcher.Enables);
        Assert.Equal(!staysActive, optimizer.inactiveObjectsToCheck!.Contains(food));
    }

    [Fact]
    public void Without_a_player_nothing_changes_and_the_countdown_still_cycles()
    {
        var optimizer = _host.Runtime.CreateGameObject("Optimizer").AddComponent<ObjectOptimizer>();
        var far = Food(40f);
        _host.Step();
        // The first frame runs a pass and sets the countdown to 10. Ten frames bring it to 0, and
        // the eleventh starts the next cycle.
        Assert.Equal(10, optimizer.countDown);
        _host.Step(10);
        Assert.Equal(0, optimizer.countDown);
        _host.Step();
        Assert.Equal(10, optimizer.countDown);
        // At 40 the food is far outside the radius for thickness 1, but with no head to measure
        // from it stays on.
        Assert.True(far.ActiveSelf);
    }

    [Fact]
    public void Food_destroyed_while_culled_is_dropped_at_the_next_pass()
    {
        _host.Player(Vector3.Zero, thickness: 1f);
        var optimizer = _host.Runtime.CreateGameObject("Optimizer").AddComponent<ObjectOptimizer>();
        var far = Food(30f);
        _host.Step();
        // The food is destroyed between two passes while the list still holds it. The next pass,
        // 11 frames later, must remove the dead entry without logging an error.
        _host.Runtime.DestroyImmediate(far);
        _host.Step(11);
        Assert.Empty(optimizer.inactiveObjectsToCheck!);
        Assert.Empty(_host.Sink.Errors);
    }

    [Theory]
    [InlineData(0.2f, 0.6f)]
    [InlineData(2.2f, 6.6f)]
    public void The_fog_mask_sits_on_the_head_toward_the_camera_and_scales_with_the_fog(float thickness, float scale)
    {
        _host.Player(new Vector3(3, -4, 0), thickness);
        var mask = _host.Runtime.CreateGameObject("Fog").AddComponent<FogMaskController>();
        _host.Step();
        // The scale is three times the thickness: 3 * 0.2 = 0.6 and 3 * 2.2 = 6.6.
        Assert.Equal(scale, mask.Transform.LocalScale.X, 4);
        Assert.Equal(scale, mask.Transform.LocalScale.Z, 4);
        // The offset of -0.5 on z is the same for both thicknesses, so it does not grow with the
        // fog.
        Assert.Equal(new Vector3(3, -4, -0.5f), mask.Transform.Position);
    }

    /// <summary>
    /// Counts the engine's enable and disable callbacks, which reveals an object that was switched
    /// off and on again between two checks; ActiveSelf alone would miss that.
    /// </summary>
    sealed class ActivityCounter : Component
    {
        public int Enables, Disables;

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }
}
