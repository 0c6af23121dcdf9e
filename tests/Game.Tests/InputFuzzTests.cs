/*
 * Feeds damaged replay, settings and level files to their loaders, 300 of each, and checks that
 * every one is either used or refused with a reason. Mutate makes byte-level damage from a valid
 * file; the level test also swaps single numbers so that the text around them stays intact. The
 * random seeds are fixed, so the case number in a failure message leads back to the same input.
 * The replay and level tests also require both outcomes to occur, because a generator that breaks
 * everything or nothing would prove little. Files are written under a temporary folder that lasts
 * for one test.
 */
using System.IO.Compression;
using System.Text;
using Engine.Logging;
using Engine.Resources;
using Engine.Storage;
using Game.content;
using Game.platform;
using Game.run;
using Game.Tests.run;
using TestKit;

namespace Game.Tests;

/// <summary>
/// Generated replay, settings and level files: each ends with a clear outcome (read, or refused
/// with a reason), within bounded memory, and what is refused leaves the shipped or previous state.
/// </summary>
public class InputFuzzTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "game-fuzz-" + Guid.NewGuid().ToString("N")[..12]);

    public InputFuzzTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>One to three edits: a byte changed, a span cut, a span doubled, or an integer's bytes overwritten.</summary>
    private static byte[] Mutate(Random r, byte[] bytes)
    {
        var b = bytes.ToList();
        // Draws one to three edits and stops early if a cut has emptied the list, since there is
        // then no position left to pick.
        for (var n = r.Next(1, 4); n > 0 && b.Count > 0; n--)
        {
            var at = r.Next(b.Count);
            switch (r.Next(4))
            {
                case 0: b[at] = (byte)r.Next(256); break;
                // The span is 1 to 23 bytes, clipped at the end: at position 98 of 100, at most 2
                // bytes go.
                case 1: b.RemoveRange(at, Math.Min(r.Next(1, 24), b.Count - at)); break;
                case 2: b.InsertRange(at, b.GetRange(at, Math.Min(r.Next(1, 24), b.Count - at))); break;
                default:
                {
                    // Values that hurt when read as a length or count: negative ones, ones where
                    // adding 16 overflows an int, and 900,000,000, which is valid but far beyond
                    // the memory bound.
                    int[] extremes = [int.MaxValue, int.MinValue, -1, 0x7FFFFFF0, 900_000_000];
                    var v = BitConverter.GetBytes(extremes[r.Next(extremes.Length)]);
                    // The position need not line up with a field, and near the end only the bytes
                    // that fit are overwritten.
                    for (var k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = v[k];
                    break;
                }
            }
        }
        return [.. b];
    }

    /// <summary>
    /// Fills the lists as well as the plain fields, so that damage can land in any of them. The
    /// inputs run from 40 to 820, between StartStep and FinishStep, and their fourth value cycles
    /// from -1 to 1.
    /// </summary>
    private static Replay ARun() => new()
    {
        GameVersion = "0.1.0", Mode = 0, Level = 3, Vehicle = 1, Seed = 9, StartStep = 40, FinishStep = 900,
        Profile = [StoredEntry.OfInt("TotalLevelreward", 500), StoredEntry.OfFloat("MusicVolume", 0.4f), StoredEntry.OfText("GunsUnlocked", "AgwAAAD/Dw==")],
        Inputs = Enumerable.Range(0, 40).Select(i => new InputSample(40 + i * 20, i % 2, 0, (i % 5 - 2) / 2f, 0, 0)).ToList(),
        Actions = [new ActionEvent(30, 0, false, RunAction.ObjectiveOk), new ActionEvent(41, 40, true, RunAction.EngineStart)],
        Track = Enumerable.Range(0, 30).Select(i => new TrackPoint(i * 30, new System.Numerics.Vector3(i, 0, i * 2), System.Numerics.Quaternion.Identity)).ToList(),
        CheckpointSteps = [300, 600],
    };

    /// <summary>
    /// Returns the unpacked body, so that edits hit the fields themselves; an edit to the packed
    /// bytes would mostly be caught by the hash before any field is read.
    /// </summary>
    private static byte[] Body(Replay replay)
    {
        var file = new MemoryStream();
        ReplayFile.Write(file, replay);
        // The body follows the 18-byte head: magic, format, length, hash.
        using var zip = new GZipStream(new MemoryStream(file.ToArray()[18..]), CompressionMode.Decompress);
        var body = new MemoryStream();
        zip.CopyTo(body);
        return body.ToArray();
    }

    [Fact]
    public void A_generated_replay_file_reads_whole_or_is_refused_within_bounded_memory()
    {
        var random = new Random(2803);
        var body = Body(ARun());
        var valid = new MemoryStream();
        ReplayFile.Write(valid, ARun());
        var read = 0;
        for (var i = 0; i < 300; i++)
        {
            // Mostly a damaged body behind a true checksum (what gets past the hash); sometimes a damaged file.
            var file = random.Next(4) == 0 ? Mutate(random, valid.ToArray()) : ReplayFileBoundsTests.FileAround(Mutate(random, body));
            // Counts all bytes this thread allocates, including those already freed, and starts
            // after the input is built, so only reading and checking are measured.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var replay = ReplayFile.Read(new MemoryStream(file));
                // The answer does not matter here; the check only has to cope with whatever the
                // reader let through.
                _ = ReplayFile.WhyNotPlayable(replay, "0.1.0");
                read++;
            }
            catch (ReplayFormatException ex)
            {
                // Only this exception type is caught, so an overflow or an unexpected end of
                // stream fails the test.
                Assert.Matches("^(the replay file |this is not a Trail Drive replay file)", ex.Message);
            }
            // The shift binds tighter than the comparison, so the bound is 48 * 1,048,576 =
            // 50,331,648 bytes.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 48 << 20, $"case {i} allocated over 48 MB");
        }
        // At least one file must be read and at least one refused.
        Assert.InRange(read, 1, 299);
    }

    [Fact]
    public void A_generated_settings_file_is_used_whole_or_not_at_all_with_the_reason()
    {
        var content = ResourceStore.LocateContentRoot()!;
        var shipped = File.ReadAllBytes(Path.Combine(content, GameSettings.FileName));
        var random = new Random(2804);
        using var log = new EngineLog(null, null);
        for (var i = 0; i < 300; i++)
        {
            File.WriteAllBytes(Path.Combine(_root, GameSettings.FileName), Mutate(random, shipped));
            var settings = GameSettings.Load(content, _root, log);
            // A damaged file can still be valid, for example with one digit changed; then it is
            // enough that loading did not throw.
            if (settings.PlayerFileProblem is null) continue;
            Assert.StartsWith(Path.Combine(_root, GameSettings.FileName) + ":", settings.PlayerFileProblem);
            // After a refusal each shipped setting must be back with its exact text, so a
            // half-applied player file would show up here.
            using var doc = System.Text.Json.JsonDocument.Parse(shipped);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                Assert.True(settings.TryGet(p.Name, out var now), $"case {i}: {p.Name}");
                Assert.Equal(p.Value.GetRawText(), now.GetRawText());
            }
        }
    }

    [Fact]
    public void A_generated_level_file_loads_with_sane_values_or_is_refused_with_its_file_named()
    {
        var content = Path.Combine(_root, "content");
        var folder = Path.Combine(content, "Data", "Fuzz");
        Directory.CreateDirectory(folder);
        var shipped = File.ReadAllText(Path.Combine(ResourceStore.LocateContentRoot()!, "Data", "Levels_Mode0", "1.json"));
        // The pattern finds digits anywhere in the text, including inside names and strings.
        var numbers = System.Text.RegularExpressions.Regex.Matches(shipped, @"-?\d+(\.\d+)?");
        // Some fit a double but not a float (1e308, -1e39), 99999999999 does not fit an int, and
        // 1e-45 is at the very bottom of the float range.
        string[] extremes = ["1e308", "-1e39", "1e20", "-5", "0", "99999999999", "0.5", "-20001", "3", "1e-45"];
        var random = new Random(2805);
        const int cases = 300;
        for (var i = 0; i < cases; i++)
        {
            byte[] file;
            if (random.Next(3) == 0) file = Mutate(random, Encoding.UTF8.GetBytes(shipped));
            else
            {
                var m = numbers[random.Next(numbers.Count)];
                // The match gives character positions, so the text is spliced first and encoded
                // afterwards.
                file = Encoding.UTF8.GetBytes(shipped[..m.Index] + extremes[random.Next(extremes.Length)] + shipped[(m.Index + m.Length)..]);
            }
            File.WriteAllBytes(Path.Combine(folder, $"{i}.json"), file);
        }

        using var s = TestSession.Create(contentDirectory: content);
        var accepted = new List<LevelDescriptor>();
        for (var i = 0; i < cases; i++)
        {
            // Errors pile up in the session's log over all cases, so each case compares with the
            // count before its own load.
            var errorsBefore = s.LogEntries.Count(e => e.Level == LogLevel.Error);
            var level = s.Runtime.Resources.LoadData<LevelDescriptor>($"Data/Fuzz/{i}");
            if (level is null)
            {
                var error = s.LogEntries.Last(e => e.Level == LogLevel.Error).Message;
                // Exactly one new error is allowed: none would be a silent refusal, and two would
                // report it twice.
                Assert.True(s.LogEntries.Count(e => e.Level == LogLevel.Error) == errorsBefore + 1, $"case {i} was refused without its error line");
                Assert.Contains(Path.Combine(folder, $"{i}.json"), error);
                continue;
            }
            Assert.Null(level.FirstProblem());
            accepted.Add(level);
        }
        Assert.InRange(accepted.Count, 1, cases - 1);
        // The generator builds what the checks let through: finite terrain, road and triggers.
        foreach (var level in accepted.Where((_, n) => n % 40 == 0))
        {
            // Only every fortieth accepted level is built, at most 8 of 299, to keep the test
            // short.
            var generated = LevelGenerator.Generate(level, mergeStatic: false);
            foreach (var t in generated.Root.GetComponentsInChildren<Engine.Core.Transform>(includeInactive: true))
                Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && float.IsFinite(t.Position.Z), t.SceneObject.Path);
            // Removed before the next level is built, so the levels do not pile up in the one
            // session.
            Engine.Core.SceneObject.Destroy(generated.Root);
        }
    }
}
