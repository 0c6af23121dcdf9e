using Engine.Core;
using Engine.Logging;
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
        /// <summary>Levels of mode 0 … 5; level indices run from 0 to the count − 1.</summary>
        public int[] TotallevelofMode = LaunchLevelsPerMode.ToArray();
    }

    /// <summary>Levels of mode 0 … 5 as the game launches with them, before any runtime exists (the profile's read checks against it).</summary>
    public static IReadOnlyList<int> LaunchLevelsPerMode { get; } = [10, 10, 10, 10, 10, 10];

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
    /// <summary>Levels of mode 0 … 5; level indices run from 0 to the count − 1.</summary>
    public static int[] TotallevelofMode { get => Flags.TotallevelofMode; set => Flags.TotallevelofMode = value; }

    /// <summary>Puts every flag and table of the current runtime back to its launch value.</summary>
    public static void ResetLaunchState() => ResetLaunchState(GameRuntime.Current);

    /// <summary>Puts every flag and table of <paramref name="runtime"/> back to its launch value.</summary>
    public static void ResetLaunchState(GameRuntime runtime) => runtime.SetService(new LaunchFlags());

    // ---- store keys -----------------------------------------------------------------------------

    public const string UserConsent = "UserConsent";
    public const string Mode2Unlock = "Mode2Unlock";
    public const string Mode3Unlock = "Mode3Unlock";
    public const string Mode4Unlock = "Mode4Unlock";
    public const string Mode5Unlock = "Mode5Unlock";
    public const string Totalreward = "TotalLevelreward";
    public const string Daimond = "Daimond";
    /// <summary>Joined behind <see cref="lastselectedMode"/>: "lastselectedModeTotalmodelevel".</summary>
    public const string TotalLevelofMode = "Totalmodelevel";
    public const string lastselectedMode = "lastselectedMode";
    public const string lastselectedEnv = "lastselectedEnv";
    public const string lastselectedLevel = "lastselectedLevel";
    /// <summary>Followed by the mode index in decimal: "lastUnlockedLevel3".</summary>
    public const string lastUnlockedLevel = "lastUnlockedLevel";
    public const string LastSelectedVehicle = "LastSelectedVehicle";
    public const string LastSelectedWeather = "LastSelectedWeather";
    public const string Totalvideoswatched = "Totalvideoswatched";
    public const string currentMissionId = "currentMissionId";
    public const string TyrweaponNo = "TyrweaponNo";
    public const string DailyRewardDay = "DailyRewardDay";
    public const string NextDailyRewardTime = "NextDailyRewardTime";
    public const string DailyRewardTime = "DailyRewardTime";
    public const string Dailyrewardclaimed = "Dailyrewardclaimed";
    public const string AppRated = "AppRated";
    public const string IsFreeMode = "IsFreeMode";
    public const string IsFreeModeSelected = "IsFreeModeSelected";
    public const string SelectedFlag = "SelectedFlag";
    public const string Lowenddevice = "Lowenddevice";
    public const string Headshot = "Headshot";
    public const string Bodyshot = "Bodyshot";
    public const string Levelreward = "Levelreward";
    /// <summary>The stored vehicle-unlock array.</summary>
    public const string GunsUnlockedKey = "GunsUnlocked";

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
    public const string scenename_Mode1 = "GamePlay";
    public const string scenename_Mode2 = "ChallengeMode";
    public const string scenename_Mode3 = "OpenWorld";
    public const string scenename_Mode4 = "GamePlay";
    public const string scenename_Mode5 = "GamePlay";
    public const string scenename_Mode6 = "GamePlay";

    // ---- mode names (the mode part of play events) ------------------------------------------------

    public const string gameModeName_Mode1 = "Career_Mode";
    public const string gameModeName_Mode2 = "Challenge_Mode";
    public const string gameModeName_Mode3 = "Free_Hunt";
    public const string gameModeName_Mode4 = "Adventure";
    public const string gameModeName_Mode5 = "Survival";
    public const string gameModeName_Mode6 = "Pro_Hunter";
    public const string gameModeName_Mode7 = "Flying_Bird_hunt";
    public const string gameModeName_Mode8 = "Wild_Shooting";
    public const string gameModeName_Mode9 = "Survival_Mode";

    private static readonly string[] s_modeNames =
    [
        gameModeName_Mode1, gameModeName_Mode2, gameModeName_Mode3, gameModeName_Mode4, gameModeName_Mode5,
        gameModeName_Mode6, gameModeName_Mode7, gameModeName_Mode8, gameModeName_Mode9,
    ];

    /// <summary>The mode name of index 0 … 8; every other index gives the first.</summary>
    public static string GetCurGameModeName(int index) =>
        index >= 0 && index < s_modeNames.Length ? s_modeNames[index] : gameModeName_Mode1;

    // ---- page addresses (settings supplied with the build) -------------------------------------

    public static string link_MoreGames => GameSettings.Current.GetString("moreGamesAddress");
    public static string link_PrivacyPolicy => GameSettings.Current.GetString("privacyPolicyAddress");
    public static string link_StoreInitial => GameSettings.Current.GetString("storePagePrefix");
    public static string link_Facebook => GameSettings.Current.GetString("socialPageAddress");

    // ---- key-value operations -------------------------------------------------------------------

    public static void SetPref(string KeyName, int Value) => GameStore.Current.SetInt(KeyName, Value);
    public static int Getprefs(string KeyName) => GameStore.Current.GetInt(KeyName);
    public static void SetPrefstring(string KeyName, string _val) => GameStore.Current.SetString(KeyName, _val);
    public static string Getprefstring(string KeyName) => GameStore.Current.GetString(KeyName);

    /// <summary>False when the store refused the write; the error goes no further.</summary>
    public static bool SetBoolpref(string name, bool value)
    {
        try
        {
            PrefsStore.SetBool(name, value);
            return true;
        }
        catch (Exception ex)
        {
            Logs($"SetBoolpref '{name}' failed: {ex.Message}");
            return false;
        }
    }

    public static bool GetBoolpref(string name) => GameStore.Current.GetInt(name) == 1;

    public static void DeletePref(string pref) => GameStore.Current.DeleteKey(pref);

    // ---- vehicle unlocks ------------------------------------------------------------------------

    /// <summary>True when every stored vehicle is unlocked (so also with none stored).</summary>
    public static bool AreAllGunsUnlocked()
    {
        Guns = PrefsStore.GetBoolArray(GunsUnlockedKey);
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
        Guns = PrefsStore.GetBoolArray(GunsUnlockedKey);
        if (id >= Guns.Length)
        {
            Logs($"SpecificGun: stored vehicle array has {Guns.Length} entries; lengthened to {id + 1} for vehicle {id}.");
            var longer = new bool[id + 1];
            Guns.CopyTo(longer, 0);
            Guns = longer;
        }
        Guns[id] = true;
        PrefsStore.SetBoolArray(GunsUnlockedKey, Guns);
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
        // A replay being watched replays the run, not the player's play.
        if (GameRuntime.HasCurrent && Game.run.ReplayWatch.Watching(GameRuntime.Current)) return;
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
