/*
 * Stamps each message with a level and UTC time and passes it through a single write path to
 * memory, console, file and subscribers, in that order. The static helpers look up the current
 * runtime's log on every call, so they follow whichever runtime is current. File trouble is
 * absorbed here: an IO or access error on opening, or an IO error on writing, ends file output
 * while the other outputs carry on.
 */
using System.Globalization;
using Engine.Core;

namespace Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc)
{
    public override string ToString() => $"{Utc.ToLocalTime().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {LevelTag(Level)} {Message}";

    /// <summary>
    /// Tags are padded to five characters so that messages line up in a column.
    /// </summary>
    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>
/// The engine log: one line per entry, written to the console and to a log file, and kept in
/// memory so tests can assert on lines. Play events are lines here too.
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>Entries kept in memory; older ones are dropped (the file keeps them all).</summary>
    public const int MemoryCapacity = 20_000;

    private readonly List<LogEntry> _entries = new();
    private readonly TextWriter? _console;
    private StreamWriter? _file;

    public EngineLog(TextWriter? console, string? filePath)
    {
        _console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(filePath)!);
            // Appending keeps earlier runs' lines, and AutoFlush gets each line out without
            // waiting for Dispose.
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _console?.WriteLine($"WARN  Log file {filePath} cannot be written ({ex.Message}); logging to the console only.");
        }
    }

    public string? FilePath { get; }
    public IReadOnlyList<LogEntry> Entries => _entries;
    public event Action<LogEntry>? Written;

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        // At 20,000 entries the oldest 5,000 go in one block, so the list shifts once per 5,000
        // writes rather than on each one. Indexes into Entries move when this happens.
        if (_entries.Count >= MemoryCapacity) _entries.RemoveRange(0, MemoryCapacity / 4);
        _entries.Add(entry);
        var line = entry.ToString();
        _console?.WriteLine(line);
        try
        {
            _file?.WriteLine(line);
        }
        catch (IOException)
        {
            _file = null;
        }
        // Raised last, so handlers already find the entry in Entries; a handler that logs
        // re-enters Write.
        Written?.Invoke(entry);
    }

    public bool Contains(string message) => _entries.Exists(e => e.Message == message);
    public bool ContainsText(string fragment) => _entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        _file?.Dispose();
        // Later writes then skip the file but still reach memory and console.
        _file = null;
    }
}

/// <summary>The current runtime's log, for game code.</summary>
public static class Log
{
    public static void Info(string message) => GameRuntime.Current.Log.Write(LogLevel.Info, message);
    public static void Warning(string message) => GameRuntime.Current.Log.Write(LogLevel.Warning, message);
    public static void Error(string message) => GameRuntime.Current.Log.Write(LogLevel.Error, message);
}
