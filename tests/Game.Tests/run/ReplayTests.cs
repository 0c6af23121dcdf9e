/*
 * Checks that a recorded run can be played back exactly and that its file format keeps what it is
 * given. The first test records an autopilot run, loads the file the game kept, and launches a
 * second session from that file's seed, profile and inputs, expecting the same steps and result
 * line. The others work in memory on Sample, written to bytes and read back whole, spoiled, or
 * judged against another game version.
 */
using Engine.Resources;
using Engine.Storage;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.run;

public class ReplayTests
{
    /// <summary>
    /// A recording run uses the default seed and store; a playback must pass the recorded ones, or
    /// it would start from other conditions.
    /// </summary>
    private static TestSession Launch(GameLaunch launch, int seed = TestSession.DefaultSeed, IKeyValueStore? store = null) =>
        TestSession.Create(rt => GameSetup.Install(rt, launch), seed, store, contentDirectory: ResourceStore.LocateContentRoot());

    /// <summary>
    /// Current is static, so this gives the recorder of whichever session is running; the tests
    /// read it before that session is disposed.
    /// </summary>
    private static ReplayRecorder Recorder() => ReplayRecorder.Current ?? throw new Xunit.Sdk.XunitException("No run is being recorded.");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(1, 0, 1)]
    public void A_replay_of_an_autopilot_run_finishes_in_the_same_physics_step_with_the_same_result(int mode, int level, int vehicle)
    {
        // Declared outside the using block because the original session is disposed before the
        // playback starts.
        Replay recorded;
        string resultLine;
        string keptFile;
        using (var original = Launch(new GameLaunch { Start = (mode, level, vehicle), Autopilot = true }))
        {
            Assert.True(original.RunUntil(() => RunReport.HasEnded(original.Runtime), 300f), original.Tail());
            Assert.Equal(RunState.Completed, RunReport.State(original.Runtime));
            resultLine = RunReport.ResultLine(original.Runtime);
            keptFile = ReplayLibrary.LastPath(original.Runtime, mode, level);
            // Loaded from disk, so the playback depends on what the game saved and not on the
            // recorder's memory.
            recorded = ReplayFile.Load(keptFile);
            Assert.True(recorded.Finished);
            Assert.Equal(Recorder().FinishStep, recorded.FinishStep);
            Assert.True(File.Exists(ReplayLibrary.BestPath(original.Runtime, mode, level)));
        }

        // The playback gets a store filled with the recorded profile entries, so it sees the same
        // saved values as the recorded run.
        var profile = new MemoryKeyValueStore();
        profile.ReplaceAll(recorded.Profile);
        using var replay = Launch(new GameLaunch { Start = (recorded.Mode, recorded.Level, recorded.Vehicle), Replay = recorded }, recorded.Seed, profile);
        Assert.True(replay.RunUntil(() => RunReport.HasEnded(replay.Runtime), 300f), replay.Tail());
        // Comparing the start as well as the finish rules out a run of equal length that is
        // shifted in time.
        Assert.Equal((recorded.StartStep, recorded.FinishStep), (Recorder().StartStep, Recorder().FinishStep));
        Assert.Equal(resultLine, RunReport.ResultLine(replay.Runtime));
        Assert.False(Directory.Exists(ReplayLibrary.Folder(replay.Runtime)), "watching a replay keeps no replay of its own");
    }

    /// <summary>
    /// The values are picked to strain the format: a negative seed, negative and fractional inputs,
    /// text beyond ASCII, and one profile entry each of int, float and text.
    /// </summary>
    private static Replay Sample(string version = "1.2.3") => new()
    {
        GameVersion = version, Mode = 1, Level = 4, Vehicle = 2, Seed = -77, StartStep = 30, FinishStep = 4000,
        Profile = [StoredEntry.OfInt("TotalLevelreward", 900), StoredEntry.OfFloat("Volume", 0.25f), StoredEntry.OfText("Name", "é ✓")],
        Inputs = [new InputSample(31, 1f, 0f, -1f, 0f, 0f), new InputSample(40, 0f, 1f, 0.25f, 1f, 0.5f)],
        Actions = [new ActionEvent(5, 2, false, RunAction.ObjectiveOk), new ActionEvent(9, 30, true, RunAction.EngineStart), new ActionEvent(600, 590, true, RunAction.Reset)],
    };

    private static byte[] Bytes(Replay replay)
    {
        var stream = new MemoryStream();
        ReplayFile.Write(stream, replay);
        return stream.ToArray();
    }

    [Fact]
    public void A_replay_file_reads_back_everything_it_was_written_with()
    {
        var back = ReplayFile.Read(new MemoryStream(Bytes(Sample())));
        var sample = Sample();
        Assert.Equal((sample.GameVersion, sample.Mode, sample.Level, sample.Vehicle, sample.Seed, sample.StartStep, sample.FinishStep),
            (back.GameVersion, back.Mode, back.Level, back.Vehicle, back.Seed, back.StartStep, back.FinishStep));
        Assert.Equal(sample.Profile, back.Profile);
        Assert.Equal(sample.Inputs, back.Inputs);
        Assert.Equal(sample.Actions, back.Actions);
        // RunSteps follows from the two steps read back: 4000 - 30 = 3970.
        Assert.Equal(3970, back.RunSteps);
    }

    /// <summary>
    /// Each function turns the good bytes of Sample into a bad file. Index 4 is the first byte
    /// after the four-byte signature, where the format version starts. Flipping one bit near the
    /// end leaves the header and length intact, so only the checksum can tell.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "empty" },
        { "another kind of file", _ => "PNG\r\n\u001a\n0000000000000000000000"u8.ToArray(), "not a Trail Drive replay" },
        { "a newer format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "format 9" },
        { "format 1, whose keys reached the vehicle a frame late", b => { var c = (byte[])b.Clone(); c[4] = 1; return c; }, "a frame late" },
        { "cut short", b => b[..^10], "cut short" },
        { "one byte changed", b => { var c = (byte[])b.Clone(); c[^5] ^= 0x40; return c; }, "checksum" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_or_foreign_replay_file_is_refused_saying_why(string _, Func<byte[], byte[]> spoil, string reason)
    {
        var error = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(new MemoryStream(spoil(Bytes(Sample())))));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_replay_of_another_game_version_is_refused_naming_both_versions()
    {
        // Null means playable, so the matching version is tried first to show that the refusal
        // below comes from the version alone.
        Assert.Null(ReplayFile.WhyNotPlayable(Sample("1.2.3"), "1.2.3"));
        var refusal = ReplayFile.WhyNotPlayable(Sample("0.9.0"), "1.2.3");
        Assert.NotNull(refusal);
        Assert.Contains("0.9.0", refusal);
        Assert.Contains("1.2.3", refusal);
    }
}
