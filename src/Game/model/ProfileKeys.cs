using System.Globalization;

namespace Game.model;

/// <summary>
/// Every key the game files in the player's store, each written once here. The texts are the
/// ones profiles already hold, letter for letter (keys are case-sensitive: "MusicVolume" and the
/// record's "musicVolume" are two keys); changing one would orphan the value under the old text.
/// </summary>
public static class ProfileKeys
{
    // ---- coins and progress -----------------------------------------------------------------------

    public const string Totalreward = "TotalLevelreward";
    public const string Daimond = "Daimond";
    /// <summary>Followed by the mode index in decimal ("lastUnlockedLevel3"): the mode's frontier.</summary>
    public const string lastUnlockedLevel = "lastUnlockedLevel";
    /// <summary>Per mode index: the mode is open.</summary>
    public const string ModesUnlocked = "ModesUnlocked";
    public const string Mode2Unlock = "Mode2Unlock";
    public const string Mode3Unlock = "Mode3Unlock";
    public const string Mode4Unlock = "Mode4Unlock";
    public const string Mode5Unlock = "Mode5Unlock";
    public const string Totalvideoswatched = "Totalvideoswatched";
    /// <summary>Followed by mode, level and vehicle ("BestRunSteps_0_3_2"): the fewest fixed steps of a finished run.</summary>
    public const string BestRunSteps = "BestRunSteps_";
    /// <summary>Followed by a custom level's name ("CustomBestSteps_Pine pass"): the fewest fixed steps of a finished run of it.</summary>
    public const string CustomBestSteps = "CustomBestSteps_";

    // ---- the selection -----------------------------------------------------------------------------

    public const string lastselectedMode = "lastselectedMode";
    public const string lastselectedLevel = "lastselectedLevel";
    public const string LastSelectedVehicle = "LastSelectedVehicle";
    public const string lastselectedEnv = "lastselectedEnv";
    public const string LastSelectedWeather = "LastSelectedWeather";
    /// <summary>Joined behind <see cref="lastselectedMode"/>: "lastselectedModeTotalmodelevel".</summary>
    public const string TotalLevelofMode = "Totalmodelevel";
    public const string IsFreeMode = "IsFreeMode";
    public const string IsFreeModeSelected = "IsFreeModeSelected";
    public const string currentMissionId = "currentMissionId";

    // ---- the garage --------------------------------------------------------------------------------

    /// <summary>Per vehicle index: unlocked.</summary>
    public const string GunsUnlocked = "GunsUnlocked";
    /// <summary>The vehicle lent for a trial; 0 when none is.</summary>
    public const string TyrweaponNo = "TyrweaponNo";

    // ---- the daily reward --------------------------------------------------------------------------

    public const string DailyRewardDay = "DailyRewardDay";
    public const string NextDailyRewardTime = "NextDailyRewardTime";
    public const string DailyRewardTime = "DailyRewardTime";
    public const string Dailyrewardclaimed = "Dailyrewardclaimed";
    /// <summary>The wait (its end as date-time text) that a watched video has already shortened.</summary>
    public const string DailyRewardVideoUsedFor = "DailyRewardVideoUsedFor";

    // ---- start-up, sound, settings ------------------------------------------------------------------

    public const string UserConsent = "UserConsent";
    public const string AppRated = "AppRated";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    /// <summary>Nonzero: the sound manager applies the stored volumes at start.</summary>
    public const string ConsentAd = "ConsentAd";
    public const string SelectedFlag = "SelectedFlag";
    /// <summary>Read when the typing-effect panel closes.</summary>
    public const string Mode = "mode";
    public const string GhostEnabled = "GhostEnabled";
    /// <summary>Which driving HUD shows: 0 follows the last input, 1 always the touch controls, 2 never.</summary>
    public const string HudControls = "hudControls";
    public const string KeyBindings = "keyBindings";
    public const string UiScalePercent = "uiScalePercent";
    public const string GasTapToLatch = "gasTapToLatch";
    public const string BrakeTapToLatch = "brakeTapToLatch";
    public const string HudLabelledPalette = "hudLabelledPalette";
    public const string GraphicsQuality = "graphicsQuality";
    public const string Fullscreen = "fullscreen";
    public const string WindowWidth = "windowWidth";
    public const string WindowHeight = "windowHeight";

    // ---- the profile record's own group -------------------------------------------------------------

    public const string FirstRun = "firstRun5";
    public const string LevelPlayed = "LevelPlayed";
    public const string ClassicModeUnlockDateTime = "ClassicMode_UnlockDateTime";

    /// <summary>The record's mirrored fields and their keys, in the record's order; mode-numbered groups follow for k = 1 … 6.</summary>
    public static readonly IReadOnlyList<(string Field, string Key)> RecordFields = BuildRecordFields();

    /// <summary>The key families: a fixed start followed by numbers.</summary>
    public static readonly IReadOnlyList<string> Families = [lastUnlockedLevel, BestRunSteps];

    /// <summary>Every key of fixed text, each once.</summary>
    public static readonly IReadOnlySet<string> Fixed = BuildFixed();

    /// <summary>True when <paramref name="key"/> is one the game files: a fixed key or a family's start followed by digits and '_'.</summary>
    public static bool IsKnown(string key) =>
        Fixed.Contains(key) || Families.Any(f => key.Length > f.Length && key.StartsWith(f, StringComparison.Ordinal) && key[f.Length..].All(c => char.IsAsciiDigit(c) || c == '_'))
        || (key.Length > CustomBestSteps.Length && key.StartsWith(CustomBestSteps, StringComparison.Ordinal));

    /// <summary>"lastUnlockedLevel" + the mode index in decimal.</summary>
    public static string FrontierOf(int mode) => lastUnlockedLevel + mode.ToString(CultureInfo.InvariantCulture);

    private static HashSet<string> BuildFixed()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in typeof(ProfileKeys).GetFields())
            if (field.IsLiteral && field.GetRawConstantValue() is string key && !Families.Contains(key) && key != CustomBestSteps && !keys.Add(key))
                throw new InvalidOperationException($"Store key \"{key}\" is written twice in {nameof(ProfileKeys)}.");
        keys.Add(lastselectedMode + TotalLevelofMode);
        keys.Remove(TotalLevelofMode);
        foreach (var (_, key) in RecordFields) keys.Add(key);
        return keys;
    }

    private static (string, string)[] BuildRecordFields()
    {
        var pairs = new List<(string, string)>
        {
            ("gameAudio", "gameAudio"), ("gameSound", "gameSound"), ("soundVolume", "soundVolume"), ("musicVolume", "musicVolume"),
            ("goldCoins", "goldCoins"), ("highScore", "highScore"), ("playerName", "playerName"), ("fbLoggedIn", "fbLoggedIn"),
            ("soundMute", "soundMute"), ("firstRun", FirstRun), ("tutorialShowed", "tutorialShowed"), ("appRated", "appRated"),
            ("userConsent", "userConsent"), ("lastLevelStartAnimation", "lastLevelStartAnimation"),
            ("lastSelectedGameMode", "lastSelectedGameMode"), ("lastSelectedGameModeCar", "lastSelectedGameModeCar"),
            ("mode2Unlocked", "mode2Unlocked"), ("mode3Unlocked", "mode3Unlocked"), ("mode4Unlocked", "mode4Unlocked"),
            ("MuiltplayerMode2", "mode5Unlocked"), ("MuiltPlayerMode1", "mode6Unlocked"),
            ("lastSelectedVehicle", "lastSelectedVehicle"), ("vehiclesUnlocked", "vehiclesUnlocked"),
            ("lastSelectedVehicleFormuala", "lastSelectedVehicleFormuala"), ("vehiclesUnlockedFormuala", "vehiclesUnlockedFormuala"),
            ("lastSelectedVehiclemoster", "lastSelectedVehiclemoster"), ("vehiclesUnlockedmoster", "vehiclesUnlockedmoster"),
            ("lastSelectedVehiclesupercar", "lastSelectedVehiclesupercar"), ("vehiclesUnlockedSupercar", "vehiclesUnlockedsupercar"),
            ("lastSelectedVehicleCityCars", "LastSelectedVehicleCityCars"), ("vehiclesUnlockedCityCars", "VehiclesUnlockedCityCars"),
            ("lastSelectedVehicleCityBuses", "LastSelectedVehicleCityBuses"), ("vehiclesUnlockedCitybuses", "VehiclesUnlockedCitybuses"),
            ("lastSelectedVehicleCityTrucks", "LastSelectedVehicleCityTrucks"), ("vehiclesUnlockedCityTrucks", "VehiclesUnlockedCityTrucks"),
            ("dailyRewardDay", DailyRewardDay),
            ("dynamicDailyRewardItemNumber1", "DynamicDailyRewardItemNumber1"),
            ("scheduledNotificationId", "ScheduledNotificationId"),
        };
        for (var k = 1; k <= 6; k++)
        {
            var n = k.ToString(CultureInfo.InvariantCulture);
            pairs.Add(("lastSelectedLevel_Mode" + n, "lastSelectedLevel_Mode" + n));
            pairs.Add(("levelsUnlocked_Mode" + n, "LevelsUnlocked_Mode" + n));
            pairs.Add(("levelsStars_Mode" + n, "levelsStars_Mode" + n));
        }
        return pairs.ToArray();
    }
}
