using System.Collections;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;

namespace Coil.Engine.Tests.Core;

/// <summary>
/// The order of one frame's steps, recorded from components that hear every one of them. Much of the game leans
/// on it: the snakes move in their frame steps, physics then reports what the moved heads touch, and after-all
/// steps see the frame's contacts; destructions wait for the end of the frame.
/// </summary>
public class FrameOrderTests
{
    sealed class Sequenced : Component
    {
        public List<string> Journal = null!;

        public IEnumerator EveryStage()
        {
            while (true)
            {
                yield return null;
                Journal.Add("sequence");
                yield return WaitForEndOfFrame.Instance;
                Journal.Add("end-of-frame");
            }
        }
    }

    [Fact]
    public void A_frame_runs_scene_switch_starts_updates_delayed_calls_sequences_physics_late_updates_end_of_frame_then_destructions()
    {
        var host = new HeadlessHost(seed: 1, log: Log.InMemory(out _));
        var rt = host.Runtime;
        var journal = new List<string>();

        rt.Scenes.Register("Next", r => journal.Add("scene built"));

        // Two overlapping triggers, one with a kinematic body so contacts are reported.
        var a = new Template<Probe>("a", go =>
        {
            var p = go.AddComponent<Probe>();
            p.Journal = journal;
            p.Label = "a";
            go.AddComponent<Rigidbody2D>().IsKinematic = true;
            go.AddComponent<CircleCollider2D>().IsTrigger = true;
            return p;
        });
        var b = new Template<Probe>("b", go =>
        {
            go.AddComponent<CircleCollider2D>().IsTrigger = true;
            return go.AddComponent<Probe>();
        });
        var probe = a.Instantiate(rt);
        b.Instantiate(rt).Transform.Position = new Vector3(0.5f, 0f, 0f);
        rt.DontDestroyOnLoad(probe.GameObject);

        var seq = probe.GameObject.AddComponent<Sequenced>();
        seq.Journal = journal;
        probe.OnStart = p =>
        {
            p.StartCoroutine(seq.EveryStage());
            p.InvokeRepeating(() => journal.Add("delayed call"), 0f, 1f / 120f);
        };
        probe.OnUpdate = p =>
        {
            if (rt.Time.FrameCount == 2)
            {
                rt.Scenes.LoadScene("Next");
                var doomed = rt.CreateGameObject("doomed").AddComponent<Probe>();
                doomed.Journal = journal;
                doomed.Label = "doomed";
                rt.Destroy(doomed.GameObject);
            }
        };

        // Awake and OnEnable ran inside Instantiate; the frames start here.
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "delayed call", "a.Enter:b", "a.Stay:b", "a.LateUpdate" }, journal);

        journal.Clear();
        host.Step();
        Assert.Equal(new[]
        {
            "a.Update", "delayed call", "sequence", "a.Stay:b", "a.LateUpdate",
            "end-of-frame", "doomed.OnDisable", "doomed.OnDestroy",
        }, journal);

        journal.Clear();
        host.Step();
        // The switch comes first in the next frame: the old scene's objects go (the other trigger with them, so
        // no contact is left to report), the new scene is built, then the long-lived probe carries on.
        Assert.Equal(new[] { "scene built", "a.Update", "delayed call", "sequence", "a.LateUpdate", "end-of-frame" }, journal);
    }
}
