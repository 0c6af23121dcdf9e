/*
 * Covers the JSON vehicle files from their text to the shop's bars. Tests take one valid jeep
 * text, swap a single piece of it through With, save it through Write and load it with
 * VehicleData. Refusals are checked by the message itself, because the file and line at its front
 * lead an author to the mistake. The two bar tests look at both ends of one path: the first
 * compares the catalogue's figures for edited files, the second compares what the vehicle screen
 * draws with the figures of the catalogue's own models.
 */
using Engine.Core;
using Engine.Resources;
using Game.content;
using Game.core;
using Game.Tests.menus;

namespace Game.Tests.content;

/// <summary>The vehicle files: a bad value is refused with its file and line, and the shop's bars come from the tuning.</summary>
public sealed class VehicleDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every theory row starts with an empty folder
    /// and the default name 0.json never meets a file of another row.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vehicles").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A good vehicle file, a jeep, with each value on a line of its own.</summary>
    private const string Jeep = """
        {
          "name": "Test Jeep",
          "price": 500,
          "tuning": {
            "massKg": 1250,
            "engineTorqueNm": 330,
            "topSpeedKmh": 130,
            "brakeForceN": 15000,
            "tyreGrip": 1.05,
            "fourWheelDrive": false,
            "maxSteerDegrees": 36,
            "tankLitres": 60,
            "wheelBase": 2.4,
            "track": 1.6,
            "wheelRadius": 0.38,
            "suspensionTravel": 0.32,
            "extraRearAxles": 0
          },
          "looks": {
            "body": "Jeep",
            "size": [1.8, 0.9, 3.9],
            "paint": [0.25,
                      0.5,
                      0.28],
            "trim": [0.22, 0.22, 0.24],
            "roof": "Soft",
            "load": "Spare"
          }
        }
        """;

    /// <summary>
    /// Returns the full path because the messages under test begin with it. Writing the same name
    /// again replaces the earlier text.
    /// </summary>
    private string Write(string text, string name = "0.json")
    {
        var file = Path.Combine(_folder, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Replace hands back the text unchanged when nothing matches, so without the assertion a row
    /// that no longer fits Jeep would load a good file and fail for a misleading reason. Each match
    /// is replaced, which is why the body rows include the key: "Jeep" alone would also hit the
    /// name.
    /// </summary>
    private static string With(string from, string to)
    {
        Assert.Contains(from, Jeep);
        return Jeep.Replace(from, to, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"massKg\": 1250", "\"massKg\": 0", 5, "massKg 0 is outside 100..50000")]
    [InlineData("\"tyreGrip\": 1.05", "\"tyreGrip\": 9", 9, "tyreGrip 9 is outside 0.3..3")]
    [InlineData("\"extraRearAxles\": 0", "\"extraRearAxles\": -1", 17, "extraRearAxles -1 is outside 0..3")]
    [InlineData("0.5,", "1.5,", 23, "paint 1.5 is outside 0..1")]
    [InlineData("[1.8, 0.9, 3.9]", "[1.8, 0.9]", 21, "size needs three numbers, not 2")]
    [InlineData("\"name\": \"Test Jeep\"", "\"name\": \"\"", 2, "name '' needs 1 to 24 letters")]
    [InlineData("\"price\": 500", "\"price\": -5", 3, "price -5 is below 0")]
    [InlineData("\"body\": \"Jeep\"", "\"body\": 9", 20, "body 9 is none of Jeep, Pickup, Buggy, MonsterTruck, Truck, Bus")]
    [InlineData("\"body\": \"Jeep\"", "\"body\": \"Tank\"", 20, "could not be converted")]
    [InlineData("\"roof\": \"Soft\"", "\"roof\": 7", 26, "roof 7 is none of Open, Soft, Hard, Rack, LightBar, Cage")]
    [InlineData("\"load\": \"Spare\"", "\"load\": 9", 27, "load 9 is none of None, Spare, Bed, CrewBed, Logs, Box, Wing")]
    [InlineData("\"massKg\": 1250", "\"masKg\": 1250", 5, "masKg")] // a typo is no silent default
    [InlineData("\"topSpeedKmh\": 130,", "\"topSpeedKmh\": 130", 8, "")] // a missing comma
    [InlineData("    \"tankLitres\": 60,\n", "", 17, "missing required properties")] // at the end of its object
    public void A_bad_value_is_refused_with_its_file_and_line(string from, string to, int line, string reason)
    {
        var file = Write(With(from, to));
        var ex = Assert.Throws<VehicleDataException>(() => VehicleData.Load(file));
        Assert.StartsWith($"{file}:{line}: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_good_file_drives_with_its_own_values()
    {
        var m = VehicleData.Load(Write(Jeep));
        // tankLitres and maxSteerDegrees stand under tuning in the file but arrive on the model
        // itself, while the values checked next arrive on its Build, where fourWheelDrive becomes
        // FrontDrive.
        Assert.Equal(("Test Jeep", 500, VehicleStyle.Jeep, 60f, 36f), (m.Name, m.Price, m.Style, m.TankLitres, m.MaxSteerAngle));
        Assert.Equal((1250f, 330f, 130f, 15000f, 1.05f, false), (m.Build.Mass, m.Build.MaxEngineTorque, m.Build.TopSpeedKmh, m.Build.BrakeForce, m.Build.TyreGrip, m.Build.FrontDrive));
        Assert.Equal(new System.Numerics.Vector3(1.8f, 0.9f, 3.9f), m.Build.BodySize);
        Assert.Equal(0.5f, m.Paint.G);
    }

    [Fact]
    public void A_folder_needs_its_files_numbered_without_a_gap_and_names_of_their_own()
    {
        // Two files are present, so the only accepted names are 0.json and 1.json; with 0 and 2 on
        // disk, the message names the absent 1.json rather than the surplus 2.json.
        Write(Jeep);
        Write(Jeep, "2.json");
        var gap = Assert.Throws<VehicleDataException>(() => VehicleData.LoadFolder(_folder));
        Assert.Equal($"{Path.Combine(_folder, "1.json")}: missing; the 2 vehicle files are named 0.json to 1.json.", gap.Message);

        File.Move(Path.Combine(_folder, "2.json"), Path.Combine(_folder, "1.json"));
        var twice = Assert.Throws<VehicleDataException>(() => VehicleData.LoadFolder(_folder));
        Assert.Equal($"{Path.Combine(_folder, "1.json")}:2: name 'Test Jeep' is taken by an earlier vehicle.", twice.Message);
    }

    /// <summary>
    /// The first row is the unedited jeep; each later row changes one value and expects one bar to
    /// move while the other three stay. Doubling the mass takes 330 Nm over 1.25 t, 264 per tonne,
    /// down to 132, and power falls from 0.33 to 0.05.
    /// </summary>
    [Theory]
    // What the tuning changes, and which bar (power, speed, grip, offroad) follows it.
    [InlineData("", "", 0.33f, 0.45f, 0.35f, 0.28f)]
    [InlineData("\"massKg\": 1250", "\"massKg\": 2500", 0.05f, 0.45f, 0.35f, 0.28f)]       // half the torque per tonne
    [InlineData("\"topSpeedKmh\": 130", "\"topSpeedKmh\": 190", 0.33f, 1f, 0.35f, 0.28f)]
    [InlineData("\"tyreGrip\": 1.05", "\"tyreGrip\": 1.35", 0.33f, 0.45f, 0.85f, 0.28f)]
    [InlineData("[1.8, 0.9, 3.9]", "[1.8, 2.2, 3.9]", 0.33f, 0.45f, 0.2f, 0.28f)]        // a tall body grips less
    [InlineData("\"fourWheelDrive\": false", "\"fourWheelDrive\": true", 0.33f, 0.45f, 0.35f, 0.58f)]
    [InlineData("\"wheelRadius\": 0.38", "\"wheelRadius\": 0.68", 0.33f, 0.45f, 0.35f, 0.61f)]
    public void The_shops_four_bars_follow_the_tuning(string from, string to, float power, float speed, float grip, float offroad)
    {
        var record = VehicleCatalogue.Record(VehicleData.Load(Write(from.Length > 0 ? With(from, to) : Jeep)));
        // The record has weapon-style field names: Damage carries power, FireRange speed, Ammo
        // grip and Firerate offroad. The floats are compared without tolerance, so the figures
        // must arrive already rounded to two decimals.
        Assert.Equal((power, speed, grip, offroad), (record.Damage, record.FireRange, record.Ammo, record.Firerate));
        Assert.Equal(("Test Jeep", 500), (record.name, record.cost));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void The_vehicle_screen_shows_the_bars_of_the_vehicle_files_tuning(int vehicle)
    {
        using var m = new ShopMenu(store => store.SetInt(Constants.LastSelectedVehicle, vehicle));
        m.Show(Game.menus.UIManager.VehicleScreen);
        m.Session.AdvanceSeconds(2f);
        var (power, speed, grip, offroad) = VehicleCatalogue.Stats(VehicleCatalogue.Models[vehicle]);
        // The order has to match the screen's arrays, where index 0 is power and index 3 offroad.
        float[] expected = [power, speed, grip, offroad];
        for (var bar = 0; bar < 4; bar++)
        {
            Assert.Equal(expected[bar], m.VehicleScreen.attributeFillImg[bar]!.FillAmount, 2);
            Assert.Equal(Game.menus.VehicleSelectionListner.StatText(expected[bar]), m.VehicleScreen.attributeValue[bar]!.Text);
        }
    }
}
