using Engine.Core;
using Game.model;

namespace Game.core;

/// <summary>
/// The store conventions (<see cref="StoredValues"/>) of the current runtime's profile, for callers
/// with no runtime at hand; a component uses <c>Profile.Of(Runtime).Values</c>.
/// </summary>
public static class PrefsStore
{
    private static StoredValues Values => Profile.Of(GameRuntime.Current).Values;

    public static void SetBool(string key, bool value) => Values.SetBool(key, value);

    /// <summary>True exactly when the stored int is 1 (2 reads false); an absent key gives <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => Values.GetBool(key, defaultValue);

    public static void SetBoolArray(string key, bool[] values) => Values.SetBoolArray(key, values);
    public static bool[] GetBoolArray(string key) => Values.GetBoolArray(key);
    public static void SetIntArray(string key, int[] values) => Values.SetIntArray(key, values);
    public static int[] GetIntArray(string key) => Values.GetIntArray(key);
    public static void SetDateTime(string key, DateTime value) => Values.SetDateTime(key, value);

    /// <summary>The stored date-time; <paramref name="defaultValue"/> when absent or when the text does not parse (logged).</summary>
    public static DateTime GetDateTime(string key, DateTime defaultValue) => Values.GetDateTime(key, defaultValue);
}
