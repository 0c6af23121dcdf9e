using System.Diagnostics;
using Engine.RaylibBackend;

namespace Game.Bench;

/// <summary>
/// The frame-timing loop of the drawing suites: the wall time from one drawn frame to the next and
/// the CPU time of each draw, in milliseconds, with the renderer's figures of the last frame kept.
/// </summary>
internal sealed class DrawnFrames
{
    public List<double> FrameMs { get; } = new();
    public List<double> DrawMs { get; } = new();
    public RenderStats LastStats { get; private set; }

    /// <summary>
    /// Starts recording the frames <paramref name="host"/> draws; <paramref name="counts"/> picks the
    /// frames that are measured (all by default) and <paramref name="afterFrame"/> runs after each.
    /// </summary>
    public static DrawnFrames Record(DesktopHost host, Func<bool>? counts = null, Action<DrawnFrames>? afterFrame = null)
    {
        var frames = new DrawnFrames();
        var last = 0L;
        host.FrameDrawn += (draw, stats) =>
        {
            var now = Stopwatch.GetTimestamp();
            if (last != 0 && (counts?.Invoke() ?? true))
            {
                frames.FrameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                frames.DrawMs.Add(draw * 1000);
                frames.LastStats = stats;
            }
            last = now;
            afterFrame?.Invoke(frames);
        };
        return frames;
    }

    public double MedianFrameMs(int skip = 0) => Figures.Median(FrameMs.Skip(skip).ToArray());
    public double MedianDrawMs(int skip = 0) => Figures.Median(DrawMs.Skip(skip).ToArray());

    /// <summary>The last frame's renderer figures, as a comment line.</summary>
    public string Describe(string tag)
    {
        var s = LastStats;
        return $"# {tag}: {s.Renderers} renderers, {s.Drawn} drawn ({s.Instances} instanced in {s.InstancedBatches} batches), culled {s.CulledByDistance} by distance and {s.CulledByView} by view, {s.Particles} particles, {s.Triangles} triangles";
    }
}
