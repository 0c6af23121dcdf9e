using System.Numerics;
using Engine.UI;
using Kits.Vehicles;

namespace Game.content;

public enum VehicleStyle { Jeep, Pickup, Buggy, MonsterTruck, Truck, Bus }

/// <summary>One vehicle of the garage: its look and the kit tuning it drives with.</summary>
public sealed record VehicleModel(string Name, int Price, VehicleStyle Style, UiColor Paint, UiColor Trim, VehicleBuild Build, float MaxSteerAngle);

/// <summary>
/// The twelve vehicles, index = selection index, cheapest first. Each one's shown stats are
/// computed from its tuning by <see cref="Stats"/>, and the data assets under Data/Guns repeat
/// them (the content lint test holds the two together).
/// </summary>
public static class VehicleCatalogue
{
    public const int Count = 12;

    public static readonly IReadOnlyList<VehicleModel> Models = new[]
    {
        Model("Scout Ranger", 0, VehicleStyle.Jeep, new(0.25f, 0.5f, 0.28f), 1250, new(1.8f, 0.9f, 3.9f), 2.4f, 1.6f, 0.38f, 0.32f, 330, 130, 1.05f, false, 36),
        Model("Valley Liner", 600, VehicleStyle.Bus, new(0.95f, 0.78f, 0.15f), 9000, new(2.5f, 2.4f, 10f), 5.2f, 2.1f, 0.5f, 0.3f, 2600, 110, 1.2f, false, 32),
        Model("Field Pickup", 1200, VehicleStyle.Pickup, new(0.78f, 0.2f, 0.16f), 1500, new(1.9f, 0.95f, 4.6f), 2.9f, 1.65f, 0.38f, 0.32f, 410, 140, 1.05f, false, 34),
        Model("Timber Hauler", 2000, VehicleStyle.Truck, new(0.2f, 0.35f, 0.65f), 4200, new(2.3f, 1.6f, 6.4f), 3.8f, 1.95f, 0.5f, 0.35f, 1250, 120, 1.15f, true, 32),
        Model("Canyon Cub", 3000, VehicleStyle.Jeep, new(0.85f, 0.55f, 0.3f), 1200, new(1.8f, 0.95f, 3.7f), 2.3f, 1.62f, 0.42f, 0.38f, 380, 145, 1.15f, true, 36),
        Model("Dust Hopper", 4200, VehicleStyle.Buggy, new(0.95f, 0.62f, 0.1f), 650, new(1.6f, 0.7f, 3f), 2.1f, 1.5f, 0.4f, 0.4f, 210, 145, 1.15f, true, 38),
        Model("Ridge Runner", 5500, VehicleStyle.Pickup, new(0.15f, 0.17f, 0.2f), 1600, new(1.95f, 1f, 4.8f), 3f, 1.7f, 0.44f, 0.4f, 560, 160, 1.2f, true, 34),
        Model("Iron Mule", 7000, VehicleStyle.Truck, new(0.45f, 0.5f, 0.3f), 3800, new(2.3f, 1.7f, 6f), 3.6f, 2f, 0.58f, 0.5f, 1500, 140, 1.3f, true, 33),
        Model("Sand Viper", 8500, VehicleStyle.Buggy, new(0.3f, 0.75f, 0.85f), 700, new(1.7f, 0.7f, 3.2f), 2.2f, 1.6f, 0.44f, 0.45f, 290, 170, 1.25f, true, 38),
        Model("Summit Jeep", 10000, VehicleStyle.Jeep, new(0.9f, 0.9f, 0.88f), 1350, new(1.85f, 1f, 4.1f), 2.5f, 1.68f, 0.46f, 0.45f, 520, 170, 1.3f, true, 36),
        Model("Mudbeast", 12500, VehicleStyle.MonsterTruck, new(0.55f, 0.15f, 0.7f), 2200, new(2.1f, 1.1f, 4.4f), 2.8f, 2.1f, 0.75f, 0.6f, 950, 160, 1.35f, true, 35),
        Model("Titan Crawler", 15000, VehicleStyle.MonsterTruck, new(0.9f, 0.3f, 0.05f), 2400, new(2.2f, 1.2f, 4.6f), 2.9f, 2.2f, 0.8f, 0.65f, 1200, 180, 1.45f, true, 35),
    };

    /// <summary>The model at an index, or null outside 0..11.</summary>
    public static VehicleModel? At(int index) => index >= 0 && index < Count ? Models[index] : null;

    /// <summary>
    /// The four shown stats, 0..1, in bar order: power (torque per tonne), top speed, grip
    /// (tyres, less for a tall body), offroad (ground clearance, suspension, four-wheel drive).
    /// </summary>
    public static (float Power, float Speed, float Grip, float Offroad) Stats(VehicleModel m)
    {
        var s = m.Build;
        var power = Clamp01((s.MaxEngineTorque / s.Mass * 1000f - 150f) / 350f);
        var speed = Clamp01((s.TopSpeedKmh - 80f) / 110f);
        var grip = Clamp01((s.TyreGrip - 0.9f) / 0.6f - (s.BodySize.Y > 2f ? 0.15f : 0f) + 0.1f);
        var offroad = Clamp01((s.WheelRadius - 0.3f) * 1.1f + (s.SuspensionTravel - 0.25f) * 1.3f + (s.FrontDrive && s.RearDrive ? 0.3f : 0f) + 0.1f);
        return (Round(power), Round(speed), Round(grip), Round(offroad));
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0.05f, 1f);
    private static float Round(float v) => MathF.Round(v * 100f) / 100f;

    private static VehicleModel Model(string name, int price, VehicleStyle style, UiColor paint, float mass, Vector3 body, float wheelBase, float track,
        float wheelRadius, float travel, float torque, float topSpeed, float grip, bool fourByFour, float steer)
    {
        var build = style == VehicleStyle.Bus ? VehicleBuild.Bus() : VehicleBuild.Car();
        build.Mass = mass;
        build.BodySize = body;
        build.WheelBase = wheelBase;
        build.Track = track;
        build.WheelRadius = wheelRadius;
        build.SuspensionTravel = travel;
        build.MaxEngineTorque = torque;
        build.TopSpeedKmh = topSpeed;
        build.TyreGrip = grip;
        build.FrontDrive = fourByFour;
        build.RearDrive = true;
        build.ExtraRearAxles = style == VehicleStyle.Truck && mass > 4000 ? 1 : style == VehicleStyle.Bus ? 1 : 0;
        // Brakes and mounts scale with the vehicle: about 12 N of brake force per kilogram.
        build.BrakeForce = mass * 12f;
        build.MountHeight = -body.Y * 0.3f - (style == VehicleStyle.MonsterTruck ? 0.25f : 0f);
        build.CenterOfMassDrop = body.Y * 0.4f;
        var trim = style switch
        {
            VehicleStyle.Bus => new UiColor(0.2f, 0.2f, 0.22f),
            VehicleStyle.Buggy => new UiColor(0.15f, 0.15f, 0.15f),
            _ => new UiColor(0.22f, 0.22f, 0.24f),
        };
        return new VehicleModel(name, price, style, paint, trim, build, steer);
    }
}
