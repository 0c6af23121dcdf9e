using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.RaylibBackend;
using Game.openworld;
using Game.platform;
using Game.scenes;

namespace Game.Bench;

/// <summary>
/// The open world: its load (the town generated and the scene built, to its first frame) as a
/// median of repeats, and, with a display, its rendered frame at 1280×720 High against a bare frame
/// of the same run: on foot (the character at the start, orbit camera) and driving (the autopilot's
/// bus on the ring), with the peak memory of the rendered runs.
/// </summary>
public static class OpenWorldSuite
{
    private const int Repeats = 7;
    private const int MeasuredFrames = 600;

    public static void Run()
    {
        LoadOnce(); // warm the JIT and the shared meshes, as the menus would have
        var median = Figures.Median(Enumerable.Range(0, Repeats).Select(_ => LoadOnce()).ToArray());
        Figures.Report("openworld.load", median, "ms");

        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine("openworld: " + DisplayProbe.NoDisplayMessage + " (frame figures skipped)");
            return;
        }
        var bare = RenderSuite.BareFrameMedianMs();
        Figures.Report("openworld.bare_frame", bare, "ms");
        Frame(bare, driving: false);
        Frame(bare, driving: true);
        Figures.Report("openworld.peak_memory", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
    }

    /// <summary>Milliseconds from asking for the scene to the end of its first frame.</summary>
    private static double LoadOnce()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
        // The checks between frames read the game's state: this runtime stays current for them.
        runtime.MakeCurrent();
        GameSetup.Install(runtime);
        var host = new HeadlessHost(runtime);
        host.RunFrames(2);
        var t = Stopwatch.GetTimestamp();
        runtime.Scenes.Load(Game.core.Constants.scenename_Mode3);
        host.RunUntil(() => OpenWorldGameManager.instance is not null, 5f);
        host.RunFrames(1);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static void Frame(double bare, bool driving)
    {
        var tag = driving ? "drive" : "foot";
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
        runtime.App.QualityLevel = 2;
        runtime.MakeCurrent();
        GameSetup.Install(runtime, new GameLaunch { Start = (2, 0, 0), Autopilot = driving });
        // The intro is a one-off flight: measure the play behind it.
        OpenWorldGameManager.isFirstTime = true;
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = 1280, Height = 720, DefaultFrameRate = 0, Frames = 40_000, Silent = true });
        var frames = new List<double>();
        var draws = new List<double>();
        RenderStats stats = default;
        var last = 0L;
        var settled = 0;
        host.FrameDrawn += report =>
        {
            var now = Stopwatch.GetTimestamp();
            var world = OpenWorldGameManager.instance;
            var inPlay = world is not null && SceneObject.FindByPath("LoadingScreen") is null && (!driving || world.isBusActive);
            if (inPlay && ++settled > 60 && last != 0)
            {
                frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                draws.Add(report.DrawMs);
                stats = report.Stats;
            }
            last = now;
            if (frames.Count >= MeasuredFrames) runtime.App.Quit();
        };
        host.Run();
        var median = Figures.Median(frames.ToArray());
        Figures.Report($"openworld.{tag}_frame", median, "ms");
        Figures.Report($"openworld.{tag}_draw_cpu", Figures.Median(draws.ToArray()), "ms");
        Figures.Report($"openworld.{tag}.ratio_to_bare", median / bare, "x");
        Console.WriteLine($"# openworld {tag}: {frames.Count} frames; {stats.Renderers} renderers, {stats.Drawn} drawn in {stats.DrawCalls} calls, culled {stats.CulledByDistance} by distance and {stats.CulledByView} by view, {stats.Triangles} triangles");
    }
}
