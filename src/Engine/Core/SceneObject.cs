using System.Numerics;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// A node of a scene: a name, tag, layer, active flag, a transform and components.
/// Objects without a scene are templates: they never run hooks and are only copied.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(string name, GameRuntime runtime, Scene? scene)
    {
        Name = name;
        Runtime = runtime;
        Scene = scene;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public GameRuntime Runtime { get; }
    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; private set; }
    public bool IsTemplate => Scene is null;
    public bool IsDestroyed { get; private set; }
    /// <summary>Not destroyed and not pending destruction at the end of this frame.</summary>
    public bool IsAlive => !IsDestroyed && !DestroyPending;
    internal bool DestroyPending { get; set; }

    /// <summary>The runtime's layout value version when a value of one of this object's UI components last changed (see Component.SetLayoutValue).</summary>
    internal long LayoutValueStamp { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed || Scene is null) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's path from its root, for logs and tests ("Canvas/HUD/Gas").</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    /// <summary>
    /// Creates an object under <paramref name="parent"/> (in the parent's runtime), or at the root of
    /// the current runtime's creation target (the active scene, or a template being built).
    /// </summary>
    public static SceneObject Create(string name, Transform? parent = null) =>
        (parent?.SceneObject.Runtime ?? GameRuntime.Current).CreateObject(name, parent);

    /// <summary>Creates an object in <paramref name="runtime"/>, for code that holds its runtime.</summary>
    public static SceneObject Create(GameRuntime runtime, string name, Transform? parent = null) =>
        runtime.CreateObject(name, parent);

    public static SceneObject Create(string name, Vector3 localPosition, Transform? parent = null)
    {
        var o = Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        Runtime.LayoutChanged();
        OnHierarchyActivityMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Path}'.");
        component.Attach(this);
        _components.Add(component);
        Runtime.LayoutChanged();
        if (ActiveInHierarchy) Runtime.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only list would box its enumerator, and finds run every frame.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- static finders over the loaded scenes -------------------------------------------

    /// <summary>First active, enabled component of a kind in the loaded scenes.</summary>
    public static T? FindFirstOfType<T>() where T : class => GameRuntime.Current.Scenes.FindFirstOfType<T>();

    public static SceneObject? FindWithTag(string tag) => GameRuntime.Current.Scenes.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => GameRuntime.Current.Scenes.FindAllWithTag(tag);

    /// <summary>Finds an object by its path from a root ("Canvas/HUD/Gas"), active or not.</summary>
    public static SceneObject? FindByPath(string path) => GameRuntime.Current.Scenes.FindByPath(path);

    // ---- destruction, instantiation --------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Runtime.Lifecycle.QueueDestroy(obj);

    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        obj.Runtime.Lifecycle.QueueDelayedDestroy(obj, delaySeconds);
    }

    /// <summary>Deep copy of <paramref name="original"/> into the active scene, hooks run once the copy is complete.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        original.Runtime.Instantiator.Instantiate(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        original.Runtime.Instantiator.Instantiate(original, parent, position, rotation);

    /// <summary>
    /// Copies a template now, outside any scene and without hooks, for the next instantiate of it
    /// (within the scene that follows) to take in place of copying then: the copy's cost is paid
    /// where it suits, behind a loading bar. Templates must not change in between.
    /// </summary>
    public static void PrepareInstance(SceneObject template) => template.Runtime.Instantiator.PrepareCopy(template);

    /// <summary>Keeps this root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => obj.Runtime.Scenes.Keep(obj);

    // ---- internals ---------------------------------------------------------------------------

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Runtime.LayoutChanged();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Runtime.LayoutChanged();
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        var newScene = parent is null ? Scene : parent.SceneObject.Scene;
        if (parent is null)
        {
            Scene?.AddRoot(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
        if (newScene != Scene)
        {
            MoveToScene(newScene);
            if (parent is null) newScene?.AddRoot(this);
        }
    }

    internal int RootIndex() => Scene?.RootIndexOf(this) ?? 0;

    internal void OnHierarchyActivityMaybeChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) Runtime.Lifecycle.ActivateTree(this);
        else Runtime.Lifecycle.DeactivateTree(this);
    }

    public override string ToString() => $"SceneObject({Path})";
}
