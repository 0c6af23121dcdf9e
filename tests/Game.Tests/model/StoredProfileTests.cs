/*
 * Loads a saved database through the current profile code and compares it value by value. The
 * constructor copies the fixture into a temporary folder and opens a session on it, so the tests
 * read through the same SQLite store as the game and leave the fixture alone. The expected values
 * belong to that one database: if the fixture is replaced they must all be taken again, but a
 * failure with the same fixture means that existing saves would read differently.
 */
using Engine.Input;
using Engine.Storage;
using Game.core;
using Game.model;
using Game.run;
using TestKit;

namespace Game.Tests.model;

/// <summary>
/// A profile the game saved before the profile had types (an autopilot session and two monkey
/// sessions on one data folder) loads with every value, and every key in it is one the game names.
/// </summary>
public sealed class StoredProfileTests : IDisposable
{
    /// <summary>
    /// The random name gives each test its own folder, so tests running at the same time cannot
    /// open or delete each other's database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stored-profile-" + Guid.NewGuid().ToString("N"));
    private readonly TestSession _s;
    private readonly Profile _profile;

    public StoredProfileTests()
    {
        Directory.CreateDirectory(_dir);
        var fixture = Path.Combine(AppContext.BaseDirectory, "model", "Fixtures", "profile-before-model.db");
        // The copy must be in place under the store's own file name before the session is created,
        // or the session would start with a new, empty profile.
        File.Copy(fixture, Path.Combine(_dir, SqliteKeyValueStore.FileName));
        _s = TestSession.Create(profileIn: _dir);
        // Checked before anything is read, so a database that could not be opened as it is fails
        // here and not as a row of wrong values.
        Assert.Equal(StoreOpenOutcome.Opened, _s.Runtime.GetService<StoreOpening>()?.Outcome);
        _profile = Profile.Of(_s.Runtime);
    }

    public void Dispose()
    {
        // The session is disposed first because it holds the database open, and an open file can
        // block the deletion of the folder.
        _s.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Every_value_loads_through_the_model()
    {
        Assert.Equal((1131, 0), (_profile.Wallet.Balance, _profile.Wallet.Diamonds));

        var progress = _profile.Progress;
        Assert.Equal([9, 7, 0, 0, 0, 0], Enumerable.Range(0, 6).Select(progress.Frontier));
        // Open levels are counted and the frontier is an index, so each number is one higher than
        // above: 9 gives 10, and an untouched mode at 0 still has one open level.
        Assert.Equal([10, 8, 1, 1, 1, 1], Enumerable.Range(0, 6).Select(progress.OpenLevels));
        Assert.Equal([true, true, true, false, false, false], progress.ModesOpen());
        Assert.Equal([true, true, false, false], Enumerable.Range(1, 4).Select(progress.Announced));
        Assert.Equal(1, progress.VideosWatched);

        var garage = _profile.Garage;
        var unlocked = garage.Unlocked();
        Assert.Equal(12, unlocked.Length);
        // Turns the twelve flags into the indexes of the unlocked vehicles, so a failure names the
        // vehicle.
        Assert.Equal([0, 2, 3, 8], Enumerable.Range(0, 12).Where(v => unlocked[v]));
        Assert.Null(garage.TrialVehicle);
        Assert.True(garage.IsOwned(8));

        var chosen = _profile.Selection;
        Assert.Equal((0, 1, 8, 0, 1), (chosen.Mode, chosen.Level, chosen.Vehicle, chosen.Environment, chosen.Weather));
        Assert.True(chosen.HasWeather);
        Assert.Equal((false, false, 0, 10), (chosen.FromOpenWorld, chosen.CustomMission, chosen.MissionId, chosen.ModeLevelCount));
        Assert.Equal("GamePlay", _profile.SelectedMode?.Scene);

        var daily = _profile.DailyReward;
        var next = new DateTime(2027, 1, 5, 18, 12, 6);
        Assert.Equal((2, next, true, "2027-01-05 18:12:06"), (daily.Day, daily.NextTime, daily.Claimed, daily.ClaimTime));
        Assert.True(daily.VideoUsedFor(next));

        var settings = _profile.Settings;
        // Volumes are floats, so they are compared to six decimals instead of exactly.
        Assert.Equal(0.63948864f, settings.MusicVolume, 6);
        Assert.Equal(0.19758523f, settings.SoundVolume, 6);
        Assert.Equal((true, true, false, 0), (settings.KeepVolumes, settings.ConsentAnswered, settings.AppRated, settings.SelectedFlag));
    }

    [Fact]
    public void The_settings_and_best_times_beside_the_profile_load_too()
    {
        var store = _s.Store;
        Assert.Equal((75, false, true, false), (AccessibilityPrefs.UiScalePercent(store), AccessibilityPrefs.LatchGas(store), AccessibilityPrefs.LatchBrake(store), AccessibilityPrefs.LabelledHud(store)));
        Assert.False(GhostRun.IsOn(store));
        Assert.Equal((2, 0), (_profile.Values.GetInt(ProfileKeys.GraphicsQuality), _profile.Values.GetInt(ProfileKeys.Fullscreen)));
        Assert.Null(DisplayPrefs.StoredWindowSize(store));

        var bindings = KeyBindingPrefs.Load(_s.Runtime.Log);
        Assert.Equal([Key.W, Key.Up], bindings.KeysOf(GameActions.Gas));
        Assert.Equal([Key.E], bindings.KeysOf(GameActions.IndicatorRight));
        Assert.Empty(bindings.ButtonsOf(GameActions.IndicatorRight));
        // Loading reports trouble with stored bindings under this prefix; its absence shows that
        // the bindings were read and not replaced after a complaint.
        Assert.DoesNotContain(_s.LogEntries, e => e.Message.StartsWith("Key bindings:", StringComparison.Ordinal));

        int?[] career = [3303, 3655, 3904, 4284, 4431, 4019, 5038, 5662, 5903, 5135];
        Assert.Equal(career, Enumerable.Range(0, 10).Select(l => BestTimes.Best(store, 0, l, 0)));
        // The last entry is null: level 7 of this mode is open, as its frontier shows, but has no
        // stored time, which must not read as 0.
        int?[] challenge = [2824, 3105, 3288, 3526, 4072, 4127, 4260, null];
        Assert.Equal(challenge, Enumerable.Range(0, 8).Select(l => BestTimes.Best(store, 1, l, 0)));
        // The same mode and level as the 2824 above, but another last argument: times are kept
        // apart by it.
        Assert.Equal(13199, BestTimes.Best(store, 1, 0, 8));
    }

    [Fact]
    public void Every_stored_key_is_one_the_game_names()
    {
        var keys = _s.Store.ReadAll().Select(e => e.Key).ToList();
        // The exact count keeps the next check from passing on an empty or partly read store.
        Assert.Equal(53, keys.Count);
        Assert.DoesNotContain(keys, k => !ProfileKeys.IsKnown(k));
    }
}
