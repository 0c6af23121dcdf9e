using Engine.Logging;
using Engine.Storage;
using Game.core;

namespace Game.model;

/// <summary>
/// The player's store with the conventions by which booleans, arrays and date-times live in it
/// (the store itself holds only ints, floats and texts). A value that does not decode is logged and
/// read as the default; its stored text is left as it is. The store is looked up on every call, so
/// a runtime that swaps its store (a watched replay plays on a copy) is followed at once.
/// </summary>
public sealed class StoredValues
{
    private readonly Func<IKeyValueStore> _store;
    private readonly Func<EngineLog?> _log;

    public StoredValues(Func<IKeyValueStore> store, Func<EngineLog?> log)
    {
        _store = store;
        _log = log;
    }

    public StoredValues(IKeyValueStore store, EngineLog? log = null) : this(() => store, () => log) { }

    public IKeyValueStore Store => _store();

    public bool Has(string key) => Store.HasKey(key);
    public void Delete(string key) => Store.DeleteKey(key);

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public float GetFloat(string key) => Store.GetFloat(key);
    public void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public string GetString(string key) => Store.GetString(key);
    public void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>True exactly when the stored int is 1 (2 reads false); an absent key gives <paramref name="defaultValue"/>.</summary>
    public bool GetBool(string key, bool defaultValue = false)
    {
        var store = Store;
        return store.HasKey(key) ? store.GetInt(key) == 1 : defaultValue;
    }

    public void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public bool[] GetBoolArray(string key)
    {
        var block = ReadBlock(key);
        if (block is null) return [];
        var values = PrefsCodec.DecodeBoolArray(block, out var problem);
        if (values is null) Write(LogLevel.Error, $"Stored bool array '{key}' is damaged ({problem}); read as empty.");
        return values ?? [];
    }

    public void SetBoolArray(string key, bool[] values) => Store.SetString(key, BoolArrayText(values));

    /// <summary>The stored form of a bool array, for a write that goes with others in one transaction.</summary>
    public static string BoolArrayText(bool[] values) => Convert.ToBase64String(PrefsCodec.EncodeBoolArray(values));

    public int[] GetIntArray(string key)
    {
        var block = ReadBlock(key);
        if (block is null) return [];
        var values = PrefsCodec.DecodeIntArray(block, out var problem);
        if (values is null) Write(LogLevel.Error, $"Stored int array '{key}' is damaged ({problem}); read as empty.");
        return values ?? [];
    }

    public void SetIntArray(string key, int[] values) => Store.SetString(key, Convert.ToBase64String(PrefsCodec.EncodeIntArray(values)));

    public void SetDateTime(string key, DateTime value) => Store.SetString(key, PrefsCodec.FormatDateTime(value));

    /// <summary>The stored date-time; <paramref name="defaultValue"/> when absent or when the text does not parse (logged).</summary>
    public DateTime GetDateTime(string key, DateTime defaultValue)
    {
        var store = Store;
        if (!store.HasKey(key)) return defaultValue;
        var text = store.GetString(key);
        if (PrefsCodec.TryParseDateTime(text, out var value)) return value;
        Write(LogLevel.Warning, $"Stored date-time '{key}' = \"{text}\" is not of the form {PrefsCodec.DateTimeFormat}; using {PrefsCodec.FormatDateTime(defaultValue)}.");
        return defaultValue;
    }

    internal void Write(LogLevel level, string line) => _log()?.Write(level, line);

    private byte[]? ReadBlock(string key)
    {
        var store = Store;
        if (!store.HasKey(key)) return null;
        var text = store.GetString(key);
        var block = PrefsCodec.FromBase64(text);
        if (block is null) Write(LogLevel.Error, $"Stored array '{key}' is not Base64 text; read as empty.");
        return block;
    }
}
