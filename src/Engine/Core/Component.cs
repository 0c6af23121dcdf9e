using System.Collections;
using Engine.Physics;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Hooks are no-op virtuals that the runtime calls in the
/// order the frame loop defines; an exception thrown by one is logged with the object's path and
/// the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component belongs to. Set once, when it is added.</summary>
    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public GameRuntime Runtime => SceneObject.Runtime;
    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Runtime.LayoutChanged();
            if (SceneObject is null || !SceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) Runtime.Lifecycle.Activate(this);
            else Runtime.Lifecycle.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Not destroyed and its object not pending destruction.</summary>
    public bool IsAlive => !IsDestroyed && SceneObject.IsAlive;

    // Lifecycle state, owned by the lifecycle manager.
    internal bool Created;
    internal bool EnabledNotified;
    internal bool Started;
    internal bool StartQueued;
    internal long EnabledOnFrame;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// Stores a value that places or tints laid-out elements (a rectangle, a group's opacity),
    /// telling cached layouts when it really changed; they re-place their elements in order.
    /// </summary>
    internal void SetLayoutValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (SceneObject is not { } owner) return;
        owner.Runtime.LayoutValueChanged();
        // Stamped, so a cached layout re-places only the elements under what changed.
        owner.LayoutValueStamp = owner.Runtime.LayoutValueVersion;
    }

    /// <summary>Stores a value that decides which elements are laid out or in what order; cached layouts rebuild.</summary>
    internal void SetLayoutStructureValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SceneObject?.Runtime.LayoutChanged();
    }

    // ---- hooks ------------------------------------------------------------------------------

    /// <summary>Once, the first time the object is active in hierarchy.</summary>
    public virtual void OnCreated() { }
    public virtual void OnEnabled() { }
    /// <summary>Once, before the first update, on the frame after enabling at the earliest.</summary>
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
    /// <summary>Every physics step, before the world steps.</summary>
    public virtual void OnFixedUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnDisabled() { }
    public virtual void OnDestroyed() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }
    /// <summary>The pointer was pressed on this object's collider.</summary>
    public virtual void OnPointerDown() { }

    // ---- shortcuts ----------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.Runtime.Lifecycle.QueueDestroy(component);

    // ---- timed calls by name (scaled time; survive disabling; die with the component) --------

    public void Schedule(string methodName, float delaySeconds) =>
        Runtime.TimedCalls.Schedule(this, methodName, delaySeconds, 0f);

    public void ScheduleRepeating(string methodName, float firstDelaySeconds, float periodSeconds)
    {
        if (!(periodSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(periodSeconds), periodSeconds, "A repeating call needs a period above zero.");
        Runtime.TimedCalls.Schedule(this, methodName, firstDelaySeconds, periodSeconds);
    }

    public void CancelScheduled(string methodName) => Runtime.TimedCalls.Cancel(this, methodName);
    public void CancelAllScheduled() => Runtime.TimedCalls.CancelAll(this);
    public bool IsScheduled(string methodName) => Runtime.TimedCalls.IsScheduled(this, methodName);
    public bool IsAnyScheduled() => Runtime.TimedCalls.IsAnyScheduled(this);

    // ---- step routines (stop when the object goes inactive or is destroyed) ------------------

    /// <summary>Runs the routine up to its first wait at once, then once per frame in the routine phase.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => Runtime.Routines.Stop(routine);
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name}({(SceneObject is null ? "?" : SceneObject.Path)})";
}

/// <summary>Fields marked with this are runtime state: a copy made by instantiate starts with the default value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }
