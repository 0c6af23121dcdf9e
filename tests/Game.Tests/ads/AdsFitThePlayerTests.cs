/*
 * Runs the game through AdsFixture and checks when full-screen ads may appear, where the keyboard
 * focus goes and what the app-open ad says. The fixture never fills app-open ads by default, so
 * tests that need one raise its fill rate or force a fill. The privacy dialog tests let the launch
 * go on past the first scene, because the dialog belongs to the splash; the others keep it held
 * there. Headings shows a full turn of creatives and is called before and after a mode is opened,
 * to compare the greetings.
 */
using Engine.Core;
using Engine.UI;
using Game.ads;
using Game.model;
using Services.Ads;
using TestKit;

namespace Game.Tests.ads;

/// <summary>Full-screen ads around the first launch's privacy dialog, their keyboard focus and the app-open ad's greeting.</summary>
public sealed class AdsFitThePlayerTests
{
    private const string Dialog = "SplashCanvas/PrivacyPolicy";
    private const string AppOpenTitle = "AdOverlay/AppOpen/Card/Title";

    /// <summary>
    /// The fixture applies these settings after its own defaults, so the fill rate of 1 replaces
    /// its 0.
    /// </summary>
    private static AdsFixture FirstLaunch() =>
        new(holdInFirstScene: false, settings: s => s["localAdNetwork.appOpen.fillRate"] = 1);

    [Fact]
    public void A_first_launch_with_a_ready_app_open_ad_shows_the_privacy_dialog_uncovered_until_it_is_answered()
    {
        using var f = FirstLaunch();
        f.Until(() => f.Network.AppOpen.IsReady(f.Manager.AppOpenAdUnitId), 3f, "the app-open ad loaded");
        f.Manager.ShowInterstitial(); // nothing else covers it either
        // Gives a held-back ad time to appear wrongly; the ads are already loaded or load in half
        // a second.
        f.Session.AdvanceSeconds(3f);
        Assert.Null(f.Network.OnScreen);
        Assert.Null(SceneObject.FindByPath("AdOverlay/AppOpen"));
        Assert.True(SceneObject.FindByPath(Dialog) is { ActiveInHierarchy: true });

        f.Session.ClickButton(Dialog + "/Panel/YESButton");
        f.Session.StepFrames(3);
        Assert.Equal(AdFormatKind.AppOpen, f.Network.OnScreen?.Kind); // the ad held back shows once answered
        Assert.Equal("Welcome to " + HouseAdPresenter.GameName, f.Session.Find(AppOpenTitle).GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void An_app_open_ad_that_loads_after_the_answer_shows_as_the_first_one_of_the_launch_does()
    {
        using var f = new AdsFixture(holdInFirstScene: false);
        f.WaitForStartUp();
        // Refusing is an answer too and must also let the ad through. No app-open ad has filled
        // yet, so none is waiting at this point.
        f.Session.ClickButton(Dialog + "/Panel/NOButton");
        f.Network.ForceFill(AdFormatKind.AppOpen, true);
        f.Manager.LoadAppOpen();
        f.Until(() => f.Network.OnScreen is { Kind: AdFormatKind.AppOpen }, 3f, "the first app-open ad");
    }

    [Theory]
    [InlineData(AdFormatKind.Interstitial, "AdOverlay/Interstitial")]
    [InlineData(AdFormatKind.AppOpen, "AdOverlay/AppOpen")]
    public void The_focus_of_a_full_screen_ad_is_never_on_its_advert_and_goes_to_the_close_control_once_it_can_close(AdFormatKind kind, string root)
    {
        using var f = new AdsFixture(settings: s => s["localAdNetwork.appOpen.fillRate"] = 1);
        f.WaitForStartUp();
        // Only the interstitial has to be asked for; the app-open ad comes up by itself once
        // loaded.
        if (kind == AdFormatKind.Interstitial) f.Manager.ShowInterstitial();
        f.Until(() => f.Network.OnScreen is { } ad && ad.Kind == kind, 3f, "the ad on screen");
        var focus = FocusNavigator.Of(f.Runtime);
        f.Session.StepFrames(2);
        var learnMore = f.Session.Find(root + "/Card/LearnMore");
        Assert.NotSame(learnMore, focus.Focused);
        // Enter activates whatever has the focus, so this would open the advert or close the ad if
        // the focus were wrong.
        f.Session.TapKey(Engine.Input.Key.Enter);
        f.Session.StepFrames(2);
        Assert.Equal(kind, f.Network.OnScreen?.Kind); // Enter neither followed the advert nor closed it
        // The fixture lets an interstitial close after 2 s and an app-open ad after 0.5 s, so 5 s
        // covers both.
        f.Until(() => f.Network.OnScreen is { CanClose: true }, 5f, "the ad closable");
        f.Session.StepFrames(2);
        Assert.Same(f.Session.Find(root + "/CloseButton"), focus.Focused);
    }

    [Fact]
    public void A_returning_player_is_welcomed_back_only_to_a_mode_that_is_open()
    {
        // The stored answer of an earlier launch makes the greeting "Welcome back to" instead of
        // "Welcome to".
        using var f = new AdsFixture(consented: true, settings: s => s["localAdNetwork.appOpen.fillRate"] = 1);
        var table = ModeTable.Of(f.Runtime);
        var openWorld = "Welcome back to " + table.Rows[table.OpenWorldMode].HouseAd!.Title;
        Assert.False(Profile.Of(f.Runtime).Progress.IsOpen(table.OpenWorldMode));
        var locked = Headings(f);
        Assert.All(locked, h => Assert.StartsWith("Welcome back to ", h));
        Assert.DoesNotContain(openWorld, locked);

        Profile.Of(f.Runtime).Progress.Open(table.OpenWorldMode);
        // A second full turn is needed, since the open world's creative may come at any place in
        // it.
        Assert.Contains(openWorld, Headings(f));
    }

    /// <summary>The headings of one app-open ad per creative: the network takes its creatives in turn.</summary>
    private static HashSet<string> Headings(AdsFixture f)
    {
        // A set, because two creatives may lead to the same heading.
        var headings = new HashSet<string>();
        for (var shown = 0; shown < f.Network.CreativeCount; shown++)
        {
            // The next ad may be ready or already on screen after the last one closed, so either
            // ends the wait, and it is only asked for when the screen is empty.
            f.Until(() => f.Network.AppOpen.IsReady(f.Manager.AppOpenAdUnitId) || f.Network.OnScreen is { Kind: AdFormatKind.AppOpen }, 3f, "an app-open ad");
            if (f.Network.OnScreen is null) f.Manager.ShowAppOpen();
            f.Until(() => f.Network.OnScreen is { Kind: AdFormatKind.AppOpen }, 3f, "the app-open ad on screen");
            f.Session.StepFrames(1);
            headings.Add(f.Session.Find(AppOpenTitle).GetComponent<UiText>()!.Text);
            // Kept to recognise this ad later: the wait after closing ends when the screen is
            // empty or already holds the next ad.
            var ad = f.Network.OnScreen!;
            f.Until(() => ad.CanClose, 3f, "the ad closable");
            f.Network.CloseFullScreen();
            // Closing it regains the focus, which may show the next one as soon as it has loaded.
            f.Until(() => f.Network.OnScreen != ad, 3f, "the ad closed");
        }
        return headings;
    }
}
