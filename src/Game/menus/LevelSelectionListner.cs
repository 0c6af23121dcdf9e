using System.Globalization;
using Engine.Animation;
using Engine.App;
using Engine.Core;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.hud;
using Game.model;
using Game.run;

namespace Game.menus;

/// <summary>
/// The level screen: the selected mode's levels as buttons under <see cref="content"/> (child i is
/// level i). Levels up to the mode's highest unlocked one are open, that one highlighted, the rest
/// locked; an open level shows its best time. Choosing a level stores it and steps on; a watched rewarded video opens one more level.
/// </summary>
public sealed class LevelSelectionListner : Component
{
    public const string LockedMessage = "This Level is currently locked.Please Play before Previous Level";
    public const string LockedHeader = "LEVEL LOCKED";

    public AdsManager? mediation;
    public Transform? content;
    public UiText? coinsTxt;
    public UiText? daimondTxt;
    /// <summary>The heading naming the mode shown.</summary>
    public UiText? modeTitle;

    [RuntimeState] private Profile? _profile;
    private Profile Profile => _profile ??= Profile.Of(Runtime);

    public override void OnEnabled() => RefreshView();

    public override void OnStart() => mediation = MenuAds.Find(Runtime);

    public void RefreshView()
    {
        InitLevelButtonsState();
        UpdateTxts();
    }

    public void InitLevelButtonsState()
    {
        if (content is null) return;
        foreach (var child in content.Children) child.SceneObject.SetActive(false);
        var mode = Profile.Selection.Mode;
        var frontier = Profile.Progress.Frontier(mode);
        var total = Profile.ModeTable.LevelCountOf(mode);
        if (modeTitle is not null) modeTitle.Text = (Profile.SelectedMode ?? Profile.ModeTable.Rows[0]).Title;
        for (var i = 0; i < total && i < content.ChildCount; i++)
        {
            var button = content.GetChild(i).SceneObject;
            button.SetActive(true);
            var listener = button.GetComponent<LevelButtonListner>();
            if (listener is null) continue;
            listener.Set_LevleNameTxt(i + 1);
            listener.Lock_Status(true);
            if (i == frontier)
            {
                listener.Lock_Status(false);
                listener.Hover_status(true);
                // Keyboard and pad start on the newest open level.
                if (GetComponent<NavigationScope>() is { } scope && listener.button is { } face) scope.FirstFocus = face;
            }
            else if (i > frontier)
            {
                listener.Hover_status(false);
            }
            else
            {
                listener.Lock_Status(false);
                listener.Hover_status(false);
            }
            listener.SetLockHint(LockHint(i, frontier));
            var best = i <= frontier ? BestTimes.BestOfAnyVehicle(Runtime.Store, mode, i) : null;
            listener.SetBestTime(best, best is { } steps && MedalTimes.For(Runtime, mode, i) is { } medals ? medals.Of(steps) : Medal.None);
        }
    }

    public void UpdateTxts() => MenuHelpers.ShowBalances(Profile.Wallet, coinsTxt, daimondTxt);

    public void OnPress_LevelButton(SceneObject _buttonObj)
    {
        if (content is null) return;
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).SceneObject != _buttonObj) continue;
            Profile.Selection.Level = i;
            Loadscene();
            return;
        }
    }

    public void Loadscene()
    {
        var ui = UIManager.Instance;
        ui.ShowNextUI();
        ui.UIDummy_Loading?.SetActive(false);
    }

    public void Levellock() => MenuMessages.Show(LockedMessage, LockedHeader, autoClose: false);

    public void UnlockNextLevel_WatchVideo()
    {
        if (mediation is not null && Runtime.App.InternetReachability != Reachability.NotReachable)
            mediation.ShowRewardedVideo(RewardUnlocKlevel);
    }

    /// <summary>A watched video opens the next level, when the last chosen level is the frontier and the mode has one more.</summary>
    public void RewardUnlocKlevel()
    {
        var mode = Profile.Selection.Mode;
        var frontier = Profile.Progress.Frontier(mode);
        if (Profile.Selection.Level >= frontier) Profile.Progress.Unlock(mode, frontier + 1);
        RefreshView();
    }

    public void OnPress_Play()
    {
        UiSounds.ButtonPress();
        Runtime.Scenes.Load(Game.platform.GameSetup.LoadingSceneIndex);
        SHOWInterstitialIAD();
    }

    public void SHOWInterstitialIAD() => mediation?.ShowInterstitial();

    public void OnPress_Back()
    {
        UiSounds.ButtonPress();
        UIManager.Instance.ShowPrevUI();
    }

    public void OnPress_Shop() => UiSounds.GameClick();

    public void loadAds() { }

    /// <summary>What opens level <paramref name="level"/> (0-based): finishing the one before; the next one also opens for a video.</summary>
    public static string LockHint(int level, int frontier)
    {
        if (level <= frontier) return "";
        var hint = "Finish level " + level.ToString(CultureInfo.InvariantCulture);
        return level == frontier + 1 ? hint + "\nor watch a video" : hint;
    }
}

/// <summary>One level button: forwards its presses to the level screen above it.</summary>
public sealed class LevelButtonListner : Component
{
    public UiText? levelNoTxt;
    public SceneObject? Hover;
    public SceneObject? watchVideoUnlockBtn;
    public SceneObject? lockObj;
    /// <summary>The button that chooses the level; it takes no press while the level is locked.</summary>
    public UiButton? button;
    /// <summary>The line on the lock saying what opens the level.</summary>
    public UiText? lockHint;
    /// <summary>The best time line at the foot of the card.</summary>
    public UiText? bestTxt;
    /// <summary>The medal before the best time, coloured by the medal that time earned.</summary>
    public UiImage? medalIcon;
    /// <summary>The "LEVEL" caption over the number.</summary>
    public UiText? captionTxt;
    /// <summary>The lock's title: it names the level, whose own number hides under the lock.</summary>
    public UiText? lockTitle;
    [RuntimeState] private string _number = "";

    public void OnPress_LevelButton(SceneObject _buttonTransform)
    {
        UiSounds.ButtonPress();
        GetComponentInParent<LevelSelectionListner>()?.OnPress_LevelButton(_buttonTransform);
    }

    public void OnPress_LevelLockButton(SceneObject _buttonTransform)
    {
        UiSounds.ButtonPress();
        GetComponentInParent<LevelSelectionListner>()?.Levellock();
    }

    public void OnPress_watchVideoUnlockLevel()
    {
        UiSounds.ButtonPress();
        GetComponentInParent<LevelSelectionListner>()?.UnlockNextLevel_WatchVideo();
    }

    public void Set_LevleNameTxt(int _val)
    {
        _number = _val.ToString(CultureInfo.InvariantCulture);
        if (levelNoTxt is not null) levelNoTxt.Text = _number;
        if (lockTitle is not null) lockTitle.Text = "LOCKED · " + _number;
    }

    public void Hover_status(bool _val)
    {
        Hover?.SetActive(_val);
        if (GetComponent<Animator>() is { } animation) animation.Enabled = _val;
    }

    public void Lock_Status(bool _val)
    {
        lockObj?.SetActive(_val);
        if (button is not null) button.Interactable = !_val;
        // Nothing of the card's face shows faded through the lock.
        levelNoTxt?.SceneObject.SetActive(!_val);
        captionTxt?.SceneObject.SetActive(!_val);
    }

    public void WatchVideoUnlock_Status(bool _val) => watchVideoUnlockBtn?.SetActive(_val);

    /// <summary>The level's fastest finish with any vehicle under its number, beside a medal in the colour it earned; nothing before a first finish.</summary>
    public void SetBestTime(int? steps, Medal medal = Medal.None)
    {
        if (bestTxt is not null) bestTxt.Text = steps is { } s ? "BEST " + BestTimes.Format(s) : "";
        if (medalIcon is null) return;
        medalIcon.SceneObject.SetActive(steps is not null);
        medalIcon.Color = RunTimeReadout.ColourOf(medal);
    }

    public void SetLockHint(string hint)
    {
        if (lockHint is not null) lockHint.Text = hint;
    }
}
