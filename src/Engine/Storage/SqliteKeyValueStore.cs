using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The player's profile on SQLite: one file in the data folder, WAL with synchronous NORMAL, an
/// exclusive lock for as long as the game runs, and every set committed before it returns. Reads
/// come from a copy in memory, which the exclusive lock keeps exact.
/// When a write fails (read-only file, full disk) the store keeps going in memory for the rest of
/// the launch and says so once in the log.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string FileName = "profile.db";

    // The copy reads come from; the exclusive lock keeps it equal to the file.
    private readonly MemoryKeyValueStore _values;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Action<LogLevel, string> _log;
    private bool _writable = true;
    private bool _disposed;

    private SqliteKeyValueStore(string path, SqliteConnection connection, IEnumerable<StoredEntry> entries, Action<LogLevel, string> log)
    {
        FilePath = path;
        _connection = connection;
        _log = log;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO entries(key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.AddWithValue("$value", DBNull.Value); // no declared type: the storage class follows the value
        _upsert.Prepare();
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM entries WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
        _values = new MemoryKeyValueStore(entries);
    }

    public string FilePath { get; }

    /// <summary>False once a write has failed: from then on values live in memory only.</summary>
    public bool IsPersistent => _writable;

    /// <summary>Why saving stopped during this launch ("the disk is full"), or null while every set reaches the file.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>
    /// Opens the profile in <paramref name="dataDirectory"/>, recovering a damaged file, or gives an
    /// in-memory store with the reason when the profile cannot be used. Never throws for a file problem.
    /// A row that holds no value of its kind, or that <paramref name="check"/> refuses, is left out of
    /// the store, logged and listed in <see cref="StoreOpening.SetAside"/>.
    /// </summary>
    public static StoreOpening Open(string dataDirectory, Action<LogLevel, string> log, StoredValueCheck? check = null) =>
        StoreOpener.Open(dataDirectory, log, check);

    internal static SqliteKeyValueStore OpenExisting(string path, SqliteConnection prepared, IEnumerable<StoredEntry> entries, Action<LogLevel, string> log) =>
        new(path, prepared, entries, log);

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => Set(StoredEntry.OfInt(Checked(key), value));

    public void SetFloat(string key, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"NaN cannot be stored under '{key}'.", nameof(value));
        Set(StoredEntry.OfFloat(Checked(key), value));
    }

    public void SetString(string key, string value) => Set(StoredEntry.OfText(Checked(key), value ?? ""));

    public bool HasKey(string key) => key is not null && _values.HasKey(key);

    public void DeleteKey(string key)
    {
        if (key is null || !_values.HasKey(key)) return;
        _values.DeleteKey(key);
        WriteThrough(() =>
        {
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        });
    }

    /// <summary>Throws <see cref="IOException"/> when the file cannot be written; nothing changes then.</summary>
    public void DeleteAll() => ReplaceAll([]);

    public IReadOnlyList<StoredEntry> ReadAll() => _values.ReadAll();

    /// <summary>One transaction; throws <see cref="IOException"/> when the file cannot be written, and nothing changes then.</summary>
    public void ReplaceAll(IEnumerable<StoredEntry> entries)
    {
        var list = entries.ToList();
        foreach (var e in list)
            if (e.Kind == StoredKind.Float && double.IsNaN(e.FloatValue)) throw new ArgumentException($"NaN cannot be stored under '{e.Key}'.", nameof(entries));
        if (_writable)
        {
            try
            {
                using var tx = _connection.BeginTransaction();
                using (var clear = _connection.CreateCommand())
                {
                    clear.Transaction = tx;
                    clear.CommandText = "DELETE FROM entries";
                    clear.ExecuteNonQuery();
                }
                _upsert.Transaction = tx;
                foreach (var e in list) Bind(e).ExecuteNonQuery();
                tx.Commit();
            }
            catch (SqliteException ex)
            {
                throw new IOException($"The profile {FilePath} could not be written ({StoreFile.Describe(ex)}); it is unchanged.", ex);
            }
            finally
            {
                _upsert.Transaction = null;
            }
        }
        _values.ReplaceAll(list);
    }

    public void SetMany(IReadOnlyList<StoredEntry> entries)
    {
        StoredEntries.Check(entries);
        if (entries.Count == 0) return;
        foreach (var e in entries) _values.ReplaceOne(e);
        WriteThrough(() =>
        {
            using var tx = _connection.BeginTransaction();
            try
            {
                _upsert.Transaction = tx;
                foreach (var e in entries) Bind(e).ExecuteNonQuery();
                tx.Commit();
            }
            finally
            {
                _upsert.Transaction = null;
            }
        });
    }

    private void Set(StoredEntry entry)
    {
        _values.ReplaceOne(entry);
        WriteThrough(() => Bind(entry).ExecuteNonQuery());
    }

    private SqliteCommand Bind(StoredEntry e)
    {
        _upsert.Parameters["$key"].Value = e.Key;
        _upsert.Parameters["$kind"].Value = (int)e.Kind;
        _upsert.Parameters["$value"].Value = e.Kind switch
        {
            StoredKind.Int => e.IntValue,
            StoredKind.Float => e.FloatValue,
            _ => e.TextValue ?? "",
        };
        return _upsert;
    }

    private void WriteThrough(Action write)
    {
        if (!_writable || _disposed) return;
        try
        {
            write();
        }
        catch (SqliteException ex)
        {
            _writable = false;
            WriteFailure = StoreFile.Describe(ex);
            _log(LogLevel.Error, $"The profile {FilePath} cannot be saved any more ({WriteFailure}). " +
                                 "Progress from now on is kept in memory for this launch only.");
        }
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>
    /// From now on the file may not grow: the next write that needs a new page fails as on a full
    /// disk (SQLite's own "database or disk is full"). For tests of a disk that fills mid-session.
    /// </summary>
    internal void StopGrowing()
    {
        var pages = StoreFile.Scalar(_connection, "PRAGMA page_count");
        StoreFile.Execute(_connection, $"PRAGMA max_page_count = {pages}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
