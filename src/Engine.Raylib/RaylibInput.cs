using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Copies the window's keyboard, mouse and the gamepad in use into the input state, and applies its cursor requests.</summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Must stay above the tables built from it, since static initialisers run in textual order.
    /// Each key may appear once on either side, because ToDictionary throws on a duplicate.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyByRaylib = KeyMap.ToDictionary(k => k.Raylib, k => k.Key);
    private static readonly Key[] Keys = KeyMap.Select(k => k.Key).ToArray();
    private static readonly Dictionary<Key, KeyboardKey> RaylibKeyOf = KeyMap.ToDictionary(k => k.Key, k => k.Raylib);
    /// <summary>
    /// The indexer throws for an unmapped key, so this may only be asked about members of Keys.
    /// Holding it in a field avoids making a delegate on every read.
    /// </summary>
    private static readonly Func<Key, bool> IsDown = key => Raylib.IsKeyDown(RaylibKeyOf[key]);
    private readonly List<Key> _pressedQueue = new();
    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    };
    private const float StickDeadZone = 0.12f;

    private readonly PadChoice _pads = new();
    private bool _cursorLocked;
    private bool _cursorVisible = true;

    public void Read(InputState state)
    {
        // IsKeyDown only tells how a key stands when the window polled: a tap shorter than a frame
        // is gone by then. raylib's pressed-key queue keeps every press since the last poll, in order.
        _pressedQueue.Clear();
        for (var rl = (KeyboardKey)Raylib.GetKeyPressed(); rl != KeyboardKey.Null; rl = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyByRaylib.TryGetValue(rl, out var key)) _pressedQueue.Add(key);
        state.ReadKeyboard(_pressedQueue, Keys, IsDown);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) state.AddTypedCharacter(c);

        state.SetPointerPosition(Raylib.GetMousePosition());
        // Each queued press and release in order, so a click within one poll still presses and
        // releases; the polled state after them only matters where the queue is not fed.
        foreach (var down in MouseButtonEvents.Drain()) state.SetPointerHeld(down);
        state.SetPointerHeld(Raylib.IsMouseButtonDown(MouseButton.Left));

        var pad = _pads.Choose();
        if (pad >= 0)
        {
            var left = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
            var right = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)));
            state.SetPad(true, left, right);
            state.PadName = _pads.Name;
            foreach (var (button, rl) in PadMap) state.SetPadButton(button, Raylib.IsGamepadButtonDown(pad, rl));
            state.SetPadButton(PadButton.LeftTrigger, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0f);
            state.SetPadButton(PadButton.RightTrigger, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f);
        }
        else
        {
            state.SetPad(false, Vector2.Zero, Vector2.Zero);
            state.PadName = null;
            foreach (var (button, _) in PadMap) state.SetPadButton(button, false);
            state.SetPadButton(PadButton.LeftTrigger, false);
            state.SetPadButton(PadButton.RightTrigger, false);
        }

        // Tilt: the left stick when it is pushed, otherwise the mouse's horizontal place in the window.
        float tilt;
        if (pad >= 0 && MathF.Abs(state.LeftStick.X) > 0f) tilt = state.LeftStick.X;
        else
        {
            var half = MathF.Max(1f, Raylib.GetScreenWidth() / 2f);
            tilt = Math.Clamp((state.PointerPosition.X - half) / half, -1f, 1f);
        }
        state.Acceleration = new Vector3(tilt, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt)), 0f);

        ApplyCursor(state);
    }

    private void ApplyCursor(InputState state)
    {
        if (state.CursorLocked != _cursorLocked)
        {
            _cursorLocked = state.CursorLocked;
            if (_cursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        // A visibility change asked for under lock is left unrecorded, so it still counts as a
        // difference and is applied once the lock ends. As the lock is handled first, both can
        // happen in one call.
        if (state.CursorVisible != _cursorVisible && !_cursorLocked)
        {
            _cursorVisible = state.CursorVisible;
            if (_cursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    /// <summary>
    /// Tests the stick's length, not each axis, and does not rescale: (0.1, 0.1) has length 0.14
    /// and passes unchanged, while (0.1, 0) becomes zero.
    /// </summary>
    private static Vector2 DeadZone(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // These three loops map by offset, so C becomes KeyboardKey.A + 2; both enums must keep
        // each range contiguous and in the same order.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        });
        return map.ToArray();
    }
}

/// <summary>
/// Which connected pad drives: the one last touched (a button down or a stick pushed), so a
/// player may pick up any pad; until one is touched, or when the one in use goes, the first connected.
/// </summary>
internal sealed class PadChoice
{
    // raylib polls this many pads.
    private const int Slots = 4;
    private const float Touched = 0.5f;
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();
    private int _inUse = -1;

    /// <summary>The name of the pad chosen by the last <see cref="Choose"/>.</summary>
    public string? Name { get; private set; }

    /// <summary>The pad to read this frame, or -1 when none is connected.</summary>
    public int Choose()
    {
        var first = -1;
        for (var i = 0; i < Slots; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            if (first < 0) first = i;
            if (i != _inUse && IsTouched(i)) Select(i);
        }
        if (_inUse < 0 || !Raylib.IsGamepadAvailable(_inUse)) Select(first);
        return _inUse;
    }

    private void Select(int pad)
    {
        _inUse = pad;
        Name = pad < 0 ? null : Raylib.GetGamepadName_(pad);
    }

    private static bool IsTouched(int pad)
    {
        foreach (var button in Buttons)
            if (Raylib.IsGamepadButtonDown(pad, button)) return true;
        return MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)) > Touched
            || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)) > Touched
            || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX)) > Touched
            || MathF.Abs(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)) > Touched;
    }
}
