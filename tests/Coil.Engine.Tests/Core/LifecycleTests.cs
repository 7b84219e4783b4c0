/*
 * Pins down when components hear their lifecycle steps, from creation and start through the frame
 * steps to destruction and quitting. The tests build objects on a fresh runtime, step it a set
 * number of frames and compare a Probe's Journal, the ordered list of the steps it heard, with the
 * expected one. The OnStart and OnUpdate hooks let a test act from inside a frame. Where several
 * probes share one journal, a Label on each shows the order among them.
 */
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public class LifecycleTests
{
    static HeadlessHost NewHost(out MemoryLogSink log) => new(seed: 1, log: Log.InMemory(out log));

    [Fact]
    public void Template_runs_creation_inside_instantiate_then_start_before_first_update()
    {
        var host = NewHost(out _);
        var journal = new List<string>();
        var template = new Template<Probe>("thing", go =>
        {
            var p = go.AddComponent<Probe>();
            p.Journal = journal;
            // This entry is written after AddComponent yet expected ahead of "Awake": Awake is
            // held back until the build function has returned, so a component can be set up before
            // it hears anything.
            journal.Add("build");
            return p;
        });

        var probe = template.Instantiate(host.Runtime);
        journal.Add("returned");
        Assert.Equal(LifecycleState.Created, probe.State);

        host.Step(2);
        Assert.Equal(
            new[] { "build", "Awake", "OnEnable", "returned", "Start", "Update", "LateUpdate", "Update", "LateUpdate" },
            journal);
    }

    [Fact]
    public void Destroy_is_carried_out_at_the_end_of_the_frame_and_immediate_destroy_at_once()
    {
        var host = NewHost(out _);
        var rt = host.Runtime;
        var a = rt.CreateGameObject("a").AddComponent<Probe>();
        var b = rt.CreateGameObject("b").AddComponent<Probe>();
        host.Step();
        // The probe destroys its own object during its update and must still hear LateUpdate in
        // that frame, because Destroy waits for the frame's end.
        a.OnUpdate = p => p.Runtime.Destroy(p.GameObject);
        a.Journal.Clear();

        host.Step();
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, a.Journal);
        Assert.True(a.GameObject.IsDestroyed);
        Assert.Null(rt.Find("a"));

        // Immediate destruction is complete when the call returns, so the state is checked with no
        // step in between.
        rt.DestroyImmediate(b.GameObject);
        Assert.Equal(LifecycleState.Destroyed, b.State);
        Assert.False(EngineObject.IsAlive(b));
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_their_steps_run()
    {
        var host = NewHost(out _);
        var rt = host.Runtime;
        var parent = rt.CreateGameObject("parent");
        var child = parent.CreateChild("child").AddComponent<Probe>();
        // Only the parent is named for destruction; the child must hear OnDestroy itself, not just
        // vanish.
        rt.Destroy(parent);
        host.Step();
        Assert.Contains("OnDestroy", child.Journal);
        Assert.True(child.GameObject.IsDestroyed);
    }

    [Fact]
    public void Disabling_and_deactivating_run_the_enable_steps_and_stop_updates()
    {
        var host = NewHost(out _);
        var go = host.Runtime.CreateGameObject("x");
        var p = go.AddComponent<Probe>();
        host.Step();
        p.Journal.Clear();

        // The probe is switched off by its own flag and then by its object, yet one OnDisable is
        // expected: the steps follow the combined state, enabled and active, which changes only
        // twice here. Start is not repeated when the probe comes back.
        p.Enabled = false;
        host.Step();
        go.SetActive(false);
        p.Enabled = true; // still inactive: no enable step yet
        host.Step();
        go.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate" }, p.Journal);
    }

    [Fact]
    public void Switched_off_components_are_passed_over_every_frame_also_after_the_dead_are_swept_out()
    {
        var rt = new Runtime(seed: 1, log: Log.InMemory(out _));
        var journal = new List<string>();
        var probes = new List<Probe>();
        // All forty probes write to one journal, so its order is also their update order.
        for (int i = 0; i < 40; i++)
        {
            var p = rt.CreateGameObject("p" + i).AddComponent<Probe>();
            p.Label = "p" + i;
            p.Journal = journal;
            probes.Add(p);
        }
        // The first switches the second off in its own step: the second must miss this very frame.
        probes[0].OnUpdate = _ => probes[1].Enabled = false;
        rt.Step(1f / 60f);
        Assert.DoesNotContain("p1.Update", journal);

        // Enough of them die for the lists to be swept; every place shifts, and each must keep its own state.
        for (int i = 2; i < 30; i++) rt.DestroyImmediate(probes[i].GameObject);
        // Of 40 probes 28 have died, leaving p0, p1 and p30 to p39. With p1 disabled and p31 on an
        // inactive object, ten of those twelve still update.
        probes[31].GameObject.SetActive(false);
        // Without its hook p0 no longer switches p1 off, so p1 can stay enabled further down.
        probes[0].OnUpdate = null;
        rt.Step(1f / 60f);
        journal.Clear();
        rt.Step(1f / 60f);
        var updated = journal.Where(j => j.EndsWith(".Update")).ToList();
        Assert.Equal(new[] { "p0", "p30", "p32", "p33", "p34", "p35", "p36", "p37", "p38", "p39" }.Select(l => l + ".Update"), updated);
        Assert.Equal(10, journal.Count(j => j.EndsWith(".LateUpdate")));

        // One comes back by its own flag and the other by its object's, which brings the count
        // from 10 to 12 in the next step.
        probes[1].Enabled = true;
        probes[31].GameObject.SetActive(true);
        journal.Clear();
        rt.Step(1f / 60f);
        Assert.Equal(12, journal.Count(j => j.EndsWith(".Update")));
        Assert.Contains("p1.Update", journal);
        Assert.Contains("p31.LateUpdate", journal);
    }

    [Fact]
    public void A_component_disabled_at_creation_starts_when_first_enabled()
    {
        var host = NewHost(out _);
        var template = new Template<Probe>("t", go =>
        {
            var p = go.AddComponent<Probe>();
            // Set inside the build function, the flag is down before the first enable step, so
            // neither OnEnable nor Start is heard while Awake still runs. Start is put off, not
            // lost: it follows the first OnEnable.
            p.Enabled = false;
            return p;
        });
        var probe = template.Instantiate(host.Runtime);
        host.Step(2);
        Assert.Equal(new[] { "Awake" }, probe.Journal);
        probe.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, probe.Journal);
    }

    [Fact]
    public void A_step_that_throws_is_logged_once_and_the_frame_goes_on()
    {
        var host = NewHost(out var log);
        var bad = host.Runtime.CreateGameObject("bad").AddComponent<Probe>();
        var good = host.Runtime.CreateGameObject("good").AddComponent<Probe>();
        // The hook throws in both frames and each throw gives one log entry, hence two errors. The
        // failing component is not dropped: it still hears LateUpdate in both frames, and the
        // other probe still updates.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");

        host.Step(2);

        var errors = log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Probe.Update on \"bad\" failed: InvalidOperationException: boom", e));
        Assert.Equal(2, good.Journal.Count(s => s == "Update"));
        Assert.Equal(2, bad.Journal.Count(s => s == "LateUpdate"));
    }

    [Fact]
    public void Objects_created_during_start_start_in_the_same_frame()
    {
        var host = NewHost(out _);
        var rt = host.Runtime;
        Probe? spawned = null;
        var spawner = rt.CreateGameObject("spawner").AddComponent<Probe>();
        // The spawned probe appears while starts are being run, so it is started in the same frame
        // and then takes part in the rest of it.
        spawner.OnStart = p => spawned = p.Runtime.CreateGameObject("spawned").AddComponent<Probe>();
        host.Step();
        Assert.NotNull(spawned);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, spawned!.Journal);
    }

    [Fact]
    public void Objects_created_during_update_begin_on_the_next_frame()
    {
        var host = NewHost(out _);
        var rt = host.Runtime;
        Probe? spawned = null;
        var spawner = rt.CreateGameObject("spawner").AddComponent<Probe>();
        // The hook runs in both frames; ??= makes it spawn once, so the second check looks at the
        // same probe as the first.
        spawner.OnUpdate = p => spawned ??= p.Runtime.CreateGameObject("spawned").AddComponent<Probe>();
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable" }, spawned!.Journal); // no after-all-frame step before its start
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, spawned.Journal);
    }

    [Fact]
    public void Look_ups_by_tag_name_and_type_see_only_active_live_objects()
    {
        var host = NewHost(out _);
        var rt = host.Runtime;
        var a = rt.CreateGameObject("a");
        a.Tag = "Food";
        var b = rt.CreateGameObject("b");
        b.Tag = "Food";
        b.AddComponent<Probe>();
        var c = rt.CreateGameObject("c");
        c.Tag = "Food";
        // This object has the tag and a name of its own but is inactive, so the searches must pass
        // over it.
        c.SetActive(false);

        var found = new List<GameObject>();
        rt.FindGameObjectsWithTag("Food", found);
        Assert.Equal(new[] { a, b }, found);
        Assert.Same(a, rt.FindWithTag("Food"));
        Assert.Equal(2, rt.CountWithTag("Food"));
        Assert.Same(b, rt.Find("b"));
        Assert.Null(rt.Find("c"));
        Assert.Same(b.GetComponent<Probe>(), rt.FindObjectOfType<Probe>());

        // Tag look-ups follow a tag changed after creation: the first match moves from a to b.
        // Once b is destroyed only the inactive c has the tag, so the result is null.
        a.Tag = "Other";
        Assert.Same(b, rt.FindWithTag("Food"));
        rt.DestroyImmediate(b);
        Assert.Null(rt.FindWithTag("Food"));
    }

    [Fact]
    public void Quitting_ends_the_scene_before_long_lived_objects_hear_the_quit_and_go()
    {
        var host = NewHost(out _);
        var journal = new List<string>();
        var scene = host.Runtime.CreateGameObject("scene").AddComponent<Probe>();
        scene.Journal = journal;
        scene.Label = "scene";
        var keeper = host.Runtime.CreateGameObject("keeper").AddComponent<Probe>();
        keeper.Journal = journal;
        keeper.Label = "keeper";
        // Quitting takes two rounds because of this call: the scene's probe hears all three of its
        // last steps before the keeper hears its first.
        host.Runtime.DontDestroyOnLoad(keeper.GameObject);
        host.Step();
        journal.Clear();

        host.Quit();

        Assert.Equal(new[]
        {
            "scene.OnApplicationQuit", "scene.OnDisable", "scene.OnDestroy",
            "keeper.OnApplicationQuit", "keeper.OnDisable", "keeper.OnDestroy",
        }, journal);
        // Being long-lived does not exempt an object from quitting; none may stay listed.
        Assert.Empty(host.Runtime.Objects);
    }
}
