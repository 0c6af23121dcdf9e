using System.Globalization;
using Engine.Core;
using Game.ads;
using Game.audio;
using Game.core;
using Game.model;
using Game.platform;

namespace Game.hud;

/// <summary>
/// What the result panels of a run share: the click, the design event named after the stored mode
/// and level, the interstitial asked for when online, and the ways out (Home, the current mode's
/// scene) behind the loading overlay after <see cref="LoadDelay"/> seconds.
/// </summary>
public static class RunPanels
{
    /// <summary>Seconds the loading overlay shows before the next scene loads.</summary>
    public const float LoadDelay = 2f;

    public static void Click()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
    }

    /// <summary>The run's name in design events: the selected mode's name, "_", the selected level, as stored now.</summary>
    public static string RunName(Profile profile) =>
        Constants.GetCurGameModeName(profile.Selection.Mode) + "_" + profile.Selection.Level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Mode name + "_" + level + suffix, from the selection as it is stored now.</summary>
    public static void DesignEvent(GameRuntime runtime, string suffix) => Constants.Analytic_EventDesign(RunName(Profile.Of(runtime)) + suffix);

    /// <summary>An interstitial when there is an ad manager and the device is online.</summary>
    public static void ShowInterstitialIfOnline(GameRuntime runtime)
    {
        if (AdsManager.instance is { } ads && GameServices.IsOnline(runtime)) ads.ShowInterstitial();
    }

    /// <summary>
    /// Home from a result panel: back to the open world when the run came from there (with an
    /// interstitial when online, unless <paramref name="interstitial"/> is false: leaving a watched
    /// replay shows no ad), else to the menu, which then opens on the mode screen.
    /// </summary>
    public static void GoHome(GameRuntime runtime, bool interstitial = true)
    {
        HUDListner.Instance.Loadingpanel?.SetActive(true);
        string target;
        if (Profile.Of(runtime).Selection.FromOpenWorld)
        {
            if (interstitial) ShowInterstitialIfOnline(runtime);
            runtime.App.ListenerVolume = 1f;
            runtime.Clock.TimeScale = 1f;
            target = Constants.scenename_Mode3;
        }
        else
        {
            runtime.Clock.TimeScale = 1f;
            Constants.isGameplayBack = true;
            SoundsManager.Instance.PlayMusic_Menu();
            target = Constants.scene_Menu;
        }
        GameManager.Instance.Load_Scene(target, LoadDelay);
    }

    /// <summary>The play scene of the stored mode, after the delay, behind the loading overlay.</summary>
    public static void LoadModeScene()
    {
        HUDListner.Instance.Loadingpanel?.SetActive(true);
        GameManager.Instance.Load_Scene(GameManager.Instance.Get_CurrentModeScenename(), LoadDelay);
    }
}
