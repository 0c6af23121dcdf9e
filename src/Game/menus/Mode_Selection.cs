using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.core;
using Game.hud;
using Game.model;

namespace Game.menus;

/// <summary>
/// The mode screen: one card per game mode with its lock, highlight, level count and the videos
/// still needed. An unlocked mode is stored and leads on to the level screen (the open world,
/// mode 2, straight to loading its scene); a locked one answers with a message. Modes unlock by
/// progress in an earlier mode (<see cref="ModesUnlockstatus"/>, checked each time the screen
/// shows) and by watched rewarded videos counted towards the first locked mode (<see cref="Modesunlock"/>).
/// </summary>
public sealed class Mode_Selection : Component
{
    public const int OpenWorldMode = 2;
    public const string LockedMessage = "This mode Now Lock Please complete Levels of Previous Mode";
    public const string OpenWorldClosedMessage = "The open world is not ready yet. Choose another mode.";

    /// <summary>Congratulation per mode index 1 … 4.</summary>
    public static readonly string[] UnlockMessages =
    [
        "",
        "Congratulations your Second Mode Unlock Enjoy with This Fantasic Mode ",
        "Congratulations your Third Mode Unlock Enjoy with This Fantasic Mode ",
        "Congratulations your Fourth Mode Unlock Enjoy with This Fantasic Mode ",
        "Congratulations your Fifth Mode Unlock Enjoy with This Fantasic Mode ",
    ];

    public AdsManager? mediation;
    /// <summary>The authored first-run state; mode 0 is always unlocked.</summary>
    public bool[] ModesUnlocked = [true, false, false, false, false, false];
    public int[] NoofwatchvideoforUnlockvideo = [0, 2, 2, 3, 3, 4];
    public UiText? Coinstext;
    public UiText? daimondTxt;
    public SceneObject?[] Modebtn = [];
    public SceneObject?[] Hover = [];
    public SceneObject?[] locks = [];
    public SceneObject?[] WatchVideo = [];
    public UiText?[] VideosText = [];
    public UiText?[] ModesTotalLevel = [];
    /// <summary>Per mode: the line on its lock saying what opens it.</summary>
    public UiText?[] LockHints = [];
    /// <summary>Per mode: how many of its levels are open ("4/10 open").</summary>
    public UiText?[] LevelsOpen = [];

    [RuntimeState] private Profile? _profile;
    private Profile Profile => _profile ??= Profile.Of(Runtime);
    private Progress Progress => Profile.Progress;

    public override void OnEnabled()
    {
        if (Progress.HasModeUnlocks) ModesUnlocked = StoredUnlocks();
        else Progress.SetModesOpen(ModesUnlocked);
        Updatestats();
        ModesUnlockstatus();
    }

    public override void OnDisabled() => Progress.SetModesOpen(ModesUnlocked);

    public override void OnStart() => mediation = MenuAds.Find(Runtime);

    public void Selected_Mode(int index)
    {
        Profile.Selection.Mode = index;
        for (var i = 0; i < Modebtn.Length; i++) Entry(Hover, i)?.SetActive(false);
        Entry(Hover, index)?.SetActive(true);
        UiSounds.ButtonPress();
        if (mediation is not null) SHOWInterstitialIAD();
        if (Profile.ModeTable.IsOpenWorld(index))
        {
            // Until the open world is in the build, its loading screen would wait for a scene that never comes.
            if (Runtime.Scenes.Find(Profile.ModeTable.SceneOf(index)) is null) MenuMessages.Show(OpenWorldClosedMessage, "Message", autoClose: true);
            else UIManager.Instance.Gameplay_Loading?.SetActive(true);
        }
        else
        {
            Level_selection();
        }
        Constants.Analytic_EventDesign("Selected_Mode_" + Constants.GetCurGameModeName(Profile.Selection.Mode));
    }

    public void DisplayMsg(int Mode_)
    {
        if (Mode_ is >= 1 and <= 4) MenuMessages.Show(LockedMessage, "Message", autoClose: true);
        UiSounds.ButtonPress();
    }

    public void On_PressBack()
    {
        UiSounds.ButtonPress();
        UIManager.Instance.ShowPrevUI();
    }

    /// <summary>The progress rules, tried in order; at most one applies per call.</summary>
    public void ModesUnlockstatus()
    {
        ReloadUnlocks();
        var selected = Profile.Selection.Mode;
        var L = Progress.Frontier;
        bool Unset(int mode) => !Progress.Announced(mode);

        // The announced unlocks are those of mode index 1 … 4 ("Mode2Unlock" … "Mode5Unlock").
        if (selected == 0 && L(0) is >= 4 and <= 13 && Unset(1))
            ApplyRule([1], [1], 1);
        else if (selected == 1 && L(1) >= 4 && Unset(2))
            ApplyRule([2], [1, 2], 2);
        else if (selected == 1 && L(1) is >= 9 and <= 18 && Unset(3))
            ApplyRule([3], [3], 3);
        else if (selected == 3 && L(3) >= 4 && Unset(4))
            ApplyRule([1, 3, 4], [3, 4], 4);
        Updatestats();
    }

    private void ApplyRule(int[] modes, int[] announced, int messageMode)
    {
        foreach (var m in modes)
        {
            Entry(locks, m)?.SetActive(false);
            if (m < ModesUnlocked.Length) ModesUnlocked[m] = true;
        }
        Profile.Selection.Mode = Get_LastUnlockedMode();
        Progress.SetModesOpen(ModesUnlocked);
        foreach (var m in announced) Progress.MarkAnnounced(m);
        MenuMessages.Show(UnlockMessages[messageMode], "Congratulations", autoClose: true);
    }

    /// <summary>One watched rewarded video, counted towards the first locked mode.</summary>
    public void Modesunlock()
    {
        ReloadUnlocks();
        var watched = ++Progress.VideosWatched;
        var k = Get_LastlockedMode();
        var needed = k < NoofwatchvideoforUnlockvideo.Length ? NoofwatchvideoforUnlockvideo[k] : 0;
        if (Entry(VideosText, k) is { } label) label.Text = VideosLabel(needed - watched);
        if (watched < needed)
        {
            // The lock's hint counts the videos still needed too.
            Updatestats();
            return;
        }
        for (var a = 1; a <= 4; a++)
        {
            if (k != a || Progress.Announced(a)) continue;
            Progress.MarkAnnounced(a);
            MenuMessages.Show(UnlockMessages[a], "Congratulations", autoClose: true);
        }
        Progress.VideosWatched = 0;
        Entry(locks, k)?.SetActive(false);
        if (k < ModesUnlocked.Length) ModesUnlocked[k] = true;
        Profile.Selection.Mode = Get_LastUnlockedMode();
        Progress.SetModesOpen(ModesUnlocked);
        Updatestats();
    }

    public void Updatestats()
    {
        ModesUnlocked = StoredUnlocks();
        MenuHelpers.ShowBalances(Profile.Wallet, Coinstext, daimondTxt);
        InitGunsButtonsState();
        var highlighted = Profile.Selection.ModeOr(OpenWorldMode);
        Entry(Hover, highlighted)?.SetActive(true);
        // Keyboard and pad start on the highlighted mode, or on the first when that one is locked.
        var focus = highlighted >= 0 && highlighted < ModesUnlocked.Length && ModesUnlocked[highlighted] ? highlighted : 0;
        if (GetComponent<NavigationScope>() is { } scope && Face(focus) is { } face) scope.FirstFocus = face;
    }

    /// <summary>The card's own button, under its lock.</summary>
    private UiButton? Face(int mode) => Entry(Modebtn, mode)?.Transform.Find("Button")?.SceneObject.GetComponent<UiButton>();

    public void InitGunsButtonsState()
    {
        var firstLocked = Get_LastlockedMode();
        for (var i = 0; i < ModesUnlocked.Length; i++)
        {
            Entry(Modebtn, i)?.SetActive(true);
            // A locked card shows nothing of its band faded under the lock (its title names the
            // mode); an open one the level reached, except the open world, which has no levels.
            Entry(Modebtn, i)?.Transform.Find("Button/Band")?.SceneObject.SetActive(ModesUnlocked[i]);
            var counts = i != OpenWorldMode;
            if (Entry(ModesTotalLevel, i) is { } count)
            {
                count.Text = "Lvl " + Progress.OpenLevels(i).ToString(CultureInfo.InvariantCulture);
                count.SceneObject.SetActive(counts);
            }
            Entry(LevelsOpen, i)?.SceneObject.SetActive(counts);
            Entry(Hover, i)?.SetActive(false);
            Entry(locks, i)?.SetActive(!ModesUnlocked[i]);
            // A locked card answers only through its lock, by pointer and by keys alike.
            if (Face(i) is { } face) face.Interactable = ModesUnlocked[i];
            if (Entry(LevelsOpen, i) is { } open)
            {
                var total = Profile.ModeTable.LevelCountOf(i);
                open.Text = Progress.OpenLevels(i).ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture) + " open";
            }
            if (Entry(LockHints, i) is { } hint) hint.Text = UnlockHint(i, i == firstLocked && !ModesUnlocked[i]);
            // Videos count towards the first locked mode only, so only its lock offers one.
            Entry(WatchVideo, i)?.SetActive(i == firstLocked && !ModesUnlocked[i]);
            Entry(VideosText, i)?.SceneObject.SetActive(i == firstLocked && !ModesUnlocked[i]);
        }
    }

    /// <summary>Position of the first locked mode minus 1; the last index when none is locked.</summary>
    public int Get_LastUnlockedMode()
    {
        var first = Array.IndexOf(ModesUnlocked, false);
        return first < 0 ? ModesUnlocked.Length - 1 : first - 1;
    }

    /// <summary>Position of the first locked mode; the last index when none is locked.</summary>
    public int Get_LastlockedMode()
    {
        var first = Array.IndexOf(ModesUnlocked, false);
        return first < 0 ? ModesUnlocked.Length - 1 : first;
    }

    public void Level_selection()
    {
        var ui = UIManager.Instance;
        ui.UIDummy_Loading?.SetActive(false);
        ui.ShowNextUI();
    }

    public void Loadscene() => Runtime.Scenes.Load(Game.platform.GameSetup.LoadingSceneIndex);

    public void SHOWInterstitialIAD() => mediation?.ShowInterstitial();

    public void IAD() { }

    /// <summary>The watch-video control of the first locked mode: a watched video counts towards it.</summary>
    public void On_presswatchvideoModesUnlock()
    {
        UiSounds.ButtonPress();
        if (mediation is not null && Runtime.App.InternetReachability != Engine.App.Reachability.NotReachable)
            mediation.ShowRewardedVideo(Modesunlock);
    }

    public static string VideosLabel(int stillNeeded) =>
        "watch " + stillNeeded.ToString(CultureInfo.InvariantCulture) + " video to Unlock this MODE ";

    /// <summary>What opens a locked mode, in the player's words: the progress rule, and videos for the first locked one.</summary>
    public string UnlockHint(int mode, bool countsVideos)
    {
        var progress = mode switch
        {
            1 => "Finish level 4 of Career",
            2 => "Finish level 4 of Challenge",
            3 => "Finish level 9 of Challenge",
            4 => "Finish level 4 of Adventure",
            _ => "",
        };
        // A mode without a progress rule opens only by videos, once the modes before it are open.
        if (!countsVideos && progress.Length == 0 && mode > 0) return "Open the modes before it,\nthen watch videos";
        if (!countsVideos) return progress;
        var needed = mode < NoofwatchvideoforUnlockvideo.Length ? NoofwatchvideoforUnlockvideo[mode] : 0;
        var left = Math.Max(0, needed - Progress.VideosWatched);
        var videos = "watch " + left.ToString(CultureInfo.InvariantCulture) + (left == 1 ? " video" : " videos");
        return progress.Length == 0 ? char.ToUpperInvariant(videos[0]) + videos[1..] : progress + "\nor " + videos;
    }

    // Called while the screen is hidden (a reward arriving late), the copy here may be older than the store; saving it would lose unlocks.
    private void ReloadUnlocks()
    {
        if (Progress.HasModeUnlocks) ModesUnlocked = StoredUnlocks();
    }

    /// <summary>The stored unlocks, never shorter than the authored list and always with mode 0 open.</summary>
    private bool[] StoredUnlocks() => Progress.ModesOpen(ModesUnlocked);

    private static T? Entry<T>(T?[] list, int i) where T : class => i >= 0 && i < list.Length ? list[i] : null;
}

/// <summary>A mode button inside a run (the open world's mode-change choices): hands its mode, level and mission to the HUD, which stores them and loads the play scene.</summary>
public sealed class ModeSelectButton : Component
{
    public int modeName;
    public int levelToLoad;
    public int curId;

    public void OnButtonClick()
    {
        if (SceneObject.FindFirstOfType<HUDListner>() is { } hud) hud.SetGameMode(modeName, levelToLoad, curId);
    }
}
