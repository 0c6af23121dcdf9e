using Engine.Core;
using Engine.Logging;

namespace Game.core;

/// <summary>
/// The single-instance base of the game's managers. <see cref="Instance"/> finds the live instance
/// or creates a bare one; a second instance removes its whole object when it is created. Managers
/// that override <see cref="OnCreated"/> call this one first.
/// </summary>
public abstract class GenericSingletonClass<T> : Component where T : GenericSingletonClass<T>, new()
{
    protected static T? instance;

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
        if (IsLive(instance) && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = (T)this;
        Log.Info("Instance class name :" + typeof(T).Name);
    }

    /// <summary>Destroyed instances, and those of a runtime that is no longer current, count as none.</summary>
    private static bool IsLive(T? candidate) =>
        candidate is not null && candidate.IsAlive && GameRuntime.HasCurrent && candidate.Runtime == GameRuntime.Current;
}
