using System.Diagnostics;
using Engine.Core;
using Engine.RaylibBackend;
using Game.scenes;
using Raylib_cs;

namespace Game.Bench;

/// <summary>
/// Rendered frame cost at 1280×720, uncapped: a bare frame (clear + present) and the showcase
/// scene through the real desktop host, 600 frames each in the same run, as medians and their ratio.
/// Needs a display (run under xvfb-run).
/// </summary>
public static class RenderSuite
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 600;
    private const int WarmUp = 60;

    public static void Run()
    {
        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine("render: " + DisplayProbe.NoDisplayMessage);
            return;
        }
        var bare = BareFrameMedianMs();
        Figures.Report("render.bare_frame", bare, "ms");

        foreach (var quality in new[] { 2, 0 }) Showcase(bare, quality);
        LevelRun(bare);
    }

    /// <summary>
    /// An autopilot run of career level 1 drawn at High quality: frames after the run is under way
    /// (HUD, vehicle, terrain, sky), their median against the bare frame, and the process's peak memory.
    /// </summary>
    private static void LevelRun(double bare)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
        runtime.App.QualityLevel = 2;
        Game.platform.GameSetup.Install(runtime, new Game.platform.GameLaunch { Start = (0, 1, 0), Autopilot = true });
        const int runFrames = 1500;
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, DefaultFrameRate = 0, Frames = runFrames, Silent = true });
        var frameTimes = new List<double>();
        var last = 0L;
        host.FrameDrawn += (_, _) =>
        {
            var now = Stopwatch.GetTimestamp();
            var driving = SceneObject.FindFirstOfType<Game.run.GameplayController>() is { State: Game.run.RunState.Driving };
            if (last != 0 && driving) frameTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        };
        host.Run();
        var median = Figures.Median(frameTimes.ToArray());
        Console.WriteLine($"# level run: {frameTimes.Count} frames measured while driving");
        Figures.Report("render.level_frame", median, "ms");
        Figures.Report("render.level.ratio_to_bare", median / bare, "x");
        Figures.Report("render.level.peak_memory", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
    }

    /// <summary>The showcase at a quality level (2 High: full-resolution 3D; 0 Low: half resolution, shorter draw distance).</summary>
    private static void Showcase(double bare, int quality)
    {
        var tag = quality == 2 ? "showcase" : "showcase_low";
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.App.QualityLevel = quality;
        runtime.Scenes.Register(ShowcaseScene.Name, ShowcaseScene.Build);
        runtime.Scenes.Load(0);
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, DefaultFrameRate = 0, Frames = Frames + WarmUp, Silent = true });
        var frameTimes = new List<double>();
        var drawTimes = new List<double>();
        RenderStats stats = default;
        var last = 0L;
        host.FrameDrawn += (draw, s) =>
        {
            var now = Stopwatch.GetTimestamp();
            if (last != 0) frameTimes.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            drawTimes.Add(draw * 1000);
            last = now;
            stats = s;
        };
        host.Run();
        var showcase = Figures.Median(frameTimes.Skip(WarmUp).ToArray());
        Figures.Report($"render.{tag}_frame", showcase, "ms");
        Figures.Report($"render.{tag}_draw_cpu", Figures.Median(drawTimes.Skip(WarmUp).ToArray()), "ms");
        Figures.Report($"render.{tag}.ratio_to_bare", showcase / bare, "x");
        Console.WriteLine($"# {tag}: {stats.Renderers} renderers, {stats.Drawn} drawn ({stats.Instances} instanced in {stats.InstancedBatches} batches), culled {stats.CulledByDistance} by distance and {stats.CulledByView} by view, {stats.Particles} particles");
    }

    private static double BareFrameMedianMs()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare frame");
        Raylib.SetTargetFPS(0);
        var times = new double[Frames];
        for (var i = 0; i < WarmUp + Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            if (i >= WarmUp) times[i - WarmUp] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Raylib.CloseWindow();
        return Figures.Median(times);
    }
}
