using Engine.Core;
using Kits.Vehicles;

namespace Game.run;

/// <summary>The five driving values: throttle, brake and boost 0..1 (boost is 2 while the NOS button is held), steering −1 full left … +1 full right, handbrake 0..1.</summary>
public readonly record struct DrivingValues(float Throttle, float Brake, float Steering, float Boost, float Handbrake)
{
    /// <summary>Both controls at once, as two hands on one car: each pedal as far down as either pushes it; a key's steering over the screen's.</summary>
    public static DrivingValues Combine(in DrivingValues screen, in DrivingValues keys) => new(
        MathF.Max(screen.Throttle, keys.Throttle),
        MathF.Max(screen.Brake, keys.Brake),
        keys.Steering != 0f ? keys.Steering : screen.Steering,
        MathF.Max(screen.Boost, keys.Boost),
        MathF.Max(screen.Handbrake, keys.Handbrake));
}

/// <summary>
/// The one driving input of a runtime, which the player's vehicle reads at each physics step.
/// Its sources write before the frame's fixed steps: the keyboard and pad in the input phase
/// (<see cref="Keys"/>, rewritten each frame from the keys held), the on-screen controls in the
/// UI pass (<see cref="Screen"/>, held until released), and a driver standing in for the player,
/// the autopilot or a replay, in the input phase (<see cref="Driver"/>: while set it alone drives).
/// </summary>
public sealed class DrivingInput : IVehicleInputSource
{
    public static DrivingInput Of(GameRuntime runtime) => runtime.GetOrAddService<DrivingInput>();

    /// <summary>The on-screen buttons, steering wheel and tilt, as their handlers left them.</summary>
    public DrivingValues Screen { get; set; }

    /// <summary>The keyboard and pad of this frame.</summary>
    public DrivingValues Keys { get; set; }

    /// <summary>The autopilot's or a replay's values, or null while the player drives.</summary>
    public DrivingValues? Driver { get; set; }

    /// <summary>What the vehicle reads now.</summary>
    public DrivingValues Value => Driver ?? DrivingValues.Combine(Screen, Keys);

    /// <summary>Lets go of everything (the end of a run, leaving a vehicle): no source keeps a pedal down.</summary>
    public void Clear()
    {
        Screen = default;
        Keys = default;
        Driver = null;
    }

    float IVehicleInputSource.Throttle => Value.Throttle;
    float IVehicleInputSource.Brake => Value.Brake;
    float IVehicleInputSource.Steering => Value.Steering;
    float IVehicleInputSource.Boost => Value.Boost;
    float IVehicleInputSource.Handbrake => Value.Handbrake;
}
