namespace Engine.Storage;

public enum StoredKind { Int, Float, Text }

/// <summary>One stored value. Exactly one of the value fields is meaningful, chosen by <see cref="Kind"/>.</summary>
public readonly record struct StoredEntry(string Key, StoredKind Kind, long IntValue, double FloatValue, string? TextValue)
{
    public static StoredEntry OfInt(string key, int v) => new(key, StoredKind.Int, v, 0, null);
    public static StoredEntry OfFloat(string key, float v) => new(key, StoredKind.Float, 0, v, null);
    public static StoredEntry OfText(string key, string v) => new(key, StoredKind.Text, 0, 0, v);
}

/// <summary>Why <paramref name="entry"/> may not be loaded (a value outside what its key can hold), or null when it may.</summary>
public delegate string? StoredValueCheck(StoredEntry entry);

/// <summary>A stored row the profile's read left out, and why.</summary>
public readonly record struct SetAsideRow(string Key, string Reason);

/// <summary>
/// The persistent key-value store. Keys are case-sensitive; a key holds one kind at a time; a
/// read of an absent key, or of a key holding another kind, gives the caller's default. Every set
/// is written through before it returns.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    /// <summary>NaN is refused with an <see cref="ArgumentException"/>; it cannot be stored.</summary>
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Every entry, ordered by key (ordinal).</summary>
    IReadOnlyList<StoredEntry> ReadAll();
    /// <summary>
    /// Sets several entries of any kind in one transaction: a crash part-way leaves either all of
    /// them stored or none (a purchase writes the balance and the unlock together this way).
    /// </summary>
    void SetMany(IReadOnlyList<StoredEntry> entries);
    /// <summary>Replaces the whole content in one transaction: all or nothing.</summary>
    void ReplaceAll(IEnumerable<StoredEntry> entries);
    /// <summary>False when this store keeps values only in memory (tests, or a profile that could not be opened for writing).</summary>
    bool IsPersistent { get; }
    /// <summary>Why a store that was saving stopped during this launch (a full disk), or null; the player is told once.</summary>
    string? WriteFailure => null;
}
