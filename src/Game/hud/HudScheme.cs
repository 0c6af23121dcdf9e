using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.model;

namespace Game.hud;

/// <summary>
/// Which driving HUD shows: the touch controls (pedals, arrows or wheel, NOS, indicator buttons)
/// or the desktop HUD without them. The player's setting can fix either; on Auto the desktop HUD
/// shows while the last input was a key or the pad, and the touch controls come back as soon as
/// the mouse is pressed, or moves into the bottom band where the controls stand. Hidden controls
/// are only faded out: a press where a pedal stands still presses it, through the same handler,
/// and brings the controls back in the same frame.
/// </summary>
public sealed class HudScheme : Component
{
    /// <summary>The share of the window's height, from the bottom, where the controls stand.</summary>
    public const float ControlsBandShare = 0.45f;
    public const float FadeSeconds = 0.15f;

    /// <summary>The keys and buttons of driving: pressing one means the player drives by keys or pad.</summary>
    private static readonly string[] DrivingActions =
    {
        GameActions.Gas, GameActions.Brake, GameActions.SteerLeft, GameActions.SteerRight, GameActions.Boost,
        GameActions.Reset, GameActions.Camera, GameActions.IndicatorLeft, GameActions.IndicatorRight,
    };

    /// <summary>The touch controls' panel; its opacity shows or hides them.</summary>
    public UiGroup? TouchControls;

    [RuntimeState] private bool _touch;
    [RuntimeState] private bool _started;

    /// <summary>Whether the touch controls are shown (or fading in) now.</summary>
    public bool TouchShown => _touch;

    public override void OnEnabled()
    {
        // Straight from the menus by mouse the controls show; a key or the pad hides them at once.
        if (!_started) _touch = Decide(Setting(), InputState.Of(Runtime).LastDevice == InputDevice.Pointer, InputState.Of(Runtime), WindowHeight());
        _started = true;
        if (TouchControls is not null) TouchControls.Alpha = _touch ? 1f : 0f;
    }

    public override void OnUpdate()
    {
        _touch = Decide(Setting(), _touch, InputState.Of(Runtime), WindowHeight());
        if (TouchControls is null) return;
        var step = Runtime.Clock.UnscaledDelta / FadeSeconds;
        var alpha = Math.Clamp(TouchControls.Alpha + (_touch ? step : -step), 0f, 1f);
        if (alpha != TouchControls.Alpha) TouchControls.Alpha = alpha;
    }

    /// <summary>
    /// The touch controls' next state from the setting, the state now and this frame's input (the
    /// pointer's position in window pixels, the window <paramref name="windowHeight"/> high).
    /// </summary>
    public static bool Decide(HudControls setting, bool touchNow, InputState input, float windowHeight)
    {
        switch (setting)
        {
            case HudControls.Touch: return true;
            case HudControls.Keys: return false;
        }
        if (input.PointerPressed) return true;
        if (input.PointerPresent && input.PointerDelta != Vector2.Zero && input.PointerPosition.Y >= windowHeight * (1f - ControlsBandShare)) return true;
        if (input.LastDevice != InputDevice.Pointer && KeysOrPadDrove(input)) return false;
        return touchNow;
    }

    private static bool KeysOrPadDrove(InputState input)
    {
        foreach (var action in DrivingActions)
            if (input.WasActionPressed(action)) return true;
        return input.LastDevice == InputDevice.Pad && (input.LeftStick.LengthSquared() > 0.25f || input.RightStick.LengthSquared() > 0.25f);
    }

    private HudControls Setting() => Profile.Of(Runtime).Settings.HudControls;

    private float WindowHeight() => UiSystem.Of(Runtime).WindowSize.Y;
}
