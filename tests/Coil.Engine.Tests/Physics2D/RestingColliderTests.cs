using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Engine.Tests.Physics2D;

/// <summary>
/// A collider lying still keeps the shape and cells it was filed with; every way its shape can change between
/// steps must still be seen, in both directions, or a pellet is eaten where it no longer lies.
/// </summary>
public class RestingColliderTests
{
    sealed class Journal : Component
    {
        public int Enters, Stays, Exits;

        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    const float Dt = 1f / 60f;

    public static TheoryData<string> Changes => new() { "position", "scale", "radius", "offset", "parent moves", "box size" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_resting_trigger_that_changes_meets_the_body_and_leaves_it_again(string change)
    {
        var rt = new Runtime(seed: 1, log: Log.InMemory(out _));
        var probe = rt.CreateGameObject("probe");
        probe.AddComponent<CircleCollider2D>();
        probe.AddComponent<Rigidbody2D>().IsKinematic = true;
        var journal = probe.AddComponent<Journal>();

        var holder = rt.CreateGameObject("holder");
        var target = rt.CreateGameObject("target");
        target.Transform.SetParent(change == "parent moves" ? holder.Transform : null);
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        Collider2D collider = change == "box size" ? target.AddComponent<BoxCollider2D>() : target.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;

        // Long enough at rest for the kept shape to be the one in use.
        for (int i = 0; i < 3; i++) rt.Step(Dt);
        Assert.Equal(0, journal.Stays);

        Apply(change, rt, target, collider, holder, near: true);
        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal((1, 2, 0), (journal.Enters, journal.Stays, journal.Exits));

        Apply(change, rt, target, collider, holder, near: false);
        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal((1, 2, 1), (journal.Enters, journal.Stays, journal.Exits));
    }

    static void Apply(string change, Runtime rt, GameObject target, Collider2D collider, GameObject holder, bool near)
    {
        switch (change)
        {
            case "position": target.Transform.Position = new Vector3(near ? 0.8f : 5f, 0f, 0f); break;
            // Twelve times as large it spans more cells than the grid files, so it goes on the short list.
            case "scale": target.Transform.LocalScale = near ? new Vector3(12f, 12f, 1f) : Vector3.One; break;
            case "radius": ((CircleCollider2D)collider).Radius = near ? 5f : 0.5f; break;
            case "offset": collider.Offset = new Vector2(near ? -4.6f : 0f, 0f); break;
            case "parent moves": holder.Transform.Position = new Vector3(near ? -4.6f : 0f, 0f, 0f); break;
            case "box size": ((BoxCollider2D)collider).Size = near ? new Vector2(10f, 1f) : Vector2.One; break;
        }
    }

    [Fact]
    public void A_collider_back_under_an_id_that_held_another_shape_is_filed_where_it_lies()
    {
        var rt = new Runtime(seed: 1, log: Log.InMemory(out _));
        var probe = rt.CreateGameObject("probe");
        probe.AddComponent<CircleCollider2D>();
        probe.AddComponent<Rigidbody2D>().IsKinematic = true;
        var journal = probe.AddComponent<Journal>();
        // A second trigger on the probe's own object never reports, but its id was filed right on top of the probe.
        var ghost = probe.AddComponent<CircleCollider2D>();
        ghost.IsTrigger = true;
        var target = rt.CreateGameObject("target");
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        var collider = target.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        for (int i = 0; i < 3; i++) rt.Step(Dt);

        // Freed in this order, the ghost's id is the next one handed out: the target, unmoved, comes back under it.
        collider.Enabled = false;
        rt.DestroyImmediate(ghost);
        for (int i = 0; i < 3; i++) rt.Step(Dt);
        collider.Enabled = true;
        rt.Step(Dt);

        Assert.Equal((0, 0), (journal.Enters, journal.Stays));
        Assert.Equal(2, rt.Physics2D.ColliderCount);
    }
}
