/*
 * Puts damaged or refused rows into a profile file and checks that opening it sets those aside,
 * reports why and still loads the others. The tests write good values through the store, close it,
 * change the file with raw SQL where needed and open it again. The last test instead copies a
 * profile still in use and makes the copy read-only, so that its values must come from the
 * write-ahead log.
 */
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using TestKit;

namespace Engine.Tests.Storage;

/// <summary>Rows of the profile file that hold no usable value: each is set aside and the rest loads.</summary>
public class StoredRowTests
{
    /// <summary>Writes rows as any program with the file could, outside the store's own checks.</summary>
    internal static void WriteRaw(string profilePath, params (object? Key, object? Kind, object? Value)[] rows)
    {
        // Without pooling, disposing the connection really closes the file, so the store can open
        // it and the folder can be deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = profilePath, Pooling = false }.ToString());
        c.Open();
        foreach (var (key, kind, value) in rows)
        {
            using var cmd = c.CreateCommand();
            // An existing key is overwritten rather than refused, so callers may pass the same key
            // twice and the last row wins.
            cmd.CommandText = "INSERT INTO entries(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            // A parameter whose value is a plain null makes the command throw; SQL NULL has to be
            // passed as `DBNull.Value`.
            cmd.Parameters.AddWithValue("$k", key ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$t", kind ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$v", value ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
    }

    // The kind column is declared NOT NULL; a NULL kind needs a table made without that constraint.
    private static void RecreateWithoutConstraints(string profilePath)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = profilePath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // `value` has no type, so the text "12" stays text instead of turning into a number.
        // `kind` is INTEGER, yet text that is no number, such as "int", is stored unchanged.
        cmd.CommandText = "CREATE TABLE loose (key TEXT PRIMARY KEY, kind INTEGER, value) WITHOUT ROWID; INSERT INTO loose SELECT * FROM entries; DROP TABLE entries; ALTER TABLE loose RENAME TO entries;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each row gives a case name, the kind, the value and a part of the expected reason. Kind 0 is
    /// an int, 1 a float and 2 a text. 4294967296 is 2^32: cut to 32 bits it would become 0 and
    /// pass for an int, so the kind must be checked at full width. Likewise 1e300 would turn into
    /// infinity as a float.
    /// </summary>
    public static TheoryData<string, object?, object?, string> BadRows => new()
    {
        { "a kind beyond 32 bits", 4294967296L, 5L, "kind 4294967296 is none of" },
        { "a NULL kind", null, 5L, "kind NULL is none of" },
        { "an unknown kind", 7L, 5L, "kind 7 is none of" },
        { "a kind stored as text", "int", 5L, "kind the text \"int\" is none of" },
        { "an int beyond 32 bits", 0L, 99999999999L, "int value 99999999999 is beyond 32 bits" },
        { "a NULL int", 0L, null, "int value is NULL" },
        { "an int stored as text", 0L, "12", "int value is the text \"12\"" },
        { "a blob for a text", 2L, new byte[] { 1, 2, 3 }, "text value is a blob of 3 byte(s)" },
        { "a float beyond the float range", 1L, 1e300, "beyond the float range" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_is_no_value_of_its_kind_is_set_aside_and_the_rest_of_the_profile_loads(string _, object? kind, object? value, string reason)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open().Store)
        {
            store.SetInt("coins", 3862);
            store.SetString("garage", "AgMAAAAF");
        }
        // Has to come before the raw write, since the store's own table would refuse the NULL
        // kind, and after the store above is closed.
        RecreateWithoutConstraints(folder.ProfilePath);
        WriteRaw(folder.ProfilePath, ("TotalLevelreward", kind, value));

        var opening = folder.Open();
        using var reopened = opening.Store;
        Assert.Equal(StoreOpenOutcome.Opened, opening.Outcome);
        Assert.Equal((3862, "AgMAAAAF"), (reopened.GetInt("coins"), reopened.GetString("garage")));
        // A row set aside looks like a missing key to the game, not like a default or partly read
        // value.
        Assert.False(reopened.HasKey("TotalLevelreward"));
        var aside = Assert.Single(opening.SetAside);
        Assert.Equal("TotalLevelreward", aside.Key);
        Assert.Contains(reason, aside.Reason);
        Assert.Contains(folder.Log, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The profile value 'TotalLevelreward' was set aside: "));

        // Writing the key again replaces the bad row: the next launch has nothing to set aside.
        reopened.SetInt("TotalLevelreward", 10);
        // Closed by hand so that the next opening sees a file no longer in use. The `using`
        // disposes it again at the end of the test, so the store must accept a second call.
        reopened.Dispose();
        var healed = folder.Open();
        using var healedStore = healed.Store;
        Assert.Empty(healed.SetAside);
        Assert.Equal(10, healed.Store.GetInt("TotalLevelreward"));
    }

    [Fact]
    public void A_row_the_caller_refuses_is_set_aside_with_the_callers_reason_and_stays_in_the_file()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open().Store)
        {
            store.SetInt("coins", -1000);
            store.SetInt("level", 3);
        }
        // The callback sees each entry and returns a reason to refuse it or null to accept it;
        // here -1000 is refused and level 3 goes through.
        var opening = SqliteKeyValueStore.Open(folder.Path, (l, m) => folder.Log.Add((l, m)), e => e.Key == "coins" && e.IntValue < 0 ? "coins are never below 0" : null);
        using (opening.Store)
        {
            Assert.Equal(new SetAsideRow("coins", "coins are never below 0"), Assert.Single(opening.SetAside));
            Assert.False(opening.Store.HasKey("coins"));
            Assert.Equal(3, opening.Store.GetInt("level"));
        }
        // Opened without the callback, the same row reads as -1000 again: refusing it neither
        // deleted nor changed it.
        using var unchecked_ = folder.Open().Store;
        Assert.Equal(-1000, unchecked_.GetInt("coins"));
    }

    [Fact]
    public void A_read_only_folder_after_an_unclean_exit_still_shows_the_progress_in_the_write_ahead_log()
    {
        using var source = new StoreFolder();
        using var folder = new StoreFolder();
        // Not in a `using`, because the moment it closes matters: SQLite normally moves the log
        // into the database and removes it when the last connection closes, so the copy must be
        // made before that.
        var live = source.Open().Store;
        live.SetInt("coins", 3862);
        live.SetString("garage", "AgMAAAAF");
        // Copied while the game holds the profile: the commits are in the -wal only, as after a kill.
        foreach (var name in source.Files()) File.Copy(Path.Combine(source.Path, name), Path.Combine(folder.Path, name));
        live.Dispose();
        // Makes sure the copied log holds something; with an empty one the test would not show
        // that the log is read.
        Assert.True(new FileInfo(folder.ProfilePath + "-wal").Length > 0);
        // Declared after the folders, so these are released first, in reverse order, before the
        // folders are deleted.
        using var db = ReadOnlyFile.Make(folder.ProfilePath);
        using var wal = ReadOnlyFile.Make(folder.ProfilePath + "-wal");
        using var dir = ReadOnlyFile.Make(folder.Path);

        var opening = folder.Open();
        using var inMemory = opening.Store;
        Assert.Equal(StoreOpenOutcome.NotWritable, opening.Outcome);
        Assert.Equal((3862, "AgMAAAAF"), (inMemory.GetInt("coins"), inMemory.GetString("garage")));
        // Opening must leave no further file beside the database and its log.
        Assert.Equal([SqliteKeyValueStore.FileName, SqliteKeyValueStore.FileName + "-wal"], folder.Files());
    }
}
