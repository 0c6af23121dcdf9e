using Game.Bench;

// Each suite prints "figure NAME VALUE UNIT" lines. Suites are added here as they are written.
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
{
    if (!suites.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"Unknown suite '{name}'. Suites: {string.Join(", ", suites.Keys)}, all.");
        return 2;
    }
    Console.WriteLine($"# suite {name}");
    run();
}
return 0;
