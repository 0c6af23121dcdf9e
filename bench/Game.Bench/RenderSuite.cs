using System.Diagnostics;
using Engine.Core;
using Engine.RaylibBackend;
using Game.scenes;
using Raylib_cs;

namespace Game.Bench;

/// <summary>
/// Rendered frame cost at 1280×720, uncapped: a bare frame (clear + present), the showcase scene
/// and a level-like scene (<see cref="LevelLikeScene"/>) through the real desktop host at High,
/// Medium and Low, 600 frames each in the same run, as medians and their ratio.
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

        foreach (var quality in new[] { 2, 1, 0 }) Scene(bare, "showcase", ShowcaseScene.Name, ShowcaseScene.Build, quality);
        foreach (var quality in new[] { 2, 1, 0 }) Scene(bare, "levellike", LevelLikeScene.Name, LevelLikeScene.Build, quality);
        LevelRun(bare);
    }

    /// <summary>
    /// An autopilot run of career level 1 drawn at High quality: frames after the run is under way
    /// (HUD, vehicle, terrain, sky), their median against the bare frame, and the process's peak memory.
    /// </summary>
    /// <remarks>
    /// The loading screen and the countdown take seconds of game time, so a fixed frame count is
    /// not enough on a fast machine (uncapped, 1500 frames of ~1.5 ms end before the run starts):
    /// the host runs until enough driving frames are measured, with a frame cap as a backstop.
    /// </remarks>
    private static void LevelRun(double bare)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
        runtime.MakeCurrent();
        runtime.App.QualityLevel = 2;
        Game.platform.GameSetup.Install(runtime, new Game.platform.GameLaunch { Start = (0, 1, 0), Autopilot = true });
        const int drivingFrames = 1200;
        const int frameCap = 30_000;
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, DefaultFrameRate = 0, Frames = frameCap, Silent = true });
        var frames = DrawnFrames.Record(host,
            counts: () => runtime.Scenes.FindFirstOfType<Game.run.GameplayController>() is { State: Game.run.RunState.Driving },
            afterFrame: f => { if (f.FrameMs.Count >= drivingFrames) runtime.App.Quit(); });
        host.Run();
        var median = frames.MedianFrameMs();
        Console.WriteLine($"# level run: {frames.FrameMs.Count} frames measured while driving");
        Figures.Report("render.level_frame", median, "ms");
        Figures.Report("render.level_draw_cpu", frames.MedianDrawMs(), "ms");
        Figures.Report("render.level.ratio_to_bare", median / bare, "x");
        Figures.Report("render.level.peak_memory", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
        Console.WriteLine(frames.Describe("level (last driving frame)"));
    }

    /// <summary>
    /// A scene at a quality level (2 High: 320 m draw distance; 1 Medium: 220 m; 0 Low: 140 m; 3D at full
    /// resolution at each). Figures are NAME at High and NAME_medium, NAME_low below it.
    /// </summary>
    private static void Scene(double bare, string name, string sceneName, Action<Engine.Scenes.Scene> build, int quality)
    {
        var tag = quality switch { 2 => name, 1 => name + "_medium", _ => name + "_low" };
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.MakeCurrent();
        runtime.App.QualityLevel = quality;
        Game.content.ContentSetup.Install(runtime); // the game's textures
        runtime.Scenes.Register(sceneName, build);
        runtime.Scenes.Load(0);
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, DefaultFrameRate = 0, Frames = Frames + WarmUp, Silent = true });
        var frames = DrawnFrames.Record(host);
        host.Run();
        var showcase = frames.MedianFrameMs(WarmUp);
        Figures.Report($"render.{tag}_frame", showcase, "ms");
        Figures.Report($"render.{tag}_draw_cpu", frames.MedianDrawMs(WarmUp), "ms");
        Figures.Report($"render.{tag}.ratio_to_bare", showcase / bare, "x");
        Console.WriteLine(frames.Describe(tag));
    }

    internal static double BareFrameMedianMs()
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
