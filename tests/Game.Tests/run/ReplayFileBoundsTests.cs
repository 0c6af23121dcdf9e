/*
 * Feeds the replay reader files that claim or hold too much, and checks that each is refused with
 * a ReplayFormatException that gives the reason. Small and Saved go through the real writer, for
 * content that is well formed but too large. FileAround wraps a handmade body in a correct header
 * and checksum, so that the refusal comes from the body's own claims. The last test turns to
 * saving and looks at what a failed write leaves on disk.
 */
using System.IO.Compression;
using System.Text;
using Engine.Storage;
using Game.run;

namespace Game.Tests.run;

/// <summary>A replay file is read within bounds whatever it claims: its size, its lengths, its temporary file.</summary>
public class ReplayFileBoundsTests
{
    /// <summary>A file in the replay format around <paramref name="body"/> (uncompressed), its checksum true.</summary>
    internal static byte[] FileAround(byte[] body)
    {
        var zipped = new MemoryStream();
        // Disposing the GZip stream writes its final block and trailer, so the bytes may be taken
        // only after this statement.
        using (var zip = new GZipStream(zipped, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(body);
        var bytes = zipped.ToArray();
        var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        // The u8 literal goes out as four raw bytes with no length prefix; the version, compressed
        // length, checksum and compressed bytes follow in that order.
        w.Write("TDRP"u8);
        w.Write(ReplayFile.FormatVersion);
        w.Write(bytes.Length);
        // 64-bit FNV-1a over the compressed bytes: XOR first, then multiply, with overflow
        // wrapping as part of the algorithm.
        var h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        w.Write(h);
        w.Write(bytes);
        return file.ToArray();
    }

    private static Replay Small(IReadOnlyList<StoredEntry>? profile = null) => new()
    {
        GameVersion = "1.0.0", Mode = 0, Level = 1, Vehicle = 2, Seed = 3, Profile = profile ?? [],
        Inputs = [new InputSample(0, 1, 0, 0, 0, 0)],
    };

    private static byte[] Saved(Replay replay)
    {
        var m = new MemoryStream();
        ReplayFile.Write(m, replay);
        return m.ToArray();
    }

    private static string Refusal(byte[] file) => Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(new MemoryStream(file))).Message;

    [Fact]
    public void A_text_that_claims_900_MB_is_refused_before_anything_is_allocated_for_it()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            // BinaryWriter puts a 7-bit encoded byte count before a string, so this number poses
            // as the length of the body's first text, with only 4096 bytes behind it.
            w.Write7BitEncodedInt(900_000_000);
            w.Write(new byte[4096]);
        }
        var file = FileAround(body.ToArray());
        // Taken after the file is built, so only the reading and its exception count; the counter
        // covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var message = Refusal(file);
        Assert.Contains("a text of 900000000 bytes", message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "reading allocated more than 16 MB");
    }

    /// <summary>
    /// The files are built by functions, so each large one is made only when its case runs. The 40
    /// profile texts hold 1 MB each, so it is their 40 MB total that passes the 32 MB limit.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Oversized => new()
    {
        // Each file below was read in whole before: a real replay's texts are short and its body small.
        { "a 2 MB text in the profile", () => Saved(Small([StoredEntry.OfText("garage", new string('x', 2 << 20))])), "a text of 2097152 bytes" },
        { "a body over the limit once decompressed", () => Saved(Small(Enumerable.Range(0, 40).Select(i => StoredEntry.OfText($"k{i}", new string('y', 1 << 20))).ToList())), "decompresses to over 32 MB" },
        { "a count beyond the bytes left", () => Counted(1_000_000), "impossible count 1000000" },
    };

    /// <summary>A body whose profile count says <paramref name="count"/> entries and holds none.</summary>
    private static byte[] Counted(int count)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("1.0.0");
            // Six zero integers stand between the version text and the profile count.
            for (var i = 0; i < 6; i++) w.Write(0);
            w.Write(count);
        }
        return FileAround(body.ToArray());
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_replay_beyond_what_any_run_records_is_refused(string _, Func<byte[]> file, string reason) =>
        Assert.Contains(reason, Refusal(file()));

    [Fact]
    public void A_save_that_fails_part_way_leaves_no_temporary_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "replay-save-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var path = Path.Combine(folder, "last-0-0" + ReplayFile.Extension);
            // Inputs missing: the write fails after the temporary file was created, as on a full disk.
            Assert.ThrowsAny<Exception>(() => ReplayFile.Save(path, new Replay { GameVersion = "1", Mode = 0, Level = 0, Vehicle = 0, Seed = 0, Inputs = null! }));
            // GetFiles throws if the folder is missing, so this also requires that Save created it
            // before failing.
            Assert.Empty(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
