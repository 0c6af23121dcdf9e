/*
 * Launches the game on a data folder that was spoiled beforehand, or spoils the store during play,
 * and checks that the player is told once and can play on. LaunchFaults pairs a fault's name with
 * the action that arranges it and the words its notice must hold; the theory looks up the pair,
 * runs the action and only then creates the session. Locks and open stores that must last through
 * the launch go into _cleanup, which Dispose empties before it deletes the folder.
 */
using Engine.Storage;
using Game.core;
using Game.platform;
using TestKit;

namespace Game.Tests.core;

/// <summary>Faults of the profile and the settings reach the screen, once, and the game plays on.</summary>
public class FaultNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "notice-test-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<IDisposable> _cleanup = new();

    public FaultNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Releases in reverse order of opening, and before the delete, since an open or read-only
        // profile can block it. A folder that still cannot be removed is left behind instead of
        // failing a test that passed.
        foreach (var d in Enumerable.Reverse(_cleanup)) d.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string ProfilePath => Path.Combine(_dir, SqliteKeyValueStore.FileName);

    /// <summary>
    /// The store is closed on return, so the launch that follows finds the profile free. The call
    /// also creates the database and its table, which WriteRow needs.
    /// </summary>
    private void SaveCoins(int coins)
    {
        using var store = SqliteKeyValueStore.Open(_dir, (_, _) => { }).Store;
        store.SetInt(Constants.Totalreward, coins);
    }

    // A launch with --start skips the splash and the menus, so the first scene load comes at once.
    // It tidies what an unclean end left first, as the program's launch does.
    private static void StraightToARun(Engine.Core.GameRuntime runtime)
    {
        LaunchHousekeeping.Run(runtime);
        GameSetup.Install(runtime, new GameLaunch { Start = (0, 0, 0) });
    }

    private void WriteRow(string key, long kind, long value)
    {
        // Goes around the store to write a row the store itself would not produce. Without
        // Pooling=False the closed connection would stay in the pool and keep the file open.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={ProfilePath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"INSERT INTO entries(key, kind, value) VALUES ('{key}', {kind}, {value})";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Single also fails when a second notice component is alive, so each call checks that the
    /// notice was set up just once.
    /// </summary>
    private static FaultNotice TheNotice(TestSession s) => Assert.Single(s.Runtime.LiveComponents.OfType<FaultNotice>());

    /// <summary>What each fault leaves in the data folder before the game starts, and what the notice must say.</summary>
    private static readonly Dictionary<string, (Action<FaultNoticeTests> Arrange, string[] Says)> LaunchFaults = new()
    {
        ["a second copy"] = (t =>
        {
            // This process's open profile refuses a second connection just as another process is refused.
            t.SaveCoins(700);
            t._cleanup.Add(SqliteKeyValueStore.Open(t._dir, (_, _) => { }).Store);
        }, ["in use by another running copy", "Progress made in this copy will not be kept."]),
        ["a read-only profile"] = (t =>
        {
            // Saving comes first: the profile has to exist, and be written, before it is made
            // read-only.
            t.SaveCoins(700);
            t._cleanup.Add(ReadOnlyFile.Make(t.ProfilePath));
        }, ["Progress cannot be saved:", "(the file is read-only)", "kept only until you quit"]),
        ["a damaged profile"] = (t => File.WriteAllText(t.ProfilePath, "this is no database"),
            ["Your profile was damaged and was put aside as profile.broken-"]),
        ["a value that is none of its kind"] = (t =>
        {
            t.SaveCoins(700);
            // The kind is 2 to the power of 32, one more than 32 bits can hold. Cut down to an int
            // it would read as 0, so the check has to be made on the full number.
            t.WriteRow("lastselectedLevel", 4294967296, 3);
        }, ["1 saved value(s) could not be used and were set aside (lastselectedLevel)", "the rest of your profile loaded"]),
        ["a crash last time"] = (t =>
        {
            Directory.CreateDirectory(Path.Combine(t._dir, "logs"));
            File.WriteAllText(Path.Combine(t._dir, "logs", "crash-20270104-101500.txt"), "Version: 0.1.0");
        }, ["Trail Drive stopped on an error last time.", "crash-20270104-101500.txt"]),
        ["a damaged settings.json"] = (t => File.WriteAllText(Path.Combine(t._dir, GameSettings.FileName), "{\n  \"privacyPolicyAddress\": \"https://example.org\",\n  oops\n}"),
            [$"{GameSettings.FileName}:3: ", "the shipped settings apply"]),
    };

    /// <summary>
    /// Hands out names and not the pairs, because xUnit can list strings as separate cases but
    /// cannot serialize the delegates.
    /// </summary>
    public static TheoryData<string> LaunchFaultNames => new(LaunchFaults.Keys);

    [Theory]
    [MemberData(nameof(LaunchFaultNames))]
    public void A_fault_at_launch_is_on_screen_from_the_first_frames_once_and_the_game_plays_on(string fault)
    {
        var (arrange, says) = LaunchFaults[fault];
        arrange(this);
        using var s = TestSession.Create(StraightToARun, profileIn: _dir);
        s.StepFrames(3);

        var shown = TheNotice(s).Showing;
        Assert.NotNull(shown);
        foreach (var words in says) Assert.Contains(words, shown);
        var line = Assert.Single(s.LogEntries, e => e.Message.StartsWith("Notice: "));

        // The notice outlives the first scene, goes after its time, and comes back for nothing.
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.BuildIndex != 0, 5f), s.Tail());
        // The notice went up before the scene change, so waiting the full show time from here is
        // certain to outlast it.
        s.AdvanceSeconds(FaultNotice.ShowSeconds);
        Assert.Null(TheNotice(s).Showing);
        Assert.Single(s.LogEntries, e => e.Message.StartsWith("Notice: "));
        Assert.DoesNotContain(s.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains("exception", StringComparison.OrdinalIgnoreCase));
        // The text kept from the first frames must equal the log line, so a player's report and
        // the log can be matched word for word.
        Assert.Equal(line.Message, "Notice: " + shown);
    }

    [Fact]
    public void A_second_copy_keeps_its_hands_off_the_profile_of_the_first()
    {
        SaveCoins(700);
        using var first = SqliteKeyValueStore.Open(_dir, (_, _) => { }).Store;
        // The block ends the second session before the first store is read, so a write made while
        // it shuts down would be caught as well.
        using (var second = TestSession.Create(GameSetup.Install, profileIn: _dir))
        {
            second.StepFrames(3);
            Constants.SetPref(Constants.Totalreward, 5);
            // The second copy still reads back its own 5: play works from memory while the stored
            // 700 stays untouched.
            Assert.Equal(5, Constants.Getprefs(Constants.Totalreward));
        }
        Assert.Equal(700, first.GetInt(Constants.Totalreward));
    }

    [Fact]
    public void A_disk_that_fills_mid_session_is_on_screen_once_and_the_run_goes_on()
    {
        SaveCoins(700);
        using var s = TestSession.Create(StraightToARun, profileIn: _dir);
        s.StepFrames(3);
        Assert.Null(TheNotice(s).Showing);

        // The disk is filled only after a launch without a notice, so whatever shows next comes
        // from the failed write. RoomFiller is the write that no longer fits.
        ProfileFaults.FillDisk(s.Store);
        s.Store.SetString("garage", ProfileFaults.RoomFiller);
        s.StepFrames(1);
        var shown = TheNotice(s).Showing;
        Assert.NotNull(shown);
        Assert.Contains("Saving stopped: the disk is full.", shown);

        // Later writes fail too; the player is not told again, and play reaches the run regardless.
        Constants.SetPref(Constants.Totalreward, 900);
        s.Store.SetString("more", ProfileFaults.RoomFiller);
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.BuildIndex >= 3, 10f), s.Tail());
        s.AdvanceSeconds(FaultNotice.ShowSeconds);
        Assert.Null(TheNotice(s).Showing);
        Assert.Single(s.LogEntries, e => e.Message.StartsWith("Notice: "));
        // The 900 could not be saved, yet it is what the game reads for the rest of the session.
        Assert.Equal(900, Constants.Getprefs(Constants.Totalreward));
    }

    [Fact]
    public void A_healthy_launch_shows_no_notice()
    {
        // Uses the ordinary launch on an empty folder, so a missing profile and missing settings,
        // as on a first start, must not count as faults.
        using var s = TestSession.Create(GameSetup.Install, profileIn: _dir);
        s.StepFrames(3);
        Assert.Null(TheNotice(s).Showing);
        Assert.DoesNotContain(s.LogEntries, e => e.Message.StartsWith("Notice: "));
    }
}
