using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.RaylibBackend;
using Game.ads;
using Game.openworld;
using Game.platform;
using Game.scenes;
using Kits.Vehicles;

namespace Game.Bench;

/// <summary>
/// The open world: its load (the town generated and the scene built, to its first frame) as a
/// median of repeats; its headless simulation with the autopilot's bus on the ring and
/// <see cref="CarsVariable"/> AI cars (game seconds per wall second, and what each car adds to a
/// frame); and, with a display, its rendered frame at the bench's window size, High, uncapped,
/// against bare frames of the same run: on foot (the character at the start, orbit camera) and
/// driving (the autopilot's bus), with the level's frame figures and the peak memory.
/// </summary>
public static class OpenWorldSuite
{
    private const int Repeats = 7;
    private const int MeasuredFrames = 600;
    /// <summary>One frame in this many counts its fragments (and is left out of the timing).</summary>
    private const int FragmentSampling = 8;
    /// <summary>After this many frames the host draws two bare ones, which the ratio is taken against.</summary>
    private const int BareSampling = 16;

    /// <summary>The AI car counts of the simulation figures, comma-separated; 10 and 40 when unset.</summary>
    public const string CarsVariable = "BENCH_OPENWORLD_CARS";
    /// <summary>Game seconds of open-world play each simulation figure is timed over, after as many again to warm up.</summary>
    private const float SimulatedSeconds = 60f;

    public static void Run()
    {
        LoadOnce(); // warm the JIT and the shared meshes, as the menus would have
        var median = Figures.Median(Enumerable.Range(0, Repeats).Select(_ => LoadOnce()).ToArray());
        Figures.Report("openworld.load", median, "ms");
        Simulation();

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

    /// <summary>
    /// Headless open-world play at each car count: speed (game s per wall s) and the wall time a car
    /// adds to a frame, from the town's own cars to the first count and between the counts after it
    /// (flat when each car costs the same however many there are).
    /// </summary>
    private static void Simulation()
    {
        var counts = CarCounts();
        SimulatedFrameMs(counts[0]); // warm the JIT
        var own = SimulatedFrameMs(0);
        var previous = (Cars: own.Cars, Ms: own.Ms);
        foreach (var cars in counts)
        {
            var (actual, ms) = SimulatedFrameMs(cars);
            Figures.Report($"openworld.sim_{cars}_cars.speed", 1000.0 / 60.0 / ms, "x");
            if (actual > previous.Cars)
                Figures.Report($"openworld.sim_{previous.Cars}_to_{actual}_cars.ms_per_car", (ms - previous.Ms) / (actual - previous.Cars), "ms");
            previous = (actual, ms);
        }
        Console.WriteLine($"# openworld sim: the town's own {own.Cars} cars at {1000.0 / 60.0 / own.Ms:0.0}x");
    }

    private static int[] CarCounts()
    {
        var text = Environment.GetEnvironmentVariable(CarsVariable);
        if (string.IsNullOrWhiteSpace(text)) return [10, 40];
        var counts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 200 ? n : -1).ToArray();
        if (counts.Length == 0 || counts.Contains(-1)) throw new ArgumentException($"{CarsVariable} must be car counts from 1 to 200, comma-separated, not '{text}'.");
        return counts.Order().ToArray();
    }

    /// <summary>
    /// The median wall milliseconds of a headless open-world frame with the autopilot driving and
    /// <paramref name="cars"/> AI cars (0: the town's own), and the cars there were.
    /// </summary>
    private static (int Cars, double Ms) SimulatedFrameMs(int cars)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
        runtime.MakeCurrent();
        GameSetup.Install(runtime, new GameLaunch { Start = (2, 0, 0), Autopilot = true });
        OpenWorldGameManager.isFirstTime = true;
        if (cars > 0) runtime.Scenes.SceneLoaded += scene => { if (scene.Name == Game.core.Constants.scenename_Mode3) AddTraffic(cars); };
        var host = new HeadlessHost(runtime);
        if (!host.RunUntil(() => OpenWorldGameManager.instance is { isBusActive: true }, 120f))
            throw new InvalidOperationException("The open world's autopilot did not board a bus within 120 game seconds.");
        host.RunSeconds(SimulatedSeconds);
        var frames = new double[(int)(SimulatedSeconds * 60f)];
        for (var i = 0; i < frames.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            frames[i] = Figures.MillisecondsSince(t);
        }
        var traffic = SceneObject.FindFirstOfType<TrafficSystem>()!;
        return (traffic.Vehicles.Count(v => v.GetComponent<TrafficCar>() is not null), Figures.Median(frames));
    }

    /// <summary>
    /// Copies of the town's AI cars until there are <paramref name="count"/>: each car's copies on
    /// its lane behind it, spread evenly over the gap to the next car back.
    /// </summary>
    private static void AddTraffic(int count)
    {
        var traffic = SceneObject.FindFirstOfType<TrafficSystem>() ?? throw new InvalidOperationException("The open world has no traffic.");
        var own = traffic.Vehicles.Where(v => v.GetComponent<TrafficCar>() is not null).ToList();
        for (var o = 0; o < own.Count; o++)
        {
            var original = own[o];
            var lane = original.GetComponent<TrafficCar>()!.Lane;
            var path = traffic.Lanes[lane];
            var at = path.Project(original.Transform.Position);
            // Metres back to the next car of the town on the same lane (the whole lane when alone on it).
            var gap = own.Where(v => v != original && v.GetComponent<TrafficCar>()!.Lane == lane)
                .Select(v => path.Ahead(path.Project(v.Transform.Position), at)).DefaultIfEmpty(path.Length).Min();
            var copies = (count - own.Count) / own.Count + (o < (count - own.Count) % own.Count ? 1 : 0);
            var lift = new System.Numerics.Vector3(0f, original.Transform.Position.Y - path.PointAt(at).Y, 0f);
            for (var k = 1; k <= copies; k++)
            {
                var along = path.Wrap(at - gap * k / (copies + 1));
                var copy = SceneObject.Instantiate(original.SceneObject, path.PointAt(along) + lift, Rotations.LookRotation(path.DirectionAt(along)));
                copy.Name = $"{original.SceneObject.Name}_copy{k}";
                traffic.Vehicles.Add(copy.GetComponent<VehicleController>()!);
            }
        }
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
        var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Width = RenderSuite.Width, Height = RenderSuite.Height, DefaultFrameRate = 0, Frames = 40_000, Silent = true,
            CountFragmentsEvery = FragmentSampling, BareFramesEvery = BareSampling, RenderScale = RenderSuite.Scale,
        });
        var log = new FrameLog();
        var settled = 0;
        var ads = GameServices.Of(runtime)!.Network;
        // A player closes the greeting and the interstitials as soon as they may; the figures are of
        // the play itself, so a frame under a full-screen ad neither counts nor settles.
        if (ads.Presenter is HouseAdPresenter presenter) presenter.CloseWhenAllowed = true;
        host.FrameDrawn += report =>
        {
            // The game caps itself at 60 frames a second once its ads start; the figures are of uncapped frames.
            runtime.App.TargetFrameRate = 0;
            var world = OpenWorldGameManager.instance;
            var inPlay = world is not null && SceneObject.FindByPath("LoadingScreen") is null && (!driving || world.isBusActive) && ads.OnScreen is null;
            if (inPlay && !report.Bare) settled++;
            log.Record(report, inPlay && settled > 60, RenderSuite.Width * RenderSuite.Height);
            if (log.FrameMs.Count >= MeasuredFrames) runtime.App.Quit();
        };
        host.Run();
        log.Report("openworld", tag, bare);
    }
}
