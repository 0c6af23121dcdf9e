using System.Numerics;

namespace Engine.UI;

/// <summary>A pointer event in canvas reference pixels (1920×1080, y down).</summary>
public readonly record struct UiPointerEvent(int PointerId, Vector2 Position, Vector2 Delta);

/// <summary>Components on a UI element that want the raw pointer implement these; the UI system calls them on the element the pointer hit.</summary>
public interface IPointerDownHandler { void OnPointerDown(UiPointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(UiPointerEvent e); }
/// <summary>Called every frame the pointer moves while held after going down on this element.</summary>
public interface IDragHandler { void OnDrag(UiPointerEvent e); }
