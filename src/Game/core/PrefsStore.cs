using Engine.Logging;
using Game.platform;

namespace Game.core;

/// <summary>
/// The conventions by which booleans, arrays and date-times live in the store, which itself holds
/// only ints, floats and texts. A value that does not decode is logged and read as the default; its
/// stored text is left as it is.
/// </summary>
public static class PrefsStore
{
    public static void SetBool(string key, bool value) => GameStore.Current.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored int is 1 (2 reads false); an absent key gives <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue = false)
    {
        var store = GameStore.Current;
        return store.HasKey(key) ? store.GetInt(key) == 1 : defaultValue;
    }

    public static void SetBoolArray(string key, bool[] values) =>
        GameStore.Current.SetString(key, Convert.ToBase64String(PrefsCodec.EncodeBoolArray(values)));

    public static bool[] GetBoolArray(string key)
    {
        var block = ReadBlock(key);
        if (block is null) return [];
        var values = PrefsCodec.DecodeBoolArray(block, out var problem);
        if (values is null) Log.Error($"Stored bool array '{key}' is damaged ({problem}); read as empty.");
        return values ?? [];
    }

    public static void SetIntArray(string key, int[] values) =>
        GameStore.Current.SetString(key, Convert.ToBase64String(PrefsCodec.EncodeIntArray(values)));

    public static int[] GetIntArray(string key)
    {
        var block = ReadBlock(key);
        if (block is null) return [];
        var values = PrefsCodec.DecodeIntArray(block, out var problem);
        if (values is null) Log.Error($"Stored int array '{key}' is damaged ({problem}); read as empty.");
        return values ?? [];
    }

    public static void SetDateTime(string key, DateTime value) => GameStore.Current.SetString(key, PrefsCodec.FormatDateTime(value));

    /// <summary>The stored date-time; <paramref name="defaultValue"/> when absent or when the text does not parse (logged).</summary>
    public static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        var store = GameStore.Current;
        if (!store.HasKey(key)) return defaultValue;
        var text = store.GetString(key);
        if (PrefsCodec.TryParseDateTime(text, out var value)) return value;
        Log.Warning($"Stored date-time '{key}' = \"{text}\" is not of the form {PrefsCodec.DateTimeFormat}; using {PrefsCodec.FormatDateTime(defaultValue)}.");
        return defaultValue;
    }

    private static byte[]? ReadBlock(string key)
    {
        var store = GameStore.Current;
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key);
        var block = PrefsCodec.FromBase64(text);
        if (block is null) Log.Error($"Stored array '{key}' is not Base64 text; read as empty.");
        return block;
    }
}
