using Engine.Core;
using Engine.Logging;

namespace Game.core;

/// <summary>
/// The single-instance base of the game's managers. <see cref="Instance"/> finds the live instance
/// or creates a bare one; a second instance removes its whole object when it is created. Managers
/// that override <see cref="OnCreated"/> call this one first, and those that override
/// <see cref="OnDestroyed"/> call this one too.
/// </summary>
public abstract class GenericSingletonClass<T> : Component where T : GenericSingletonClass<T>, new()
{
    /// <summary>Each runtime keeps its own instance.</summary>
    private sealed class Slot
    {
        public T? Value;
    }

    protected static T? instance
    {
        get => GameRuntime.HasCurrent ? GameRuntime.Current.GetService<Slot>()?.Value : null;
        set => GameRuntime.Current.GetOrAddService<Slot>().Value = value;
    }

    public static T Instance
    {
        get
        {
            if (!IsLive(instance)) instance = SceneObject.FindFirstOfType<T>();
            if (!IsLive(instance))
            {
                // Adding the component registers it; during a scene build its hooks wait, so register here too.
                var created = SceneObject.Create(typeof(T).Name).AddComponent<T>();
                if (!IsLive(instance)) instance = created;
            }
            return instance!;
        }
    }

    public override void OnCreated()
    {
        var slot = Runtime.GetOrAddService<Slot>();
        if (IsLive(slot.Value) && slot.Value != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        slot.Value = (T)this;
        Log.Info("Instance class name :" + typeof(T).Name);
    }

    /// <summary>
    /// A scene's manager lets go of its slot as it goes: a destroyed instance left there kept its
    /// whole scene (every object links to its parent and children) alive until the next one woke.
    /// </summary>
    public override void OnDestroyed()
    {
        var slot = Runtime.GetService<Slot>();
        if (slot is not null && slot.Value == this) slot.Value = null;
    }

    /// <summary>Destroyed instances count as none.</summary>
    private static bool IsLive(T? candidate) => candidate is not null && candidate.IsAlive;
}
