using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Kits.Vehicles;
using Xunit.Abstractions;

namespace Kits.Tests;

public sealed class ChaseCameraTests(ITestOutputHelper output)
{
    private static readonly Vector2 Window = new(1280, 720);

    public static TheoryData<string> Builds => new() { "car", "buggy", "bus" };

    private static VehicleBuild BuildOf(string name) => name switch
    {
        "bus" => VehicleBuild.Bus(),
        "buggy" => VehicleBuild.Buggy(),
        _ => VehicleBuild.Car(),
    };

    private static (Camera Camera, ChaseCamera Chase) Follow(TrackDrive d, float turnLead = 1f)
    {
        var rig = SceneObject.Create("Rig");
        var camera = rig.AddComponent<Camera>();
        var chase = rig.AddComponent<ChaseCamera>();
        chase.TurnLead = turnLead;
        chase.SetTarget(d.Car);
        d.Session.StepFrames(2);
        return (camera, chase);
    }

    /// <summary>
    /// Standing on flat ground, every vehicle takes less than 40% of the picture's height (the old
    /// framing gave the bus 55%), sits below its middle, and the road 10 m and a body's length ahead
    /// of its nose shows above its roof.
    /// </summary>
    [Theory, MemberData(nameof(Builds))]
    public void Each_vehicle_is_framed_by_its_size_with_the_road_ahead_in_view(string name)
    {
        using var d = new TrackDrive(BuildOf(name));
        var (camera, _) = Follow(d);
        var build = d.Build;
        var t = d.Car.Transform;
        var h = build.BodySize / 2f;
        var ground = -VehicleBuilder.RestHeight(build);
        var ys = new List<float>();
        foreach (var x in new[] { -h.X, h.X })
            foreach (var y in new[] { ground, h.Y })
                foreach (var z in new[] { -h.Z, h.Z })
                {
                    var (p, inFront) = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(x, y, z)), Window);
                    Assert.True(inFront);
                    ys.Add(p.Y);
                }
        var (ahead, _) = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, ground, 3f * h.Z + 10f)), Window);
        var share = (ys.Max() - ys.Min()) / Window.Y;
        output.WriteLine($"{name}: {share:P0} of the height, top at {ys.Min():0} px, road ahead at {ahead.Y:0} px");
        Assert.InRange(share, 0.15f, 0.4f);
        Assert.True(ys.Min() > Window.Y / 2f - 40f, $"the roof reaches {ys.Min():0} px, up to the middle");
        Assert.True(ahead.Y < ys.Min(), "the road ahead is hidden behind the vehicle");
    }

    /// <summary>
    /// In a steady left turn a camera that only trails the vehicle looks out of the bend (it turns
    /// after the vehicle); with the lead it looks into it.
    /// </summary>
    [Fact]
    public void In_a_turn_the_camera_looks_ahead_into_it()
    {
        float LookRound(float lead)
        {
            using var d = new TrackDrive();
            var (_, chase) = Follow(d, lead);
            d.Input.Throttle = 0.5f;
            d.SecondsUntil(() => d.Car.SpeedKmh > 30f, 10f);
            d.Input.Throttle = 0.2f;
            d.Input.Steering = -1f;
            d.Session.AdvanceSeconds(1.5f);
            // Signed yaw of the camera's view from the vehicle's heading, positive to the left.
            var car = d.Car.Transform.Forward;
            var view = chase.Transform.Forward;
            return MathF.Atan2(car.X * view.Z - car.Z * view.X, car.X * view.X + car.Z * view.Z) * 180f / MathF.PI;
        }
        var without = LookRound(0f);
        var with = LookRound(1f);
        output.WriteLine($"view round from the heading: {without:0.0}° without the lead, {with:0.0}° with it");
        Assert.True(with > without + 2f && with > 0f, $"{with:0.0}° with the lead against {without:0.0}° without");
    }
}

public sealed class ChaseCameraWideningTests
{
    /// <summary>The view widens with speed and more under boost, and comes back to the camera's own once the car stands.</summary>
    [Fact]
    public void The_view_widens_with_speed_and_boost_and_returns_at_rest()
    {
        using var d = new TrackDrive();
        var rig = SceneObject.Create("Rig");
        var camera = SceneObject.Create("Camera", rig.Transform).AddComponent<Camera>();
        camera.FieldOfView = 62f;
        var chase = rig.AddComponent<ChaseCamera>();
        chase.SetTarget(d.Car);
        d.Session.StepFrames(2);
        Assert.InRange(camera.FieldOfView, 62f, 62.2f);

        d.Input.Throttle = 1f;
        d.SecondsUntil(() => d.Car.SpeedKmh >= 80f, 10f);
        d.Session.AdvanceSeconds(1.5f);
        var cruising = camera.FieldOfView;
        Assert.InRange(cruising, 64f, 62f + chase.SpeedWidening);

        d.Input.Boost = 1f;
        d.Session.AdvanceSeconds(1.5f);
        Assert.True(camera.FieldOfView > cruising + 3f, $"boosting {camera.FieldOfView}° against {cruising}° cruising");

        d.Input.Boost = 0f;
        d.Input.Throttle = 0f;
        d.Input.Brake = 1f;
        d.SecondsUntil(() => d.Car.SpeedKmh < 1f, 15f);
        d.Session.AdvanceSeconds(3f);
        Assert.InRange(camera.FieldOfView, 62f, 62.3f);
    }
}
