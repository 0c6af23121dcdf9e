using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;

namespace Game.content;

/// <summary>
/// A drivable vehicle as the vehicle factory made it: the kit's controller and body, and the named
/// extras the game's components drive. Objects are templates until instantiated.
/// </summary>
public sealed class GeneratedVehicle
{
    public required SceneObject Root { get; init; }
    public required VehicleController Controller { get; init; }
    public required PhysicsBody Body { get; init; }
    /// <summary>Child named "All Audio Sources": the engine and tyre sounds, switched off at the finish.</summary>
    public required SceneObject AllAudioSources { get; init; }
    /// <summary>Extra camera views (bonnet, wheel, top), inactive, in cycle order.</summary>
    public List<SceneObject> CameraViews { get; } = new();
    public SceneObject? LeftIndicators { get; init; }
    public SceneObject? RightIndicators { get; init; }
    /// <summary>Windscreen wiper with an <c>Animator</c> (bool "on") and an audio source.</summary>
    public SceneObject? Wiper { get; init; }
    /// <summary>Driver figure with an <c>Animator</c> whose float "Steering " turns the hands.</summary>
    public SceneObject? Driver { get; init; }
    /// <summary>Mud spray and water splash effects, inactive.</summary>
    public SceneObject? DirtParticles { get; init; }
    public SceneObject? WaterParticles { get; init; }
}
