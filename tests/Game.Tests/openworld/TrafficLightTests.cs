/*
 * Tests a traffic light's lamp cycle and its response to a player vehicle passing through its
 * approach volume. LightYard builds the light, a pair of emojis and a car; tests set the light's
 * stop and move flags, place the car with MoveVehicle and read the lit lamps as letters from
 * Lamps. The car is kinematic while it is being placed, and dynamic only where the brake has to
 * reach the vehicle physics.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.gameplay;
using Game.openworld;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.openworld;

/// <summary>One light on a flat yard, its approach volume along +Z from z 0 to 10, and a player vehicle to move through it.</summary>
public sealed class LightYard : IDisposable
{
    public LightYard(bool? startRed = null)
    {
        Session = TestSession.Create();
        var holder = SceneObject.Create("Emojis");
        // Inactive until both emoji fields are set, so that whatever the component does on
        // activation finds them filled. The light's volume below is built the same way.
        holder.SetActive(false);
        var emojis = holder.AddComponent<EmojisOn>();
        emojis.obj1 = SceneObject.Create("RedEmoji", emojis.Transform);
        emojis.obj2 = SceneObject.Create("GreenEmoji", emojis.Transform);
        holder.SetActive(true);
        Emojis = emojis;
        var volume = SceneObject.Create("Approach", new Vector3(0, 0, 5));
        volume.SetActive(false);
        var box = volume.AddComponent<BoxCollider>();
        // Centred on z 5, a length of 10 covers z 0 to 10: a car at 5 is in the middle, and at 14
        // its centre is 4 past the far end.
        box.Size = new Vector3(4, 4, 10);
        box.IsTrigger = true;
        Light = volume.AddComponent<Traffic_lights_Control>();
        Light.red = Lamp(volume, "Red");
        Light.yellow = Lamp(volume, "Yellow");
        Light.green = Lamp(volume, "Green");
        // Has to come before activation to count as the starting phase. Null leaves the phase to
        // the light itself, which is why the cycle test accepts either start.
        if (startRed is { } red) { Light.stop = red; }
        volume.SetActive(true);

        Vehicle = VehicleBuilder.Build(VehicleBuild.Car(), new Vector3(0, 20f, -20f), Quaternion.Identity, "Car");
        Vehicle.SceneObject.Tag = TriggerTags.Player;
        // Tags the object of each collider as well as the root, so a touch by any part of the car
        // carries the player tag.
        foreach (var c in Vehicle.SceneObject.GetComponentsInChildren<Collider>()) c.SceneObject.Tag = TriggerTags.Player;
        // Keeps the car where it is put; a dynamic body would fall from its starting height of 20.
        Vehicle.Body!.Kind = BodyKind.Kinematic;
        Vehicle.InputSource = Input;
        Vehicle.CanControl = true;
        VehicleKit.Settings.RegisterPlayerVehicle(Vehicle);
        Session.StepFrames(2);
    }

    public TestSession Session { get; }
    public Traffic_lights_Control Light { get; }
    public EmojisOn Emojis { get; }
    public VehicleController Vehicle { get; }
    public VehicleInput Input { get; } = new();

    /// <summary>
    /// Lists each lit lamp in the order red, yellow, green. Two lit lamps would read as "RG" and
    /// none as an empty string, so comparing with a single letter also proves the other two are
    /// dark.
    /// </summary>
    public string Lamps => string.Concat(Light.red!.ActiveSelf ? "R" : "", Light.yellow!.ActiveSelf ? "Y" : "", Light.green!.ActiveSelf ? "G" : "");

    public void MoveVehicle(float z)
    {
        Vehicle.Transform.Position = new Vector3(0, 1f, z);
        Session.StepFrames(2);
    }

    private static SceneObject Lamp(SceneObject parent, string name)
    {
        var lamp = SceneObject.Create(name, parent.Transform);
        lamp.SetActive(false);
        return lamp;
    }

    public void Dispose() => Session.Dispose();
}

public sealed class TrafficLightTests
{
    [Fact]
    public void A_light_changes_5_s_after_it_starts_then_runs_red_8_s_yellow_1_s_green_7_s()
    {
        using var y = new LightYard();
        var startedRed = y.Light.stop && !y.Light.move;
        Assert.Equal(startedRed ? "R" : "G", y.Lamps);
        Assert.InRange(y.Light.SecondsToNextChange, 4.9f, 5f);
        y.Session.AdvanceSeconds(4.9f);
        Assert.Equal(startedRed ? "R" : "G", y.Lamps);
        y.Session.AdvanceSeconds(0.2f);
        // From red, yellow is due at 5 s, green at 6 s and red at 13 s. The lamps are read at
        // about 5.1, 6.1, 12.9 and 13.3 s, which brackets the 7 s of green.
        if (startedRed)
        {
            Assert.Equal("Y", y.Lamps);
            y.Session.AdvanceSeconds(1f);
            Assert.Equal("G", y.Lamps);
            y.Session.AdvanceSeconds(8f - 1.2f);
            Assert.Equal("G", y.Lamps);
            y.Session.AdvanceSeconds(0.4f);
            Assert.Equal("R", y.Lamps);
        }
        else
        {
            // From green, red is due at 5 s, yellow at 13 s and green at 14 s, read at about 5.1,
            // 12.9, 13.3 and 14.3 s.
            Assert.Equal("R", y.Lamps);
            Assert.True(y.Light.IsRedPhase);
            y.Session.AdvanceSeconds(7.8f);
            Assert.Equal("R", y.Lamps);
            y.Session.AdvanceSeconds(0.4f);
            Assert.Equal("Y", y.Lamps);
            y.Session.AdvanceSeconds(1f);
            Assert.Equal("G", y.Lamps);
        }
    }

    [Theory]
    [InlineData(false, false, "GreenEmoji")] // left on green
    [InlineData(true, false, "RedEmoji")]    // left on red
    [InlineData(false, true, "GreenEmoji")]  // a full brake in the volume on green, then left: green wins
    public void Leaving_the_approach_shows_the_emoji_of_the_phase_for_2_s(bool red, bool fullBrake, string shown)
    {
        using var y = new LightYard();
        // Forces the phase by hand, since the light may have started on either one.
        if (red) { y.Light.stop = true; y.Light.move = false; }
        else { y.Light.stop = false; y.Light.move = true; }
        y.MoveVehicle(5f);
        if (fullBrake)
        {
            // The kit reads the brake at the next physics step; hold it there for a few.
            y.Input.Brake = 1f;
            y.Vehicle.Body!.Kind = BodyKind.Dynamic;
            y.Session.StepFrames(3);
            // Back to kinematic, so the car does not drift before it is placed beyond the volume.
            y.Vehicle.Body.Kind = BodyKind.Kinematic;
            Assert.True(y.Light.stop, "a full brake in the volume counts as stopping");
        }
        y.MoveVehicle(14f);
        // In the full brake case stop is true by now, yet green is expected, so stop alone must
        // not decide the emoji.
        var emoji = shown == "RedEmoji" ? y.Emojis.obj1! : y.Emojis.obj2!;
        var other = shown == "RedEmoji" ? y.Emojis.obj2! : y.Emojis.obj1!;
        Assert.True(emoji.ActiveSelf, shown);
        Assert.False(other.ActiveSelf);
        if (red) y.Session.AssertLoggedContaining("Red light passed");
        else y.Session.AssertNotLogged("Red light passed at 'Approach'");
        // Just over the 2 s for which the emoji is shown.
        y.Session.AdvanceSeconds(2.1f);
        Assert.False(emoji.ActiveSelf, y.Session.Tail());
    }

    [Fact]
    public void A_brake_short_of_full_does_not_count_as_stopping()
    {
        using var y = new LightYard();
        y.Light.stop = false;
        y.Light.move = true;
        y.MoveVehicle(5f);
        // One hundredth below the full brake of 1 that sets stop in the test above.
        y.Input.Brake = 0.99f;
        y.Vehicle.Body!.Kind = BodyKind.Dynamic;
        y.Session.StepFrames(3);
        Assert.False(y.Light.stop);
    }

    [Fact]
    public void Disabling_a_light_in_its_yellow_step_keeps_the_yellow_lamp_lit()
    {
        using var y = new LightYard();
        y.Light.stop = true;
        y.Light.move = false;
        // Called directly to enter the yellow step without waiting for the timer.
        y.Light.signalchange();
        // Looks at yellow alone: the flags were set by hand and need not agree with the lamp lit
        // at the start.
        Assert.Equal("Y", y.Lamps.Replace("R", "").Replace("G", ""));
        y.Light.SceneObject.SetActive(false);
        // Longer than the 1 s yellow step, so a sequence still running on the disabled light would
        // have put the lamp out by now.
        y.Session.AdvanceSeconds(2f);
        Assert.True(y.Light.yellow!.ActiveSelf);
    }
}
