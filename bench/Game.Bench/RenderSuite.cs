using System.Diagnostics;
using Engine.Core;
using Engine.RaylibBackend;
using Game.scenes;
using Raylib_cs;

namespace Game.Bench;

/// <summary>
/// Rendered frame cost at 1280×720 (or <see cref="WidthVariable"/>×<see cref="HeightVariable"/>), uncapped: a bare frame (clear + present), the showcase scene,
/// a level-like scene (<see cref="LevelLikeScene"/>) and a real autopilot run through the desktop
/// host, each against the bare frame of the same run, as medians. Needs a display (xvfb-run).
/// </summary>
public static class RenderSuite
{
    /// <summary>Window width and height in pixels for every rendered figure of the bench; 1280×720 when unset.</summary>
    public const string WidthVariable = "BENCH_W", HeightVariable = "BENCH_H";
    public static readonly int Width = WindowSide(WidthVariable, 1280);
    public static readonly int Height = WindowSide(HeightVariable, 720);
    /// <summary>A fixed 3D render scale (0.1..1) for every drawing suite in place of the quality level's; unset keeps the level's.</summary>
    public const string ScaleVariable = "BENCH_RENDER_SCALE";
    public static readonly float? Scale = RenderScale();
    private const int Frames = 600;
    private const int WarmUp = 60;
    /// <summary>One frame in this many counts its fragments (and is left out of the timing).</summary>
    private const int FragmentSampling = 8;
    /// <summary>After this many scene frames the host draws two bare ones, which the ratios are taken against.</summary>
    private const int BareSampling = 16;

    /// <summary>Names the scenes to run, comma-separated (showcase, levellike, level); all when unset.</summary>
    public const string OnlyVariable = "BENCH_RENDER_ONLY";

    public static void Run()
    {
        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine("render: " + DisplayProbe.NoDisplayMessage);
            return;
        }
        var bare = BareFrameMedianMs();
        Figures.Report("render.bare_frame", bare, "ms");

        var only = Environment.GetEnvironmentVariable(OnlyVariable)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool Wanted(string scene) => only is null || only.Length == 0 || only.Contains(scene);
        if (Wanted("showcase")) foreach (var quality in new[] { 2, 1, 0 }) Scene(bare, "showcase", ShowcaseScene.Name, ShowcaseScene.Build, quality);
        if (Wanted("levellike")) foreach (var quality in new[] { 2, 1, 0 }) Scene(bare, "levellike", LevelLikeScene.Name, LevelLikeScene.Build, quality);
        if (Wanted("level")) foreach (var quality in new[] { 2, 0 }) LevelRun(bare, quality);
    }

    private static string Tag(string name, int quality) => quality switch { 2 => name, 1 => name + "_medium", _ => name + "_low" };

    /// <summary>
    /// An autopilot run of career level 1: frames while the run is under way (HUD, vehicle, terrain,
    /// sky) against the bare frame; at High also the process's peak memory and the UI layouts per frame.
    /// </summary>
    /// <remarks>
    /// The loading screen and the countdown take seconds of game time, so a fixed frame count is
    /// not enough on a fast machine: the host runs until enough driving frames are measured, with a
    /// frame cap as a backstop.
    /// </remarks>
    private static void LevelRun(double bare, int quality)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
        runtime.MakeCurrent();
        runtime.App.QualityLevel = quality;
        Game.platform.GameSetup.Install(runtime, new Game.platform.GameLaunch { Start = (0, 1, 0), Autopilot = true });
        const int drivingFrames = 1200;
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, DefaultFrameRate = 0, Frames = 30_000, Silent = true, CountFragmentsEvery = FragmentSampling, BareFramesEvery = BareSampling, RenderScale = Scale });
        var log = new FrameLog();
        host.FrameDrawn += report =>
        {
            // The game caps itself at 60 frames a second once its ads start; the figures are of uncapped frames.
            runtime.App.TargetFrameRate = 0;
            var driving = runtime.Scenes.FindFirstOfType<Game.run.GameplayController>() is { State: Game.run.RunState.Driving };
            log.Record(report, driving, Width * Height);
            if (log.FrameMs.Count >= drivingFrames) runtime.App.Quit();
        };
        host.Run();
        var tag = Tag("level", quality);
        log.Report("render", tag, bare);
        if (quality == 2) Figures.Report("render.ui.layouts_per_frame", log.Layouts.Average(), "");
        Figures.Report($"render.{tag}.peak_memory", Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
    }

    /// <summary>
    /// A scene at a quality level (2 High: 320 m draw distance; 1 Medium: 220 m; 0 Low: 125 m; 3D at full
    /// resolution at each). Figures are NAME at High and NAME_medium, NAME_low below it.
    /// </summary>
    private static void Scene(double bare, string name, string sceneName, Action<Engine.Scenes.Scene> build, int quality)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.MakeCurrent();
        runtime.App.QualityLevel = quality;
        Game.content.ContentSetup.Install(runtime); // the game's textures
        runtime.Scenes.Register(sceneName, build);
        runtime.Scenes.Load(0);
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = Width, Height = Height, DefaultFrameRate = 0, Frames = Frames + WarmUp, Silent = true, CountFragmentsEvery = FragmentSampling, BareFramesEvery = BareSampling, RenderScale = Scale });
        var log = new FrameLog();
        var frame = 0;
        host.FrameDrawn += report => log.Record(report, (report.Bare ? frame : frame++) >= WarmUp, Width * Height);
        host.Run();
        log.Report("render", Tag(name, quality), bare);
    }

    private static int WindowSide(string variable, int unset)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(text)) return unset;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pixels) && pixels is >= 64 and <= 8192
            ? pixels
            : throw new ArgumentException($"{variable} must be a whole number of pixels from 64 to 8192, not '{text}'.");
    }

    private static float? RenderScale()
    {
        var text = Environment.GetEnvironmentVariable(ScaleVariable);
        if (string.IsNullOrEmpty(text)) return null;
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var scale) && scale is >= 0.1f and <= 1f
            ? scale
            : throw new ArgumentException($"{ScaleVariable} must be a number from 0.1 to 1, not '{text}'.");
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
            if (i >= WarmUp) times[i - WarmUp] = Figures.MillisecondsSince(t);
        }
        Raylib.CloseWindow();
        return Figures.Median(times);
    }
}
