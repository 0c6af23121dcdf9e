using Engine.Logging;
using Engine.Storage;
using TestKit;

namespace Engine.Tests.Storage;

/// <summary>A fresh data folder with the profile's log captured, removed when the test ends.</summary>
public sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "store-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string ProfilePath => System.IO.Path.Combine(Path, SqliteKeyValueStore.FileName);
    public List<(LogLevel Level, string Message)> Log { get; } = new();

    public StoreOpening Open() => SqliteKeyValueStore.Open(Path, (l, m) => Log.Add((l, m)));

    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            foreach (var f in Directory.GetFiles(Path)) File.SetAttributes(f, FileAttributes.Normal);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The store probe program (tests/StoreProbe) run as a child process.</summary>
public static class Probe
{
    public const string Program = "StoreProbe.dll";

    public static ChildProgram Start(params string[] args) => ChildProgram.Start(Program, args);

    /// <summary>Runs to the end and gives its standard output lines.</summary>
    public static string[] Run(params string[] args) => ChildProgram.Run(Program, args);
}
