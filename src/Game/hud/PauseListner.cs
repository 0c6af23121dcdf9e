using System.Globalization;
using Engine.Core;
using Game.audio;
using Game.core;

namespace Game.hud;

/// <summary>
/// The pause panel: the game stands still (time scale 0) while it is shown; Resume, Restart and
/// Home leave it. Home goes back to the open world when the run was started there. Each opening
/// asks the ad manager for an interstitial while online.
/// </summary>
public sealed class PauseListner : Component
{
    /// <summary>Seconds the loading overlay shows before the next scene loads.</summary>
    public const float LoadDelay = 2f;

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
        HUDListner.Instance.Loadingpanel?.SetActive(true);
        GameManager.Instance.Load_Scene(GameManager.Instance.Get_CurrentModeScenename(), LoadDelay);
        SceneObject.SetActive(false);
        Runtime.App.ListenerVolume = 1f;
    }

    public void OnPress_Home()
    {
        Click("_PauseHome_Press");
        HUDListner.Instance.Loadingpanel?.SetActive(true);
        string target;
        if (Constants.Getprefs(Constants.IsFreeMode) == 1)
        {
            Runtime.App.ListenerVolume = 1f;
            Runtime.Clock.TimeScale = 1f;
            target = Constants.scenename_Mode3;
        }
        else
        {
            Runtime.Clock.TimeScale = 1f;
            Constants.isGameplayBack = true;
            SoundsManager.Instance.PlayMusic_Menu();
            target = Constants.scene_Menu;
        }
        GameManager.Instance.Load_Scene(target, LoadDelay);
        SceneObject.SetActive(false);
        Runtime.App.ListenerVolume = 1f;
    }

    public void HomeScene() => Runtime.Scenes.Load(Constants.scene_Menu);

    public void OpenWorldMode() => Runtime.Scenes.Load(Constants.scenename_Mode3);

    private static void Click(string suffix)
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
        Constants.Analytic_EventDesign(Constants.GetCurGameModeName(Constants.Getprefs(Constants.lastselectedMode)) + "_"
            + Constants.Getprefs(Constants.lastselectedLevel).ToString(CultureInfo.InvariantCulture) + suffix);
    }
}
