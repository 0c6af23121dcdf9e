using System.Text.Json;

namespace Engine.Resources;

/// <summary>
/// The reason a JSON file was refused, as a person fixing the file needs it: the line (1-based; the
/// parser counts from 0) and the field path when the parser knows them.
/// </summary>
public static class JsonProblem
{
    /// <summary>"line 3: reason" (or "line 3, at $.price: reason").</summary>
    public static string Describe(JsonException ex)
    {
        var at = Location(ex);
        return at.Length > 0 ? $"{at}: {Reason(ex)}" : Reason(ex);
    }

    /// <summary>"FILE:3: reason", the form editors and terminals jump to.</summary>
    public static string InFile(string file, JsonException ex)
    {
        var path = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "" : $" (at {ex.Path})";
        return ex.LineNumber is { } line ? $"{file}:{line + 1}: {Reason(ex)}{path}" : $"{file}: {Reason(ex)}{path}";
    }

    private static string Location(JsonException ex)
    {
        var where = ex.LineNumber is { } line ? $"line {line + 1}" : "";
        if (!string.IsNullOrEmpty(ex.Path) && ex.Path != "$") where += (where.Length > 0 ? ", " : "") + "at " + ex.Path;
        return where;
    }

    private static string Reason(JsonException ex)
    {
        var text = ex.Message;
        // The parser appends its own " Path: $.x | LineNumber: 0 | BytePositionInLine: 5." to the message.
        foreach (var marker in new[] { " Path: ", " LineNumber: " })
        {
            var cut = text.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0) text = text[..cut];
        }
        return text.Trim().TrimEnd('.');
    }
}
