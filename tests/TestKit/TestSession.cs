using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Xunit;

namespace TestKit;

/// <summary>
/// A headless game for one test: fresh storage in a temporary folder, a fixed seed, a fixed frame
/// delta of 1/60 s, and the log captured in memory. It is offline unless the test asks otherwise
/// (Runtime.App.ReachabilitySetting), so what the local ad network shows never depends on the
/// machine's network.
/// </summary>
public sealed class TestSession : IDisposable
{
    public const int DefaultSeed = 12345;

    private TestSession(GameRuntime runtime, string dataDirectory)
    {
        Runtime = runtime;
        DataDirectory = dataDirectory;
        Host = new HeadlessHost(runtime);
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public string DataDirectory { get; }
    public IKeyValueStore Store => Runtime.Store;
    public IReadOnlyList<LogEntry> LogEntries => Runtime.Log.Entries;

    /// <summary>Creates the session; <paramref name="install"/> registers scenes and resources before the first frame.</summary>
    /// <param name="profileIn">
    /// Opens the real profile in this data folder as the program does, its opening kept with the
    /// runtime; the folder is the test's and is left in place.
    /// </param>
    public static TestSession Create(Action<GameRuntime>? install = null, int seed = DefaultSeed, IKeyValueStore? store = null,
        Func<string, IKeyValueStore>? storeInDataDirectory = null, string? contentDirectory = null, string? profileIn = null)
    {
        var dir = profileIn ?? Path.Combine(Path.GetTempPath(), "game-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var storeLog = new LogRelay();
        var opening = profileIn is null ? null : SqliteKeyValueStore.Open(dir, storeLog.Write);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = dir,
            ContentDirectory = contentDirectory,
            Seed = seed,
            Store = opening?.Store ?? store ?? storeInDataDirectory?.Invoke(dir) ?? new MemoryKeyValueStore(),
            UrlOpener = new RecordingUrlOpener(),
            Reachability = Engine.App.ReachabilitySetting.Offline,
        });
        // The test's thread reaches this runtime through the static accessors between frames too.
        runtime.MakeCurrent();
        storeLog.AttachTo(runtime.Log);
        if (opening is not null) runtime.SetService(opening);
        install?.Invoke(runtime);
        return new TestSession(runtime, dir) { _ownsDataDirectory = profileIn is null };
    }

    private bool _ownsDataDirectory = true;

    public RecordingUrlOpener Opened => (RecordingUrlOpener)Runtime.Options.UrlOpener!;

    public void StepFrames(int frames = 1) => Host.RunFrames(frames);

    public void AdvanceSeconds(float seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>The object at a path from a root of a loaded scene; fails the test when absent.</summary>
    public SceneObject Find(string path) =>
        SceneObject.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"No object at path '{path}'. Roots: {string.Join(", ", Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Select(r => r.Name))}");

    public void AssertLogged(string exactLine) =>
        Assert.True(Runtime.Log.Contains(exactLine), $"Expected log line '{exactLine}'. Last lines:\n{Tail()}");

    public void AssertLoggedContaining(string fragment) =>
        Assert.True(Runtime.Log.ContainsText(fragment), $"Expected a log line containing '{fragment}'. Last lines:\n{Tail()}");

    public void AssertNotLogged(string exactLine) =>
        Assert.False(Runtime.Log.Contains(exactLine), $"Did not expect log line '{exactLine}'.");

    public int CountLogged(string exactLine) => LogEntries.Count(e => e.Message == exactLine);

    public string Tail(int lines = 20) => string.Join("\n", LogEntries.TakeLast(lines).Select(e => e.ToString()));

    public void Dispose()
    {
        Runtime.Dispose();
        if (!_ownsDataDirectory) return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records the addresses the game asked to open instead of starting a browser.</summary>
public sealed class RecordingUrlOpener : Engine.App.IUrlOpener
{
    public List<Uri> Addresses { get; } = new();
    public void Open(Uri address) => Addresses.Add(address);
}
