using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Randomness;
using Engine.Timing;
using Engine.UI;
using Game.audio;
using Game.core;
using Game.model;
using Game.run;

namespace Game.hud;

/// <summary>
/// The level complete panel: unlocks the next level of the mode, pays a random reward (stunt plus
/// level bonus) at once and counts it up on screen in steps of <see cref="coinIncVal"/>, then
/// offers Home, Next and Restart, and Watch Replay, which plays the run back and can return to this
/// panel with its results as they were (<see cref="ShowAgain"/>). A run entered from the open world goes back there.
/// Each read-out ends at the largest multiple of the step not above its amount, so the shown
/// total can be up to 38 below the coins paid.
/// </summary>
public sealed class LevelCompleteListner : Component
{
    public SceneObject? panel_2Buttons;
    public SceneObject? panel_3Buttons;
    public UiButton? NextButton;
    public UiButton? RestartButton;
    /// <summary>The Home buttons of the two rows: Esc / pad B presses the one on screen (Home asks nothing more).</summary>
    public UiButton? HomeWithNext;
    public UiButton? HomeWithoutNext;
    public UiButton? WatchReplayButton;
    public RunTimeReadout? Times;
    public UiText? StuntrewardTxt;
    public UiText? LevelrewardTxt;
    public UiText? totalTxt;
    [RuntimeState] public int stuntBonus;
    [RuntimeState] public int levelBonus;
    [RuntimeState] public int totalCoins;
    [RuntimeState] public int coinsReward;
    [RuntimeState] public int curstuntBonus;
    [RuntimeState] public int curlevelBonus;
    [RuntimeState] public int curtotalCoins;
    public int coinIncVal = 20;

    /// <summary>True once the count-up has shown its last value (the coins were paid before it began).</summary>
    [RuntimeState] public bool CountUpDone;

    /// <summary>Set when the panel shows a run's results again after watching it: nothing is unlocked, paid or counted twice.</summary>
    [RuntimeState] public CompleteResults? Restored;

    public override void OnEnabled()
    {
        GameplayController.Instance.HUD_Status(false);
        if (Restored is null) RunPanels.ShowInterstitialIfOnline(Runtime);
    }

    public override void OnStart()
    {
        if (Restored is { } results) ShowResults(results);
        else Complete();
        // The keyboard and pad start on the way on: Next when it shows, else Restart.
        var first = NextButton is { SceneObject.ActiveInHierarchy: true } ? NextButton : RestartButton;
        if (first is not null) FocusNavigator.Of(Runtime).Focus(first.SceneObject);
    }

    private Profile Profile => Profile.Of(Runtime);

    private void Complete()
    {
        var selection = Profile.Selection;
        Constants.Analytic_EventLevel_Complete(Constants.GetCurGameModeName(selection.Mode), selection.Level);
        UnlockNextLevel();
        HandleRewards();
        RewardPlayer();
    }

    /// <summary>What this panel shows now, to show it again after the run has been watched.</summary>
    public CompleteResults Results() =>
        Restored ?? new CompleteResults(stuntBonus, levelBonus, panel_3Buttons is { ActiveSelf: true }, Times?.Shown ?? ReplayRecorder.Current?.Finished);

    /// <summary>Opens the panel on results it showed before: the read-outs at their last values at once, the same rows.</summary>
    public void ShowAgain(CompleteResults results)
    {
        Restored = results;
        if (Times is not null) Times.Shown = results.Time;
        SceneObject.SetActive(true);
    }

    private void ShowResults(CompleteResults results)
    {
        stuntBonus = results.StuntBonus;
        levelBonus = results.LevelBonus;
        coinsReward = stuntBonus + levelBonus;
        curstuntBonus = RunRules.CountedTo(stuntBonus, coinIncVal);
        curlevelBonus = RunRules.CountedTo(levelBonus, coinIncVal);
        totalCoins = curstuntBonus + curlevelBonus;
        curtotalCoins = RunRules.CountedTo(totalCoins, coinIncVal);
        SetText(StuntrewardTxt, curstuntBonus);
        SetText(LevelrewardTxt, curlevelBonus);
        SetText(totalTxt, curtotalCoins);
        CountUpDone = true;
        ShowNextRow(results.WithNext);
    }

    /// <summary>
    /// Plays the run just finished back in the play scene, behind the loading screen, on a copy of
    /// the profile it started from; this panel's results are kept to come back to.
    /// </summary>
    public void OnPress_WatchReplay()
    {
        var watch = ReplayWatch.Of(Runtime);
        var replay = Restored is not null && watch is not null ? watch.Replay : ReplayRecorder.Current?.ToReplay();
        if (replay is null) return;
        RunPanels.Click();
        ReplayWatch.Request(Runtime, replay, Results());
        RunPanels.LoadModeScene();
        SceneObject.SetActive(false);
    }

    public override void OnDisabled()
    {
        GameplayController.Instance.HUD_Status(true);
        StopAllRoutines();
        Runtime.Clock.TimeScale = 1f;
    }

    /// <summary>Applies the completion rule (<see cref="RunRules.Complete"/>) to the stored mode, level and frontier and shows its row.</summary>
    public void UnlockNextLevel()
    {
        var profile = Profile;
        var mode = profile.Selection.Mode;
        var outcome = RunRules.Complete(profile.Selection.Level, profile.Progress.Frontier(mode), profile.ModeTable.LevelCountOf(mode));
        if (outcome.NewFrontier is { } frontier) profile.Progress.SetFrontier(mode, frontier);
        if (outcome.WithNext is { } withNext) ShowNextRow(withNext);
    }

    public void HandleRewards()
    {
        var draw = RunRules.DrawReward(RandomNumbers.Range);
        HandleRewards(draw.Stunt, draw.Level);
    }

    /// <summary>Sets the two bonuses, empties the read-outs and starts their count-up.</summary>
    public void HandleRewards(int stunt, int level)
    {
        stuntBonus = stunt;
        levelBonus = level;
        totalCoins = levelBonus + stuntBonus;
        SetText(StuntrewardTxt, "");
        SetText(LevelrewardTxt, "");
        SetText(totalTxt, "");
        coinsReward = totalCoins;
        curstuntBonus = curlevelBonus = curtotalCoins = 0;
        CountUpDone = false;
        StopAllRoutines();
        StartRoutine(CountUp());
    }

    /// <summary>Pays <see cref="coinsReward"/> into the balance, at once.</summary>
    public void RewardPlayer() => Profile.Wallet.Pay(coinsReward, "level_complete");

    private IEnumerator CountUp()
    {
        yield return Wait.Seconds(2.5f);
        var sounds = SoundsManager.Instance;
        while (curstuntBonus <= stuntBonus - coinIncVal)
        {
            curstuntBonus += coinIncVal;
            SetText(StuntrewardTxt, curstuntBonus);
            sounds.PlaySound(sounds.CoinscollectSound);
            yield return Wait.Seconds(0.012345f);
        }
        while (curlevelBonus <= levelBonus - coinIncVal)
        {
            curlevelBonus += coinIncVal;
            SetText(LevelrewardTxt, curlevelBonus);
            sounds.PlaySound(sounds.CoinscollectSound);
            yield return Wait.Seconds(0.01234f);
        }
        totalCoins = curstuntBonus + curlevelBonus;
        while (curtotalCoins <= totalCoins - coinIncVal)
        {
            curtotalCoins += coinIncVal;
            SetText(totalTxt, curtotalCoins);
            sounds.PlaySound(sounds.CoinscollectSound);
            yield return Wait.Seconds(0.0123f);
        }
        CountUpDone = true;
    }

    public void OnPress_Home()
    {
        RunPanels.Click();
        RunPanels.DesignEvent(Runtime, "_Cmplte_HomePress");
        RunPanels.GoHome(Runtime);
        SceneObject.SetActive(false);
    }

    public void OnPress_Next()
    {
        RunPanels.Click();
        var profile = Profile;
        if (profile.Selection.FromOpenWorld)
        {
            HUDListner.Instance.Loadingpanel?.SetActive(true);
            Runtime.App.ListenerVolume = 1f;
            Runtime.Clock.TimeScale = 1f;
            GameManager.Instance.Load_Scene(Constants.scenename_Mode3, RunPanels.LoadDelay);
        }
        else
        {
            RunPanels.DesignEvent(Runtime, "_LevelComplete_Next_Pressed");
            var selection = profile.Selection;
            var mode = selection.Mode;
            selection.Level = RunRules.NextLevel(selection.Level, profile.Progress.Frontier(mode), profile.ModeTable.LevelCountOf(mode));
            RunPanels.LoadModeScene();
        }
        SceneObject.SetActive(false);
    }

    public void OnPress_Restart()
    {
        RunPanels.Click();
        RunPanels.DesignEvent(Runtime, "_LevelComplete_Restart_Pressed");
        RunPanels.LoadModeScene();
        SceneObject.SetActive(false);
    }

    public void OnPress_2xVideoReward()
    {
        RunPanels.Click();
        RunPanels.DesignEvent(Runtime, "_video_2x_Pressed");
    }

    private void ShowNextRow(bool withNext)
    {
        panel_2Buttons?.SetActive(!withNext);
        panel_3Buttons?.SetActive(withNext);
        if (GetComponent<NavigationScope>() is { } screen) screen.Back = withNext ? HomeWithNext : HomeWithoutNext;
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    private static void SetText(UiText? text, int value) => SetText(text, value.ToString(CultureInfo.InvariantCulture));
}
