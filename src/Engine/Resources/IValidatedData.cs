using System.Text.Json;

namespace Engine.Resources;

/// <summary>
/// A data asset that checks its own values once read (finite coordinates, sane sizes and counts).
/// A loaded asset with a problem is refused like a file that does not parse: logged with its file
/// and line, and the path yields nothing.
/// </summary>
public interface IValidatedData
{
    /// <summary>The first value out of its range, as its JSON path ("$.layout.route[3][0]", names as the file spells them, any case) and the reason; null when all are sane.</summary>
    (string JsonPath, string Reason)? FirstProblem();
}

/// <summary>Finds the line a value stands on in a JSON text, for messages that name it.</summary>
public static class JsonLines
{
    /// <summary>The 1-based line of the value at <paramref name="jsonPath"/> (property names compared ignoring case), or null when there is none.</summary>
    public static int? LineOf(string json, string jsonPath)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Each open container: its path, and the next index when it is an array.
        var stack = new Stack<(string Path, int Index, bool IsArray)>();
        string? pendingName = null;
        try
        {
            while (reader.Read())
            {
                string Here()
                {
                    if (stack.Count == 0) return "$";
                    var (path, index, isArray) = stack.Pop();
                    stack.Push((path, index + 1, isArray));
                    return isArray ? $"{path}[{index}]" : $"{path}.{pendingName}";
                }
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pendingName = reader.GetString();
                        continue;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    {
                        var at = Here();
                        if (string.Equals(at, jsonPath, StringComparison.OrdinalIgnoreCase)) return Line(bytes, reader.TokenStartIndex);
                        stack.Push((at, 0, reader.TokenType == JsonTokenType.StartArray));
                        continue;
                    }
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        stack.Pop();
                        continue;
                    default:
                        if (string.Equals(Here(), jsonPath, StringComparison.OrdinalIgnoreCase)) return Line(bytes, reader.TokenStartIndex);
                        continue;
                }
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    private static int Line(byte[] bytes, long index) => bytes.AsSpan(0, (int)index).Count((byte)'\n') + 1;
}
