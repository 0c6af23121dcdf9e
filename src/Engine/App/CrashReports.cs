using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;

namespace Engine.App;

/// <summary>
/// The report an unhandled exception leaves in the data folder's logs/ (crash-YYYYMMDD-HHMMSS.txt:
/// version, system, graphics renderer, the last log lines, the exception), and the one the next
/// launch tells the player about. A player never sees the terminal the exception is printed to.
/// </summary>
public static class CrashReports
{
    public const string Prefix = "crash-";
    public const int LogLinesKept = 200;
    // Name of the newest report the player has been told about, so each is announced once.
    private const string AnnouncedFile = "crash-announced";

    /// <summary>The graphics renderer's name once a window has opened it (the backend sets it); null headless.</summary>
    public static string? Renderer { get; set; }

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, "logs");

    /// <summary>
    /// From now on an unhandled exception on any thread writes a report before the process ends.
    /// <paramref name="log"/> gives the log whose last lines go in it (it may change between launches
    /// of one process, and be null before the first).
    /// </summary>
    public static void Install(string dataDirectory, string version, Func<EngineLog?> log)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (Write(dataDirectory, version, e.ExceptionObject as Exception, log(), DateTime.Now) is { } path)
                Console.Error.WriteLine($"The game stopped on an error; a report was written to {path}.");
        };
    }

    /// <summary>Writes the report; its path, or null when it could not be written (a crash must not crash again).</summary>
    public static string? Write(string dataDirectory, string version, Exception? exception, EngineLog? log, DateTime now)
    {
        try
        {
            var folder = Folder(dataDirectory);
            Directory.CreateDirectory(folder);
            var stem = Prefix + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, stem + ".txt");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.txt");
            var text = new StringBuilder()
                .AppendLine($"Version: {version}")
                .AppendLine($"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}")
                .AppendLine($"Renderer: {Renderer ?? "none (no window)"}")
                .AppendLine($"Time: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}")
                .AppendLine()
                .AppendLine($"Last {LogLinesKept} log lines:");
            foreach (var line in LastLines(log)) text.AppendLine("  " + line);
            text.AppendLine().AppendLine("Exception:").AppendLine(exception?.ToString() ?? "(not an exception)");
            File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<string> LastLines(EngineLog? log)
    {
        if (log is null) return [];
        // The crash may come from another thread while the main one writes: take what copies cleanly,
        // else the log file's tail.
        try
        {
            return log.Entries.ToArray().TakeLast(LogLinesKept).Select(e => e.ToString()).ToList();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            try
            {
                return log.FilePath is { } file ? File.ReadLines(file).TakeLast(LogLinesKept).ToList() : [];
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                return [];
            }
        }
    }

    /// <summary>The newest report the player has not been told about, or null when there is none.</summary>
    public static string? FindUnannounced(string dataDirectory)
    {
        var folder = Folder(dataDirectory);
        try
        {
            if (!Directory.Exists(folder)) return null;
            var newest = Directory.GetFiles(folder, Prefix + "*.txt").Select(Path.GetFileName).Max(StringComparer.Ordinal);
            if (newest is null) return null;
            var marker = Path.Combine(folder, AnnouncedFile);
            return File.Exists(marker) && File.ReadAllText(marker).Trim() == newest ? null : Path.Combine(folder, newest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The player has been told about <paramref name="report"/> (and so about every older one).</summary>
    public static void MarkAnnounced(string report)
    {
        try
        {
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(report)!, AnnouncedFile), Path.GetFileName(report));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
