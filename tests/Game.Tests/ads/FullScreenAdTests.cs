/*
 * Covers the life of full-screen ads in the ads manager: loading and retrying, showing, paying the
 * reward, closing and reloading. A test waits until an ad is ready, shows it through the manager,
 * advances time past the point where it may close, then clicks its close button and checks what
 * was paid. The static fields of AdsManager carry the pending reward and the app-open flags from
 * one step to the next, so the order of show, close and focus calls matters. Other tests cover
 * offline sessions, focus returns, input capture and autopilot runs.
 */
using Engine.Input;
using Game.ads;
using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

public class FullScreenAdTests
{
    [Fact]
    public void Consecutive_failed_interstitial_loads_retry_after_2_4_8_16_32_64_64_seconds_and_a_success_resets_the_series()
    {
        // With no load delay, the time between two failures is the retry delay plus a few frames.
        using var f = new AdsFixture(settings: s => s["localAdNetwork.interstitial.loadDelaySeconds"] = 0);
        f.Network.ForceFill(AdFormatKind.Interstitial, false);
        var failures = new List<double>();
        var seen = 0;
        // The condition doubles as the recorder: whenever the retry counter has changed, it notes
        // the clock's time. The expected delays add up to 190 s, which leaves room under the 260 s
        // limit.
        f.Until(() =>
        {
            if (f.Manager.interstitialRetryAttempt != seen)
            {
                seen = f.Manager.interstitialRetryAttempt;
                failures.Add(f.Runtime.Clock.Time);
            }
            return failures.Count == 8;
        }, 260f, "eight failed loads");

        // Eight failure times give seven gaps, one for each expected delay. The last two are both
        // 64 because the doubling stops there.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => b - a).ToArray();
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        // Each gap is the delay plus the frames a load and its event take to come back.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.1);

        // The retry already scheduled may be up to 64 s away, hence the limit of 70 s. The counter
        // must then return to 0, or the next failure would carry on from the long delays.
        f.Network.ForceFill(AdFormatKind.Interstitial, true);
        f.Until(() => f.Manager.IsInterstitialAdReady(), 70f, "a successful load");
        f.Session.StepFrames(2);
        Assert.Equal(0, f.Manager.interstitialRetryAttempt);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_once_and_one_closed_early_pays_nothing()
    {
        using var f = new AdsFixture();
        f.WaitForStartUp();
        var paid = 0;

        f.Manager.ShowRewardedVideo(() => paid++);
        f.Session.StepFrames(3);
        Assert.NotNull(f.Network.OnScreen);
        // Two seconds in, the video has not earned its reward yet, so closing it here must not
        // pay.
        f.Session.AdvanceSeconds(2f);
        f.Session.ClickButton(AdsFixture.RewardedClose);
        f.Until(() => f.Network.OnScreen is null, 1f, "the early close");
        f.Session.AdvanceSeconds(1f);
        Assert.Equal(0, paid);

        f.Until(() => f.Manager.IsRewardedAdReady(), 3f, "the next video");
        f.Manager.ShowRewardedVideo(() => paid++);
        f.Runtime.Clock.TimeScale = 0f; // the reward restores it
        // The reward arrives although the time scale is 0, so the video's countdown does not
        // depend on scaled game time.
        f.Session.AdvanceSeconds(5.5f);
        Assert.Equal(1, paid);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.Null(AdsManager.NotifyReward);
        // The reward was paid while the video was still open. Closing it afterwards must not pay a
        // second time.
        f.Session.ClickButton(AdsFixture.RewardedClose);
        f.Session.AdvanceSeconds(1f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void An_interstitial_shown_with_a_reward_pays_on_every_close_and_a_plain_one_afterwards_pays_nothing()
    {
        using var f = new AdsFixture();
        f.WaitForStartUp();
        var paid = 0;
        // Two rounds show that the reward is paid for each ad and not just for the first. The
        // isRewarded flag is true from the show until the close, which clears it.
        for (var round = 1; round <= 2; round++)
        {
            f.Until(() => f.Manager.IsInterstitialAdReady(), 3f, "a ready interstitial");
            f.Manager.ShowInterstitial(() => paid++);
            Assert.True(AdsManager.isRewarded);
            f.Session.AdvanceSeconds(2.2f); // the close button shows after 2 s
            f.Session.ClickButton(AdsFixture.InterstitialClose);
            f.Session.StepFrames(2);
            Assert.Equal(round, paid);
            Assert.False(AdsManager.isRewarded);
        }
        f.Until(() => f.Manager.IsInterstitialAdReady(), 3f, "a ready interstitial");
        // A plain show must not reach the callback left from the rounds above, so the total stays
        // at 2.
        f.Manager.ShowInterstitial();
        f.Session.AdvanceSeconds(2.2f);
        f.Session.ClickButton(AdsFixture.InterstitialClose);
        f.Session.StepFrames(2);
        Assert.Equal(2, paid);
    }

    [Fact]
    public void An_interstitial_closed_reloads_one_second_later_not_at_once()
    {
        // The load itself takes no time here, so the wait before the ad is ready again comes from
        // the scheduled reload.
        using var f = new AdsFixture(settings: s => s["localAdNetwork.interstitial.loadDelaySeconds"] = 0);
        f.WaitForStartUp();
        f.Manager.ShowInterstitial();
        f.Session.AdvanceSeconds(2.2f);
        f.Session.ClickButton(AdsFixture.InterstitialClose);
        f.Session.StepFrames(2);
        Assert.True(f.Manager.IsScheduled(nameof(AdsManager.LoadInterstitialAds)));
        // About 0.8 s after the close the reload has not run yet; about 1.2 s after it the
        // one-second delay has passed and the new ad is ready.
        f.Session.AdvanceSeconds(0.8f);
        Assert.False(f.Manager.IsInterstitialAdReady());
        f.Session.AdvanceSeconds(0.4f);
        Assert.True(f.Manager.IsInterstitialAdReady());
    }

    [Fact]
    public void Offline_nothing_loads_nothing_shows_and_nothing_pays()
    {
        // The fixture starts offline, so the manager sets up no format, and none of the four shows
        // below may leave an ad, a view or a pending reward behind.
        using var f = new AdsFixture(online: false);
        f.Session.AdvanceSeconds(4f);
        var paid = 0;
        f.Manager.ShowInterstitial(() => paid++);
        f.Manager.ShowRewardedVideo(() => paid++);
        f.Manager.ShowRewardedInterstitial(() => paid++);
        f.Manager.ShowAppOpen();
        f.Session.AdvanceSeconds(10f);
        Assert.Null(f.Network.OnScreen);
        Assert.False(f.Manager.IsInterstitialAdReady() || f.Manager.IsRewardedAdReady() || f.Manager.IsRewardedInterstitialAdReady());
        Assert.Empty(f.Network.Views);
        Assert.Equal(0, paid);
        Assert.Null(AdsManager.NotifyReward);
        f.Session.AssertLogged("Ad mediation started offline: no ad format is set up in this session.");
    }

    [Fact]
    public void A_show_of_an_ad_that_is_not_ready_starts_a_load_and_pays_nothing()
    {
        // The slow load keeps the rewarded video unready until after the interstitial is, so the
        // show further down meets an ad that is still loading.
        using var f = new AdsFixture(settings: s => s["localAdNetwork.rewarded.loadDelaySeconds"] = 3);
        f.Until(() => f.Manager.IsInterstitialAdReady(), 3f, "start-up");
        Assert.False(f.Manager.IsRewardedInterstitialAdReady());
        var paid = 0;
        f.Manager.ShowRewardedInterstitial(() => paid++); // never loaded at start-up: this request loads it
        f.Session.StepFrames(2);
        Assert.Null(f.Network.OnScreen);
        f.Until(() => f.Manager.IsRewardedInterstitialAdReady(), 2f, "the requested load");
        Assert.Equal(0, paid);

        Assert.False(f.Manager.IsRewardedAdReady());
        // The load is still under way, so the request is refused, and one second later the ad must
        // not have opened by itself.
        f.Manager.ShowRewardedVideo(() => paid++);
        f.Session.AdvanceSeconds(1f);
        Assert.Null(f.Network.OnScreen);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void A_rewarded_interstitial_closed_early_pays_restores_time_and_skips_the_next_app_open()
    {
        using var f = new AdsFixture();
        f.WaitForStartUp();
        // This first call finds no ad and just starts a load, so its callback is empty. The call
        // after the wait is the one that shows the ad and counts the payment.
        f.Manager.ShowRewardedInterstitial(() => { });
        f.Until(() => f.Manager.IsRewardedInterstitialAdReady(), 2f, "the rewarded interstitial");
        var paid = 0;
        f.Manager.ShowRewardedInterstitial(() => paid++);
        // A slowed clock makes the reset visible: the close has to bring the scale from 0.03 back
        // to 1.
        f.Runtime.Clock.TimeScale = 0.03f;
        f.Session.AdvanceSeconds(2.2f);
        f.Session.ClickButton(AdsFixture.InterstitialClose);
        f.Session.StepFrames(2);
        Assert.Equal(1, paid);
        Assert.Equal(1f, f.Runtime.Clock.TimeScale);
        Assert.Null(AdsManager.NotifyReward);
        // No app-open ad has loaded yet, so the focus regained on closing leaves the flag for the next return.
        Assert.True(AdsManager.OppenApp_Not_Shown);
    }

    [Fact]
    public void The_first_app_open_ad_shows_when_it_loads_and_returns_of_focus_show_one_unless_the_skip_flag_is_set()
    {
        // A fill rate of 1 guarantees that the app-open ad loads, so the first one can show
        // without any request from the test.
        using var f = new AdsFixture(settings: s => s["localAdNetwork.appOpen.fillRate"] = 1);
        f.Until(() => f.Network.OnScreen is { Kind: AdFormatKind.AppOpen }, 3f, "the first app-open ad");
        Assert.False(AdsManager.firstOpen);
        f.Session.AdvanceSeconds(0.6f);
        f.Session.ClickButton("AdOverlay/AppOpen/CloseButton");
        f.Until(() => f.Network.OnScreen is null && f.Network.AppOpen.IsReady(f.Manager.AppOpenAdUnitId), 3f, "the next app-open ad loaded");
        f.Session.AdvanceSeconds(1f);
        Assert.Null(f.Network.OnScreen); // a later load shows nothing by itself

        // The flag skips one return of focus and is cleared by it. The first focus event below
        // therefore shows nothing, and the second shows the ad that has been ready all along.
        AdsManager.OppenApp_Not_Shown = true;
        f.Runtime.RaiseApplicationFocus(true);
        f.Session.StepFrames(3);
        Assert.Null(f.Network.OnScreen);
        Assert.False(AdsManager.OppenApp_Not_Shown);

        f.Runtime.RaiseApplicationFocus(true);
        f.Session.StepFrames(3);
        Assert.Equal(AdFormatKind.AppOpen, f.Network.OnScreen?.Kind);
    }

    [Fact]
    public void While_the_first_app_open_ad_has_not_loaded_a_return_of_focus_shows_nothing()
    {
        using var f = new AdsFixture();
        f.WaitForStartUp();
        // The load is requested just before focus returns, so firstOpen is still true at that
        // moment. While it is true, a return of focus must not show an ad.
        f.Network.ForceFill(AdFormatKind.AppOpen, true);
        f.Manager.LoadAppOpen();
        f.Runtime.RaiseApplicationFocus(true);
        f.Session.StepFrames(2);
        Assert.True(AdsManager.firstOpen);
        Assert.Null(f.Network.OnScreen);
    }

    [Fact]
    public void A_full_screen_ad_takes_pointer_and_keys_until_it_closes_and_esc_closes_it_once_the_close_button_shows()
    {
        using var f = new AdsFixture();
        f.WaitForStartUp();
        var input = InputState.Of(f.Runtime);
        // The gas key goes down before the ad opens, so the test can see a held key being released
        // by the ad and given back after it.
        input.SetKey(Key.W, true);
        f.Session.StepFrames(1);
        var focus = new List<bool>();
        var probe = f.Session.Find("Startup").AddComponent<FocusRecorder>();
        // The recorder writes into the test's own list, which the checks below compare as a whole.
        // This catches repeated focus events as well as missing ones.
        probe.Seen = focus;

        f.Manager.ShowInterstitial();
        f.Session.StepFrames(2);
        Assert.Equal([false], focus);
        Assert.False(input.IsActionHeld(GameActions.Gas)); // the held gas key is let go as the ad opens
        f.Session.StepFrames(1);
        // Releasing and pressing the key again would normally count as a new press of the gas
        // action. Behind the ad it must not.
        input.SetKey(Key.W, false);
        input.SetKey(Key.W, true);
        Assert.False(input.WasActionPressed(GameActions.Gas));
        // The pointer reaches only the ad, wherever it lands.
        var layout = Engine.UI.UiSystem.Of(f.Runtime).Layout();
        // Three widely spaced points stand for the whole window; each must hit something inside
        // the ad's own subtree.
        foreach (var at in new System.Numerics.Vector2[] { new(10, 700), new(1900, 1070), new(960, 540) })
            Assert.StartsWith("AdOverlay/Interstitial", Engine.UI.UiSystem.HitTest(layout, at)?.Object.Path);

        f.Session.HoldKey(Key.Escape);
        f.Session.StepFrames(2);
        f.Session.ReleaseKey(Key.Escape);
        Assert.NotNull(f.Network.OnScreen); // the close button is not shown yet
        f.Session.AdvanceSeconds(2.2f);
        Assert.Equal(AdsFixture.InterstitialClose, Engine.UI.FocusNavigator.Of(f.Runtime).Focused?.Path); // Enter would close it too
        // The same key that did nothing before now closes the ad, since its close button has
        // appeared in the meantime.
        f.Session.HoldKey(Key.Escape);
        f.Session.StepFrames(3);
        Assert.Null(f.Network.OnScreen);
        Assert.Equal([false, true], focus);
        // W has been down since it was pressed behind the ad, so the action is held again without
        // a new key press.
        Assert.True(input.IsActionHeld(GameActions.Gas)); // the game's keys are back
    }

    /// <summary>
    /// Keeps the focus notifications in the order they arrive, true for gained and false for lost.
    /// </summary>
    private sealed class FocusRecorder : Engine.Core.Component
    {
        public List<bool> Seen = [];
        public override void OnApplicationFocus(bool focused) => Seen.Add(focused);
    }

    [Fact]
    public void On_an_autopilot_run_full_screen_ads_close_themselves_once_they_may_and_a_video_pays_first()
    {
        using var f = new AdsFixture(launch: new Game.platform.GameLaunch { Autopilot = true });
        f.WaitForStartUp();
        f.Manager.ShowInterstitial();
        // At 1.5 s the ad may not be closed yet and must still be up. At 2.5 s it has passed the 2
        // s after which closing is allowed, and the autopilot has closed it without a click.
        f.Session.AdvanceSeconds(1.5f);
        Assert.NotNull(f.Network.OnScreen);
        f.Session.AdvanceSeconds(1f);
        Assert.Null(f.Network.OnScreen);
        f.Session.AssertLogged("Autopilot: closed the interstitial ad.");

        var paid = 0;
        f.Manager.ShowRewardedVideo(() => paid++);
        // Within 5.5 s the video has to earn its reward, pay once and close, with no click from
        // the test.
        f.Session.AdvanceSeconds(5.5f);
        Assert.Null(f.Network.OnScreen);
        Assert.Equal(1, paid);
    }
}
