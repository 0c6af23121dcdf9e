/*
 * Checks the profile commands export, import, dump and reset against real SQLite stores in a
 * temporary folder. Each test prepares a store through SqliteKeyValueStore, disposes it, calls
 * Run, and then opens the store again to see what the command left behind. Disposing first
 * matters, because a store that is still open makes the command refuse, which one test does on
 * purpose. Exit code 0 means done, 1 means refused with a reason, and 2 means wrong usage.
 */
using Engine.Storage;
using Game.Desktop;

namespace Game.Desktop.Tests;

public class ProfileCommandTests : IDisposable
{
    /// <summary>
    /// Holds the stores and the import and export files of one test; the random part keeps tests
    /// that run side by side apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "profile-cmd-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // When a test created nothing, Delete throws DirectoryNotFoundException, which is an
        // IOException, so cleanup does not fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Folder(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Runs a command in-process and returns its exit code with all it wrote. The store's folder is
    /// the dataDir argument, whatever --data-dir says in args, so most tests leave that option out.
    /// An exception from CommandLine.Parse is not caught and fails the test.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string dataDir, params string[] args)
    {
        var options = CommandLine.Parse(args);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ProfileCommands.Run(options, dataDir, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Values that a careless text format would lose: the smallest int, negative zero, infinity,
    /// the smallest normal float, a NUL inside a text, an emoji outside the 16-bit range, and an
    /// empty text.
    /// </summary>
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
        StoredEntry.OfInt("MusicVOLUME", 1), // differs from "musicVolume" only by case
    ];

    [Fact]
    public void Export_then_import_into_a_fresh_folder_round_trips_every_key_exactly()
    {
        var source = Folder("a");
        var opening = SqliteKeyValueStore.Open(source, (_, _) => { });
        // ReplaceAll writes the entries past the import checks, and the using closes the store
        // before the export opens it.
        using (var store = opening.Store) store.ReplaceAll(EveryKind);
        var file = Path.Combine(_root, "export.json");

        var export = Run(source, "profile", "export", file, "--data-dir", source);
        Assert.True(export.Code == 0, export.Err);
        var fresh = Folder("b");
        var import = Run(fresh, "profile", "import", file, "--data-dir", fresh);
        Assert.True(import.Code == 0, import.Err);

        IReadOnlyList<StoredEntry> actual;
        using (var check = SqliteKeyValueStore.Open(fresh, (_, _) => { }).Store) actual = check.ReadAll();
        // The store reads back in ordinal key order, where capitals sort before small letters:
        // MusicVOLUME comes before musicVolume, and both must be there.
        var expected = EveryKind.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        // Floats are compared by their bits because -0f equals 0f under ordinary comparison, so a
        // lost sign would go unseen. Widening a float to double is exact and keeps the sign.
        Assert.Equal(expected.Select(e => (e.Key, e.Kind, e.IntValue, BitConverter.DoubleToInt64Bits(e.FloatValue), e.TextValue)),
            actual.Select(e => (e.Key, e.Kind, e.IntValue, BitConverter.DoubleToInt64Bits(e.FloatValue), e.TextValue)));

        var dump = Run(fresh, "profile", "dump");
        Assert.True(dump.Code == 0, dump.Err);
        // Dump prints the same text that export writes. Both sides are trimmed so that a line end
        // at the close of the text does not matter.
        Assert.Equal(File.ReadAllText(file).Trim(), dump.Out.Trim());
        Assert.Contains("\"kind\": \"float\"", dump.Out);
    }

    /// <summary>
    /// Wraps entries in a valid header, so a case built with it can fail only because of its
    /// entries. With two dollar signs single braces are literal and double braces insert the value.
    /// </summary>
    private static string Profile(string entries) => $$"""{ "format": "trail-drive-profile", "version": 1, "entries": [ {{entries}} ] }""";

    // Ends just before a two-byte sequence cut short (0xC3 then a byte that cannot follow it).
    private const string BrokenTextStart = "{ \"format\": \"trail-drive-profile\", \"version\": 1,\n  \"entries\": [ { \"key\": \"a\", \"kind\": \"text\", \"value\": \"caf";

    /// <summary>
    /// Encodes without a byte order mark; the tests that need one, or need invalid bytes, add them
    /// by hand.
    /// </summary>
    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Every way an import file can be wrong, with a fragment of the reason the player is given.</summary>
    private static readonly Dictionary<string, (Func<byte[]> Content, string Reason)> BadFiles = new()
    {
        ["empty file"] = (() => [], "it is not JSON"),
        ["not JSON"] = (() => Utf8("{ not json"), "it is not JSON (line 1"),
        ["a syntax error on line 3"] = (() => Utf8("{\n  \"format\": \"trail-drive-profile\",\n  oops\n}"), "(line 3"),
        ["a bare NaN"] = (() => Utf8(Profile("""{ "key": "a", "kind": "float", "value": NaN }""")), "it is not JSON"),
        ["nested 1000 deep"] = (() => Utf8(Profile($$"""{ "key": "a", "kind": "text", "value": {{new string('[', 1000)}}{{new string(']', 1000)}} }""")), "depth"),
        ["invalid UTF-8"] = (() => [.. Utf8(BrokenTextStart), 0xC3, 0x28, .. Utf8("\" } ] }")], $"not UTF-8 text (byte {BrokenTextStart.Length + 1}, line 2,"),
        ["half a surrogate pair"] = (() => Utf8(Profile("""{ "key": "a", "kind": "text", "value": "\ud800" }""")), "not valid Unicode"),
        ["over 10 MB"] = (() => Utf8(Profile($$"""{ "key": "a", "kind": "text", "value": "{{new string('x', ProfileCommands.MaxFileBytes)}}" }""")), "a profile file is at most 10 MB"),
        ["an array at the top"] = (() => Utf8("[]"), "one JSON object"),
        ["another format"] = (() => Utf8("""{ "format": "other", "version": 1, "entries": [] }"""), "\"format\" must be"),
        ["version 2"] = (() => Utf8("""{ "format": "trail-drive-profile", "version": 2, "entries": [] }"""), "\"version\" must be 1"),
        ["version as text"] = (() => Utf8("""{ "format": "trail-drive-profile", "version": "1", "entries": [] }"""), "\"version\" must be 1"),
        ["entries as an object"] = (() => Utf8("""{ "format": "trail-drive-profile", "version": 1, "entries": {} }"""), "no \"entries\" array"),
        ["format twice"] = (() => Utf8("""{ "format": "trail-drive-profile", "format": "other", "version": 1, "entries": [] }"""), "the file has \"format\" twice"),
        ["an unknown top field"] = (() => Utf8("""{ "format": "trail-drive-profile", "version": 1, "entries": [], "coins": 5 }"""), "unknown field \"coins\""),
        ["an entry that is a number"] = (() => Utf8(Profile("5")), "entry 0 is not an object"),
        ["a key that is a number"] = (() => Utf8(Profile("""{ "key": 5, "kind": "int", "value": 1 }""")), "has no text \"key\""),
        ["a repeated key"] = (() => Utf8(Profile("""{ "key": "a", "kind": "int", "value": 1 }, { "key": "a", "kind": "int", "value": 2 }""")), "entry 1 (\"a\") repeats a key"),
        ["value twice in an entry"] = (() => Utf8(Profile("""{ "key": "a", "kind": "int", "value": 1, "value": 2 }""")), "has \"value\" twice"),
        ["a misspelt field"] = (() => Utf8(Profile("""{ "key": "a", "kind": "int", "vaule": 1 }""")), "unknown field \"vaule\""),
        ["an int beyond 32 bits"] = (() => Utf8(Profile("""{ "key": "a", "kind": "int", "value": 3000000000 }""")), "whole number from"),
        ["an int with a fraction"] = (() => Utf8(Profile("""{ "key": "a", "kind": "int", "value": 1.5 }""")), "whole number from"),
        ["an int as text"] = (() => Utf8(Profile("""{ "key": "a", "kind": "int", "value": "5" }""")), "whole number from"),
        ["a float as \"NaN\""] = (() => Utf8(Profile("""{ "key": "a", "kind": "float", "value": "NaN" }""")), "a float value must be"),
        ["a float beyond the range (infinite)"] = (() => Utf8(Profile("""{ "key": "a", "kind": "float", "value": 1e39 }""")), "within the float range"),
        ["a float as half a surrogate pair"] = (() => Utf8(Profile("""{ "key": "a", "kind": "float", "value": "\ud800" }""")), "not valid Unicode"),
        ["a float as true"] = (() => Utf8(Profile("""{ "key": "a", "kind": "float", "value": true }""")), "a float value must be"),
        ["a text as a number"] = (() => Utf8(Profile("""{ "key": "a", "kind": "text", "value": 5 }""")), "a text value must be a JSON string"),
        ["a text as an object"] = (() => Utf8(Profile("""{ "key": "a", "kind": "text", "value": { "v": "x" } }""")), "a text value must be a JSON string"),
        ["an unknown kind"] = (() => Utf8(Profile("""{ "key": "a", "kind": "bool", "value": 1 }""")), "kind must be"),
        ["no value"] = (() => Utf8(Profile("""{ "key": "a", "kind": "int" }""")), "has no \"value\""),
        ["a negative balance"] = (() => Utf8(Profile("""{ "key": "TotalLevelreward", "kind": "int", "value": -1000 }""")),
            "entry 0 (\"TotalLevelreward\"): it must be an int from 0 to 2147483647, not -1000"),
        ["a frontier beyond its mode"] = (() => Utf8(Profile("""{ "key": "lastUnlockedLevel0", "kind": "int", "value": 999999 }""")),
            "it must be an int from 0 to 9, not 999999"),
        ["a vehicle beyond the twelve"] = (() => Utf8(Profile("""{ "key": "LastSelectedVehicle", "kind": "int", "value": 12 }""")), "from 0 to 11, not 12"),
        ["a volume of another kind"] = (() => Utf8(Profile("""{ "key": "MusicVolume", "kind": "text", "value": "loud" }""")), "it must be a float, not a text"),
    };

    /// <summary>
    /// Only the names go to xUnit, which keeps the test names readable. The contents are functions,
    /// so the file of over 10 MB is built only when its own case runs.
    /// </summary>
    public static TheoryData<string> BadFileNames => new(BadFiles.Keys);

    [Theory]
    [MemberData(nameof(BadFileNames))]
    public void A_bad_import_file_is_refused_with_a_reason_and_the_profile_is_untouched(string name)
    {
        var (content, reason) = BadFiles[name];
        var dir = Folder("c");
        // A known entry is stored first, so a refusal that had cleared or half replaced the
        // profile would show at the end.
        using (var store = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store) store.SetInt("coins", 77);
        var file = Path.Combine(_root, "bad.json");
        // Written as bytes, since a string could not carry the cases that are not valid UTF-8.
        File.WriteAllBytes(file, content());

        var result = Run(dir, "profile", "import", file);
        Assert.Equal(1, result.Code);
        Assert.Contains("was not imported: ", result.Err);
        Assert.Contains(reason, result.Err);
        Assert.EndsWith(". The profile is unchanged.", result.Err.TrimEnd());
        // The whole refusal must be one line, even where the cause is a parser error or the file
        // itself has several lines.
        Assert.Single(result.Err.TrimEnd().Split('\n'));
        using var after = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store;
        Assert.Equal([StoredEntry.OfInt("coins", 77)], after.ReadAll());
    }

    [Fact]
    public void An_import_file_may_start_with_a_byte_order_mark_and_hold_any_unicode_text()
    {
        var dir = Folder("g");
        // The file is written before a store is opened, and WriteAllBytes does not create folders,
        // so the root has to be made here.
        Directory.CreateDirectory(_root);
        var file = Path.Combine(_root, "bom.json");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Utf8(Profile("""{ "key": "name", "kind": "text", "value": "Zoë \ud83d\ude97" }"""))]);
        var result = Run(dir, "profile", "import", file);
        Assert.True(result.Code == 0, result.Err);
        using var after = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store;
        Assert.Equal("Zoë 🚗", after.GetString("name"));
    }

    [Fact]
    public void Reset_asks_for_yes_and_then_empties_the_profile()
    {
        var dir = Folder("d");
        using (var store = SqliteKeyValueStore.Open(dir, (_, _) => { }).Store) store.SetInt("coins", 5);
        var refused = Run(dir, "profile", "reset");
        // A missing --yes is a refusal with code 1, not a usage error with code 2.
        Assert.Equal(1, refused.Code);
        Assert.Contains("--yes", refused.Err);
        // The store is closed again at the end of this statement; left open, it would make the
        // reset below fail as in use.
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
        // This store stays open until the test ends, which is what makes the reset meet a locked
        // profile.
        using var store = running.Store;
        store.SetInt("coins", 9);
        // Same process here; SQLite's own lock table refuses a second connection just as another process is refused.
        var result = Run(dir, "profile", "reset", "--yes");
        Assert.Equal(1, result.Code);
        Assert.Contains("in use by a running copy", result.Err);
        // Read through the connection that was open all along, to show that the refused reset
        // deleted nothing.
        Assert.Equal(9, store.GetInt("coins"));
    }

    [Theory]
    [InlineData("profile")]
    [InlineData("profile", "export")]
    [InlineData("profile", "wipe")]
    public void A_wrong_profile_command_shows_the_usage(params string[] args)
    {
        // All three parse without an exception, so it is the command itself that answers with code
        // 2: no command, an export without a file, and an unknown command.
        var result = Run(Folder("f"), args);
        Assert.Equal(2, result.Code);
        // The usage text is recognised by its mention of profile dump, which none of the argument
        // lists contains.
        Assert.Contains("profile dump", result.Err);
    }
}
