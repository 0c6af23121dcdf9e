using Engine.UI;
using Game.core;
using Game.menus;
using Game.model;
using TestKit;

namespace Game.Tests.menus;

/// <summary>The daily reward panel and its handler with the local clock set by the test.</summary>
public sealed class DailyRewardTests : IDisposable
{
    private readonly ShopMenu _m = new(dailyRewardDue: true);

    public void Dispose() => _m.Dispose();

    private string PanelPath => _m.Daily.Path + "/Panel";
    private bool Shown(string name) => _m.Session.Find(PanelPath + "/" + name).ActiveSelf;
    private string TextOf(string path) => _m.Session.Find(path).GetComponent<UiText>()!.Text;
    /// <summary>
    /// MinValue comes back when nothing is stored, so a missing due time cannot pass for an
    /// expected one.
    /// </summary>
    private DateTime StoredNext => PrefsStore.GetDateTime(Constants.NextDailyRewardTime, DateTime.MinValue);

    /// <summary>
    /// Opens the panel by hand, which a first run needs because the handler leaves it closed then.
    /// </summary>
    private void OpenPanel()
    {
        _m.Daily.SetActive(true);
        _m.Session.StepFrames(2);
    }

    /// <summary>Leaves and re-enters the menu scene, so the handler runs on a fresh main menu.</summary>
    private void ReloadMenu()
    {
        _m.Session.Runtime.Scenes.Load(ShopMenu.SceneName);
        _m.Session.StepFrames(2);
    }

    /// <summary>
    /// Makes the given zero-based day claimable: the due time lies one hour before the test's
    /// start, and the reload lets the handler find it. Anything else the fresh menu should see has
    /// to be stored before this call.
    /// </summary>
    private void Due(int day)
    {
        _m.Store.SetInt(Constants.DailyRewardDay, day);
        PrefsStore.SetDateTime(Constants.NextDailyRewardTime, ShopMenu.Start.AddHours(-1));
        ReloadMenu();
    }

    [Fact]
    public void The_first_claim_pays_day_0_and_the_next_is_due_24_hours_later()
    {
        _m.Session.StepFrames(2);
        Assert.True(_m.Daily.ActiveSelf); // a first run: nothing stored yet, so the first reward is due and opens by itself
        _m.Session.StepFrames(2);
        Assert.True(Shown("ClaimButton"));
        Assert.False(Shown("CloseButton"));
        Assert.Equal("Day 1", TextOf(PanelPath + "/Day")); // numbered as the day buttons, never "Day 0" beside "Day 1"
        for (var d = 0; d < 7; d++) Assert.Equal("Day " + (d + 1), TextOf(PanelPath + $"/Days/Day{d}/DayLabel"));
        Assert.True(Shown("Days/Day0/Hover"));
        Assert.Equal("TODAY", TextOf(PanelPath + "/Days/Day0/Hover/Text"));

        _m.Click(_m.Daily, "Panel/ClaimButton");
        Assert.Equal(1000, _m.Coins);
        Assert.Equal(1, _m.Store.GetInt(Constants.DailyRewardDay));
        Assert.Equal(ShopMenu.Start.AddDays(1), StoredNext);
        Assert.Equal(PrefsCodec.FormatDateTime(ShopMenu.Start.AddDays(1)), _m.Store.GetString(Constants.DailyRewardTime));
        Assert.True(PrefsStore.GetBool(Constants.Dailyrewardclaimed));
        Assert.False(Shown("ClaimButton"));
        Assert.True(Shown("CloseButton"));
        Assert.Equal("Day 2", TextOf(PanelPath + "/Day"));
        Assert.True(Shown("Days/Day1/Hover"));
        Assert.Equal("NEXT", TextOf(PanelPath + "/Days/Day1/Hover/Text"));
        Assert.False(_m.Session.Find(PanelPath + "/Days/Day0").GetComponent<UiButton>()!.Interactable);
        Assert.True(Shown("Days/Day0/Claimed"));
        Assert.False(Shown("Days/Day1/Claimed"));

        var congrats = _m.DailyPanel.Congratspanel!;
        Assert.True(congrats.ActiveSelf);
        var message = congrats.GetComponent<Game.hud.MessageListner>()!;
        Assert.Equal("YOU HAVE RECEIVED THE DAILY REWARD 1000 COINS", message.messageTxt!.Text);
        Assert.Equal("CONGRATULATIONS", message.HeaderTxt!.Text);
        _m.Session.AdvanceSeconds(7.1f);
        Assert.False(congrats.ActiveSelf);

        _m.DailyPanel.OnPress_Claim(); // a second press pays nothing
        Assert.Equal(1000, _m.Coins);
    }

    [Fact]
    public void The_seventh_claim_pays_750_and_starts_the_cycle_again_without_the_video_button()
    {
        Due(6);
        Assert.True(_m.Daily.ActiveSelf);
        _m.Click(_m.Daily, "Panel/ClaimButton");
        Assert.Equal(750, _m.Coins);
        // Day 6 is the last of the seven, so the next day is 0 again, not 7.
        Assert.Equal(0, _m.Store.GetInt(Constants.DailyRewardDay));
        Assert.False(Shown("NextDayVideoButton"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void Right_after_a_claim_the_next_day_video_button_shows_unless_day_6_was_claimed(int day, bool shown)
    {
        Due(day);
        _m.Click(_m.Daily, "Panel/ClaimButton");
        Assert.Equal(shown, Shown("NextDayVideoButton"));
    }

    [Fact]
    public void The_next_day_video_pays_the_next_day_now_once_and_keeps_the_wait()
    {
        Due(1);
        _m.Click(_m.Daily, "Panel/ClaimButton");
        Assert.Equal(120, _m.Coins);
        var next = StoredNext;
        _m.Session.Find(PanelPath + "/NextDayVideoButton"); // it is there to press
        _m.DailyPanel.OnPress_WatchVideo(); // no ad manager here: nothing shown, nothing paid
        Assert.Equal(120, _m.Coins);

        _m.DailyPanel.RewardNextDayByVideo(); // what the ad manager calls after the video
        // The claim of day 1 paid 120 and moved the day to 2. The video pays day 2's 200 and moves
        // it to 3, making 320 in all.
        Assert.Equal(120 + 200, _m.Coins);
        Assert.Equal(3, _m.Store.GetInt(Constants.DailyRewardDay));
        Assert.False(Shown("NextDayVideoButton"));
        _m.DailyPanel.RewardNextDayByVideo();
        Assert.Equal(320, _m.Coins);
        _m.Daily.SetActive(false); // hiding saves the wait as it stands
        Assert.Equal(next, StoredNext);
    }

    /// <summary>
    /// The first claim is made at the start time, so the reward falls due at minute 1440: minute
    /// 1439 is too early and 1440 itself is enough.
    /// </summary>
    [Theory]
    [InlineData(23 * 60 + 59, false)]
    [InlineData(24 * 60, true)]
    [InlineData(3 * 24 * 60, true)]    // days need not be consecutive
    [InlineData(-5 * 60, false)]       // the clock moved back before the claim time
    public void The_handler_opens_the_panel_from_24_hours_after_a_claim(int minutesLater, bool opens)
    {
        OpenPanel();
        _m.Click(_m.Daily, "Panel/ClaimButton");
        _m.Clock.Set(ShopMenu.Start.AddMinutes(minutesLater));
        ReloadMenu();
        Assert.Equal(opens, _m.Daily.ActiveSelf);
        if (!opens) return;
        Assert.True(Shown("ClaimButton"));
        _m.Click(_m.Daily, "Panel/ClaimButton");
        // The second claim pays day 1's 120 even after three days: missed days neither advance nor
        // reset the cycle.
        Assert.Equal(1000 + 120, _m.Coins);
        // The new wait runs from the moment of this claim, not from the time the reward fell due.
        Assert.Equal(ShopMenu.Start.AddMinutes(minutesLater).AddDays(1), StoredNext);
    }

    [Fact]
    public void Moving_the_clock_forward_makes_the_reward_due_early_and_back_delays_it()
    {
        OpenPanel();
        _m.Click(_m.Daily, "Panel/ClaimButton");
        // Nothing is claimed here, so the due time stays at 24 hours after the start: 30 hours is
        // past it, and 12 hours falls short of it again.
        _m.Clock.Set(ShopMenu.Start.AddHours(30)); // forward: due
        ReloadMenu();
        Assert.True(_m.Daily.ActiveSelf);
        _m.Clock.Set(ShopMenu.Start.AddHours(12)); // back again: waiting
        ReloadMenu();
        Assert.False(_m.Daily.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false, 260, true)]  // owned already: the day's coins instead
    [InlineData(false, false, 0, true)]   // granted
    [InlineData(true, true, 0, true)]     // on trial: granted for good, the trial is over without taking it back
    public void A_vehicle_day_grants_the_vehicle_or_pays_its_coins_when_it_is_owned(bool unlocked, bool onTrial, int coins, bool ownedAfter)
    {
        const int vehicle = 5; // day 3 grants vehicle 5
        var flags = new bool[12];
        flags[0] = true;
        flags[vehicle] = unlocked;
        PrefsStore.SetBoolArray(Constants.GunsUnlockedKey, flags);
        if (onTrial)
        {
            _m.Store.SetInt(Constants.TyrweaponNo, vehicle);
            Constants.TryWeapon = true;
        }
        Due(3);
        Assert.True(_m.DailyPanel.isDynamicRewardDay(3));
        _m.Click(_m.Daily, "Panel/ClaimButton");
        Assert.Equal(coins, _m.Coins);
        Assert.Equal(ownedAfter, _m.Unlocked[vehicle]);
        var garage = Profile.Of(_m.Session.Runtime).Garage;
        Assert.True(garage.IsOwned(vehicle));
        Assert.Equal("YOU HAVE RECEIVED THE DAILY REWARD DUST HOPPER", _m.DailyPanel.Congratspanel!.GetComponent<Game.hud.MessageListner>()!.messageTxt!.Text);
        VehicleUnlocks.EndTrial(garage); // a run ending now takes nothing back
        Assert.True(_m.Unlocked[vehicle]);
    }
}

public sealed class DailyRewardWaitTests
{
    /// <summary>
    /// An exact number of days counts as just under it: 24 hours gives 0 and 48 hours gives 1,
    /// while one minute over 24 hours gives 1. A negative wait drops its fraction, so 25 hours
    /// overdue gives -1, not -2.
    /// </summary>
    [Theory]
    [InlineData(24 * 60, 0)]      // just claimed: less than a day left, to the tick
    [InlineData(24 * 60 + 1, 1)]
    [InlineData(12 * 60, 0)]
    [InlineData(48 * 60, 1)]
    [InlineData(-30, 0)]          // due: truncated towards zero
    [InlineData(-25 * 60, -1)]
    public void Whole_days_left_of_a_wait(int minutes, int days) =>
        Assert.Equal(days, DailyRewardListner.WholeDaysLeft(TimeSpan.FromMinutes(minutes)));
}
