using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Resources;
using Engine.UI;
using Kits.Vehicles;

namespace Game.content;

/// <summary>A vehicle file that cannot be driven: the message is "FILE:LINE: reason", the form editors jump to.</summary>
public sealed class VehicleDataException(string message) : FormatException(message);

/// <summary>
/// One vehicle as authored in content/Data/Vehicles/{i}.json: its name and price, the tuning it
/// drives with and its looks. Every field is required and an unknown one is refused, so a typo
/// never falls back to a default silently. Kilograms, newton metres, newtons, km/h, degrees,
/// litres and metres; colours are [r, g, b], each 0..1.
/// </summary>
public sealed class VehicleFile
{
    [JsonRequired] public string Name = "";
    [JsonRequired] public int Price;
    [JsonRequired] public VehicleTuning Tuning = new();
    [JsonRequired] public VehicleLooks Looks = new();
}

public sealed class VehicleTuning
{
    [JsonRequired] public float MassKg;
    [JsonRequired] public float EngineTorqueNm;
    [JsonRequired] public float TopSpeedKmh;
    [JsonRequired] public float BrakeForceN;
    /// <summary>Tyre friction coefficient.</summary>
    [JsonRequired] public float TyreGrip;
    /// <summary>The front axle is driven too (the rear one always is).</summary>
    [JsonRequired] public bool FourWheelDrive;
    [JsonRequired] public float MaxSteerDegrees;
    [JsonRequired] public float TankLitres;
    /// <summary>Front to rear axle.</summary>
    [JsonRequired] public float WheelBase;
    /// <summary>Left to right wheel.</summary>
    [JsonRequired] public float Track;
    [JsonRequired] public float WheelRadius;
    [JsonRequired] public float SuspensionTravel;
    /// <summary>Driven axles behind the rear one, 1.4 m apart (a bus's, a heavy truck's).</summary>
    [JsonRequired] public int ExtraRearAxles;
}

public sealed class VehicleLooks
{
    /// <summary>The body the mesh code builds: Jeep, Pickup, Buggy, MonsterTruck, Truck or Bus.</summary>
    [JsonRequired] public VehicleStyle Body;
    /// <summary>Width, height and length of the body, which is also the chassis the physics collides.</summary>
    [JsonRequired] public float[] Size = [];
    [JsonRequired] public float[] Paint = [];
    [JsonRequired] public float[] Trim = [];
    /// <summary>Open, Soft, Hard, Rack, LightBar or Cage.</summary>
    [JsonRequired] public VehicleRoof Roof;
    /// <summary>None, Spare, Bed, CrewBed, Logs, Box or Wing: what the back carries.</summary>
    [JsonRequired] public VehicleLoad Load;
}

/// <summary>Reads and checks vehicle files and turns them into the models the factory builds.</summary>
public static class VehicleData
{
    public const string Folder = "Data/Vehicles";

    private static readonly JsonSerializerOptions Options = new(ResourceStore.JsonOptionsWith(Game.platform.ContentJson.Default))
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// The vehicles of a folder, index = file name: 0.json, 1.json … with no gap. The first file
    /// that does not read or holds a value out of range stops the load with a <see cref="VehicleDataException"/>.
    /// </summary>
    public static IReadOnlyList<VehicleModel> LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new VehicleDataException($"{folder}: there is no vehicle folder.");
        var files = Directory.GetFiles(folder, "*.json");
        var models = new VehicleModel[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            var file = Path.Combine(folder, i + ".json");
            if (!File.Exists(file))
                throw new VehicleDataException($"{file}: missing; the {files.Length} vehicle files are named 0.json to {files.Length - 1}.json.");
            models[i] = Load(file);
        }
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < models.Length; i++)
            if (!taken.Add(models[i].Name))
            {
                var file = Path.Combine(folder, i + ".json");
                throw new VehicleDataException($"{file}:{JsonLines.LineOf(File.ReadAllBytes(file), "name")}: name '{models[i].Name}' is taken by an earlier vehicle.");
            }
        return models;
    }

    /// <summary>One vehicle file, read and checked.</summary>
    public static VehicleModel Load(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new VehicleDataException($"{file}: {ex.Message}");
        }
        VehicleFile data;
        try
        {
            data = JsonSerializer.Deserialize<VehicleFile>(bytes, Options) ?? throw new VehicleDataException($"{file}:1: the file holds null, not a vehicle.");
        }
        catch (JsonException ex)
        {
            throw new VehicleDataException(JsonProblem.InFile(file, ex));
        }
        var problem = Check(data);
        if (problem is null) return ToModel(data);
        var line = JsonLines.LineOf(bytes, problem.Value.Path);
        throw new VehicleDataException($"{file}:{line}: {problem.Value.Reason}");
    }

    /// <summary>The first value out of its range, by its JSON path ("tuning.massKg", "looks.paint[2]"), or null when all hold.</summary>
    private static (string Path, string Reason)? Check(VehicleFile d)
    {
        if (string.IsNullOrWhiteSpace(d.Name) || d.Name.Length > 24) return ("name", $"name '{d.Name}' needs 1 to 24 letters");
        if (d.Price < 0) return ("price", $"price {d.Price} is below 0");
        var t = d.Tuning;
        foreach (var (name, value, min, max) in new (string, float, float, float)[]
                 {
                     ("massKg", t.MassKg, 100f, 50000f),
                     ("engineTorqueNm", t.EngineTorqueNm, 10f, 20000f),
                     ("topSpeedKmh", t.TopSpeedKmh, 20f, 400f),
                     ("brakeForceN", t.BrakeForceN, 100f, 1000000f),
                     ("tyreGrip", t.TyreGrip, 0.3f, 3f),
                     ("maxSteerDegrees", t.MaxSteerDegrees, 5f, 60f),
                     ("tankLitres", t.TankLitres, 1f, 1000f),
                     ("wheelBase", t.WheelBase, 0.5f, 15f),
                     ("track", t.Track, 0.5f, 5f),
                     ("wheelRadius", t.WheelRadius, 0.1f, 2f),
                     ("suspensionTravel", t.SuspensionTravel, 0.05f, 1.5f),
                     ("extraRearAxles", t.ExtraRearAxles, 0f, 3f),
                 })
            if (!(value >= min && value <= max)) return ("tuning." + name, $"{name} {value} is outside {min}..{max}");
        var l = d.Looks;
        if (!Enum.IsDefined(l.Body)) return ("looks.body", $"body {(int)l.Body} is none of {string.Join(", ", Enum.GetNames<VehicleStyle>())}");
        if (!Enum.IsDefined(l.Roof)) return ("looks.roof", $"roof {(int)l.Roof} is none of {string.Join(", ", Enum.GetNames<VehicleRoof>())}");
        if (!Enum.IsDefined(l.Load)) return ("looks.load", $"load {(int)l.Load} is none of {string.Join(", ", Enum.GetNames<VehicleLoad>())}");
        foreach (var (name, values, min, max) in new (string, float[], float, float)[]
                 {
                     ("size", l.Size, 0.2f, 20f),
                     ("paint", l.Paint, 0f, 1f),
                     ("trim", l.Trim, 0f, 1f),
                 })
        {
            if (values.Length != 3) return ("looks." + name, $"{name} needs three numbers, not {values.Length}");
            for (var k = 0; k < 3; k++)
                if (!(values[k] >= min && values[k] <= max)) return ($"looks.{name}[{k}]", $"{name} {values[k]} is outside {min}..{max}");
        }
        return null;
    }

    private static VehicleModel ToModel(VehicleFile d)
    {
        var t = d.Tuning;
        var l = d.Looks;
        var size = new Vector3(l.Size[0], l.Size[1], l.Size[2]);
        var build = new VehicleBuild
        {
            Mass = t.MassKg,
            BodySize = size,
            WheelBase = t.WheelBase,
            Track = t.Track,
            WheelRadius = t.WheelRadius,
            SuspensionTravel = t.SuspensionTravel,
            MaxEngineTorque = t.EngineTorqueNm,
            TopSpeedKmh = t.TopSpeedKmh,
            TyreGrip = t.TyreGrip,
            FrontDrive = t.FourWheelDrive,
            RearDrive = true,
            ExtraRearAxles = t.ExtraRearAxles,
            BrakeForce = t.BrakeForceN,
            // Mounts and the centre of mass follow the body: a monster truck's wheels hang lower.
            MountHeight = -size.Y * 0.3f - (l.Body == VehicleStyle.MonsterTruck ? 0.25f : 0f),
            CenterOfMassDrop = size.Y * 0.4f,
        };
        return new VehicleModel(d.Name, d.Price, l.Body, Colour(l.Paint), Colour(l.Trim), build, t.MaxSteerDegrees, t.TankLitres, l.Roof, l.Load);
    }

    private static UiColor Colour(float[] rgb) => new(rgb[0], rgb[1], rgb[2]);
}

/// <summary>Where a value sits in a JSON text, for messages that point at its line.</summary>
public static class JsonLines
{
    /// <summary>
    /// The 1-based line of the value at a path of property names (matched case-insensitively, as the
    /// reader matches them) and array indices ("tuning.massKg", "looks.size[1]"); 1 when the path is not there.
    /// </summary>
    public static int LineOf(ReadOnlySpan<byte> json, string path)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The path of the token being read: one entry per open object or array, its current name or index.
        var at = new List<string>();
        var index = new List<int>();
        string? pending = null;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pending = reader.GetString();
                    continue;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    if (at.Count > 0) { at.RemoveAt(at.Count - 1); index.RemoveAt(index.Count - 1); }
                    continue;
            }
            // A value (or the start of one): its path is the enclosing path plus its name or index.
            var own = pending ?? (index.Count > 0 && index[^1] >= 0 ? $"[{index[^1]++}]" : null);
            pending = null;
            var full = Join(at, own);
            if (string.Equals(full, path, StringComparison.OrdinalIgnoreCase)) return 1 + Count(json[..(int)reader.TokenStartIndex], (byte)'\n');
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                at.Add(own ?? "");
                index.Add(reader.TokenType == JsonTokenType.StartArray ? 0 : -1);
            }
        }
        return 1;
    }

    private static string Join(List<string> at, string? own)
    {
        var parts = at.Append(own ?? "").Where(p => p.Length > 0);
        return string.Join(".", parts).Replace(".[", "[", StringComparison.Ordinal);
    }

    private static int Count(ReadOnlySpan<byte> bytes, byte b)
    {
        var n = 0;
        foreach (var x in bytes) if (x == b) n++;
        return n;
    }
}
