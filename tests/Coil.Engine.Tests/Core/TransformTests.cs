/*
 * Checks the rotation helpers of MathUtil and the conversion between world and local space in
 * Transform. The expected values are worked out by hand and compared within a small distance,
 * except where a result must be exactly equal: a turn that reaches its target, and the batch
 * conversion against the single-point one. Objects are only placed and parented, never stepped, so
 * transforms must give current values as soon as they are set.
 */
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each direction has length one (0.6² + 0.8² = 1), because it is compared directly with a
    /// turned unit vector.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    [InlineData(0.6, -0.8)]
    public void LookRotation_points_forward_along_the_direction_with_up_into_the_screen(float x, float y)
    {
        var q = MathUtil.LookRotation(new Vector3(x, y, 0), new Vector3(0, 0, -1));
        // Forward is the local +Z axis and up the local +Y axis; checking both also pins the roll
        // about the direction.
        Near(new Vector3(x, y, 0), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_lands_on_the_target()
    {
        var up = new Vector3(0, 0, -1);
        var from = MathUtil.LookRotation(Vector3.UnitX, up);
        var to = MathUtil.LookRotation(Vector3.UnitY, up);
        // The two rotations are 90° apart: a step of 30° stops on the way, while one of 120° would
        // overshoot and must return the target itself.
        var step = MathUtil.RotateTowards(from, to, 30f);
        Assert.Equal(30f, MathUtil.Angle(from, step), 2);
        Assert.Equal(to, MathUtil.RotateTowards(from, to, 120f));
    }

    [Fact]
    public void World_and_local_points_round_trip_through_a_parent_chain()
    {
        var rt = new Runtime(log: Log.InMemory(out _));
        var parent = rt.CreateGameObject("p").Transform;
        parent.LocalPosition = new Vector3(2, 3, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var child = rt.CreateGameObject("c").Transform;
        // Keeps the local values instead of the world pose, so the local position set next is read
        // in the parent's frame.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(2, 5, 0), child.Position); // (1,0) scaled by 2, turned 90°, moved by (2,3)
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // Without the argument the world position is kept, so leaving the parent must not move the
        // child.
        child.SetParent(null);
        Near(new Vector3(2, 5, 0), child.Position);
    }
    // Many points of one body go through the same frame: the shortcut must give exactly what the point-by-point
    // form gives, with and without a parent, with a scale of zero on one axis.
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 0f)]
    [InlineData(true, 2.5f)]
    public void World_to_local_for_many_points_is_exactly_the_inverse_transform(bool parented, float scaleY)
    {
        var rt = new Runtime(log: Log.InMemory(out _));
        var go = rt.CreateGameObject("body");
        go.Transform.Position = new Vector3(3.25f, -7.5f, 0.1f);
        go.Transform.Rotation = MathUtil.LookRotation(new Vector3(0.6f, -0.8f, 0f), new Vector3(0, 0, -1));
        go.Transform.LocalScale = new Vector3(1.5f, scaleY, 1f);
        if (parented)
        {
            var parent = rt.CreateGameObject("parent");
            parent.Transform.Position = new Vector3(-2f, 1f, 0f);
            parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
            // Keeps the world position, so the body's local values are recomputed against the
            // turned parent.
            go.Transform.SetParent(parent.Transform);
        }
        // Taken once, after pose, scale and parent are final, and then used for all 200 points.
        var toLocal = go.Transform.GetWorldToLocal();
        // A fixed seed gives the same points on each run, so a failure can be repeated.
        var random = new System.Random(5);
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector3((float)(random.NextDouble() * 60 - 30), (float)(random.NextDouble() * 60 - 30), 0f);
            Assert.Equal(go.Transform.InverseTransformPoint(p), toLocal.Apply(p));
        }
    }
}
