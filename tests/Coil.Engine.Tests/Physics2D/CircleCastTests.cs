using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Engine.Tests.Physics2D;

public class CircleCastTests
{
    readonly HeadlessHost _host = new(log: Log.InMemory(out _));
    readonly List<RaycastHit2D> _hits = new();

    Collider2D AddCircle(string name, float x, float y, float r)
    {
        var go = _host.Runtime.CreateGameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = true;
        return c;
    }

    Collider2D AddBox(string name, float x, float y, float w, float h)
    {
        var go = _host.Runtime.CreateGameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = true;
        return c;
    }

    // A circle of radius 1 swept from the origin along +x with no limit: the distance travelled at first touch
    // and the contact point on the other shape's surface.
    [Theory]
    [InlineData(5f, 0f, 1f, 3f, 4f, 0f)]      // head-on: the centres are 2 apart at touch
    [InlineData(5f, 1.5f, 0.5f, 5f, 5f, 1f)]  // grazing from the side: touch straight below its centre
    public void A_swept_circle_meets_a_circle_at_the_right_distance_and_point(float x, float y, float r, float distance, float px, float py)
    {
        AddCircle("s", x, y, r);
        AssertSingleHit(distance, px, py);
    }

    [Theory]
    [InlineData(6f, 0f, 2f, 2f, 4f, 5f, 0f)]    // a flat face
    [InlineData(6f, 1.5f, 2f, 1f, 5f, 5f, 1f)]  // the corner (5, 1), touched when the circle's centre is at (5, 0)
    public void A_swept_circle_meets_a_box_at_the_right_distance_and_point(float x, float y, float w, float h, float distance, float px, float py)
    {
        AddBox("s", x, y, w, h);
        AssertSingleHit(distance, px, py);
    }

    void AssertSingleHit(float distance, float px, float py)
    {
        _host.Step();
        Assert.Equal(1, _host.Runtime.Physics2D.CircleCastAll(Vector2.Zero, 1f, Vector2.UnitX, float.PositiveInfinity, _hits));
        Assert.Equal(distance, _hits[0].Distance, 3);
        Assert.Equal(px, _hits[0].Point.X, 3);
        Assert.Equal(py, _hits[0].Point.Y, 3);
    }

    [Fact]
    public void Hits_come_nearest_first_with_start_overlaps_at_distance_zero_and_misses_left_out()
    {
        var far = AddCircle("far", 20, 0, 1);
        var near = AddCircle("near", 8, 0, 1);
        var start = AddCircle("start", 0.5f, 0, 1);
        AddCircle("behind", -5, 0, 1);
        AddCircle("aside", 10, 4, 1);
        var box = AddBox("box", 14, 1.8f, 2, 2); // reached at its corner (13, 0.8)
        _host.Step();

        _host.Runtime.Physics2D.CircleCastAll(Vector2.Zero, 1f, new Vector2(3, 0), float.PositiveInfinity, _hits);
        Assert.Equal(new[] { start, near, box, far }, _hits.Select(h => h.Collider));
        Assert.Equal(0f, _hits[0].Distance);
        Assert.Equal(new Vector2(0, 0), _hits[0].Point); // the origin lies inside the shape

        _host.Runtime.Physics2D.CircleCastAll(Vector2.Zero, 1f, Vector2.UnitX, 10f, _hits);
        Assert.Equal(new[] { start, near }, _hits.Select(h => h.Collider));
    }

    [Fact]
    public void A_collider_added_since_the_last_step_and_one_far_across_the_grid_are_found()
    {
        AddCircle("old", 30, 0, 0.5f);
        _host.Step();
        var fresh = AddCircle("fresh", 60, 0.2f, 0.5f);
        int n = _host.Runtime.Physics2D.CircleCastAll(new Vector2(-40, 0), 0.25f, Vector2.UnitX, float.PositiveInfinity, _hits);
        Assert.Equal(2, n);
        Assert.Same(fresh, _hits[1].Collider);
    }

    // Between steps, what joined is looked at apart from the grid; a sweep that ignores every layer among it
    // passes it by, so a joiner that takes up a swept layer (here or by a later change) must still be met.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Joiners_since_the_last_step_are_found_by_the_layers_they_are_on_now(bool sweptLayer, bool changedAfterJoining)
    {
        AddCircle("old", 30, 0, 0.5f).GameObject.Layer = 2;
        _host.Step();
        var ignored = AddCircle("ignored", 10, 0, 0.5f);
        ignored.GameObject.Layer = 2;
        var fresh = AddCircle("fresh", 20, 0, 0.5f);
        fresh.GameObject.Layer = sweptLayer ? 4 : 2;
        if (changedAfterJoining) fresh.GameObject.Layer = 4;
        bool seen = sweptLayer || changedAfterJoining;

        int n = _host.Runtime.Physics2D.CircleCastAll(Vector2.Zero, 0.25f, Vector2.UnitX, float.PositiveInfinity, _hits, layerMask: 1 << 4);
        Assert.Equal(seen ? 1 : 0, n);
        if (seen) Assert.Same(fresh, _hits[0].Collider);
        bool found = _host.Runtime.Physics2D.CircleCastFirst(Vector2.Zero, 0.25f, Vector2.UnitX, float.PositiveInfinity, _ => true, out var first, layerMask: 1 << 4);
        Assert.Equal(seen, found);
        if (seen) Assert.Equal(19.25f, first.Distance, 3);
    }

    [Fact]
    public void Layer_masks_and_disabled_colliders_filter_hits()
    {
        var a = AddCircle("a", 5, 0, 1);
        var b = AddCircle("b", 8, 0, 1);
        b.GameObject.Layer = 5;
        var c = AddCircle("c", 11, 0, 1);
        _host.Step();
        c.Enabled = false;
        _host.Runtime.Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, _hits, layerMask: ~(1 << 5));
        Assert.Equal(new[] { a }, _hits.Select(h => h.Collider));
    }

    [Fact]
    public void A_layer_left_out_of_the_mask_is_skipped_even_in_buckets_it_shares()
    {
        var hidden = AddCircle("hidden", 5, 0, 1);
        hidden.GameObject.Layer = 7;
        var shown = AddCircle("shown", 5.5f, 0, 1);
        _host.Step();
        _host.Runtime.Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, _hits, ~(1 << 7));
        Assert.Equal(new[] { shown }, _hits.Select(h => h.Collider));
        _host.Runtime.Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, _hits);
        Assert.Equal(new[] { hidden, shown }, _hits.Select(h => h.Collider));
    }

    // The yes/no cast must answer exactly what the full list says, wherever a collider is kept: filed in the grid,
    // joined since the last step, too large for the grid, on a layer left out, or switched off.
    [Theory]
    [InlineData(1, 0f, 0f)]         // an overlap test (no length), as a spawn check asks it
    [InlineData(2, 6f, 0f)]         // a short sweep
    [InlineData(3, float.PositiveInfinity, 0.5f)] // an endless one, with some colliders switched off
    public void The_yes_or_no_cast_agrees_with_the_full_list(int seed, float distance, float disabledShare)
    {
        var random = new Random(seed);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < 300; i++)
        {
            float x = random.NextSingle() * 80 - 40, y = random.NextSingle() * 80 - 40;
            var c = random.Next(2) == 0 ? AddCircle($"c{i}", x, y, 0.2f + random.NextSingle()) : AddBox($"b{i}", x, y, 0.3f + random.NextSingle() * 2, 0.3f + random.NextSingle() * 2);
            c.GameObject.Layer = random.Next(4);
            colliders.Add(c);
            if (i == 200) _host.Step(); // the rest join after the grid was built
        }
        var wide = AddBox("wide", 0, 30, 70, 1.5f);
        colliders.Add(wide);
        foreach (var c in colliders)
            if (random.NextSingle() < disabledShare) c.Enabled = false;
        var physics = _host.Runtime.Physics2D;
        int yes = 0;
        for (int q = 0; q < 400; q++)
        {
            var origin = new Vector2(random.NextSingle() * 90 - 45, random.NextSingle() * 90 - 45);
            float radius = 0.25f + random.NextSingle() * 4;
            var direction = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            int mask = random.Next(1, 16);
            // Every third collider refused, so that casts meet refused ones before or instead of taken ones.
            Predicate<Collider2D> accept = c => c.Id % 3 != 0;
            physics.CircleCastAll(origin, radius, direction, distance, _hits, mask);
            bool expected = _hits.Exists(h => accept(h.Collider));
            Assert.Equal(expected, physics.CircleCastAny(origin, radius, direction, distance, accept, mask));
            if (expected) yes++;
        }
        // Both answers come up often enough for the comparison to mean something.
        Assert.InRange(yes, 40, 360);
    }
    // The first-hit cast walks its path a stretch at a time and passes over the cells an earlier stretch walked; it
    // must still give exactly the hit the full list puts first among those taken, along any heading (level, upright,
    // diagonal or any other), through sparse and crowded fields, after colliders moved a little since the step, and
    // with a refused collider named to be passed by.
    [Theory]
    [InlineData(4, 60, 0f, 7)]     // sparse, most refused: long walks of many stretches
    [InlineData(5, 500, 0f, 3)]    // crowded
    [InlineData(6, 200, 0.4f, 3)]  // moved since the grid was built, within what the grid allows for
    public void The_first_hit_cast_agrees_with_the_full_list(int seed, int count, float moved, int refuseEvery)
    {
        var random = new Random(seed);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < count; i++)
        {
            float x = random.NextSingle() * 100 - 50, y = random.NextSingle() * 100 - 50;
            var c = random.Next(2) == 0 ? AddCircle($"c{i}", x, y, 0.2f + random.NextSingle()) : AddBox($"b{i}", x, y, 0.3f + random.NextSingle() * 6, 0.3f + random.NextSingle() * 6);
            c.GameObject.Layer = random.Next(3);
            colliders.Add(c);
        }
        _host.Step();
        foreach (var c in colliders)
        {
            float angle = random.NextSingle() * MathF.Tau;
            c.Transform.Position += new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (moved * random.NextSingle());
        }
        var physics = _host.Runtime.Physics2D;
        Vector2[] headings = { Vector2.UnitX, -Vector2.UnitY, new(1f, 1f), new(-1f, 1f), new(1f, 1e-7f) };
        int found = 0, far = 0;
        for (int q = 0; q < 600; q++)
        {
            var origin = new Vector2(random.NextSingle() * 110 - 55, random.NextSingle() * 110 - 55);
            float radius = 0.1f + random.NextSingle() * 4;
            var direction = q % 3 == 0 ? headings[q / 3 % headings.Length] : new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            int mask = random.Next(1, 8);
            Predicate<Collider2D> accept = c => c.Id % refuseEvery != 0;
            physics.CircleCastAll(origin, radius, direction, float.PositiveInfinity, _hits, mask);
            int first = _hits.FindIndex(h => accept(h.Collider));
            // Now and then one the filter refuses is named to be passed by, as a snake names its own body.
            var refused = colliders[q % colliders.Count];
            bool hit = physics.CircleCastFirst(origin, radius, direction, float.PositiveInfinity, accept, out var firstHit, mask, accept(refused) ? null : refused);
            Assert.Equal(first >= 0, hit);
            if (!hit) continue;
            Assert.Equal(_hits[first], firstHit);
            found++;
            if (firstHit.Distance > 12f) far++;
        }
        // Hits both near and many stretches away, so that the walk's later stretches are what is compared.
        Assert.InRange(found, 100, 590);
        Assert.True(far > 10, $"{far} far hits");
    }
}
