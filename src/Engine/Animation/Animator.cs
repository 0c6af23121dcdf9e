using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// An animation controller: named triggers, bool, int and float parameters that motion components
/// on the same object read. Triggers stay set until a motion consumes them, as a state machine's
/// transition would. A disabled animator holds its motions still.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    /// <summary>Playback speed multiplier of every motion driven by this animator.</summary>
    public float Speed = 1f;

    /// <summary>Raised when a trigger is set, for motions that start at once.</summary>
    public event Action<string>? TriggerSet;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        TriggerSet?.Invoke(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>True once for a set trigger, which it then clears.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
}
