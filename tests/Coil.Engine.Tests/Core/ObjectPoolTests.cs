/*
 * Checks that a template which reuses its objects plays like one that makes new ones, apart from
 * the creation and destruction steps that a kept object does not hear. ProbeTemplate builds either
 * kind, and Play runs one seeded script with the chosen kind and returns its journal for
 * comparison. The other tests follow one object through destruction, waiting and reuse or a scene
 * switch, and one component through Retire and Restart. Destruction is carried out at the end of a
 * step, so an object waits in the pool only after the host has been stepped.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Engine.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>
    /// The last argument decides the kind: with null each object is made new, with a function
    /// objects are kept for reuse. That function clears the label left by the last use; the
    /// journal, tag and collider come from the build function and have to stay with the kept
    /// object.
    /// </summary>
    static Template<Probe> ProbeTemplate(List<string> journal, bool pooled) => new("probe", go =>
    {
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        go.Tag = "Pooled";
        var trigger = go.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        return p;
    }, pooled ? static p => p.Label = "" : null);

    /// <summary>
    /// A script of objects made and destroyed at random, beside objects that are never pooled and a moving body
    /// whose trigger contacts are reported: every step each component hears, and in what order, is the same
    /// whether the template's objects are reused or made new each time.
    /// </summary>
    [Fact]
    public void A_game_that_reuses_its_objects_plays_as_one_that_makes_new_ones()
    {
        // The steps that differ: a kept object is made once and never told it is destroyed.
        static bool Compared(string e) => e != "Awake" && !e.EndsWith("OnDestroy", StringComparison.Ordinal);
        var fresh = Play(pooled: false).Journal.FindAll(Compared);
        var (all, pool) = Play(pooled: true);
        var reused = all.FindAll(Compared);
        // Without these bounds the comparison would also pass if the pool handed out nothing but
        // new objects. The script asks for about 300 of them, 1.5 a frame on average over 200
        // frames.
        Assert.True(pool!.Reused > 50, $"{pool.Reused} reused");
        Assert.True(pool.Built < 60, $"{pool.Built} built");
        // Comparing entry by entry up to the shorter length lets a failure name the first
        // difference and the eight entries before it. The count check afterwards catches a journal
        // that merely stops early.
        for (int i = 0; i < Math.Min(fresh.Count, reused.Count); i++)
            Assert.True(fresh[i] == reused[i], $"entry {i}: {fresh[i]} / {reused[i]}, after {string.Join(", ", fresh.Skip(Math.Max(0, i - 8)).Take(8))}");
        Assert.Equal(fresh.Count, reused.Count);
    }

    static (List<string> Journal, ObjectPool<Probe>? Pool) Play(bool pooled)
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();
        var template = ProbeTemplate(journal, pooled);
        // The script has its own generator, apart from the runtime's Random, so births, places and
        // deaths stay the same in both runs even if the runtime's draws come to differ.
        var script = new GameRandom(7);
        var live = new List<Probe>();
        int made = 0;

        var mover = rt.CreateGameObject("mover");
        mover.AddComponent<Rigidbody2D>().IsKinematic = true;
        mover.AddComponent<CircleCollider2D>().Radius = 1.5f;
        var moverProbe = mover.AddComponent<Probe>();
        moverProbe.Journal = journal;
        moverProbe.Label = "mover";

        for (int frame = 0; frame < 200; frame++)
        {
            mover.Transform.Position = new Vector3(MathF.Cos(frame * 0.1f) * 6f, MathF.Sin(frame * 0.13f) * 6f, 0f);
            int births = script.IntInclusive(0, 3);
            for (int b = 0; b < births; b++)
            {
                var p = template.Instantiate(rt);
                // Labels number the births, not the objects, so a reused probe carries the same
                // label as the new one made at that point in the other run.
                p.Label = "#" + made;
                p.GameObject.Name = p.Label;
                p.Transform.Position = new Vector3(script.FloatInclusive(-8f, 8f), script.FloatInclusive(-8f, 8f), 0f);
                // What a new object's start draws, so that a start run out of turn changes what follows.
                p.OnStart = static q => q.Journal.Add(q.Label + ".draw " + q.Runtime.Random.IntInclusive(0, 999));
                made++;
                live.Add(p);
            }
            // At frames 5, 15, 25 and so on a component that is not pooled joins the update order.
            // A reused object that took its old place instead of a new one at the end would then
            // be stepped on the wrong side of it.
            if (frame % 10 == 5)
            {
                var late = rt.CreateGameObject("late" + frame).AddComponent<Probe>();
                late.Journal = journal;
                late.Label = "late" + frame;
            }
            // The limit keeps IntExclusive from picking out of an empty list. The draw is made
            // even when nothing is alive.
            int deaths = Math.Min(live.Count, script.IntInclusive(0, 3));
            for (int d = 0; d < deaths; d++)
            {
                int at = script.IntExclusive(0, live.Count);
                rt.Destroy(live[at].GameObject);
                // Destruction waits for the step, but the entry leaves the list now, so the same
                // object cannot be picked twice.
                live.RemoveAt(at);
            }
            // Look-ups are compared too: the count and the first match by tag must agree between
            // the runs in every frame.
            journal.Add($"frame {frame}: {rt.CountWithTag("Pooled")} tagged, first {rt.FindWithTag("Pooled")?.Name}");
            host.Step();
        }
        return (journal, pooled ? rt.PoolOf(template) : null);
    }

    [Fact]
    public void A_destroyed_object_waits_out_of_sight_and_comes_back_as_new()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();
        var template = ProbeTemplate(journal, pooled: true);
        var probe = template.Instantiate(rt);
        host.Step(2);
        journal.Clear();

        rt.Destroy(probe.GameObject);
        host.Step();
        var go = probe.GameObject;
        // The test still holds the object, but to the runtime it is dead: look-ups miss it even
        // with inactive ones included, and its collider has left physics.
        Assert.True(go.IsPooled);
        Assert.False(EngineObject.IsAlive(probe));
        Assert.False(EngineObject.IsAlive(go));
        Assert.Null(rt.FindWithTag("Pooled"));
        Assert.Equal(0, rt.CountWithTag("Pooled", includeInactive: true));
        Assert.Equal(0, rt.Physics2D.ColliderCount);
        // It heard what destruction says to a component that goes, but lives on.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable" }, journal);
        journal.Clear();
        // An old reference must not wake a waiting object: the call has no effect, and the next
        // step leaves the journal empty.
        go.SetActive(true);
        Assert.False(go.ActiveSelf);
        host.Step();
        Assert.Empty(journal);

        // The creation count must not move, which shows that Instantiate took the waiting object
        // and made nothing beside it.
        long created = rt.ObjectsCreated;
        var again = template.Instantiate(rt);
        Assert.Same(probe, again);
        Assert.Equal(created, rt.ObjectsCreated);
        Assert.True(EngineObject.IsAlive(again));
        Assert.Same(go, rt.FindWithTag("Pooled"));
        Assert.Equal(1, rt.Physics2D.ColliderCount);
        host.Step();
        // Awake is missing because the object was made only once, but Start is heard again ahead
        // of the first update.
        Assert.Equal(new[] { "OnEnable", "Start", "Update", "LateUpdate" }, journal);
    }

    [Fact]
    public void A_scene_switch_destroys_the_waiting_objects_for_good()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();
        var template = ProbeTemplate(journal, pooled: true);
        rt.Scenes.Register("Next", _ => { });
        var probe = template.Instantiate(rt);
        host.Step();
        rt.Destroy(probe.GameObject);
        host.Step();
        Assert.True(probe.GameObject.IsPooled);

        // OnDestroy, which the probe did not hear on entering the pool, reaches it now that the
        // switch ends it for good.
        host.LoadScene("Next");
        Assert.True(probe.IsDestroyed);
        Assert.Contains("OnDestroy", journal);
        // The template still works after the switch, but it has to build afresh, as a destroyed
        // object must not be handed out.
        var next = template.Instantiate(rt);
        Assert.NotSame(probe, next);
        Assert.True(EngineObject.IsAlive(next));
    }

    /// <summary>
    /// A retired component is left out of the frame, and a restarted one comes back as one just added would:
    /// started again, and stepped after a component added while it rested.
    /// </summary>
    [Fact]
    public void A_retired_component_rests_and_restarts_as_if_just_added()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();
        var go = rt.CreateGameObject("host");
        var resting = go.AddComponent<Probe>();
        resting.Journal = journal;
        resting.Label = "resting";
        host.Step();
        rt.Retire(resting);
        var later = rt.CreateGameObject("later").AddComponent<Probe>();
        later.Journal = journal;
        later.Label = "later";
        host.Step();
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "later.Update", "later.LateUpdate" }, journal);

        journal.Clear();
        // The resting probe was created first, yet it now updates after the later one, because
        // Restart puts it at the end of the order. It hears OnEnable and Start again, but not
        // Awake.
        rt.Restart(resting);
        host.Step();
        Assert.Equal(new[] { "resting.OnEnable", "resting.Start", "later.Update", "resting.Update", "later.LateUpdate", "resting.LateUpdate" }, journal);
    }
}
