using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Game.model;

namespace Game.core;

/// <summary>
/// The player's driving key and pad bindings, kept under <see cref="Key"/> as text:
/// "Gas=W,Up|RightTrigger,South;Brake=…" (action, keys, then pad buttons). Actions the text does
/// not name keep their defaults; names that do not read are skipped and logged, never fatal.
/// </summary>
public static class KeyBindingPrefs
{
    public const string Key = ProfileKeys.KeyBindings;

    /// <summary>The actions the player may rebind, in the order the page lists them.</summary>
    public static readonly string[] DrivingActions =
    [
        GameActions.Gas, GameActions.Brake, GameActions.SteerLeft, GameActions.SteerRight, GameActions.Boost,
        GameActions.Reset, GameActions.Pause, GameActions.Camera, GameActions.IndicatorLeft, GameActions.IndicatorRight,
        GameActions.EngineStart,
    ];

    /// <summary>Window keys that stay as they are; no driving action may take them.</summary>
    public static readonly string[] FixedActions = [GameActions.Fullscreen, GameActions.Screenshot];

    /// <summary>The stored bindings over the defaults.</summary>
    public static KeyBindings Load(EngineLog? log = null)
    {
        var bindings = KeyBindings.CreateDefault();
        var text = GameRuntime.Current.Store.GetString(Key);
        if (text.Length == 0) return bindings;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = entry.IndexOf('=');
            var action = eq > 0 ? entry[..eq] : "";
            if (Array.IndexOf(DrivingActions, action) < 0)
            {
                log?.Write(LogLevel.Warning, $"Key bindings: '{entry}' names no driving action; skipped.");
                continue;
            }
            var parts = entry[(eq + 1)..].Split('|');
            var keys = ParseAll<Engine.Input.Key>(parts[0], log);
            var buttons = parts.Length > 1 ? ParseAll<PadButton>(parts[1], log) : [];
            bindings.Clear(action);
            bindings.Bind(action, keys);
            bindings.Bind(action, buttons);
        }
        return bindings;
    }

    public static void Save(KeyBindings bindings)
    {
        var sb = new StringBuilder();
        foreach (var action in DrivingActions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(action).Append('=')
                .Append(string.Join(",", bindings.KeysOf(action)))
                .Append('|')
                .Append(string.Join(",", bindings.ButtonsOf(action)));
        }
        GameRuntime.Current.Store.SetString(Key, sb.ToString());
    }

    /// <summary>Puts the stored bindings into the runtime's input.</summary>
    public static void Apply(GameRuntime runtime) => InputState.Of(runtime).Bindings = Load(runtime.Log);

    /// <summary>The driving keys in one line, as the player has them bound ("W/S gas and brake · A/D steer · …").</summary>
    public static string Hint(KeyBindings bindings)
    {
        string K(string action) => bindings.KeysOf(action) is { Count: > 0 } keys ? Short(keys[0]) : "—";
        return $"{K(GameActions.Gas)}/{K(GameActions.Brake)} gas and brake · {K(GameActions.SteerLeft)}/{K(GameActions.SteerRight)} steer · "
            + $"{K(GameActions.Boost)} boost · {K(GameActions.Reset)} reset · {K(GameActions.Camera)} camera · {K(GameActions.EngineStart)} start";
    }

    private static string Short(Engine.Input.Key key) => key switch
    {
        Engine.Input.Key.LeftShift or Engine.Input.Key.RightShift => "Shift",
        Engine.Input.Key.LeftControl or Engine.Input.Key.RightControl => "Ctrl",
        Engine.Input.Key.LeftAlt or Engine.Input.Key.RightAlt => "Alt",
        >= Engine.Input.Key.Digit0 and <= Engine.Input.Key.Digit9 => ((int)(key - Engine.Input.Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>The action other than <paramref name="except"/> that already uses the key, or null.</summary>
    public static string? UserOf(KeyBindings bindings, Engine.Input.Key key, string except) =>
        DrivingActions.Concat(FixedActions).FirstOrDefault(a => a != except && bindings.KeysOf(a).Contains(key));

    public static string? UserOf(KeyBindings bindings, PadButton button, string except) =>
        DrivingActions.Concat(FixedActions).FirstOrDefault(a => a != except && bindings.ButtonsOf(a).Contains(button));

    /// <summary>Replaces slot <paramref name="slot"/> of the action's keys (or adds it when the action has fewer).</summary>
    public static void SetKey(KeyBindings bindings, string action, int slot, Engine.Input.Key key) =>
        Rebuild(bindings, action, Replace(bindings.KeysOf(action), slot, key), bindings.ButtonsOf(action).ToArray());

    public static void SetButton(KeyBindings bindings, string action, int slot, PadButton button) =>
        Rebuild(bindings, action, bindings.KeysOf(action).ToArray(), Replace(bindings.ButtonsOf(action), slot, button));

    /// <summary>Takes key slot <paramref name="keySlot"/> or pad slot <paramref name="padSlot"/> (−1: neither) out of the action.</summary>
    public static void ClearSlot(KeyBindings bindings, string action, int keySlot, int padSlot)
    {
        var keys = bindings.KeysOf(action).Where((_, i) => i != keySlot).ToArray();
        var buttons = bindings.ButtonsOf(action).Where((_, i) => i != padSlot).ToArray();
        Rebuild(bindings, action, keys, buttons);
    }

    /// <summary>Puts every driving action back to its default keys and buttons.</summary>
    public static void ResetAll(KeyBindings bindings)
    {
        var defaults = KeyBindings.CreateDefault();
        foreach (var action in DrivingActions)
            Rebuild(bindings, action, defaults.KeysOf(action).ToArray(), defaults.ButtonsOf(action).ToArray());
    }

    private static void Rebuild(KeyBindings bindings, string action, Engine.Input.Key[] keys, PadButton[] buttons)
    {
        bindings.Clear(action);
        bindings.Bind(action, keys);
        bindings.Bind(action, buttons);
    }

    private static T[] Replace<T>(IReadOnlyList<T> current, int slot, T value)
    {
        var list = current.ToList();
        if (slot < list.Count) list[slot] = value;
        else list.Add(value);
        // A slot moved onto a value the action already has elsewhere would list it twice.
        return list.Distinct().ToArray();
    }

    private static T[] ParseAll<T>(string names, EngineLog? log) where T : struct, Enum
    {
        var result = new List<T>();
        foreach (var name in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse<T>(name, ignoreCase: false, out var v) && Enum.IsDefined(v) && !v.Equals(default(T))) result.Add(v);
            else log?.Write(LogLevel.Warning, $"Key bindings: '{name}' is not a {typeof(T).Name}; skipped.");
        }
        return result.ToArray();
    }
}
