/*
 * Checks that pausing, loading and the intro flight keep out of one another's way in the open
 * world. Two tests begin in an OpenWorldFixture, whose world is ready to use. The other two launch
 * the game themselves, because they need the short time in which the LoadingScreen object still
 * exists over a world that has already loaded. That screen is separate from
 * HUDCanvas/Loadingpanel, the overlay a restart puts up.
 */
using Game.openworld;
using TestKit;

namespace Game.Tests.openworld;

public class PauseDuringLoadTests
{
    [Fact]
    public void The_pause_button_during_a_restart_neither_opens_the_panel_nor_holds_the_load()
    {
        using var f = new OpenWorldFixture();
        // Kept so that the last wait can tell the restarted manager from this one; a plain null
        // check could be met at once by the old instance.
        var before = f.World;
        f.Session.ClickButton("HUDCanvas/FootHud/PauseButton");
        f.Session.ClickButton("HUDCanvas/PausePanel/Panel/RestartButton");
        Assert.True(f.Session.Find("HUDCanvas/Loadingpanel").ActiveSelf);
        // The loading overlay covers the foot HUD; the pause key still asks.
        Assert.Throws<Xunit.Sdk.XunitException>(() => f.Session.ClickButton("HUDCanvas/FootHud/PauseButton"));
        Game.hud.HUDListner.Instance.OnPress_Pause();

        Assert.False(f.Session.Find("HUDCanvas/PausePanel").ActiveSelf);
        // Restart was pressed from an open pause panel, so a scale of 1 shows both that the
        // restart left the clock running and that the second pause did not stop it.
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
        Assert.True(f.Session.RunUntil(() => OpenWorldGameManager.instance is { } w && w != before, 5f), "the restart never loaded: " + f.Session.Tail());
    }

    [Fact]
    public void A_pause_while_the_loading_screen_fades_out_over_the_world_is_refused()
    {
        using var s = TestSession.Create(rt => Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Start = (2, 0, 0) }),
            contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        // The wait ends as soon as both singletons exist. Stepping further here could let the
        // loading screen go, and the pause would then no longer meet the case under test.
        Assert.True(s.RunUntil(() => OpenWorldGameManager.instance is not null && Game.hud.HUDListner.Instance is not null, 20f), s.Tail());
        Assert.NotNull(Engine.Core.SceneObject.FindByPath("LoadingScreen"));

        Game.hud.HUDListner.Instance.OnPress_Pause(); // the pause key or pad Start at that moment

        Assert.False(s.Find("HUDCanvas/PausePanel").ActiveSelf);
        Assert.True(s.RunUntil(() => Engine.Core.SceneObject.FindByPath("LoadingScreen") is null, 5f), "the loading screen stayed over the world");
    }

    [Fact]
    public void The_open_worlds_own_layers_draw_under_the_pause_panel_and_the_loading_overlay()
    {
        using var f = new OpenWorldFixture();
        var hud = Game.hud.HUDListner.Instance;
        f.World.BusEnter!.SetActive(true);
        hud.MobileEnable();
        hud.PausePanel!.SetActive(true);
        hud.Loadingpanel!.SetActive(true);
        f.Session.StepFrames(1);
        var nodes = Engine.UI.UiSystem.Of(f.Session.Runtime).Layout();
        // The place in the layout list serves as draw order, a later node covering an earlier one;
        // an object that is not laid out gives -1.
        int Drawn(Engine.Core.SceneObject o) => nodes.FindIndex(n => n.Object == o);
        var pause = Drawn(hud.PausePanel);
        var loading = Drawn(hud.Loadingpanel);
        foreach (var own in new[] { f.World.BusEnter, hud.MobilePhone!, f.Session.Find("HUDCanvas/FootHud/WalkStick"), hud.ModeChangePanel! })
        {
            Assert.True(Drawn(own) < pause || Drawn(own) < 0, $"{own.Path} draws over the pause panel");
            Assert.True(Drawn(own) < loading, $"{own.Path} draws over the loading overlay");
        }
        Assert.True(pause < loading);
    }

    [Fact]
    public void The_intro_flight_waits_at_its_start_while_the_loading_screen_fades_out()
    {
        using var s = TestSession.Create(rt => Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Start = (2, 0, 0) }),
            contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        Assert.True(s.RunUntil(() => Engine.Core.SceneObject.FindFirstOfType<IntroFlight>() is { IsPlaying: true }, 20f), s.Tail());
        var intro = Engine.Core.SceneObject.FindFirstOfType<IntroFlight>()!;
        var start = intro.Transform.Position;
        Assert.NotNull(Engine.Core.SceneObject.FindByPath("LoadingScreen"));
        // IsPlaying is already true, so an unchanged position after ten frames means the flight is
        // waiting, not that it has yet to begin.
        s.StepFrames(10);
        Assert.Equal(start, intro.Transform.Position);
        Assert.True(s.RunUntil(() => Engine.Core.SceneObject.FindByPath("LoadingScreen") is null, 5f), "the loading screen stayed");
        s.StepFrames(30);
        Assert.NotEqual(start, intro.Transform.Position);
    }
}
