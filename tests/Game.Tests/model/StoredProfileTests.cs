using Engine.Logging;
using Engine.Storage;
using Game.model;

namespace Game.Tests.model;

/// <summary>
/// A profile the game saved before the profile had types (an autopilot session and a monkey session
/// on one data folder) still loads with every value, and every key in it is one the game names.
/// </summary>
public sealed class StoredProfileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stored-profile-" + Guid.NewGuid().ToString("N"));
    private readonly StoreOpening _opening;
    private readonly Profile _profile;

    public StoredProfileTests()
    {
        Directory.CreateDirectory(_dir);
        var fixture = Path.Combine(AppContext.BaseDirectory, "model", "Fixtures", "profile-before-model.db");
        File.Copy(fixture, Path.Combine(_dir, SqliteKeyValueStore.FileName));
        _opening = SqliteKeyValueStore.Open(_dir, (level, line) => Assert.Fail($"{level}: {line}"));
        Assert.Equal(StoreOpenOutcome.Opened, _opening.Outcome);
        _profile = new Profile(_opening.Store);
    }

    public void Dispose()
    {
        _opening.Store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Every_value_loads_through_the_model()
    {
        Assert.Equal(2511, _profile.Wallet.Balance);
        Assert.Equal(0, _profile.Wallet.Diamonds);

        var progress = _profile.Progress;
        Assert.Equal([9, 7, 0, 0, 0, 0], Enumerable.Range(0, 6).Select(progress.Frontier));
        Assert.Equal([10, 8, 1, 1, 1, 1], Enumerable.Range(0, 6).Select(progress.OpenLevels));
        Assert.Equal([true, true, true, false, false, false], progress.ModesOpen());
        Assert.Equal([true, true, false, false], Enumerable.Range(1, 4).Select(progress.Announced));
        Assert.Equal(0, progress.VideosWatched);

        var garage = _profile.Garage;
        Assert.Equal(12, garage.Unlocked().Length);
        Assert.Equal([0, 8], Enumerable.Range(0, 12).Where(v => garage.Unlocked()[v]));
        Assert.Null(garage.TrialVehicle);
        Assert.True(garage.IsOwned(8));

        var chosen = _profile.Selection;
        Assert.Equal((2, 0, 8, 0, 0), (chosen.Mode, chosen.Level, chosen.Vehicle, chosen.Environment, chosen.Weather));
        Assert.True(chosen.HasWeather);
        Assert.False(chosen.FromOpenWorld);
        Assert.False(chosen.CustomMission);
        Assert.Equal(0, chosen.MissionId);
        Assert.Equal(10, chosen.ModeLevelCount);
        Assert.Equal("OpenWorld", _profile.SelectedMode?.Scene);

        var values = _profile.Values;
        Assert.Equal(0.25f, values.GetFloat(ProfileKeys.MusicVolume));
        Assert.Equal(1f, values.GetFloat(ProfileKeys.SoundVolume));
        Assert.True(values.GetBool(ProfileKeys.UserConsent));
        Assert.Equal(3303, values.GetInt(ProfileKeys.BestRunSteps + "0_0_0"));
        Assert.Equal(13199, values.GetInt(ProfileKeys.BestRunSteps + "1_0_8"));
        Assert.False(_profile.DailyReward.HasNextTime);
    }

    [Fact]
    public void Every_stored_key_is_one_the_game_names()
    {
        var keys = _opening.Store.ReadAll().Select(e => e.Key).ToList();
        Assert.Equal(38, keys.Count);
        Assert.DoesNotContain(keys, k => !ProfileKeys.IsKnown(k));
    }
}
