/*
 * Runs the built program as a child process to check replays from the command line. One test plays
 * an autopilot run and then replays the file it left in the shared data folder, so the order of
 * the two runs matters; the other saves a replay with a foreign version and expects a refusal.
 */
using System.Text.RegularExpressions;
using Game.run;
using TestKit;

namespace Game.Desktop.Tests;

public class ReplayCommandTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "replay-cmd-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A line without a time yields an empty string, not an exception.
    /// </summary>
    private static string Time(string resultLine) => Regex.Match(resultLine, @"time=(\S+)").Groups[1].Value;

    [Fact]
    public void The_replay_of_an_autopilot_run_prints_the_same_result_headless()
    {
        var run = ChildProgram.Run("trail-drive.dll", "--headless", "--fast", "--data-dir", _data, "--start", "0:2:0", "--autopilot", "--quit-after", "600");
        // The file name carries the mode and level of --start 0:2:0, hence last-0-2.
        var replayed = ChildProgram.Run("trail-drive.dll", "--headless", "--fast", "--data-dir", _data, "--replay", Path.Combine(_data, "replays", "last-0-2" + ReplayFile.Extension));
        Assert.StartsWith("RESULT state=Completed", run[^1]);
        Assert.Equal(Time(run[^1]), Time(replayed[^1]));
        Assert.Equal(run[^1], replayed[^1]);
    }

    [Fact]
    public void A_replay_of_another_version_is_refused_with_exit_code_1_and_the_reason()
    {
        Directory.CreateDirectory(_data);
        var path = Path.Combine(_data, "old" + ReplayFile.Extension);
        ReplayFile.Save(path, new Replay { GameVersion = "0.0.1-old", Mode = 0, Level = 0, Vehicle = 0, Seed = 1 });
        using var child = ChildProgram.Start("trail-drive.dll", "--headless", "--fast", "--data-dir", _data, "--replay", path);
        Assert.True(child.Process.WaitForExit(30_000));
        // The timed overload can return before redirected output has fully arrived; this second
        // wait lets ErrorText be complete.
        child.Process.WaitForExit();
        Assert.Equal(1, child.Process.ExitCode);
        Assert.Contains("recorded by game version 0.0.1-old", child.ErrorText);
    }
}
