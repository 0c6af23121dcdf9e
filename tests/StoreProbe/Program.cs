using System.Diagnostics;
using Engine.Logging;
using Engine.Storage;

// Usage: StoreProbe write DIR | set DIR KEY INT | try DIR | hold DIR | crash DIR
// Each line it prints is a fact the parent test reads; it never prints anything else to stdout.
if (args.Length < 2) { Console.Error.WriteLine("usage: StoreProbe write|set|try|hold DIR ..."); return 2; }
var dir = args[1];
void Quiet(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");

switch (args[0])
{
    case "write":
    {
        var opening = SqliteKeyValueStore.Open(dir, Quiet);
        using var store = opening.Store;
        var start = store.GetInt(ProbeValues.CounterKey, -1) + 1;
        Console.WriteLine("ready " + opening.Outcome);
        for (var i = start; ; i++)
        {
            store.SetInt(ProbeValues.CounterKey, i);
            store.SetString(ProbeValues.PayloadKey, ProbeValues.Payload(i));
            store.SetFloat(ProbeValues.RatioKey, i * 0.5f);
            Console.WriteLine(i); // after the three sets returned: these values must survive a kill
        }
    }
    case "set":
    {
        var opening = SqliteKeyValueStore.Open(dir, Quiet);
        using var store = opening.Store;
        store.SetInt(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine(opening.Outcome);
        return 0;
    }
    case "try":
    {
        var sw = Stopwatch.StartNew();
        var opening = SqliteKeyValueStore.Open(dir, Quiet);
        var ms = sw.ElapsedMilliseconds;
        using var store = opening.Store;
        store.SetInt("intruder", 1);
        Console.WriteLine($"{opening.Outcome} {ms}");
        return 0;
    }
    case "hold":
    {
        var opening = SqliteKeyValueStore.Open(dir, Quiet);
        using var store = opening.Store;
        Console.WriteLine("held " + opening.Outcome);
        Console.In.ReadLine();
        return 0;
    }
    case "crash":
    {
        // A log with a few hundred lines, then an exception no code catches, thrown on a thread of its own.
        using var log = new EngineLog(null, Path.Combine(dir, "logs", "game.log"));
        Engine.App.CrashReports.Install(dir, "9.8.7", () => log);
        for (var i = 0; i < 250; i++) log.Write(LogLevel.Info, $"line {i}");
        var thread = new Thread(() => throw new InvalidOperationException("the probe's own failure"));
        thread.Start();
        thread.Join();
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown probe '{args[0]}'");
        return 2;
}

public static class ProbeValues
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "payload";
    public const string RatioKey = "ratio";

    /// <summary>A text whose every byte depends on i, from 2 KB to 9 KB, so a torn write cannot pass for a whole one.</summary>
    public static string Payload(int i) => $"{i}:" + new string((char)('a' + i % 26), 2000 + i * 37 % 7000) + ":" + i;
}
