/*
 * Times a SQLite-backed key-value store in a fresh temp folder: the first open, 20,000 single-key
 * writes, then repeated reads and two-entry batch writes. The store is declared inside the try, so
 * it is disposed before the finally block deletes its folder.
 */
using System.Diagnostics;
using Engine.Storage;

namespace Game.Bench;

/// <summary>Cost of a write-through set on the profile store, as the game makes them: one key at a time.</summary>
public static class StoreSuite
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "store-bench-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var open = Stopwatch.GetTimestamp();
            var opening = SqliteKeyValueStore.Open(dir, (level, message) => Console.Error.WriteLine($"{level}: {message}"));
            Figures.Report("store.first_open", Figures.MillisecondsSince(open), "ms");
            using var store = opening.Store;
            // A store that is not on disk would give figures for something other than
            // write-through, so the run stops here.
            if (!opening.IsPersistent) throw new InvalidOperationException("The bench store did not open on disk: " + opening.Reason);

            for (var i = 0; i < 2000; i++) store.SetInt("warm" + (i % 50), i); // warm-up

            const int writes = 20_000;
            var keys = Enumerable.Range(0, 200).Select(i => "key" + i).ToArray();
            var times = new double[writes];
            var total = Stopwatch.GetTimestamp();
            for (var i = 0; i < writes; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // Every fourth write is text. The 200 keys are a multiple of four, so each keeps
                // one type: key3 gets text at i = 3, 203, 403.
                if ((i & 3) == 3) store.SetString(keys[i % keys.Length], "value " + i);
                else store.SetInt(keys[i % keys.Length], i);
                times[i] = Figures.MillisecondsSince(t) * 1000.0;
            }
            var seconds = Figures.SecondsSince(total);
            var sorted = times.OrderBy(v => v).ToArray();
            Figures.Report("store.writes_per_second", writes / seconds, "/s");
            Figures.Report("store.write.median", Figures.Median(times), "us");
            // With 20,000 samples this is index 19,800, leaving 199 samples ranked above it.
            Figures.Report("store.write.p99", sorted[(int)(sorted.Length * 0.99)], "us");
            Figures.Report("store.read.median", Figures.MedianMicroseconds(2001, () => store.GetInt("key7")), "us");
            // A purchase: the balance and the unlock array written together in one transaction.
            var n = 0;
            // n++ runs before n is tested, so the first call stores 0 with the odd-n text; both
            // values change on every call.
            Figures.Report("store.purchase.median", Figures.MedianMicroseconds(2001, () => store.SetMany(
            [
                StoredEntry.OfInt("TotalLevelreward", n++),
                StoredEntry.OfText("GunsUnlocked", n % 2 == 0 ? "AgwAAAABAA==" : "AgwAAAADAA=="),
            ])), "us");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
