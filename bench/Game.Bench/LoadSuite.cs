using System.Diagnostics;
using Engine.Core;
using Engine.RaylibBackend;
using Game.content;
using Game.scenes;

namespace Game.Bench;

/// <summary>
/// Level load cost: every level's descriptor read, generated and instantiated in a fresh runtime,
/// the heaviest one again as a median of repeats; then, with a display, that level's rendered
/// frame (vehicle driving, chase camera) at 1280×720 against a bare frame of the same run.
/// </summary>
public static class LoadSuite
{
    private static readonly int[] Modes = { 0, 1, 3, 4, 5 };
    private const int Repeats = 7;
    private const int Frames = 600;
    private const int WarmUp = 60;

    public static void Run()
    {
        LoadOnce(0, 0); // warm the JIT and the shared prop meshes, as the menu would have
        var worst = (Mode: 0, Level: 0, Ms: 0.0);
        foreach (var m in Modes)
            for (var l = 0; l < 10; l++)
            {
                // The smaller of two loads, so a collection pause does not pick the level.
                var ms = Math.Min(LoadOnce(m, l), LoadOnce(m, l));
                if (ms > worst.Ms) worst = (m, l, ms);
            }
        var median = Figures.Median(Enumerable.Range(0, Repeats).Select(_ => LoadOnce(worst.Mode, worst.Level)).ToArray());
        Console.WriteLine($"# heaviest level: mode {worst.Mode} level {worst.Level}");
        Figures.Report("load.heaviest_level", median, "ms");

        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine("load: " + DisplayProbe.NoDisplayMessage + " (frame figures skipped)");
            return;
        }
        var bare = RenderSuite.BareFrameMedianMs();
        Figures.Report("load.bare_frame", bare, "ms");
        foreach (var quality in new[] { 2, 0 }) LevelFrame(worst.Mode, worst.Level, bare, quality);
    }

    /// <summary>Milliseconds to read a level's descriptor, generate its template and instantiate it.</summary>
    private static double LoadOnce(int mode, int level)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.MakeCurrent();
        var t = Stopwatch.GetTimestamp();
        var descriptor = ContentSetup.LoadDescriptor(runtime, mode, level) ?? throw new InvalidOperationException($"no level {mode}/{level}");
        var template = runtime.BuildTemplate(() => LevelGenerator.Generate(descriptor).Root)!;
        SceneObject.Instantiate(template);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static void LevelFrame(int mode, int level, double bare, int quality)
    {
        var tag = quality == 2 ? "level" : "level_low";
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false });
        runtime.MakeCurrent();
        runtime.App.QualityLevel = quality;
        Game.content.ContentSetup.Install(runtime); // the game's textures
        if (!LevelViewerScene.TryRegister(runtime, $"{mode}:{level}", out var problem)) throw new InvalidOperationException(problem);
        runtime.Scenes.Load(LevelViewerScene.Name);
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = 1280, Height = 720, DefaultFrameRate = 0, Frames = Frames + WarmUp, Silent = true });
        var frames = DrawnFrames.Record(host);
        host.Run();
        var frame = frames.MedianFrameMs(WarmUp);
        Figures.Report($"load.{tag}_frame", frame, "ms");
        Figures.Report($"load.{tag}.ratio_to_bare", frame / bare, "x");
        Console.WriteLine(frames.Describe(tag));
    }
}
