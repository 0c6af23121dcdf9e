using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.ads;
using Game.core;
using Game.hud;
using Game.model;
using Game.platform;

namespace Game.menus;

/// <summary>
/// The daily reward panel: a seven-day cycle of coins or vehicles, one claim per 24 hours of the
/// machine's local clock. After a claim, a rewarded video pays the next day's reward at once
/// without moving the waiting time (once per waiting period).
/// </summary>
public sealed class DailyRewardListner : Component
{
    public const string CongratsHeader = "CONGRATULATIONS";
    public const string CongratsPrefix = "YOU HAVE RECEIVED THE DAILY REWARD ";

    public bool isNextDayVideoReward;
    [RuntimeState] public DateTime nextDailyRewardTime;
    [RuntimeState] public string dailyRewardTime = "";
    [RuntimeState] public bool dailyrewardclaimed;
    public UiText? coinsTxt;
    public UiText? Daytext;
    public SceneObject? nextDayRewardVideoBtn;
    public Transform? buttonsParent;
    public SceneObject? claimBtn;
    public SceneObject? closeBtn;
    public SceneObject? Congratspanel;
    [RuntimeState] private AdsManager? _mediation;

    public DateTime NextDailyRewardTime { get => nextDailyRewardTime; set => nextDailyRewardTime = value; }
    public string DailyRewardTime { get => dailyRewardTime; set => dailyRewardTime = value; }
    public bool Dailyrewardclaimed { get => dailyrewardclaimed; set => dailyrewardclaimed = value; }

    [RuntimeState] private Profile? _profile;
    private Profile Profile => _profile ??= Profile.Of(Runtime);
    private DailyRewardState State => Profile.DailyReward;

    private static DateTime Now => LocalClock.Now;
    private int Day => State.Day;

    public override void OnCreated() => _mediation = MenuHelpers.FindAds();

    public override void OnEnabled()
    {
        UpdateTxts();
        // The first opening stores the panel's own start state; later ones read what is stored.
        var state = State;
        if (state.HasNextTime) nextDailyRewardTime = state.NextTime;
        else state.NextTime = nextDailyRewardTime;
        if (state.HasClaimed) dailyrewardclaimed = state.Claimed;
        else state.Claimed = dailyrewardclaimed;
        if (state.HasClaimTime) dailyRewardTime = state.ClaimTime;
        else state.ClaimTime = dailyRewardTime;
    }

    public override void OnStart()
    {
        UpdateTxts();
        var due = Now >= nextDailyRewardTime;
        claimBtn?.SetActive(due);
        closeBtn?.SetActive(!due);
        FocusWayForward();
        if (!due) HandleRewardedVideoBtn();
        NoRewardShowHandling();
    }

    public override void OnDisabled()
    {
        State.NextTime = nextDailyRewardTime;
        State.Claimed = dailyrewardclaimed;
        State.ClaimTime = dailyRewardTime;
    }

    // ---- press handlers ------------------------------------------------------------------------

    public void OnPress_Claim()
    {
        // A second press in the same frame, or a claim before the time, pays nothing.
        if (Now < nextDailyRewardTime) return;
        MenuHelpers.ButtonPress();
        nextDailyRewardTime = Now.AddDays(1);
        dailyRewardTime = State.Claim(nextDailyRewardTime);
        dailyrewardclaimed = true;
        claimBtn?.SetActive(false);
        closeBtn?.SetActive(true);
        FocusWayForward();
        HandleRewardedVideoBtn();
        RewardPlayerHandling();
    }

    public void OnPress_Close()
    {
        MenuHelpers.ButtonPress();
        SceneObject.SetActive(false);
    }

    public void OnPress_Shop()
    {
        MenuHelpers.ButtonPress();
        SceneObject.SetActive(false);
    }

    /// <summary>The next-day button: a rewarded video whose reward is the next day's reward, paid now.</summary>
    public void OnPress_WatchVideo()
    {
        MenuHelpers.ButtonPress();
        if (!NextDayVideoAllowed()) return;
        MenuHelpers.OfferRewardedVideo(_mediation ??= MenuHelpers.FindAds(), RewardNextDayByVideo);
    }

    public void On_Presswatchvideo2xreward() { }

    public void Reward200() => Profile.Wallet.Pay(200, "daily_reward_video");

    /// <summary>
    /// Reward of the next-day video: pays the next day of the cycle now and keeps the waiting time
    /// where the last claim put it; the button then stays hidden until the next claim.
    /// </summary>
    public void RewardNextDayByVideo()
    {
        if (!NextDayVideoAllowed()) return;
        State.UseVideoFor(nextDailyRewardTime);
        isNextDayVideoReward = true;
        RewardPlayerHandling();
        HandleRewardedVideoBtn();
    }

    // ---- reward ----------------------------------------------------------------------------------

    public void RewardPlayerHandling()
    {
        HandleRewardedVideoBtn();
        UpdateNextDayRewardTime();
        RewardPlayer(Day);
        IncrementDailyRewardDay();
        UpdateButtons();
        UpdateTxts();
        MenuBalances.Refresh();
    }

    public void UpdateNextDayRewardTime()
    {
        if (isNextDayVideoReward)
        {
            isNextDayVideoReward = false;
            Log.Info("Next Day Reward Video. TIME = " + PrefsCodec.FormatDateTime(nextDailyRewardTime));
            return;
        }
        nextDailyRewardTime = Now.AddDays(1);
    }

    public void RewardPlayer(int _day)
    {
        var coins = _day >= 0 && _day < Constants.dailyReward.Length ? Constants.dailyReward[_day] : 0;
        if (isDynamicRewardDay(_day) && _day < Constants.dailyRewardDynamic.Length)
        {
            var vehicle = Constants.dailyRewardDynamic[_day];
            if (Profile.Garage.IsOwned(vehicle))
            {
                // Nothing is lost: a vehicle already owned pays the day's coins instead.
                Profile.Wallet.Pay(coins, "daily_reward");
                Log.Info($"Daily reward day {_day}: vehicle {vehicle} is owned already; paid {coins} coins instead.");
            }
            else
            {
                VehicleUnlocks.KeepIfOnTrial(Profile.Garage, vehicle);
                Constants.SpecificGun(vehicle);
            }
        }
        else Profile.Wallet.Pay(coins, "daily_reward");

        if (Congratspanel is null) return;
        Congratspanel.SetActive(true);
        if (Congratspanel.GetComponent<MessageListner>() is not { } message) return;
        message.UpdateTxt(CongratsPrefix + (DayButton(_day)?.Reward?.Text ?? ""), CongratsHeader);
        message.set_statuspanel();
    }

    public bool isDynamicRewardDay(int _day) => DayButton(_day) is { IsDynamicRewrad: true };

    public void IncrementDailyRewardDay()
    {
        State.NextDay(Constants.dailyReward.Length);
    }

    // ---- view ------------------------------------------------------------------------------------

    public void HandleRewardedVideoBtn()
    {
        if (nextDayRewardVideoBtn is null) return;
        if (WholeDaysLeft(nextDailyRewardTime - Now) > 0 || Day > 5 || !NextDayVideoAllowed()) nextDayRewardVideoBtn.SetActive(false);
        else if (claimBtn is not { ActiveSelf: true }) nextDayRewardVideoBtn.SetActive(true);
    }

    /// <summary>
    /// Whole days of a wait, truncated, where a wait of exactly n days counts as n − 1: right after
    /// a claim the wait is 24 hours to the tick, and it must read as less than a day whether or not
    /// the clock moved on between the two readings.
    /// </summary>
    public static int WholeDaysLeft(TimeSpan wait) =>
        wait <= TimeSpan.Zero ? (int)wait.TotalDays : (int)Math.Ceiling(wait.TotalDays) - 1;

    public void NoRewardShowHandling()
    {
        HandleRewardedVideoBtn();
        UpdateButtons();
        UpdateTxts();
    }

    public void UpdateButtons()
    {
        if (buttonsParent is null) return;
        var d = Day;
        for (var i = 0; i < buttonsParent.ChildCount; i++)
        {
            var day = buttonsParent.GetChild(i).SceneObject.GetComponent<DailyRewardBtnListner>();
            if (day is null) break;
            if (day.Daytxt is not null) day.Daytxt.Text = "Day " + MenuHelpers.Decimal(i + 1);
            day.Hover?.SetActive(i == d);
            day.SetState(claimed: i < d, claimable: i == d);
            if (day.HoverLabel is not null) day.HoverLabel.Text = Now >= nextDailyRewardTime ? "TODAY" : "NEXT";
        }
    }

    public void UpdateTxts()
    {
        if (coinsTxt is not null) coinsTxt.Text = MenuHelpers.Decimal(Profile.Wallet.Balance);
        // Numbered as the day buttons are (from 1): the label names the day the next claim pays.
        if (Daytext is not null) Daytext.Text = "Day " + MenuHelpers.Decimal(Day + 1);
    }

    /// <summary>Keys and pad start on the panel's way forward, the claim or the close button, never on a day that cannot be claimed yet.</summary>
    private void FocusWayForward()
    {
        var target = claimBtn is { ActiveSelf: true } ? claimBtn : closeBtn;
        if (target?.GetComponent<UiButton>() is not { } button) return;
        if (GetComponent<NavigationScope>() is { } scope) scope.FirstFocus = button;
        FocusNavigator.Of(Runtime).Focus(target);
    }

    private DailyRewardBtnListner? DayButton(int day) =>
        buttonsParent is not null && day >= 0 && day < buttonsParent.ChildCount
            ? buttonsParent.GetChild(day).SceneObject.GetComponent<DailyRewardBtnListner>()
            : null;

    /// <summary>A video may pay ahead once per wait, and only while a reward is being waited for.</summary>
    private bool NextDayVideoAllowed() =>
        Now < nextDailyRewardTime && !State.VideoUsedFor(nextDailyRewardTime);
}
