using System.Globalization;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

public enum StoreOpenOutcome
{
    /// <summary>The profile opened as it was.</summary>
    Opened,
    /// <summary>The file was damaged or empty: it was moved aside, readable rows were kept, a fresh profile started.</summary>
    Recovered,
    /// <summary>Another running copy of the game holds the profile; nothing was touched, values live in memory.</summary>
    InUse,
    /// <summary>The profile cannot be written (read-only, disk full, folder missing); values live in memory.</summary>
    NotWritable,
}

/// <summary>What opening the profile gave: the store to use, how it went, and why when it is not the file.</summary>
public sealed record StoreOpening(IKeyValueStore Store, StoreOpenOutcome Outcome, string? Reason, string? MovedAsidePath)
{
    public bool IsPersistent => Outcome is StoreOpenOutcome.Opened or StoreOpenOutcome.Recovered;
}

/// <summary>Low-level steps on the profile file, shared by opening, recovery and the store itself.</summary>
internal static class StoreFile
{
    // SQLite primary result codes this code tells apart.
    internal const int Busy = 5, Locked = 6, ReadOnly = 8, IoError = 10, Corrupt = 11, Full = 13, CantOpen = 14, NotADatabase = 26;

    internal static int Code(SqliteException ex) => ex.SqliteErrorCode & 0xFF;

    /// <summary>The cause in the player's words where SQLite's code says it plainly, else SQLite's own message.</summary>
    internal static string Describe(SqliteException ex) => Code(ex) switch
    {
        ReadOnly => "the file is read-only",
        Full => "the disk is full",
        CantOpen => "the file cannot be opened",
        _ => ex.Message.TrimEnd('.'),
    };

    /// <summary>
    /// True when the file exists and this process may not write it (permissions, or the immutable
    /// attribute, which SQLite reports only as a disk I/O error). Opens and closes the file: call it
    /// only while no connection of this process holds it, or its locks would be dropped.
    /// </summary>
    internal static bool CannotWrite(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            return false;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            return true;
        }
    }

    internal static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // One long-lived connection; with pooling a closed connection would keep the file open.
            Pooling = false,
            // Seconds the driver keeps retrying a busy database; the default of 30 would freeze a second copy.
            DefaultTimeout = 1,
        }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        return c;
    }

    internal static string Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    internal static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every row that reads, stopping quietly at the first damaged page.</summary>
    internal static List<StoredEntry> ReadEntries(SqliteConnection c, bool tolerateDamage = false)
    {
        var list = new List<StoredEntry>();
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM entries";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(2)) continue;
                var key = r.GetString(0);
                var entry = (StoredKind)r.GetInt32(1) switch
                {
                    StoredKind.Int => StoredEntry.OfInt(key, (int)r.GetInt64(2)),
                    StoredKind.Float => StoredEntry.OfFloat(key, (float)r.GetDouble(2)),
                    StoredKind.Text => StoredEntry.OfText(key, r.GetString(2)),
                    _ => (StoredEntry?)null,
                };
                if (entry is not null) list.Add(entry.Value);
            }
        }
        catch (Exception ex) when (tolerateDamage && ex is SqliteException or InvalidCastException or FormatException)
        {
        }
        return list;
    }
}

/// <summary>
/// Opens the profile file, telling apart the cases the player must hear about: another copy
/// running (touch nothing), a damaged file (move it aside, salvage, start fresh) and a file that
/// cannot be written (run in memory).
/// </summary>
internal static class StoreOpener
{
    public static StoreOpening Open(string dataDirectory, Action<LogLevel, string> log)
    {
        var path = System.IO.Path.Combine(dataDirectory, SqliteKeyValueStore.FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemory(StoreOpenOutcome.NotWritable, $"the data folder {dataDirectory} cannot be created ({ex.Message})", [], log);
        }

        if (IsEmptyFile(path))
        {
            // SQLite would open a zero-length file as an empty profile without a word: the data is already gone, so say so.
            var moved = MoveAside(path);
            var fresh = TryOpen(path, log, out var failure);
            if (fresh is null) return Fail(path, failure!, [], log);
            log(LogLevel.Warning, $"The profile {path} was an empty file; it was moved to {moved} and a fresh profile started.");
            return new StoreOpening(fresh, StoreOpenOutcome.Recovered, "the profile file was empty", moved);
        }

        // SQLite would discard the -wal of a file that is no database; move the set aside untouched.
        if (HasForeignHeader(path)) return Recover(path, [], "it is not a database file", log);

        var store = TryOpen(path, log, out var error);
        if (store is not null) return new StoreOpening(store, StoreOpenOutcome.Opened, null, null);
        return error!.Code switch
        {
            StoreFile.Corrupt or StoreFile.NotADatabase => Recover(path, error.Salvaged, error.Message, log),
            _ => Fail(path, error, error.Salvaged, log),
        };
    }

    private sealed record OpenFailure(int Code, string Message, List<StoredEntry> Salvaged);

    private static SqliteKeyValueStore? TryOpen(string path, Action<LogLevel, string> log, out OpenFailure? failure)
    {
        failure = null;
        SqliteConnection? c = null;
        try
        {
            c = StoreFile.Connect(path, SqliteOpenMode.ReadWriteCreate);
            StoreFile.Execute(c, "PRAGMA busy_timeout = 250");
            // Exclusive before WAL: the WAL index then lives in process memory and no -shm file is used.
            StoreFile.Execute(c, "PRAGMA locking_mode = EXCLUSIVE");
            StoreFile.Scalar(c, "PRAGMA journal_mode = WAL");
            StoreFile.Execute(c, "PRAGMA synchronous = NORMAL");
            // Takes the lock now and keeps it until the connection closes: a second copy is refused here.
            StoreFile.Execute(c, "BEGIN EXCLUSIVE; COMMIT");
            StoreFile.Execute(c, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            // A damaged page can read without any error; only the check finds it.
            var check = StoreFile.Scalar(c, "PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                failure = new OpenFailure(StoreFile.Corrupt, "quick_check: " + check, StoreFile.ReadEntries(c, tolerateDamage: true));
                c.Dispose();
                return null;
            }
            // A read-only file opens and reads; find out now rather than at the player's first coin.
            StoreFile.Execute(c, "CREATE TABLE IF NOT EXISTS opened (id INTEGER PRIMARY KEY CHECK (id = 1), at TEXT NOT NULL)");
            StoreFile.Execute(c, "INSERT INTO opened(id, at) VALUES (1, datetime('now')) ON CONFLICT(id) DO UPDATE SET at = excluded.at");
            return SqliteKeyValueStore.OpenExisting(path, c, log);
        }
        catch (SqliteException ex)
        {
            var code = StoreFile.Code(ex);
            c?.Dispose();
            var salvaged = code is StoreFile.ReadOnly or StoreFile.Full or StoreFile.IoError or StoreFile.Corrupt or StoreFile.CantOpen
                ? ReadWhatReads(path)
                : [];
            var reason = code is StoreFile.ReadOnly or StoreFile.IoError or StoreFile.CantOpen && StoreFile.CannotWrite(path)
                ? "the file is read-only"
                : StoreFile.Describe(ex);
            failure = new OpenFailure(code, reason, salvaged);
            return null;
        }
    }

    /// <summary>The rows of a file that cannot be opened for writing, read without writing anything.</summary>
    private static List<StoredEntry> ReadWhatReads(string path)
    {
        if (!File.Exists(path)) return [];
        // Exclusive mode reads a WAL database without its shared-memory file; when even that needs a
        // write (a read-only file in WAL mode), read the main file alone as immutable.
        foreach (var source in new[] { path, new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var c = StoreFile.Connect(source, SqliteOpenMode.ReadOnly);
                StoreFile.Execute(c, "PRAGMA locking_mode = EXCLUSIVE");
                return StoreFile.ReadEntries(c);
            }
            catch (SqliteException)
            {
            }
        }
        return [];
    }

    private static StoreOpening Recover(string path, List<StoredEntry> salvaged, string why, Action<LogLevel, string> log)
    {
        string moved;
        try
        {
            moved = MoveAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemory(StoreOpenOutcome.NotWritable, $"the damaged profile {path} cannot be moved aside ({ex.Message})", salvaged, log);
        }
        var fresh = TryOpen(path, log, out var failure);
        if (fresh is null) return Fail(path, failure!, salvaged, log);
        try
        {
            fresh.ReplaceAll(salvaged);
        }
        catch (IOException ex)
        {
            log(LogLevel.Error, ex.Message);
        }
        log(LogLevel.Warning, $"The profile {path} was damaged ({why}); it was moved to {moved}, " +
                              $"{salvaged.Count} readable value(s) were kept and a fresh profile started.");
        return new StoreOpening(fresh, StoreOpenOutcome.Recovered, $"the profile file was damaged ({why})", moved);
    }

    private static StoreOpening Fail(string path, OpenFailure failure, List<StoredEntry> salvaged, Action<LogLevel, string> log) =>
        failure.Code is StoreFile.Busy or StoreFile.Locked
            ? InMemory(StoreOpenOutcome.InUse, $"the profile {path} is in use by another running copy of the game", [], log)
            : InMemory(StoreOpenOutcome.NotWritable, $"the profile {path} cannot be written ({failure.Message})", salvaged, log);

    private static StoreOpening InMemory(StoreOpenOutcome outcome, string reason, List<StoredEntry> values, Action<LogLevel, string> log)
    {
        log(outcome == StoreOpenOutcome.InUse ? LogLevel.Warning : LogLevel.Error,
            $"Progress cannot be saved in this launch: {reason}. The game runs with its values in memory only.");
        return new StoreOpening(new MemoryKeyValueStore(values), outcome, reason, null);
    }

    private static bool IsEmptyFile(string path)
    {
        var db = new FileInfo(path);
        if (!db.Exists || db.Length > 0) return false;
        var wal = new FileInfo(path + "-wal");
        return !wal.Exists || wal.Length == 0;
    }

    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();

    private static bool HasForeignHeader(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var head = new byte[s_header.Length];
            var n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return n > 0 && !head.AsSpan(0, n).SequenceEqual(s_header.AsSpan(0, n)) || n is > 0 and < 16;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Moves the file and its -wal and -shm together, so the set stays openable for support.</summary>
    internal static string MoveAside(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = System.IO.Path.Combine(dir, $"{stem}.broken-{stamp}{ext}");
        for (var n = 2; File.Exists(target); n++) target = System.IO.Path.Combine(dir, $"{stem}.broken-{stamp}-{n}{ext}");
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        File.Move(path, target);
        return target;
    }
}
