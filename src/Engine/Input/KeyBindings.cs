namespace Engine.Input;

/// <summary>Names of the game actions the desktop controls drive.</summary>
public static class GameActions
{
    public const string Gas = "Gas";
    public const string Brake = "Brake";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";
    public const string Boost = "Boost";
    public const string Reset = "Reset";
    public const string Pause = "Pause";
    public const string Camera = "Camera";
    public const string IndicatorLeft = "IndicatorLeft";
    public const string IndicatorRight = "IndicatorRight";
    public const string EngineStart = "EngineStart";
    public const string Fullscreen = "Fullscreen";
    public const string Screenshot = "Screenshot";
}

/// <summary>Maps keys and pad buttons to named game actions; an action fires when any of its inputs does.</summary>
public sealed class KeyBindings
{
    private readonly Dictionary<string, (List<Key> Keys, List<PadButton> Buttons)> _table = new(StringComparer.Ordinal);

    public IEnumerable<string> Actions => _table.Keys;

    /// <summary>The desktop controls: W/Up gas, S/Down brake, A/D or Left/Right steer, Shift boost, R reset,
    /// Esc pause, C camera, Q/E indicators, Enter engine start, F11 fullscreen, F12 screenshot.</summary>
    public static KeyBindings CreateDefault()
    {
        var b = new KeyBindings();
        b.Bind(GameActions.Gas, Key.W, Key.Up).Bind(GameActions.Gas, PadButton.RightTrigger, PadButton.South);
        b.Bind(GameActions.Brake, Key.S, Key.Down).Bind(GameActions.Brake, PadButton.LeftTrigger, PadButton.West);
        b.Bind(GameActions.SteerLeft, Key.A, Key.Left).Bind(GameActions.SteerLeft, PadButton.DpadLeft);
        b.Bind(GameActions.SteerRight, Key.D, Key.Right).Bind(GameActions.SteerRight, PadButton.DpadRight);
        b.Bind(GameActions.Boost, Key.LeftShift, Key.RightShift).Bind(GameActions.Boost, PadButton.RightShoulder);
        b.Bind(GameActions.Reset, Key.R).Bind(GameActions.Reset, PadButton.North);
        b.Bind(GameActions.Pause, Key.Escape).Bind(GameActions.Pause, PadButton.Start);
        b.Bind(GameActions.Camera, Key.C).Bind(GameActions.Camera, PadButton.Select);
        b.Bind(GameActions.IndicatorLeft, Key.Q).Bind(GameActions.IndicatorLeft, PadButton.LeftShoulder);
        b.Bind(GameActions.IndicatorRight, Key.E);
        b.Bind(GameActions.EngineStart, Key.Enter).Bind(GameActions.EngineStart, PadButton.East);
        b.Bind(GameActions.Fullscreen, Key.F11);
        b.Bind(GameActions.Screenshot, Key.F12);
        return b;
    }

    public KeyBindings Bind(string action, params Key[] keys)
    {
        Entry(action).Keys.AddRange(keys);
        return this;
    }

    public KeyBindings Bind(string action, params PadButton[] buttons)
    {
        Entry(action).Buttons.AddRange(buttons);
        return this;
    }

    /// <summary>Removes every key and button of the action.</summary>
    public void Clear(string action) => _table.Remove(action);

    public IReadOnlyList<Key> KeysOf(string action) => _table.TryGetValue(action, out var e) ? e.Keys : Array.Empty<Key>();
    public IReadOnlyList<PadButton> ButtonsOf(string action) => _table.TryGetValue(action, out var e) ? e.Buttons : Array.Empty<PadButton>();

    /// <summary>Whether any key or button of the action is in the sets (read every frame: no delegates, nothing allocated).</summary>
    internal bool Any(string action, HashSet<Key> keys, HashSet<PadButton> buttons)
    {
        if (!_table.TryGetValue(action, out var e)) return false;
        foreach (var k in e.Keys) if (keys.Contains(k)) return true;
        foreach (var b in e.Buttons) if (buttons.Contains(b)) return true;
        return false;
    }

    private (List<Key> Keys, List<PadButton> Buttons) Entry(string action)
    {
        if (!_table.TryGetValue(action, out var e)) _table[action] = e = (new List<Key>(), new List<PadButton>());
        return e;
    }
}

/// <summary>
/// The physics layer implements this so a pointer press that hits no UI element can reach the
/// collider under it (<see cref="Core.Component.OnPointerDown"/>).
/// </summary>
public interface IPointerRayCaster
{
    /// <summary>The collider's object first hit by the ray (world space, direction normalised), or null.</summary>
    Core.SceneObject? CastPointerRay(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, float maxDistance);
}
