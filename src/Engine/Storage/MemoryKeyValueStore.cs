/*
 * Holds entries in a dictionary with ordinal keys, so reads and writes touch no file. The SQLite
 * store keeps one instance as the copy its reads come from, and the opener hands one out, filled
 * with any salvaged rows, when the profile cannot be used. Single sets check their own key, while
 * SetMany relies on StoredEntries.Check, which the SQLite store calls as well.
 */
namespace Engine.Storage;

/// <summary>A store that lives only in memory: for tests, and for a launch whose profile cannot be written.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoredEntry> _values = new(StringComparer.Ordinal);

    public MemoryKeyValueStore() { }

    public MemoryKeyValueStore(IEnumerable<StoredEntry> initial)
    {
        // A key that occurs twice keeps its last entry.
        foreach (var e in initial) _values[e.Key] = e;
    }

    public bool IsPersistent => false;

    /// <summary>
    /// A missing key and a key of another kind both fall through to the default: after
    /// SetFloat("a", 1f), GetInt("a", 7) gives 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Int ? (int)e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Float ? (float)e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == StoredKind.Text ? e.TextValue! : defaultValue;

    public void SetInt(string key, int value) => _values[Checked(key)] = StoredEntry.OfInt(key, value);

    public void SetFloat(string key, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"NaN cannot be stored under '{key}'.", nameof(value));
        _values[Checked(key)] = StoredEntry.OfFloat(key, value);
    }

    public void SetString(string key, string value) => _values[Checked(key)] = StoredEntry.OfText(key, value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Sets one entry of any kind as it stands.</summary>
    public void ReplaceOne(StoredEntry entry) => _values[Checked(entry.Key)] = entry;
    public void SetMany(IReadOnlyList<StoredEntry> entries)
    {
        // Checking the whole batch first means a bad third entry leaves the first two unwritten as
        // well.
        StoredEntries.Check(entries);
        foreach (var e in entries) _values[e.Key] = e;
    }

    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public IReadOnlyList<StoredEntry> ReadAll() => _values.Values.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();

    public void ReplaceAll(IEnumerable<StoredEntry> entries)
    {
        // Copied before the clear, since entries may be a lazy query over this very dictionary,
        // which would be empty by the time it was read.
        var list = entries.ToList();
        _values.Clear();
        foreach (var e in list) _values[e.Key] = e;
    }

    public void Dispose() { }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));
}

internal static class StoredEntries
{
    /// <summary>Refuses the whole batch before anything is written: a null key or a NaN anywhere in it.</summary>
    public static void Check(IReadOnlyList<StoredEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var e in entries)
        {
            if (e.Key is null) throw new ArgumentException("A stored entry needs a key.", nameof(entries));
            // Only Float entries are examined, since FloatValue means nothing for the other kinds.
            if (e.Kind == StoredKind.Float && double.IsNaN(e.FloatValue)) throw new ArgumentException($"NaN cannot be stored under '{e.Key}'.", nameof(entries));
        }
    }
}
