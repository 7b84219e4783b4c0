/*
 * Checks which trigger reports two overlapping colliders cause, in what order, and which objects
 * receive them. Circle builds an object with a collider, an optional kinematic body and a Probe,
 * whose Journal the tests read after stepping the shared host. Moving, disabling or destroying
 * objects between steps then shows when a pair starts and ends. At least one side must hold a body
 * for anything to be reported, so the tests put one on the object whose journal they follow.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics2D;
using Coil.Engine.Tests.Core;

namespace Coil.Engine.Tests.Physics2D;

public class TriggerTests
{
    readonly HeadlessHost _host = new(log: Log.InMemory(out _));

    (GameObject go, Probe probe) Circle(string name, Vector2 at, float radius, bool trigger = true, bool body = false)
    {
        var go = _host.Runtime.CreateGameObject(name);
        go.Transform.Position = at.ToVector3();
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        // Being kinematic, the body stays where the test puts it, so an overlap changes only when
        // the test changes it.
        if (body) go.AddComponent<Rigidbody2D>().IsKinematic = true;
        return (go, go.AddComponent<Probe>());
    }

    [Fact]
    public void A_trigger_reports_first_touch_staying_contact_and_exit_to_both_sides()
    {
        var (head, headProbe) = Circle("head", Vector2.Zero, 0.5f, body: true);
        // The centres are 0.9 apart and the radii add up to 1, so the two overlap by 0.1.
        var (_, foodProbe) = Circle("food", new Vector2(0.9f, 0), 0.5f);
        _host.Step(2);
        // Now the centres are 4.1 apart. The third step reports the exit, and the fourth must add
        // nothing.
        head.Transform.Position = new Vector3(5, 0, 0);
        _host.Step(2);

        // Contact reports have the form Enter:name, so keeping entries with a colon drops whatever
        // else the probe wrote down.
        var reports = headProbe.Journal.Where(j => j.Contains(':')).ToList();
        Assert.Equal(new[] { "Enter:food", "Stay:food", "Stay:food", "Exit:food" }, reports);
        Assert.Equal(new[] { "Enter:head", "Stay:head", "Stay:head", "Exit:head" }, foodProbe.Journal.Where(j => j.Contains(':')));
    }

    [Fact]
    public void Without_a_body_on_either_side_nothing_is_reported()
    {
        var (_, a) = Circle("a", Vector2.Zero, 1f);
        var (_, b) = Circle("b", Vector2.Zero, 1f);
        _host.Step(3);
        Assert.DoesNotContain(a.Journal, j => j.Contains(':'));
        Assert.DoesNotContain(b.Journal, j => j.Contains(':'));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_take_no_part_and_leaving_reports_exit()
    {
        var (_, head) = Circle("head", Vector2.Zero, 1f, body: true);
        var (foodGo, _) = Circle("food", Vector2.Zero, 1f);
        var (ghostGo, _) = Circle("ghost", Vector2.Zero, 1f);
        // Switched off before the first step, the ghost never starts a pair, so not even an exit
        // may appear for it.
        ghostGo.SetActive(false);
        _host.Step();
        // The food has been entered by now, so disabling it must end the pair with one exit,
        // though nothing moved; the second step checks that the exit is not repeated.
        foodGo.GetComponent<CircleCollider2D>()!.Enabled = false;
        _host.Step(2);
        Assert.Equal(new[] { "Enter:food", "Stay:food", "Exit:food" }, head.Journal.Where(j => j.Contains(':')));
    }

    [Fact]
    public void Box_colliders_scale_with_their_object_and_use_their_offset()
    {
        // Size 1 × 1 and offset (1, 1) on an object scaled (2, 1): the box spans x 1..3 and y 0.5..1.5.
        var (head, probe) = Circle("head", new Vector2(3.05f, 1f), 0.1f, body: true);
        var box = _host.Runtime.CreateGameObject("box");
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        var c = box.AddComponent<BoxCollider2D>();
        c.IsTrigger = true;
        c.Size = new Vector2(1, 1);
        c.Offset = new Vector2(1, 1);
        _host.Step();
        // At x = 3.05 the head's left edge was 2.95, inside the box's right side at 3; at 3.2 it
        // is 3.1, just outside. A box placed without the scale or the offset would fail one of the
        // two checks.
        head.Transform.Position = new Vector3(3.2f, 1f, 0);
        _host.Step();
        Assert.Equal(new[] { "Enter:box", "Stay:box", "Exit:box" }, probe.Journal.Where(j => j.Contains(':')));
    }

    [Fact]
    public void A_new_collider_reusing_a_freed_slot_still_reports_first_touch()
    {
        var (head, probe) = Circle("head", Vector2.Zero, 1f, body: true);
        var (first, _) = Circle("first", Vector2.Zero, 0.5f);
        _host.Step();
        _host.Runtime.DestroyImmediate(first);
        // Created before any step has run since the removal, so the world goes straight from one
        // collider to the other at the same place. Were the old pair taken for the new one, the
        // probe would see a stay without an enter.
        Circle("second", Vector2.Zero, 0.5f);
        _host.Step(3);
        Assert.Contains("Enter:second", probe.Journal);
    }
    /// <summary>
    /// Runs a given action in the middle of a round of enter reports, once only, as the action is
    /// cleared after its first call.
    /// </summary>
    sealed class OnFirstTouch : Component
    {
        public Action? Act;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            Act?.Invoke();
            Act = null;
        }
    }

    // A collider told to ignore an object pairs with none of that object's colliders, from either side and whichever
    // side holds the body; everything else it touches still reports, and once told no more the pair starts afresh.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_ignoring_an_object_reports_no_contact_with_it(bool ignoredOnTheTrigger)
    {
        var (head, headProbe) = Circle("head", Vector2.Zero, 0.5f, body: true);
        var (box, boxProbe) = Circle("box", new Vector2(0.5f, 0), 1f);
        // The food also overlaps the box, with centres 1 apart and radii adding up to 1.5, but
        // neither has a body, so that pair is not in the contact counts below.
        Circle("food", new Vector2(-0.5f, 0), 0.5f);
        var boxCollider = box.GetComponent<CircleCollider2D>()!;
        var headCollider = head.GetComponent<CircleCollider2D>()!;
        if (ignoredOnTheTrigger) boxCollider.IgnoresContactsWith = head;
        else headCollider.IgnoresContactsWith = box;
        _host.Step(2);
        Assert.Equal(new[] { "Enter:food", "Stay:food", "Stay:food" }, headProbe.Journal.Where(j => j.Contains(':')));
        Assert.DoesNotContain(boxProbe.Journal, j => j.Contains(':'));
        Assert.Equal(1, _host.Runtime.Physics2D.ContactCount);

        // One of the two was set, depending on the case; clearing both serves either.
        boxCollider.IgnoresContactsWith = null;
        headCollider.IgnoresContactsWith = null;
        _host.Step();
        Assert.Equal(new[] { "Enter:head", "Stay:head" }, boxProbe.Journal.Where(j => j.Contains(':')));
        Assert.Equal(2, _host.Runtime.Physics2D.ContactCount);
    }

    // A report goes to each component that takes reports in their order, as one walk over the object's components
    // would: one added by an earlier report of the same round is reached in it, one removed is not.
    [Theory]
    [InlineData(false, "A.Enter:food B.Enter:food X.Enter:food A.Stay:food B.Stay:food X.Stay:food A.Stay:food B.Stay:food X.Stay:food")]
    [InlineData(true, "A.Enter:food A.Stay:food A.Stay:food")]
    public void Reports_reach_the_components_the_object_holds_as_they_change(bool removeNext, string expected)
    {
        var journal = new List<string>();
        var (head, first) = Circle("head", Vector2.Zero, 1f, body: true);
        // The probe that Circle added is switched off, which leaves A, the hook and B to take
        // reports, in that order.
        first.Enabled = false;
        Circle("food", Vector2.Zero, 0.5f);
        var a = head.AddComponent<Probe>();
        var hook = head.AddComponent<OnFirstTouch>();
        var b = head.AddComponent<Probe>();
        a.Label = "A";
        b.Label = "B";
        // One list for both probes records the order across components, not just within each.
        a.Journal = b.Journal = journal;
        // The hook sits between A and B, so A has its enter report before the change and B does
        // not. A removed B therefore writes nothing at all, while an added X comes after B and
        // still gets the enter of this round.
        hook.Act = removeNext
            ? () => _host.Runtime.DestroyImmediate(b)
            : () =>
            {
                var x = head.AddComponent<Probe>();
                x.Label = "X";
                x.Journal = journal;
            };
        _host.Step(2);
        Assert.Equal(expected, string.Join(" ", journal.Where(j => j.Contains(':'))));
    }
}
