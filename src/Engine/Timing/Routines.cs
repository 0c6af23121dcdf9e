/*
 * Runs IEnumerator bodies as cooperative routines that pause when they yield a wait and go on in a
 * later frame. Start runs a body at once up to its first wait; Step then polls the waiting
 * routines and hands the ready ones to Advance, which calls MoveNext until the next wait, the end
 * or an exception. Stopping only clears IsRunning, and the end of Step drops the cleared routines
 * from the list.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Timing;

/// <summary>What a step routine yields to wait. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>
    /// One instance can serve all routines because it keeps no state; SecondsWait stores its end
    /// time, so each such wait needs its own object.
    /// </summary>
    public static Wait NextFrame { get; } = new NextFrameWait();
    /// <summary>Scaled seconds: held while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    /// <summary>Unscaled seconds: runs on while the game is paused or slowed.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal abstract void Begin(GameClock clock);
    internal abstract bool IsOver(GameClock clock);

    private sealed class NextFrameWait : Wait
    {
        internal override void Begin(GameClock clock) { }
        /// <summary>
        /// Already over when asked: the one-frame delay comes from ResumeAfterFrame, which Step
        /// tests first.
        /// </summary>
        internal override bool IsOver(GameClock clock) => true;
    }

    private sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        private double _end;
        internal override void Begin(GameClock clock) => _end = Now(clock) + seconds;
        /// <summary>
        /// Seconds(0.5f) begun at 2.0 ends at 2.5; the tolerance lets a clock summed to 2.4999995
        /// count as there instead of costing one more frame.
        /// </summary>
        internal override bool IsOver(GameClock clock) => Now(clock) + TimeEpsilon.Seconds >= _end;
        private double Now(GameClock clock) => scaled ? clock.Time : clock.UnscaledTime;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(GameClock clock) { }
        internal override bool IsOver(GameClock clock) => condition();
    }
}

/// <summary>A running step routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal long ResumeAfterFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs step routines once per frame, after timed calls.</summary>
public sealed class Routines
{
    private readonly GameRuntime _runtime;
    private readonly List<Routine> _running = new();

    internal Routines(GameRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // Like a switched-off machine: a routine cannot start on an inactive object.
            r.IsRunning = false;
            return r;
        }
        _running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is null) return;
        r.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _running)
            if (r.Owner.SceneObject == obj) r.IsRunning = false;
    }

    internal void Step()
    {
        var clock = _runtime.Clock;
        // A routine may start others while it runs, which adds to _running; looping over a copy
        // keeps the enumeration valid and leaves newcomers until the next frame.
        var snapshot = _running.ToArray();
        foreach (var r in snapshot)
        {
            if (!r.IsRunning) continue;
            // Deactivation ends the routine for good; activating the object again does not resume
            // it.
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.IsRunning = false; continue; }
            // A routine that yielded in frame 10 is skipped while FrameCount is 10 and looked at
            // again from 11, so one started earlier in this frame does not advance twice.
            if (r.ResumeAfterFrame >= clock.FrameCount) continue;
            if (r.Waiting is not null && !r.Waiting.IsOver(clock)) continue;
            Advance(r);
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        var clock = _runtime.Clock;
        r.Waiting = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _runtime.Log.Write(Logging.LogLevel.Error, $"Routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Path}' threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                // Ends the whole routine, outer bodies included, while the others in the same Step
                // carry on.
                r.IsRunning = false;
                return;
            }
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.ResumeAfterFrame = clock.FrameCount;
                    r.Waiting = Wait.NextFrame;
                    return;
                case Wait w:
                    // Time counts from the yield, not from when the Wait was created.
                    w.Begin(clock);
                    r.ResumeAfterFrame = clock.FrameCount;
                    r.Waiting = w;
                    return;
                case Routine other:
                    r.ResumeAfterFrame = clock.FrameCount;
                    // A routine that has already ended still holds the waiter until the next
                    // frame.
                    r.Waiting = Wait.Until(() => !other.IsRunning);
                    return;
                case IEnumerator nested:
                    // The nested body starts in this same frame, and its parent goes on in the
                    // frame where it ends.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeAfterFrame = clock.FrameCount;
                    r.Waiting = Wait.NextFrame;
                    return;
            }
        }
        if (r.Stack.Count == 0) r.IsRunning = false;
    }
}
