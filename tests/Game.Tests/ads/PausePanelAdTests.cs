/*
 * Starts a real run of the first level and opens the pause panel, once online and once offline.
 * Online, the panel brings up an interstitial whose impression is recorded, and Esc has to close
 * the ad before it can close the panel. Offline, the game freezes without an ad.
 */
using Engine.Input;
using Game.hud;
using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

/// <summary>The pause panel of a real run asks for an interstitial each time it opens.</summary>
public class PausePanelAdTests
{
    /// <summary>
    /// Returns once the objective panel is active and the loading screen is gone, within 20 s, so
    /// the HUD is ready for clicks. The caller disposes the fixture.
    /// </summary>
    private static AdsFixture StartRun(bool online)
    {
        var f = new AdsFixture(online, holdInFirstScene: false, launch: new Game.platform.GameLaunch { Start = (0, 0, 0) });
        f.Until(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && Engine.Core.SceneObject.FindByPath("LoadingScreen") is null, 20f, "the run's objective");
        return f;
    }

    [Fact]
    public void Opening_the_pause_panel_shows_an_interstitial_whose_impression_lands_in_the_data_folder_and_esc_then_closes_ad_and_not_the_panel()
    {
        using var f = StartRun(online: true);
        f.WaitForTracking();
        f.Until(() => f.Manager.IsInterstitialAdReady(), 5f, "a ready interstitial");
        // The objective is confirmed and the engine started first, which brings the run to the
        // state in which a player would press pause.
        f.Session.ClickButton("HUDCanvas/Objective/OkButton");
        f.Session.ClickButton("HUDCanvas/StartEngine");
        f.Session.ClickButton(HUDListner.Instance.pauseBtn!.SceneObject.Path);
        f.Session.StepFrames(2);

        Assert.Equal(AdFormatKind.Interstitial, f.Network.OnScreen?.Kind);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
        var impression = Assert.Single(f.Events(), e => e.GetProperty("name").GetString() == "ad_impression" && e.GetProperty("params").GetProperty("ad_format").GetString() == "interstitial");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"],
            impression.GetProperty("params").EnumerateObject().Select(p => p.Name));

        // The countdown runs in unscaled time while the game stands still behind the ad.
        f.Session.AdvanceSeconds(2.2f);
        f.Session.HoldKey(Key.Escape);
        f.Session.StepFrames(2);
        f.Session.ReleaseKey(Key.Escape);
        f.Session.StepFrames(2);
        Assert.Null(f.Network.OnScreen);
        Assert.True(HUDListner.Instance.PausePanel!.ActiveSelf); // Esc closed the ad only
        // A second, separate press is needed: the first was released, so the key goes down anew
        // and now reaches the panel.
        f.Session.HoldKey(Key.Escape);
        f.Session.StepFrames(2);
        Assert.False(HUDListner.Instance.PausePanel!.ActiveSelf); // and now it resumes the run
    }

    [Fact]
    public void Opening_the_pause_panel_offline_shows_no_interstitial_but_still_freezes_the_game()
    {
        using var f = StartRun(online: false);
        // Calling the handler directly skips the clicks through the objective and the engine
        // start, which this check does not need.
        HUDListner.Instance.OnPress_Pause();
        f.Session.StepFrames(3);
        Assert.Null(f.Network.OnScreen);
        Assert.Equal(0f, f.Runtime.Clock.TimeScale);
    }
}
