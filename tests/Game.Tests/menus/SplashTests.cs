/*
 * Covers the start of the game: the splash animation, the privacy question, the move to the menu,
 * and the start option that goes round them. Most tests launch the real startup, let time pass in
 * steps, and check which scene is active just before and just after the 8 second wait. What a
 * player answered lives in the key-value store, so passing one store to two launches imitates a
 * restart. The privacy dialog reached from the menu is checked as well, by counting how often the
 * menu scene was loaded.
 */
using Game.core;
using Game.menus;
using TestKit;

namespace Game.Tests.menus;

public class SplashTests
{
    private const string Dialog = "SplashCanvas/PrivacyPolicy";
    private const string Card = "SplashCanvas/Splash/Loading/";

    /// <summary>
    /// Runs frames until the splash exists and its dots call is scheduled, for one second at most.
    /// A splash not yet found counts as not started. Samples taken afterwards are timed from this
    /// point, not from the launch.
    /// </summary>
    private static void Started(TestSession s) =>
        Assert.True(s.RunUntil(() => Engine.Core.SceneObject.FindFirstOfType<Splashloading>()?.IsScheduled(nameof(Splashloading.LaodingDots)) == true, 1f));

    [Fact]
    public void The_dots_and_the_loading_texts_cycle_on_their_periods()
    {
        // The timed calls start on the splash's first frame, the second frame of the launch.
        using var s = MenuFixture.Launch(consented: true);
        Started(s);
        var dots = new List<string>();
        // One sample per half second: the fourth must be a single dot again, which proves the
        // cycle of three starts over.
        for (var i = 0; i < 4; i++)
        {
            s.AdvanceSeconds(0.5f);
            dots.Add(s.TextAt(Card + "Dots"));
        }
        Assert.Equal([".", ". .", ". . .", "."], dots);

        var texts = new List<string>();
        // A fresh launch, because the first has already used 2 seconds. Five samples at 1.5
        // seconds end at 7.5, still before the splash gives way to the menu.
        using var t = MenuFixture.Launch(consented: true);
        Started(t);
        for (var i = 0; i < 5; i++)
        {
            t.AdvanceSeconds(1.5f);
            texts.Add(t.TextAt(Card + "Text"));
        }
        // The last entry is the ready text: after the loading texts have run through, it takes
        // over and the list does not start again.
        Assert.Equal([.. Game.scenes.StartupScene.LoadingTexts, Splashloading.ReadyText], texts);
    }

    [Fact]
    public void A_first_launch_asks_and_either_answer_leads_to_the_menu_8_s_later_and_is_not_asked_again()
    {
        var store = new Engine.Storage.MemoryKeyValueStore();
        using (var first = MenuFixture.Launch(store: store))
        {
            first.StepFrames(2);
            Assert.True(first.Shown(Dialog));
            first.ClickButton(Dialog + "/Panel/NOButton");
            first.AssertLogged("PrivacyPolicy_Press_No");
            Assert.False(first.Shown(Dialog));
            // The two steps enclose the wait: still on the splash at 7.5 seconds, in the menu at
            // 8.2.
            first.AdvanceSeconds(7.5f);
            Assert.Equal("Startup", first.ActiveScene());
            first.AdvanceSeconds(0.7f);
            Assert.Equal("MainMenu", first.ActiveScene());
            // The stored 1 follows the No button here, so it records that the question was
            // answered, not which answer was given.
            Assert.Equal(1, store.GetInt(Constants.UserConsent));
        }
        using var second = MenuFixture.Launch(store: store);
        second.StepFrames(2);
        Assert.False(second.Shown(Dialog));
        Assert.True(second.Shown("SplashCanvas/Splash"));
        // With the answer stored the wait needs no click and runs from the launch, so it is
        // enclosed more tightly, at 7.9 and 8.1 seconds.
        second.AdvanceSeconds(7.9f);
        Assert.Equal("Startup", second.ActiveScene());
        second.AdvanceSeconds(0.2f);
        Assert.Equal("MainMenu", second.ActiveScene());
    }

    [Fact]
    public void The_privacy_page_opens_without_closing_the_dialog_or_answering_it()
    {
        using var s = MenuFixture.Launch();
        s.StepFrames(2);
        s.ClickButton(Dialog + "/Panel/PrivacyLinkButton");
        Assert.Equal("https://traildrive.example/privacy", Assert.Single(s.Opened.Addresses).AbsoluteUri);
        Assert.True(s.Shown(Dialog));
        Assert.False(s.Store.HasKey(Constants.UserConsent));
        // Longer than the 8 second wait, so it proves that the countdown does not begin until the
        // question is answered.
        s.AdvanceSeconds(10f);
        Assert.Equal("Startup", s.ActiveScene());
    }

    [Fact]
    public void Asked_again_from_the_menu_yes_reloads_the_menu_at_once_and_no_waits_8_s()
    {
        using var s = MenuFixture.Menu();
        s.ClickButton(MenuFixture.Screens + "MainMenu/Bottom/PrivacyButton");
        s.ClickButton(MenuFixture.Dialogs + "SurePanel/Panel/YESButton");
        Assert.True(s.Shown(MenuFixture.Dialogs + "PrivacyPolicy"));
        // The menu has been loaded before this point, so later checks compare with this count and
        // not with a fixed number.
        var loads = s.CountLogged("Scene loaded: MainMenu");
        s.ClickButton(MenuFixture.Dialogs + "PrivacyPolicy/Panel/YESButton");
        s.StepFrames(2);
        Assert.Equal(loads + 1, s.CountLogged("Scene loaded: MainMenu"));

        s.ClickButton(MenuFixture.Screens + "MainMenu/Bottom/PrivacyButton");
        s.ClickButton(MenuFixture.Dialogs + "SurePanel/Panel/YESButton");
        s.ClickButton(MenuFixture.Dialogs + "PrivacyPolicy/Panel/NOButton");
        s.AdvanceSeconds(7.5f);
        // After No the menu must not have loaded again at 7.5 seconds. On failure the end of the
        // log is printed to show what happened.
        Assert.True(loads + 1 == s.CountLogged("Scene loaded: MainMenu"), s.Tail(40));
        s.AdvanceSeconds(0.7f);
        Assert.Equal(loads + 2, s.CountLogged("Scene loaded: MainMenu"));
        Assert.Equal(1, s.Store.GetInt(Constants.UserConsent));
    }

    [Fact]
    public void A_start_option_skips_the_splash_and_plays_that_run()
    {
        using var s = TestKit.TestSession.Create(rt => Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Start = (3, 2, 1) }),
            contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        Assert.True(s.RunUntil(() => s.ActiveScene() == "Loading", 2f));
        // The start option's three numbers are mode, level and vehicle in that order; different
        // values make a swap visible.
        Assert.Equal((3, 2, 1), (s.Store.GetInt(Constants.lastselectedMode), s.Store.GetInt(Constants.lastselectedLevel), s.Store.GetInt(Constants.LastSelectedVehicle)));
        Assert.Null(Engine.Core.SceneObject.FindByPath("SplashCanvas"));
    }

    [Fact]
    public void After_a_first_launch_is_answered_the_main_menu_opens_the_daily_reward_by_itself()
    {
        using var s = MenuFixture.Launch(dailyRewardDue: true);
        s.StepFrames(2);
        s.ClickButton(Dialog + "/Panel/YESButton");
        // The limit of 9 seconds leaves one to spare over the wait that follows the answer.
        Assert.True(s.RunUntil(() => s.ActiveScene() == "MainMenu", 9f));
        // The panel opens by itself once the menu runs, so it needs frames and no click.
        s.StepFrames(2);
        Assert.True(s.Shown(MenuFixture.Dialogs + "DailyReward"));
        Assert.True(s.Shown(MenuFixture.Dialogs + "DailyReward/Panel/ClaimButton"));
        Assert.Equal("Day 1", s.TextAt(MenuFixture.Dialogs + "DailyReward/Panel/Day"));
    }
}
