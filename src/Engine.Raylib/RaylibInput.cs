using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Copies the window's keyboard, mouse and first gamepad into the input state, and applies its cursor requests.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, Key> KeyByRaylib = KeyMap.ToDictionary(k => k.Raylib, k => k.Key);
    private static readonly Key[] Keys = KeyMap.Select(k => k.Key).ToArray();
    private static readonly Dictionary<Key, KeyboardKey> RaylibKeyOf = KeyMap.ToDictionary(k => k.Key, k => k.Raylib);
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

        var pad = Raylib.IsGamepadAvailable(0);
        if (pad)
        {
            var left = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            var right = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            state.SetPad(true, left, right);
            foreach (var (button, rl) in PadMap) state.SetPadButton(button, Raylib.IsGamepadButtonDown(0, rl));
            state.SetPadButton(PadButton.LeftTrigger, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0f);
            state.SetPadButton(PadButton.RightTrigger, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0f);
        }
        else
        {
            state.SetPad(false, Vector2.Zero, Vector2.Zero);
            foreach (var (button, _) in PadMap) state.SetPadButton(button, false);
            state.SetPadButton(PadButton.LeftTrigger, false);
            state.SetPadButton(PadButton.RightTrigger, false);
        }

        // Tilt: the left stick when it is pushed, otherwise the mouse's horizontal place in the window.
        float tilt;
        if (pad && MathF.Abs(state.LeftStick.X) > 0f) tilt = state.LeftStick.X;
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
        if (state.CursorVisible != _cursorVisible && !_cursorLocked)
        {
            _cursorVisible = state.CursorVisible;
            if (_cursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    private static Vector2 DeadZone(Vector2 v) => v.Length() < StickDeadZone ? Vector2.Zero : v;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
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
