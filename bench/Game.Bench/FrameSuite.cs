/*
 * Times two engine costs in one headless runtime and reports each as a median: a frame with 1000
 * trivial updaters, then a burst of scheduled calls and their cancellation on one more component.
 */
using Engine.Core;
using Engine.Hosting;

namespace Game.Bench;

/// <summary>Cost of the engine's frame loop with no game in it.</summary>
public static class FrameSuite
{
    public static void Run()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.MakeCurrent();
        for (var i = 0; i < 1000; i++) SceneObject.Create("spinner" + i).AddComponent<Spinner>();
        var host = new HeadlessHost(runtime);
        host.RunFrames(300); // warm-up
        var frame = Figures.MedianMicroseconds(600, () => runtime.RunFrame(HeadlessHost.DefaultFrameDelta));
        Figures.Report("frame.headless_1000_updaters", frame, "us");

        var holder = SceneObject.Create("holder").AddComponent<Spinner>();
        var names = new[] { nameof(Spinner.A), nameof(Spinner.B), nameof(Spinner.C), nameof(Spinner.D) };
        var scheduleCancel = Figures.MedianMicroseconds(21, () =>
        {
            // The mask cycles the four method names, 2500 calls each, with delays from 1 s to just
            // under 2 s. No frame runs inside the sample, so it times only the bookkeeping.
            for (var i = 0; i < 10_000; i++) holder.Schedule(names[i & 3], 1f + i * 0.0001f);
            // Cancelling by name clears the batch, so samples don't pile up.
            for (var i = 0; i < 4; i++) holder.CancelScheduled(names[i]);
        });
        Figures.Report("frame.schedule_cancel_10000", scheduleCancel / 1000.0, "ms");
    }

    private sealed class Spinner : Component
    {
        private float _angle;
        public override void OnUpdate() => _angle += Engine.Timing.Time.Delta;
        public void A() { }
        public void B() { }
        public void C() { }
        public void D() { }
    }
}
