/*
 * Checks what a step still does while the runtime is paused, and how a pause ends. Each test
 * builds its own runtime, sets Paused between steps and then reads the journals its Probe
 * components wrote, so a step held back shows as an entry that is missing or a count that did not
 * grow. Time.FrameCount goes on during a pause, so it does not tell how many updates an object
 * had.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Engine.Tests.Core;

public class PauseTests
{
    /// <summary>
    /// Compares whole entries, so it counts only for a probe whose Label is empty; a label would
    /// stand in front of each entry.
    /// </summary>
    static int Count(Probe p, string step) => p.Journal.Count(s => s == step);

    [Fact]
    public void While_paused_only_long_lived_objects_and_those_marked_to_run_keep_their_steps()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var world = rt.CreateGameObject("world").AddComponent<Probe>();
        var child = world.GameObject.CreateChild("child").AddComponent<Probe>();
        var menu = rt.CreateGameObject("menu");
        menu.UpdatesWhenPaused = true;
        // The probe sits on a child, so its count also shows that the flag set on the parent
        // reaches down to it.
        var button = menu.CreateChild("button").AddComponent<Probe>();
        var keeper = rt.CreateGameObject("keeper").AddComponent<Probe>();
        rt.DontDestroyOnLoad(keeper.GameObject);
        host.Step();

        rt.Paused = true;
        host.Step(3);
        Assert.Equal((1, 1), (Count(world, "Update"), Count(world, "LateUpdate")));
        Assert.Equal(1, Count(child, "Update"));
        // One update before the pause and three during it make 4, while world and child stay at
        // their 1.
        Assert.Equal((4, 4), (Count(button, "Update"), Count(button, "LateUpdate")));
        Assert.Equal(4, Count(keeper, "Update"));
        // The clock still runs: menus animate by it.
        Assert.Equal(4, rt.Time.FrameCount);

        // Something made while paused still starts, so a pause overlay can be built then.
        var late = rt.CreateGameObject("late").AddComponent<Probe>();
        host.Step();
        Assert.Equal(1, Count(late, "Start"));
        Assert.Equal(0, Count(late, "Update"));

        rt.Paused = false;
        host.Step();
        Assert.Equal(2, Count(world, "Update"));
        Assert.Equal(1, Count(late, "Update"));
    }

    [Fact]
    public void Triggers_are_not_reported_while_paused_and_come_once_the_pause_ends()
    {
        var rt = new Runtime(seed: 1, log: Log.InMemory(out _));
        var a = rt.CreateGameObject("a");
        a.AddComponent<Rigidbody2D>().IsKinematic = true;
        var ac = a.AddComponent<CircleCollider2D>();
        ac.IsTrigger = true;
        var probe = a.AddComponent<Probe>();
        var b = rt.CreateGameObject("b");
        b.Transform.Position = new Vector3(5f, 0f, 0f);
        b.AddComponent<CircleCollider2D>().IsTrigger = true;
        // Run with the circles still apart, so that the overlap made during the pause is a new
        // one.
        rt.Step(1f / 60f);

        rt.Paused = true;
        b.Transform.Position = Vector3.Zero;
        for (int i = 0; i < 3; i++) rt.Step(1f / 60f);
        Assert.DoesNotContain("Enter:b", probe.Journal);

        rt.Paused = false;
        rt.Step(1f / 60f);
        Assert.Single(probe.Journal, "Enter:b");
    }

    [Fact]
    public void A_scene_switch_ends_the_pause()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        rt.Scenes.Register("A", r => r.CreateGameObject("a"));
        rt.Scenes.Register("B", r => r.CreateGameObject("b").AddComponent<Probe>());
        host.LoadScene("A");
        host.Step();
        rt.Paused = true;
        rt.Scenes.LoadScene("B");
        // The test never sets Paused back itself, so the switch must have done it; the Update
        // entry shows that the new scene's objects really run.
        host.Step(2);
        Assert.False(rt.Paused);
        Assert.Contains("Update", rt.Find("b")!.GetComponent<Probe>()!.Journal);
    }
}
