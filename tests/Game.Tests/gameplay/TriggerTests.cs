/*
 * Moves the vehicle to chosen distances along a small level and checks what each trigger volume
 * does on entry and on exit. Every test builds its own RunFixture; those that move the vehicle
 * call StartDriving first and then PlaceAt. The order of the placements matters, because several
 * effects depend on having entered, left or already used a volume. Results are read from scene
 * objects, the vehicle and the log.
 */
using Engine.Animation;
using Engine.Physics;
using Game.gameplay;
using Game.run;
using Game.Tests.run;
using Kits.Vehicles;

namespace Game.Tests.gameplay;

public class TriggerTests
{
    [Fact]
    public void Checkpoints_count_once_and_a_reset_returns_to_the_last_one_passed()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var checkpoint = f.Session.Find("LevelsManager/Level/CheckPoint0");
        // Passing the checkpoint hides its object, but its Transform stays usable as the place to
        // reset to.
        f.PlaceAt(30f);
        Assert.False(checkpoint.ActiveSelf);
        Assert.True(f.Hud.Checkpoint!.ActiveSelf);
        var triggers = f.Vehicle!.GetComponent<PlayerTriggerListener>()!;
        Assert.Same(checkpoint.Transform, triggers.LastCheckpoint);

        // The car is moved away first, so that the reset has a distance to cover. It must also
        // arrive at rest, without the speed it had.
        f.PlaceAt(52f);
        f.Hud.OnPress_resetButton();
        Assert.Equal(checkpoint.Transform.Position, f.Position);
        Assert.Equal(System.Numerics.Vector3.Zero, f.Vehicle.GetComponent<PhysicsBody>()!.Velocity);
        f.Session.AssertLogged("ResetPosition");
    }

    [Fact]
    public void Mud_sets_preset_2_and_drag_1_and_leaving_sets_preset_0_and_drag_001()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var body = f.Vehicle!.GetComponent<PhysicsBody>()!;
        // 0.3 differs from both the mud's drag and 0.01, so restoring the old value and writing a
        // fixed one can be told apart.
        body.Drag = 0.3f;
        f.PlaceAt(45f);
        Assert.Equal(TriggerTags.MudDrag, body.Drag);
        Assert.Equal(2, VehicleKit.Settings.BehaviourPreset);
        Assert.True(f.Session.Find("Car/Dirt").ActiveSelf);
        f.PlaceAt(52f);
        Assert.Equal(0.01f, body.Drag); // not the 0.3 it had before
        Assert.Equal(0, VehicleKit.Settings.BehaviourPreset);
        Assert.False(f.Session.Find("Car/Dirt").ActiveSelf);
    }

    [Fact]
    public void The_start_line_plays_once_even_when_crossed_again()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var fireworks = f.Session.Find("LevelsManager/Level/StartFireworks");
        var line = f.Session.Find("LevelsManager/Level/StartLine").GetComponent<Startpointlistener>()!;
        // This backend lists the started clips by name, which lets the test count plays without
        // any sound output.
        var audio = (Engine.Audio.NullAudioBackend)Engine.Audio.AudioSystem.Of(f.Session.Runtime).Backend;
        f.PlaceAt(8f);
        Assert.True(line.Startcross);
        Assert.True(fireworks.ActiveSelf);
        // Going back to 3 hides the fireworks, so a second showing at 8 would be noticed.
        f.PlaceAt(3f);
        Assert.False(fireworks.ActiveSelf);
        f.PlaceAt(8f); // back across the line
        Assert.False(fireworks.ActiveSelf);
        Assert.Equal(1, audio.Started.Count(n => n == ClipNames.GetReady));
    }

    [Fact]
    public void The_finish_volume_finishes_once_then_is_inactive_and_the_water_switches_water_physics()
    {
        using var f = new RunFixture();
        f.StartDriving();
        // 75 lies in the water and 82 beyond it, so this pair checks both the entry and the exit.
        f.PlaceAt(75f);
        Assert.True(f.Controller.WaterPhysics);
        Assert.True(f.Session.Find("Car/Splash").ActiveSelf);
        f.PlaceAt(82f);
        Assert.False(f.Controller.WaterPhysics);
        f.PlaceAt(90f);
        Assert.True(f.Session.Find("LevelsManager/Level/Barrier").GetComponent<Animator>()!.IsTriggerSet("open"));
        f.PlaceAt(120f);
        Assert.False(f.Session.Find("LevelsManager/Level/Finish").ActiveSelf);
        Assert.Equal(RunState.Finishing, f.Run.State);
    }

    [Fact]
    public void A_collider_that_is_not_the_player_changes_no_water_physics()
    {
        using var f = new RunFixture();
        var water = f.Session.Find("LevelsManager/Level/Water");
        // The stranger is a real vehicle with its own WaterPhysics flag, so the flag staying false
        // shows that the volume looks for the player and not for just any vehicle.
        var stranger = Kits.Vehicles.VehicleBuilder.Build(VehicleBuild.Car(), water.Transform.Position + new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity, "Stranger");
        f.Session.StepFrames(3);
        Assert.False(stranger.WaterPhysics);
    }

    [Fact]
    public void A_rock_fall_releases_its_rocks_and_a_stones_volume_without_rocks_only_logs()
    {
        using var f = new RunFixture();
        var volume = RunFixture.Volume(f.Level, "Rocks", TriggerTags.Stones, 100f);
        var rock = Engine.Core.SceneObject.Create("Rock", new System.Numerics.Vector3(0, 6, 100), f.Level.Transform);
        rock.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = rock.AddComponent<PhysicsBody>();
        volume.AddComponent<TriggersProps>().Stones.Add(rock);
        var bare = RunFixture.Volume(f.Level, "BareRocks", TriggerTags.Stones, 108f);
        // The test never sets IsKinematic itself; within two frames the rock is held in place at
        // height 6 until its volume is entered.
        f.Session.StepFrames(2);
        Assert.True(body.IsKinematic);

        f.StartDriving();
        f.PlaceAt(100f);
        Assert.False(body.IsKinematic);
        f.Session.AssertLogged("Releasestones");
        // Gravity alone would make this value negative, so the release has to throw the rock
        // upwards.
        Assert.True(body.Velocity.Y > 5f);
        f.PlaceAt(108f);
        // Both volumes log "Stones", which makes 2, but only the one with TriggersProps logs
        // "Releasestones", which makes 1.
        Assert.Equal(2, f.Session.CountLogged("Stones"));
        Assert.Equal(1, f.Session.CountLogged("Releasestones"));
    }

    [Fact]
    public void The_driver_pose_follows_the_vehicle_steering_plus_the_shared_value()
    {
        using var f = new RunFixture();
        f.StartDriving();
        // Holding right sets the shared steering value to 1, and the pose adds that to the
        // vehicle's own steering: a SteeringInput of 0.4 would give 1.4.
        f.Hud.onpress_Right();
        f.Session.AdvanceSeconds(0.5f);
        var driver = f.Vehicle!.GetComponent<DriverController>()!;
        Assert.Equal(f.Controller.SteeringInput + 1f, driver.steeringinput, 3);
        // The animator parameter's name ends in a space, and the lookup needs it exactly so.
        Assert.Equal(driver.steeringinput, f.Session.Find("Car/Driver").GetComponent<Animator>()!.GetFloat("Steering "), 3);
    }
}
