/*
 * Checks how routines, calls scheduled by method name and the frame clock behave over simulated
 * time. A Waiter component logs what ran, while a TestSession moves time on when a test steps
 * frames or advances seconds. xUnit builds a new instance of the test class for each test, so
 * clocks, queues and logs are not shared between tests. The usual order is to schedule or start
 * something, advance time, then assert on the log.
 */
using System.Collections;
using Engine.Core;
using Engine.Timing;
using TestKit;

namespace Engine.Tests.Timing;

public sealed class Waiter : Component
{
    /// <summary>
    /// Ping entries carry the frame number, as in "Ping@12", so a test that looks for them by name
    /// matches the prefix or splits at the "@".
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds -1 until TwoSeconds gets past its wait, so -1 in an assertion means the routine has
    /// not ended.
    /// </summary>
    public long RoutineEndedOnFrame = -1;

    public void Ping() => Calls.Add("Ping@" + Runtime.Clock.FrameCount);
    public void Tick() => Calls.Add("Tick");
    public void CancelSelf() => CancelScheduled(nameof(Tick));

    public IEnumerator TwoSeconds()
    {
        yield return Wait.Seconds(2f);
        RoutineEndedOnFrame = Runtime.Clock.FrameCount;
    }

    public IEnumerator EveryFrame()
    {
        // The loop has no exit of its own, so a step count that stops growing shows the routine
        // was stopped from outside.
        while (true)
        {
            Calls.Add("step");
            yield return null;
        }
    }
}

public class WaitTests : IDisposable
{
    private readonly TestSession _s = TestSession.Create();
    public void Dispose() => _s.Dispose();

    private Waiter NewWaiter(out SceneObject obj)
    {
        obj = SceneObject.Create("w");
        return obj.AddComponent<Waiter>();
    }

    [Fact]
    public void A_two_second_wait_ends_on_the_120th_frame_at_60_fps()
    {
        var w = NewWaiter(out _);
        _s.StepFrames(1);
        var startFrame = _s.Runtime.Clock.FrameCount;
        w.StartRoutine(w.TwoSeconds());
        // 119 frames at 60 fps make about 1.983 s, just short of the wait; the next frame
        // completes 120 / 60 = 2 s.
        _s.StepFrames(119);
        Assert.Equal(-1, w.RoutineEndedOnFrame);
        _s.StepFrames(1);
        Assert.Equal(startFrame + 120, w.RoutineEndedOnFrame);
    }

    [Fact]
    public void Timed_calls_survive_deactivation_while_routines_stop()
    {
        var w = NewWaiter(out var obj);
        w.Schedule(nameof(Waiter.Ping), 0.5f);
        w.StartRoutine(w.EveryFrame());
        _s.StepFrames(3);
        obj.SetActive(false);
        var stepsBefore = w.Calls.Count(c => c == "step");
        // Only 3 frames (0.05 s) have passed, so the call due at 0.5 s falls due while the object
        // is inactive.
        _s.AdvanceSeconds(1f);
        Assert.Equal(stepsBefore, w.Calls.Count(c => c == "step"));
        Assert.Single(w.Calls, c => c.StartsWith("Ping@"));
        obj.SetActive(true);
        _s.StepFrames(3);
        Assert.Equal(stepsBefore, w.Calls.Count(c => c == "step")); // a stopped routine stays stopped
    }

    [Fact]
    public void Time_scale_zero_holds_timed_calls_and_waits()
    {
        var w = NewWaiter(out _);
        _s.StepFrames(1);
        w.Schedule(nameof(Waiter.Ping), 0.1f);
        w.StartRoutine(w.TwoSeconds());
        _s.Runtime.Clock.TimeScale = 0f;
        // Five seconds outlast both the 0.1 s call and the 2 s wait, so the zero scale must be
        // what holds them.
        _s.AdvanceSeconds(5f);
        Assert.Empty(w.Calls);
        Assert.Equal(-1, w.RoutineEndedOnFrame);
        _s.Runtime.Clock.TimeScale = 1f;
        _s.AdvanceSeconds(2.1f);
        Assert.Single(w.Calls);
        Assert.NotEqual(-1, w.RoutineEndedOnFrame);
    }

    [Fact]
    public void Repeating_calls_run_by_period_until_cancelled_by_name()
    {
        var w = NewWaiter(out _);
        w.ScheduleRepeating(nameof(Waiter.Tick), 1f, 0.5f);
        Assert.True(w.IsScheduled(nameof(Waiter.Tick)));
        _s.AdvanceSeconds(2.01f); // due at 1.0, 1.5, 2.0
        Assert.Equal(3, w.Calls.Count);
        w.CancelScheduled(nameof(Waiter.Tick));
        Assert.False(w.IsScheduled(nameof(Waiter.Tick)));
        // Without the cancellation, calls would fall due at 2.5, 3.0, 3.5 and 4.0 s in this
        // stretch.
        _s.AdvanceSeconds(2f);
        Assert.Equal(3, w.Calls.Count);
    }

    [Fact]
    public void Cancel_all_and_destruction_end_every_call()
    {
        var w = NewWaiter(out var obj);
        w.Schedule(nameof(Waiter.Ping), 0.2f);
        w.ScheduleRepeating(nameof(Waiter.Tick), 0.2f, 0.2f);
        w.CancelAllScheduled();
        Assert.False(w.IsAnyScheduled());
        // Scheduled anew so that destruction has a pending call to end; the earlier two are
        // already cancelled.
        w.Schedule(nameof(Waiter.Ping), 0.2f);
        SceneObject.Destroy(obj);
        _s.AdvanceSeconds(1f);
        Assert.Empty(w.Calls);
        Assert.Equal(0, _s.Runtime.TimedCalls.Count);
    }

    [Fact]
    public void A_destroyed_component_waiting_on_a_long_call_is_not_kept_reachable_by_it()
    {
        var gone = ScheduleAndDestroy(delaySeconds: 600f);
        _s.StepFrames(2);
        // The second collection reclaims objects that the first could only queue for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept out of line so that the strong locals end with this method's stack frame; inlined into
    /// the test, they could keep the component reachable and fail it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<Waiter> ScheduleAndDestroy(float delaySeconds)
    {
        var w = NewWaiter(out var obj);
        w.Schedule(nameof(Waiter.Ping), delaySeconds);
        SceneObject.Destroy(obj);
        return new WeakReference<Waiter>(w);
    }

    [Fact]
    public void Calls_left_after_many_cancellations_still_run_once_each_in_due_order()
    {
        var kept = NewWaiter(out _);
        // Tick is scheduled first but due later, so the expected order below can come only from
        // due times.
        kept.Schedule(nameof(Waiter.Tick), 0.5f);
        kept.Schedule(nameof(Waiter.Ping), 0.2f);
        // Enough cancelled long calls for the queue to be rebuilt from the live ones.
        for (var i = 0; i < 200; i++)
        {
            var w = NewWaiter(out _);
            w.Schedule(nameof(Waiter.Tick), 30f + i);
            w.CancelAllScheduled();
        }
        _s.AdvanceSeconds(1f);
        Assert.Equal(["Ping", "Tick"], kept.Calls.Select(c => c.Split('@')[0]).ToArray());
        Assert.Equal(0, _s.Runtime.TimedCalls.Count);
    }

    [Fact]
    public void Scheduling_an_unknown_method_is_a_clear_error()
    {
        var w = NewWaiter(out _);
        var ex = Assert.Throws<ArgumentException>(() => w.Schedule("Nope", 1f));
        Assert.Contains("Waiter has no parameterless method named 'Nope'", ex.Message);
    }

    [Fact]
    public void Clock_clamps_long_frames_and_scales_delta()
    {
        _s.Runtime.Clock.TimeScale = 0.5f;
        // RealDelta keeps the full 2 s, UnscaledDelta is cut to 1/3 s, and Delta is that times the
        // scale: 1/3 * 0.5 = 1/6 s.
        _s.Runtime.RunFrame(2f);
        Assert.Equal(2f, _s.Runtime.Clock.RealDelta);
        Assert.Equal(1f / 3f, _s.Runtime.Clock.UnscaledDelta, 5);
        Assert.Equal(1f / 6f, _s.Runtime.Clock.Delta, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => _s.Runtime.Clock.TimeScale = -1f);
    }

    [Fact]
    public void Real_time_waits_run_on_while_paused()
    {
        var w = NewWaiter(out _);
        var done = false;
        IEnumerator Body()
        {
            yield return Wait.RealSeconds(1f);
            done = true;
        }
        w.StartRoutine(Body());
        _s.Runtime.Clock.TimeScale = 0f;
        _s.AdvanceSeconds(1.05f);
        Assert.True(done);
    }
}
