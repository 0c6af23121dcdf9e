using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Game.Bench;

/// <summary>
/// Headless speed of whole autopilot runs as the player's machine would see them: the game's own
/// process (start-up, JIT, menus' first scene, loading screen, the level driven to its end panel),
/// game seconds per wall second, the median of a few launches per level.
/// </summary>
public static partial class SimSuite
{
    private const int Launches = 3;

    public static void Run()
    {
        var game = GameExecutable();
        foreach (var (mode, level) in new[] { (0, 0), (3, 9), (5, 9) })
        {
            var runs = Enumerable.Range(0, Launches).Select(_ => Launch(game, mode, level)).ToArray();
            var median = runs.OrderBy(r => r.Speed).ElementAt(runs.Length / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# sim {mode}:{level}: {median.State} after {median.GameSeconds:0.0} game s in {median.WallSeconds:0.00} s (speeds {string.Join(", ", runs.Select(r => r.Speed.ToString("0.0", CultureInfo.InvariantCulture)))})"));
            Figures.Report($"sim.run_{mode}_{level}.speed", median.Speed, "x");
            Figures.Report($"sim.run_{mode}_{level}.wall", median.WallSeconds, "s");
        }
    }

    private sealed record RunResult(string State, double GameSeconds, double WallSeconds)
    {
        public double Speed => GameSeconds / WallSeconds;
    }

    private static RunResult Launch(string game, int mode, int level)
    {
        var data = Path.Combine(Path.GetTempPath(), "sim-bench-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var info = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--fast", "--offline", "--seed", "1", "--data-dir", data, "--start", $"{mode}:{level}:0", "--autopilot", "--quit-after", "600" })
                info.ArgumentList.Add(a);
            var start = Stopwatch.GetTimestamp();
            using var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {game}.");
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var wall = Figures.SecondsSince(start);
            var result = ResultLine().Match(output);
            if (process.ExitCode != 0 || !result.Success)
                throw new InvalidOperationException($"{game} {mode}:{level} exited {process.ExitCode} without a result line:\n{errors.Result}");
            return new RunResult(result.Groups["state"].Value, double.Parse(result.Groups["time"].Value, CultureInfo.InvariantCulture), wall);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The game's build next to this bench's configuration (built with it through the project reference).</summary>
    private static string GameExecutable()
    {
        var path = typeof(SimSuite).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GameExecutable").Value!;
        if (OperatingSystem.IsWindows()) path += ".exe";
        if (!File.Exists(path)) throw new FileNotFoundException($"The game is not built at {path}; build the bench, which builds it.");
        return path;
    }

    [GeneratedRegex(@"^RESULT state=(?<state>\w+) .*time=(?<time>[0-9.]+)", RegexOptions.Multiline)]
    private static partial Regex ResultLine();
}
