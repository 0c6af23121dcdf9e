using Engine.Storage;
using Game.Desktop;

namespace Game.Desktop.Tests;

public class ProfileCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "profile-cmd-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Folder(string name) => Path.Combine(_root, name);

    private static (int Code, string Out, string Err) Run(string dataDir, params string[] args)
    {
        var options = CommandLine.Parse(args);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ProfileCommands.Run(options, dataDir, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static readonly StoredEntry[] EveryKind =
    [
        StoredEntry.OfInt("TotalLevelreward", 4000),
        StoredEntry.OfInt("min", int.MinValue),
        StoredEntry.OfFloat("musicVolume", 0.4f),
        StoredEntry.OfFloat("negzero", -0f),
        StoredEntry.OfFloat("inf", float.PositiveInfinity),
        StoredEntry.OfFloat("tiny", 1.17549435E-38f),
        StoredEntry.OfText("GunsUnlocked", "AgMAAAAF"),
        StoredEntry.OfText("odd", "quote \" back\\slash NUL\0 🚗"),
        StoredEntry.OfText("empty", ""),
        StoredEntry.OfInt("MusicVolume", 1), // differs from "musicVolume" only by case
    ];

    [Fact]
    public void Export_then_import_into_a_fresh_folder_round_trips_every_key_exactly()
    {
        var source = Folder("a");
        var opening = SqliteKeyValueStore.Open(source, (_, _) => { });
        using (var store = opening.Store) store.ReplaceAll(EveryKind);
        var file = Path.Combine(_root, "export.json");

        var export = Run(source, "profile", "export", file, "--data-dir", source);
        Assert.True(export.Code == 0, export.Err);
        var fresh = Folder("b");
        var import = Run(fresh, "profile", "import", file, "--data-dir", fresh);
        Assert.True(import.Code == 0, import.Err);

        IReadOnlyList<StoredEntry> actual;
        using (var check = SqliteKeyValueStore.Open(fresh, (_, _) => { }).Store) actual = check.ReadAll();
        var expected = EveryKind.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected.Select(e => (e.Key, e.Kind, e.IntValue, BitConverter.DoubleToInt64Bits(e.FloatValue), e.TextValue)),
            actual.Select(e => (e.Key, e.Kind, e.IntValue, BitConverter.DoubleToInt64Bits(e.FloatValue), e.TextValue)));

        var dump = Run(fresh, "profile", "dump");
        Assert.True(dump.Code == 0, dump.Err);
        Assert.Equal(File.ReadAllText(file).Trim(), dump.Out.Trim());
        Assert.Contains("\"kind\": \"float\"", dump.Out);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "format": "other", "version": 1, "entries": [] }""")]
    [InlineData("""{ "format": "trail-drive-profile", "version": 2, "entries": [] }""")]
    [InlineData("""{ "format": "trail-drive-profile", "version": 1, "entries": [ { "key": "a", "kind": "int", "value": 1 }, { "key": "a", "kind": "int", "value": 2 } ] }""")]
    [InlineData("""{ "format": "trail-drive-profile", "version": 1, "entries": [ { "key": "a", "kind": "int", "value": 3000000000 } ] }""")]
    [InlineData("""{ "format": "trail-drive-profile", "version": 1, "entries": [ { "key": "a", "kind": "float", "value": "NaN" } ] }""")]
    [InlineData("""{ "format": "trail-drive-profile", "version": 1, "entries": [ { "key": "a", "kind": "text", "value": 5 } ] }""")]
    [InlineData("""{ "format": "trail-drive-profile", "version": 1, "entries": [ { "key": "a", "kind": "bool", "value": 1 } ] }""")]
    public void A_bad_import_file_is_refused_with_a_reason_and_the_profile_is_untouched(string content)
    {
        var dir = Folder("c");
        using (var store = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store) store.SetInt("coins", 77);
        var file = Path.Combine(_root, "bad.json");
        File.WriteAllText(file, content);

        var result = Run(dir, "profile", "import", file);
        Assert.Equal(1, result.Code);
        Assert.Contains("was not imported", result.Err);
        Assert.Contains("The profile is unchanged.", result.Err);
        using var after = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store;
        Assert.Equal([StoredEntry.OfInt("coins", 77)], after.ReadAll());
    }

    [Fact]
    public void Reset_asks_for_yes_and_then_empties_the_profile()
    {
        var dir = Folder("d");
        using (var store = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store) store.SetInt("coins", 5);
        var refused = Run(dir, "profile", "reset");
        Assert.Equal(1, refused.Code);
        Assert.Contains("--yes", refused.Err);
        using (var kept = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store) Assert.Equal(5, kept.GetInt("coins"));

        Assert.Equal(0, Run(dir, "profile", "reset", "--yes").Code);
        using var empty = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store;
        Assert.Empty(empty.ReadAll());
    }

    [Fact]
    public void A_profile_held_by_a_running_game_is_refused()
    {
        var dir = Folder("e");
        var running = SqliteKeyValueStore.Open(dir, (_, _) => { });
        using var store = running.Store;
        store.SetInt("coins", 9);
        // Same process here; SQLite's own lock table refuses a second connection just as another process is refused.
        var result = Run(dir, "profile", "reset", "--yes");
        Assert.Equal(1, result.Code);
        Assert.Contains("in use by a running copy", result.Err);
        Assert.Equal(9, store.GetInt("coins"));
    }

    [Theory]
    [InlineData("profile")]
    [InlineData("profile", "export")]
    [InlineData("profile", "wipe")]
    public void A_wrong_profile_command_shows_the_usage(params string[] args)
    {
        var result = Run(Folder("f"), args);
        Assert.Equal(2, result.Code);
        Assert.Contains("profile dump", result.Err);
    }
}
