using Engine.Core;
using Game.core;

namespace Game.hud;

/// <summary>
/// The pause panel: the game stands still (time scale 0) while it is shown; Resume, Restart and
/// Home leave it. Home goes back to the open world when the run was started there (with an
/// interstitial while online), else to the menu. Each opening
/// asks the ad manager for an interstitial while online.
/// </summary>
public sealed class PauseListner : Component
{
    public Game.ads.AdsManager? mediation;

    public override void OnCreated() => mediation = SceneObject.FindFirstOfType<Game.ads.AdsManager>();

    public override void OnEnabled()
    {
        if (mediation is { IsAlive: true } && Game.platform.GameServices.IsOnline(Runtime)) mediation.ShowInterstitial();
        Runtime.Clock.TimeScale = 0f;
    }

    public override void OnDisabled() => Runtime.Clock.TimeScale = 1f;

    public void OnPress_Resume()
    {
        Click("_Pause_resume");
        SceneObject.SetActive(false);
        Runtime.App.ListenerVolume = 1f;
    }

    public void OnPress_Restart()
    {
        Click("_Pause_Restart");
        RunPanels.LoadModeScene();
        SceneObject.SetActive(false);
        Runtime.App.ListenerVolume = 1f;
    }

    public void OnPress_Home()
    {
        Click("_PauseHome_Press");
        RunPanels.GoHome(Runtime);
        SceneObject.SetActive(false);
        Runtime.App.ListenerVolume = 1f;
    }

    public void HomeScene() => Runtime.Scenes.Load(Constants.scene_Menu);

    public void OpenWorldMode() => Runtime.Scenes.Load(Constants.scenename_Mode3);

    private void Click(string suffix)
    {
        RunPanels.Click();
        RunPanels.DesignEvent(Runtime, suffix);
    }
}
