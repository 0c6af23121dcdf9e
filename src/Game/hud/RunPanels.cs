using System.Globalization;
using Engine.Core;
using Game.ads;
using Game.audio;
using Game.core;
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

    /// <summary>Mode name + "_" + level + suffix, from the keys as they are stored now.</summary>
    public static void DesignEvent(string suffix) =>
        Constants.Analytic_EventDesign(Constants.GetCurGameModeName(Constants.Getprefs(Constants.lastselectedMode)) + "_"
            + Constants.Getprefs(Constants.lastselectedLevel).ToString(CultureInfo.InvariantCulture) + suffix);

    /// <summary>An interstitial when there is an ad manager and the device is online.</summary>
    public static void ShowInterstitialIfOnline(GameRuntime runtime)
    {
        if (AdsManager.instance is { } ads && GameServices.IsOnline(runtime)) ads.ShowInterstitial();
    }

    /// <summary>Levels in mode <paramref name="mode"/>; a mode outside the table has the usual ten.</summary>
    public static int LevelsOf(int mode) =>
        mode >= 0 && mode < Constants.TotallevelofMode.Length ? Constants.TotallevelofMode[mode] : 10;

    public static int Frontier(int mode) => Constants.Getprefs(Constants.lastUnlockedLevel + mode.ToString(CultureInfo.InvariantCulture));

    public static void SetFrontier(int mode, int level) =>
        Constants.SetPref(Constants.lastUnlockedLevel + mode.ToString(CultureInfo.InvariantCulture), level);

    /// <summary>
    /// Home from a result panel: back to the open world when the run came from there (with an
    /// interstitial when online, unless <paramref name="interstitial"/> is false: leaving a watched
    /// replay shows no ad), else to the menu, which then opens on the mode screen.
    /// </summary>
    public static void GoHome(GameRuntime runtime, bool interstitial = true)
    {
        HUDListner.Instance.Loadingpanel?.SetActive(true);
        string target;
        if (Constants.Getprefs(Constants.IsFreeMode) == 1)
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
