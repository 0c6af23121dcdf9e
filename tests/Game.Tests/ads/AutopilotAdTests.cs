/*
 * Plays the first level by autopilot until an interstitial impression is recorded, then checks its
 * parameters, their order and the point in the run at which it came.
 */
using Game.platform;

namespace Game.Tests.ads;

public class AutopilotAdTests
{
    [Fact]
    public void An_autopilot_run_of_the_first_level_records_the_complete_panels_interstitial_impression_with_its_six_parameters()
    {
        // The shipped tuning of the network, online, the launch's app-open ad filling.
        using var f = new AdsFixture(settings: s => s.Clear(), holdInFirstScene: false, launch: new GameLaunch { Start = (0, 0, 0), Autopilot = true });
        // Both fills are forced because the cleared settings leave the fill to the network's own
        // rates, which could refuse the ad and leave nothing to record.
        f.Network.ForceFill(Services.Ads.AdFormatKind.Interstitial, true);
        f.Network.ForceFill(Services.Ads.AdFormatKind.AppOpen, true);
        bool Interstitial(System.Text.Json.JsonElement e) =>
            e.GetProperty("name").GetString() == "ad_impression" && e.GetProperty("params").GetProperty("ad_format").GetString() == "interstitial";
        // The wait ends at 60 s of real time or 300 s of unscaled game time, whichever comes
        // first. If no impression has come by then, the First call below throws and the test
        // fails.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The analytics check answers in real time, so frames go in small real-time steps.
        while (!f.Events().Any(Interstitial) && clock.Elapsed < TimeSpan.FromSeconds(60) && f.Runtime.Clock.UnscaledTime < 300)
        {
            f.Session.StepFrames(120);
            Thread.Sleep(1);
        }
        var impression = f.Events().First(Interstitial).GetProperty("params");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.EnumerateObject().Select(p => p.Name));
        Assert.Equal(f.Manager.InterstitialAdUnitId, impression.GetProperty("ad_unit_name").GetString());
        Assert.True(Game.run.RunReport.HasEnded(f.Runtime) || Game.hud.HUDListner.Instance.CompletePanel!.ActiveSelf);
        f.Session.AssertLogged("Autopilot: closed the app-open ad.");
    }
}
