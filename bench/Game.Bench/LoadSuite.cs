using System.Diagnostics;
using Engine.Core;
using Engine.RaylibBackend;
using Game.content;
using Game.scenes;

namespace Game.Bench;

/// <summary>
/// Level load cost: the heaviest level's descriptor read, generated and instantiated in a fresh
/// runtime, as a median of repeats; then, with a display, that level's rendered frame (vehicle
/// driving, chase camera) at the bench's window size against a bare frame of the same run.
/// </summary>
public static class LoadSuite
{
    /// <summary>
    /// The heaviest level, named: of all the shipped levels it has the most objects, meshes and
    /// template bytes (3:9: 1,701 objects, ~5.2 MB by the cache's estimate; the next, 3:8, ~4.9 MB). Picking it by timing
    /// every level's load chose whichever one a collection pause or the machine's load slowed, so
    /// paired runs could measure different levels.
    /// </summary>
    public static readonly (int Mode, int Level) HeaviestLevel = (3, 9);
    private const int Repeats = 7;
    private const int Frames = 600;
    private const int WarmUp = 60;

    /// <summary>"M:L" names the level to measure instead of <see cref="HeaviestLevel"/>.</summary>
    public const string LevelVariable = "BENCH_LOAD_LEVEL";

    public static void Run()
    {
        LoadOnce(0, 0); // warm the JIT and the shared prop meshes, as the menu would have
        var worst = HeaviestLevel;
        if (Environment.GetEnvironmentVariable(LevelVariable) is { Length: > 0 } named)
        {
            var parts = named.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var m) || !int.TryParse(parts[1], out var l))
                throw new ArgumentException($"{LevelVariable} must be M:L, not '{named}'.");
            worst = (m, l);
        }
        var median = Figures.Median(Enumerable.Range(0, Repeats).Select(_ => LoadOnce(worst.Mode, worst.Level)).ToArray());
        Console.WriteLine($"# {(worst == HeaviestLevel ? "heaviest" : "named")} level: mode {worst.Mode} level {worst.Level}");
        Figures.Report("load.heaviest_level", median, "ms");

        if (!DisplayProbe.CanOpenDisplay())
        {
            Console.Error.WriteLine("load: " + DisplayProbe.NoDisplayMessage + " (frame figures skipped)");
            return;
        }
        var bare = RenderSuite.BareFrameMedianMs();
        Figures.Report("load.bare_frame", bare, "ms");
        foreach (var quality in new[] { 2, 0 }) LevelFrame(worst.Mode, worst.Level, bare, quality);
        FirstLevelFrames(worst.Mode, worst.Level);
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
        return Figures.MillisecondsSince(t);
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
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = RenderSuite.Width, Height = RenderSuite.Height, DefaultFrameRate = 0, Frames = Frames + WarmUp, Silent = true });
        var log = new FrameLog();
        var frame = 0;
        host.FrameDrawn += report => log.Record(report, frame++ >= WarmUp, RenderSuite.Width * RenderSuite.Height);
        host.Run();
        var median = Figures.Median(log.FrameMs);
        Figures.Report($"load.{tag}_frame", median, "ms");
        Figures.Report($"load.{tag}.ratio_to_bare", median / bare, "x");
        var s = log.LastStats;
        Console.WriteLine($"# {tag}: {s.Renderers} renderers, {s.Drawn} drawn in {s.DrawCalls} calls, culled {s.CulledByDistance} by distance and {s.CulledByView} by view");
    }

    /// <summary>
    /// The switch into a level as a player sees it: the game started on <paramref name="mode"/>:<paramref name="level"/>
    /// behind its loading screen, in a window at the game's own frame cap. Reports how long the bar
    /// took to fill (from its first gain to full) and its longest frame (the frame it fills in, where
    /// the level activates, included), the time from the frame the bar is full to the end of the
    /// first level frame that runs at the level's steady rate (within twice its median), and the
    /// longest of the level's first 120 frames.
    /// </summary>
    private static void FirstLevelFrames(int mode, int level)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
        runtime.MakeCurrent();
        Game.platform.GameSetup.Install(runtime, new Game.platform.GameLaunch { Start = (mode, level, 0), Autopilot = true });
        var host = new DesktopHost(runtime, new DesktopHostOptions { Width = RenderSuite.Width, Height = RenderSuite.Height, Frames = 20_000, Silent = true });
        const int levelFrames = 240;
        long barStart = 0, barFull = 0, last = 0;
        var barFrames = new List<double>();
        var frames = new List<(long End, double Ms, double UpdateMs, double DrawMs)>();
        host.FrameDrawn += report =>
        {
            var now = Stopwatch.GetTimestamp();
            var fill = barFull == 0 ? runtime.Scenes.FindFirstOfType<Game.core.ScreenLoader>()?.Fillbar?.FillAmount ?? 0f : 1f;
            if (barFull == 0 && fill > 0f)
            {
                if (barStart == 0) barStart = last;
                barFrames.Add(Figures.Milliseconds(last, now));
                if (fill >= 1f) barFull = now;
            }
            else if (barFull != 0 && runtime.Scenes.FindFirstOfType<Game.run.GameplayController>() is not null)
            {
                frames.Add((now, Figures.Milliseconds(last, now), report.UpdateMs, report.DrawMs));
                if (frames.Count >= levelFrames) runtime.App.Quit();
            }
            last = now;
        };
        host.Run();
        if (frames.Count < levelFrames) throw new InvalidOperationException($"The level {mode}:{level} drew only {frames.Count} frames after its loading bar was full.");
        var steady = Figures.Median(frames.Skip(120).Select(f => f.Ms).ToArray());
        var firstFullRate = frames.First(f => f.Ms <= 2 * steady);
        Console.WriteLine($"# first frames of level {mode}:{level}: steady {steady:0.0} ms; first ten {string.Join(", ", frames.Take(10).Select(f => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{f.Ms:0} ({f.UpdateMs:0}+{f.DrawMs:0})")))} ms (game frame + draw submission)");
        Console.WriteLine($"# loading bar: {barFrames.Count} frames, the longest {string.Join(", ", barFrames.OrderDescending().Take(5).Select(ms => ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture)))} ms");
        Figures.Report("load.bar_ms", Figures.Milliseconds(barStart, barFull), "ms");
        Figures.Report("load.bar_longest_frame_ms", barFrames.Max(), "ms");
        Figures.Report("load.first_level_frame_ms", Figures.Milliseconds(barFull, firstFullRate.End), "ms");
        Figures.Report("load.first_frames_longest_ms", frames.Take(120).Max(f => f.Ms), "ms");
    }
}
