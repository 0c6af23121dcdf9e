using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Sends the pointer to the UI each frame, in the input phase: hover, press, drag, release and
/// click go to the topmost element that takes the pointer. An element takes the pointer when its
/// groups let it block and it has an image that blocks, a button, a slider or a pointer handler;
/// the event goes to the nearest object at or above it with a button, slider or handler. When that
/// receiver is not interactable (itself or through a group) the pointer stops there and nothing is
/// raised. A press that reaches no element is cast into the 3D scene through
/// <see cref="IPointerRayCaster"/> when the physics layer provides one.
/// </summary>
public sealed class UiSystem
{
    private const int PointerId = 0;
    private readonly GameRuntime _runtime;
    private SceneObject? _pressed;
    // Window pixels per unit of the pressed element's own layout (its canvas and any shrinking of
    // its subtree), so a drag moves a knob exactly under the pointer wherever the element is drawn.
    private float _pressedScale = 1f;
    private Vector2 _lastReferencePosition;
    private readonly RetainedUiLayout _layout = new();
    private bool _layoutBuilt;
    private long _layoutVersion;
    private long _layoutValueVersion;
    private Vector2 _layoutWindow;
    private float _layoutUserScale = 1f;
    private float _userScale = 1f;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The keyboard and pad focus, stepped after the pointer each frame.</summary>
    public FocusNavigator Navigator { get; } = new();

    /// <summary>The runtime's UI system; the runtime runs it in each frame's UI phase.</summary>
    public static UiSystem Of(GameRuntime runtime) => runtime.Ui;

    /// <summary>The player's UI scale on top of the window fit, 0.75–1.5 (a value outside is clamped); the next layout uses it.</summary>
    public float UserScale
    {
        get => _userScale;
        set => _userScale = UiLayout.ClampUserScale(value);
    }

    public Vector2 WindowSize => new(_runtime.App.ScreenWidth, _runtime.App.ScreenHeight);

    /// <summary>The object that received the pointer press still held, if any.</summary>
    public SceneObject? PressedObject => _pressed;

    /// <summary>How many times the layout has been built by walking the scenes (for the benchmark).</summary>
    public long LayoutsBuilt { get; private set; }

    /// <summary>How many times the layout has only been re-placed (for the benchmark).</summary>
    public long LayoutsRefreshed { get; private set; }

    /// <summary>The current layout, a list of the caller's own.</summary>
    public List<UiNode> Layout() => new(CurrentLayout());

    /// <summary>
    /// The current layout itself, for a renderer that draws it at once; it changes in place on the
    /// next change of the scene, so keep none of it.
    /// </summary>
    public IReadOnlyList<UiNode> CurrentNodes => CurrentLayout();

    // Most frames change nothing that layout reads, so the last layout stands until the scene's
    // layout versions or the window size move; a moved rectangle or a fading group only re-places
    // the elements it has (a walk of the whole scene for the canvases cost ~60 µs of a ~200 µs
    // headless frame, and the speedometer moves rectangles every frame).
    private List<UiNode> CurrentLayout()
    {
        var window = WindowSize;
        if (!_layoutBuilt || _layoutVersion != _runtime.LayoutVersion || _layoutWindow != window || _layoutUserScale != _userScale)
        {
            _layout.Rebuild(_runtime, window, _userScale);
            _layoutUserScale = _userScale;
            _layoutBuilt = true;
            _layoutVersion = _runtime.LayoutVersion;
            _layoutValueVersion = _runtime.LayoutValueVersion;
            _layoutWindow = window;
            LayoutsBuilt++;
        }
        else if (_layoutValueVersion != _runtime.LayoutValueVersion)
        {
            _layout.Refresh(_layoutValueVersion);
            _layoutValueVersion = _runtime.LayoutValueVersion;
            LayoutsRefreshed++;
        }
        return _layout.Nodes;
    }

    /// <summary>The topmost element under a window position that takes the pointer.</summary>
    public static UiNode? HitTest(IReadOnlyList<UiNode> nodes, Vector2 windowPosition)
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.BlocksPointer && n.Rect.Contains(windowPosition) && TakesPointer(n.Object)) return n;
        }
        return null;
    }

    /// <summary>The object a press at a window position would go to and whether it would take it.</summary>
    public (SceneObject? Receiver, bool Interactable) ReceiverAt(Vector2 windowPosition)
    {
        var nodes = CurrentLayout();
        var hit = HitTest(nodes, windowPosition);
        if (hit is null) return (null, false);
        var receiver = ReceiverOf(hit.Object);
        return receiver is null ? (null, false) : (receiver, IsInteractable(receiver, nodes));
    }

    internal void ProcessFrame()
    {
        var input = _runtime.Input;
        var nodes = CurrentLayout();
        var scale = UiLayout.ScaleFor(WindowSize, _userScale);
        input.SetCanvasScale(scale);
        var position = input.PointerPosition;
        var hit = input.PointerPresent ? HitTest(nodes, position) : null;
        var receiver = hit is null ? null : ReceiverOf(hit.Object);
        var receiverLive = receiver is not null && IsInteractable(receiver, nodes);

        UpdateHover(nodes, receiverLive ? receiver : null);

        // Both edges in one frame: held at its end means the release came first (a quick second
        // click), so the earlier press is released before the new one lands; otherwise it was a
        // click within the frame, pressed and then released.
        var releasedFirst = input.PointerPressed && input.PointerReleased && input.PointerHeld;
        if (releasedFirst) ReleasePressed(position / _pressedScale, receiver, receiverLive);
        if (input.PointerPressed)
        {
            if (hit is null) PressInWorld(position);
            else if (receiverLive) Press(receiver!, nodes, position, scale);
        }
        var reference = position / _pressedScale;
        if (_pressed is not null && !input.PointerPressed && input.PointerHeld && input.PointerDelta != Vector2.Zero)
        {
            var e = new UiPointerEvent(PointerId, reference, reference - _lastReferencePosition);
            var slider = _pressed.GetComponent<UiSlider>();
            if (slider is not null) Guard(_pressed, "slider drag", () => SetSliderFromPointer(slider, nodes, position));
            foreach (var h in Handlers<IDragHandler>(_pressed)) Guard(_pressed, "OnDrag", () => h.OnDrag(e));
        }
        _lastReferencePosition = reference;
        if (input.PointerReleased && !releasedFirst) ReleasePressed(reference, receiver, receiverLive);
        // Pointer handlers may have opened or closed panels: the navigator sees the layout as it is now.
        Navigator.Step(input, CurrentLayout(), LayoutsBuilt, receiverLive ? receiver : null, WindowSize, _runtime.Clock.UnscaledDelta, Guard);
    }

    private void ReleasePressed(Vector2 reference, SceneObject? receiver, bool receiverLive)
    {
        if (_pressed is null) return;
        var target = _pressed;
        _pressed = null;
        var e = new UiPointerEvent(PointerId, reference, Vector2.Zero);
        foreach (var h in Handlers<IPointerUpHandler>(target)) Guard(target, "OnPointerUp", () => h.OnPointerUp(e));
        var button = target.GetComponent<UiButton>();
        if (button is not null)
        {
            Guard(target, "Released", button.RaiseReleased);
            if (receiver == target && receiverLive) Guard(target, "Clicked", button.RaiseClicked);
        }
    }

    private void Press(SceneObject receiver, List<UiNode> nodes, Vector2 position, float canvasScale)
    {
        _pressed = receiver;
        _pressedScale = nodes.Find(n => n.Object == receiver)?.Scale ?? canvasScale;
        var reference = position / _pressedScale;
        _lastReferencePosition = reference;
        var e = new UiPointerEvent(PointerId, reference, Vector2.Zero);
        var button = receiver.GetComponent<UiButton>();
        if (button is not null) Guard(receiver, "Pressed", button.RaisePressed);
        var slider = receiver.GetComponent<UiSlider>();
        if (slider is not null) Guard(receiver, "slider press", () => SetSliderFromPointer(slider, nodes, position));
        foreach (var h in Handlers<IPointerDownHandler>(receiver)) Guard(receiver, "OnPointerDown", () => h.OnPointerDown(e));
    }

    private void PressInWorld(Vector2 windowPosition)
    {
        var caster = _runtime.GetService<IPointerRayCaster>();
        var camera = Camera.ActiveIn(_runtime);
        if (caster is null || camera is null) return;
        var ray = camera.ScreenPointToRay(windowPosition, WindowSize);
        var obj = caster.CastPointerRay(ray.Origin, ray.Direction, camera.FarClip);
        if (obj is null || !obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components.ToArray())
            if (c.IsActiveAndEnabled) Guard(obj, "OnPointerDown", c.OnPointerDown);
    }

    private void UpdateHover(List<UiNode> nodes, SceneObject? hovered)
    {
        foreach (var n in nodes)
        {
            var b = n.Object.GetComponent<UiButton>();
            if (b is not null) b.IsHovered = n.Object == hovered;
        }
    }

    private static void SetSliderFromPointer(UiSlider slider, List<UiNode> nodes, Vector2 windowPosition)
    {
        var node = nodes.Find(n => n.Object == slider.SceneObject);
        if (node is null || node.Rect.Width <= 0f) return;
        var t = Math.Clamp((windowPosition.X - node.Rect.X) / node.Rect.Width, 0f, 1f);
        slider.Value = slider.MinValue + t * (slider.MaxValue - slider.MinValue);
    }

    private static bool TakesPointer(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is UiImage img ? img.BlocksPointer : IsReceiverComponent(c)) return true;
        }
        return false;
    }

    private static bool IsReceiverComponent(Component c) =>
        c is UiButton or UiSlider or IPointerDownHandler or IPointerUpHandler or IDragHandler;

    private static SceneObject? ReceiverOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c.Enabled && !c.IsDestroyed && IsReceiverComponent(c)) return t.SceneObject;
            if (t.SceneObject.GetComponent<UiCanvas>() is not null) break;
        }
        return null;
    }

    private static bool IsInteractable(SceneObject receiver, List<UiNode> nodes)
    {
        var node = nodes.Find(n => n.Object == receiver);
        if (node is null || !node.Interactable) return false;
        var button = receiver.GetComponent<UiButton>();
        var slider = receiver.GetComponent<UiSlider>();
        return (button?.Interactable ?? true) && (slider?.Interactable ?? true);
    }

    private static IEnumerable<T> Handlers<T>(SceneObject obj) where T : class
    {
        foreach (var c in obj.Components.ToArray())
            if (c is T h && c.Enabled && !c.IsDestroyed) yield return h;
    }

    private void Guard(SceneObject obj, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _runtime.Log.Write(LogLevel.Error, $"UI {what} on '{obj.Path}' threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }
}
