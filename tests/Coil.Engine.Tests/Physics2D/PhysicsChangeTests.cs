/*
 * Changes layers, bodies and object lifetimes around calls to Step, then checks that cast queries,
 * stay reports and object look-ups give the new state. The physics tests start from World, which
 * places one trigger circle five units along x, and add what else they need. In the layer and body
 * tests a step comes before the change, so there is already a stepped state for the change to
 * replace. Each test has its own Runtime.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Engine.Tests.Physics2D;

/// <summary>What the physics keeps between steps must follow changes made between them.</summary>
public class PhysicsChangeTests
{
    sealed class Counter : Component
    {
        public int Stays;

        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
    }

    static (Runtime Rt, CircleCollider2D Circle) World()
    {
        var rt = new Runtime(seed: 1, log: Log.InMemory(out _));
        var target = rt.CreateGameObject("target");
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        var circle = target.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        return (rt, circle);
    }

    [Fact]
    public void A_query_sees_a_layer_change_made_after_the_step()
    {
        var (rt, circle) = World();
        rt.Step(1f / 60f);
        var hits = new List<RaycastHit2D>();
        // The mask holds one bit per layer, and a fresh object answers to bit 0. The layer change
        // below comes with no step in between, so the query itself must notice it.
        Assert.Equal(1, rt.Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, hits, 1 << 0));
        circle.GameObject.Layer = 4;
        Assert.Equal(0, rt.Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, hits, 1 << 0));
        Assert.Equal(1, rt.Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, hits, 1 << 4));
        Assert.True(rt.Physics2D.CircleCastFirst(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, _ => true, out var hit, 1 << 4));
        // Surfaces meet when the centres are 0.5 + 0.5 apart, so the cast circle travels 5 − 1 =
        // 4.
        Assert.Equal(4.5f - 0.5f, hit.Distance, 4);
    }

    [Fact]
    public void The_first_hit_query_passes_over_what_it_refuses()
    {
        var (rt, near) = World();
        var far = rt.CreateGameObject("far");
        far.Transform.Position = new Vector3(9f, 0f, 0f);
        far.AddComponent<CircleCollider2D>().IsTrigger = true;
        rt.Step(1f / 60f);
        // The near circle is met first, at 4, but the filter refuses it; the query must go on to
        // the far one rather than give up.
        Assert.True(rt.Physics2D.CircleCastFirst(Vector2.Zero, 0.5f, Vector2.UnitX, float.PositiveInfinity, c => c.GameObject != near.GameObject, out var hit));
        Assert.Equal("far", hit.Collider.GameObject.Name);
        // A limit of 3 ends short of the near circle at 4, so even a filter that accepts
        // everything finds nothing.
        Assert.False(rt.Physics2D.CircleCastFirst(Vector2.Zero, 0.5f, Vector2.UnitX, 3f, _ => true, out _));
    }

    [Fact]
    public void Contacts_follow_a_rigid_body_coming_and_going()
    {
        var (rt, circle) = World();
        var mover = rt.CreateGameObject("mover");
        // Centres 0.5 apart with radii of 0.5 overlap throughout, so only the body decides whether
        // a stay is counted.
        mover.Transform.Position = new Vector3(5.5f, 0f, 0f);
        mover.AddComponent<CircleCollider2D>();
        var counter = mover.AddComponent<Counter>();
        rt.Step(1f / 60f);
        Assert.Equal(0, counter.Stays); // no body on either side
        var body = mover.AddComponent<Rigidbody2D>();
        rt.Step(1f / 60f);
        Assert.Equal(1, counter.Stays);
        body.Enabled = false;
        rt.Step(1f / 60f);
        Assert.Equal(1, counter.Stays);
        body.Enabled = true;
        rt.Step(1f / 60f);
        // The step just before raised the count to 2; with the body gone the next one must add
        // nothing.
        rt.DestroyImmediate(body);
        rt.Step(1f / 60f);
        Assert.Equal(2, counter.Stays);
        Assert.True(EngineObject.IsAlive(circle));
    }

    [Fact]
    public void Destroyed_objects_leave_the_object_list_and_tag_look_ups()
    {
        var rt = new Runtime(seed: 1, log: Log.InMemory(out _));
        var keep = rt.CreateGameObject("keep");
        keep.Tag = "Food";
        for (int i = 0; i < 20; i++)
        {
            var go = rt.CreateGameObject("gone");
            go.Tag = "Food";
            rt.Destroy(go);
        }
        rt.Step(1f / 60f);
        Assert.Equal(1, rt.CountWithTag("Food"));
        Assert.Same(keep, rt.FindWithTag("Food"));
        Assert.Equal(new[] { keep }, rt.Objects);
    }
}
