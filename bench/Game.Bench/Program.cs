using System.Diagnostics;
using Game.Bench;

// Each suite prints "figure NAME VALUE UNIT" lines. Asked for more than one suite, the harness runs
// each in a process of its own, so no suite reads faster for code another one already compiled
// (a short-lived game process starts cold, and that is what the figures are about).
var suites = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["frame"] = FrameSuite.Run,
    ["load"] = LoadSuite.Run,
    ["openworld"] = OpenWorldSuite.Run,
    ["physics"] = PhysicsSuite.Run,
    ["render"] = RenderSuite.Run,
    ["sim"] = SimSuite.Run,
    ["store"] = StoreSuite.Run,
};

var wanted = args.Length == 0 || args.Contains("all") ? suites.Keys.ToArray() : args;
foreach (var name in wanted)
    if (!suites.ContainsKey(name))
    {
        Console.Error.WriteLine($"Unknown suite '{name}'. Suites: {string.Join(", ", suites.Keys)}, all.");
        return 2;
    }

if (wanted.Length == 1)
{
    Console.WriteLine($"# suite {wanted[0]}");
    suites[wanted[0]]();
    return 0;
}

var failed = 0;
foreach (var name in wanted)
{
    using var child = Process.Start(SelfStartInfo(name)) ?? throw new InvalidOperationException($"Could not start the bench for suite '{name}'.");
    child.WaitForExit();
    if (child.ExitCode != 0)
    {
        Console.Error.WriteLine($"# suite {name} exited with code {child.ExitCode}");
        failed++;
    }
}
return failed == 0 ? 0 : 1;

// This program again with one suite; its output goes straight to ours. Under `dotnet Game.Bench.dll`
// the process is the dotnet host, which needs the assembly named first.
static ProcessStartInfo SelfStartInfo(string suite)
{
    var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench cannot find its own executable.");
    var info = new ProcessStartInfo(self) { UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        info.ArgumentList.Add(typeof(Figures).Assembly.Location);
    info.ArgumentList.Add(suite);
    return info;
}
