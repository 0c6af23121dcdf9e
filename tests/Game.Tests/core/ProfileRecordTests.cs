/*
 * Checks the player's record from two sides: Prefs_Data alone, for its unlock rules, and the DB
 * component, which loads or first saves the record when it is created and saves it again on pause,
 * resume and quit. The DB tests change the record or the raw store, cause a creation or an
 * application event, and read the other side. The store keys are spelled out because saved values
 * are found by them, and they do not always match the field names.
 */
using Engine.Core;
using Game.core;
using TestKit;

namespace Game.Tests.core;

public class ProfileRecordTests
{
    /// <summary>
    /// The answer is the index of the last level in the unlocked run from the start, so a locked
    /// first level gives -1 even if the second is open. Modes 6 and -1 expect 1, not the 2 that
    /// mode 0 gets from the same array.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, false }, 0, 1)]
    [InlineData(new[] { true, true, true }, 0, 2)]
    [InlineData(new[] { false, true }, 0, -1)]
    [InlineData(new bool[0], 0, -1)]
    [InlineData(new[] { true, true, true }, 6, 1)]
    [InlineData(new[] { true, true, true }, -1, 1)]
    public void Last_unlocked_level_of_a_mode(bool[] unlocked, int mode, int expected)
    {
        var p = new Prefs_Data { levelsUnlocked_Mode1 = unlocked };
        Assert.Equal(expected, p.Get_LastUnlockedLevelOfGameMode(mode));
    }

    /// <summary>
    /// The argument counts modes from 0 and the arrays from 1, so mode 5 reads
    /// levelsUnlocked_Mode6.
    /// </summary>
    [Fact]
    public void Each_mode_reads_its_own_level_array()
    {
        var p = new Prefs_Data { levelsUnlocked_Mode6 = [true, true, true, true, false] };
        Assert.Equal(3, p.Get_LastUnlockedLevelOfGameMode(5));
        Assert.Equal(-1, p.Get_LastUnlockedLevelOfGameMode(4));
    }

    /// <summary>
    /// Vehicles 0, 2 and 3 are locked, so the second locked one is index 2. A fourth does not exist
    /// and 0 is below the first, so both give -1.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 0)]
    [InlineData(3, 3)]
    [InlineData(4, -1)]
    [InlineData(0, -1)]
    public void Locked_item_index_counts_locked_vehicles_from_one(int nth, int expected) =>
        Assert.Equal(expected, new Prefs_Data { vehiclesUnlocked = [false, true, false, false] }.GetLockedItemIndex(nth));

    [Fact]
    public void Unlock_operations_touch_exactly_their_groups()
    {
        using var s = TestSession.Create(); // the level counts are the launch's
        var p = DB.AuthoredPrefs();
        Assert.False(p.AreAllCarsUnlocked());
        Assert.True(new Prefs_Data().AreAllCarsUnlocked()); // empty array
        p.UnlockAllVehicles();
        Assert.True(p.AreAllCarsUnlocked());
        Assert.All(new[] { p.vehiclesUnlockedFormuala, p.vehiclesUnlockedmoster, p.vehiclesUnlockedSupercar, p.vehiclesUnlockedCitybuses, p.vehiclesUnlockedCityTrucks },
            g => Assert.All(g, Assert.True));
        // City cars are outside UnlockAllVehicles: at least one stays locked.
        Assert.Contains(false, p.vehiclesUnlockedCityCars);
        p.UnlockAllLevels();
        Assert.All(p.levelsUnlocked_Mode4, Assert.True);
        // A second record, since p has everything unlocked by now and could not show that
        // unlockAllF1 leaves vehiclesUnlocked alone.
        var q = DB.AuthoredPrefs();
        q.unlockAllF1();
        Assert.All(q.vehiclesUnlockedFormuala, Assert.True);
        Assert.Contains(false, q.vehiclesUnlocked);
    }

    private static DB CreateDb() => SceneObject.Create("Profile").AddComponent<DB>();

    [Fact]
    public void The_first_creation_saves_the_initial_record_and_later_ones_load_it()
    {
        using var s = TestSession.Create();
        var db = CreateDb();
        Assert.Equal(0.4f, s.Store.GetFloat("musicVolume"));
        Assert.Equal(-1, s.Store.GetInt("DynamicDailyRewardItemNumber1"));
        Assert.Equal(-1, s.Store.GetInt("ScheduledNotificationId"));
        Assert.Equal(1, s.Store.GetInt("gameAudio"));
        Assert.Equal(0, s.Store.GetInt("firstRun5"));
        Assert.Equal("", s.Store.GetString("playerName"));
        Assert.True(s.Store.HasKey("vehiclesUnlockedsupercar"));
        Assert.False(s.Store.HasKey("RetryLifes"));
        Assert.True(PrefsCodec.TryParseDateTime(s.Store.GetString("ClassicMode_UnlockDateTime"), out var unlock));
        // An hour's slack either side of 24 hours absorbs the time the test takes and the fraction
        // of a second the stored text drops.
        Assert.InRange(unlock, DateTime.Now.AddHours(23), DateTime.Now.AddHours(25));

        // Another launch: the values stored since are what the record loads.
        s.Store.SetInt("goldCoins", 750);
        // Loads into the field muiltplayerMode1, whose name differs from its key.
        PrefsStore.SetBool("mode6Unlocked", true);
        PrefsStore.SetBoolArray("LevelsUnlocked_Mode3", [true, true, false]);
        s.Store.SetString("ClassicMode_UnlockDateTime", "2026-01-02 03:04:05");
        var again = CreateDb();
        Assert.Equal(750, again.Prefs.GoldCoins);
        Assert.True(again.Prefs.muiltplayerMode1);
        Assert.Equal(1, again.Prefs.Get_LastUnlockedLevelOfGameMode(2));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), again.Prefs.ClassicMode_UnlockDateTime);
        Assert.False(again.Prefs.FirstRun);
        Assert.Equal(0, s.Store.GetInt("LevelPlayed"));
        // The 0 read above could be a mere default; the key's presence proves it was written.
        Assert.True(s.Store.HasKey("LevelPlayed"));
    }

    [Fact]
    public void Pause_resume_and_quit_save_the_record_and_the_shared_reward_day_follows_the_store()
    {
        using var s = TestSession.Create();
        var db = CreateDb();
        db.Prefs.HighScore = 42;
        // The record in memory was loaded before this write, so the save on pause must not put its
        // older day over the 3.
        s.Store.SetInt(Constants.DailyRewardDay, 3); // the daily reward wrote it directly
        s.Runtime.RaiseApplicationPause(true);
        Assert.Equal(42, s.Store.GetInt("highScore"));
        Assert.Equal(3, s.Store.GetInt("DailyRewardDay"));

        db.Prefs.HighScore = 43;
        // Coming back from a pause saves as well, not only going into one.
        s.Runtime.RaiseApplicationPause(false);
        Assert.Equal(43, s.Store.GetInt("highScore"));
        db.Prefs.SoundVolume = 0.25f;
        s.Runtime.RaiseApplicationQuit();
        Assert.Equal(0.25f, s.Store.GetFloat("soundVolume"));
    }
}
