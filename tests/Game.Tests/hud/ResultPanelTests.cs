/*
 * Plays the end of a run through a simulated game session and checks what the player meets there:
 * the complete, fail and revive panels, the message popup and the two presses that start a run. A
 * test seeds the saved values, brings the run to the wanted state, steps frames so the panel can
 * react, then acts by key, pad or click. Results are read from the store, the log, the active
 * panels, the run state and the clock's time scale. Each test builds its own session and disposes
 * it when it ends. Seeding order matters: a value used while a panel opens must be stored before
 * that.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.core;
using Game.hud;
using Game.run;
using Game.Tests.run;
using TestKit;

namespace Game.Tests.hud;

/// <summary>
/// Covers a finished level: the unlock frontier, the choice of button row, the random reward with
/// its count-up, and where Next and Home lead.
/// </summary>
public class LevelCompletePanelTests
{
    /// <summary>
    /// Path prefix for scene lookups; the button rows sit one level deeper, under "/Panel".
    /// </summary>
    private const string Panel = "HUDCanvas/CompletePanel";

    /// <summary>
    /// Drives a run to its end and returns the listener on the complete panel. The run must be
    /// driving before it is completed, and two frames pass so the panel has set itself up. The
    /// frontier is moved and the reward paid in here, so seed those keys before calling it.
    /// </summary>
    private static LevelCompleteListner Open(RunFixture f)
    {
        f.StartDriving();
        f.Run.LevelCompleteHandling();
        f.Session.StepFrames(2);
        return f.Hud.CompletePanel!.GetComponent<LevelCompleteListner>()!;
    }

    /// <summary>
    /// In these rows the frontier grows by one when the level played is at or past it, and stops at
    /// 9. Level 9 with frontier 4 gives 5, so the step is taken from the old frontier and not from
    /// the level. The button row depends on the level instead: Next shows below level 9, even on a
    /// replay.
    /// </summary>
    [Theory]
    // level finished, frontier before, frontier after, the row with Next shows
    [InlineData(3, 3, 4, true)]
    [InlineData(8, 8, 9, true)]
    [InlineData(9, 9, 9, false)] // the last level, already unlocked: nothing stored, no Next
    [InlineData(1, 5, 5, true)]  // a replay below the frontier: no key changes, the rows as built
    [InlineData(9, 4, 5, false)] // played beyond the frontier: the frontier moves on, but there is no level 10
    public void Completing_a_level_moves_the_frontier_and_picks_the_button_row(int level, int frontier, int expectedFrontier, bool withNext)
    {
        using var f = new RunFixture(level: level);
        // The "0" is the mode: the frontier is kept per mode, with the mode number appended to the
        // key.
        f.Session.Store.SetInt(Constants.lastUnlockedLevel + "0", frontier);
        var panel = Open(f);

        Assert.Equal(expectedFrontier, f.Session.Store.GetInt(Constants.lastUnlockedLevel + "0"));
        // The two rows exclude each other: Buttons3 holds Next, Buttons2 is the row without it.
        // Checking both catches a state where both or neither show.
        Assert.Equal(withNext, f.Session.Find(Panel + "/Panel/Buttons3").ActiveSelf);
        Assert.Equal(!withNext, f.Session.Find(Panel + "/Panel/Buttons2").ActiveSelf);
        // Finishing leaves the selected level alone. It changes only once Next is pressed, so a
        // restart from this panel still finds the level just played.
        Assert.Equal(level, f.Session.Store.GetInt(Constants.lastselectedLevel));
        f.Session.AssertLogged($"Lvl_complete_Mode_Career_Mode_Level_{level}");
        Assert.False(f.Hud.PlayerHudCanvas!.ActiveSelf);
        // The keyboard starts on the way on.
        Assert.Equal(withNext ? "NextButton" : "RestartButton", FocusNavigator.Of(f.Session.Runtime).Focused?.Name);
        Assert.Equal((withNext ? panel.HomeWithNext : panel.HomeWithoutNext), f.Hud.CompletePanel!.GetComponent<NavigationScope>()!.Back);
    }

    [Fact]
    public void The_random_reward_is_paid_at_once_and_counted_up_in_steps_of_20()
    {
        using var f = new RunFixture();
        // A non-zero balance shows that the reward is added to the coins and does not replace
        // them.
        f.Session.Store.SetInt(Constants.Totalreward, 50);
        var panel = Open(f);

        // InRange includes both ends. The amounts are random, so the checks that follow are built
        // from the panel's own values.
        Assert.InRange(panel.stuntBonus, 300, 499);
        Assert.InRange(panel.levelBonus, 100, 299);
        Assert.Equal(panel.stuntBonus + panel.levelBonus, panel.coinsReward);
        Assert.Equal(50 + panel.coinsReward, f.Session.Store.GetInt(Constants.Totalreward)); // before the count-up ends
        // Still empty although the coins are already stored: the count-up is display only, and
        // leaving the panel early costs the player nothing.
        Assert.Equal("", panel.StuntrewardTxt!.Text);

        var shown = new List<int>();
        // The condition doubles as a sampler. Each poll notes the read-out if it differs from the
        // last number noted, so a value that stays for several polls counts once, and the empty
        // text at the start does not parse and is skipped.
        Assert.True(f.Session.RunUntil(() =>
        {
            if (int.TryParse(panel.StuntrewardTxt.Text, out var v) && (shown.Count == 0 || shown[^1] != v)) shown.Add(v);
            return panel.CountUpDone;
        }, 6f));
        // Integer division gives the number of full steps: a stunt bonus of 347 makes 17 steps, so
        // 20, 40 and so on up to 340. The remaining 7 is paid but not shown.
        Assert.Equal(Enumerable.Range(1, panel.stuntBonus / 20).Select(i => i * 20), shown);
        Assert.Equal(50 + panel.coinsReward, f.Session.Store.GetInt(Constants.Totalreward)); // paid once
    }

    /// <summary>
    /// The shown total is the sum of the two rounded read-outs, not the rounded sum. For 499 and
    /// 299 that is 480 + 280 = 760, whereas 798 rounded down would be 780.
    /// </summary>
    [Theory]
    // stunt, level bonus, then the three read-outs when the count-up ends
    [InlineData(347, 251, "340", "240", "580")]
    [InlineData(300, 100, "300", "100", "400")]
    [InlineData(499, 299, "480", "280", "760")]
    [InlineData(319, 119, "300", "100", "400")]
    public void The_read_outs_end_on_the_largest_multiple_of_20_and_the_coins_paid_are_the_full_sum(int stunt, int level, string stuntShown, string levelShown, string totalShown)
    {
        using var f = new RunFixture();
        var panel = Open(f);
        // Starts the rewards again with fixed amounts in place of the random ones from opening.
        // coinsReward is replaced, not added to, so it equals this pair alone.
        panel.HandleRewards(stunt, level);
        Assert.Equal(stunt + level, panel.coinsReward);
        Assert.True(f.Session.RunUntil(() => panel.CountUpDone, 6f));
        Assert.Equal((stuntShown, levelShown, totalShown), (panel.StuntrewardTxt!.Text, panel.LevelrewardTxt!.Text, panel.totalTxt!.Text));
    }

    [Fact]
    public void Enter_presses_Next_which_stores_the_next_level_and_loads_it_behind_the_overlay()
    {
        using var f = new RunFixture(level: 2);
        // Level and frontier are equal, so completing level 2 unlocks level 3 and Next has a level
        // to go to.
        f.Session.Store.SetInt(Constants.lastUnlockedLevel + "0", 2);
        Open(f);
        f.Session.TapKey(Key.Enter);

        Assert.Equal(3, f.Session.Store.GetInt(Constants.lastselectedLevel));
        Assert.True(f.Hud.Loadingpanel!.ActiveSelf);
        Assert.False(f.Hud.CompletePanel!.ActiveSelf);
        Assert.False(f.Hud.PausePanel!.ActiveSelf);
        f.Session.AssertLogged("Career_Mode_2_LevelComplete_Next_Pressed");
        // The pattern is false for a missing panel as well as a hidden one, so the wait simply
        // goes on until the loaded level shows its objective.
        Assert.True(f.Session.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true }, 4f));
        // The name proves that the new run took its level from the store, and the count of one
        // that the load did not start it twice.
        Assert.Equal(1, f.Session.CountLogged("Level_started_Mode_Career_Mode_Lvl_3"));
    }

    /// <summary>
    /// A row uses one device; None marks the one that is left out.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, PadButton.None)]
    [InlineData(Key.None, PadButton.East)]
    public void Esc_or_pad_B_on_a_result_panel_goes_home_and_opens_no_pause(Key key, PadButton pad)
    {
        using var f = new RunFixture();
        Open(f);
        if (key != Key.None) f.Session.TapKey(key);
        else f.Session.TapPad(pad);

        // This static flag is set on the way to the menu and stays false on the way back to the
        // open world, which the next test checks.
        Assert.True(Constants.isGameplayBack);
        Assert.True(f.Hud.Loadingpanel!.ActiveSelf);
        Assert.False(f.Hud.PausePanel!.ActiveSelf);
        // Going home must leave the clock at normal speed, or the next scene would run slowed or
        // frozen.
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
        f.Session.AssertLogged("Career_Mode_0_Cmplte_HomePress");
        f.Session.TapKey(Key.Escape); // behind the loading overlay no key acts
        Assert.False(f.Hud.PausePanel.ActiveSelf);
        Assert.True(f.Session.RunUntil(() => f.Session.Runtime.Scenes.ActiveScene.Name == Constants.scene_Menu, 3f));
    }

    [Theory]
    [InlineData("Buttons3/NextButton")]
    [InlineData("Buttons3/HomeButton")]
    public void A_run_entered_from_the_open_world_goes_back_there(string button)
    {
        using var f = new RunFixture();
        Open(f);
        // Stored after the panel is open, so the buttons have to read the flag when they are
        // clicked.
        f.Session.Store.SetInt(Constants.IsFreeMode, 1);
        f.Session.ClickButton(Panel + "/Panel/" + button);

        Assert.False(Constants.isGameplayBack);
        // The run is level 0. An ordinary Next would have stored 1, so 0 shows that this way out
        // does not advance the level.
        Assert.Equal(0, f.Session.Store.GetInt(Constants.lastselectedLevel));
        Assert.True(f.Hud.Loadingpanel!.ActiveSelf);
        // The open world is the target, whether or not this build has its scene yet.
        Assert.True(f.Session.RunUntil(() => f.Session.Runtime.Scenes.ActiveScene.Name == Constants.scenename_Mode3
            || f.Session.LogEntries.Any(e => e.Message.Contains("Scene " + Constants.scenename_Mode3 + " is not registered")), 3f));
    }
}

/// <summary>
/// Covers a failed level: the consolation coins, which are paid only when their count-up ends, and
/// what Restart and Skip do.
/// </summary>
public class LevelFailPanelTests
{
    private const string Panel = "HUDCanvas/FailPanel";

    /// <summary>
    /// Goes straight to the fail handling, without a revive offer first, and steps one frame so the
    /// panel can start. Returns the listener on the fail panel.
    /// </summary>
    private static LevelFailListner Open(RunFixture f)
    {
        f.StartDriving();
        f.Run.LevelFailHandling();
        f.Session.StepFrames(1);
        return f.Hud.FailPanel!.GetComponent<LevelFailListner>()!;
    }

    [Fact]
    public void The_consolation_is_paid_once_when_its_count_up_ends()
    {
        using var f = new RunFixture();
        f.Session.Store.SetInt(Constants.Totalreward, 7);
        var panel = Open(f);
        // Well into the count-up but before its end. Unlike the complete panel, this one pays
        // last, so the balance must still be the seeded 7.
        f.Session.AdvanceSeconds(1.2f);
        Assert.Equal(7, f.Session.Store.GetInt(Constants.Totalreward)); // counting, not paid yet
        Assert.True(f.Session.RunUntil(() => panel.CountUpDone, 3f));
        Assert.Equal("100", panel.cashearnedTxt!.Text);
        Assert.Equal(107, f.Session.Store.GetInt(Constants.Totalreward));
        // Time runs on after the payment to show that the 100 coins are not added again.
        f.Session.AdvanceSeconds(3f);
        Assert.Equal(107, f.Session.Store.GetInt(Constants.Totalreward));
        f.Session.AssertLogged("Lvl_Fail_Mode_Career_Mode_Level_0");
    }

    [Fact]
    public void Restart_before_the_count_up_ends_pays_nothing()
    {
        using var f = new RunFixture();
        Open(f);
        // Inside the count-up, which the test above finds still unpaid after 1.2 s.
        f.Session.AdvanceSeconds(0.5f);
        f.Session.TapKey(Key.Enter); // Restart has the focus
        Assert.True(f.Hud.Loadingpanel!.ActiveSelf);
        f.Session.AssertLogged("Career_Mode_0_LevelFail_Restart_Pressed");
        // Gives a count-up that was not stopped by the restart time to pay, which would show as a
        // balance above 0.
        f.Session.AdvanceSeconds(3f);
        Assert.Equal(0, f.Session.Store.GetInt(Constants.Totalreward));
    }

    [Theory]
    // mode, level, frontier before → mode, level, frontier after
    [InlineData(0, 4, 4, 0, 5, 5)]
    [InlineData(0, 2, 6, 0, 3, 6)]
    [InlineData(0, 8, 8, 1, 8, 9)] // the frontier reaches the last level: on to the next mode, same level
    [InlineData(5, 9, 9, 5, 9, 9)] // the last mode: nothing changes, the same level again
    [InlineData(1, 9, 9, 3, 9, 9)] // the open world (mode 2) has no levels: on to mode 3
    [InlineData(0, 9, 3, 1, 9, 4)] // beyond the frontier on the last level: no level 10, the next mode instead
    public void Skip_moves_on_to_the_next_level_or_mode(int mode, int level, int frontier, int newMode, int newLevel, int newFrontier)
    {
        using var f = new RunFixture(level: level);
        var panel = Open(f);
        // Mode and frontier are stored after the panel has opened, so Skip must read them when
        // clicked. The panel itself was opened in the fixture's own mode.
        f.Session.Store.SetInt(Constants.lastselectedMode, mode);
        f.Session.Store.SetInt(Constants.lastUnlockedLevel + mode, frontier);

        f.Session.ClickButton(Panel + "/Panel/Buttons/SkipLevelButton");

        var store = f.Session.Store;
        // The frontier is read under the old mode's key: skipping unlocks in the mode being left,
        // even when the selection moves to another one. From mode 0, level 8, frontier 8 the
        // result is mode 1, level 8, with mode 0's frontier at 9.
        Assert.Equal((newMode, newLevel, newFrontier), (store.GetInt(Constants.lastselectedMode), store.GetInt(Constants.lastselectedLevel), store.GetInt(Constants.lastUnlockedLevel + mode)));
        Assert.True(f.Hud.Loadingpanel!.ActiveSelf);
        Assert.False(panel.SceneObject.ActiveSelf);
        // The name carries the new mode and level, so it is logged after the selection has been
        // stored.
        f.Session.AssertLogged($"{Constants.GetCurGameModeName(newMode)}_{newLevel}_LevelFail_Restart_Pressed");
    }
}

/// <summary>
/// Covers the one revive a run may have: how it is offered, paid for with 100 coins or a video,
/// declined or left to run out, and refused the second time.
/// </summary>
public class ReviveOfferTests
{
    private const string Buttons = "HUDCanvas/RevivePanel/Panel/Buttons/";

    /// <summary>
    /// Fails a driving run and returns the offer's listener. It asserts that the offer is up, so it
    /// fits only a first failure; tests call the run directly for a later one.
    /// </summary>
    private static ReviveListner Fail(RunFixture f, FailCause cause = FailCause.OutOfFuel)
    {
        f.Run.FailWithReviveOffer(cause);
        f.Session.StepFrames(1);
        Assert.True(f.Hud.RevivePanel!.ActiveSelf);
        return f.Hud.RevivePanel.GetComponent<ReviveListner>()!;
    }

    [Theory]
    [InlineData(FailCause.OutOfFuel, Game.gameplay.FuelConsumption.FailReason)]
    [InlineData(FailCause.Hazard, Game.gameplay.PlayerTriggerListener.FailZoneReason)]
    public void The_offer_says_why_the_run_failed(FailCause cause, string reason)
    {
        using var f = new RunFixture();
        f.StartDriving();
        var offer = Fail(f, cause);
        Assert.Equal(cause, f.Run.FailCause);
        Assert.Equal(reason, offer.reasonTxt!.Text);
        // Checks the whole parent chain, since a text that is active itself is still unseen under
        // a hidden parent.
        Assert.True(offer.reasonTxt.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_first_failure_offers_a_revive_in_slow_motion_and_the_ring_runs_out_into_the_fail_panel()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var offer = Fail(f);
        Assert.Equal(ReviveListner.SlowMotion, f.Session.Runtime.Clock.TimeScale);
        Assert.Equal("100", offer.coinsTxt!.Text);
        Assert.Equal(RunState.ReviveOffered, f.Run.State);
        Assert.False(f.Controller.CanControl);
        Assert.False(f.Hud.FailPanel!.ActiveSelf);
        f.Run.FailWithReviveOffer(FailCause.OutOfFuel); // an empty tank reports every frame: still the one offer
        f.Run.LevelFinished();       // no finish while the offer runs

        // Starts at 1 because Fail has already stepped a frame of the offer. The limit of 600 lets
        // a ring that never empties fail the count below rather than hang the test.
        var frames = 1;
        while (f.Hud.RevivePanel!.ActiveSelf && frames < 600)
        {
            f.Session.StepFrames(1);
            frames++;
        }
        Assert.Equal(500, frames);
        Assert.Equal(0f, offer.timeRing!.FillAmount);
        Assert.True(f.Hud.FailPanel.ActiveSelf);
        // Failed, so the finish reported during the offer had no effect and was not kept for later
        // either.
        Assert.Equal(RunState.Failed, f.Run.State);
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Paying_coins_revives_at_the_last_checkpoint_once_and_a_later_failure_goes_to_the_fail_panel()
    {
        using var f = new RunFixture();
        f.Session.Store.SetInt(Constants.Totalreward, 150);
        f.StartDriving();
        f.PlaceAt(30f); // the first checkpoint
        // Drives on past the checkpoint, so the way back is 4 units and the 1 unit tolerance below
        // can tell a revive there from one on the spot.
        f.PlaceAt(34f);
        Assert.Equal(RunState.Driving, f.Run.State);
        Fail(f);
        f.Session.ClickButton(Buttons + "CoinsButton");

        Assert.Equal(50, f.Session.Store.GetInt(Constants.Totalreward));
        Assert.True(f.Run.isRevived);
        Assert.False(f.Hud.RevivePanel!.ActiveSelf);
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
        Assert.Equal(RunState.Driving, f.Run.State);
        Assert.True(f.Hud.PlayerHudCanvas!.ActiveSelf);
        var checkpoint = f.Vehicle!.GetComponent<Game.gameplay.PlayerTriggerListener>()!.LastCheckpoint!.Position;
        Assert.Equal(30f, checkpoint.Z);
        Assert.True(MathF.Abs(f.Position.Z - checkpoint.Z) < 1f, $"back at the last checkpoint, not at z={f.Position.Z}");
        f.Session.AssertLogged("_Revived_OnPress_UseCoins");

        // Called directly because Fail would assert an offer. With the revive used up, the same
        // call now leads to the fail panel without a wait.
        f.Run.FailWithReviveOffer(FailCause.OutOfFuel);
        Assert.False(f.Hud.RevivePanel.ActiveSelf);
        Assert.True(f.Hud.FailPanel!.ActiveSelf);
        Assert.Equal(50, f.Session.Store.GetInt(Constants.Totalreward));
    }

    [Fact]
    public void A_run_is_revived_at_most_once_whichever_way_a_second_revive_is_asked_for()
    {
        using var f = new RunFixture();
        f.Session.Store.SetInt(Constants.Totalreward, 500);
        f.StartDriving();
        Fail(f);
        f.Session.ClickButton(Buttons + "CoinsButton");
        // One revive paid: 500 - 100 = 400. The same balance at the end proves that neither later
        // attempt charged again.
        Assert.Equal((RunState.Driving, 400), (f.Run.State, f.Session.Store.GetInt(Constants.Totalreward)));

        // The video's reward arriving late, and a delayed failure's revive: neither is a second one.
        f.Hud.RevivePanel!.GetComponent<ReviveListner>()!.rewardRevive();
        // The failure is only scheduled here, so the refused revive falls in the second before it
        // takes effect.
        f.Run.LevelFail_Delay(1f);
        Assert.False(f.Run.TryRevive());
        // Just past the 1 s delay: the refused revive must not have cancelled the pending failure.
        f.Session.AdvanceSeconds(1.1f);
        Assert.Equal(RunState.Failed, f.Run.State);
        Assert.True(f.Hud.FailPanel!.ActiveSelf);
        Assert.False(f.Hud.RevivePanel.ActiveSelf);
        Assert.Equal(400, f.Session.Store.GetInt(Constants.Totalreward));
    }

    [Fact]
    public void The_offer_shown_by_the_scene_itself_revives_back_onto_the_road()
    {
        using var f = new RunFixture();
        // Exactly the price, so a balance equal to the cost is enough; the 99 coin test holds the
        // other side of that limit.
        f.Session.Store.SetInt(Constants.Totalreward, 100);
        f.StartDriving();
        // Opens the offer without reporting a failure cause. The run must still enter
        // ReviveOffered, or the coins button would have nothing to revive.
        f.Run.CR_Revive();
        f.Session.StepFrames(1);
        Assert.Equal(RunState.ReviveOffered, f.Run.State);
        f.Session.ClickButton(Buttons + "CoinsButton");
        Assert.Equal((RunState.Driving, 0), (f.Run.State, f.Session.Store.GetInt(Constants.Totalreward)));
        Assert.False(f.Hud.RevivePanel!.ActiveSelf);
        Assert.True(f.Controller.CanControl);
    }

    [Fact]
    public void The_offer_shown_in_a_run_already_revived_closes_at_once_into_the_fail_panel()
    {
        using var f = new RunFixture();
        f.StartDriving();
        // Uses up the run's one revive while it is still driving, so the offer that follows has
        // nothing left to give.
        Assert.True(f.Run.TryRevive());
        f.Run.CR_Revive();
        f.Session.StepFrames(1);
        Assert.False(f.Hud.RevivePanel!.ActiveSelf);
        Assert.True(f.Hud.FailPanel!.ActiveSelf);
        // The offer slows time when it opens, so closing by itself must also restore the normal
        // speed.
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void With_99_coins_the_offer_says_so_keeps_the_balance_and_stays_until_declined_by_key()
    {
        using var f = new RunFixture();
        f.Session.Store.SetInt(Constants.Totalreward, 99);
        f.StartDriving();
        var offer = Fail(f);
        f.Session.ClickButton(Buttons + "CoinsButton");

        Assert.Equal(ReviveListner.NotEnoughCoins, offer.EnoughCoinTxt!.Text);
        Assert.Equal(99, f.Session.Store.GetInt(Constants.Totalreward));
        Assert.False(f.Run.isRevived);
        Assert.True(f.Hud.RevivePanel!.ActiveSelf);
        // A refused payment is no decision: the offer stays open and time stays slow until the
        // player chooses or the ring runs out.
        Assert.Equal(ReviveListner.SlowMotion, f.Session.Runtime.Clock.TimeScale);

        f.Session.TapKey(Key.Escape); // the offer's way back: no thanks
        Assert.True(f.Hud.FailPanel!.ActiveSelf);
        Assert.False(f.Hud.PausePanel!.ActiveSelf);
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Without_a_video_the_offer_stays_and_the_video_reward_revives()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var offer = Fail(f);
        f.Session.TapKey(Key.Enter); // the video button has the focus; there is no ad manager here
        Assert.Equal(ReviveListner.NoVideo, offer.EnoughCoinTxt!.Text);
        Assert.True(f.Hud.RevivePanel!.ActiveSelf);

        // No coins were seeded, so this revive cannot come from a purchase.
        offer.rewardRevive(); // what the ad manager calls when the video has been watched
        Assert.True(f.Run.isRevived);
        Assert.False(f.Hud.RevivePanel.ActiveSelf);
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
        Assert.True(f.Controller.CanControl);
    }

    [Fact]
    public void A_revive_from_an_empty_tank_refills_it()
    {
        // A small tank makes the run fail by really running dry, which also brings up the
        // empty-tank sign that the revive has to clear.
        using var f = new RunFixture(layout: new Game.content.LevelLayout { Fuel = 2, HasFinish = true });
        f.Session.Store.SetInt(Constants.Totalreward, 100);
        f.StartDriving();
        Assert.True(f.Session.RunUntil(() => f.Hud.RevivePanel!.ActiveSelf, 5f));
        var fuel = f.Session.Find("HUDCanvas/PlayerHud/FuelCard").GetComponent<Game.gameplay.FuelConsumption>()!;
        Assert.True(fuel.fuelempty!.ActiveSelf);
        f.Session.ClickButton(Buttons + "CoinsButton");
        f.Session.StepFrames(2);
        // Precision 0 compares whole numbers, which leaves room for the little fuel burnt in the
        // two frames since the refill.
        Assert.Equal(500f, fuel.currentfuel, 0);
        Assert.False(fuel.fuelempty.ActiveSelf);
        // Had the tank stayed empty, it would fail the run again, and with the revive spent that
        // would end in Failed within this time.
        f.Session.AdvanceSeconds(2f);
        Assert.Equal(RunState.Driving, f.Run.State);
        Assert.Equal(0, f.Session.Store.GetInt(Constants.Totalreward));
    }
}

/// <summary>
/// Covers the message popup: its texts, the automatic close and the OK button, with time advanced
/// by hand.
/// </summary>
public class MessagePopupTests
{
    /// <summary>
    /// Builds a session whose only scene holds the popup. The popup is created inside the scene
    /// callback, so it is null until the scene has loaded; the two frames let that happen before it
    /// is returned. The caller must dispose the session.
    /// </summary>
    private static (TestSession Session, MessageListner Popup) Popup()
    {
        MessageListner? popup = null;
        var s = TestSession.Create(rt =>
        {
            rt.Scenes.Register("menu", _ => popup = Game.scenes.MessagePopupBuild.Build(Game.scenes.UiBuild.Canvas("Canvas").Transform));
            rt.Scenes.Load(0);
        });
        s.StepFrames(2);
        return (s, popup!);
    }

    [Fact]
    public void An_auto_closing_popup_closes_after_7_s_of_game_time()
    {
        var (s, popup) = Popup();
        // Ties the session to the end of the test, as a variable from a deconstruction cannot be
        // declared with using. The underscore is an ordinary variable here, not a discard.
        using var _ = s;
        popup.UpdateTxt("Level 4 is locked.", "LOCKED");
        // Starts the timed close. UpdateTxt alone sets the texts and shows the popup, which then
        // stays until it is dismissed.
        popup.set_statuspanel();
        Assert.Equal(("Level 4 is locked.", "LOCKED"), (popup.messageTxt!.Text, popup.HeaderTxt!.Text));
        // 6.9 s and then 7.1 s in total close in on the 7 s limit from both sides.
        s.AdvanceSeconds(6.9f);
        Assert.True(popup.SceneObject.ActiveSelf);
        s.AdvanceSeconds(0.2f);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Ok_cancels_the_pending_close_so_a_later_popup_stays()
    {
        var (s, popup) = Popup();
        using var _ = s;
        popup.UpdateTxt("First", "ONE");
        popup.set_statuspanel();
        s.AdvanceSeconds(2f);
        s.TapKey(Key.Enter); // OK has the focus
        Assert.False(popup.SceneObject.ActiveSelf);
        s.AdvanceSeconds(3f);
        popup.UpdateTxt("Second", "TWO");
        // Now 10 s after the first message. Its close was due at 7 s, while the second was up, so
        // a timer that survived OK would have hidden it.
        s.AdvanceSeconds(5f);
        Assert.True(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_message_replaces_the_texts_and_the_first_auto_close_still_fires_on_time()
    {
        var (s, popup) = Popup();
        using var _ = s;
        popup.UpdateTxt("First", "ONE");
        popup.set_statuspanel();
        s.AdvanceSeconds(3f);
        popup.UpdateTxt("Second", "TWO");
        Assert.Equal(("Second", "TWO"), (popup.messageTxt!.Text, popup.HeaderTxt!.Text));
        // 3 + 4.1 = 7.1 s since the first message. The second text neither restarts nor cancels
        // the timer, so it is visible for only about 4 s.
        s.AdvanceSeconds(4.1f);
        Assert.False(popup.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers the steps before driving: the objective is read first, then the engine is started.
/// </summary>
public class RunStartKeysTests
{
    [Theory]
    [InlineData(Key.Enter, PadButton.None)]
    [InlineData(Key.None, PadButton.South)] // pad A presses the focused button
    [InlineData(Key.None, PadButton.East)]  // pad B confirms through its binding
    public void One_press_reads_the_objective_and_the_next_starts_the_engine(Key key, PadButton pad)
    {
        using var f = new RunFixture();
        // Sends the same input both times, so one button has to serve both steps.
        void Press()
        {
            if (key != Key.None) f.Session.TapKey(key);
            else f.Session.TapPad(pad);
        }

        Press();
        Assert.False(f.Hud.objectivepanel!.ActiveSelf);
        Assert.True(f.Hud.Startengine!.ActiveSelf);
        // Still Spawned: a single press must not close the objective and start the engine
        // together.
        Assert.Equal(RunState.Spawned, f.Run.State);
        Press();
        Assert.Equal(RunState.Driving, f.Run.State);
        // Matters most for pad B, which confirms here but means back on the result panels.
        Assert.False(f.Hud.PausePanel!.ActiveSelf);
    }

    [Fact]
    public void Esc_before_the_engine_runs_does_nothing()
    {
        // The run is left unstarted on purpose: a new fixture shows the objective, and there is
        // nothing to pause yet.
        using var f = new RunFixture();
        f.Session.TapKey(Key.Escape);
        Assert.True(f.Hud.objectivepanel!.ActiveSelf);
        Assert.False(f.Hud.PausePanel!.ActiveSelf);
    }
}
