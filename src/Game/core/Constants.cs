using Engine.Core;
using Engine.Logging;
using Game.model;
using Game.platform;

namespace Game.core;

/// <summary>The driving control scheme.</summary>
public enum Controls
{
    Touch = 0,
    steering = 1,
    Gyro = 2,
}

/// <summary>
/// Keeps the play events out of the log while it says so: a watched replay replays the run, not
/// the player's play. The runtime holds at most one, as a service.
/// </summary>
public interface IPlayEventMute
{
    bool Muted { get; }
}

/// <summary>
/// Game-wide constant texts, the launch's flags and tables, the store's key-value operations, the
/// mode names and the play events. The flags live only while the game runs and belong to the
/// current runtime: every launch (every runtime the game is installed into) starts them afresh.
/// </summary>
public static class Constants
{
    // ---- launch flags and tables: each runtime has its own, starting from the values below ----

    /// <summary>The flags and tables of one launch; the start values are written here and nowhere else.</summary>
    private sealed class LaunchFlags
    {
        public string adsRemoteConfigStatus = "1";
        public bool isGamePaused;
        public bool isAdPlaying;
        public bool showInterstitial = true;
        public Controls SelectedControltype = Controls.Touch;
        public bool TryWeapon;
        public bool WeaponTrialFinished;
        public bool DirectModeselectionshow;
        public bool isGameplayBack;
        public int gamePlaycoinscollected;
        public int reviveCoinsCost = 100;
        /// <summary>Coins paid on reward day 0 … 6.</summary>
        public int[] dailyReward = [1000, 120, 200, 260, 400, 550, 750];
        /// <summary>Vehicle index granted on reward day d.</summary>
        public int[] dailyRewardDynamic = [1, 3, 4, 5, 6, 7, 8, 9, 10, 11];
        public int Firstdynamicreward = 1;
        public int Seconndynamicreward = 6;
        public int Thirddynamicreward = 3;
        public bool[] Modes = [true, true, true];
        /// <summary>Scratch copy of the stored "GunsUnlocked"; replaced by the stored array before each use.</summary>
        public bool[] Guns = Enumerable.Repeat(true, 20).ToArray();
        /// <summary>The level counts handed out, and the mode table they were read from.</summary>
        public (ModeTable From, int[] Counts)? TotallevelofMode;
    }

    private static LaunchFlags Flags => GameRuntime.Current.GetOrAddService<LaunchFlags>();

    public static string adsRemoteConfigStatus { get => Flags.adsRemoteConfigStatus; set => Flags.adsRemoteConfigStatus = value; }
    public static bool isGamePaused { get => Flags.isGamePaused; set => Flags.isGamePaused = value; }
    public static bool isAdPlaying { get => Flags.isAdPlaying; set => Flags.isAdPlaying = value; }
    public static bool showInterstitial { get => Flags.showInterstitial; set => Flags.showInterstitial = value; }
    public static Controls SelectedControltype { get => Flags.SelectedControltype; set => Flags.SelectedControltype = value; }
    public static bool TryWeapon { get => Flags.TryWeapon; set => Flags.TryWeapon = value; }
    public static bool WeaponTrialFinished { get => Flags.WeaponTrialFinished; set => Flags.WeaponTrialFinished = value; }
    public static bool DirectModeselectionshow { get => Flags.DirectModeselectionshow; set => Flags.DirectModeselectionshow = value; }
    public static bool isGameplayBack { get => Flags.isGameplayBack; set => Flags.isGameplayBack = value; }
    public static int gamePlaycoinscollected { get => Flags.gamePlaycoinscollected; set => Flags.gamePlaycoinscollected = value; }
    public static int reviveCoinsCost { get => Flags.reviveCoinsCost; set => Flags.reviveCoinsCost = value; }
    /// <summary>Coins paid on reward day 0 … 6.</summary>
    public static int[] dailyReward { get => Flags.dailyReward; set => Flags.dailyReward = value; }
    /// <summary>Vehicle index granted on reward day d.</summary>
    public static int[] dailyRewardDynamic { get => Flags.dailyRewardDynamic; set => Flags.dailyRewardDynamic = value; }
    public static int Firstdynamicreward { get => Flags.Firstdynamicreward; set => Flags.Firstdynamicreward = value; }
    public static int Seconndynamicreward { get => Flags.Seconndynamicreward; set => Flags.Seconndynamicreward = value; }
    public static int Thirddynamicreward { get => Flags.Thirddynamicreward; set => Flags.Thirddynamicreward = value; }
    public static bool[] Modes { get => Flags.Modes; set => Flags.Modes = value; }
    /// <summary>Scratch copy of the stored "GunsUnlocked"; replaced by the stored array before each use.</summary>
    public static bool[] Guns { get => Flags.Guns; set => Flags.Guns = value; }
    /// <summary>
    /// Levels of each mode (0 … 5 as shipped); level indices run from 0 to the count − 1. A copy of
    /// the runtime's mode table, taken when first read and again whenever the table is replaced.
    /// </summary>
    public static int[] TotallevelofMode
    {
        get
        {
            var flags = Flags;
            var table = ModeTable.Of(GameRuntime.Current);
            if (flags.TotallevelofMode is not { } held || !ReferenceEquals(held.From, table)) flags.TotallevelofMode = held = (table, table.LevelCounts());
            return held.Counts;
        }
        set => Flags.TotallevelofMode = (ModeTable.Of(GameRuntime.Current), value);
    }

    /// <summary>Puts every flag and table of the current runtime back to its launch value.</summary>
    public static void ResetLaunchState() => ResetLaunchState(GameRuntime.Current);

    /// <summary>Puts every flag and table of <paramref name="runtime"/> back to its launch value.</summary>
    public static void ResetLaunchState(GameRuntime runtime) => runtime.SetService(new LaunchFlags());

    // ---- store keys -----------------------------------------------------------------------------

    public const string UserConsent = ProfileKeys.UserConsent;
    public const string Mode2Unlock = ProfileKeys.Mode2Unlock;
    public const string Mode3Unlock = ProfileKeys.Mode3Unlock;
    public const string Mode4Unlock = ProfileKeys.Mode4Unlock;
    public const string Mode5Unlock = ProfileKeys.Mode5Unlock;
    public const string Totalreward = ProfileKeys.Totalreward;
    public const string Daimond = ProfileKeys.Daimond;
    /// <summary>Joined behind <see cref="lastselectedMode"/>: "lastselectedModeTotalmodelevel".</summary>
    public const string TotalLevelofMode = ProfileKeys.TotalLevelofMode;
    public const string lastselectedMode = ProfileKeys.lastselectedMode;
    public const string lastselectedEnv = ProfileKeys.lastselectedEnv;
    public const string lastselectedLevel = ProfileKeys.lastselectedLevel;
    /// <summary>Followed by the mode index in decimal: "lastUnlockedLevel3".</summary>
    public const string lastUnlockedLevel = ProfileKeys.lastUnlockedLevel;
    public const string LastSelectedVehicle = ProfileKeys.LastSelectedVehicle;
    public const string LastSelectedWeather = ProfileKeys.LastSelectedWeather;
    public const string Totalvideoswatched = ProfileKeys.Totalvideoswatched;
    public const string currentMissionId = ProfileKeys.currentMissionId;
    public const string TyrweaponNo = ProfileKeys.TyrweaponNo;
    public const string DailyRewardDay = ProfileKeys.DailyRewardDay;
    public const string NextDailyRewardTime = ProfileKeys.NextDailyRewardTime;
    public const string DailyRewardTime = ProfileKeys.DailyRewardTime;
    public const string Dailyrewardclaimed = ProfileKeys.Dailyrewardclaimed;
    public const string AppRated = ProfileKeys.AppRated;
    public const string IsFreeMode = ProfileKeys.IsFreeMode;
    public const string IsFreeModeSelected = ProfileKeys.IsFreeModeSelected;
    public const string SelectedFlag = ProfileKeys.SelectedFlag;
    public const string Lowenddevice = "Lowenddevice";
    public const string Headshot = "Headshot";
    public const string Bodyshot = "Bodyshot";
    public const string Levelreward = "Levelreward";
    /// <summary>The stored vehicle-unlock array.</summary>
    public const string GunsUnlockedKey = ProfileKeys.GunsUnlocked;

    // ---- resource folders -----------------------------------------------------------------------

    public const string folderPath_Templates = "Templates/";
    public const string folderPath_Templates_Levels_Mode = "Levels_Mode";
    public const string folderPath_Templates_VehicleSelection_Vehicles = "VehicleSelection/";
    public const string folderPath_Templates_PlayerVehicles = "Vehicles/";
    public const string folderPath_Data = "Data/";
    public const string folderPath_Data_Levels = "Levels_Mode";
    public const string folderPath_Data_VehicleSelection_Vehicles = "Guns/";

    // ---- scenes ---------------------------------------------------------------------------------

    public const string scene_Menu = "MainMenu";
    public const string scene_weaponselection = "weapon_selection";
    public const string scenename_Mode1 = ModeTable.RunScene;
    public const string scenename_Mode2 = ModeTable.ChallengeScene;
    public const string scenename_Mode3 = ModeTable.OpenWorldScene;
    public const string scenename_Mode4 = "GamePlay";
    public const string scenename_Mode5 = "GamePlay";
    public const string scenename_Mode6 = "GamePlay";

    // ---- mode names (the mode part of play events) ------------------------------------------------

    public const string gameModeName_Mode1 = ModeTable.CareerName;
    public const string gameModeName_Mode2 = ModeTable.ChallengeName;
    public const string gameModeName_Mode3 = ModeTable.OpenWorldName;
    public const string gameModeName_Mode4 = ModeTable.AdventureName;
    public const string gameModeName_Mode5 = ModeTable.SurvivalName;
    public const string gameModeName_Mode6 = ModeTable.ProName;
    public const string gameModeName_Mode7 = "Flying_Bird_hunt";
    public const string gameModeName_Mode8 = "Wild_Shooting";
    public const string gameModeName_Mode9 = "Survival_Mode";

    private static readonly string[] s_modeNames =
    [
        gameModeName_Mode1, gameModeName_Mode2, gameModeName_Mode3, gameModeName_Mode4, gameModeName_Mode5,
        gameModeName_Mode6, gameModeName_Mode7, gameModeName_Mode8, gameModeName_Mode9,
    ];

    /// <summary>
    /// The mode name of index 0 … 8; every other index gives the first. The runtime's modes name
    /// their own indices; the names past the shipped modes are the rest of the nine.
    /// </summary>
    public static string GetCurGameModeName(int index)
    {
        if (GameRuntime.HasCurrent && ModeTable.Of(GameRuntime.Current).At(index) is { } mode) return mode.AnalyticsName;
        return index >= 0 && index < s_modeNames.Length ? s_modeNames[index] : gameModeName_Mode1;
    }

    // ---- page addresses (settings supplied with the build) -------------------------------------

    public static string link_MoreGames => GameSettings.Current.GetString("moreGamesAddress");
    public static string link_PrivacyPolicy => GameSettings.Current.GetString("privacyPolicyAddress");
    public static string link_StoreInitial => GameSettings.Current.GetString("storePagePrefix");
    public static string link_Facebook => GameSettings.Current.GetString("socialPageAddress");

    // ---- key-value operations -------------------------------------------------------------------

    private static StoredValues Store => Profile.Of(GameRuntime.Current).Values;

    public static void SetPref(string KeyName, int Value) => Store.SetInt(KeyName, Value);
    public static int Getprefs(string KeyName) => Store.GetInt(KeyName);
    public static void SetPrefstring(string KeyName, string _val) => Store.SetString(KeyName, _val);
    public static string Getprefstring(string KeyName) => Store.GetString(KeyName);

    /// <summary>False when the store refused the write; the error goes no further.</summary>
    public static bool SetBoolpref(string name, bool value)
    {
        try
        {
            Store.SetBool(name, value);
            return true;
        }
        catch (Exception ex)
        {
            Logs($"SetBoolpref '{name}' failed: {ex.Message}");
            return false;
        }
    }

    public static bool GetBoolpref(string name) => Store.GetInt(name) == 1;

    public static void DeletePref(string pref) => Store.Delete(pref);

    // ---- vehicle unlocks ------------------------------------------------------------------------

    /// <summary>True when every stored vehicle is unlocked (so also with none stored).</summary>
    public static bool AreAllGunsUnlocked()
    {
        Guns = Profile.Of(GameRuntime.Current).Garage.Unlocked();
        return Array.TrueForAll(Guns, static g => g);
    }

    /// <summary>
    /// Unlocks vehicle <paramref name="id"/> in the stored array. An array that is absent or too
    /// short is lengthened with locked entries up to <paramref name="id"/>, so a granted vehicle is
    /// never dropped; the vehicle screen keeps its own authored entries beyond the stored ones.
    /// </summary>
    public static void SpecificGun(int id)
    {
        if (id < 0)
        {
            Logs($"SpecificGun: vehicle index {id} is not a vehicle; nothing unlocked.");
            return;
        }
        var garage = Profile.Of(GameRuntime.Current).Garage;
        Guns = garage.Unlocked();
        if (id >= Guns.Length)
        {
            Logs($"SpecificGun: stored vehicle array has {Guns.Length} entries; lengthened to {id + 1} for vehicle {id}.");
            var longer = new bool[id + 1];
            Guns.CopyTo(longer, 0);
            Guns = longer;
        }
        Guns[id] = true;
        garage.SetUnlocked(Guns);
    }

    // ---- diagnostics ----------------------------------------------------------------------------

    public static void Logs(string str) => Log.Info(str);
    public static void Permanent_Logs(string str) => Log.Info(str);

    public static void Freecoins_Onwatchvieo() { }

    // ---- play events (lines in the engine log) --------------------------------------------------

    public static void Analytic_EventLevel_Started(string Mode, int level) =>
        WriteEvent(() => "Level_started_Mode_" + Blanks(Mode) + "_Lvl_" + Decimal(level), "Error in Analytics:");

    public static void Analytic_EventLevel_pause(string Mode, int level) =>
        WriteEvent(() => "Level_pause_Mode_" + Blanks(Mode) + "_Lvl_" + Decimal(level), "Error in Analytics:");

    public static void Analytic_EventLevel_Complete(string Mode, int level) =>
        WriteEvent(() => "Lvl_complete_Mode_" + Blanks(Mode) + "_Level_" + Decimal(level), "Error in Analytics: ");

    public static void Analytic_EventLevel_Fail(string Mode, int level) =>
        WriteEvent(() => "Lvl_Fail_Mode_" + Blanks(Mode) + "_Level_" + Decimal(level), "Error in Analytics: ");

    public static void Analytic_EventDesign(string eventName) =>
        WriteEvent(() => Blanks(eventName), "Error in Analytics: ");

    public static void NotificationsOpen(string eventname) =>
        WriteEvent(() => "AnalyticsNotification: " + eventname.ToString(), "Analytics_Design: Error in Analytics: ");

    private static string Blanks(string text) => text.Replace(' ', '_');
    private static string Decimal(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void WriteEvent(Func<string> compose, string failurePrefix)
    {
        if (GameRuntime.HasCurrent && GameRuntime.Current.GetService<IPlayEventMute>() is { Muted: true }) return;
        try
        {
            Log.Info(compose());
        }
        catch (Exception ex)
        {
            // With no runtime there is no log to tell; a play event never stops the game.
            if (GameRuntime.HasCurrent) Log.Error(failurePrefix + ex.Message);
        }
    }
}
