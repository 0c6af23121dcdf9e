using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kits.Input;

/// <summary>
/// An on-screen stick on a UI element: pressing and dragging moves its knob up to
/// <see cref="Radius"/> reference pixels from the centre; <see cref="Value"/> is that offset over
/// the radius (x right, y up). Letting go returns it to the centre.
/// </summary>
public sealed class OnScreenStick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float Radius = 110f;
    /// <summary>Moved with the offset, when set.</summary>
    public UiRect? Knob;

    [RuntimeState] private Vector2 _offset;

    public bool IsHeld { get; private set; }
    public Vector2 Value => Radius > 0f ? new Vector2(_offset.X, -_offset.Y) / Radius : Vector2.Zero;

    public void OnPointerDown(UiPointerEvent e)
    {
        IsHeld = true;
        _offset = Vector2.Zero;
    }

    public void OnDrag(UiPointerEvent e)
    {
        if (!IsHeld) return;
        _offset += e.Delta;
        if (_offset.Length() > Radius) _offset = Vector2.Normalize(_offset) * Radius;
        if (Knob is not null) Knob.AnchoredPosition = _offset;
    }

    public void OnPointerUp(UiPointerEvent e)
    {
        IsHeld = false;
        _offset = Vector2.Zero;
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }

    public override void OnDisabled() => OnPointerUp(default);
}
