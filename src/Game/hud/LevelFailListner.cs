using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using Game.audio;
using Game.core;
using Game.model;
using Game.run;

namespace Game.hud;

/// <summary>
/// The level fail panel: counts a consolation of <see cref="earnedBonus"/> coins up on screen and
/// pays it when the count-up completes (a button pressed before that hides the panel, stops the
/// count-up and pays nothing), and offers Home, Restart and Skip Level.
/// </summary>
public sealed class LevelFailListner : Component
{
    public UiText? cashearnedTxt;
    public UiButton? RestartButton;
    [RuntimeState] public int curearnedBonus;
    public int earnedBonus = RunRules.Consolation;
    public int coinIncVal = 5;

    /// <summary>True once the consolation has been paid.</summary>
    [RuntimeState] public bool CountUpDone;

    public override void OnEnabled()
    {
        RunPanels.ShowInterstitialIfOnline(Runtime);
        GameplayController.Instance.HUD_Status(false);
    }

    public override void OnDisabled() => GameplayController.Instance.HUD_Status(true);

    public override void OnStart()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.levelFail);
        var selection = Profile.Of(Runtime).Selection;
        Constants.Analytic_EventLevel_Fail(Constants.GetCurGameModeName(selection.Mode), selection.Level);
        if (RestartButton is not null) FocusNavigator.Of(Runtime).Focus(RestartButton.SceneObject);
        StartRoutine(CountUp());
    }

    private IEnumerator CountUp()
    {
        yield return Wait.Seconds(1f);
        var sounds = SoundsManager.Instance;
        while (curearnedBonus <= earnedBonus - coinIncVal)
        {
            curearnedBonus += coinIncVal;
            if (cashearnedTxt is not null) cashearnedTxt.Text = curearnedBonus.ToString(CultureInfo.InvariantCulture);
            sounds.PlaySound(sounds.CoinscollectSound);
            yield return Wait.Seconds(0.012345f);
        }
        Profile.Of(Runtime).Wallet.Pay(earnedBonus, "level_failed");
        CountUpDone = true;
    }

    public void OnPress_Home()
    {
        RunPanels.Click();
        RunPanels.DesignEvent(Runtime, "_LevelFail_Home_Pressed");
        RunPanels.GoHome(Runtime);
        SceneObject.SetActive(false);
    }

    public void OnPress_Restart()
    {
        RunPanels.Click();
        RunPanels.DesignEvent(Runtime, "_LevelFail_Restart_Pressed");
        RunPanels.LoadModeScene();
        SceneObject.SetActive(false);
    }

    /// <summary>Kept for scene data that binds it; the skip is <see cref="skiplevel"/>.</summary>
    public void OnPress_skipLevel() { }

    /// <summary>
    /// On to the next level; a failed frontier level counts as passed. When the mode's last level
    /// is already unlocked, on to the first later mode that has levels, at the same level index;
    /// in the last mode the same level is played again. Every stored value stays a real mode and a
    /// level of it.
    /// </summary>
    public void skiplevel()
    {
        var profile = Profile.Of(Runtime);
        var selection = profile.Selection;
        var (mode, level) = (selection.Mode, selection.Level);
        var frontier = profile.Progress.Frontier(mode);
        var skip = RunRules.SkipLevel(mode, level, frontier, profile.ModeTable.LevelCountOf, NextLevelMode(profile.ModeTable, mode));
        if (skip.Frontier != frontier) profile.Progress.SetFrontier(mode, skip.Frontier);
        if (skip.Level != level) selection.Level = skip.Level;
        if (skip.Mode != mode) selection.Mode = skip.Mode;

        RunPanels.Click();
        RunPanels.DesignEvent(Runtime, "_LevelFail_Restart_Pressed");
        RunPanels.LoadModeScene();
        SceneObject.SetActive(false);
    }

    /// <summary>The mode after <paramref name="mode"/> that has levels to play (the open world has none), or null after the last.</summary>
    public static int? NextLevelMode(ModeTable modes, int mode)
    {
        if (modes.At(mode) is null) return null;
        for (var m = mode + 1; m < modes.Count; m++)
            if (!modes.IsOpenWorld(m) && modes.LevelCountOf(m) > 0) return m;
        return null;
    }
}
