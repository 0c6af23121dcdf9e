/*
 * Starts trail-drive.dll as a child process with files, folders or saved rows it cannot use, and
 * checks its exit code and error text. Each test sets up its case in a temporary folder, created
 * by the constructor and deleted by Dispose, and most hand that folder to the child as --data-dir.
 * RunToEnd runs the child and blocks until it has ended. A refused replay ends with 1 and a
 * refused data folder with 2, while leftovers and a bad row still let the game end with 0. Where a
 * test launches several times the order matters, since later launches read what earlier ones left
 * in the folder.
 */
using Engine.Core;
using Engine.Storage;
using Game.run;
using TestKit;

namespace Game.Desktop.Tests;

/// <summary>What the program is given that it cannot use ends it at once, with the reason and its exit code.</summary>
public class RefusedLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the random part of the name gives each case a
    /// folder of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "refused-" + Guid.NewGuid().ToString("N")[..12]);

    public RefusedLaunchTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so a failed delete
        // leaves the folder behind.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Error) RunToEnd(params string[] args)
    {
        using var child = ChildProgram.Start("trail-drive.dll", args);
        // Reading starts before the wait: a child that fills the output pipe would otherwise block
        // on its next write and never end.
        var output = child.Process.StandardOutput.ReadToEndAsync();
        var ended = child.Process.WaitForExit(60_000);
        // The child is killed before the assertion throws, so a hung run leaves no process behind.
        if (!ended) child.Kill();
        Assert.True(ended, $"trail-drive {string.Join(' ', args)} did not end");
        // The wait with a timeout can return before asynchronous output has been handled; the one
        // without also waits for that, so the error text is taken only after it.
        child.Process.WaitForExit();
        _ = output.Result;
        return (child.Process.ExitCode, child.ErrorText);
    }

    /// <summary>A run of mode 0, level 0 on vehicle 0 that never touches the pedals.</summary>
    private static Replay StandingStill(int mode = 0, int level = 0, int vehicle = 0, InputSample[]? inputs = null) => new()
    {
        GameVersion = new RuntimeOptions().Version, Mode = mode, Level = level, Vehicle = vehicle, Seed = 1,
        Inputs = inputs ?? [new InputSample(0, 0, 0, 0, 0, 0)],
    };

    /// <summary>
    /// Each row spoils one field and leaves the others at the defaults of StandingStill, so the
    /// reason can be tied to that field. An empty input list is not null and therefore stays empty
    /// instead of getting the default sample.
    /// </summary>
    public static TheoryData<string, Replay, string> ImpossibleReplays => new()
    {
        { "a mode the game does not have", StandingStill(mode: 99), "there is no mode 99 with level files" },
        { "the open world, which has no levels", StandingStill(mode: 2), "there is no mode 2 with level files" },
        { "no inputs", StandingStill(inputs: []), "holds no driving inputs" },
        { "a vehicle beyond the twelve", StandingStill(vehicle: 100000), "the vehicles are 0 to 11, not 100000" },
        { "a level below zero", StandingStill(level: -5), "has levels 0 to 9, not -5" },
        { "a throttle beyond full", StandingStill(inputs: [new InputSample(0, 7f, 0, 0, 0, 0)]), "out of range" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleReplays))]
    public void A_replay_with_an_impossible_field_is_refused_with_exit_code_1_and_the_reason(string _, Replay replay, string reason)
    {
        // Save has to write the impossible value without complaint, so that the refusal comes from
        // the launched program.
        var path = Path.Combine(_data, "odd" + ReplayFile.Extension);
        ReplayFile.Save(path, replay);
        var (code, error) = RunToEnd("--headless", "--fast", "--data-dir", _data, "--replay", path);
        Assert.Equal(1, code);
        Assert.Contains($"--replay {path}: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_replay_that_plays_past_its_recorded_end_without_its_run_ending_is_stopped_with_exit_code_1()
    {
        var path = Path.Combine(_data, "still" + ReplayFile.Extension);
        // One idle sample at step 0 gives the run nothing to finish with, so playback itself has
        // to give up; if it did not, RunToEnd would fail after its 60 s.
        ReplayFile.Save(path, StandingStill());
        var (code, error) = RunToEnd("--headless", "--fast", "--data-dir", _data, "--replay", path);
        Assert.Equal(1, code);
        Assert.Contains("past its recorded end", error);
    }

    /// <summary>
    /// The rows hold kinds, not paths, because the paths depend on the instance's temporary folder,
    /// which a static member cannot reach.
    /// </summary>
    public static TheoryData<string> BadDataFolders => new() { "a file", "a device", "a path through a file" };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void A_data_folder_that_is_no_folder_is_refused_with_exit_code_2(string kind)
    {
        var file = Path.Combine(_data, "plain.txt");
        File.WriteAllText(file, "not a folder");
        // The last kind is plain.txt/profile, which cannot be created because its parent is a
        // file.
        var folder = kind switch { "a file" => file, "a device" => "/dev/null", _ => Path.Combine(file, "profile") };
        // A game launch and a profile command must both refuse the folder in the same way.
        foreach (var args in new[] { new[] { "--headless", "--fast", "--quit-after", "1" }, ["profile", "dump"] })
        {
            var (code, error) = RunToEnd([.. args, "--data-dir", folder]);
            Assert.Equal(2, code);
            Assert.Contains($"trail-drive: --data-dir {folder}: ", error);
            Assert.DoesNotContain("Unhandled exception", error);
        }
        // The refusal must not have overwritten the file it was pointed at.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void The_launch_after_a_crash_names_the_report_and_leftover_temporary_files_are_gone()
    {
        var logs = Path.Combine(_data, "logs");
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "crash-20270101-120000.txt"), "Version: 0.1.0");
        var replays = Path.Combine(_data, "replays");
        Directory.CreateDirectory(replays);
        // An empty file under a replay's temporary name stands for a save that was cut short.
        File.WriteAllBytes(Path.Combine(replays, "last-0-0" + ReplayFile.Extension + ReplayFile.TempSuffix), []);

        var (code, error) = RunToEnd("--headless", "--fast", "--data-dir", _data, "--quit-after", "2");
        Assert.Equal(0, code);
        Assert.Contains("Notice: Trail Drive stopped on an error last time. A report was written to " + Path.Combine(logs, "crash-20270101-120000.txt"), error);
        Assert.Empty(Directory.GetFiles(replays, "*" + ReplayFile.TempSuffix));

        // Told once: the next launch says nothing of it.
        var (_, again) = RunToEnd("--headless", "--fast", "--data-dir", _data, "--quit-after", "2");
        Assert.DoesNotContain("stopped on an error last time", again);
    }

    [Fact]
    public void One_bad_row_in_the_profile_stops_neither_the_game_nor_the_profile_commands_and_reset_repairs_it()
    {
        // Opening the store first creates the table that the raw insert below needs, and it is
        // closed again before the second connection opens.
        using (var store = SqliteKeyValueStore.Open(_data, (_, _) => { }).Store) store.SetInt("lastselectedLevel", 1);
        // Without pooling the connection lets go of the database file when disposed, before the
        // child opens it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_data, SqliteKeyValueStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The kind is 2^32, which would become 0 if cut to 32 bits; the message expected below
            // shows the full number.
            cmd.CommandText = "INSERT INTO entries(key, kind, value) VALUES ('TotalLevelreward', 4294967296, 5)";
            cmd.ExecuteNonQuery();
        }

        var (game, gameError) = RunToEnd("--headless", "--fast", "--data-dir", _data, "--quit-after", "2");
        Assert.Equal(0, game);
        Assert.Contains("The profile value 'TotalLevelreward' was set aside: its kind 4294967296 is none of", gameError);
        Assert.Contains("Notice: 1 saved value(s) could not be used and were set aside (TotalLevelreward)", gameError);

        // The dump still reports the row after a game run, so setting a value aside leaves it
        // stored until a reset or an import.
        var (dump, dumpError) = RunToEnd("profile", "dump", "--data-dir", _data);
        Assert.Equal(0, dump);
        Assert.Contains("Set aside (not in the dump; 'profile reset --yes' or an import clears it): 'TotalLevelreward'", dumpError);

        Assert.Equal(0, RunToEnd("profile", "reset", "--yes", "--data-dir", _data).Code);
        var (_, clean) = RunToEnd("profile", "dump", "--data-dir", _data);
        Assert.DoesNotContain("Set aside", clean);
    }
}
