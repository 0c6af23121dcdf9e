/*
 * Tests the rules of the Profile sections: progress, garage, selection, wallet and daily reward.
 * Each test gets a new in-memory store and a Profile over it, so there is no scene or session.
 * Tests often write a raw key and read through the section, or the reverse, which pins the key
 * names and formats as well as the rules; renaming a key fails here. The last test checks
 * ModeTable alone, without the store.
 */
using Engine.Storage;
using Game.model;

namespace Game.Tests.model;

/// <summary>The profile's sections on a plain store: the rules they keep, and the keys they keep them under.</summary>
public sealed class ProfileSectionTests
{
    private readonly MemoryKeyValueStore _store = new();
    private readonly Profile _profile;

    public ProfileSectionTests() => _profile = new Profile(_store);

    [Theory]
    // frontier before, level opened, frontier after, moved
    [InlineData(3, 4, 4, true)]
    [InlineData(9, 10, 9, false)] // past the last of ten levels: stays on the last
    [InlineData(5, 2, 5, false)] // a level below the frontier closes nothing
    [InlineData(0, 12, 9, true)] // a jump is held inside the mode
    public void Opening_a_level_moves_the_frontier_up_only_and_never_past_the_mode(int before, int level, int after, bool moved)
    {
        _store.SetInt("lastUnlockedLevel3", before);
        // Unlock returns whether the frontier moved. From 0, level 12 is cut to 9, the last of
        // ten, and counts as a move; from 9, level 10 is cut to 9 too and does not.
        Assert.Equal(moved, _profile.Progress.Unlock(3, level));
        Assert.Equal(after, _store.GetInt("lastUnlockedLevel3"));
        // The frontier is itself the highest open level, so the next index must be closed,
        // including index 10, which lies outside the mode.
        Assert.True(_profile.Progress.IsLevelOpen(3, after));
        Assert.False(_profile.Progress.IsLevelOpen(3, after + 1));
    }

    [Fact]
    public void Mode_unlocks_are_padded_to_the_table_and_keep_the_first_mode_open()
    {
        var progress = _profile.Progress;
        Assert.False(progress.HasModeUnlocks);
        Assert.Equal([true, false, false, false, false, false], progress.ModesOpen());

        // The stored array is both too short and has the first mode closed. Reading it fills up to
        // six entries and forces the first to true.
        _store.SetString("ModesUnlocked", StoredValues.BoolArrayText([false, true]));
        Assert.Equal([true, true, false, false, false, false], progress.ModesOpen());

        progress.Open(4, 17); // an index outside the table opens nothing
        Assert.True(progress.IsOpen(4));
        Assert.Equal(6, _profile.Values.GetBoolArray("ModesUnlocked").Length);

        // The key counts modes from one and the index from zero, so index 3 is stored under
        // "Mode4Unlock".
        progress.MarkAnnounced(3);
        Assert.Equal(1, _store.GetInt("Mode4Unlock"));
        Assert.True(progress.Announced(3));
        progress.MarkAnnounced(5); // no key for it
        Assert.False(progress.Announced(5));
    }

    [Fact]
    public void A_purchase_stores_the_balance_and_the_unlock_together_or_neither()
    {
        _store.SetInt("TotalLevelreward", 500);
        var unlocked = new[] { true, false, false };
        // One coin short of 501: neither the balance nor the unlocks may be written, so no unlock
        // key exists yet.
        Assert.Equal(Garage.Purchase.TooFewCoins, _profile.Garage.Buy(unlocked, 1, 501));
        Assert.False(_profile.Garage.HasUnlocks);
        Assert.Equal(Garage.Purchase.Bought, _profile.Garage.Buy(unlocked, 1, 300));
        Assert.Equal(Garage.Purchase.AlreadyUnlocked, _profile.Garage.Buy(unlocked, 1, 300));
        // Index 3 is just past the three flags. The price of 0 rules out the coins as the reason
        // for the refusal.
        Assert.Equal(Garage.Purchase.NoSuchVehicle, _profile.Garage.Buy(unlocked, 3, 0));
        // 500 - 300 = 200; the repeated purchase above would have left less had it charged again.
        Assert.Equal(200, _profile.Wallet.Balance);
        Assert.Equal([true, true, false], _profile.Garage.Unlocked());
    }

    [Theory]
    // the chosen vehicle before the trial ends, the chosen one after
    [InlineData(2, 1)] // the lent one was chosen: the best owned one instead
    [InlineData(0, 0)] // another was chosen: it stays
    public void Taking_the_trial_vehicle_back_locks_it_and_moves_the_choice_off_it(int chosenBefore, int chosenAfter)
    {
        _profile.Garage.SetUnlocked([true, true, true]);
        // Lending keeps the unlock flag set but makes IsOwned false, so ownership cannot be read
        // from the flags alone.
        _profile.Garage.Lend(2);
        _profile.Selection.Vehicle = chosenBefore;
        Assert.False(_profile.Garage.IsOwned(2));

        // With vehicle 2 lent and chosen, 0 and 1 remain owned and the higher index, 1, is taken.
        // The result is the choice after the trial.
        Assert.Equal(chosenAfter, _profile.Garage.TakeBackTrialVehicle());
        Assert.Equal([true, true, false], _profile.Garage.Unlocked());
        Assert.Equal(chosenAfter, _profile.Selection.Vehicle);
        _profile.Garage.ClearTrial();
        // Null tells the caller that no trial was running, which differs from 0, a valid vehicle
        // index.
        Assert.Null(_profile.Garage.TakeBackTrialVehicle());
    }

    [Fact]
    public void The_daily_reward_cycle_wraps_after_its_last_day_and_a_claim_stores_both_times()
    {
        var daily = _profile.DailyReward;
        daily.Day = 5;
        // The argument is the length of the cycle: with 7 days the index goes from 5 to 6 and then
        // wraps to 0.
        daily.NextDay(7);
        Assert.Equal(6, daily.Day);
        daily.NextDay(7);
        Assert.Equal(0, _store.GetInt("DailyRewardDay"));

        var next = new DateTime(2027, 1, 5, 10, 30, 0);
        Assert.Equal("2027-01-05 10:30:00", daily.Claim(next));
        Assert.Equal((next, true), (daily.NextTime, daily.Claimed));
        Assert.Equal("2027-01-05 10:30:00", _store.GetString("DailyRewardTime"));
        // Claiming the reward does not use up its video; that is recorded separately for the same
        // reward time.
        Assert.False(daily.VideoUsedFor(next));
        daily.UseVideoFor(next);
        Assert.True(daily.VideoUsedFor(next));
    }

    [Fact]
    public void A_mode_table_refuses_modes_without_levels_and_names_each_scene_once()
    {
        Assert.Throws<ArgumentException>(() => new ModeTable([]));
        Assert.Throws<ArgumentException>(() => new ModeTable([ModeTable.Standard[0] with { LevelCount = 0 }]));
        var table = new ModeTable(ModeTable.Standard);
        // Several of the six standard modes share a scene, so the list keeps one entry for each,
        // in order of first use.
        Assert.Equal(["GamePlay", "ChallengeMode", "OpenWorld"], table.Scenes);
        // An index outside the table falls back to the first mode's scene, while a level count
        // outside it is 0 rather than an error.
        Assert.Equal("GamePlay", table.SceneOf(-1));
        Assert.Equal(0, table.LevelCountOf(6));
        Assert.True(table.IsOpenWorld(2));
    }
}
