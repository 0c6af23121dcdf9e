using System.Globalization;
using Engine.Storage;
using Game.run;

namespace Game.editor;

/// <summary>One file of the levels folder: its level when it reads and passes the checks, else why not.</summary>
public sealed record CustomLevelEntry(string Name, CustomLevel? Level, string? Problem)
{
    public bool Playable => Level is not null;
}

/// <summary>
/// The player's levels: levels/NAME.json in the data folder, one file a level. Every read checks
/// the file (size, format, numbers, playability); every name is checked before it becomes a path,
/// so nothing is read or written outside the folder. Exports go to levels-export/, imports are
/// taken from levels-import/ (a friend's file can also be dropped straight into levels/).
/// </summary>
public sealed class CustomLevelStore
{
    public const string FolderName = "levels", ExportFolderName = "levels-export", ImportFolderName = "levels-import";
    public const string Extension = ".json";
    /// <summary>The largest file read: a level of the most points and hazards is a few tens of kilobytes.</summary>
    public const long MaxFileBytes = 256 * 1024;

    public CustomLevelStore(string dataDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        Folder = Path.Combine(DataDirectory, FolderName);
    }

    public string DataDirectory { get; }
    public string Folder { get; }
    public string ExportFolder => Path.Combine(DataDirectory, ExportFolderName);
    public string ImportFolder => Path.Combine(DataDirectory, ImportFolderName);

    /// <summary>The store of a runtime's data folder, or null for a runtime without one.</summary>
    public static CustomLevelStore? Of(Engine.Core.GameRuntime runtime) => runtime.DataDirectory is { } dir ? new CustomLevelStore(dir) : null;

    /// <summary>Every .json file of the folder by name, readable or not, in name order.</summary>
    public List<CustomLevelEntry> List()
    {
        if (!Directory.Exists(Folder)) return new();
        var entries = new List<CustomLevelEntry>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            entries.Add(LevelName.Problem(name) is { } bad ? new CustomLevelEntry(name, null, $"its name will not do: {bad}") : Load(name));
        }
        entries.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        return entries;
    }

    public bool Exists(string name) => LevelName.Problem(name) is null && File.Exists(PathOf(name));

    public CustomLevelEntry Load(string name)
    {
        if (LevelName.Problem(name) is { } bad) return new CustomLevelEntry(name, null, bad);
        var (level, problem) = ReadFile(PathOf(name));
        return new CustomLevelEntry(name, level, problem);
    }

    /// <summary>Checks the document and writes it under <paramref name="name"/>; the reasons it was refused, empty when saved.</summary>
    public List<string> Save(string name, EditorDocument doc)
    {
        if (LevelName.Problem(name) is { } bad) return [bad];
        var problems = LevelChecks.Problems(doc);
        if (problems.Count > 0) return problems;
        try
        {
            Directory.CreateDirectory(Folder);
            WriteWhole(PathOf(name), LevelConversion.ToLevel(doc).ToJson());
            return [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [$"The level could not be written: {ex.Message}"];
        }
    }

    public bool Delete(string name)
    {
        if (!Exists(name)) return false;
        File.Delete(PathOf(name));
        return true;
    }

    /// <summary>Copies a level that reads to levels-export/NAME.json; the copy's path, or the reason it was refused.</summary>
    public (string? Path, string? Problem) Export(string name)
    {
        var entry = Load(name);
        if (entry.Level is null) return (null, $"{name} cannot be exported: {entry.Problem}");
        try
        {
            Directory.CreateDirectory(ExportFolder);
            var target = Path.Combine(ExportFolder, name + Extension);
            WriteWhole(target, entry.Level.ToJson());
            return (target, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"{name} could not be exported: {ex.Message}");
        }
    }

    /// <summary>
    /// Takes every .json file of levels-import/ that reads and passes the checks into the levels
    /// folder under its own name (never over a level of that name); one line per file says what happened.
    /// </summary>
    public List<string> ImportAll()
    {
        var lines = new List<string>();
        if (!Directory.Exists(ImportFolder))
        {
            lines.Add($"Nothing to import: put level files in {ImportFolder}.");
            return lines;
        }
        foreach (var file in Directory.EnumerateFiles(ImportFolder, "*" + Extension).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (LevelName.Problem(name) is { } bad) { lines.Add($"{name}: refused, {bad}"); continue; }
            if (Exists(name)) { lines.Add($"{name}: refused, a level of that name is already here."); continue; }
            var (level, problem) = ReadFile(file);
            if (level is null) { lines.Add($"{name}: refused, {problem}"); continue; }
            try
            {
                Directory.CreateDirectory(Folder);
                WriteWhole(PathOf(name), level.ToJson());
                lines.Add($"{name}: imported.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lines.Add($"{name}: could not be written: {ex.Message}");
            }
        }
        if (lines.Count == 0) lines.Add($"Nothing to import: put level files in {ImportFolder}.");
        return lines;
    }

    /// <summary>A level file read whole and checked: the level, or the reason it is refused (as a clause: "it ...").</summary>
    public static (CustomLevel? Level, string? Problem) ReadFile(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, "there is no such level");
            // A link could lead anywhere on the machine; a level is a plain file of the folder.
            if (info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0) return (null, "it is a link, not a level file");
            if (info.Length > MaxFileBytes) return (null, $"it is {info.Length / 1024} KB; a level file is at most {MaxFileBytes / 1024} KB");
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"it cannot be read: {ex.Message}");
        }
        CustomLevel level;
        try
        {
            level = CustomLevel.Parse(text);
        }
        catch (FormatException ex)
        {
            return (null, ex.Message);
        }
        var problems = LevelChecks.Problems(level);
        return problems.Count == 0 ? (level, null) : (null, string.Join(" ", problems));
    }

    private string PathOf(string name) => Path.Combine(Folder, name + Extension);

    // Written beside and moved over, so a crash mid-write leaves the old file or the new one.
    private static void WriteWhole(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    // ---- best times -----------------------------------------------------------------------------

    public static string BestKey(string name) => Game.model.ProfileKeys.CustomBestSteps + name;

    /// <summary>The fastest finish of a custom level with any vehicle, in physics steps, or null.</summary>
    public static int? Best(IKeyValueStore profile, string name) => profile.GetInt(BestKey(name), -1) is var s and > 0 ? s : null;

    /// <summary>Keeps a finish when it is the fastest of the level; says how it compares.</summary>
    public static RunTime SubmitBest(IKeyValueStore profile, string name, int steps)
    {
        var result = new RunTime(steps, Best(profile, name));
        if (result.IsNewBest) profile.SetInt(BestKey(name), steps);
        return result;
    }

    /// <summary>"Best 1:05.25 · GOLD" or "Not finished yet" for the list.</summary>
    public static string BestLine(IKeyValueStore profile, CustomLevelEntry entry)
    {
        if (Best(profile, entry.Name) is not { } steps || entry.Level is null) return "Not finished yet";
        var medal = entry.Level.Medals().Of(steps);
        return string.Create(CultureInfo.InvariantCulture, $"Best {BestTimes.Format(steps)}{(medal == Medal.None ? "" : " · " + medal.ToString().ToUpperInvariant())}");
    }
}

/// <summary>
/// A custom level's name is the name of its file in the levels folder, so it must be a plain file
/// name on every system: letters, digits, spaces, '-' and '_', no separators, no "..", none of the
/// names some systems keep for devices.
/// </summary>
public static class LevelName
{
    public const int MaxLength = 40;

    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Why a name cannot be a level's, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "a level needs a name";
        if (name.Length > MaxLength) return $"a name is at most {MaxLength} characters";
        if (name.Contains('/') || name.Contains('\\')) return "a name cannot hold a path separator";
        if (name.Contains("..", StringComparison.Ordinal)) return "a name cannot hold \"..\"";
        if (name != name.Trim()) return "a name cannot start or end with a space";
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_')) return $"'{c}' cannot be in a name (letters, digits, spaces, - and _)";
        if (s_reserved.Contains(name)) return $"\"{name}\" is a name the system keeps for itself";
        return null;
    }

    /// <summary>The first free "My level N".</summary>
    public static string Fresh(CustomLevelStore store)
    {
        for (var n = 1; ; n++)
        {
            var name = "My level " + n.ToString(CultureInfo.InvariantCulture);
            if (!store.Exists(name)) return name;
        }
    }
}
