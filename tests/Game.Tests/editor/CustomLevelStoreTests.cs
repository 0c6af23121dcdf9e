/*
 * Tests the folder of saved levels directly, without starting the game. A test puts files into a
 * temporary folder, through the store or behind its back, then checks what listing, loading,
 * saving, importing and exporting answer. Refusals are expected as text in a result, not as
 * exceptions, and a refused item must leave the good ones usable. The level content comes from
 * `EditorFixtures`, so a case differs from a valid level only in the part it spoils.
 */
using Game.editor;

namespace Game.Tests.editor;

public sealed class CustomLevelStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix gives each case a folder
    /// of its own and parallel runs do not meet.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "custom-levels-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly CustomLevelStore _store;

    /// <summary>
    /// The levels folder is made here because some tests write into it before the store has saved
    /// anything, and the bad name test expects it as the only entry.
    /// </summary>
    public CustomLevelStoreTests()
    {
        _store = new CustomLevelStore(_data);
        Directory.CreateDirectory(_store.Folder);
    }

    /// <summary>
    /// Takes everything under the data folder with it, exports and imports included.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Files a player could find in their levels folder, and a part of the reason each is refused.</summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "not json", "{ this is not a level", "does not read as a level file" },
        { "empty", "null", "it is empty" },
        { "no format", EditorFixtures.SavedText(t => t.Replace("\"format\": 1,", "")), "no format number" },
        { "newer format", EditorFixtures.SavedText(t => t.Replace("\"format\": 1,", "\"format\": 7,")), "format 7" },
        { "no layout", "{ \"format\": 1, \"Lives\": 3 }", "no layout" },
        { "huge road", EditorFixtures.SavedText(t => t.Replace("\"roadWidth\": 9", "\"roadWidth\": 1e30")), "Road width" },
        { "nan lives", EditorFixtures.SavedText(t => t.Replace("\"Lives\": 3", "\"Lives\": \"NaN\"")), "does not read" },
        { "negative fuel", EditorFixtures.SavedText(t => t.Replace("\"fuel\": 0", "\"fuel\": -40")), "Fuel -40 is outside" },
        { "short route", "{ \"format\": 1, \"layout\": { \"route\": [[0,0],[0,40]] } }", "route is too short" },
        { "one point", "{ \"format\": 1, \"layout\": { \"route\": [[0,0]] } }", "route is too short" },
        { "far point", EditorFixtures.SavedText(t => t.Replace("[\n        0,\n        -200\n      ]", "[\n        0,\n        -90000\n      ]")), "more than 2000 m" },
        { "checkpoint off", EditorFixtures.SavedText(t => t.Replace("\"checkpoints\": [\n      ", "\"checkpoints\": [\n      1.7, ")), "checkpoint at 1.7 is off the road" },
        { "mud on spawn", EditorFixtures.SavedText(t => t.Replace("\"kind\": \"Mud\",\n        \"at\": ", "\"kind\": \"Mud\",\n        \"at\": 0.01, \"x\": ")), "Mud is on the spawn" },
        { "unknown kind", EditorFixtures.SavedText(t => t.Replace("\"kind\": \"Mud\"", "\"kind\": \"Lava\"")), "'Lava' is not a kind" },
        { "landscape", EditorFixtures.SavedText(t => t.Replace("\"environment\": \"forest\"", "\"environment\": \"moon\"")), "Landscape 'moon'" },
        { "too big", "{ \"format\": 1, \"pad\": \"" + new string('x', 300 * 1024) + "\" }", "at most 256 KB" },
    };

    /// <summary>
    /// The `name` is the file's name without its extension, and `reason` is a fragment of the
    /// message, compared without regard to case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_file_in_the_folder_is_refused_with_the_reason_and_the_good_ones_still_list(string name, string text, string reason)
    {
        Assert.Empty(_store.Save("Good one", EditorFixtures.BuiltLevel().Document));
        // Written straight to disk, since Save checks a level first and would not produce such a
        // file.
        File.WriteAllText(Path.Combine(_store.Folder, name + ".json"), text);

        var listed = _store.List();
        // The list is in name order ignoring case: "empty" comes before "Good one", while a plain
        // ordinal sort would put the capital first.
        Assert.Equal(new[] { "Good one", name }.Order(StringComparer.OrdinalIgnoreCase), listed.Select(e => e.Name));
        Assert.True(listed.Single(e => e.Name == "Good one").Playable);
        var refused = listed.Single(e => e.Name == name);
        // A refused file stays in the list with no level and a problem, so the player can see why
        // it cannot be played.
        Assert.Null(refused.Level);
        Assert.Contains(reason, refused.Problem!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_link_in_the_folder_is_refused_rather_than_followed()
    {
        // The target is a valid level, so being a link is the only ground for refusal. It lies
        // outside the levels folder but inside the data folder, where Dispose removes it.
        var outside = Path.Combine(_data, "outside.json");
        File.WriteAllText(outside, EditorFixtures.SavedText());
        File.CreateSymbolicLink(Path.Combine(_store.Folder, "Linked.json"), outside);
        Assert.Equal("it is a link, not a level file", _store.Load("Linked").Problem);
    }

    /// <summary>
    /// The level is good in all the cases, so only the name can be at fault. "lpt1" shows that
    /// reserved device names are matched in lower case too.
    /// </summary>
    [Theory]
    [InlineData("../escape", "path separator")]
    [InlineData("..", "\"..\"")]
    [InlineData("a\\b", "path separator")]
    [InlineData("/etc/passwd", "path separator")]
    [InlineData("CON", "keeps for itself")]
    [InlineData("lpt1", "keeps for itself")]
    [InlineData("name.json", "'.' cannot be in a name")]
    [InlineData(" padded", "start or end with a space")]
    [InlineData("", "needs a name")]
    [InlineData("tab\there", "cannot be in a name")]
    public void A_name_that_is_not_a_plain_file_name_is_refused_and_nothing_is_written(string name, string reason)
    {
        var problems = _store.Save(name, EditorFixtures.BuiltLevel().Document);
        // Exactly one problem is reported even when a name has several: "../escape" has dots and a
        // separator but gets only the separator message.
        Assert.Contains(reason, Assert.Single(problems));
        // The search starts at the data folder, one level above the levels, because that is where
        // "../escape" would land.
        Assert.Equal([_store.Folder], Directory.EnumerateFileSystemEntries(_data, "*", SearchOption.AllDirectories));
        // Loading by the same name answers with an unplayable entry and does not throw.
        Assert.False(_store.Load(name).Playable);
    }

    /// <summary>
    /// The editor lets the barrier be placed 5 m from the spawn at (0, -200); it is the check made
    /// on saving that stops it, before a file exists.
    /// </summary>
    [Fact]
    public void A_level_that_fails_its_checks_is_not_saved()
    {
        var editor = EditorFixtures.BuiltLevel();
        editor.PlaceFeature("Barrier", new System.Numerics.Vector2(0, -195));
        var problems = _store.Save("Blocked", editor.Document);
        Assert.Contains(problems, p => p.StartsWith("Barrier is on the spawn", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_store.Folder, "Blocked.json")));
    }

    /// <summary>
    /// One exported file is copied under several names to give the import cases: a new name, a
    /// taken name and a reserved name. The broken text is the fourth.
    /// </summary>
    [Fact]
    public void Export_copies_a_level_and_import_takes_good_files_but_never_over_a_level_of_the_same_name()
    {
        Assert.Empty(_store.Save("Mine", EditorFixtures.BuiltLevel().Document));
        var (path, problem) = _store.Export("Mine");
        Assert.Null(problem);
        Assert.Equal(File.ReadAllText(Path.Combine(_store.Folder, "Mine.json")), File.ReadAllText(path!));

        Directory.CreateDirectory(_store.ImportFolder);
        // The content is the same as that of "Mine", so the name of an imported level comes from
        // its file.
        File.Copy(path!, Path.Combine(_store.ImportFolder, "Friend.json"));
        File.Copy(path!, Path.Combine(_store.ImportFolder, "Mine.json"));
        File.WriteAllText(Path.Combine(_store.ImportFolder, "Broken.json"), "[1, 2");
        File.Copy(path!, Path.Combine(_store.ImportFolder, "CON.json"));

        // The results come in name order. A line with more than one colon carries extra detail
        // after the second, so only its first two parts are compared; "Broken" would otherwise
        // depend on the parser's wording.
        Assert.Equal(
            [
                "Broken: refused, it does not read as a level file",
                "CON: refused, \"CON\" is a name the system keeps for itself",
                "Friend: imported.",
                "Mine: refused, a level of that name is already here.",
            ],
            _store.ImportAll().Select(l => l.Split(':').Length > 2 ? string.Join(":", l.Split(':')[..2]) : l));
        // Only "Friend" was added; the three refusals left nothing behind in the list.
        Assert.Equal(["Friend", "Mine"], _store.List().Select(e => e.Name));
        Assert.Contains("cannot be exported", _store.Export("Nobody").Problem);
    }
}
