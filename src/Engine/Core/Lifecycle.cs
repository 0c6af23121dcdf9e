/*
 * Takes components from creation to destruction and calls their hooks on the way. Activation, at
 * once or when the outermost batch ends, runs OnCreated and OnEnabled and queues the component for
 * RunStarts; once OnStart has been called, the three update runs reach it. Destroy requests on
 * scene objects and components wait in queues until FlushDestroys. Flags on the component
 * (Created, EnabledNotified, StartQueued, Started, IsDestroyed) record how far it has come, and
 * the phases test them because a hook may change the tree during a walk. A BeginBatch must be
 * matched by an EndBatch, or activation stays deferred.
 */
using System.Reflection;
using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// Calls the lifecycle hooks of components in the order the engine contract fixes, and carries
/// out destruction at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameRuntime _runtime;
    private readonly List<Component> _startQueue = new();
    private readonly HookList _updaters = new();
    private readonly HookList _fixedUpdaters = new();
    private readonly HookList _lateUpdaters = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = new();
    private readonly List<Component> _all = new();
    private int _hookDepth;
    /// <summary>
    /// Only grows, so a HookList can compare it with the value it last saw to tell whether it has
    /// anything to drop.
    /// </summary>
    private long _destroyedCount;
    private int _batchDepth;
    private bool _anyDestroyed;
    /// <summary>
    /// May hold an object several times: one with three components built in an active scene is
    /// added by each Activate and again by NoteBatchRoot. The flags checked in ActivateOne keep the
    /// repeated walks from repeating hooks.
    /// </summary>
    private readonly List<SceneObject> _batchRoots = new();

    private static readonly Dictionary<Type, HookMask> s_masks = new();

    public Lifecycle(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Every component that has been created and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<Component> All => _all;

    // ---- activation -------------------------------------------------------------------------

    /// <summary>Defers hooks of objects created until the batch ends, so builders can fill fields first.</summary>
    public void BeginBatch() => _batchDepth++;

    /// <summary>
    /// Only the outermost end activates: depth 2 to 1 returns, 1 to 0 goes on. The roots are copied
    /// and cleared first because a hook may open and end a batch of its own, which uses the same
    /// list.
    /// </summary>
    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var roots = _batchRoots.ToArray();
        _batchRoots.Clear();
        foreach (var root in roots)
            if (!root.IsDestroyed && root.ActiveInHierarchy) ActivateTree(root);
    }

    public bool InBatch => _batchDepth > 0;

    public void NoteBatchRoot(SceneObject obj)
    {
        if (_batchDepth > 0) _batchRoots.Add(obj);
    }

    public void Activate(Component c)
    {
        if (_batchDepth > 0) { _batchRoots.Add(c.SceneObject); return; }
        ActivateOne(c);
    }

    public void ActivateTree(SceneObject obj)
    {
        if (_batchDepth > 0) { _batchRoots.Add(obj); return; }
        ActivateTreeNow(obj);
    }

    private void ActivateTreeNow(SceneObject obj)
    {
        // Only the object's own flag is tested; callers see to it that the parents are active.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        // Snapshot: a hook may add components or children.
        foreach (var c in obj.Components.ToArray())
        {
            // An earlier hook may have switched off this object or a parent; the remaining
            // components then wait for the next activation.
            if (!obj.ActiveInHierarchy) return;
            ActivateOne(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
            ActivateTreeNow(child.SceneObject);
    }

    /// <summary>
    /// Can be called repeatedly: Created limits OnCreated to one call in a lifetime, and
    /// EnabledNotified pairs each OnEnabled with one OnDisabled. A disabled component on an active
    /// object still gets OnCreated. Flags are set before their hook, so a nested activation does
    /// not call it again.
    /// </summary>
    private void ActivateOne(Component c)
    {
        if (c.IsDestroyed || c.SceneObject.IsTemplate) return;
        if (!c.Created)
        {
            c.Created = true;
            Register(c);
            Call(c, "OnCreated", static x => x.OnCreated());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnabledNotified) return;
        c.EnabledNotified = true;
        c.EnabledOnFrame = _runtime.Clock.FrameCount;
        Call(c, "OnEnabled", static x => x.OnEnabled());
        // EnabledNotified is tested again because OnEnabled may itself have led to Deactivate.
        if (!c.Started && !c.StartQueued && c.EnabledNotified)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    public void Deactivate(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        Call(c, "OnDisabled", static x => x.OnDisabled());
    }

    /// <summary>
    /// Children that are inactive themselves are skipped, since their subtree was already off. The
    /// object's own flag is not tested: SetActive has cleared it by the time this runs.
    /// </summary>
    public void DeactivateTree(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray()) Deactivate(c);
        _runtime.Routines.StopAllOn(obj);
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) DeactivateTree(child.SceneObject);
    }

    private void Register(Component c)
    {
        _all.Add(c);
        var mask = MaskOf(c.GetType());
        if ((mask & HookMask.Update) != 0) _updaters.Add(c);
        if ((mask & HookMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((mask & HookMask.LateUpdate) != 0) _lateUpdaters.Add(c);
    }

    // ---- per-frame phases -------------------------------------------------------------------

    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var frame = _runtime.Clock.FrameCount;
        var pending = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in pending)
        {
            // Dropped from the queue, but Started stays false, so enabling the component again
            // queues it again.
            if (c.IsDestroyed || !c.IsActiveAndEnabled) { c.StartQueued = false; continue; }
            // OnStart waits for a later frame than the enabling one: enabled in frame 10, it is
            // put back while the count is 10 and runs at 11.
            if (c.EnabledOnFrame >= frame) { _startQueue.Add(c); continue; }
            c.StartQueued = false;
            c.Started = true;
            Call(c, "OnStart", static x => x.OnStart());
        }
    }

    public void FixedUpdate() => RunHook(_fixedUpdaters, "OnFixedUpdate", static x => x.OnFixedUpdate());
    public void Update() => RunHook(_updaters, "OnUpdate", static x => x.OnUpdate());
    public void LateUpdate() => RunHook(_lateUpdaters, "OnLateUpdate", static x => x.OnLateUpdate());

    // The list is walked in place rather than copied each frame (it holds every component with
    // the hook, active or not): components added meanwhile are appended and wait for the next
    // run, as with a copy, and destroyed ones are only dropped between runs, so indices hold.
    private void RunHook(HookList list, string name, Action<Component> hook)
    {
        // Compacts only when no run is in progress, as a hook may start a nested run and removal
        // would shift the outer loop's indices.
        if (_hookDepth == 0) list.Compact(_destroyedCount);
        _hookDepth++;
        try
        {
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.Started && c.EnabledNotified && !c.IsDestroyed) Call(c, name, hook);
            }
        }
        finally
        {
            _hookDepth--;
        }
    }

    /// <summary>Calls a hook on every active, enabled, created component (focus, pause, quit notices).</summary>
    public void Broadcast(string name, Action<Component> hook)
    {
        // Unlike RunHook, this does not ask for Started, so a component still waiting for OnStart
        // is notified too.
        foreach (var c in _all.ToArray())
            if (c.EnabledNotified && !c.IsDestroyed) Call(c, name, hook);
    }

    /// <summary>
    /// An exception is logged and goes no further, so the other components still get their hooks.
    /// The caller carries on as if the hook had returned: OnEnabled follows even an OnCreated that
    /// threw.
    /// </summary>
    public void Call(Component c, string hookName, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            _runtime.Log.Write(LogLevel.Error, $"{hookName} of {c.GetType().Name} on '{c.SceneObject.Path}' threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        if (obj.IsTemplate) { DestroyNow(obj); return; }
        obj.DestroyPending = true;
        _destroyObjects.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    public void QueueDelayedDestroy(SceneObject obj, float delay) =>
        _delayedDestroys.Add((obj, _runtime.Clock.Time + delay));

    public void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = _runtime.Clock.Time;
            // Walked backwards so that RemoveAt does not move entries still to be visited. Due
            // targets join the queue emptied below and go in this same flush.
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due > now + Timing.TimeEpsilon.Seconds) continue;
                QueueDestroy(_delayedDestroys[i].Target);
                _delayedDestroys.RemoveAt(i);
            }
        }
        // Repeats because OnDisabled and OnDestroyed may queue further destroys; those are
        // finished in this flush too.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _all.RemoveAll(static c => c.IsDestroyed);
        }
    }

    /// <summary>
    /// The tree is deactivated from the top down, then finished from the bottom up: for A with
    /// child B, OnDisabled runs on A then B, OnDestroyed on B then A. Detaching comes last, so the
    /// hooks can still reach the parent.
    /// </summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) DeactivateTree(obj);
        DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.DetachChildForDestroy(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) Finish(c);
        obj.MarkDestroyed();
        obj.DestroyPending = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        Finish(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        // Normally already deactivated by the caller; this catches a component that a hook enabled
        // again in between.
        if (c.EnabledNotified) Deactivate(c);
        // A component whose object was never active has had no OnCreated, so it gets no
        // OnDestroyed. IsDestroyed is set only afterwards, so the hook does not yet see it.
        if (c.Created) Call(c, "OnDestroyed", static x => x.OnDestroyed());
        c.IsDestroyed = true;
        _runtime.LayoutChanged();
        _runtime.TimedCalls.CancelAll(c);
        _runtime.Routines.StopAll(c);
        _anyDestroyed = true;
        _destroyedCount++;
    }

    // ---- hook masks -------------------------------------------------------------------------

    [Flags]
    private enum HookMask { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }

    private static HookMask MaskOf(Type t)
    {
        lock (s_masks)
        {
            if (s_masks.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, nameof(Component.OnUpdate))) m |= HookMask.Update;
            if (Overrides(t, nameof(Component.OnFixedUpdate))) m |= HookMask.FixedUpdate;
            if (Overrides(t, nameof(Component.OnLateUpdate))) m |= HookMask.LateUpdate;
            s_masks[t] = m;
            return m;
        }
    }

    /// <summary>
    /// Reflection gives the most derived declaration. If A overrides OnUpdate and B inherits from A
    /// without doing so, B's declaring type is A, so B counts as well.
    /// </summary>
    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>Components in registration order; destroyed ones are dropped lazily.</summary>
    private sealed class HookList
    {
        private readonly List<Component> _items = new();
        /// <summary>
        /// Starts below any real count, so the first Compact does a pass even at 0. Each list keeps
        /// its own mark because the three are compacted at different times.
        /// </summary>
        private long _compactedAt = -1;

        public void Add(Component c) => _items.Add(c);

        public int Count => _items.Count;

        public Component this[int index] => _items[index];

        /// <summary>Drops destroyed components, when any were destroyed since the last time.</summary>
        public void Compact(long destroyedCount)
        {
            if (destroyedCount == _compactedAt) return;
            _compactedAt = destroyedCount;
            _items.RemoveAll(static c => c.IsDestroyed);
        }
    }
}
