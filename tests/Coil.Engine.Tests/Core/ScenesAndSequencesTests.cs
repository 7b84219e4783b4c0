/*
 * Checks scene switching and the work components spread over frames: coroutines, delayed calls and
 * repeating calls. The scene tests register builders by name, load them and look at which objects
 * exist after a step. The timing tests run a Sequencer, or callbacks it owns, with a host stepped
 * by hand, and compare the frame numbers recorded at each resumption. With a fixed time step those
 * numbers follow from the delays, so the expected lists can be worked out by division.
 */
using System.Collections;
using Coil.Engine.Core;

namespace Coil.Engine.Tests.Core;

public class ScenesAndSequencesTests
{
    static HeadlessHost NewHost() => new(seed: 1, log: Log.InMemory(out _));

    [Fact]
    public void Long_lived_objects_survive_a_scene_switch_and_the_rest_is_destroyed()
    {
        var host = NewHost();
        var rt = host.Runtime;
        // Filled in by the builder and held here, so that both objects can still be examined after
        // the switch, when Find no longer serves for the destroyed one.
        Probe? sceneThing = null, keeper = null;
        rt.Scenes.Register("One", r =>
        {
            sceneThing = r.CreateGameObject("scene thing").AddComponent<Probe>();
            keeper = r.CreateGameObject("keeper").AddComponent<Probe>();
            r.DontDestroyOnLoad(keeper.GameObject);
        });
        rt.Scenes.Register("Two", r => r.CreateGameObject("two"));
        host.LoadScene("One");
        host.Step();

        rt.Scenes.LoadScene("Two");
        Assert.NotNull(rt.Find("scene thing")); // the switch waits for the next frame
        host.Step();

        Assert.Equal("Two", rt.Scenes.ActiveSceneName);
        Assert.True(sceneThing!.GameObject.IsDestroyed);
        Assert.Contains("OnDestroy", sceneThing.Journal);
        Assert.False(keeper!.GameObject.IsDestroyed);
        Assert.NotNull(rt.Find("two"));
        Assert.NotNull(rt.Find("keeper"));
    }

    [Fact]
    public void A_background_load_reports_progress_and_switches_frames_later()
    {
        var host = NewHost();
        var rt = host.Runtime;
        rt.Scenes.Register("A", r => r.CreateGameObject("a"));
        rt.Scenes.Register("B", r => r.CreateGameObject("b"));
        host.LoadScene("A");
        rt.Scenes.BackgroundLoadFrames = 3;

        var op = rt.Scenes.LoadSceneAsync("B");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            host.Step();
            progress.Add(op.Progress);
            // Ends the loop with a failure if the load never reports that it is done.
            Assert.True(progress.Count < 10);
        }
        // Three background frames bring progress to 0.9 in steps of 0.3; the fourth step makes the
        // switch and reports 1. Rounding removes the float error of the thirds.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f }, progress.Select(p => MathF.Round(p, 2)));
        Assert.Equal("B", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_nothing_changes()
    {
        var host = new HeadlessHost(log: Log.InMemory(out var log));
        host.Runtime.Scenes.Register("A", r => r.CreateGameObject("a"));
        host.LoadScene("A");
        // An unknown name does not throw: the returned operation carries the failure and the log
        // names the scene in quotes.
        var op = host.Runtime.Scenes.LoadScene("Nowhere");
        host.Step();
        Assert.True(op.Failed);
        Assert.Equal("A", host.Runtime.Scenes.ActiveSceneName);
        Assert.Single(log.Errors, e => e.Contains("\"Nowhere\""));
    }

    [Fact]
    public void A_second_registration_of_a_name_throws_and_keeps_the_first_builder()
    {
        var host = NewHost();
        var scenes = host.Runtime.Scenes;
        scenes.Register("A", r => r.CreateGameObject("first"));
        var e = Assert.Throws<InvalidOperationException>(() => scenes.Register("A", r => r.CreateGameObject("second")));
        Assert.Contains("\"A\"", e.Message);
        // The host's LoadScene has made the switch by the time it returns, so no step is needed
        // before Find; Scenes.LoadScene, by contrast, waits for the next frame.
        host.LoadScene("A");
        Assert.NotNull(host.Runtime.Find("first"));
        Assert.Null(host.Runtime.Find("second"));

        // Replacing is explicit: forget the scene, then register the new builder.
        scenes.Unregister("A");
        scenes.Register("A", r => r.CreateGameObject("second"));
        host.LoadScene("A");
        Assert.NotNull(host.Runtime.Find("second"));
    }

    sealed class Sequencer : Component
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Each entry holds the frame in which the code after a yield resumed, so one run shows the
        /// length of every kind of wait.
        /// </summary>
        public IEnumerator Run()
        {
            Events.Add($"begin@{Time.FrameCount}");
            yield return null;
            Events.Add($"next@{Time.FrameCount}");
            // Resumes within the same frame, after the updates, which is why "next" and "end"
            // share a number.
            yield return WaitForEndOfFrame.Instance;
            Events.Add($"end@{Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Events.Add($"seconds@{Time.FrameCount}");
            // Yielding another enumerator runs it to its end first; the outer one then goes on in
            // the same frame, with no extra wait.
            yield return Inner();
            Events.Add($"after-inner@{Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            yield return null;
            Events.Add($"inner@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Sequences_wait_a_frame_the_end_of_a_frame_seconds_and_nested_sequences()
    {
        var host = new HeadlessHost(timeStep: 0.1f, log: Log.InMemory(out _));
        var s = host.Runtime.CreateGameObject("s").AddComponent<Sequencer>();
        host.Step(); // frame 1
        // Runs at once up to the first yield, so "begin" carries the number of the frame already
        // finished.
        s.StartCoroutine(s.Run());
        host.Step(12);
        // begun between frames 1 and 2; the wait of 0.5 s begins at the end of frame 2 (t = 0.2) and ends at t = 0.7.
        Assert.Equal(new[] { "begin@1", "next@2", "end@2", "seconds@7", "inner@8", "after-inner@8" }, s.Events);
    }

    [Fact]
    public void Delayed_and_repeating_calls_fire_on_time_and_stop_with_their_owner()
    {
        var host = new HeadlessHost(timeStep: 0.25f, log: Log.InMemory(out _));
        var owner = host.Runtime.CreateGameObject("o").AddComponent<Sequencer>();
        var once = new List<int>();
        var repeat = new List<int>();
        // At 0.25 s a step, a delay of 0.5 s falls due in frame 2.
        owner.Invoke(() => once.Add(owner.Runtime.Time.FrameCount), 0.5f);
        // The first call comes after 0.25 s (frame 1), then one every 0.5 s, or two frames: 3, 5.
        // Frames 7 and 9 would be next, and the four steps after the owner's destruction cover
        // both.
        owner.InvokeRepeating(() => repeat.Add(owner.Runtime.Time.FrameCount), 0.25f, 0.5f);
        host.Step(6);
        host.Runtime.DestroyImmediate(owner.GameObject);
        host.Step(4);
        Assert.Equal(new[] { 2 }, once);
        Assert.Equal(new[] { 1, 3, 5 }, repeat);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_destroyed()
    {
        var host = NewHost();
        var s = host.Runtime.CreateGameObject("s").AddComponent<Sequencer>();
        s.StartCoroutine(s.Run());
        host.Runtime.Destroy(s.GameObject); // carried out at the end of frame 1
        host.Step(100);
        // The object lives through frame 1, so both entries of that frame are made; the 0.5 s wait
        // then goes with its owner and "seconds" never appears.
        Assert.Equal(new[] { "begin@0", "next@1", "end@1" }, s.Events);
    }
}
