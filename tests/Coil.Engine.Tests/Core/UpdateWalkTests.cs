using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

/// <summary>
/// The frame steps only the components that are started and enabled, and starts only the enabled ones, and it must
/// still go exactly as a walk over every one of them would: in creation order, seeing what an earlier step
/// switched on or off further along, across many components and after the dead ones have been swept out.
/// </summary>
public class UpdateWalkTests
{
    [Fact]
    public void Updates_follow_creation_order_and_see_switches_made_earlier_in_the_same_frame()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();
        var probes = new Probe[150];
        for (int i = 0; i < probes.Length; i++)
        {
            probes[i] = rt.CreateGameObject("p" + i).AddComponent<Probe>();
            probes[i].Journal = journal;
            probes[i].Label = i.ToString();
        }
        host.Step();
        probes[5].Enabled = false;
        probes[12].Enabled = false;
        probes[100].Enabled = false;
        // Probe 10 switches on one behind it (it waits a frame) and two ahead of it, near and in another word (they
        // run now), and switches off one a little ahead and a whole object further on.
        probes[10].OnUpdate = _ =>
        {
            probes[5].Enabled = true;
            probes[12].Enabled = true;
            probes[100].Enabled = true;
            probes[21].Enabled = false;
            probes[71].GameObject.SetActive(false);
            probes[10].OnUpdate = null;
        };

        journal.Clear();
        host.Step();
        Assert.Equal(Updated(probes.Length, except: [5, 21, 71]), Updates(journal));

        journal.Clear();
        host.Step();
        Assert.Equal(Updated(probes.Length, except: [21, 71]), Updates(journal));

        // Destroying every even one sweeps them out of the list; the odd ones keep their order and their switches.
        for (int i = 0; i < probes.Length; i += 2) rt.Destroy(probes[i].GameObject);
        host.Step();
        probes[71].GameObject.SetActive(true);
        journal.Clear();
        host.Step();
        var odd = new List<string>();
        for (int i = 1; i < probes.Length; i += 2)
            if (i != 21) odd.Add(i + ".Update");
        Assert.Equal(odd, Updates(journal));
    }

    [Fact]
    public void Components_enabled_after_waiting_disabled_start_in_creation_order()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();
        Probe Make(string label, bool enabled = true)
        {
            var go = rt.CreateGameObject(label);
            var p = go.AddComponent<Probe>();
            p.Journal = journal;
            p.Label = label;
            p.Enabled = enabled;
            return p;
        }
        Make("a");
        var b = Make("b", enabled: false);
        var c = Make("c", enabled: false);
        host.Step(2);
        Assert.Equal(["a.Start"], Starts(journal));

        // e enables c, which came to life before it (its place is passed: next frame); f enables g, made after it
        // (started in the same pass).
        journal.Clear();
        var e = Make("e");
        var f = Make("f");
        var g = Make("g", enabled: false);
        e.OnStart = _ => c.Enabled = true;
        f.OnStart = _ => g.Enabled = true;
        host.Step();
        Assert.Equal(["e.Start", "f.Start", "g.Start"], Starts(journal));

        // b enabled after c still starts before it; a disabled one destroyed never starts.
        journal.Clear();
        b.Enabled = true;
        var h = Make("h", enabled: false);
        rt.Destroy(h.GameObject);
        host.Step(2);
        h.Enabled = true;
        host.Step();
        Assert.Equal(["b.Start", "c.Start"], Starts(journal));
    }

    [Fact]
    public void A_restarted_component_that_waited_disabled_starts_once_in_its_new_turn()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();
        Probe Make(string label, bool enabled = true)
        {
            var p = rt.CreateGameObject(label).AddComponent<Probe>();
            p.Journal = journal;
            p.Label = label;
            p.Enabled = enabled;
            return p;
        }
        var d = Make("d", enabled: false);
        host.Step();
        Make("e");
        // A restart puts d behind e, which came to life after it: its old place among the waiting goes.
        rt.Restart(d);
        journal.Clear();
        host.Step(2);
        Assert.Equal(["e.Start", "d.Start"], Starts(journal));
    }

    static List<string> Starts(List<string> journal) => journal.Where(e => e.EndsWith(".Start")).ToList();

    static List<string> Updates(List<string> journal) => journal.Where(e => e.EndsWith(".Update")).ToList();

    static List<string> Updated(int count, int[] except)
    {
        var list = new List<string>();
        for (int i = 0; i < count; i++)
            if (Array.IndexOf(except, i) < 0) list.Add(i + ".Update");
        return list;
    }
}
