using System.Numerics;
using Engine.Core;

namespace Kits.Vehicles;

/// <summary>
/// One raycast wheel. Its object, a child of the vehicle, marks the top of the suspension; the
/// wheel centre hangs up to <see cref="SuspensionTravel"/> metres below it along the vehicle's down.
/// </summary>
public sealed class VehicleWheel : Component
{
    /// <summary>Metres.</summary>
    public float Radius = 0.35f;
    /// <summary>Metres of suspension movement.</summary>
    public float SuspensionTravel = 0.3f;
    public bool Steered;
    public bool Driven;
    /// <summary>Locked by the handbrake.</summary>
    public bool Handbraked;
    /// <summary>Optional wheel model, placed at the wheel centre and spun each frame.</summary>
    public Transform? Visual;

    /// <summary>0 fully extended … 1 fully compressed.</summary>
    public float Compression { get; internal set; }
    public bool IsGrounded { get; internal set; }
    /// <summary>World point where the tyre touches the ground, when grounded.</summary>
    public Vector3 ContactPoint { get; internal set; }
    /// <summary>Radians the wheel has turned, for visuals.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>Degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    [RuntimeState] internal Vector3 MountLocal;
    [RuntimeState] internal float PreviousCompressionMetres;
}
