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
    /// <summary>Rows of the profile that hold no usable value and were left out of <see cref="Store"/> (they stay in the file until written over or reset).</summary>
    public IReadOnlyList<SetAsideRow> SetAside { get; init; } = [];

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

    /// <summary>
    /// Every row that reads, stopping quietly at the first damaged page when <paramref name="tolerateDamage"/>.
    /// A row that is no value of its kind (a NULL, an unknown kind, an int beyond 32 bits, a value of
    /// another storage class) or that <paramref name="check"/> refuses is set aside, never thrown on:
    /// one bad row must not keep the rest of the profile, or the commands that repair it, from loading.
    /// </summary>
    internal static ProfileRows ReadEntries(SqliteConnection c, StoredValueCheck? check, bool tolerateDamage = false)
    {
        var rows = new ProfileRows();
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM entries";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var (entry, refusal) = Decode(r.GetValue(0), r.GetValue(1), r.GetValue(2));
                if (entry is { } e && check?.Invoke(e) is { } refused) (entry, refusal) = (null, refused);
                if (entry is { } accepted) rows.Entries.Add(accepted);
                else rows.SetAside.Add(new SetAsideRow(r.GetValue(0) as string ?? "(a row without a text key)", refusal!));
            }
        }
        catch (Exception ex) when (tolerateDamage && ex is SqliteException or InvalidCastException or FormatException)
        {
        }
        return rows;
    }

    /// <summary>One row as SQLite gives it (long, double, string, byte[] or DBNull), or why it is no stored value.</summary>
    private static (StoredEntry? Entry, string? Refusal) Decode(object key, object kind, object value)
    {
        if (key is not string k) return (null, "its key is not text");
        if (kind is not long code || code is < 0 or > (long)StoredKind.Text) return (null, $"its kind {Show(kind)} is none of int (0), float (1) or text (2)");
        switch ((StoredKind)code, value)
        {
            case (StoredKind.Int, long i) when i is >= int.MinValue and <= int.MaxValue: return (StoredEntry.OfInt(k, (int)i), null);
            case (StoredKind.Int, long i): return (null, $"its int value {i} is beyond 32 bits");
            case (StoredKind.Float, double d) when double.IsFinite(d) && Math.Abs(d) > float.MaxValue: return (null, $"its float value {Show(value)} is beyond the float range");
            case (StoredKind.Float, double d): return (new StoredEntry(k, StoredKind.Float, 0, (float)d, null), null);
            case (StoredKind.Float, long i): return (new StoredEntry(k, StoredKind.Float, 0, (float)i, null), null);
            case (StoredKind.Text, string t): return (StoredEntry.OfText(k, t), null);
            default: return (null, $"its {(StoredKind)code switch { StoredKind.Int => "int", StoredKind.Float => "float", _ => "text" }} value is {Show(value)}");
        }
    }

    private static string Show(object v) => v switch
    {
        DBNull => "NULL",
        byte[] b => $"a blob of {b.Length} byte(s)",
        string s => $"the text \"{(s.Length <= 20 ? s : s[..20] + "…")}\"",
        double d => $"the real number {d.ToString(CultureInfo.InvariantCulture)}",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "?",
    };
}

/// <summary>What a read of the profile's rows gave: the values, and the rows it set aside.</summary>
internal sealed class ProfileRows
{
    public List<StoredEntry> Entries { get; } = new();
    public List<SetAsideRow> SetAside { get; } = new();
}

/// <summary>
/// Opens the profile file, telling apart the cases the player must hear about: another copy
/// running (touch nothing), a damaged file (move it aside, salvage, start fresh) and a file that
/// cannot be written (run in memory).
/// </summary>
internal static class StoreOpener
{
    public static StoreOpening Open(string dataDirectory, Action<LogLevel, string> log, StoredValueCheck? check)
    {
        var opening = OpenChecked(dataDirectory, log, check);
        foreach (var row in opening.SetAside)
            log(LogLevel.Warning, $"The profile value '{row.Key}' was set aside: {row.Reason}. The rest of the profile loaded.");
        return opening;
    }

    private static StoreOpening OpenChecked(string dataDirectory, Action<LogLevel, string> log, StoredValueCheck? check)
    {
        var path = System.IO.Path.Combine(dataDirectory, SqliteKeyValueStore.FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return InMemory(StoreOpenOutcome.NotWritable, $"the data folder {dataDirectory} cannot be created ({ex.Message})", new ProfileRows(), log);
        }

        if (IsEmptyFile(path))
        {
            // SQLite would open a zero-length file as an empty profile without a word: the data is already gone, so say so.
            var moved = MoveAside(path);
            var fresh = TryOpen(path, log, check, out var failure);
            if (fresh is null) return Fail(path, failure!, new ProfileRows(), log);
            log(LogLevel.Warning, $"The profile {path} was an empty file; it was moved to {moved} and a fresh profile started.");
            return new StoreOpening(fresh.Store, StoreOpenOutcome.Recovered, "the profile file was empty", moved) { SetAside = fresh.SetAside };
        }

        // SQLite would discard the -wal of a file that is no database; move the set aside untouched.
        if (HasForeignHeader(path)) return Recover(path, new ProfileRows(), "it is not a database file", log, check);

        var opened = TryOpen(path, log, check, out var error);
        if (opened is not null) return new StoreOpening(opened.Store, StoreOpenOutcome.Opened, null, null) { SetAside = opened.SetAside };
        return error!.Code switch
        {
            StoreFile.Corrupt or StoreFile.NotADatabase => Recover(path, error.Salvaged, error.Message, log, check),
            _ => Fail(path, error, error.Salvaged, log),
        };
    }

    private sealed record OpenFailure(int Code, string Message, ProfileRows Salvaged);

    private sealed record Opened(SqliteKeyValueStore Store, List<SetAsideRow> SetAside);

    private static Opened? TryOpen(string path, Action<LogLevel, string> log, StoredValueCheck? check, out OpenFailure? failure)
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
            var integrity = StoreFile.Scalar(c, "PRAGMA quick_check");
            if (!string.Equals(integrity, "ok", StringComparison.OrdinalIgnoreCase))
            {
                failure = new OpenFailure(StoreFile.Corrupt, "quick_check: " + integrity, StoreFile.ReadEntries(c, check, tolerateDamage: true));
                c.Dispose();
                return null;
            }
            // A read-only file opens and reads; find out now rather than at the player's first coin.
            StoreFile.Execute(c, "CREATE TABLE IF NOT EXISTS opened (id INTEGER PRIMARY KEY CHECK (id = 1), at TEXT NOT NULL)");
            StoreFile.Execute(c, "INSERT INTO opened(id, at) VALUES (1, datetime('now')) ON CONFLICT(id) DO UPDATE SET at = excluded.at");
            var rows = StoreFile.ReadEntries(c, check);
            return new Opened(SqliteKeyValueStore.OpenExisting(path, c, rows.Entries, log), rows.SetAside);
        }
        catch (SqliteException ex)
        {
            var code = StoreFile.Code(ex);
            c?.Dispose();
            var salvaged = code is StoreFile.ReadOnly or StoreFile.Full or StoreFile.IoError or StoreFile.Corrupt or StoreFile.CantOpen
                ? ReadWhatReads(path, check)
                : new ProfileRows();
            var reason = code is StoreFile.ReadOnly or StoreFile.IoError or StoreFile.CantOpen && StoreFile.CannotWrite(path)
                ? "the file is read-only"
                : StoreFile.Describe(ex);
            failure = new OpenFailure(code, reason, salvaged);
            return null;
        }
    }

    /// <summary>
    /// The rows of a file that cannot be opened for writing, read without writing anything to it.
    /// Commits still in the -wal (an unclean exit) count: a copy of the pair in a temporary folder
    /// is opened instead, so SQLite can replay the log where it may write.
    /// </summary>
    private static ProfileRows ReadWhatReads(string path, StoredValueCheck? check)
    {
        if (!File.Exists(path)) return new ProfileRows();
        if (File.Exists(path + "-wal") && ReadCopy(path, check) is { } copied) return copied;
        // Exclusive mode reads a WAL database without its shared-memory file; when even that needs a
        // write (a read-only file in WAL mode), read the main file alone as immutable.
        foreach (var source in new[] { path, new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var c = StoreFile.Connect(source, SqliteOpenMode.ReadOnly);
                StoreFile.Execute(c, "PRAGMA locking_mode = EXCLUSIVE");
                return StoreFile.ReadEntries(c, check);
            }
            catch (SqliteException)
            {
            }
        }
        return new ProfileRows();
    }

    private static ProfileRows? ReadCopy(string path, StoredValueCheck? check)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "trail-drive-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var copy = System.IO.Path.Combine(folder, SqliteKeyValueStore.FileName);
            File.Copy(path, copy);
            File.Copy(path + "-wal", copy + "-wal");
            using var c = StoreFile.Connect(copy, SqliteOpenMode.ReadWrite);
            StoreFile.Execute(c, "PRAGMA locking_mode = EXCLUSIVE");
            return StoreFile.ReadEntries(c, check);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static StoreOpening Recover(string path, ProfileRows salvaged, string why, Action<LogLevel, string> log, StoredValueCheck? check)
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
        var fresh = TryOpen(path, log, check, out var failure);
        if (fresh is null) return Fail(path, failure!, salvaged, log);
        try
        {
            fresh.Store.ReplaceAll(salvaged.Entries);
        }
        catch (IOException ex)
        {
            log(LogLevel.Error, ex.Message);
        }
        log(LogLevel.Warning, $"The profile {path} was damaged ({why}); it was moved to {moved}, " +
                              $"{salvaged.Entries.Count} readable value(s) were kept and a fresh profile started.");
        return new StoreOpening(fresh.Store, StoreOpenOutcome.Recovered, $"the profile file was damaged ({why})", moved) { SetAside = salvaged.SetAside };
    }

    private static StoreOpening Fail(string path, OpenFailure failure, ProfileRows salvaged, Action<LogLevel, string> log) =>
        failure.Code is StoreFile.Busy or StoreFile.Locked
            ? InMemory(StoreOpenOutcome.InUse, $"the profile {path} is in use by another running copy of the game", new ProfileRows(), log)
            : InMemory(StoreOpenOutcome.NotWritable, $"the profile {path} cannot be written ({failure.Message})", salvaged, log);

    private static StoreOpening InMemory(StoreOpenOutcome outcome, string reason, ProfileRows values, Action<LogLevel, string> log)
    {
        log(outcome == StoreOpenOutcome.InUse ? LogLevel.Warning : LogLevel.Error,
            $"Progress cannot be saved in this launch: {reason}. The game runs with its values in memory only.");
        return new StoreOpening(new MemoryKeyValueStore(values.Entries), outcome, reason, null) { SetAside = values.SetAside };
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
