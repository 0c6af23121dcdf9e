/*
 * Tests the components that tie ads to panels, where activating or deactivating a scene object
 * shows, hides or moves banners or requests an interstitial. Loaded prepares a fixture with both
 * banners and the MRec visible, and the banner tests then toggle a panel and read each view back
 * from the network. The last test has no panel and follows a session that starts offline and goes
 * online later.
 */
using Engine.Core;
using Game.ads;
using TestKit;

namespace Game.Tests.ads;

public class PlacementTests
{
    /// <summary>Both small banners and the MRec loaded and on screen, the first scene's own banner flag cleared.</summary>
    private static AdsFixture Loaded()
    {
        var f = new AdsFixture();
        f.Manager.isShowBanner = false;
        // The wait has to come before the shows, because showing a banner that has not loaded does
        // nothing.
        f.Until(() => f.Manager.isBannerShowing2 && f.Manager.isMRecShowing, 6f, "banners and MRec loaded");
        f.Manager.ShowBannerAd();
        f.Manager.ShowBanner2Ad();
        f.Manager.ShowMRecAd();
        return f;
    }

    private static bool OnScreen(AdsFixture f, string adUnitId) => f.Network.View(adUnitId)!.Visible;

    /// <summary>
    /// The first row expects both banners back when the panel closes. The second moves banner 1 to
    /// anchor 7 and keeps banner 2 hidden.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 7, false)]
    public void A_hide_banner_panel_hides_both_banners_while_open_and_puts_them_back_when_it_closes(bool customBanner1, int position, bool banner2Back)
    {
        using var f = Loaded();
        var panel = SceneObject.Create("Panel");
        // The panel is switched off before the component is added, so its fields are set by the
        // time the panel is activated and the component acts on them.
        panel.SetActive(false);
        var hide = panel.AddComponent<HideBanner>();
        hide.customBanner1 = customBanner1;
        hide.bannnerposition = position;
        hide.hideBanner2 = !banner2Back;
        panel.SetActive(true);
        Assert.False(OnScreen(f, f.Manager.BannerAdUnitId) || OnScreen(f, f.Manager.Banner2AdUnitId));
        Assert.True(OnScreen(f, f.Manager.MRecAdUnitId)); // the MRec is not touched

        panel.SetActive(false);
        Assert.True(OnScreen(f, f.Manager.BannerAdUnitId));
        Assert.Equal(banner2Back, OnScreen(f, f.Manager.Banner2AdUnitId));
        if (customBanner1) Assert.Equal(position, f.Network.View(f.Manager.BannerAdUnitId)!.Anchor);
    }

    [Fact]
    public void A_show_banner_panel_opened_offline_leaves_banner_1_alone_and_dont_hide_keeps_it_on_closing()
    {
        using var f = Loaded();
        var panel = SceneObject.Create("Panel");
        panel.SetActive(false);
        var show = panel.AddComponent<ShowBanner>();
        show._BannerPosition = 8;
        show.dontHide = true;
        // Opened offline, the panel must not move the banner, which stays at anchor 1 instead of
        // going to 8.
        f.SetOnline(false);
        panel.SetActive(true);
        Assert.Equal(1, f.Network.View(f.Manager.BannerAdUnitId)!.Anchor);
        f.SetOnline(true);
        // Closing and opening the panel again makes the component act a second time, now online,
        // and the banner moves to anchor 8.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(8, f.Network.View(f.Manager.BannerAdUnitId)!.Anchor);
        panel.SetActive(false);
        Assert.True(OnScreen(f, f.Manager.BannerAdUnitId));
    }

    [Fact]
    public void An_auto_interstitial_panel_opened_before_the_ad_is_ready_starts_a_load_and_shows_nothing()
    {
        // A fill rate of 0 keeps the interstitial from being ready when the panel opens. The fill
        // forced on afterwards lets the next load succeed.
        using var f = new AdsFixture(settings: s => s["localAdNetwork.interstitial.fillRate"] = 0);
        f.Session.AdvanceSeconds(1f);
        f.Network.ForceFill(Services.Ads.AdFormatKind.Interstitial, true);
        var panel = SceneObject.Create("Panel");
        panel.SetActive(false);
        panel.AddComponent<AutoShowInterstitial>();
        panel.SetActive(true);
        f.Session.StepFrames(2);
        Assert.Null(f.Network.OnScreen);
        f.Until(() => f.Manager.IsInterstitialAdReady(), 2f, "the load the panel started");
    }

    [Fact]
    public void Offline_at_start_then_online_no_banner_ever_appears_an_interstitial_loads_on_request_and_a_video_shows_but_never_pays()
    {
        using var f = new AdsFixture(online: false);
        f.Session.AdvanceSeconds(3f);
        f.SetOnline(true);
        f.Manager.ShowBannerAd();
        f.Manager.ShowMRecAd();
        // This first request finds no ad and just starts a load; the second one, a second later,
        // shows it. The banners have no such path, so no view is ever created.
        f.Manager.ShowInterstitial();
        f.Session.AdvanceSeconds(1f);
        Assert.Empty(f.Network.Views);
        Assert.True(f.Manager.IsInterstitialAdReady());
        f.Manager.ShowInterstitial();
        f.Session.StepFrames(2);
        Assert.NotNull(f.Network.OnScreen);
        f.Session.AdvanceSeconds(2.2f);
        f.Session.ClickButton(AdsFixture.InterstitialClose);

        var paid = 0;
        f.Manager.ShowRewardedVideo(() => paid++);
        f.Session.AdvanceSeconds(1f);
        // The first call loaded the video and this one shows it. After 6 s the network counts the
        // reward as earned, yet neither callback has run.
        f.Manager.ShowRewardedVideo(() => paid++);
        f.Session.AdvanceSeconds(6f);
        Assert.True(f.Network.OnScreen is { Kind: Services.Ads.AdFormatKind.Rewarded, RewardEarned: true });
        Assert.Equal(0, paid);
        // With nothing set up at the start, no app-open ad was shown, so firstOpen is still true
        // after focus returns.
        f.Runtime.RaiseApplicationFocus(true);
        f.Session.StepFrames(2);
        Assert.True(AdsManager.firstOpen);
    }
}
