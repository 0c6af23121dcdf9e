using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Resources;

namespace Game.platform;

/// <summary>
/// Settings supplied with the build (content/settings.json: service keys, ad-unit ids, page
/// addresses), each overridable by a settings.json in the player's data folder. Loaded once per
/// runtime; a file that does not read is logged and skipped, so the game always has its shipped values.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    /// <summary>Bytes a settings file may hold; the shipped one is a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _shipped = new(StringComparer.Ordinal);

    private GameSettings() { }

    /// <summary>The settings of the current runtime, loaded on first use.</summary>
    public static GameSettings Current => Of(GameRuntime.Current);

    /// <summary>The settings of <paramref name="runtime"/>, loaded on first use.</summary>
    public static GameSettings Of(GameRuntime runtime)
    {
        var settings = runtime.GetService<GameSettings>();
        if (settings is null)
        {
            settings = Load(runtime.Resources.ContentRoot, runtime.DataDirectory, runtime.Log);
            runtime.SetService(settings);
        }
        return settings;
    }

    public static GameSettings Load(string? contentRoot, string? dataDirectory, EngineLog log)
    {
        var s = new GameSettings();
        if (contentRoot is not null) s.Merge(Path.Combine(contentRoot, FileName), log, LogLevel.Error);
        foreach (var (k, v) in s._values) s._shipped[k] = v;
        if (dataDirectory is not null) s.PlayerFileProblem = s.Merge(Path.Combine(dataDirectory, FileName), log, LogLevel.Warning);
        return s;
    }

    /// <summary>
    /// Why the player's settings.json in the data folder was not used ("PATH:LINE: reason"), or null
    /// when it was used or there is none. The shipped settings stand in for all of it then.
    /// </summary>
    public string? PlayerFileProblem { get; private set; }

    /// <summary>The text setting under <paramref name="key"/>, or <paramref name="fallback"/> when absent or not a text.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>The raw value under <paramref name="key"/>, the player's override included.</summary>
    public bool TryGet(string key, out JsonElement value) => _values.TryGetValue(key, out value);

    /// <summary>The value shipped in content/settings.json, before the player's override.</summary>
    public bool TryGetShipped(string key, out JsonElement value) => _shipped.TryGetValue(key, out value);

    public bool GetBool(string key, bool fallback) =>
        _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>Whether the 3D render scale may drop below the quality level's to hold 60 fps.</summary>
    public const string DynamicResolutionKey = "dynamicResolution";

    /// <summary>The <see cref="DynamicResolutionKey"/> setting; a value other than true or false is logged and the shipped one used.</summary>
    public bool DynamicResolution(EngineLog log)
    {
        var shipped = !(_shipped.TryGetValue(DynamicResolutionKey, out var s) && s.ValueKind is JsonValueKind.False);
        if (!_values.TryGetValue(DynamicResolutionKey, out var v)) return shipped;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        log.Write(LogLevel.Warning, $"Setting '{DynamicResolutionKey}' must be true or false, not {v.GetRawText()}; the shipped value is used.");
        return shipped;
    }

    /// <summary>Takes every value of the file, or none of it; returns why not.</summary>
    private string? Merge(string path, EngineLog log, LogLevel failureLevel)
    {
        if (!File.Exists(path)) return null;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(Utf8File.Read(path, MaxFileBytes, "settings file"), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file must hold one JSON object of settings");
            foreach (var p in doc.RootElement.EnumerateObject()) _values[p.Name] = p.Value.Clone();
            return null;
        }
        catch (JsonException ex)
        {
            problem = JsonProblem.InFile(path, ex);
        }
        catch (TextFileException ex)
        {
            problem = $"{path}: {ex.Message}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {ex.Message}";
        }
        log.Write(failureLevel, $"Settings file was not used: {problem}");
        return problem;
    }
}
