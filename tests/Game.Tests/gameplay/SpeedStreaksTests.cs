using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.content;
using Game.gameplay;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.gameplay;

/// <summary>The speed streaks of a car held at a speed on a real level, the chase camera behind it.</summary>
public sealed class SpeedStreaksTests
{
    private sealed record Seen(int Emitted, int OutsideBand);

    /// <summary>Holds the car at <paramref name="kmh"/> for a second; counts the streaks that appear and those not in the picture's outer band.</summary>
    private static Seen Drive(float kmh, float boost, int quality, bool followed = true)
    {
        using var s = TestSession.Create();
        s.Runtime.App.QualityLevel = quality;
        var drive = DrivenLevel.Start(s.Runtime, ContentSetup.LoadDescriptor(s.Runtime, 0, 1)!, 0);
        drive.Controller.InputSource = new VehicleInput { Boost = boost };
        // As the play scene rigs it: the chase on the rig, the camera under it.
        var rig = SceneObject.Create("TestRig");
        var camera = SceneObject.Create("Camera", rig.Transform).AddComponent<Camera>();
        if (followed) rig.AddComponent<ChaseCamera>().SetTarget(drive.Controller);
        else rig.Transform.Position = drive.Car.Transform.Position + new Vector3(0, 5, -10);
        s.AdvanceSeconds(0.5f);
        var streaks = drive.Car.GetComponentsInChildren<ParticleEmitter>().Single(e => e.Kind == ParticleKind.Streak);
        int emitted = 0, outside = 0;
        const float step = 1f / 60f;
        for (var i = 0; i < 60; i++)
        {
            drive.Controller.Body!.Velocity = drive.Car.Transform.Forward * (kmh / 3.6f);
            s.AdvanceSeconds(step);
            foreach (var p in streaks.Particles.Where(p => p.Age <= step * 1.01f))
            {
                emitted++;
                var (at, inFront) = camera.WorldToScreenPoint(p.Position, new Vector2(1280, 720));
                var centred = (at - new Vector2(640, 360)) / new Vector2(640, 360);
                if (!inFront || MathF.Abs(centred.X) > 1f || MathF.Abs(centred.Y) > 1f || centred.Length() < 0.55f) outside++;
            }
        }
        return new Seen(emitted, outside);
    }

    [Fact]
    public void Streaks_appear_in_the_outer_band_above_their_speed_and_double_under_NOS()
    {
        Assert.Equal(0, Drive(70f, 1f, 2).Emitted);
        var fast = Drive(130f, 0f, 2);
        var boosted = Drive(130f, 1f, 2);
        Assert.InRange(fast.Emitted, 10, 40);
        Assert.True(boosted.Emitted > fast.Emitted * 1.6f, $"{boosted.Emitted} streaks under NOS against {fast.Emitted} without");
        Assert.Equal(0, fast.OutsideBand + boosted.OutsideBand);
    }

    [Theory]
    [InlineData(0, true)]   // Low
    [InlineData(2, false)]  // a car the camera does not follow
    public void No_streaks_on_Low_or_for_a_car_not_followed(int quality, bool followed) =>
        Assert.Equal(0, Drive(140f, 1f, quality, followed).Emitted);
}
