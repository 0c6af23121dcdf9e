/*
 * Checks how gamepad mapping text is gathered from a shipped file and a player's file, and how a
 * single line is judged. The Collect tests work in a temporary folder made for each test, with the
 * shipped file under content/gamepads and the player's in the root. Problem is tested on bare
 * lines: null means the line is a mapping, otherwise the text gives the reason.
 */
using Engine.Input;
using Engine.Logging;

namespace Engine.Tests.Input;

public class GamepadMappingFileTests : IDisposable
{
    /// <summary>
    /// A valid line using button, axis, hat and half-axis inputs; a constant so that InlineData can
    /// take it.
    /// </summary>
    private const string Pad = "03000000de280000ff11000001000000,Test Pad,a:b0,b:b1,leftx:a0,lefty:a1,dpup:h0.1,lefttrigger:+a2,platform:Linux,";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pads-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Neither console nor file: the tests read the warnings from Entries.
    /// </summary>
    private readonly EngineLog _log = new(null, null);

    /// <summary>
    /// Makes only the folders, so a test that writes nothing covers the case of missing files.
    /// </summary>
    public GamepadMappingFileTests() => Directory.CreateDirectory(Path.Combine(_root, "content", "gamepads"));

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void The_players_file_is_read_after_the_shipped_one_and_a_bad_line_is_skipped_with_a_warning()
    {
        File.WriteAllText(Path.Combine(_root, "content", "gamepads", GamepadMappingFile.FileName), "# shipped\n" + Pad + "\n");
        var own = "05000000aaaa0000bbbb000000010000,My Pad,a:b1,b:b0,platform:Linux,";
        File.WriteAllText(Path.Combine(_root, GamepadMappingFile.FileName), "\n# my pad\n" + own + "\nnot a mapping at all\n");

        var text = GamepadMappingFile.Collect(Path.Combine(_root, "content"), _root, _log);

        // Comments, blanks and the bad line are gone, and each mapping kept ends in a newline.
        Assert.Equal(Pad + "\n" + own + "\n", text);
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(Path.Combine(_root, GamepadMappingFile.FileName) + " line 4", warning.Message);
        Assert.EndsWith("; skipped.", warning.Message);
    }

    [Fact]
    public void No_files_give_no_mappings_and_no_warning()
    {
        Assert.Equal("", GamepadMappingFile.Collect(Path.Combine(_root, "content"), _root, _log));
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(Pad, null)]
    [InlineData("03000000de280000ff11000001000000,Pad,a:b0,rightx:a3~,-lefty:-a1,", null)]
    [InlineData("03000000de280000ff11000001000000,Pad", "not a mapping")]
    [InlineData("03000000de28,Pad,a:b0,", "is not 32 hexadecimal digits")]
    [InlineData("03000000de280000ff11000001000000, ,a:b0,", "no name")]
    [InlineData("03000000de280000ff11000001000000,Pad,a=b0,", "is not element:input")]
    [InlineData("03000000de280000ff11000001000000,Pad,a:button0,", "is not a button, axis or hat input")]
    [InlineData("03000000de280000ff11000001000000,Pad,platform:Linux,", "no element is mapped")]
    public void A_line_is_a_mapping_or_says_why_not(string line, string? problem)
    {
        var found = GamepadMappingFile.Problem(line);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
