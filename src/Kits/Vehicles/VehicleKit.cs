using Engine.Core;

namespace Kits.Vehicles;

/// <summary>The five driving inputs the game supplies. The controller clamps what it reads.</summary>
public interface IVehicleInputSource
{
    /// <summary>0..1.</summary>
    float Throttle { get; }
    /// <summary>0..1.</summary>
    float Brake { get; }
    /// <summary>−1 full left … +1 full right.</summary>
    float Steering { get; }
    /// <summary>0..1.</summary>
    float Boost { get; }
    /// <summary>0..1.</summary>
    float Handbrake { get; }
}

/// <summary>A plain settable input source, for tests, AI drivers and the keyboard.</summary>
public sealed class VehicleInput : IVehicleInputSource
{
    public float Throttle { get; set; }
    public float Brake { get; set; }
    public float Steering { get; set; }
    public float Boost { get; set; }
    public float Handbrake { get; set; }
}

public enum MobileControllerType { TouchScreen, Gyro, SteeringWheel }
public enum SpeedUnit { KilometresPerHour, MilesPerHour }
public enum IndicatorState { Off, Left, Right }

/// <summary>
/// How the ground drives: multipliers on tyre grip, rolling resistance, top speed and engine
/// torque. The game selects one by index.
/// </summary>
public readonly record struct DrivingBehaviour(string Name, float GripFactor, float RollingResistanceFactor, float TopSpeedFactor, float TorqueFactor);

/// <summary>How the weather drives: a multiplier on tyre grip, on top of the ground's behaviour.</summary>
public readonly record struct WeatherCondition(string Name, float GripFactor);

/// <summary>Kit-wide settings of one runtime (a runtime service, so every game or test starts fresh).</summary>
public sealed class VehicleKitSettings
{
    /// <summary>0 normal, 1 sport, 2 mud (low grip, high rolling resistance), 3 snow, 4 sand.</summary>
    public static readonly IReadOnlyList<DrivingBehaviour> Presets =
    [
        new("Normal", 1f, 1f, 1f, 1f),
        new("Sport", 1.15f, 0.8f, 1.1f, 1.15f),
        new("Mud", 0.55f, 6f, 0.6f, 0.85f),
        new("Snow", 0.4f, 1.5f, 0.85f, 0.9f),
        new("Sand", 0.8f, 6f, 0.75f, 0.9f),
    ];

    public int BehaviourPreset { get; private set; }
    public DrivingBehaviour Behaviour => Presets[BehaviourPreset];

    public void SetBehaviourPreset(int index)
    {
        if ((uint)index >= (uint)Presets.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Driving-behaviour presets are 0 to {Presets.Count - 1}.");
        BehaviourPreset = index;
    }

    /// <summary>0 dry, 1 rain (wet roads), 2 snow (packed snow and ice).</summary>
    public static readonly IReadOnlyList<WeatherCondition> WeatherPresets =
    [
        new("Dry", 1f),
        new("Rain", 0.7f),
        new("Snow", 0.5f),
    ];

    public int WeatherPreset { get; private set; }
    public WeatherCondition Weather => WeatherPresets[WeatherPreset];

    public void SetWeatherPreset(int index)
    {
        if ((uint)index >= (uint)WeatherPresets.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Weather presets are 0 to {WeatherPresets.Count - 1}.");
        WeatherPreset = index;
    }

    /// <summary>
    /// The grip of <paramref name="ground"/> in the weather: a firm ground's factor times the
    /// weather's; on a loose ground (mud, snow, sand) the lower of the two, since a wet or frozen
    /// surface does not make a muddy one slipperier still.
    /// </summary>
    public float GripFactor(DrivingBehaviour ground) =>
        ground.GripFactor >= 1f ? ground.GripFactor * Weather.GripFactor : MathF.Min(ground.GripFactor, Weather.GripFactor);

    public bool MobileControllerEnabled { get; set; }
    public MobileControllerType MobileController { get; set; } = MobileControllerType.TouchScreen;
    /// <summary>Multiplier from the device's sideways acceleration to steering.</summary>
    public float GyroSensitivity { get; set; } = 1f;
    public SpeedUnit SpeedUnit { get; set; } = SpeedUnit.KilometresPerHour;

    /// <summary>Where controllable vehicles without their own source read their inputs.</summary>
    public IVehicleInputSource? InputSource { get; set; }

    /// <summary>The vehicle the player drives, or null (on foot, or before the run starts).</summary>
    public VehicleController? PlayerVehicle { get; private set; }

    public void RegisterPlayerVehicle(VehicleController vehicle) => PlayerVehicle = vehicle ?? throw new ArgumentNullException(nameof(vehicle));
    public void ClearPlayerVehicle() => PlayerVehicle = null;
}

public static class VehicleKit
{
    /// <summary>The settings of the current runtime.</summary>
    public static VehicleKitSettings Settings => For(GameRuntime.Current);

    public static VehicleKitSettings For(GameRuntime runtime)
    {
        var settings = runtime.GetService<VehicleKitSettings>();
        if (settings is not null) return settings;
        settings = new VehicleKitSettings();
        runtime.SetService(settings);
        return settings;
    }

    public const float KmhPerMetrePerSecond = 3.6f;
    public const float MilesPerKilometre = 0.621371f;
}
