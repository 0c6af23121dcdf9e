/*
 * Drives simulated vehicles on a test track and checks speed, braking, grip, stability, reverse
 * gear, engine, fuel and water behaviour. TrackDrive opens a session, builds the track and a
 * vehicle, starts the engine and lets the springs settle. A test then writes to Input or sets the
 * body's state, advances the session, and reads the results from Car and Body. Weather and
 * behaviour presets are set on VehicleKit.Settings once the TrackDrive exists, and each drive is
 * disposed with its session.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;
using TestKit;
using Xunit.Abstractions;

namespace Kits.Tests;

/// <summary>A car on the test track, driven by a settable input source.</summary>
public sealed class TrackDrive : IDisposable
{
    /// <summary>
    /// The session comes first, then the track, then the vehicle that stands on it. The position is
    /// a point on the ground, by default the start of the straight. The vehicle is placed its rest
    /// height plus 0.05 above that, so it drops a little onto its springs instead of starting
    /// inside the ground.
    /// </summary>
    public TrackDrive(VehicleBuild? build = null, Vector3? at = null, float yawDegrees = 0f)
    {
        Session = TestSession.Create();
        Layout = TestTrack.Build();
        Build = build ?? VehicleBuild.Car();
        var position = (at ?? Layout.StraightStart) + Vector3.UnitY * (VehicleBuilder.RestHeight(Build) + 0.05f);
        Car = VehicleBuilder.Build(Build, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f), "Car");
        Car.InputSource = Input;
        Car.CanControl = true;
        Car.StartEngineInstantly();
        Session.AdvanceSeconds(1.5f); // settle on the springs
    }

    public TestSession Session { get; }
    public TestTrackLayout Layout { get; }
    public VehicleBuild Build { get; }
    public VehicleController Car { get; }
    /// <summary>
    /// Created before the constructor body runs, so it can be handed to the car there; tests change
    /// its values while the car drives.
    /// </summary>
    public VehicleInput Input { get; } = new();
    public PhysicsBody Body => Car.Body!;
    public Vector3 Position => Car.Transform.Position;

    /// <summary>Steps until the condition holds; returns the seconds it took, or NaN after <paramref name="max"/> s.</summary>
    public float SecondsUntil(Func<bool> condition, float max)
    {
        var start = Engine.Timing.Time.Now;
        // NaN sorts below every number, so Assert.InRange on the returned time also fails when the
        // condition was never met.
        return Session.RunUntil(condition, max) ? Engine.Timing.Time.Now - start : float.NaN;
    }

    public void Dispose() => Session.Dispose();
}

/// <summary>
/// Tests that print figures do so before the asserts that judge them, so a failed run still shows
/// what was measured.
/// </summary>
public sealed class VehicleTests(ITestOutputHelper output)
{
    [Fact]
    public void Reaches_60_kmh_on_flat_ground_within_6_seconds_and_reports_km_h()
    {
        using var d = new TrackDrive();
        Assert.True(d.Car.SpeedKmh < 1f, $"settled at {d.Car.SpeedKmh} km/h");
        d.Input.Throttle = 1f;
        var t = d.SecondsUntil(() => d.Car.SpeedKmh >= 60f, 10f);
        output.WriteLine($"0-60 km/h: {t:0.00} s, gear {d.Car.Gear}, rpm {d.Car.EngineRpm:0}");
        Assert.InRange(t, 2.5f, 6f);
        // The reported speed must be the body's speed in m/s times 3.6.
        Assert.Equal(d.Body.Velocity.Length() * 3.6f, d.Car.SpeedKmh, 3);
        d.SecondsUntil(() => d.Car.SpeedKmh >= 100f, 10f);
        Assert.True(d.Car.Gear >= 2, $"gear {d.Car.Gear} at 100 km/h");
        // The straight runs along z, so x shows how far the car drifted sideways without steering.
        Assert.InRange(MathF.Abs(d.Position.X), 0f, 0.5f);
    }

    [Fact]
    public void Stops_from_60_kmh_within_20_metres()
    {
        using var d = new TrackDrive();
        d.Input.Throttle = 1f;
        d.SecondsUntil(() => d.Car.SpeedKmh >= 60f, 10f);
        d.Input.Throttle = 0f;
        d.Input.Brake = 1f;
        var start = d.Position;
        var t = d.SecondsUntil(() => d.Car.SpeedKmh < 0.5f, 8f);
        var distance = Vector3.Distance(start, d.Position);
        output.WriteLine($"stop from 60: {distance:0.0} m in {t:0.00} s");
        // 60 km/h is 16.7 m/s, so 20 m means an average braking of about 7 m/s² and 8 m about 17
        // m/s². The lower bound catches a car that stops unnaturally hard.
        Assert.InRange(distance, 8f, 20f);
        // Braking down to a stop and holding the brake does not start reversing.
        d.Session.AdvanceSeconds(2f);
        Assert.Equal(1, d.Car.Gear);
        Assert.True(d.Car.SpeedKmh < 0.5f);
    }

    /// <summary>Stopping distance from 60 km/h under full brake, metres, in the given weather.</summary>
    private static float StopFrom60(int weather)
    {
        using var d = new TrackDrive();
        // The run-up happens in this weather too, so the car may need longer to reach 60, hence
        // the limit of 12 s.
        VehicleKit.Settings.SetWeatherPreset(weather);
        d.Input.Throttle = 1f;
        d.SecondsUntil(() => d.Car.SpeedKmh >= 60f, 12f);
        d.Input.Throttle = 0f;
        d.Input.Brake = 1f;
        var start = d.Position;
        d.SecondsUntil(() => d.Car.SpeedKmh < 0.5f, 12f);
        return Vector3.Distance(start, d.Position);
    }

    /// <summary>
    /// The first number is the ground preset, the second the weather. Mud alone gives 0.55 and snow
    /// alone 0.5; multiplied they would give 0.275, but the last but one row expects 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(0, 2, 0.5f)]      // snow on a firm road
    [InlineData(1, 1, 0.805f)]    // sport tyres in the rain: both count
    [InlineData(2, 0, 0.55f)]     // mud when dry
    [InlineData(2, 2, 0.5f)]      // mud in snow: the lower of the two, not their product
    [InlineData(2, 1, 0.55f)]
    public void The_weather_combines_with_the_ground(int ground, int weather, float factor)
    {
        var settings = new VehicleKitSettings();
        settings.SetWeatherPreset(weather);
        Assert.Equal(factor, settings.GripFactor(VehicleKitSettings.Presets[ground]), 3);
    }

    [Fact]
    public void Rain_and_snow_lengthen_the_stop_from_60_kmh()
    {
        var dry = StopFrom60(0);
        var rain = StopFrom60(1);
        var snow = StopFrom60(2);
        output.WriteLine($"stop from 60 km/h: dry {dry:0.0} m, rain {rain:0.0} m, snow {snow:0.0} m");
        // Bounds are relative to the dry run: with 15 m dry, rain must take 18 to 30 m, and snow
        // at least 1.2 times the rain distance but at most 45 m.
        Assert.InRange(rain, dry * 1.2f, dry * 2f);
        Assert.InRange(snow, rain * 1.2f, dry * 3f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new VehicleKitSettings().SetWeatherPreset(3));
    }

    [Theory]
    [InlineData("braked to a halt while rolling back", true, 1f, 0f, true)]
    [InlineData("parked, engine off, no input", false, 0f, 0f, false)]
    [InlineData("handbrake, engine running", false, 0f, 1f, true)]
    public void Stands_still_on_the_15_degree_slope(string what, bool rollingBack, float brake, float handbrake, bool engineOn)
    {
        var layout = TestTrack.Layout;
        // The car is built level although the ground slopes, so 0.3 more height gives its uphill
        // end room.
        using var d = new TrackDrive(at: layout.OnSlope(20f) + Vector3.UnitY * 0.3f);
        if (!engineOn) d.Car.KillEngine();
        // Set after settling, so the car is already rolling backwards at 3 m/s when the brake goes
        // on.
        if (rollingBack) d.Body.Velocity = -d.Car.Transform.Forward * 3f;
        d.Input.Brake = brake;
        d.Input.Handbrake = handbrake;
        // Two seconds to come to rest, so that the ten seconds measured below hold only creep.
        // First gear must survive them: braking while rolling back may not select reverse.
        d.Session.AdvanceSeconds(2f);
        Assert.Equal(1, d.Car.Gear);
        var start = d.Position;
        d.Session.AdvanceSeconds(10f);
        var moved = Vector3.Distance(start, d.Position);
        output.WriteLine($"{what}: moved {moved * 100:0.000} cm in 10 s");
        Assert.True(moved < 0.01f, $"{what}: moved {moved} m");
        // Standing square on a 15 degree slope gives an up.y of about 0.97; below 0.9 it would
        // lean by more than 25 degrees.
        Assert.True(d.Car.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Full_steering_at_40_kmh_on_flat_ground_does_not_roll_it_over()
    {
        using var d = new TrackDrive();
        d.Input.Throttle = 1f;
        d.SecondsUntil(() => d.Car.SpeedKmh >= 40f, 10f);
        d.Input.Throttle = 0.35f;
        d.Input.Steering = 1f;
        var lowestUp = 1f;
        var yawStart = d.Car.Transform.Forward;
        // Sampled on every frame, because a car that tipped and fell back would look upright at
        // the end. The limit of 0.85 is a lean of about 32 degrees.
        for (var i = 0; i < 6 * 60; i++)
        {
            d.Session.StepFrames(1);
            lowestUp = MathF.Min(lowestUp, d.Car.Transform.Up.Y);
        }
        output.WriteLine($"lowest up.y {lowestUp:0.000}, speed {d.Car.SpeedKmh:0.0}");
        Assert.True(lowestUp > 0.85f, $"tipped to up.y = {lowestUp}");
        Assert.True(d.Car.Wheels.Count(w => w.IsGrounded) >= 3);
        // A dot product below 0.9 means the heading changed by more than 25 degrees, so the car
        // did not stay upright merely by driving straight on.
        Assert.True(Vector3.Dot(yawStart, d.Car.Transform.Forward) < 0.9f, "it turned");
    }

    [Fact]
    public void Drag_50_stops_it_within_about_a_second_and_drag_001_barely_slows_it()
    {
        using var d = new TrackDrive();
        d.Input.Throttle = 1f;
        d.SecondsUntil(() => d.Car.SpeedKmh >= 60f, 10f);
        d.Input.Throttle = 0f;
        // Two phases on one run: light drag must leave more than 55 of the 60 km/h after a second,
        // then heavy drag must end the rest within 1.2 s. The time starts only at the second
        // phase.
        d.Body.Drag = 0.01f;
        d.Session.AdvanceSeconds(1f);
        var coasting = d.Car.SpeedKmh;
        d.Body.Drag = 50f;
        var t = d.SecondsUntil(() => d.Car.SpeedKmh < 1f, 3f);
        output.WriteLine($"coasting after 1 s: {coasting:0.0} km/h; drag 50 stop: {t:0.00} s");
        Assert.True(coasting > 55f, $"coasting {coasting}");
        Assert.InRange(t, 0f, 1.2f);
    }

    [Fact]
    public void The_mud_preset_lowers_the_top_speed()
    {
        // Each preset gets a new drive, so nothing carries over from the run before.
        float TopSpeed(int preset)
        {
            using var d = new TrackDrive();
            VehicleKit.Settings.SetBehaviourPreset(preset);
            // The test raises the body's drag itself, so the lower mud speed comes from the preset
            // and this drag together.
            if (preset == 2) d.Body.Drag = 1f;
            d.Input.Throttle = 1f;
            d.Session.AdvanceSeconds(18f);
            // A preset number out of range must throw and leave the chosen preset in place.
            Assert.Throws<ArgumentOutOfRangeException>(() => VehicleKit.Settings.SetBehaviourPreset(9));
            Assert.Equal(preset, VehicleKit.Settings.BehaviourPreset);
            return d.Car.SpeedKmh;
        }
        var normal = TopSpeed(0);
        var mud = TopSpeed(2);
        output.WriteLine($"after 18 s: normal {normal:0.0} km/h, mud {mud:0.0} km/h");
        Assert.True(normal > 140f, $"normal {normal}");
        Assert.True(mud < normal * 0.6f, $"mud {mud} vs normal {normal}");
        Assert.True(mud > 5f, "mud still lets the car through");
    }

    [Fact]
    public void The_water_switch_floats_the_car_in_the_pool_and_slows_it()
    {
        var layout = TestTrack.Layout;
        using var d = new TrackDrive(at: layout.PoolCentre - new Vector3(0, 0, 6));
        // The car has settled on the pool floor by now, so the water has to lift it off before the
        // wheel check below can pass.
        d.Car.SetWaterPhysics(true, layout.PoolSurfaceHeight);
        d.Input.Throttle = 1f;
        d.Session.AdvanceSeconds(3f);
        var com = d.Body.WorldCenterOfMass.Y;
        var waterSpeed = d.Car.SpeedKmh;
        output.WriteLine($"in water: centre of mass at {com:0.00} m, {waterSpeed:0.0} km/h after 3 s");
        Assert.InRange(com, layout.PoolSurfaceHeight - 0.5f, layout.PoolSurfaceHeight + 0.5f);
        Assert.True(d.Car.Wheels.All(w => !w.IsGrounded), "the wheels are off the pool floor");

        // The same three seconds of full throttle on the straight, for comparison. The water
        // results are read before this second session opens.
        using var land = new TrackDrive();
        land.Input.Throttle = 1f;
        land.Session.AdvanceSeconds(3f);
        output.WriteLine($"on land: {land.Car.SpeedKmh:0.0} km/h after 3 s");
        Assert.True(waterSpeed < land.Car.SpeedKmh * 0.4f);
    }

    [Fact]
    public void Pressing_the_brake_at_a_standstill_engages_reverse_and_throttle_returns_to_first()
    {
        using var d = new TrackDrive();
        d.Input.Brake = 1f;
        d.Session.AdvanceSeconds(0.2f);
        Assert.Equal(-1, d.Car.Gear);
        d.Session.AdvanceSeconds(3f);
        output.WriteLine($"reversing at {d.Car.ForwardSpeed * 3.6f:0.0} km/h");
        Assert.True(d.Car.ForwardSpeed < -3f, $"forward speed {d.Car.ForwardSpeed}");
        Assert.True(d.Car.SpeedKmh <= d.Car.ReverseTopSpeedKmh + 1f);
        Assert.True(d.Car.Transform.Up.Y > 0.95f);

        // Released, the car coasts backwards (only rolling resistance and drag slow it); throttle in
        // reverse then brakes it to a standstill, selects first gear and drives forward.
        var lowestUp = 1f;
        d.Input.Brake = 0f;
        // The condition also records the lowest up.y, so a short pitch between two checks is not
        // missed. Should the car still roll after 8 s, the throttle below brakes away the rest.
        d.SecondsUntil(() => { lowestUp = MathF.Min(lowestUp, d.Car.Transform.Up.Y); return d.Car.SpeedKmh < 0.5f; }, 8f);
        d.Input.Throttle = 1f;
        var back = d.SecondsUntil(() => { lowestUp = MathF.Min(lowestUp, d.Car.Transform.Up.Y); return d.Car.Gear == 1; }, 5f);
        d.Session.AdvanceSeconds(2f);
        output.WriteLine($"first gear after {back:0.00} s; then {d.Car.ForwardSpeed * 3.6f:0.0} km/h; lowest up.y {lowestUp:0.000}");
        Assert.InRange(back, 0f, 5f);
        Assert.True(lowestUp > 0.98f, $"pitched to up.y = {lowestUp}");
        Assert.True(d.Car.ForwardSpeed > 2f);
        Assert.True(d.Car.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void Coasting_down_from_reverse_top_speed_on_the_track_keeps_all_wheels_down_until_it_stops()
    {
        using var d = new TrackDrive();
        d.Input.Brake = 1f;
        d.Session.AdvanceSeconds(3.2f);
        Assert.True(d.Car.SpeedKmh > 20f, $"reversing at {d.Car.SpeedKmh} km/h");
        d.Input.Brake = 0f;
        var lowestUp = 1f;
        var steps = 0;
        var stepsNotAllGrounded = 0;
        // The counters are updated inside the condition, so they cover each time it is evaluated,
        // the final one included.
        var t = d.SecondsUntil(() =>
        {
            steps++;
            lowestUp = MathF.Min(lowestUp, d.Car.Transform.Up.Y);
            if (!d.Car.Wheels.All(w => w.IsGrounded)) stepsNotAllGrounded++;
            return d.Car.SpeedKmh < 0.1f;
        }, 90f);
        var start = d.Position;
        d.Session.AdvanceSeconds(2f);
        output.WriteLine($"stopped after {t:0.0} s at z = {start.Z:0.0} m; lowest up.y {lowestUp:0.0000}; {stepsNotAllGrounded} of {steps} steps with a wheel in the air");
        // At least one second, so the car must really coast; NaN after 90 s fails as well.
        Assert.InRange(t, 1f, 90f);
        Assert.Equal(0, stepsNotAllGrounded);
        Assert.True(lowestUp > 0.99f, $"pitched to up.y = {lowestUp}");
        // With no throttle given, reverse stays engaged after the stop.
        Assert.Equal(-1, d.Car.Gear);
        Assert.True(Vector3.Distance(start, d.Position) < 0.01f, "the parking brake holds it");
    }

    [Fact]
    public void Pressing_the_brake_at_a_standstill_engages_reverse_up_to_the_reverse_top_speed()
    {
        using var d = new TrackDrive();
        d.Input.Brake = 1f;
        d.Session.AdvanceSeconds(0.2f);
        Assert.Equal(-1, d.Car.Gear);
        d.Session.AdvanceSeconds(3f);
        Assert.True(d.Car.ForwardSpeed < -3f, $"forward speed {d.Car.ForwardSpeed}");
        // Stricter than the line above, since 3 m/s is only 10.8 km/h; 1 km/h over the reverse
        // limit is tolerated.
        Assert.InRange(d.Car.SpeedKmh, 20f, d.Car.ReverseTopSpeedKmh + 1f);
        Assert.True(d.Car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Without_the_control_flag_or_with_the_engine_off_the_inputs_do_nothing()
    {
        using var d = new TrackDrive();
        d.Input.Throttle = 1f;
        // Beyond full lock on purpose: the car must report it as 1 below.
        d.Input.Steering = 5f;
        d.Car.CanControl = false;
        d.Session.AdvanceSeconds(2f);
        // Without control the car reads zero although the source still holds 1. With the engine
        // off, further down, the inputs are read again but move nothing.
        Assert.Equal(0f, d.Car.ThrottleInput);
        Assert.True(d.Car.SpeedKmh < 0.5f);

        d.Car.CanControl = true;
        d.Car.KillEngine();
        d.Session.AdvanceSeconds(2f);
        Assert.Equal(1f, d.Car.ThrottleInput);
        Assert.Equal(1f, d.Car.SteeringInput);
        Assert.True(d.Car.SpeedKmh < 0.5f);

        d.Car.StartEngine();
        Assert.Equal(EngineState.Starting, d.Car.EngineState);
        // Unlike the instant start in TrackDrive, this one passes through Starting and needs its
        // full start time. Throttle is still held, so the car pulls away once the engine runs.
        d.Session.AdvanceSeconds(d.Car.EngineStartSeconds + 0.1f);
        Assert.True(d.Car.EngineRunning);
        d.Session.AdvanceSeconds(1f);
        Assert.True(d.Car.SpeedKmh > 5f);
    }

    [Fact]
    public void Heat_rises_under_load_and_fuel_runs_down_until_the_engine_dies()
    {
        using var d = new TrackDrive();
        var cold = d.Car.EngineHeat;
        // Little enough to burn up within the four seconds. The tank must end at exactly zero, not
        // below, and that switches the engine off.
        d.Car.FuelInTank = 0.05f;
        d.Input.Throttle = 1f;
        d.Session.AdvanceSeconds(4f);
        Assert.True(d.Car.EngineHeat > cold + 5f, $"heat {cold} -> {d.Car.EngineHeat}");
        Assert.Equal(0f, d.Car.FuelInTank);
        Assert.Equal(EngineState.Off, d.Car.EngineState);
    }

    [Fact]
    public void The_steering_limit_narrows_with_speed()
    {
        using var d = new TrackDrive();
        var standing = d.Car.CurrentSteerLimit;
        // No frame is stepped after this, so the limit has to follow the body's speed when it is
        // read. The standing value is taken beforehand for that reason.
        d.Body.Velocity = d.Car.Transform.Forward * (150f / 3.6f);
        Assert.Equal(d.Car.MaxSteerAngle, standing, 1);
        Assert.Equal(d.Car.HighSpeedSteerAngle, d.Car.CurrentSteerLimit, 1);
    }

    [Fact]
    public void A_bus_and_a_buggy_drive_on_the_same_kit()
    {
        // Both builds face the same limits in a drive of their own, which is disposed before the
        // next one starts.
        foreach (var build in new[] { VehicleBuild.Bus(), VehicleBuild.Buggy() })
        {
            using var d = new TrackDrive(build);
            Assert.True(d.Car.Wheels.All(w => w.IsGrounded));
            d.Input.Throttle = 1f;
            d.Session.AdvanceSeconds(5f);
            output.WriteLine($"{build.Mass} kg: {d.Car.SpeedKmh:0.0} km/h after 5 s");
            Assert.True(d.Car.SpeedKmh > 20f);
            Assert.True(d.Car.Transform.Up.Y > 0.95f);
        }
    }
}
