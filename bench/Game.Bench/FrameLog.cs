using System.Diagnostics;
using Engine.RaylibBackend;

namespace Game.Bench;

/// <summary>
/// Collects what a window host reports per frame: the time between frames (swap included), the
/// main thread's share, what was drawn, the fragments shaded on the frames that counted them, the UI
/// layouts built and the bytes the main thread allocated.
/// </summary>
internal sealed class FrameLog
{
    private long _last;
    private long _allocated = GC.GetAllocatedBytesForCurrentThread();
    private bool _skipNext;
    private const int Capacity = 4096;

    // Sized for a whole run up front, so the log's own growth is not counted as the frames' garbage.
    public List<double> FrameMs { get; } = new(Capacity);
    /// <summary>Bare frames drawn between the scene's (see DesktopHostOptions.BareFramesEvery).</summary>
    public List<double> BareMs { get; } = new(Capacity);
    private bool _lastWasBare;
    public List<double> MainThreadMs { get; } = new(Capacity);
    public List<double> UpdateMs { get; } = new(Capacity);
    public List<double> SceneMs { get; } = new(Capacity);
    public List<double> UiFragmentsPerPixel { get; } = new(Capacity);
    public List<double> DrawCalls { get; } = new(Capacity);
    public List<double> Triangles { get; } = new(Capacity);
    public List<double> FragmentsPerPixel { get; } = new(Capacity);
    public List<double> Layouts { get; } = new(Capacity);
    public List<double> AllocatedBytes { get; } = new(Capacity);
    /// <summary>The 3D render scale of each timed frame (1 at full resolution).</summary>
    public List<double> RenderScales { get; } = new(Capacity);
    public RenderStats LastStats { get; private set; }
    // Processor time across all threads: of the intervals ending in a timed frame, so the bare and
    // counting frames between them are left out.
    private TimeSpan _cpu, _cpuTimed;
    private int _cpuFrames;

    /// <summary>
    /// Records a frame when <paramref name="measure"/> holds. A frame that counted fragments waited
    /// for the rasteriser before its swap, so neither it nor the next one is timed.
    /// </summary>
    public void Record(FrameReport report, bool measure, int pixels)
    {
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var cpuSpent = cpu - _cpu;
        _cpu = cpu;
        if (report.Bare)
        {
            // The first of a pair spans the scene frame's swap before it; the second is clear and
            // present alone, and the scene frame after the pair lacks a swap of its own.
            if (measure && _lastWasBare) BareMs.Add(Figures.Milliseconds(_last, now));
            _lastWasBare = true;
            _skipNext = true;
            _last = now;
            _allocated = allocated;
            return;
        }
        _lastWasBare = false;
        if (measure && _last != 0)
        {
            if (report.Fragments >= 0)
            {
                FragmentsPerPixel.Add(report.Fragments / (double)pixels);
                UiFragmentsPerPixel.Add(report.UiFragments / (double)pixels);
            }
            else if (!_skipNext)
            {
                FrameMs.Add(Figures.Milliseconds(_last, now));
                MainThreadMs.Add(report.UpdateMs + report.DrawMs);
                UpdateMs.Add(report.UpdateMs);
                SceneMs.Add(report.SceneMs);
                RenderScales.Add(report.RenderScale);
                _cpuTimed += cpuSpent;
                _cpuFrames++;
            }
            DrawCalls.Add(report.Stats.DrawCalls);
            Triangles.Add(report.Stats.Triangles);
            Layouts.Add(report.UiLayouts);
            AllocatedBytes.Add(allocated - _allocated);
            LastStats = report.Stats;
        }
        _skipNext = report.Fragments >= 0;
        _last = now;
        _allocated = allocated;
    }

    /// <summary>
    /// Prints the figures as SUITE.NAME_frame, SUITE.NAME.ratio_to_bare and so on. The ratio is against the bare frames taken between
    /// the scene's when there are any, otherwise against <paramref name="bare"/>, the run's separate
    /// bare frame, which the ratio is also given against.
    /// </summary>
    public void Report(string suite, string name, double bare)
    {
        var frame = Figures.Median(FrameMs);
        Figures.Report($"{suite}.{name}_frame", frame, "ms");
        if (BareMs.Count > 0)
        {
            var beside = Figures.Median(BareMs);
            Figures.Report($"{suite}.{name}.bare_frame_beside", beside, "ms");
            Figures.Report($"{suite}.{name}.ratio_to_bare", frame / beside, "x");
            Figures.Report($"{suite}.{name}.ratio_to_separate_bare", frame / bare, "x");
        }
        else Figures.Report($"{suite}.{name}.ratio_to_bare", frame / bare, "x");
        Figures.Report($"{suite}.{name}.main_thread_ms", Figures.Median(MainThreadMs), "ms");
        // The main thread's parts: the game frame, the 3D pass's submission, the rest (UI) until the swap.
        Figures.Report($"{suite}.{name}.update_ms", Figures.Median(UpdateMs), "ms");
        Figures.Report($"{suite}.{name}.scene_submit_ms", Figures.Median(SceneMs), "ms");
        Figures.Report($"{suite}.{name}.render_scale", Figures.Median(RenderScales), "x");
        Figures.Report($"{suite}.{name}.draw_calls", Figures.Median(DrawCalls), "");
        Figures.Report($"{suite}.{name}.triangles", Figures.Median(Triangles), "");
        if (FragmentsPerPixel.Count > 0)
        {
            Figures.Report($"{suite}.{name}.fragments_per_pixel", Figures.Median(FragmentsPerPixel), "x");
            Figures.Report($"{suite}.{name}.ui_fragments_per_pixel", Figures.Median(UiFragmentsPerPixel), "x");
        }
        Figures.Report($"{suite}.{name}.ui_layouts_per_frame", Layouts.Count == 0 ? 0 : Layouts.Average(), "");
        Figures.Report($"{suite}.{name}.allocated_per_frame", Figures.Median(AllocatedBytes) / 1024.0, "KB");
        if (_cpuFrames > 0) Figures.Report($"{suite}.{name}.cpu_ms_per_frame", _cpuTimed.TotalMilliseconds / _cpuFrames, "ms");
        var s = LastStats;
        Console.WriteLine($"# {name}: {FrameMs.Count} frames timed; last: {s.Renderers} renderers, {s.Drawn} drawn in {s.DrawCalls} calls ({s.Instances} instanced in {s.InstancedBatches} batches), culled {s.CulledByDistance} by distance and {s.CulledByView} by view, {s.Particles} particles, {s.Triangles} triangles");
    }
}
