using Engine.Resources;
using Engine.UI;
using Game.model;
using Kits.Vehicles;

namespace Game.content;

public enum VehicleStyle { Jeep, Pickup, Buggy, MonsterTruck, Truck, Bus }

/// <summary>What covers the seats or sits on the roof: nothing, a canvas or a hard top, a rack, a light bar, a roll cage.</summary>
public enum VehicleRoof { Open, Soft, Hard, Rack, LightBar, Cage }

/// <summary>What the back carries: nothing, a spare wheel, a bed (behind a single or a crew cab), logs, a covered box, a wing.</summary>
public enum VehicleLoad { None, Spare, Bed, CrewBed, Logs, Box, Wing }

/// <summary>One vehicle of the garage: its look, the kit tuning it drives with and its tank, litres.</summary>
public sealed record VehicleModel(string Name, int Price, VehicleStyle Style, UiColor Paint, UiColor Trim, VehicleBuild Build, float MaxSteerAngle, float TankLitres,
    VehicleRoof Roof = VehicleRoof.Hard, VehicleLoad Load = VehicleLoad.None);

/// <summary>
/// The vehicles, index = selection index, cheapest first, read from content/Data/Vehicles (see
/// <see cref="VehicleData"/>) the first time one is asked for; a bad file stops the game's start
/// with its file and line. The shop's data records (Data/Guns/{i}) are made from them, their four
/// stats computed from the tuning by <see cref="Stats"/>.
/// </summary>
public static class VehicleCatalogue
{
    private static readonly Lazy<IReadOnlyList<VehicleModel>> Loaded = new(LoadShipped);

    private static IReadOnlyList<VehicleModel> LoadShipped()
    {
        var folder = Path.Combine(ResourceStore.LocateContentRoot() ?? throw new VehicleDataException("content: the content folder is not found beside the program."),
            VehicleData.Folder.Replace('/', Path.DirectorySeparatorChar));
        var models = VehicleData.LoadFolder(folder);
        // The profile's rules and the shop's places are sized by the garage, not by the folder.
        if (models.Count != Garage.VehicleCount)
            throw new VehicleDataException($"{folder}: {models.Count} vehicle files, the garage has {Garage.VehicleCount} places.");
        return models;
    }

    public static IReadOnlyList<VehicleModel> Models => Loaded.Value;

    public static int Count => Models.Count;

    /// <summary>Why the shipped vehicle files cannot be used ("FILE:LINE: reason"), or null when they all load.</summary>
    public static string? LoadProblem()
    {
        try
        {
            _ = Models;
            return null;
        }
        catch (VehicleDataException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>The model at an index, or null outside the catalogue.</summary>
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

    /// <summary>The shop's data record of a vehicle: name, price and the four bars' stats from its tuning.</summary>
    public static GunSelection_Gun Record(VehicleModel m)
    {
        var (power, speed, grip, offroad) = Stats(m);
        return new GunSelection_Gun { name = m.Name, cost = m.Price, Damage = power, FireRange = speed, Ammo = grip, Firerate = offroad };
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0.05f, 1f);
    private static float Round(float v) => MathF.Round(v * 100f) / 100f;
}
