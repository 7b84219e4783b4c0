/*
 * Keeps sequences, held as stacks of enumerators, and timed calls, each tied to an owning
 * component, and resumes them when RunFrame and later RunEndOfFrame are called. Start runs a
 * sequence up to its first wait; Advance then files it in the waiting or the end-of-frame list by
 * what it yielded. Both passes swap their list with a spare before walking it, so a step may start
 * or re-file sequences without disturbing the walk. Stopping and cancelling mark entries, which
 * the passes drop later.
 */
using System.Collections;

namespace Coil.Engine.Core;

/// <summary>Runs frame-spanning sequences and delayed or repeating calls at their places in the frame.</summary>
public sealed class Scheduler
{
    readonly Runtime _runtime;
    List<Coroutine> _waiting = new();
    List<Coroutine> _waitingNext = new();
    List<Coroutine> _endOfFrame = new();
    List<Coroutine> _endOfFrameNext = new();
    readonly List<Invocation> _invokes = new();

    sealed class Invocation
    {
        public required Component Owner;
        public required Action Action;
        public double Due;
        /// <summary>
        /// Seconds between repeats; zero or less makes the call run once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// The first stretch runs inside this call, so the result is already done if the routine never
    /// waits, fails or has an inactive owner.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        // A stopped sequence counts as done, so one that waits on it resumes.
        co.IsDone = true;
        co.Stack.Clear();
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _waiting) if (co.Owner == owner) Stop(co);
        foreach (var co in _endOfFrame) if (co.Owner == owner) Stop(co);
    }

    internal void Invoke(Component owner, Action action, float delay, float rate)
    {
        _invokes.Add(new Invocation { Owner = owner, Action = action, Due = _runtime.Time.PreciseTime + Math.Max(0f, delay), Rate = rate });
    }

    internal void CancelInvokes(Component owner)
    {
        foreach (var inv in _invokes) if (inv.Owner == owner) inv.Cancelled = true;
    }

    internal bool HasInvokes(Component owner)
    {
        foreach (var inv in _invokes) if (inv.Owner == owner && !inv.Cancelled) return true;
        return false;
    }

    /// <summary>The frame's resumption point: due delayed calls, then sequences waiting a frame, seconds or another sequence.</summary>
    internal void RunFrame()
    {
        double now = _runtime.Time.PreciseTime;
        // Calls added by an action land beyond this count and wait for the next pass, even with no
        // delay.
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var inv = _invokes[i];
            if (inv.Cancelled || !IsRunnable(inv.Owner, requireActive: true))
            {
                // Only destruction ends the call; while its owner is inactive it stays listed and
                // keeps its due time.
                if (inv.Owner.IsDestroyed) inv.Cancelled = true;
                continue;
            }
            if (now + 1e-9 < inv.Due) continue;
            // Settled before the action runs, so the action can cancel its own repeats. Counting
            // from the due time avoids drift, and missed repeats catch up one per pass: due 1.0,
            // rate 0.5, now 2.2 runs once and leaves 1.5.
            if (inv.Rate > 0f) inv.Due += inv.Rate;
            else inv.Cancelled = true;
            _runtime.RunStep(inv.Owner, "delayed call", inv.Action);
        }
        _invokes.RemoveAll(static i => i.Cancelled);

        (_waiting, _waitingNext) = (_waitingNext, _waiting);
        _waiting.Clear();
        int frame = _runtime.Time.FrameCount;
        foreach (var co in _waitingNext)
        {
            if (co.IsDone) continue;
            bool ready = co.Waiting switch
            {
                WaitForSeconds => now + 1e-9 >= co.WakeTime,
                Coroutine other => other.IsDone,
                _ => co.WakeTime <= frame,
            };
            if (ready) Advance(co);
            else _waiting.Add(co);
        }
        _waitingNext.Clear();
    }

    /// <summary>After the frame was drawn: sequences that asked to wait for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        // Sequences that wait again from here are collected afresh, so they resume at the end of the next frame.
        (_endOfFrame, _endOfFrameNext) = (_endOfFrameNext, _endOfFrame);
        _endOfFrame.Clear();
        foreach (var co in _endOfFrameNext)
            if (!co.IsDone) Advance(co);
        _endOfFrameNext.Clear();
    }

    void Advance(Coroutine co)
    {
        while (true)
        {
            // Unlike a delayed call, a sequence whose owner is inactive when it would resume ends
            // for good.
            if (!IsRunnable(co.Owner, requireActive: true))
            {
                Stop(co);
                return;
            }
            var top = co.Stack.Peek();
            bool moved = false;
            bool failed = false;
            _runtime.RunStep(co.Owner, "sequence", () => moved = top.MoveNext(), () => failed = true);
            if (failed)
            {
                Stop(co);
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    return;
                }
                // The outer routine goes on at once; finishing a nested one costs no frame.
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    co.Waiting = y;
                    _endOfFrame.Add(co);
                    return;
                case WaitForSeconds ws:
                    co.Waiting = ws;
                    co.WakeTime = _runtime.Time.PreciseTime + ws.Seconds;
                    _waiting.Add(co);
                    return;
                case Coroutine other:
                    co.Waiting = other;
                    _waiting.Add(co);
                    return;
                default:
                    co.Waiting = null;
                    // A yield in frame 10 resumes in frame 11 at the earliest, even if this
                    // frame's pass is still to come.
                    co.WakeTime = _runtime.Time.FrameCount + 1;
                    _waiting.Add(co);
                    return;
            }
        }
    }

    static bool IsRunnable(Component owner, bool requireActive)
    {
        if (owner.IsDestroyed) return false;
        return !requireActive || owner.GameObject.ActiveInHierarchy;
    }
}
