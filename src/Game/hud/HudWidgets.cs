using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Timing;
using Engine.UI;

namespace Game.hud;

/// <summary>
/// Shows the z rotation of its object as dots along a radius: the UI draws rectangles upright, so a
/// needle or a wheel mark is drawn as a line of dots placed from the angle (0° points right,
/// positive turns anticlockwise on screen, as a z rotation looks from the front).
/// </summary>
public sealed class UiDialPointer : Component
{
    public List<UiRect> Dots = new();
    /// <summary>Distance of the first and the last dot from the dial's centre, reference pixels.</summary>
    public float InnerRadius = 10f;
    public float OuterRadius = 100f;
    /// <summary>Added to the object's angle, degrees (a wheel's mark sits at the top: 90).</summary>
    public float AngleOffset;

    public override void OnLateUpdate()
    {
        var z = Transform.LocalEulerAngles.Z + AngleOffset;
        var radians = z * MathF.PI / 180f;
        var direction = new Vector2(MathF.Cos(radians), -MathF.Sin(radians)); // screen y grows downwards
        for (var i = 0; i < Dots.Count; i++)
        {
            var t = Dots.Count == 1 ? 1f : (float)i / (Dots.Count - 1);
            Dots[i].AnchoredPosition = direction * (InnerRadius + (OuterRadius - InnerRadius) * t);
        }
    }
}

/// <summary>A notice that shows for <see cref="Seconds"/> and fades, each time its object is activated.</summary>
public sealed class UiNoticeFade : Component
{
    public float Seconds = 2f;
    public bool DeactivateWhenDone = true;
    [RuntimeState] private float _age;

    public override void OnEnabled()
    {
        _age = 0f;
        if (GetComponent<UiGroup>() is { } group) group.Alpha = 1f;
    }

    public override void OnUpdate()
    {
        _age += Time.UnscaledDelta;
        var group = GetComponent<UiGroup>();
        if (group is not null) group.Alpha = Math.Clamp((Seconds - _age) / 0.5f, 0f, 1f);
        if (_age >= Seconds && DeactivateWhenDone) SceneObject.SetActive(false);
    }
}

/// <summary>Blinks its object's UI group while the object's animator is enabled (the low-fuel warning).</summary>
public sealed class UiBlink : Component
{
    public float Period = 0.6f;

    public override void OnUpdate()
    {
        var group = GetComponent<UiGroup>();
        if (group is null) return;
        var animating = GetComponent<Animator>() is { Enabled: true };
        // Idle it stays faint, so the warning only catches the eye once it is raised.
        group.Alpha = animating ? (MathF.Sin((float)Runtime.Clock.UnscaledTime * MathF.Tau / Period) > 0f ? 1f : 0.25f) : 0.2f;
    }
}

/// <summary>
/// A small hint on a button naming its key while the keyboard was the last input used, or its pad
/// button while a pad was; hidden after the pointer, or when the action has nothing on that device.
/// </summary>
public sealed class KeyHint : Component
{
    /// <summary>The game action the button's key or pad button fires (<see cref="GameActions"/>).</summary>
    public string Action = "";
    public UiText? Text;

    public override void OnLateUpdate()
    {
        if (Text is null) return;
        var input = InputState.Of(Runtime);
        var label = input.LastDevice switch
        {
            InputDevice.Keyboard => input.Bindings.KeysOf(Action) is { Count: > 0 } keys ? KeyName(keys[0]) : "",
            InputDevice.Pad => input.Bindings.ButtonsOf(Action) is { Count: > 0 } buttons ? PadName(buttons[0]) : "",
            _ => "",
        };
        Text.Text = label;
        if (Text.SceneObject.ActiveSelf != (label.Length > 0)) Text.SceneObject.SetActive(label.Length > 0);
    }

    public static string KeyName(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string PadName(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Select => "Back",
        PadButton.Start => "Start",
        PadButton.DpadLeft => "D-pad ←",
        PadButton.DpadRight => "D-pad →",
        PadButton.DpadUp => "D-pad ↑",
        PadButton.DpadDown => "D-pad ↓",
        _ => button.ToString(),
    };
}
