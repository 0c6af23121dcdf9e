using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Game.platform;
using Game.run;

namespace Game.Bench;

/// <summary>
/// Headless simulation speed of a whole autopilot run (launch, loading screen, the level driven to
/// its complete panel), as game seconds per wall second, for two career levels.
/// </summary>
public static class SimSuite
{
    public static void Run()
    {
        foreach (var (mode, level) in new[] { (0, 0), (0, 2) })
        {
            using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1, LogToFile = false, LogConsole = null });
            runtime.MakeCurrent();
            GameSetup.Install(runtime, new GameLaunch { Start = (mode, level, 0), Autopilot = true });
            var host = new HeadlessHost(runtime);
            var clock = Stopwatch.StartNew();
            host.RunUntil(() => SceneObject.FindFirstOfType<GameplayController>() is { State: RunState.Driving }, 60f);
            var loadWall = clock.Elapsed.TotalSeconds;
            var loadGame = runtime.Clock.UnscaledTime;
            host.RunUntil(() => SceneObject.FindFirstOfType<GameplayController>() is { State: RunState.Completed or RunState.Failed }, 600f);
            var wall = clock.Elapsed.TotalSeconds;
            var game = runtime.Clock.UnscaledTime;
            var state = SceneObject.FindFirstOfType<GameplayController>()?.State;
            Console.WriteLine($"# sim level {mode}:{level}: {state} after {game:0.0} game seconds in {wall:0.00} s; driving began at {loadGame:0.0} game s, {loadWall:0.00} s");
            Figures.Report($"sim.run_{mode}_{level}.speed", game / wall, "x");
            Figures.Report($"sim.run_{mode}_{level}.driving_speed", (game - loadGame) / (wall - loadWall), "x");
        }
    }
}
