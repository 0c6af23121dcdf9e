/*
 * Checks the line-by-line JSON records on disk: what happens when the folder cannot be written,
 * when a file reaches its size limit, and when events arrive before collection is allowed. Each
 * test works in its own temporary folder, writes through JsonLinesWriter or LocalAnalytics, and
 * then reads the files or the count of dropped events.
 */
using System.Text.Json;
using Engine.Logging;
using Services.Analytics;
using Services.Recording;

namespace Game.Tests.ads;

public class RecordsTests
{
    /// <summary>
    /// The random suffix keeps tests that run at the same time out of each other's files. The
    /// caller deletes the folder.
    /// </summary>
    private static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_folder_that_cannot_be_written_logs_one_warning_and_drops_the_events_without_throwing()
    {
        var dir = TempFolder();
        // A file where the folder should be: no user can write beneath it, root included.
        var blocked = Path.Combine(dir, "analytics");
        File.WriteAllText(blocked, "not a folder");
        var log = new EngineLog(null, null);
        var writer = new JsonLinesWriter(Path.Combine(blocked, "events.jsonl"), log);
        // Three failed writes count as three dropped events but must leave just one warning, so a
        // blocked folder does not flood the log.
        for (var i = 0; i < 3; i++) writer.Append("e", [new("i", i)]);
        Assert.Equal(3, writer.Dropped);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("events.jsonl", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_file_past_its_size_limit_rotates_and_every_line_stays_whole_json()
    {
        var dir = TempFolder();
        var path = Path.Combine(dir, "events.jsonl");
        var writer = new JsonLinesWriter(path, null, rotateAtBytes: 400);
        // The quotes and the line break have to be escaped, or one record would spread over two
        // lines. NaN has no form as a JSON number and is written as null.
        for (var i = 0; i < 20; i++) writer.Append("ad_impression", [new("value", i * 0.5), new("name", "a \"quoted\" name\n"), new("nan", double.NaN)]);
        var lines = File.ReadAllLines(path).Concat(File.ReadAllLines(Path.Combine(dir, "events.1.jsonl"))).ToList();
        Assert.True(new FileInfo(path).Length <= 400);
        Assert.All(lines, l => Assert.Equal("ad_impression", JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        var last = JsonDocument.Parse(File.ReadAllLines(path)[^1]).RootElement.GetProperty("params");
        // The last event has i = 19, and 19 * 0.5 is 9.5, so the newest line is in the current
        // file and not in the rotated one.
        Assert.Equal(9.5, last.GetProperty("value").GetDouble());
        Assert.Equal(JsonValueKind.Null, last.GetProperty("nan").ValueKind);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Events_before_collection_is_decided_wait_and_are_written_when_it_is_switched_on_and_dropped_when_off()
    {
        var dir = TempFolder();
        var on = new LocalAnalytics(Path.Combine(dir, "on"), null);
        on.LogEvent("early", [AnalyticsParameter.Of("value", 0.25)]);
        on.SetCollectionEnabled(true);
        on.LogEvent("late");
        Assert.Equal(["early", "late"], File.ReadAllLines(Path.Combine(dir, "on", "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        var off = new LocalAnalytics(Path.Combine(dir, "off"), null);
        off.LogEvent("early");
        off.SetCollectionEnabled(false);
        off.LogEvent("late");
        // Both events count as dropped: the early one that was waiting for the decision and the
        // late one sent after it. No file is created for either.
        Assert.Equal(2, off.Dropped);
        Assert.False(File.Exists(Path.Combine(dir, "off", "events.jsonl")));
        Directory.Delete(dir, true);
    }
}
