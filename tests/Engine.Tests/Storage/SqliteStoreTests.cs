/*
 * Tests the SQLite key-value store through real profile files, each in a StoreFolder of its own.
 * Most tests write through one store, dispose it and open the folder again, then judge both the
 * values and the outcome that opening reports. Others bring about trouble first: a killed writer,
 * a garbage or damaged file, a second process, a read-only file or a full disk. Probe runs the
 * store in another process where one process would not show the effect.
 */
using System.Diagnostics;
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using TestKit;

namespace Engine.Tests.Storage;

public class SqliteStoreTests
{
    /// <summary>
    /// The first column only names the case in the test output; the test ignores it.
    /// </summary>
    public static TheoryData<string, StoredEntry> Values => new()
    {
        { "int max", StoredEntry.OfInt("i", int.MaxValue) },
        { "int min", StoredEntry.OfInt("i", int.MinValue) },
        { "float", StoredEntry.OfFloat("f", 0.4f) },
        { "minus zero", StoredEntry.OfFloat("f", -0f) },
        { "infinity", StoredEntry.OfFloat("f", float.NegativeInfinity) },
        { "tiny float", StoredEntry.OfFloat("f", float.Epsilon) },
        { "empty text", StoredEntry.OfText("t", "") },
        { "text with NUL and emoji", StoredEntry.OfText("t", "a\0b 🚗 ü") },
        { "long text", StoredEntry.OfText("t", new string('x', 9000)) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_back_exactly_after_the_profile_is_reopened(string _, StoredEntry value)
    {
        using var folder = new StoreFolder();
        // The store is disposed before the next Open, so the value read back comes from the file
        // and not from a live store.
        using (var store = folder.Open().Store) Write(store, value);
        var reopened = folder.Open();
        using var _store = reopened.Store;
        Assert.Equal(StoreOpenOutcome.Opened, reopened.Outcome);
        var read = Assert.Single(reopened.Store.ReadAll());
        Assert.Equal(value.Kind, read.Kind);
        Assert.Equal(value.IntValue, read.IntValue);
        // Bits are compared because -0 equals 0 as a number, so an ordinary comparison would miss
        // a lost sign.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value.FloatValue), BitConverter.DoubleToInt64Bits(read.FloatValue));
        Assert.Equal(value.TextValue, read.TextValue);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_key_of_another_kind_gives_the_default()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open().Store;
        store.SetFloat("musicVolume", 0.4f);
        store.SetFloat("MusicVolume", 0.9f);
        store.SetString("name", "x");
        Assert.Equal(0.4f, store.GetFloat("musicVolume"));
        Assert.Equal(0.9f, store.GetFloat("MusicVolume"));
        // The key holds text, so an integer read gives the caller's fallback of 7 instead of
        // converting or throwing.
        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Equal("dflt", store.GetString("absent", "dflt"));
        store.SetInt("name", 3); // a set replaces the kind
        // The key now holds an integer, so the text read falls back to the default, an empty
        // string; the old text is gone.
        Assert.Equal("", store.GetString("name"));
        Assert.Equal(3, store.GetInt("name"));
    }

    [Fact]
    public void Delete_and_has_key_are_written_through()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open().Store)
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.DeleteKey("a");
            // Deleting an absent key is allowed and must leave the other entries alone.
            store.DeleteKey("never there");
            Assert.False(store.HasKey("a"));
            Assert.True(store.HasKey("b"));
        }
        using var reopened = folder.Open().Store;
        Assert.Equal(["b"], reopened.ReadAll().Select(e => e.Key));
    }

    [Fact]
    public void NaN_is_refused_and_a_bulk_replace_with_one_is_all_or_nothing()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open().Store;
        store.SetInt("coins", 5);
        Assert.Throws<ArgumentException>(() => store.SetFloat("f", float.NaN));
        // The valid entry precedes the NaN, so a replace that worked entry by entry would have
        // lost coins or left x behind.
        Assert.Throws<ArgumentException>(() => store.ReplaceAll([StoredEntry.OfInt("x", 1), StoredEntry.OfFloat("f", float.NaN)]));
        Assert.Equal(["coins"], store.ReadAll().Select(e => e.Key));
    }

    [Fact]
    public void Values_set_by_one_process_are_there_for_the_next()
    {
        using var folder = new StoreFolder();
        // The other process sets the value and ends before this one opens the profile; its single
        // output line is the outcome of its own opening.
        Assert.Equal(["Opened"], Probe.Run("set", folder.Path, "TotalLevelreward", "4000"));
        using var store = folder.Open().Store;
        Assert.Equal(4000, store.GetInt("TotalLevelreward"));
    }

    [Fact]
    public void A_writer_killed_twenty_times_leaves_a_sound_profile_with_only_whole_values()
    {
        using var folder = new StoreFolder();
        // The fixed seed repeats the same waiting times in every run, though the exact point of
        // each kill still depends on the system.
        var random = new Random(7);
        // The highest number the writer reported, carried over all rounds; -1 means none yet and
        // matches the fallback used when reading the counter.
        var lastConfirmed = -1;
        for (var round = 0; round < 20; round++)
        {
            using (var writer = Probe.Start("write", folder.Path))
            {
                Assert.StartsWith("ready", writer.ReadLine());
                // Let it write for a random while, then kill it wherever it is.
                var deadline = Stopwatch.StartNew();
                var wait = random.Next(5, 60);
                // Each line that parses as a number confirms a write. The clock is checked between
                // lines, so a blocking read can stretch the wait a little.
                while (deadline.ElapsedMilliseconds < wait)
                    if (writer.ReadLine() is { } line && int.TryParse(line, out var n)) lastConfirmed = n;
                writer.Kill();
            }

            // The file is checked over a plain connection before the store opens it, so a repair
            // by the store could not hide damage. Without pooling, disposing the connection really
            // closes the file.
            using (var check = new SqliteConnection($"Data Source={folder.ProfilePath};Pooling=False"))
            {
                check.Open();
                using var cmd = check.CreateCommand();
                cmd.CommandText = "PRAGMA quick_check";
                Assert.Equal("ok", cmd.ExecuteScalar());
            }

            var opening = folder.Open();
            using var store = opening.Store;
            Assert.Equal(StoreOpenOutcome.Opened, opening.Outcome);
            var counter = store.GetInt(ProbeValues.CounterKey, -1);
            var payload = store.GetString(ProbeValues.PayloadKey);
            var ratio = store.GetFloat(ProbeValues.RatioKey, -1f);
            // The counter may be ahead of the last confirmed value, as the kill can fall between a
            // write and reading its report. It must not be behind.
            Assert.True(counter >= lastConfirmed, $"round {round}: counter {counter} lost confirmed value {lastConfirmed}");
            // No counter was stored yet, so there is no payload to take apart.
            if (counter < 0) continue;
            // Sets run counter, payload, ratio: the last two trail the counter by at most one step.
            var p = int.Parse(payload[..payload.IndexOf(':')]);
            Assert.Equal(ProbeValues.Payload(p), payload);
            Assert.InRange(p, counter - 1, counter);
            Assert.InRange(ratio / 0.5f, p - 1, p);
            // Closes a gap in the two ranges above, which together would allow the ratio to trail
            // by two. Killed right after counter 8, a sound profile has payload 7 and ratio 3.5,
            // which gives 7; a ratio of 3 would give 6 and fail here.
            Assert.True(ratio / 0.5f >= counter - 1);
        }
        // Without a confirmed write the checks above would pass without proving anything.
        Assert.True(lastConfirmed > 0, "the writer never confirmed a write");
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    public void A_garbage_or_empty_file_is_moved_aside_and_a_fresh_profile_works(string kind)
    {
        using var folder = new StoreFolder();
        var original = kind == "garbage" ? "this is no database, only a text the player's editor saved"u8.ToArray() : [];
        File.WriteAllBytes(folder.ProfilePath, original);
        // A stray write-ahead log lies beside the garbage file, to see that it is moved along with
        // it.
        if (kind == "garbage") File.WriteAllBytes(folder.ProfilePath + "-wal", [1, 2, 3]);

        var opening = folder.Open();
        using (var store = opening.Store)
        {
            Assert.Equal(StoreOpenOutcome.Recovered, opening.Outcome);
            Assert.True(store.IsPersistent);
            Assert.Empty(store.ReadAll());
            store.SetInt("coins", 12);
        }
        Assert.NotNull(opening.MovedAsidePath);
        // The file set aside must be byte for byte what was there, so recovery destroys nothing.
        Assert.Equal(original, File.ReadAllBytes(opening.MovedAsidePath!));
        if (kind == "garbage") Assert.Equal([1, 2, 3], File.ReadAllBytes(opening.MovedAsidePath + "-wal"));
        Assert.Contains(folder.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("moved to " + opening.MovedAsidePath));

        var again = folder.Open();
        using var _again = again.Store;
        // The second opening finds a sound profile: recovery is not repeated, and the value saved
        // after it is there.
        Assert.Equal(StoreOpenOutcome.Opened, again.Outcome);
        Assert.Equal(12, again.Store.GetInt("coins"));
    }

    [Fact]
    public void A_damaged_page_is_found_and_the_rows_that_still_read_are_kept()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open().Store)
            store.ReplaceAll(Enumerable.Range(0, 400).Select(i => StoredEntry.OfText($"key{i:D3}", new string('v', 300))));
        // Closing checkpointed the WAL into the file; scribble over one page in the middle.
        var bytes = File.ReadAllBytes(folder.ProfilePath);
        var pageSize = 4096;
        // Makes sure the page overwritten next lies inside the file with more pages after it. 400
        // rows of 300 characters come to about 120,000 bytes, well above the 40,960 asked for.
        Assert.True(bytes.Length > pageSize * 10);
        // Overwrites 4096 bytes from offset 24,576, leaving the file's start intact so that it
        // still looks like a database.
        Array.Fill(bytes, (byte)0xA5, pageSize * 6, pageSize);
        File.WriteAllBytes(folder.ProfilePath, bytes);

        var opening = folder.Open();
        using var fresh = opening.Store;
        Assert.Equal(StoreOpenOutcome.Recovered, opening.Outcome);
        var kept = fresh.ReadAll();
        // At least one row must survive and at least one be lost; the exact number depends on
        // which rows the page held.
        Assert.InRange(kept.Count, 1, 399);
        Assert.All(kept, e => Assert.Equal(new string('v', 300), e.TextValue));
        Assert.True(File.Exists(opening.MovedAsidePath));
    }

    [Fact]
    public void A_second_process_is_refused_and_changes_nothing()
    {
        using var folder = new StoreFolder();
        var first = folder.Open();
        first.Store.SetInt("coins", 2000);
        // Only stat the file: opening and closing it here would drop this process's POSIX locks on it.
        var filesBefore = folder.Files();
        // Lengths and write time are taken while the first store is still open, so its write-ahead
        // log exists and is compared as well.
        var stampBefore = (new FileInfo(folder.ProfilePath).Length, File.GetLastWriteTimeUtc(folder.ProfilePath),
            new FileInfo(folder.ProfilePath + "-wal").Length);

        // The other process answers with one line, whose first word is the outcome of its attempt.
        var reply = Assert.Single(Probe.Run("try", folder.Path)).Split(' ');
        Assert.Equal("InUse", reply[0]);

        Assert.Equal(filesBefore, folder.Files());
        Assert.Equal(stampBefore, (new FileInfo(folder.ProfilePath).Length, File.GetLastWriteTimeUtc(folder.ProfilePath),
            new FileInfo(folder.ProfilePath + "-wal").Length));
        first.Store.SetInt("coins", 2100); // the first copy is unaffected
        first.Store.Dispose();
        using var reopened = folder.Open().Store;
        Assert.Equal(2100, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("intruder"));
    }

    [Fact]
    public void A_profile_that_cannot_be_written_is_played_in_memory_with_its_values()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open().Store) store.SetInt("coins", 300);
        // Using declarations are disposed in reverse order, so this ends after the store below and
        // before the folder.
        using var readOnly = ReadOnlyFile.Make(folder.ProfilePath);

        var opening = folder.Open();
        using var inMemory = opening.Store;
        Assert.Equal(StoreOpenOutcome.NotWritable, opening.Outcome);
        Assert.EndsWith("cannot be written (the file is read-only)", opening.Reason);
        Assert.False(inMemory.IsPersistent);
        Assert.Equal(300, inMemory.GetInt("coins"));
        inMemory.SetInt("coins", 900);
        Assert.Equal(900, inMemory.GetInt("coins"));
        Assert.Contains(folder.Log, l => l.Level == LogLevel.Error && l.Message.StartsWith("Progress cannot be saved in this launch"));
        // The profile is still the only file: nothing was moved aside and no side files were left.
        Assert.Equal([SqliteKeyValueStore.FileName], folder.Files());
    }

    [Fact]
    public void A_disk_that_fills_mid_session_stops_saving_says_so_once_and_plays_on_in_memory()
    {
        using var folder = new StoreFolder();
        var opening = folder.Open();
        var store = opening.Store;
        store.SetInt("coins", 100);
        Assert.Null(store.WriteFailure);

        ProfileFaults.FillDisk(store);
        // The first write that no longer fits. It must not throw; the value is kept in memory from
        // here on.
        store.SetString("garage", ProfileFaults.RoomFiller);
        store.SetInt("coins", 500);
        // Another large write after the failure, to show that the error is logged once and not for
        // each set.
        store.SetString("more", ProfileFaults.RoomFiller);

        Assert.Equal("the disk is full", store.WriteFailure);
        Assert.False(store.IsPersistent);
        Assert.Equal((500, ProfileFaults.RoomFiller), (store.GetInt("coins"), store.GetString("garage")));
        var error = Assert.Single(folder.Log, l => l.Level == LogLevel.Error);
        Assert.Contains("cannot be saved any more (the disk is full)", error.Message);

        store.Dispose();
        var reopened = folder.Open();
        using var after = reopened.Store;
        Assert.Equal(StoreOpenOutcome.Opened, reopened.Outcome);
        // The file keeps the state from before the disk filled: 100 and not 500, and no garage
        // entry.
        Assert.Equal(100, after.GetInt("coins"));
        Assert.False(after.HasKey("garage"));
    }

    /// <summary>
    /// Calls the setter that matches the entry's kind. The casts narrow the entry's wider number
    /// types back to int and float, which loses nothing here because the test values were made from
    /// an int or a float.
    /// </summary>
    private static void Write(IKeyValueStore store, StoredEntry e)
    {
        switch (e.Kind)
        {
            case StoredKind.Int: store.SetInt(e.Key, (int)e.IntValue); break;
            case StoredKind.Float: store.SetFloat(e.Key, (float)e.FloatValue); break;
            default: store.SetString(e.Key, e.TextValue!); break;
        }
    }
}
