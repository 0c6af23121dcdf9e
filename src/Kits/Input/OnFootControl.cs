using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Kits.Character;

namespace Kits.Input;

/// <summary>
/// On-foot play from keyboard, pad and the on-screen stick: W/A/S/D or the arrow keys, the left
/// stick or <see cref="Stick"/> walk relative to the camera's view, Shift, RB or the run button
/// runs, and E or pad A presses the action button (board or leave a bus) through
/// <see cref="ActionPressed"/>. While <see cref="Suspended"/> (a cutscene, a panel) the character
/// stands still.
/// </summary>
public sealed class OnFootControl : Component
{
    public CharacterMotor? Motor;
    /// <summary>The view the walk directions are relative to; the active camera when unset.</summary>
    public Transform? View;
    public OnScreenStick? Stick;
    public Action? ActionPressed;
    public bool Suspended;
    /// <summary>Held by the on-screen run button.</summary>
    public bool RunButtonHeld;
    /// <summary>One more walk input, like a second stick (x right, y forward): an assistant or a test writes it.</summary>
    public Vector2 AssistMove;

    public Key[] ForwardKeys = { Key.W, Key.Up };
    public Key[] BackKeys = { Key.S, Key.Down };
    public Key[] LeftKeys = { Key.A, Key.Left };
    public Key[] RightKeys = { Key.D, Key.Right };
    public Key[] RunKeys = { Key.LeftShift, Key.RightShift };
    public Key[] ActionKeys = { Key.E };
    public PadButton[] RunButtons = { PadButton.RightShoulder, PadButton.LeftStick };
    public PadButton[] ActionButtons = { PadButton.South };

    /// <summary>The walk input of this frame before it is turned to the view: x right, y forward, length up to 1.</summary>
    public Vector2 LastInput { get; private set; }

    public override void OnUpdate()
    {
        if (Motor is null) return;
        var input = InputState.Of(Runtime);
        if (Suspended)
        {
            LastInput = Vector2.Zero;
            Motor.MoveInput = Vector3.Zero;
            Motor.RunInput = false;
            return;
        }
        var move = new Vector2(Axis(input, RightKeys, LeftKeys), Axis(input, ForwardKeys, BackKeys)) + input.LeftStick;
        if (Stick is not null) move += Stick.Value;
        move += AssistMove;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        LastInput = move;
        Motor.MoveInput = ToWorld(move);
        Motor.RunInput = RunButtonHeld || Any(input, RunKeys) || RunButtons.Any(input.IsHeld);
        if (ActionKeys.Any(input.WasPressed) || ActionButtons.Any(input.WasPressed)) ActionPressed?.Invoke();
    }

    /// <summary>A walk input (x right, y forward) turned into a world direction on the ground, relative to the view's heading.</summary>
    public Vector3 ToWorld(Vector2 move)
    {
        var view = View ?? Camera.Active?.Transform;
        var forward = view?.Forward ?? Vector3.UnitZ;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return right * move.X + forward * move.Y;
    }

    /// <summary>The walk input (x right, y forward) that walks in world direction <paramref name="direction"/> on the ground.</summary>
    public Vector2 FromWorld(Vector3 direction)
    {
        var forward = ToWorld(Vector2.UnitY);
        var right = ToWorld(Vector2.UnitX);
        return new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
    }

    private static float Axis(InputState input, Key[] positive, Key[] negative) => (Any(input, positive) ? 1f : 0f) - (Any(input, negative) ? 1f : 0f);
    private static bool Any(InputState input, Key[] keys) => keys.Any(input.IsHeld);
}
