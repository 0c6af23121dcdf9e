using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace Engine.Input;

/// <summary>
/// Controller mappings in the community database's text format, one pad per line:
/// <c>GUID,name,a:b0,b:b1,leftx:a0,...,platform:Linux,</c>. The game ships the database in its
/// content folder, and a player may add lines for a pad it lacks in <see cref="FileName"/> in the
/// data folder; the player's lines come last, so they win over the shipped ones for the same pad.
/// A line that is not a mapping is skipped with a warning, so one typo never loses the others.
/// </summary>
public static partial class GamepadMappingFile
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>The shipped database and then the player's own file, as one text for the backend ("" when neither has a mapping).</summary>
    public static string Collect(string? contentRoot, string? dataDirectory, EngineLog log)
    {
        var lines = new List<string>();
        if (contentRoot is not null) lines.AddRange(Read(System.IO.Path.Combine(contentRoot, "gamepads", FileName), log));
        if (dataDirectory is not null) lines.AddRange(Read(System.IO.Path.Combine(dataDirectory, FileName), log));
        return lines.Count == 0 ? "" : string.Join('\n', lines) + "\n";
    }

    /// <summary>The mapping lines of one file, blank lines and # comments left out; a missing file has none.</summary>
    public static IReadOnlyList<string> Read(string path, EngineLog log)
    {
        string[] text;
        try
        {
            if (!File.Exists(path)) return Array.Empty<string>();
            text = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Gamepad mappings {path} cannot be read ({ex.Message}); skipped.");
            return Array.Empty<string>();
        }
        var mappings = new List<string>();
        for (var i = 0; i < text.Length; i++)
        {
            var line = text[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (Problem(line) is { } problem) log.Write(LogLevel.Warning, $"Gamepad mappings {path} line {i + 1}: {problem}; skipped.");
            else mappings.Add(line);
        }
        if (mappings.Count > 0) log.Write(LogLevel.Info, $"Gamepad mappings: {mappings.Count} from {path}");
        return mappings;
    }

    /// <summary>Why a line is not a mapping, or null when it is one.</summary>
    public static string? Problem(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3) return "not a mapping (GUID,name,element:input,...)";
        if (!Guid().IsMatch(fields[0])) return $"the pad's GUID \"{fields[0]}\" is not 32 hexadecimal digits";
        if (fields[1].Trim().Length == 0) return "the pad has no name";
        var bound = 0;
        foreach (var field in fields.Skip(2))
        {
            if (field.Length == 0) continue;
            var colon = field.IndexOf(':');
            if (colon <= 0) return $"\"{field}\" is not element:input";
            var element = field[..colon];
            var input = field[(colon + 1)..];
            if (element == "platform" || element == "hint" || element == "crc" || element == "sdk>=" || element == "sdk<=") continue;
            if (!Element().IsMatch(element)) return $"\"{element}\" is not a pad element";
            if (!Input().IsMatch(input)) return $"\"{input}\" (for {element}) is not a button, axis or hat input";
            bound++;
        }
        return bound == 0 ? "no element is mapped" : null;
    }

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex Guid();

    // Elements may carry a half-axis sign (+leftx, -lefty).
    [GeneratedRegex("^[+-]?[a-z][a-z0-9]*$")]
    private static partial Regex Element();

    // b3 (button), a2 / +a2 / -a2 / a2~ (axis, half or inverted), h0.4 (hat and direction mask).
    [GeneratedRegex(@"^([+-]?a\d+~?|b\d+|h\d+\.\d+)$")]
    private static partial Regex Input();
}
