/*
 * Walks a character around a small yard with simulated keys and checks where its feet end up, how
 * fast it goes and which pose it takes. WalkYard sets up the session, the obstacles and the
 * walker, whose OnFootControl is tied to its CharacterMotor; CharacterTests makes a fresh yard for
 * each case. With no turning of the view, W walks towards +Z, A towards -X and D towards +X. The
 * expected numbers follow from the box sizes in the WalkYard constructor, so moving a box means
 * changing the checks too.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Kits.Character;
using Kits.Input;
using TestKit;

namespace Kits.Tests;

/// <summary>A walking character on flat ground, with a wall, a kerb and a high step ahead of it along +Z.</summary>
public sealed class WalkYard : IDisposable
{
    public WalkYard()
    {
        // The session has to exist before any object is made, since scene objects are created in
        // its runtime.
        Session = TestSession.Create();
        Static("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // Half of the 0.5 depth puts the near face at z 7.75, and the wall reaches from x -3 to 3.
        Static("Wall", new Vector3(0, 2f, 8f), new Vector3(6, 4, 0.5f));
        // Kerb and ledge both begin at z 4 and end at z 8, on opposite sides of the start; only
        // their tops differ, at y 0.15 and 0.8.
        Static("Kerb", new Vector3(-8f, 0.075f, 6f), new Vector3(4, 0.15f, 4));
        Static("Ledge", new Vector3(8f, 0.4f, 6f), new Vector3(4, 0.8f, 4));
        Motor = CharacterBuilder.Build("Walker", new Vector3(0, 0.05f, 0), FigureColours.Default);
        Control = Motor.SceneObject.AddComponent<OnFootControl>();
        Control.Motor = Motor;
        // The walker starts 0.05 above the ground, and these frames let it settle before a test
        // measures it.
        Session.StepFrames(5);
    }

    public TestSession Session { get; }
    public CharacterMotor Motor { get; }
    public OnFootControl Control { get; }
    public Vector3 Feet => Motor.Transform.Position;

    public void PlaceAt(float x, float z)
    {
        // Only for places on the open ground, as the height is fixed just above y 0.
        Motor.Teleport(new Vector3(x, 0.05f, z));
        Session.StepFrames(3);
    }

    /// <summary>Holds a walk key for <paramref name="seconds"/>.</summary>
    public void Hold(Key key, float seconds)
    {
        Session.HoldKey(key);
        Session.AdvanceSeconds(seconds);
        Session.ReleaseKey(key);
        // One more frame lets the release be seen, so the key does not count as held in the next
        // step of a test.
        Session.StepFrames(1);
    }

    private static void Static(string name, Vector3 at, Vector3 size)
    {
        // The position is the centre of the box. It has a collider and no PhysicsBody, so nothing
        // moves it.
        var o = SceneObject.Create(name, at);
        o.AddComponent<BoxCollider>().Size = size;
    }

    public void Dispose() => Session.Dispose();
}

public sealed class CharacterTests
{
    [Fact]
    public void Walking_into_a_wall_stops_at_its_face_and_sliding_along_it_still_moves()
    {
        using var yard = new WalkYard();
        // Long enough to cover the distance to the wall and keep pushing against it, so the check
        // sees a settled stop.
        yard.Hold(Key.W, 6f);
        // The wall's near face is at z 7.75; the capsule keeps its radius off it.
        Assert.InRange(yard.Feet.Z, 7.75f - yard.Motor.Radius - 0.1f, 7.75f - yard.Motor.Radius + 0.02f);
        Assert.InRange(MathF.Abs(yard.Feet.X), 0f, 0.1f);
        Assert.True(yard.Motor.IsGrounded);

        // Pressing diagonally into the wall slides along it instead of sticking.
        yard.Session.HoldKey(Key.D);
        // D was pressed before and is released after this hold, so both keys act together for the
        // whole second.
        yard.Hold(Key.W, 1f);
        yard.Session.ReleaseKey(Key.D);
        Assert.True(yard.Feet.X > 1.2f, $"slid only to x {yard.Feet.X}");
        Assert.True(yard.Feet.Z < 7.75f - yard.Motor.Radius + 0.02f, $"went into the wall: z {yard.Feet.Z}");
    }

    [Theory]
    [InlineData(-8f, 0.15f, true)]  // a kerb: stepped up onto
    [InlineData(8f, 0.8f, false)]   // a ledge above the step height: stopped at
    public void Steps_up_what_is_low_enough_and_stops_at_what_is_not(float x, float top, bool climbs)
    {
        using var yard = new WalkYard();
        yard.PlaceAt(x, 0f);
        // The time has two limits in the kerb case: the walker must get beyond the near edge at z
        // 4 but not off the far edge at z 8, or its feet would be back at ground height.
        yard.Hold(Key.W, 3f);
        if (climbs)
        {
            Assert.InRange(yard.Feet.Y, top - 0.03f, top + 0.05f);
            Assert.True(yard.Feet.Z > 4.5f, $"stopped at z {yard.Feet.Z}");
        }
        else
        {
            Assert.InRange(yard.Feet.Y, -0.03f, 0.05f);
            // The feet are at the middle of the capsule, so against the ledge face at z 4 they
            // stop one radius short.
            Assert.True(yard.Feet.Z < 4f - yard.Motor.Radius + 0.02f, $"walked into the ledge: z {yard.Feet.Z}");
        }
    }

    [Fact]
    public void Walks_runs_and_idles_at_the_speeds_and_poses_it_is_given_and_faces_its_way()
    {
        using var yard = new WalkYard();
        var pose = yard.Motor.SceneObject.GetComponentInChildren<CharacterPose>()!;
        Assert.Equal(CharacterGait.Idle, pose.Pose);
        yard.Session.HoldKey(Key.A);
        yard.Session.AdvanceSeconds(1f);
        // Compared to one decimal place, after a second in which the walker can get up to speed.
        Assert.Equal(yard.Motor.WalkSpeed, yard.Motor.Speed, 1);
        Assert.Equal(CharacterGait.Walk, pose.Pose);
        // Facing −X after walking left.
        Assert.True(Vector3.Dot(yard.Motor.Transform.Forward, -Vector3.UnitX) > 0.95f);
        // A stays held, so only the added Shift turns the walk into a run.
        yard.Session.HoldKey(Key.LeftShift);
        yard.Session.AdvanceSeconds(1f);
        Assert.Equal(yard.Motor.RunSpeed, yard.Motor.Speed, 1);
        Assert.Equal(CharacterGait.Run, pose.Pose);
        yard.Session.ReleaseKey(Key.A);
        yard.Session.ReleaseKey(Key.LeftShift);
        // Leaves time for the walker to slow down and the pose to return to idle after the keys
        // are let go.
        yard.Session.AdvanceSeconds(0.6f);
        Assert.Equal(CharacterGait.Idle, pose.Pose);
    }

    [Fact]
    public void Walks_off_an_edge_and_falls_to_the_ground_below()
    {
        using var yard = new WalkYard();
        // Three high and centred at y 1.5, so the top is at y 3, with the edge in the walking
        // direction at z 2.
        SceneObject.Create("Platform", new Vector3(20f, 1.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(4, 3, 4);
        // Teleports directly because PlaceAt would put the feet near ground height, inside the
        // platform.
        yard.Motor.Teleport(new Vector3(20f, 3.05f, 0));
        yard.Session.StepFrames(3);
        Assert.InRange(yard.Feet.Y, 2.97f, 3.05f);
        yard.Hold(Key.W, 2f);
        Assert.InRange(yard.Feet.Y, -0.03f, 0.05f);
        Assert.True(yard.Motor.IsGrounded);
    }

    [Fact]
    public void Suspended_control_and_the_assist_input_walk_as_documented()
    {
        using var yard = new WalkYard();
        yard.Control.Suspended = true;
        yard.Hold(Key.W, 1f);
        // The key was held for a full second, so staying at z 0 shows that Suspended blocks the
        // input.
        Assert.InRange(yard.Feet.Z, -0.01f, 0.01f);
        yard.Control.Suspended = false;
        // FromWorld turns a world direction into the form AssistMove takes. It is set once and no
        // key is held, so the walk along +X, with hardly any drift in z, comes from the assist
        // alone.
        yard.Control.AssistMove = yard.Control.FromWorld(Vector3.UnitX);
        yard.Session.AdvanceSeconds(1f);
        Assert.True(yard.Feet.X > 1.5f && MathF.Abs(yard.Feet.Z) < 0.1f, $"at {yard.Feet}");
    }
}
