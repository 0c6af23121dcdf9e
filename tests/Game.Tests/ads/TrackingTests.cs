/*
 * Checks what the ads manager reports to two receivers, the analytics event list and the
 * attribution records, and when it holds a report back. The tests start an AdsFixture, wait for
 * tracking, act through the manager or the overlay, then read the recorded JSON back.
 * WaitForTracking comes before the reports that are expected to arrive, since an event logged
 * ahead of it is dropped. The last test covers the manager itself: its frame rate setting and its
 * single instance.
 */
using System.Text.Json;
using Game.ads;
using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

public class TrackingTests
{
    [Fact]
    public void Every_impression_sends_ad_impression_with_its_six_parameters_and_the_clicks_and_impressions_reach_attribution()
    {
        using var f = new AdsFixture();
        f.WaitForStartUp();
        f.WaitForTracking();
        f.Manager.ShowInterstitial();
        f.Session.StepFrames(3);
        f.Session.ClickButton("AdOverlay/Interstitial/Card/LearnMore");
        f.Session.StepFrames(2);
        // Taken while the interstitial is still on screen; its revenue is the reference for both
        // reports below.
        var shown = f.Network.OnScreen!.Info;

        // The filter on format leaves out impressions of other ad formats, and Single then fails
        // on a missing report as well as on a doubled one.
        var impression = Assert.Single(f.Events(), e => e.GetProperty("name").GetString() == "ad_impression" && e.GetProperty("params").GetProperty("ad_format").GetString() == "interstitial");
        var p = impression.GetProperty("params");
        // Compares sequences, so the order of the parameters counts as well as their names.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], p.EnumerateObject().Select(x => x.Name));
        Assert.Equal("Local Ad Mediation", p.GetProperty("ad_platform").GetString());
        Assert.Equal("House", p.GetProperty("ad_source").GetString());
        Assert.Equal(f.Manager.InterstitialAdUnitId, p.GetProperty("ad_unit_name").GetString());
        Assert.Equal("interstitial", p.GetProperty("ad_format").GetString());
        Assert.Equal(shown.Revenue, p.GetProperty("value").GetDouble());
        Assert.InRange(shown.Revenue, 0.0005, 0.02);
        Assert.Equal("USD", p.GetProperty("currency").GetString());
        Assert.True(DateTime.TryParse(impression.GetProperty("time").GetString(), out _));

        var records = f.Attribution();
        var click = Assert.Single(records, r => r.GetProperty("name").GetString() == "ad_click").GetProperty("params");
        Assert.Equal(["ad_platform", "ad_type", "ad_id", "mediation_platform", "custom_properties", "check_id"], click.EnumerateObject().Select(x => x.Name));
        // Type 3 is what an interstitial is reported as here, and the impression below is picked
        // out by the same number.
        Assert.Equal(3, click.GetProperty("ad_type").GetInt32());
        Assert.Equal("LocalAds", click.GetProperty("mediation_platform").GetString());
        Assert.Equal("123", click.GetProperty("check_id").GetString());
        var imp = Assert.Single(records, r => r.GetProperty("name").GetString() == "ad_impression" && r.GetProperty("params").GetProperty("ad_type").GetInt32() == 3).GetProperty("params");
        Assert.Equal(["ad_platform", "mediation_platform", "ad_app_id", "ad_id", "ad_type", "ecpm", "currency_type", "rendered", "custom_properties", "check_id"], imp.EnumerateObject().Select(x => x.Name));
        // The value sent is revenue per thousand impressions, so the accepted revenues of 0.0005
        // to 0.02 become 0.5 to 20. The comparison is to nine decimals because the product is a
        // floating-point number.
        Assert.Equal(shown.Revenue * 1000.0, imp.GetProperty("ecpm").GetDouble(), 9);
        Assert.True(imp.GetProperty("rendered").GetBoolean());
        Assert.True(AdsManager.OppenApp_Not_Shown);
    }

    [Fact]
    public void A_click_without_an_ad_unit_is_not_reported_and_an_impression_without_one_is_reported_with_an_empty_id()
    {
        using var f = new AdsFixture();
        f.WaitForTracking();
        var info = new AdInfo("", "banner", "House", 0.004);
        // Of these three calls the first is dropped for its missing ad unit and the third for its
        // missing info, which leaves the second as the single record.
        f.Manager.TrackAdClick("", info, AdsManager.AdTypeBanner, "");
        f.Manager.TrackAdImpression("", info, AdsManager.AdTypeBanner, "");
        f.Manager.TrackAdImpression("x", null, AdsManager.AdTypeBanner, "");
        // The prefix keeps records that aren't about ads, such as panel interactions, out of the
        // count.
        var records = f.Attribution().Where(r => r.GetProperty("name").GetString()!.StartsWith("ad_", StringComparison.Ordinal)).ToList();
        var only = Assert.Single(records);
        Assert.Equal("ad_impression", only.GetProperty("name").GetString());
        Assert.Equal("", only.GetProperty("params").GetProperty("ad_id").GetString());
        // 0.004 per impression times 1000 gives 4.0.
        Assert.Equal(4.0, only.GetProperty("params").GetProperty("ecpm").GetDouble(), 9);
    }

    /// <summary>
    /// Geography 1 is the one case treated as EU; 0 and 2 both take the other branch and log the
    /// same line.
    /// </summary>
    [Theory]
    [InlineData(0, false, "This is not an EU User  ---- Hide Consent Form")]
    [InlineData(1, true, "This is an EU User ---- Show Consent Form")]
    [InlineData(2, false, "This is not an EU User  ---- Hide Consent Form")]
    public void Log_event_waits_for_the_analytics_check_and_attribution_starts_with_the_geography_options(int geography, bool eu, string line)
    {
        using var f = new AdsFixture(settings: s => s["localAdNetwork.userGeography"] = geography);
        f.Manager.LogEvent("too_early");
        f.WaitForTracking();
        f.Manager.LogEvent("in_time");
        // The list is narrowed to the two names sent here, as start-up may log events of its own.
        // The early one is lost, not queued: it doesn't turn up after tracking has started.
        Assert.Equal(["in_time"], f.Events().Select(e => e.GetProperty("name").GetString()).Where(n => n is "too_early" or "in_time"));
        f.Session.AssertLogged(line);
        var attribution = (Services.Attribution.LocalAttribution)f.Services.Attribution;
        // Debug mode and the GDPR flag both follow the EU result, while logging stays on in either
        // case.
        Assert.Equal(new Services.Attribution.AttributionOptions(DebugMode: eu, Logging: true, GdprArea: eu), attribution.Options);
        Assert.Equal(eu, attribution.GdprArea);
        Assert.Equal(f.Manager.AppKey, attribution.PreInitializedKey);
        Assert.Equal("", Assert.Single(f.Manager.getCustomProperties("")).Value);
    }

    [Fact]
    public void Panel_events_reach_attribution_with_their_two_attributes_while_online_only()
    {
        using var f = new AdsFixture();
        f.WaitForTracking();
        f.Manager.OnPanelOpened("Store");
        f.SetOnline(false);
        f.Manager.OnPanelClosed("Store");
        f.SetOnline(true);
        f.Manager.OnPanelClosed("Shop");
        var panels = f.Attribution().Where(r => r.GetProperty("name").GetString() == "panel_interaction")
            .Select(r => r.GetProperty("params").GetProperty("panel_name").GetString() + ":" + r.GetProperty("params").GetProperty("action").GetString());
        // The close sent offline is missing even though the game was online again before the
        // records were read, so it is dropped and not kept for later.
        Assert.Equal(["Store:opened", "Shop:closed"], panels);
    }

    [Fact]
    public void The_target_frame_rate_is_60_from_the_managers_first_frame_and_a_second_manager_destroys_itself()
    {
        using var f = new AdsFixture();
        f.Session.StepFrames(1);
        Assert.Equal(60, f.Runtime.App.TargetFrameRate);
        var first = f.Manager;
        var copy = Engine.Core.SceneObject.Create("AdsManager2");
        copy.AddComponent<AdsManager>();
        f.Session.StepFrames(1);
        // One frame is enough for the copy to remove its whole scene object, and the static
        // instance still points to the first manager.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, AdsManager.instance);
    }
}
