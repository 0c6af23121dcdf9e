using System.Reflection;
using Engine.Core;
using Engine.Logging;
using Game.model;

namespace Game.core;

/// <summary>
/// Owns the profile record: on creation saves it on a first run or loads it otherwise, and saves
/// it whenever the application pauses, resumes or quits.
/// </summary>
public sealed class DB : Component
{
    public const string FirstRunKey = ProfileKeys.FirstRun;
    public const string LevelPlayedKey = ProfileKeys.LevelPlayed;
    public const string ClassicModeUnlockKey = ProfileKeys.ClassicModeUnlockDateTime;

    /// <summary>
    /// Authored record: firstRun false so that the first-run save stores "firstRun5" = 0 and every
    /// later creation loads instead of overwriting the profile with these values again.
    /// </summary>
    public Prefs_Data prefs = AuthoredPrefs();

    public Prefs_Data Prefs { get => prefs; set => prefs = value; }

    /// <summary>Stored fields and their keys; the kind of each value follows the field's type.</summary>
    private static readonly (FieldInfo Field, string Key)[] s_keys = BuildKeyTable();

    public override void OnCreated()
    {
        if (Values.GetBool(FirstRunKey, true)) SetStoredPrefs();
        else GetStoredPrefs();
    }

    // Both the pause and the resume save, as does quitting.
    public override void OnApplicationPause(bool paused) => SetStoredPrefs();
    public override void OnApplicationQuit() => SetStoredPrefs();

    public void GetStoredPrefs()
    {
        foreach (var (field, key) in s_keys) field.SetValue(prefs, Read(field.FieldType, key));
        Values.SetBool(LevelPlayedKey, false);
        prefs.classicMode_unlockDateTime = Values.GetDateTime(ClassicModeUnlockKey, prefs.classicMode_unlockDateTime);
    }

    public void SetStoredPrefs()
    {
        // "DailyRewardDay" is shared with the daily reward, which writes it directly; the record
        // follows the store so that a save never puts back a day from an earlier load.
        var daily = Profile.Of(Runtime).DailyReward;
        if (Values.Has(ProfileKeys.DailyRewardDay)) prefs.dailyRewardDay = daily.Day;
        foreach (var (field, key) in s_keys) Write(field.FieldType, key, field.GetValue(prefs)!);
        Values.SetDateTime(ClassicModeUnlockKey, prefs.classicMode_unlockDateTime);
    }

    private StoredValues Values => Profile.Of(Runtime).Values;

    private object Read(Type type, string key)
    {
        var values = Values;
        if (type == typeof(bool)) return values.GetBool(key);
        if (type == typeof(int)) return values.GetInt(key);
        if (type == typeof(float)) return values.GetFloat(key);
        if (type == typeof(string)) return values.GetString(key);
        if (type == typeof(bool[])) return values.GetBoolArray(key);
        return values.GetIntArray(key);
    }

    private void Write(Type type, string key, object value)
    {
        var values = Values;
        switch (value)
        {
            case bool b: values.SetBool(key, b); break;
            case int i: values.SetInt(key, i); break;
            case float f when !float.IsNaN(f): values.SetFloat(key, f); break;
            case float: Log.Error($"Profile value '{key}' is not a number; not saved."); break;
            case string s: values.SetString(key, s); break;
            case bool[] flags: values.SetBoolArray(key, flags); break;
            case int[] numbers: values.SetIntArray(key, numbers); break;
            default: throw new InvalidOperationException($"No store kind for {type} ('{key}').");
        }
    }

    /// <summary>The scene data of the record: ten levels per mode with the first open, twenty vehicles per group with the first unlocked.</summary>
    public static Prefs_Data AuthoredPrefs()
    {
        // Needs n of at least 1, since index 0 is set unconditionally; FirstOpen(10) gives one
        // true and nine false.
        static bool[] FirstOpen(int n) { var a = new bool[n]; a[0] = true; return a; }
        // Read from the current runtime's tables, so constructing this component needs a current
        // runtime and a table of at least six modes.
        var levels = Constants.TotallevelofMode;
        return new Prefs_Data
        {
            firstRun = false,
            levelsUnlocked_Mode1 = FirstOpen(levels[0]), levelsStars_Mode1 = new int[levels[0]],
            levelsUnlocked_Mode2 = FirstOpen(levels[1]), levelsStars_Mode2 = new int[levels[1]],
            levelsUnlocked_Mode3 = FirstOpen(levels[2]), levelsStars_Mode3 = new int[levels[2]],
            levelsUnlocked_Mode4 = FirstOpen(levels[3]), levelsStars_Mode4 = new int[levels[3]],
            levelsUnlocked_Mode5 = FirstOpen(levels[4]), levelsStars_Mode5 = new int[levels[4]],
            levelsUnlocked_Mode6 = FirstOpen(levels[5]), levelsStars_Mode6 = new int[levels[5]],
            vehiclesUnlocked = FirstOpen(20), vehiclesUnlockedFormuala = FirstOpen(20), vehiclesUnlockedmoster = FirstOpen(20),
            vehiclesUnlockedSupercar = FirstOpen(20), vehiclesUnlockedCityCars = FirstOpen(20),
            vehiclesUnlockedCitybuses = FirstOpen(20), vehiclesUnlockedCityTrucks = FirstOpen(20),
        };
    }

    private static (FieldInfo, string)[] BuildKeyTable() =>
        ProfileKeys.RecordFields.Select(p => (typeof(Prefs_Data).GetField(p.Field) ?? throw new InvalidOperationException($"No field {p.Field}"), p.Key)).ToArray();
}
