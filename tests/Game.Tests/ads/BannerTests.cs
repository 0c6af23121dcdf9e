/*
 * Checks how the ads manager drives its banners through the local ad network: repeated shows,
 * shows before a load, failed loads and placement. Each test builds its own fixture, calls the
 * manager and reads the outcome from the network's view, the log or the recorded events. Frames
 * are stepped between a call and its check, because the network delivers its events in later
 * frames.
 */
using Game.ads;
using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

public class BannerTests
{
    [Fact]
    public void Three_shows_then_one_click_report_three_times_and_leave_no_click_registration()
    {
        using var f = new AdsFixture();
        f.Manager.isShowBanner = false; // the first scene shows banner 1 on its own; here only the test's calls do
        f.WaitForTracking();
        f.Until(() => f.Manager.isBannerShowing, 3f, "banner 1 loaded");
        f.Session.StepFrames(140); // banner 2 is set up 2 s after the others; its handlers would join in
        // Every show adds another set of click and revenue handlers, so these three calls make one
        // click, and one payment, report three times.
        for (var i = 0; i < 3; i++) f.Manager.ShowBannerAd();
        f.Session.StepFrames(2);
        var banner = f.Network.View(f.Manager.BannerAdUnitId)!;
        Assert.True(banner.OnScreen);
        // Keys and pad never focus a banner: it takes taps only.
        f.Session.HoldKey(Engine.Input.Key.Tab);
        f.Session.StepFrames(1);
        f.Session.ReleaseKey(Engine.Input.Key.Tab);
        Assert.DoesNotContain("AdOverlay", Engine.UI.FocusNavigator.Of(f.Runtime).Focused?.Path ?? "");
        f.Session.ClickButton($"AdOverlay/Banners/Banner {f.Manager.BannerAdUnitId}");
        f.Session.StepFrames(2);
        Assert.Equal(3, f.Session.CountLogged("TrackAdClick BannerAd 1 "));
        Assert.Equal(3, f.Attribution().Count(r => r.GetProperty("name").GetString() == "ad_click"));
        // Revenue was paid once, when it came on screen, and ran the three revenue registrations.
        Assert.Equal(3, f.Session.CountLogged("TrackAdImpression BannerAd 1 "));
        Assert.Equal(3, f.Events().Count(e => e.GetProperty("name").GetString() == "ad_impression"));

        // The first click used up the click handlers, so this second one must leave the count at
        // 3.
        f.Session.ClickButton($"AdOverlay/Banners/Banner {f.Manager.BannerAdUnitId}");
        f.Session.StepFrames(2);
        Assert.Equal(3, f.Session.CountLogged("TrackAdClick BannerAd 1 "));
    }

    [Fact]
    public void Show_before_load_does_nothing_and_reset_pos_moves_and_shows_without_any_condition()
    {
        // A 3 s load delay outlasts the wait of at most 2 s below, so the banner already exists
        // but has not loaded when it is asked to show.
        using var f = new AdsFixture(settings: s => s["localAdNetwork.banner.loadDelaySeconds"] = 3);
        f.Until(() => f.Network.View(f.Manager.BannerAdUnitId) is not null, 2f, "banner 1 created");
        f.Manager.ShowBannerAd();
        f.Session.StepFrames(2);
        Assert.False(f.Network.View(f.Manager.BannerAdUnitId)!.Visible);

        // Going offline removes the second condition as well: the banner is now neither loaded nor
        // online, and the reset must still show it.
        f.SetOnline(false);
        f.Manager.ResetBannerPos(7);
        var banner = f.Network.View(f.Manager.BannerAdUnitId)!;
        Assert.True(banner.Visible);
        Assert.Equal(7, banner.Anchor);
        f.Manager.HideMRecAd(); // not loaded: not passed on
        Assert.False(f.Manager.IsMediumBannerReady());
    }

    [Fact]
    public void A_failed_mrec_load_leaves_it_not_ready_for_good_while_a_failed_banner_is_created_again_at_once()
    {
        using var f = new AdsFixture();
        f.Network.ForceFill(AdFormatKind.MRec, false);
        f.Network.ForceFill(AdFormatKind.Banner, false);
        // Both loads fail within this time. Once the fills are back on, only a format that asks
        // again by itself can recover, which separates the banner from the MRec.
        f.Session.AdvanceSeconds(1.5f);
        f.Network.ForceFill(AdFormatKind.MRec, true);
        f.Network.ForceFill(AdFormatKind.Banner, true);
        f.Session.AdvanceSeconds(3f);
        Assert.False(f.Manager.IsMediumBannerReady());
        Assert.True(f.Manager.isBannerShowing);
    }
}

public class BannerAnchorTests
{
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0.5f, 0f)]
    [InlineData(2, 1f, 0f)]
    [InlineData(3, 0.5f, 0.5f)]
    [InlineData(4, 0f, 0.5f)]
    [InlineData(5, 1f, 0.5f)]
    [InlineData(6, 0f, 1f)]
    [InlineData(7, 0.5f, 1f)]
    [InlineData(8, 1f, 1f)]
    public void A_banner_sits_at_its_anchor_of_the_window(int anchor, float x, float y)
    {
        using var f = new AdsFixture();
        f.Until(() => f.Manager.isBannerShowing, 3f, "banner 1 loaded");
        f.Session.SetWindowSize(1280, 720);
        f.Manager.ResetBannerPos(anchor);
        f.Session.StepFrames(2);
        // With anchor 7, x is 0.5 and y is 1, so the middle of the banner's bottom edge must lie
        // at (640, 720) in the 1280 by 720 window.
        var r = f.Session.ScreenRectOf($"AdOverlay/Banners/Banner {f.Manager.BannerAdUnitId}");
        // The point of the banner that matches its anchor lies on the same point of the window.
        Assert.Equal(1280 * x, r.X + r.Width * x, 1);
        Assert.Equal(720 * y, r.Y + r.Height * y, 1);
        // The width follows the window's height: 640 * 720 / 1080 is about 426.7 pixels.
        Assert.Equal(640f * 720 / 1080, r.Width, 1);
    }
}
