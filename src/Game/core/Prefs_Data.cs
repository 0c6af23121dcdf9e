/*
 * Holds one player's settings, choices and progress in memory, starting from the values a fresh
 * record has, and answers what is unlocked. Each level mode and each vehicle group has its own
 * array of unlock flags, where the index is the level or vehicle and true means unlocked. The
 * queries and the unlock methods work on those arrays directly and take their bounds from the
 * array lengths. The arrays start empty, so they must be sized and filled before a query says
 * anything about the player or an unlock has an effect.
 */
namespace Game.core;

/// <summary>
/// The player's profile as one record, mirrored to its keys by <see cref="DB"/>. The arrays get
/// their lengths and contents from the component that owns the record; properties only get and
/// set the field, and nothing reaches the store until the component saves.
/// </summary>
public sealed class Prefs_Data
{
    public bool gameAudio = true;
    public bool gameSound = true;
    /// <summary>
    /// Neither volume is clamped here or in its property, so a caller that needs a range must
    /// enforce it before assigning.
    /// </summary>
    public float soundVolume = 1.0f;
    public float musicVolume = 0.4f;
    public int goldCoins = 0;
    public int highScore = 0;
    public int RetryLifes = 5;
    public string playerName = "";
    public bool fbLoggedIn = false;
    /// <summary>
    /// Independent of gameAudio and gameSound: setting one of the three leaves the other two as
    /// they were.
    /// </summary>
    public bool soundMute = false;
    public bool firstRun = true;
    public bool tutorialShowed = false;
    public bool appRated = false;
    public bool userConsent = false;
    public int lastLevelStartAnimation = 0;
    public int lastSelectedGameMode = 0;
    public int lastSelectedGameModeCar = 0;
    public int lastSelectedLevel_Mode1 = 0;
    public int lastSelectedLevel_Mode2 = 0;
    public int lastSelectedLevel_Mode3 = 0;
    public int lastSelectedLevel_Mode4 = 0;
    public int lastSelectedLevel_Mode5 = 0;
    public int lastSelectedLevel_Mode6 = 0;
    /// <summary>
    /// Nothing in this class ties this total to the lengths of the mode's two arrays. The queries
    /// and unlock methods go by array length alone, so changing the total does not add or remove
    /// levels.
    /// </summary>
    public int TotalorginalLevelsMode1 = 0;
    /// <summary>
    /// Zero length, not null, until an array is assigned: loops and fills then do nothing, and the
    /// last unlocked level of the mode comes out as −1. Null would make the same calls throw.
    /// </summary>
    public bool[] levelsUnlocked_Mode1 = [];
    public int[] levelsStars_Mode1 = [];
    public int TotalorginalLevelsMode2 = 0;
    public bool[] levelsUnlocked_Mode2 = [];
    public int[] levelsStars_Mode2 = [];
    public int TotalorginalLevelsMode3 = 0;
    public bool[] levelsUnlocked_Mode3 = [];
    public int[] levelsStars_Mode3 = [];
    public int TotalorginalLevelsMode4 = 0;
    public bool[] levelsUnlocked_Mode4 = [];
    public int[] levelsStars_Mode4 = [];
    public int TotalorginalLevelsMode5 = 0;
    public bool[] levelsUnlocked_Mode5 = [];
    public int[] levelsStars_Mode5 = [];
    public int TotalorginalLevelsMode6 = 0;
    public bool[] levelsUnlocked_Mode6 = [];
    public int[] levelsStars_Mode6 = [];
    public bool mode2Unlocked = false;
    public bool mode3Unlocked = false;
    public bool mode4Unlocked = false;
    /// <summary>
    /// The two multiplayer flags have public fields whose names differ from their properties only
    /// in letter case (MuiltplayerMode2 here, muiltplayerMode2 below). Both spellings reach the
    /// same value, but a search or rename that respects case finds only one of them.
    /// </summary>
    public bool MuiltplayerMode2 = false;
    public bool MuiltPlayerMode1 = false;
    public int lastSelectedVehicle = 0;
    /// <summary>
    /// This array alone answers GetLockedItemIndex and AreAllCarsUnlocked; the other vehicle groups
    /// have no part in either.
    /// </summary>
    public bool[] vehiclesUnlocked = [];
    public int lastSelectedVehicleFormuala = 0;
    public bool[] vehiclesUnlockedFormuala = [];
    public int lastSelectedVehiclemoster = 0;
    public bool[] vehiclesUnlockedmoster = [];
    public int lastSelectedVehiclesupercar = 0;
    public bool[] vehiclesUnlockedSupercar = [];
    public int lastSelectedVehicleCityCars = 0;
    public bool[] vehiclesUnlockedCityCars = [];
    public int lastSelectedVehicleCityBuses = 0;
    public bool[] vehiclesUnlockedCitybuses = [];
    public int lastSelectedVehicleCityTrucks = 0;
    public bool[] vehiclesUnlockedCityTrucks = [];
    public int dailyRewardDay = 0;
    /// <summary>
    /// The earliest DateTime there is, so any real clock time compares as later until a time is
    /// assigned.
    /// </summary>
    public DateTime nextDailyRewardTime = DateTime.MinValue;
    /// <summary>
    /// Computed when the record is constructed, from the local clock: a record made on the 3rd at
    /// 14:00 starts with the 4th at 14:00. Two records made at different moments therefore start
    /// with different values.
    /// </summary>
    public DateTime classicMode_unlockDateTime = DateTime.Now.AddDays(1);
    public int dynamicDailyRewardItemNumber1 = -1;
    public int scheduledNotificationId = -1;
    /// <summary>
    /// From here to the end of the fields there are no matching properties, so these values are
    /// reached only through the public fields.
    /// </summary>
    public int HeroNumber = 0;
    public int Levels = 0;
    public int CheckPoint = 0;
    public int AnimalHero = 0;
    public int AnimslModeLevel = 0;
    public bool FetchDataComplete = false;
    public bool LoadAd = false;
    public bool AnalyticsInit = false;
    public bool AnalyticsRemote = false;

    /// <summary>
    /// Each property passes straight through to its field with no check or change notice, so
    /// writing the field or the property has the same effect.
    /// </summary>
    public bool GameAudio { get => gameAudio; set => gameAudio = value; }
    public bool GameSound { get => gameSound; set => gameSound = value; }
    public float SoundVolume { get => soundVolume; set => soundVolume = value; }
    public float MusicVolume { get => musicVolume; set => musicVolume = value; }
    public int GoldCoins { get => goldCoins; set => goldCoins = value; }
    public int HighScore { get => highScore; set => highScore = value; }
    public string PlayerName { get => playerName; set => playerName = value; }
    public bool FbLoggedIn { get => fbLoggedIn; set => fbLoggedIn = value; }
    public bool SoundMute { get => soundMute; set => soundMute = value; }
    public bool FirstRun { get => firstRun; set => firstRun = value; }
    public bool TutorialShowed { get => tutorialShowed; set => tutorialShowed = value; }
    public bool AppRated { get => appRated; set => appRated = value; }
    public bool UserConsent { get => userConsent; set => userConsent = value; }
    public int LastLevelStartAnimation { get => lastLevelStartAnimation; set => lastLevelStartAnimation = value; }
    public int LastSelectedGameMode { get => lastSelectedGameMode; set => lastSelectedGameMode = value; }
    public int LastSelectedGameModeCar { get => lastSelectedGameModeCar; set => lastSelectedGameModeCar = value; }
    public int LastSelectedLevel_Mode1 { get => lastSelectedLevel_Mode1; set => lastSelectedLevel_Mode1 = value; }
    public int LastSelectedLevel_Mode2 { get => lastSelectedLevel_Mode2; set => lastSelectedLevel_Mode2 = value; }
    public int LastSelectedLevel_Mode3 { get => lastSelectedLevel_Mode3; set => lastSelectedLevel_Mode3 = value; }
    public int LastSelectedLevel_Mode4 { get => lastSelectedLevel_Mode4; set => lastSelectedLevel_Mode4 = value; }
    public int LastSelectedLevel_Mode5 { get => lastSelectedLevel_Mode5; set => lastSelectedLevel_Mode5 = value; }
    public int LastSelectedLevel_Mode6 { get => lastSelectedLevel_Mode6; set => lastSelectedLevel_Mode6 = value; }
    /// <summary>
    /// The array properties hand over the reference, not a copy: a caller that changes an element
    /// of the returned array changes the record, and an assigned array stays shared with whoever
    /// supplied it.
    /// </summary>
    public bool[] LevelsUnlocked_Mode1 { get => levelsUnlocked_Mode1; set => levelsUnlocked_Mode1 = value; }
    public int[] LevelsStars_Mode1 { get => levelsStars_Mode1; set => levelsStars_Mode1 = value; }
    public bool[] LevelsUnlocked_Mode2 { get => levelsUnlocked_Mode2; set => levelsUnlocked_Mode2 = value; }
    public int[] LevelsStars_Mode2 { get => levelsStars_Mode2; set => levelsStars_Mode2 = value; }
    public bool[] LevelsUnlocked_Mode3 { get => levelsUnlocked_Mode3; set => levelsUnlocked_Mode3 = value; }
    public int[] LevelsStars_Mode3 { get => levelsStars_Mode3; set => levelsStars_Mode3 = value; }
    public bool[] LevelsUnlocked_Mode4 { get => levelsUnlocked_Mode4; set => levelsUnlocked_Mode4 = value; }
    public int[] LevelsStars_Mode4 { get => levelsStars_Mode4; set => levelsStars_Mode4 = value; }
    public bool[] LevelsUnlocked_Mode5 { get => levelsUnlocked_Mode5; set => levelsUnlocked_Mode5 = value; }
    public int[] LevelsStars_Mode5 { get => levelsStars_Mode5; set => levelsStars_Mode5 = value; }
    public bool[] LevelsUnlocked_Mode6 { get => levelsUnlocked_Mode6; set => levelsUnlocked_Mode6 = value; }
    public int[] LevelsStars_Mode6 { get => levelsStars_Mode6; set => levelsStars_Mode6 = value; }
    public bool Mode2Unlocked { get => mode2Unlocked; set => mode2Unlocked = value; }
    public bool Mode3Unlocked { get => mode3Unlocked; set => mode3Unlocked = value; }
    public bool Mode4Unlocked { get => mode4Unlocked; set => mode4Unlocked = value; }
    public bool muiltplayerMode2 { get => MuiltplayerMode2; set => MuiltplayerMode2 = value; }
    public bool muiltplayerMode1 { get => MuiltPlayerMode1; set => MuiltPlayerMode1 = value; }
    public int LastSelectedVehicle { get => lastSelectedVehicle; set => lastSelectedVehicle = value; }
    public bool[] VehiclesUnlocked { get => vehiclesUnlocked; set => vehiclesUnlocked = value; }
    public int LastSelectedVehicleFormuala { get => lastSelectedVehicleFormuala; set => lastSelectedVehicleFormuala = value; }
    public bool[] VehiclesUnlockedFormuala { get => vehiclesUnlockedFormuala; set => vehiclesUnlockedFormuala = value; }
    public int LastSelectedVehiclemoster { get => lastSelectedVehiclemoster; set => lastSelectedVehiclemoster = value; }
    public bool[] VehiclesUnlockedmoster { get => vehiclesUnlockedmoster; set => vehiclesUnlockedmoster = value; }
    public int LastSelectedVehiclesupercar { get => lastSelectedVehiclesupercar; set => lastSelectedVehiclesupercar = value; }
    public bool[] VehiclesUnlockedSupercar { get => vehiclesUnlockedSupercar; set => vehiclesUnlockedSupercar = value; }
    public int LastSelectedVehicleCityCars { get => lastSelectedVehicleCityCars; set => lastSelectedVehicleCityCars = value; }
    public bool[] VehiclesUnlockedCityCars { get => vehiclesUnlockedCityCars; set => vehiclesUnlockedCityCars = value; }
    public int LastSelectedVehicleCityBuses { get => lastSelectedVehicleCityBuses; set => lastSelectedVehicleCityBuses = value; }
    public bool[] VehiclesUnlockedCitybuses { get => vehiclesUnlockedCitybuses; set => vehiclesUnlockedCitybuses = value; }
    public int LastSelectedVehicleCityTrucks { get => lastSelectedVehicleCityTrucks; set => lastSelectedVehicleCityTrucks = value; }
    public bool[] VehiclesUnlockedCityTrucks { get => vehiclesUnlockedCityTrucks; set => vehiclesUnlockedCityTrucks = value; }
    public int DailyRewardDay { get => dailyRewardDay; set => dailyRewardDay = value; }
    public DateTime NextDailyRewardTime { get => nextDailyRewardTime; set => nextDailyRewardTime = value; }
    public DateTime ClassicMode_UnlockDateTime { get => classicMode_unlockDateTime; set => classicMode_unlockDateTime = value; }
    public int DynamicDailyRewardItemNumber1 { get => dynamicDailyRewardItemNumber1; set => dynamicDailyRewardItemNumber1 = value; }
    public int ScheduledNotificationId { get => scheduledNotificationId; set => scheduledNotificationId = value; }
    /// <summary>
    /// Row 0 is Mode1 and row 5 is Mode6. The outer array is built anew on each read, so it picks
    /// up arrays assigned since, while its rows are the field arrays themselves, so filling a row
    /// changes the record.
    /// </summary>
    private bool[][] LevelsUnlockedByMode => [levelsUnlocked_Mode1, levelsUnlocked_Mode2, levelsUnlocked_Mode3, levelsUnlocked_Mode4, levelsUnlocked_Mode5, levelsUnlocked_Mode6];

    /// <summary>Index of the highest unlocked level of mode 0–5 (−1 when none); 1 for any other mode.</summary>
    public int Get_LastUnlockedLevelOfGameMode(int _mode)
    {
        // Also keeps the index within the six rows read below.
        if (_mode is < 0 or > 5) return 1;
        var unlocked = LevelsUnlockedByMode[_mode];
        // Levels count as unlocked only up to the first gap: with true, true, false, true the
        // first locked index is 2 and the result is 1, although level 3 is unlocked too.
        var firstLocked = Array.IndexOf(unlocked, false);
        // IndexOf gives −1 when nothing is locked, and the length then stands in for the first
        // locked index: ten unlocked levels give 9. An empty array gives 0 − 1 = −1, the same as a
        // locked first level.
        return (firstLocked < 0 ? unlocked.Length : firstLocked) - 1;
    }

    /// <summary>Index of the <paramref name="_val"/>-th locked vehicle, counting from 1; −1 when there are fewer.</summary>
    public int GetLockedItemIndex(int _val)
    {
        // Counts the locked vehicles met so far.
        var seen = 0;
        // The && raises the count only at a locked vehicle. With true, false, true, false and _val
        // 2, index 1 makes the count 1 and index 3 makes it 2, so 3 is returned.
        for (var i = 0; i < vehiclesUnlocked.Length; i++)
            if (!vehiclesUnlocked[i] && ++seen == _val) return i;
        // Also the result for _val of 0 or less, since the count is at least 1 whenever it is
        // compared.
        return -1;
    }

    /// <summary>
    /// True for an empty array as well, so before the array is filled this reports everything
    /// unlocked.
    /// </summary>
    public bool AreAllCarsUnlocked() => Array.TrueForAll(vehiclesUnlocked, static v => v);

    /// <summary>
    /// Fills vehiclesUnlocked, the array AreAllCarsUnlocked reads; vehiclesUnlockedSupercar is not
    /// touched.
    /// </summary>
    public void unlockAllSuperCar() => Array.Fill(vehiclesUnlocked, true);
    public void unlockAllF1() => Array.Fill(vehiclesUnlockedFormuala, true);
    public void unlockAllMonsterTrucks() => Array.Fill(vehiclesUnlockedmoster, true);

    /// <summary>Every vehicle group but the city cars.</summary>
    public void UnlockAllVehicles()
    {
        // The temporary list holds references to the field arrays, so each fill lands in the
        // record. Lengths stay as they are, and a group that is still empty gains nothing.
        foreach (var group in new[] { vehiclesUnlocked, vehiclesUnlockedFormuala, vehiclesUnlockedmoster, vehiclesUnlockedSupercar, vehiclesUnlockedCitybuses, vehiclesUnlockedCityTrucks })
            Array.Fill(group, true);
    }

    /// <summary>
    /// Sets only the level flags of the six modes; stars and the flags that unlock whole modes,
    /// such as mode2Unlocked, keep their values.
    /// </summary>
    public void UnlockAllLevels()
    {
        foreach (var levels in LevelsUnlockedByMode) Array.Fill(levels, true);
    }
}
