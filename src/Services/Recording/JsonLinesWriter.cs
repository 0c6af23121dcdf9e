using System.Globalization;
using System.Text.Json;
using Engine.Logging;

namespace Services.Recording;

/// <summary>A named value of a recorded event; the value is a string, a double, a long, a bool or null.</summary>
public readonly record struct RecordField(string Name, object? Value);

/// <summary>
/// Appends one JSON object per line, <c>{"time": ISO-8601 UTC, "name": ..., "params": {...}}</c>, to a
/// file in the data folder. It never throws into the game: a file that cannot be written (full
/// disk, read-only folder) logs one warning and drops that and every later record. When the file
/// passes <see cref="RotateAtBytes"/> it is renamed to NAME.1.jsonl (replacing the older one) and a
/// fresh file starts, so the folder holds at most two files per stream. Records are rare (an ad
/// impression, a click), so each one opens, appends and closes the file: nothing is held open and
/// a killed process loses nothing written.
/// </summary>
public sealed class JsonLinesWriter
{
    public const long DefaultRotateAtBytes = 4L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly EngineLog? _log;
    private readonly Func<DateTime> _clock;
    private bool _failed;

    public JsonLinesWriter(string path, EngineLog? log, long rotateAtBytes = DefaultRotateAtBytes, Func<DateTime>? utcClock = null)
    {
        Path = path;
        _log = log;
        RotateAtBytes = rotateAtBytes;
        _clock = utcClock ?? (() => DateTime.UtcNow);
    }

    public string Path { get; }
    public long RotateAtBytes { get; }
    /// <summary>Records written since the writer was made.</summary>
    public int Written { get; private set; }
    /// <summary>Records lost because the file could not be written.</summary>
    public int Dropped { get; private set; }

    public string RotatedPath => System.IO.Path.ChangeExtension(Path, null) + ".1" + System.IO.Path.GetExtension(Path);

    /// <summary>Writes one record, stamped now or at <paramref name="utc"/> when it happened earlier.</summary>
    public void Append(string name, IReadOnlyList<RecordField>? fields, DateTime? utc = null)
    {
        lock (_gate)
        {
            if (_failed)
            {
                Dropped++;
                return;
            }
            try
            {
                var line = Format(utc ?? _clock(), name, fields);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                var length = File.Exists(Path) ? new FileInfo(Path).Length : 0;
                if (length > 0 && length + line.Length > RotateAtBytes) File.Move(Path, RotatedPath, overwrite: true);
                using (var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                    stream.Write(line);
                Written++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                _failed = true;
                Dropped++;
                _log?.Write(LogLevel.Warning, $"Cannot write {Path} ({ex.Message}); its events are dropped from now on.");
            }
        }
    }

    /// <summary>The line written for one record, newline included.</summary>
    public static byte[] Format(DateTime utc, string name, IReadOnlyList<RecordField>? fields)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteStartObject("params");
            if (fields is not null)
                foreach (var f in fields) WriteValue(json, f.Name, f.Value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(name); break;
            case string s: json.WriteString(name, s); break;
            case bool b: json.WriteBoolean(name, b); break;
            case double d when double.IsFinite(d): json.WriteNumber(name, d); break;
            case float f when float.IsFinite(f): json.WriteNumber(name, f); break;
            case int i: json.WriteNumber(name, i); break;
            case long l: json.WriteNumber(name, l); break;
            case double or float: json.WriteNull(name); break; // JSON has no NaN or infinity
            default: json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
