using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Storage;
using Kits.Vehicles;

namespace Game.run;

/// <summary>A discrete action of a run, replayed by calling the same handler the player's press called.</summary>
public enum RunAction : byte
{
    ObjectiveOk = 1,
    EngineStart = 2,
    Reset = 3,
    ReviveByVideo = 4,
    ReviveWithCoins = 5,
    DeclineRevive = 6,
}

/// <summary>The five driving inputs the vehicle read, from <see cref="Step"/> on until the next sample.</summary>
public readonly record struct InputSample(int Step, float Throttle, float Brake, float Steering, float Boost, float Handbrake)
{
    /// <summary>A vehicle input source that reads the sample <paramref name="now"/> gives at each read.</summary>
    public static IVehicleInputSource Feed(Func<InputSample> now) => new SampleFeed(now);

    public bool SameInputs(in InputSample o) =>
        Throttle == o.Throttle && Brake == o.Brake && Steering == o.Steering && Boost == o.Boost && Handbrake == o.Handbrake;
}

/// <summary>
/// An action taken after <see cref="Step"/> physics steps of the run, in frame <see cref="Frame"/>:
/// before that frame's steps (a button pressed through the UI) or after them (a key or an
/// autopilot's decision in the update phase).
/// </summary>
public readonly record struct ActionEvent(int Frame, int Step, bool AfterSteps, RunAction Action);

/// <summary>
/// One recorded run: what was played (mode, level, vehicle, the profile it started from, the
/// random seed, the game version) and what the vehicle received, step by step. Steps and frames
/// count from the play scene's start.
/// </summary>
public sealed class Replay
{
    public required string GameVersion { get; init; }
    public required int Mode { get; init; }
    public required int Level { get; init; }
    public required int Vehicle { get; init; }
    public required int Seed { get; init; }
    /// <summary>The profile as the run's scene found it; a replay starts from a copy of it.</summary>
    public IReadOnlyList<StoredEntry> Profile { get; init; } = [];

    /// <summary>A fresh in-memory copy of <see cref="Profile"/> to play the replay on, so playing it changes no real profile.</summary>
    public MemoryKeyValueStore NewProfileCopy()
    {
        var copy = new MemoryKeyValueStore();
        copy.ReplaceAll(Profile);
        return copy;
    }
    public IReadOnlyList<InputSample> Inputs { get; init; } = [];
    public IReadOnlyList<ActionEvent> Actions { get; init; } = [];
    /// <summary>The vehicle's place every <see cref="ReplayRecorder.TrackEverySteps"/> steps from the engine start.</summary>
    public IReadOnlyList<TrackPoint> Track { get; init; } = [];
    /// <summary>Steps from the engine start to each checkpoint passed, in the order passed.</summary>
    public IReadOnlyList<int> CheckpointSteps { get; init; } = [];
    /// <summary>The step the finish line was crossed in, or −1 when the run did not finish.</summary>
    public int FinishStep { get; init; } = -1;
    /// <summary>The step the engine was started in (the run's clock starts there), or −1.</summary>
    public int StartStep { get; init; } = -1;

    public bool Finished => FinishStep >= 0 && StartStep >= 0;

    /// <summary>The last step or frame anything was recorded in: past it (and a margin) a faithful playback has ended its run.</summary>
    public int RecordedEnd => Math.Max(Math.Max(FinishStep, Inputs.Count > 0 ? Inputs[^1].Step : 0),
        Actions.Count > 0 ? Math.Max(Actions[^1].Step, Actions[^1].Frame) : 0);
    /// <summary>Physics steps from the engine start to the finish: the run's time, exact.</summary>
    public int RunSteps => Finished ? FinishStep - StartStep : -1;
}

internal sealed class SampleFeed(Func<InputSample> now) : IVehicleInputSource
{
    public float Throttle => now().Throttle;
    public float Brake => now().Brake;
    public float Steering => now().Steering;
    public float Boost => now().Boost;
    public float Handbrake => now().Handbrake;
}

/// <summary>Where the player's vehicle was at the start of <see cref="Step"/> (world metres): what a ghost of the run shows.</summary>
public readonly record struct TrackPoint(int Step, Vector3 Position, Quaternion Rotation);

public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: "TDRP", a format number (u16), the body's length (i32) and FNV-1a hash (u64),
/// then the gzip-compressed body (little-endian binary). Anything that does not read back whole
/// and hash-true is refused, never half-read.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".tdreplay";
    private static readonly byte[] Magic = "TDRP"u8.ToArray();
    /// <summary>2: every driving source writes before a frame's steps (1 recorded keys a frame late); a format-1 run would not repeat.</summary>
    public const ushort FormatVersion = 2;
    // Sanity bounds: a run of a few minutes has thousands of samples, not millions, and its body is
    // well under a megabyte. Every length is checked against these and against the bytes left
    // before anything is allocated for it.
    private const int MaxEntries = 4_000_000;
    /// <summary>Bytes the body may hold once decompressed; a longer one is refused while it decompresses.</summary>
    public const int MaxBodyBytes = 32 << 20;
    private const int MaxVersionBytes = 64, MaxKeyBytes = 4096, MaxTextBytes = 1 << 20;

    /// <summary>Suffix of the file a save writes before it takes the replay's name.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Writes beside the target and renames; a failed write (a full disk) leaves no temporary file behind.</summary>
    public static void Save(string path, Replay replay)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + TempSuffix;
        try
        {
            using (var file = File.Create(temp)) Write(file, replay);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>Reads a replay file; a missing, damaged or foreign file raises <see cref="ReplayFormatException"/> saying which.</summary>
    public static Replay Load(string path)
    {
        if (!File.Exists(path)) throw new ReplayFormatException($"there is no replay file at {path}.");
        using var file = File.OpenRead(path);
        return Read(file);
    }

    public static void Write(Stream output, Replay replay)
    {
        var body = new MemoryStream();
        using (var zip = new GZipStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(zip, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, replay);
        var bytes = body.ToArray();
        using var head = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        head.Write(Magic);
        head.Write(FormatVersion);
        head.Write(bytes.Length);
        head.Write(Hash(bytes));
        head.Write(bytes);
    }

    public static Replay Read(Stream input)
    {
        using var head = new BinaryReader(input, Encoding.UTF8, leaveOpen: true);
        byte[] bytes;
        try
        {
            var magic = head.ReadBytes(Magic.Length);
            if (magic.Length == 0) throw new ReplayFormatException("the replay file is empty.");
            if (!magic.AsSpan().SequenceEqual(Magic))
                throw new ReplayFormatException("this is not a Trail Drive replay file.");
            var format = head.ReadUInt16();
            if (format != FormatVersion)
                throw new ReplayFormatException(format < FormatVersion
                    ? $"the replay file is in format {format}, older than this game's format {FormatVersion}: it was recorded while keys reached the vehicle a frame late, so it would not play back the same run."
                    : $"the replay file is in format {format}; this game reads format {FormatVersion}.");
            var length = head.ReadInt32();
            var hash = head.ReadUInt64();
            if (length < 0 || length > 64 << 20) throw new ReplayFormatException("the replay file is damaged (its length is impossible).");
            bytes = head.ReadBytes(length);
            if (bytes.Length != length) throw new ReplayFormatException("the replay file is cut short.");
            if (Hash(bytes) != hash) throw new ReplayFormatException("the replay file is damaged (its checksum does not match).");
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("the replay file is cut short.");
        }
        try
        {
            using var r = new BinaryReader(Decompress(bytes), Encoding.UTF8);
            return ReadBody(r);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException)
        {
            throw new ReplayFormatException($"the replay file is damaged ({ex.Message}).");
        }
    }

    /// <summary>The body decompressed into memory, refused as soon as it passes <see cref="MaxBodyBytes"/>.</summary>
    private static MemoryStream Decompress(byte[] bytes)
    {
        using var zip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        var body = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = zip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (body.Length + n > MaxBodyBytes)
                throw new FormatException($"its body decompresses to over {MaxBodyBytes >> 20} MB, far more than any run records");
            body.Write(chunk, 0, n);
        }
        body.Position = 0;
        return body;
    }

    /// <summary>
    /// Null when <paramref name="replay"/> can be played by a game of <paramref name="gameVersion"/>,
    /// else why not: another version, or fields no recorded run has. Whether its mode, level and
    /// vehicle exist in this game's content is the launch's check.
    /// </summary>
    public static string? WhyNotPlayable(Replay replay, string gameVersion)
    {
        if (replay.GameVersion != gameVersion)
            return $"the replay was recorded by game version {replay.GameVersion} and this is version {gameVersion}; a replay plays back only in the version that recorded it.";
        if (replay.Inputs.Count == 0) return "the replay holds no driving inputs, so it records no run.";
        for (var i = 1; i < replay.Inputs.Count; i++)
            if (replay.Inputs[i].Step < replay.Inputs[i - 1].Step) return $"the replay's inputs go back in time at sample {i}.";
        if (replay.Inputs[0].Step < 0 || replay.StartStep < -1 || replay.FinishStep < -1)
            return "the replay's steps are impossible (below zero).";
        foreach (var s in replay.Inputs)
            if (!Unit(s.Throttle) || !Unit(s.Brake) || !Unit(s.Boost) || !Unit(s.Handbrake) || !(s.Steering is >= -1f and <= 1f))
                return $"the replay's inputs at step {s.Step} are out of range (each is 0 to 1, steering −1 to 1).";
        foreach (var e in replay.Profile)
            if (Game.model.StoredValueRules.WhyRefused(e) is { } refused) return $"the replay's profile value '{e.Key}' is impossible: {refused}.";
        return null;
    }

    private static bool Unit(float v) => v is >= 0f and <= 1f;

    private static void WriteBody(BinaryWriter w, Replay r)
    {
        w.Write(r.GameVersion);
        w.Write(r.Mode);
        w.Write(r.Level);
        w.Write(r.Vehicle);
        w.Write(r.Seed);
        w.Write(r.StartStep);
        w.Write(r.FinishStep);
        w.Write(r.Profile.Count);
        foreach (var e in r.Profile)
        {
            w.Write(e.Key);
            w.Write((byte)e.Kind);
            switch (e.Kind)
            {
                case StoredKind.Int: w.Write(e.IntValue); break;
                case StoredKind.Float: w.Write(e.FloatValue); break;
                default: w.Write(e.TextValue ?? ""); break;
            }
        }
        w.Write(r.Inputs.Count);
        foreach (var s in r.Inputs)
        {
            w.Write(s.Step);
            w.Write(s.Throttle);
            w.Write(s.Brake);
            w.Write(s.Steering);
            w.Write(s.Boost);
            w.Write(s.Handbrake);
        }
        w.Write(r.Actions.Count);
        foreach (var a in r.Actions)
        {
            w.Write(a.Frame);
            w.Write(a.Step);
            w.Write(a.AfterSteps);
            w.Write((byte)a.Action);
        }
        w.Write(r.Track.Count);
        foreach (var t in r.Track)
        {
            w.Write(t.Step);
            w.Write(t.Position.X);
            w.Write(t.Position.Y);
            w.Write(t.Position.Z);
            w.Write(t.Rotation.X);
            w.Write(t.Rotation.Y);
            w.Write(t.Rotation.Z);
            w.Write(t.Rotation.W);
        }
        w.Write(r.CheckpointSteps.Count);
        foreach (var c in r.CheckpointSteps) w.Write(c);
    }

    private static Replay ReadBody(BinaryReader r)
    {
        var version = ReadText(r, MaxVersionBytes);
        int mode = r.ReadInt32(), level = r.ReadInt32(), vehicle = r.ReadInt32(), seed = r.ReadInt32();
        int start = r.ReadInt32(), finish = r.ReadInt32();
        var profile = new List<StoredEntry>();
        for (var i = Count(r, 6); i > 0; i--)
        {
            var key = ReadText(r, MaxKeyBytes);
            var kind = (StoredKind)r.ReadByte();
            profile.Add(kind switch
            {
                StoredKind.Int => new StoredEntry(key, kind, r.ReadInt64(), 0, null),
                StoredKind.Float => new StoredEntry(key, kind, 0, r.ReadDouble(), null),
                StoredKind.Text => new StoredEntry(key, kind, 0, 0, ReadText(r, MaxTextBytes)),
                _ => throw new FormatException($"unknown kind {(byte)kind} of profile value '{key}'"),
            });
        }
        var inputs = new List<InputSample>();
        for (var i = Count(r, 24); i > 0; i--)
            inputs.Add(new InputSample(r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        var actions = new List<ActionEvent>();
        for (var i = Count(r, 10); i > 0; i--)
        {
            var a = new ActionEvent(r.ReadInt32(), r.ReadInt32(), r.ReadBoolean(), (RunAction)r.ReadByte());
            if (!Enum.IsDefined(a.Action)) throw new FormatException($"unknown action {(byte)a.Action}");
            actions.Add(a);
        }
        var track = new List<TrackPoint>();
        for (var i = Count(r, 32); i > 0; i--)
            track.Add(new TrackPoint(r.ReadInt32(), new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
        var checkpoints = new List<int>();
        for (var i = Count(r, 4); i > 0; i--) checkpoints.Add(r.ReadInt32());
        if (r.BaseStream.ReadByte() != -1) throw new FormatException("unexpected bytes after the end");
        return new Replay
        {
            GameVersion = version, Mode = mode, Level = level, Vehicle = vehicle, Seed = seed,
            StartStep = start, FinishStep = finish, Profile = profile, Inputs = inputs, Actions = actions,
            Track = track, CheckpointSteps = checkpoints,
        };
    }

    /// <summary>A count of entries of at least <paramref name="entryBytes"/> bytes each, refused when the bytes left cannot hold them.</summary>
    private static int Count(BinaryReader r, int entryBytes)
    {
        var n = r.ReadInt32();
        if (n is < 0 or > MaxEntries || (long)n * entryBytes > Remaining(r)) throw new FormatException($"impossible count {n}");
        return n;
    }

    private static long Remaining(BinaryReader r) => r.BaseStream.Length - r.BaseStream.Position;

    /// <summary>A length-prefixed UTF-8 text of at most <paramref name="maxBytes"/> bytes, its length checked before anything is read.</summary>
    private static string ReadText(BinaryReader r, int maxBytes)
    {
        var length = r.Read7BitEncodedInt();
        if (length < 0 || length > maxBytes) throw new FormatException($"a text of {length} bytes where at most {maxBytes} belong");
        if (length > Remaining(r)) throw new EndOfStreamException("a text runs past the end");
        return StrictUtf8.GetString(r.ReadBytes(length));
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
