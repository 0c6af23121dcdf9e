using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Kits.Vehicles;

/// <summary>Size and tuning of a vehicle the builder makes; data can start from a preset and change any field.</summary>
public sealed class VehicleBuild
{
    public float Mass = 1400f;
    /// <summary>Full size of the chassis box, metres.</summary>
    public Vector3 BodySize = new(1.8f, 0.9f, 4.2f);
    /// <summary>Centre of mass below the object's origin (the chassis centre), metres.</summary>
    public float CenterOfMassDrop = 0.35f;
    public float WheelBase = 2.6f;
    public float Track = 1.6f;
    /// <summary>Extra driven axles behind the rear one (a bus's second rear axle), metres apart.</summary>
    public int ExtraRearAxles;
    public float WheelRadius = 0.35f;
    public float SuspensionTravel = 0.3f;
    /// <summary>Height of the suspension mounts relative to the chassis centre, metres.</summary>
    public float MountHeight = -0.15f;
    public bool FrontDrive;
    public bool RearDrive = true;
    public float MaxEngineTorque = 380f;
    public float TopSpeedKmh = 160f;
    public float TyreGrip = 1.1f;
    public float BrakeForce = 16000f;

    public static VehicleBuild Car() => new();

    public static VehicleBuild Buggy() => new()
    {
        Mass = 650f, BodySize = new Vector3(1.6f, 0.7f, 3f), WheelBase = 2.1f, Track = 1.5f, WheelRadius = 0.4f,
        SuspensionTravel = 0.4f, FrontDrive = true, MaxEngineTorque = 200f, TopSpeedKmh = 130f, BrakeForce = 8000f, CenterOfMassDrop = 0.3f,
    };

    public static VehicleBuild Bus() => new()
    {
        Mass = 11000f, BodySize = new Vector3(2.5f, 2.6f, 11f), WheelBase = 5.6f, Track = 2.1f, ExtraRearAxles = 1, WheelRadius = 0.5f,
        SuspensionTravel = 0.3f, MountHeight = -1f, MaxEngineTorque = 1800f, TopSpeedKmh = 90f, BrakeForce = 110000f, CenterOfMassDrop = 1.05f, TyreGrip = 1f,
    };
}

/// <summary>Builds a drivable vehicle: body, chassis collider, wheels, controller and chase-camera settings.</summary>
public static class VehicleBuilder
{
    /// <summary>Metres between a rear axle and the extra one behind it.</summary>
    public const float RearAxleSpacing = 1.4f;

    public static VehicleController Build(VehicleBuild build, Vector3 position, Quaternion rotation, string name = "Vehicle", Transform? parent = null)
    {
        var root = SceneObject.Create(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = build.Mass;
        body.CenterOfMass = new Vector3(0f, -build.CenterOfMassDrop, 0f);
        body.Drag = 0.01f;
        body.AngularDrag = 0.5f;
        var chassis = SceneObject.Create("Chassis", root.Transform);
        chassis.AddComponent<BoxCollider>().Set(ChassisBox(build));

        var axles = new List<(float Z, bool Front)> { (build.WheelBase / 2f, true), (-build.WheelBase / 2f, false) };
        for (var i = 1; i <= build.ExtraRearAxles; i++) axles.Add((-build.WheelBase / 2f - i * RearAxleSpacing, false));
        foreach (var (z, front) in axles)
            foreach (var side in new[] { -1f, 1f })
            {
                var w = SceneObject.Create($"Wheel{(front ? "Front" : "Rear")}{(side < 0 ? "Left" : "Right")}{(z < -build.WheelBase / 2f ? "2" : "")}", root.Transform);
                w.Transform.LocalPosition = new Vector3(side * build.Track / 2f, build.MountHeight, z);
                var wheel = w.AddComponent<VehicleWheel>();
                wheel.Radius = build.WheelRadius;
                wheel.SuspensionTravel = build.SuspensionTravel;
                wheel.Steered = front;
                wheel.Driven = front ? build.FrontDrive : build.RearDrive;
                wheel.Handbraked = !front;
            }

        var controller = root.AddComponent<VehicleController>();
        controller.MaxEngineTorque = build.MaxEngineTorque;
        controller.TopSpeedKmh = build.TopSpeedKmh;
        controller.TyreGrip = build.TyreGrip;
        controller.BrakeForce = build.BrakeForce;
        root.AddComponent<ChaseCameraSettings>().FrameBounds(build.BodySize, RestHeight(build));
        return controller;
    }

    /// <summary>
    /// Metres between the ground and the bottom of the chassis collider at rest, at the least: above
    /// the tallest kerb or step at a road's edge (0.15 m) with room for the body's pitch. A box
    /// reaching lower met a kerb with its front corner before the wheels got to it, and the vehicle
    /// hung there with its wheels short of it (a nose-down bus, whose body reaches 0.2 m from the
    /// ground, most of all).
    /// </summary>
    public const float MinGroundClearance = 0.3f;

    /// <summary>
    /// The chassis collider, (size, centre) in the body's frame: the body's box, its bottom raised
    /// where needed to <see cref="MinGroundClearance"/> above the ground at rest, so a kerb or a
    /// road's edge meets a wheel first, which climbs it and lifts the body over. Only the wheels
    /// reach lower, so a boulder between them still stops the vehicle.
    /// </summary>
    public static (Vector3 Size, Vector3 Center) ChassisBox(VehicleBuild build)
    {
        var top = build.BodySize.Y / 2f;
        var bottom = MathF.Min(top - 0.1f, MathF.Max(-top, MinGroundClearance - RestHeight(build)));
        return (new Vector3(build.BodySize.X, top - bottom, build.BodySize.Z), new Vector3(0f, (top + bottom) / 2f, 0f));
    }

    private static void Set(this BoxCollider box, (Vector3 Size, Vector3 Center) shape) => (box.Size, box.Center) = shape;

    /// <summary>The height above flat ground at which a vehicle of <paramref name="build"/> rests, metres.</summary>
    public static float RestHeight(VehicleBuild build) =>
        -build.MountHeight + build.WheelRadius + build.SuspensionTravel * 0.6f;
}
