/*
 * Casts rays at boxes and checks the hit or miss, the distance, the point and the face normal.
 * Build sets up a scene by name, so the theories can pair a scene with a length limit and a layer
 * mask, while the other tests place or change a box themselves. The host is never stepped: each
 * cast has to answer from the transforms, enabled states and layers as they are at that moment.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics3D;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Physics3D;

public class RaycastTests
{
    const float Inf = float.PositiveInfinity;
    const int All = PhysicsWorld3D.DefaultLayers;

    readonly HeadlessHost _host = new(log: Log.InMemory(out _));

    Runtime Runtime => _host.Runtime;

    /// <summary>
    /// The size is the collider's own, before any scaling by the transform; left out, it is a unit
    /// cube, whose faces lie 0.5 from its centre.
    /// </summary>
    BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0)
    {
        var go = Runtime.CreateGameObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    /// <summary>
    /// Fills the empty world of the current test. Callers depend on the names given here, since a
    /// hit is checked by the object's name.
    /// </summary>
    void Build(string scene)
    {
        switch (scene)
        {
            case "unit box ahead":
                // The front face is at 5 − 0.5 = 4.5. A limit of 4.5 therefore just reaches it and
                // 4.49 does not.
                Box("box", new Vector3(0, 0, 5));
                break;
            case "box on layer 3":
                Box("box", new Vector3(0, 0, 5), layer: 3);
                break;
            case "far one made first":
                // Creation order runs against distance here, so returning the first collider that
                // is hit would give the wrong box.
                Box("far", new Vector3(0, 0, 10));
                Box("near", new Vector3(0, 0, 5));
                break;
            case "box behind":
                Box("box", new Vector3(0, 0, -5));
                break;
            case "box beside":
                // Spans x from 2.5 to 3.5, clear of the ray at x = 0.
                Box("box", new Vector3(3, 0, 5));
                break;
            case "origin inside":
                // Spans −1 to 1 on each axis, so the ray starts within it and only leaves through
                // a face. As entering is what counts, the case expects a miss.
                Box("box", Vector3.Zero, new Vector3(2, 2, 2));
                break;
            case "turned 45 degrees":
                // Its front corner (0, 0, 4.293) points at the origin; the ray, 0.25 to the right, meets the face
                // between that corner and the right one (0.707, 0, 5), on the line z = 4.293 + x.
                Box("box", new Vector3(0, 0, 5)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                break;
            case "stretched along x":
                // Only its scale brings it under the ray: from x = −0.5 to 4.5.
                Box("box", new Vector3(2, 0, 5)).Transform.LocalScale = new Vector3(5, 1, 1);
                break;
            case "offset centre, scaled parent":
                var parent = Runtime.CreateGameObject("parent");
                parent.Transform.LocalScale = new Vector3(1, 1, 2);
                var child = parent.CreateChild("box");
                var box = child.AddComponent<BoxCollider>();
                box.Center = new Vector3(0, 0, 3); // world centre z = 6, half depth 1
                break;
            case "flat panel":
                // Has no depth, so both faces lie at z = 3, and a test for overlap along z has to
                // accept an interval of zero length.
                Box("box", new Vector3(0, 0, 3), new Vector3(2, 2, 0));
                break;
            case "disabled collider":
                Box("box", new Vector3(0, 0, 5)).Enabled = false;
                break;
            case "inactive object":
                Box("box", new Vector3(0, 0, 5)).GameObject.SetActive(false);
                break;
            default:
                // A mistyped scene name must fail loudly; an empty world would let the cases that
                // expect a miss pass.
                throw new ArgumentException(scene);
        }
    }

    // A ray from the origin along +z (0.25 to the right for the turned box). Distances are to the face entered;
    // the length limit includes its end.
    [Theory]
    [InlineData("unit box ahead", Inf, All, "box", 4.5f)]
    [InlineData("unit box ahead", 4.5f, All, "box", 4.5f)]
    [InlineData("unit box ahead", 4.49f, All, "", 0f)]
    [InlineData("unit box ahead", 0f, All, "", 0f)]
    [InlineData("box on layer 3", Inf, 1 << 3, "box", 4.5f)]
    [InlineData("box on layer 3", Inf, ~(1 << 3), "", 0f)]
    [InlineData("far one made first", Inf, All, "near", 4.5f)]
    [InlineData("box behind", Inf, All, "", 0f)]
    [InlineData("box beside", Inf, All, "", 0f)]
    [InlineData("origin inside", Inf, All, "", 0f)]
    [InlineData("turned 45 degrees", Inf, All, "box", 4.5429f)]
    [InlineData("stretched along x", Inf, All, "box", 4.5f)]
    [InlineData("offset centre, scaled parent", Inf, All, "box", 5f)]
    [InlineData("flat panel", Inf, All, "box", 3f)]
    [InlineData("disabled collider", Inf, All, "", 0f)]
    [InlineData("inactive object", Inf, All, "", 0f)]
    public void The_ray_finds_the_nearest_box_within_its_length_and_layers(string scene, float maxDistance, int mask, string expected, float distance)
    {
        Build(scene);
        // Starting 0.25 to the side avoids the corner, where two faces meet and the normal would
        // be ambiguous. The distance is then 4.293 + 0.25 = 4.543.
        var origin = scene == "turned 45 degrees" ? new Vector3(0.25f, 0, 0) : Vector3.Zero;
        var ray = new Ray(origin, Vector3.UnitZ);

        bool hit = Runtime.Physics3D.Raycast(ray, maxDistance, mask, out var h);

        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        // Only z needs comparing, as the ray runs along it.
        Assert.Equal(ray.GetPoint(distance).Z, h.Point.Z, 3);
    }

    /// <summary>
    /// Normals point out of the box, against the ray. The turned face rises along (1, 0, 1), so its
    /// outward normal is (1, 0, −1) divided by √2, which gives the 0.7071 values.
    /// </summary>
    [Theory]
    [InlineData("unit box ahead", 0f, 0f, -1f)]
    [InlineData("turned 45 degrees", 0.7071f, 0f, -0.7071f)]
    [InlineData("flat panel", 0f, 0f, -1f)]
    public void The_normal_is_the_outward_normal_of_the_face_entered(string scene, float nx, float ny, float nz)
    {
        Build(scene);
        var origin = scene == "turned 45 degrees" ? new Vector3(0.25f, 0, 0) : Vector3.Zero;

        Assert.True(Runtime.Physics3D.Raycast(new Ray(origin, Vector3.UnitZ), out var h));

        Assert.Equal(nx, h.Normal.X, 3);
        Assert.Equal(ny, h.Normal.Y, 3);
        Assert.Equal(nz, h.Normal.Z, 3);
    }

    [Fact]
    public void A_flat_panel_is_hit_from_behind_too()
    {
        Build("flat panel");

        Assert.True(Runtime.Physics3D.Raycast(new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), out var h));

        // From z = 10 back to the panel at 3 is 7, and the normal now points to +z: it follows the
        // side the ray comes from.
        Assert.Equal(7f, h.Distance, 3);
        Assert.Equal(1f, h.Normal.Z, 3);
    }

    [Fact]
    public void A_box_moved_this_frame_is_seen_where_it_is_now_and_a_destroyed_one_not_at_all()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // Moved after the collider was added, with no step before the cast. The front face goes
        // from 4.5 to 7.5, so an answer of 4.5 would mean old bounds were used.
        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Runtime.Physics3D.Raycast(ray, out var h));
        Assert.Equal(7.5f, h.Distance, 3);

        Runtime.DestroyImmediate(box.GameObject);
        Assert.False(Runtime.Physics3D.Raycast(ray, out _));
        // The list is checked too, since a destroyed collider could be skipped by the cast and yet
        // stay registered.
        Assert.Empty(Runtime.Physics3D.Colliders);
    }

    [Fact]
    public void A_collider_turned_back_on_takes_part_again()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        box.GameObject.SetActive(false);
        box.GameObject.SetActive(true);

        Assert.True(Runtime.Physics3D.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        // Turning the object off and on must leave one entry; registering it again without
        // removing the first would give two.
        Assert.Single(Runtime.Physics3D.Colliders);
    }
}
