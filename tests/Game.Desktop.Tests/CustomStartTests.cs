/*
 * Checks starting a custom level with --start custom:NAME or custom:NAME:VEHICLE. Two theories
 * call CommandLine.Parse in-process, for values it takes and values it refuses. The last test
 * saves a level into a temporary data folder and then runs trail-drive.dll as child processes on
 * that same folder, so the level, the stored best time and the refusal all pass through files,
 * output and exit codes.
 */
using System.Numerics;
using Game.Desktop;
using Game.editor;
using TestKit;

namespace Game.Desktop.Tests;

public class CustomStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder name.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "custom-start-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // The parsing cases never create the folder; the DirectoryNotFoundException that Delete
        // then throws is an IOException and is swallowed.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("custom:Ridge run", "Ridge run", 0)]
    [InlineData("custom:a-b_c:3", "a-b_c", 3)]
    public void Start_takes_a_custom_level_by_name_and_an_optional_vehicle(string value, string name, int vehicle)
    {
        var o = CommandLine.Parse(["--start", value]);
        Assert.Equal((name, vehicle), o.StartCustom);
        Assert.Null(o.Start);
    }

    [Theory]
    [InlineData("custom:../levels", "path separator")]
    [InlineData("custom:", "needs a name")]
    [InlineData("custom:CON", "keeps for itself")]
    [InlineData("custom:x:car", "whole number")]
    [InlineData("custom:x:1:2", "custom:NAME")]
    public void A_custom_start_that_names_no_plain_level_is_refused(string value, string reason) =>
        Assert.Contains(reason, Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--start", value])).Message);

    [Fact]
    public void The_autopilot_completes_a_saved_level_headless_and_the_profile_keeps_only_its_best_time()
    {
        var editor = new LevelEditor();
        foreach (var p in new[] { new Vector2(0, -150), new Vector2(10, -40), new Vector2(-10, 60), new Vector2(0, 160) }) editor.PlaceRoutePoint(p);
        editor.PlaceCheckpoint(new Vector2(10, -40));
        Assert.Empty(new CustomLevelStore(_data).Save("Straight on", editor.Document));
        // This level skips Save and its checks, so the program has to refuse it on loading: its
        // route is only 20 units long. WriteAllText makes no folders, so the Save above must come
        // first.
        File.WriteAllText(Path.Combine(_data, "levels", "Bad one.json"), "{ \"format\": 1, \"layout\": { \"route\": [[0, 0], [0, 20]] } }");

        var lines = ChildProgram.Run("trail-drive.dll", "--headless", "--fast", "--data-dir", _data, "--start", "custom:Straight on", "--autopilot", "--quit-after", "600");
        // The result line reads the player's profile once the run is over: no coins, nothing unlocked.
        Assert.Matches(@"^RESULT state=Completed mode=0 level=0 time=\S+ coins=0 unlocked=0$", lines[^1]);
        var dump = ChildProgram.Run("trail-drive.dll", "profile", "dump", "--data-dir", _data);
        Assert.Contains(dump, l => l.Contains(CustomLevelStore.BestKey("Straight on"), StringComparison.Ordinal));

        using var refused = ChildProgram.Start("trail-drive.dll", "--headless", "--fast", "--data-dir", _data, "--start", "custom:Bad one");
        // ExitCode throws while the process is still running, so this wait has to succeed first.
        Assert.True(refused.Process.WaitForExit(60_000));
        Assert.Equal(2, refused.Process.ExitCode);
        Assert.Contains("--start custom:Bad one: the level is refused: The route is too short", refused.ErrorText);
    }
}
