using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc)
{
    public override string ToString() => $"{Stamp(Utc)} {LevelTag(Level)} {Message}";

    /// <summary>Local time with the date, so lines of launches days apart still sort and tell apart.</summary>
    internal static string Stamp(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

/// <summary>
/// The first line of every launch's log file: what ran, where, on what graphics, in what window.
/// A host that opens a window completes it with the graphics and window size once they are known.
/// </summary>
public sealed record LogHeader(string Program, string Version, string? DataFolder)
{
    public string Graphics { get; init; } = "none";
    public string Window { get; init; } = "none";

    public string Line =>
        $"{Program} {Version} | {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}) | GL {Graphics} | window {Window} | data folder {DataFolder ?? "(none)"}";
}

/// <summary>
/// The engine log: one line per entry, written to the console and to a log file, and kept in
/// memory so tests can assert on lines. Play events are lines here too.
/// </summary>
/// <remarks>
/// Each launch starts a fresh file: the first log a process opens at a path moves the earlier
/// files up one (game.log to game.1.log, ... game.4.log to game.5.log, the oldest dropped), so the
/// last <see cref="KeptLogs"/> launches before this one are kept. Further runtimes of the same
/// process (the monkey's relaunches) add to this launch's file.
/// </remarks>
public sealed class EngineLog : IDisposable
{
    /// <summary>Entries kept in memory; older ones are dropped (the file keeps them all).</summary>
    public const int MemoryCapacity = 20_000;
    /// <summary>Earlier launches' files kept beside the current one.</summary>
    public const int KeptLogs = 5;
    /// <summary>Lines held back for a header still to come before they go to the file regardless.</summary>
    private const int HeldLimit = 500;

    private static readonly ConcurrentDictionary<string, bool> s_rotated = new(StringComparer.Ordinal);

    private readonly List<LogEntry> _entries = new();
    private readonly TextWriter? _console;
    private StreamWriter? _file;
    private LogHeader? _header;
    // Lines written while the header waits for the window (null once the header is out).
    private List<string>? _held;

    public EngineLog(TextWriter? console, string? filePath) : this(console, filePath, null, headerToFollow: false) { }

    /// <param name="header">The launch's header line, written first; null writes none.</param>
    /// <param name="headerToFollow">Holds the file's lines until <see cref="CompleteHeader"/> (a window still to open).</param>
    public EngineLog(TextWriter? console, string? filePath, LogHeader? header, bool headerToFollow)
    {
        _console = console;
        _header = header;
        if (filePath is not null)
        {
            try
            {
                var full = System.IO.Path.GetFullPath(filePath);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
                if (s_rotated.TryAdd(full, true)) TryRotate(full);
                _file = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
                FilePath = filePath;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _console?.WriteLine($"WARN  Log file {filePath} cannot be written ({ex.Message}); logging to the console only.");
            }
        }
        if (header is null) return;
        if (headerToFollow) _held = new List<string>();
        else WriteHeaderLine();
    }

    public string? FilePath { get; }
    public IReadOnlyList<LogEntry> Entries => _entries;
    public event Action<LogEntry>? Written;

    /// <summary>Fills in the graphics and window of a header held for them and writes it, then the lines held meanwhile.</summary>
    public void CompleteHeader(string graphics, string window)
    {
        if (_held is null || _header is null) return;
        _header = _header with { Graphics = graphics, Window = window };
        ReleaseHeld();
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        if (_entries.Count >= MemoryCapacity) _entries.RemoveRange(0, MemoryCapacity / 4);
        _entries.Add(entry);
        var line = entry.ToString();
        _console?.WriteLine(line);
        if (_held is not null)
        {
            _held.Add(line);
            // An error may come before a crash, and a window that never opens must not keep the file empty.
            if (level == LogLevel.Error || _held.Count >= HeldLimit) ReleaseHeld();
        }
        else WriteFileLine(line);
        Written?.Invoke(entry);
    }

    public bool Contains(string message) => _entries.Exists(e => e.Message == message);
    public bool ContainsText(string fragment) => _entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        ReleaseHeld();
        _file?.Dispose();
        _file = null;
    }

    /// <summary>game.log → game.1.log → … → game.5.log; the oldest goes. A file another copy holds open stays, and this launch adds to it.</summary>
    private static void TryRotate(string path)
    {
        try
        {
            Rotate(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Rotate(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(path)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var extension = System.IO.Path.GetExtension(path);
        string Numbered(int n) => System.IO.Path.Combine(directory, $"{stem}.{n}{extension}");
        File.Delete(Numbered(KeptLogs));
        for (var n = KeptLogs - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
        if (File.Exists(path)) File.Move(path, Numbered(1));
    }

    private void ReleaseHeld()
    {
        if (_held is null) return;
        var held = _held;
        _held = null;
        WriteHeaderLine();
        foreach (var line in held) WriteFileLine(line);
    }

    private void WriteHeaderLine()
    {
        if (_header is null) return;
        var line = new LogEntry(LogLevel.Info, _header.Line, DateTime.UtcNow).ToString();
        _console?.WriteLine(line);
        WriteFileLine(line);
    }

    private void WriteFileLine(string line)
    {
        try
        {
            _file?.WriteLine(line);
        }
        catch (IOException)
        {
            _file = null;
        }
    }
}

/// <summary>The current runtime's log, for game code.</summary>
public static class Log
{
    public static void Info(string message) => GameRuntime.Current.Log.Write(LogLevel.Info, message);
    public static void Warning(string message) => GameRuntime.Current.Log.Write(LogLevel.Warning, message);
    public static void Error(string message) => GameRuntime.Current.Log.Write(LogLevel.Error, message);
}
