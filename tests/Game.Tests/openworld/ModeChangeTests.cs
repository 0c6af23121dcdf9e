/*
 * Checks when the HUD offers a change of mode and what accepting, denying or covering that offer
 * does. OfferYard builds a small scene with a HUD and two panels, and registers bare scenes for
 * modes 0 and 1, so a load can be seen by the active scene's name. The tests let session time pass
 * or open an offer directly, answer it, and read back the stored keys. A frame has to be stepped
 * after accepting before the loaded scene is checked.
 */
using Engine.Core;
using Engine.Scenes;
using Game.core;
using Game.hud;
using TestKit;

namespace Game.Tests.openworld;

/// <summary>A HUD with just the mode-change panel and the loading overlay, in a scene started as the open world, and stand-ins for the play scenes it loads.</summary>
public sealed class OfferYard : IDisposable
{
    public OfferYard(int storedMode = 2)
    {
        Session = TestSession.Create(rt =>
        {
            rt.Scenes.Register("Yard", Build);
            rt.Scenes.Register(Constants.scenename_Mode1, _ => SceneObject.Create("GamePlayRoot"));
            rt.Scenes.Register(Constants.scenename_Mode2, _ => SceneObject.Create("ChallengeRoot"));
        });
        // Launch state and isWeatherChange are static and outlive a session, so they are reset
        // before the scene loads; otherwise one test could colour the next.
        Constants.ResetLaunchState();
        HUDListner.isWeatherChange = false;
        // Has to be stored before the scene loads. Mode 2 is the open world, where offers come;
        // with 0 none comes.
        Session.Store.SetInt(Constants.lastselectedMode, storedMode);
        Session.Runtime.Scenes.Load("Yard");
        Session.StepFrames(2);
    }

    private static void Build(Scene scene)
    {
        var hud = SceneObject.Create("HUD").AddComponent<HUDListner>();
        hud.ModeChangePanel = SceneObject.Create("ModeChangePanel", hud.Transform);
        hud.ModeChangePanel.SetActive(false);
        hud.Loadingpanel = SceneObject.Create("Loadingpanel", hud.Transform);
        hud.Loadingpanel.SetActive(false);
        hud.randomImages.AddRange(new[] { "a", "b" });
    }

    public TestSession Session { get; }
    public HUDListner Hud => HUDListner.Instance;
    public bool OfferShown => Hud.ModeChangePanel!.ActiveSelf;
    public string LoadedScene => Session.Runtime.Scenes.ActiveScene.Name;
    public int Stored(string key) => Session.Store.GetInt(key);

    public void Dispose() => Session.Dispose();
}

public sealed class ModeChangeTests
{
    [Fact]
    public void Offers_come_180_s_in_close_themselves_after_7_s_and_return_70_s_later()
    {
        using var y = new OfferYard();
        // The checks stand half a second either side of each limit. The offer is hidden at 179.5 s
        // and shown at 180.5 s, still open at 186.5 s and closed at 187.5 s, hidden at 256.5 s and
        // back at 257.5 s, since 180 + 7 + 70 = 257.
        y.Session.AdvanceSeconds(179.5f);
        Assert.False(y.OfferShown);
        y.Session.AdvanceSeconds(1f);
        Assert.True(y.OfferShown);
        y.Session.AdvanceSeconds(6f);
        Assert.True(y.OfferShown);
        y.Session.AdvanceSeconds(1f);
        Assert.False(y.OfferShown);
        y.Session.AdvanceSeconds(69f);
        Assert.False(y.OfferShown);
        y.Session.AdvanceSeconds(1f);
        Assert.True(y.OfferShown);
    }

    [Fact]
    public void Outside_the_open_world_no_offer_comes()
    {
        using var y = new OfferYard(storedMode: 0);
        y.Session.AdvanceSeconds(200f);
        Assert.False(y.OfferShown);
    }

    [Fact]
    public void Accepting_a_fixed_target_with_weather_stores_it_as_a_run_from_the_open_world_and_loads_its_scene()
    {
        using var y = new OfferYard();
        // The first argument comes back as the mode and the last as the weather. Level and mission
        // are both 3, so this call does not tell those two apart.
        y.Hud.CustomModePanel(1, 3, 3, 2);
        Assert.True(y.OfferShown);
        y.Hud.On_Accept_ModeChange();
        y.Session.StepFrames(1);
        Assert.Equal(1, y.Stored(Constants.lastselectedMode));
        Assert.Equal(3, y.Stored(Constants.lastselectedLevel));
        Assert.Equal(3, y.Stored(Constants.currentMissionId));
        Assert.Equal(2, y.Stored(Constants.LastSelectedWeather));
        // The key is the mode key joined with a suffix, and it holds the number of levels, ten.
        Assert.Equal(10, y.Stored(Constants.lastselectedMode + Constants.TotalLevelofMode));
        Assert.Equal(1, y.Stored(Constants.IsFreeMode));
        Assert.Equal(1, y.Stored(Constants.IsFreeModeSelected));
        Assert.Equal(Constants.scenename_Mode2, y.LoadedScene);
    }

    [Fact]
    public void A_random_accept_picks_a_level_of_mode_0_or_1_and_marks_the_run_as_from_the_open_world()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 6; i++)
        {
            // Each pass gets a new yard, disposed at the end of the pass, because accepting leaves
            // the Yard scene. The pick is random, so the checks are ranges that hold for any pick.
            using var y = new OfferYard();
            y.Hud.ModePanel();
            y.Hud.On_Accept_ModeChange();
            y.Session.StepFrames(1);
            var mode = y.Stored(Constants.lastselectedMode);
            seen.Add(mode);
            Assert.InRange(mode, 0, 1);
            Assert.InRange(y.Stored(Constants.lastselectedLevel), 0, 9);
            Assert.Equal(1, y.Stored(Constants.IsFreeMode));
            // This key tells the two ways of accepting apart: 1 for a fixed target, 0 for a random
            // one.
            Assert.Equal(0, y.Stored(Constants.IsFreeModeSelected));
            Assert.Equal(mode == 1 ? Constants.scenename_Mode2 : Constants.scenename_Mode1, y.LoadedScene);
        }
    }

    [Fact]
    public void Denying_closes_the_offer_clears_the_weather_choice_and_a_mode_without_a_scene_loads_nothing()
    {
        using var y = new OfferYard();
        y.Hud.CustomModePanel(0, 1, 1, 1);
        y.Hud.On_Deny_ModeChange();
        Assert.False(y.OfferShown);
        Assert.False(HUDListner.isWeatherChange);
        Assert.False(y.Hud.isCustomModeTrigger);
        y.Session.AdvanceSeconds(8f);
        Assert.False(y.OfferShown); // the 7 s close was cancelled with the deny; the next offer is 70 s away

        // The choice is stored and the loading overlay comes up, but the active scene stays as it
        // was.
        y.Hud.SetGameMode(2, 4, 0);
        y.Session.StepFrames(1);
        Assert.Equal(2, y.Stored(Constants.lastselectedMode));
        Assert.True(y.Hud.Loadingpanel!.ActiveSelf);
        Assert.Equal("Yard", y.LoadedScene);
    }
}

public sealed class UnseenOfferTests
{
    [Theory]
    [InlineData("PausePanel")]
    [InlineData("Loadingpanel")]
    public void An_offer_due_under_a_covering_panel_waits_until_it_can_be_seen_and_only_a_shown_offer_is_logged(string cover)
    {
        using var y = new OfferYard();
        // The yard's HUD has a loading panel but no pause panel, so the latter is made here and
        // handed to the HUD.
        var panel = cover == "PausePanel" ? (y.Hud.PausePanel = SceneObject.Create("PausePanel", y.Hud.Transform)) : y.Hud.Loadingpanel!;
        panel.SetActive(true);
        // Ten seconds past the 180 s limit, so an offer is due and held back only by the panel.
        y.Session.AdvanceSeconds(190f);
        Assert.False(y.OfferShown);
        Assert.Equal(0, y.Session.CountLogged("Mode change offered"));
        // A trigger passed meanwhile offers nothing either.
        y.Hud.CustomModePanel(0, 3, 1);
        Assert.False(y.OfferShown);
        // The refused trigger must leave no mark behind, or the later timed offer could be taken
        // for a custom one.
        Assert.False(y.Hud.isCustomModeTrigger);

        panel.SetActive(false);
        // Just over one retry interval is enough for the waiting offer to appear. The count of one
        // then shows that the hidden attempts were not logged.
        y.Session.AdvanceSeconds(ModeChangeOffer.UnseenRetrySeconds + 0.1f);
        Assert.True(y.OfferShown);
        Assert.Equal(1, y.Session.CountLogged("Mode change offered"));
    }
}
