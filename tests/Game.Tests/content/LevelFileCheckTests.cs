/*
 * Feeds altered copies of a shipped level file, and a damaged settings file, through the game's
 * own loading and checks what is refused and how the message reads. Each test works in its own
 * temporary content directory, created in the constructor and deleted in Dispose. Load writes the
 * given bytes there, opens a session on that directory and returns the level with the logged
 * errors. Expected line numbers are computed by LineOf from the text, so they follow edits to the
 * shipped file.
 */
using System.Text;
using Engine.Logging;
using Engine.Resources;
using Game.content;
using Game.platform;
using TestKit;

namespace Game.Tests.content;

/// <summary>Level and settings files that no author meant are refused at load, naming the file and the line.</summary>
public class LevelFileCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and tests can't see
    /// each other's files.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "level-check-" + Guid.NewGuid().ToString("N")[..12]);
    private static readonly string ShippedLevel = File.ReadAllText(Path.Combine(ResourceStore.LocateContentRoot()!, "Data", "Levels_Mode0", "0.json"));

    public LevelFileCheckTests() => Directory.CreateDirectory(Path.Combine(_content, "Data", "Levels_Mode0"));

    public void Dispose()
    {
        // A directory still in use is left behind, so that clean-up does not fail a test that
        // passed.
        try { Directory.Delete(_content, recursive: true); } catch (IOException) { }
    }

    private string LevelFile => Path.Combine(_content, "Data", "Levels_Mode0", "0.json");

    /// <summary>Loads the level file as the game does; the descriptor (or null) and the error lines logged.</summary>
    private (LevelDescriptor? Level, List<string> Errors) Load(byte[] file)
    {
        // Takes bytes, not a string, so that a test can write invalid UTF-8.
        File.WriteAllBytes(LevelFile, file);
        using var s = TestSession.Create(contentDirectory: _content);
        var level = s.Runtime.Resources.LoadData<LevelDescriptor>("Data/Levels_Mode0/0");
        return (level, s.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList());
    }

    private static int LineOf(string text, string fragment) => text[..text.IndexOf(fragment, StringComparison.Ordinal)].Count(c => c == '\n') + 1;

    public static TheoryData<string, string, string, string> BadValues => new()
    {
        // name, text in the shipped file, its replacement, the reason and path the error names
        { "a route point at 1e308", "[-12.1, 88.3]", "[-12.1, 1e308]", "is not a finite number (a value beyond the float range reads as infinite) (at $.layout.route[2][1])" },
        { "a route point 100 km out", "[-12.1, 88.3]", "[-100000, 88.3]", "-100000 is outside -20000 to 20000 (at $.layout.route[2][0])" },
        { "a route point of one number", "[-12.1, 88.3]", "[-12.1]", "each entry is a pair of two numbers (at $.layout.route[2])" },
        { "a route point on top of the one before", "[-12.1, 88.3]", "[0.1, 45.2]", "a route point lies within 1 m of the one before it (at $.layout.route[2])" },
        { "a road 0 m wide", "\"roadWidth\": 10", "\"roadWidth\": 0", "0 is outside 2 to 60 (at $.layout.roadWidth)" },
        { "a billion trees", "\"trees\": 140", "\"trees\": 1000000000", "is outside 0 to 50000 (at $.layout.trees)" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_level_file_with_a_value_no_level_can_have_is_refused_at_load_naming_file_and_line(string _, string shipped, string bad, string says)
    {
        // Without this, a changed shipped file would make Replace do nothing and the test would
        // fail for a misleading reason.
        Assert.Contains(shipped, ShippedLevel);
        var text = ShippedLevel.Replace(shipped, bad);
        var (level, errors) = Load(Encoding.UTF8.GetBytes(text));
        Assert.Null(level);
        var error = Assert.Single(errors);
        Assert.Contains($"{LevelFile}:{LineOf(text, bad)}: ", error);
        // The message must end with the reason and JSON path, so nothing may follow them.
        Assert.EndsWith(says, error);
    }

    [Fact]
    public void The_shipped_level_loads_unchanged_through_the_same_checks()
    {
        var (level, errors) = Load(Encoding.UTF8.GetBytes(ShippedLevel));
        Assert.NotNull(level);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_level_file_with_invalid_utf8_is_refused_with_its_line_not_mended()
    {
        var bytes = Encoding.UTF8.GetBytes(ShippedLevel).ToList();
        var at = ShippedLevel.IndexOf("Take the jeep", StringComparison.Ordinal);
        // The index is in characters but the insertion is in bytes, so the text before it is
        // measured in UTF-8. 0xFF occurs nowhere in valid UTF-8.
        bytes.Insert(Encoding.UTF8.GetByteCount(ShippedLevel[..at]), 0xFF);
        var (level, errors) = Load([.. bytes]);
        Assert.Null(level);
        Assert.Contains($"line {LineOf(ShippedLevel, "Take the jeep")}, is not part of any character", Assert.Single(errors));
    }

    [Fact]
    public void A_settings_file_with_invalid_utf8_is_not_used_and_the_reason_names_the_line()
    {
        var data = Path.Combine(_content, "data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, GameSettings.FileName), [.. "{\n  \"privacyPolicyAddress\": \"https://example.org/"u8, 0xC3, 0x28, .. "\"\n}"u8]);
        using var log = new EngineLog(null, null);
        var settings = GameSettings.Load(ResourceStore.LocateContentRoot(), data, log);
        Assert.Contains("is not UTF-8 text (byte ", settings.PlayerFileProblem);
        Assert.Contains(", line 2, is not part of any character", settings.PlayerFileProblem);
        Assert.True(settings.TryGetShipped("privacyPolicyAddress", out var shipped));
        // With the player's file rejected, the value in use is the shipped one.
        Assert.Equal(shipped.GetString(), settings.GetString("privacyPolicyAddress"));
    }
}
