using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Game.Bench;

/// <summary>
/// Headless speed of whole autopilot runs as the player's machine would see them: the game's own
/// process (start-up, JIT, menus' first scene, loading screen, the level driven to its end panel),
/// game seconds per wall second, the median of a few launches per level. The machine's load
/// average is printed with them: on a shared machine it moves these figures more than most changes.
/// </summary>
public static partial class SimSuite
{
    private const int Launches = 5;

    public static void Run()
    {
        var game = GameExecutable();
        PrintLoadAverage("before");
        foreach (var (mode, level) in new[] { (0, 0), (3, 9), (5, 9) })
        {
            var runs = Enumerable.Range(0, Launches).Select(_ => Launch(game, mode, level)).ToArray();
            var median = runs.OrderBy(r => r.Speed).ElementAt(runs.Length / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# sim {mode}:{level}: {median.State} after {median.GameSeconds:0.0} game s in {median.WallSeconds:0.00} s (speeds {string.Join(", ", runs.Select(r => r.Speed.ToString("0.0", CultureInfo.InvariantCulture)))})"));
            Figures.Report($"sim.run_{mode}_{level}.speed", median.Speed, "x");
            Figures.Report($"sim.run_{mode}_{level}.wall", median.WallSeconds, "s");
        }
        PrintLoadAverage("after");
    }

    // The 1, 5 and 15 minute load averages where the system tells them (Linux).
    private static void PrintLoadAverage(string when)
    {
        const string source = "/proc/loadavg";
        if (!File.Exists(source)) return;
        var fields = File.ReadAllText(source).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length >= 3) Console.WriteLine($"# sim load average {when}: {fields[0]} {fields[1]} {fields[2]} on {Environment.ProcessorCount} processors");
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
