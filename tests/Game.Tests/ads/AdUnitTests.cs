using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

/// <summary>Two ad units share a channel (the small banners; the interstitial and the rewarded interstitial): each answers only its own unit's events.</summary>
public class AdUnitTests
{
    [Fact]
    public void A_banner_load_or_click_is_its_own_and_never_the_other_banners()
    {
        // Banners load in 3 s: banner 1 (set up at once) loads while banner 2 (set up 2 s later) still loads.
        using var f = new AdsFixture(settings: s => s["localAdNetwork.banner.loadDelaySeconds"] = 3);
        f.Manager.isShowBanner = false; // banner 1 is shown below by the test alone
        f.Manager.isShowBanner2 = true;
        f.Until(() => f.Manager.isBannerShowing, 5f, "banner 1 loaded");
        Assert.NotNull(f.Network.View(f.Manager.Banner2AdUnitId)); // created, so its handlers are there
        Assert.False(f.Manager.isBannerShowing2);
        Assert.False(f.Network.View(f.Manager.Banner2AdUnitId)!.Visible);

        f.Until(() => f.Manager.isBannerShowing2, 3f, "banner 2 loaded");
        f.Session.StepFrames(2);
        Assert.True(f.Network.View(f.Manager.Banner2AdUnitId)!.OnScreen); // shown by its own load, as asked
        f.Manager.ResetBannerPos2(7); // from top centre, over banner 1, to bottom centre
        f.Manager.ShowBannerAd(); // one click registration each: this show, and banner 2's show on its load
        f.Session.StepFrames(2);
        f.Session.ClickButton($"AdOverlay/Banners/Banner {f.Manager.BannerAdUnitId}");
        f.Session.StepFrames(2);
        Assert.Equal(1, f.Session.CountLogged("TrackAdClick BannerAd 1 "));
        Assert.Equal(0, f.Session.CountLogged("TrackAdClick BannerAd 2 "));
        f.Session.ClickButton($"AdOverlay/Banners/Banner {f.Manager.Banner2AdUnitId}");
        f.Session.StepFrames(2);
        Assert.Equal(1, f.Session.CountLogged("TrackAdClick BannerAd 2 "));
        Assert.Equal(1, f.Session.CountLogged("TrackAdClick BannerAd 1 "));
    }

    [Fact]
    public void A_rewarded_interstitial_load_leaves_the_failing_interstitials_retry_series_alone()
    {
        using var f = new AdsFixture();
        f.Network.ForceFill(AdFormatKind.Interstitial, false);
        f.Until(() => f.Manager.interstitialRetryAttempt == 1, 3f, "the first failed interstitial load");
        f.Network.ForceFill(AdFormatKind.Interstitial, true);
        f.Manager.ShowRewardedInterstitial(() => { }); // not ready: this request loads it, within the interstitial's 2 s retry
        f.Until(() => f.Manager.IsRewardedInterstitialAdReady(), 1.5f, "the rewarded interstitial loaded");
        f.Session.StepFrames(2);
        Assert.False(f.Manager.IsInterstitialAdReady());
        Assert.Equal(1, f.Manager.interstitialRetryAttempt);
        Assert.True(f.Manager.IsScheduled(nameof(Game.ads.AdsManager.LoadInterstitialAds)));

        f.Until(() => f.Manager.IsInterstitialAdReady(), 3f, "the interstitial's own retry");
        f.Session.StepFrames(2);
        Assert.Equal(0, f.Manager.interstitialRetryAttempt);
    }
}
