using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>The keys the game and the backend know by name.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Space, Enter, Escape, Tab, Backspace,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of a standard gamepad (face buttons by position: South is A/Cross).</summary>
public enum PadButton
{
    None, South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
}

/// <summary>The kind of device the player used last: on-screen hints follow it.</summary>
public enum InputDevice { Keyboard, Pad, Pointer }

/// <summary>
/// What the player's devices do this frame. The backend (or a test) fills it before the frame runs;
/// edges (pressed/released this frame, pointer deltas) are cleared when the frame ends.
/// Pointer positions are window pixels, y down. A key pressed and released between two frames
/// reads as pressed and released (and not held); one released and pressed again reads as both, and
/// held: <see cref="IsHeld(Key)"/> tells which came last.
/// </summary>
public sealed class InputState
{
    public const string MouseXAxis = "Mouse X";
    public const string MouseYAxis = "Mouse Y";
    /// <summary>Drag axes are reference-canvas pixels times this (a 10-pixel drag reads as 1).</summary>
    public const float DragAxisScale = 0.1f;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<PadButton> _padPressed = new();
    private readonly HashSet<PadButton> _padReleased = new();
    private float _canvasScale = 1f;

    public static InputState Current => Of(GameRuntime.Current);

    /// <summary>The runtime's input state; the runtime clears its edges at the end of each frame.</summary>
    public static InputState Of(GameRuntime runtime) => runtime.Input;

    public KeyBindings Bindings { get; set; } = KeyBindings.CreateDefault();

    /// <summary>The device of the last press (a key, a pad button or stick, the pointer); a desktop starts on the keyboard.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Keyboard;

    /// <summary>Characters typed since the last frame, in order (text entry; keys still arrive as keys).</summary>
    public string TypedText => _typed.ToString();
    private readonly System.Text.StringBuilder _typed = new();

    // ---- pointer (the mouse acts as a single touch) -------------------------------------------

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Pointer movement since the last frame, window pixels.</summary>
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Whether a pointer exists at all this frame (false when the mouse left the window).</summary>
    public bool PointerPresent { get; private set; } = true;

    /// <summary>Cursor requests the game makes; the backend applies them.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    // ---- gamepad --------------------------------------------------------------------------------

    public bool PadConnected { get; private set; }
    /// <summary>The name the pad in use reports (the backend sets it), or null with none connected.</summary>
    public string? PadName { get; set; }
    /// <summary>Left stick, x right and y up, each -1..1.</summary>
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }

    /// <summary>
    /// Device acceleration in g, as a phone lying in landscape reports it: x is the sideways tilt
    /// (-1 left .. 1 right), y about -1 at rest. Desktop play fills x from the mouse or a stick.
    /// </summary>
    public Vector3 Acceleration { get; set; } = new(0f, -1f, 0f);

    // ---- writing (backend, tests) -----------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        if (key == Key.None) return;
        if (down)
        {
            if (!_held.Add(key)) return;
            _pressed.Add(key);
            LastDevice = InputDevice.Keyboard;
        }
        else if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    /// <summary>
    /// The keyboard since the last read, as a backend with an event queue reports it: the keys
    /// pressed in order (a key may come more than once), then whether each key is down now. A
    /// queued press of a key still held means it went up and down again in between; a queued key
    /// that is up now was tapped within the frame. Either way every press counts.
    /// </summary>
    public void ReadKeyboard(IEnumerable<Key> pressedInOrder, IEnumerable<Key> keys, Func<Key, bool> isDown)
    {
        foreach (var key in pressedInOrder)
        {
            if (_held.Contains(key)) SetKey(key, false);
            SetKey(key, true);
        }
        foreach (var key in keys) SetKey(key, isDown(key));
    }

    public void AddTypedCharacter(int codepoint)
    {
        if (codepoint <= 0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        _typed.Append(char.ConvertFromUtf32(codepoint));
    }

    public void SetPadButton(PadButton button, bool down)
    {
        if (button == PadButton.None) return;
        if (down)
        {
            if (!_padHeld.Add(button)) return;
            _padPressed.Add(button);
            LastDevice = InputDevice.Pad;
        }
        else if (_padHeld.Remove(button))
        {
            _padReleased.Add(button);
        }
    }

    public void SetPad(bool connected, Vector2 leftStick, Vector2 rightStick)
    {
        PadConnected = connected;
        LeftStick = ClampStick(leftStick);
        RightStick = ClampStick(rightStick);
        if (LeftStick.LengthSquared() > 0.25f || RightStick.LengthSquared() > 0.25f) LastDevice = InputDevice.Pad;
    }

    /// <summary>Moves the pointer to a window position; the delta adds up until the frame ends.</summary>
    public void SetPointerPosition(Vector2 windowPosition)
    {
        if (PointerPresent) PointerDelta += windowPosition - PointerPosition;
        PointerPosition = windowPosition;
        PointerPresent = true;
    }

    public void SetPointerHeld(bool held)
    {
        if (held == PointerHeld) return;
        PointerHeld = held;
        if (held)
        {
            PointerPressed = true;
            LastDevice = InputDevice.Pointer;
        }
        else PointerReleased = true;
    }

    /// <summary>Reference-canvas pixels per window pixel, kept by the UI system so the drag axes do not depend on the window size.</summary>
    internal void SetCanvasScale(float windowPixelsPerReferencePixel) => _canvasScale = windowPixelsPerReferencePixel > 0 ? windowPixelsPerReferencePixel : 1f;

    /// <summary>Clears the edges of this frame. The runtime calls it in the end-of-frame phase.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _padPressed.Clear();
        _padReleased.Clear();
        PointerPressed = false;
        PointerReleased = false;
        PointerDelta = Vector2.Zero;
        _typed.Clear();
    }

    // ---- reading (game, kits) ---------------------------------------------------------------------

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool WasReleased(Key key) => _released.Contains(key);
    public bool IsHeld(PadButton button) => _padHeld.Contains(button);
    public bool WasPressed(PadButton button) => _padPressed.Contains(button);
    public bool WasReleased(PadButton button) => _padReleased.Contains(button);

    public bool IsActionHeld(string action) => Bindings.Any(action, _held, _padHeld);
    public bool WasActionPressed(string action) => Bindings.Any(action, _pressed, _padPressed);
    public bool WasActionReleased(string action) => Bindings.Any(action, _released, _padReleased);

    /// <summary>
    /// A named axis: "Mouse X"/"Mouse Y" are the drag deltas of this frame while the pointer is held
    /// (y up); "Horizontal"/"Vertical" combine the steer and gas/brake actions with the left stick.
    /// Unknown names read 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        MouseXAxis => PointerHeld ? PointerDelta.X / _canvasScale * DragAxisScale : 0f,
        MouseYAxis => PointerHeld ? -PointerDelta.Y / _canvasScale * DragAxisScale : 0f,
        "Horizontal" => Math.Clamp(Digital(GameActions.SteerRight, GameActions.SteerLeft) + LeftStick.X, -1f, 1f),
        "Vertical" => Math.Clamp(Digital(GameActions.Gas, GameActions.Brake) + LeftStick.Y, -1f, 1f),
        _ => 0f,
    };

    private float Digital(string positive, string negative) => (IsActionHeld(positive) ? 1f : 0f) - (IsActionHeld(negative) ? 1f : 0f);

    private static Vector2 ClampStick(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
