using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Engine.UI;

namespace Kits.Vehicles;

/// <summary>
/// On-screen steering wheel on a UI element with a <see cref="UiRect"/>. Dragging sideways turns it
/// (<see cref="DegreesPerPixel"/> of reference pixels, up to ±<see cref="MaxWheelAngle"/>); it
/// writes the steering value in −1..1 through <see cref="SteeringChanged"/> while the kit's mobile
/// controller type is the steering wheel, and springs back to the centre when released.
/// A positive angle turns clockwise on screen (right); it is shown as a negative Z rotation.
/// </summary>
public sealed class SteeringWheelWidget : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float MaxWheelAngle = 180f;
    public float DegreesPerPixel = 0.75f;
    /// <summary>Degrees per second of unscaled time while springing back.</summary>
    public float ReturnSpeed = 720f;
    /// <summary>Receives the steering value each time it changes.</summary>
    public Action<float>? SteeringChanged;

    [RuntimeState] private float _angle;
    [RuntimeState] private float _written = float.NaN;

    public bool IsHeld { get; private set; }
    /// <summary>−1..1.</summary>
    public float Value => MaxWheelAngle > 0f ? Math.Clamp(_angle / MaxWheelAngle, -1f, 1f) : 0f;

    public void OnPointerDown(UiPointerEvent e) => IsHeld = true;

    public void OnDrag(UiPointerEvent e)
    {
        if (!IsHeld) return;
        _angle = Math.Clamp(_angle + e.Delta.X * DegreesPerPixel, -MaxWheelAngle, MaxWheelAngle);
        Apply();
    }

    public void OnPointerUp(UiPointerEvent e) => IsHeld = false;

    public override void OnUpdate()
    {
        if (IsHeld || _angle == 0f) return;
        var step = ReturnSpeed * Runtime.Clock.UnscaledDelta;
        _angle = MathF.Abs(_angle) <= step ? 0f : _angle - MathF.Sign(_angle) * step;
        Apply();
    }

    private void Apply()
    {
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_angle * MathF.PI / 180f);
        if (VehicleKit.For(Runtime).MobileController != MobileControllerType.SteeringWheel) return;
        var value = Value;
        if (value == _written) return;
        _written = value;
        SteeringChanged?.Invoke(value);
    }
}
