/*
 * Drives a live session through pausing, resuming, restarting and going home, and reads the
 * clock's time scale to tell a frozen game from a running one. The constructor brings a test to a
 * started engine: it waits for the objective panel, then presses its OK button and the start
 * button, in that order. Tests that begin from an open panel go through OpenPause, and Dispose
 * ends the session.
 */
using Engine.Input;
using Engine.Resources;
using Game.core;
using Game.hud;
using Game.platform;
using TestKit;

namespace Game.Tests.hud;

/// <summary>The pause panel over a real run of career level 0, driven by the player's buttons and keys.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly TestSession _s = TestSession.Create(
        rt => GameSetup.Install(rt, new GameLaunch { Start = (0, 0, 0) }),
        contentDirectory: ResourceStore.LocateContentRoot());

    public PauseTests()
    {
        // The wait also needs the loading screen object to be gone, so the clicks below do not
        // come while the scene is still loading.
        Assert.True(_s.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && Engine.Core.SceneObject.FindByPath("LoadingScreen") is null, 15f));
        _s.ClickButton("HUDCanvas/Objective/OkButton");
        _s.ClickButton("HUDCanvas/StartEngine");
        _s.StepFrames(2);
    }

    public void Dispose() => _s.Dispose();

    private HUDListner Hud => HUDListner.Instance;

    private void OpenPause()
    {
        _s.ClickButton(Hud.pauseBtn!.SceneObject.Path);
        _s.StepFrames(1);
        Assert.True(Hud.PausePanel!.ActiveInHierarchy);
        Assert.Equal(0f, _s.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Pausing_freezes_the_run_and_resume_thaws_it()
    {
        OpenPause();
        _s.AssertLogged("Career_Mode_0Pause_sPress");
        // At scale 0 no game time may pass at all, so the two readings are compared for exact
        // equality.
        var frozenAt = _s.Runtime.Clock.Time;
        _s.AdvanceSeconds(1f);
        Assert.Equal(frozenAt, _s.Runtime.Clock.Time);

        _s.ClickButton(Hud.PausePanel!.Path + "/Panel/ResumeButton");
        Assert.False(Hud.PausePanel.ActiveSelf);
        Assert.Equal(1f, _s.Runtime.Clock.TimeScale);
        _s.AssertLogged("Career_Mode_0_Pause_resume");
    }

    [Fact]
    public void The_pause_key_opens_the_panel_and_closes_it_again()
    {
        foreach (var expectOpen in new[] { true, false })
        {
            _s.HoldKey(Key.Escape);
            _s.StepFrames(1);
            // The release lets the second pass count as a new press of the same key.
            _s.ReleaseKey(Key.Escape);
            _s.StepFrames(1);
            Assert.Equal(expectOpen, Hud.PausePanel!.ActiveSelf);
            Assert.Equal(expectOpen ? 0f : 1f, _s.Runtime.Clock.TimeScale);
        }
    }

    [Theory]
    [InlineData("RestartButton", "GamePlay", false)]
    [InlineData("HomeButton", "MainMenu", true)]
    public void Restart_and_home_load_their_scene_two_seconds_later_behind_the_loading_overlay(string button, string scene, bool backToModes)
    {
        OpenPause();
        _s.ClickButton(Hud.PausePanel!.Path + "/Panel/" + button);
        Assert.Equal(1f, _s.Runtime.Clock.TimeScale);
        Assert.True(Hud.Loadingpanel!.ActiveSelf);
        Assert.Equal(backToModes, Constants.isGameplayBack);
        _s.AdvanceSeconds(1.9f);
        Assert.True(Hud.Loadingpanel.ActiveSelf); // still the run's scene
        // A restart loads a scene of the same name, so there the name proves nothing and the
        // vanished overlay shows the load is over. A scene without the overlay counts as hidden.
        Assert.True(_s.RunUntil(() => _s.Runtime.Scenes.ActiveScene.Name == scene && !(Hud.Loadingpanel?.ActiveSelf ?? false), 3f));
    }
}
