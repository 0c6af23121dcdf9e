using Engine.Core;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// Registered scenes and the loaded ones. A load replaces the loaded scene at the end of the frame;
/// objects kept across loads live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    /// <summary>
    /// Frames a background load takes at least to reach 0.9, so progress bars have something to show;
    /// a scene with a preparation reaches it only once that is done too.
    /// </summary>
    public const int BackgroundLoadFrames = 3;

    private readonly GameRuntime _runtime;
    private readonly List<SceneDefinition> _definitions = new();
    private SceneDefinition? _pending;
    private readonly List<SceneLoadOperation> _background = new();

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        KeptScene = new Scene("KeptAcrossLoads", -1);
        ActiveScene = new Scene("Empty", -1);
    }

    public Scene ActiveScene { get; private set; }
    public Scene KeptScene { get; }
    public IReadOnlyList<SceneDefinition> Definitions => _definitions;
    public bool IsLoadPending => _pending is not null;

    /// <summary>
    /// True while a background load runs a share of a scene's preparation: frames are drawn
    /// between its shares, so it may wait for work done by a draw. A plain load runs a preparation
    /// whole, with no draw in between.
    /// </summary>
    public bool PreparingInBackground { get; private set; }

    /// <summary>Raised after a scene was built and its objects activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised during a load once every object of the scene it replaces has been destroyed, before
    /// the next scene is built: whatever the old scene's objects wrote on their way out is done.
    /// </summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Registers a scene; build indices follow the order of registration. <paramref name="prepare"/>
    /// is run before every build of the scene: spread over the frames of a background load, or
    /// whole in the frame of a plain load.
    /// </summary>
    public SceneDefinition Register(string name, Action<Scene> build, Func<IEnumerable<object?>>? prepare = null)
    {
        if (Find(name) is not null) throw new InvalidOperationException($"A scene named '{name}' is already registered.");
        var d = new SceneDefinition(name, _definitions.Count, build, prepare);
        _definitions.Add(d);
        return d;
    }

    public SceneDefinition? Find(string name) => _definitions.Find(d => d.Name == name);
    public SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < _definitions.Count ? _definitions[buildIndex] : null;

    /// <summary>Loads at the end of this frame. An unknown name is logged and ignored.</summary>
    public void Load(string name) => Request(Find(name), name);
    public void Load(int buildIndex) => Request(Find(buildIndex), "#" + buildIndex);

    private void Request(SceneDefinition? d, string what)
    {
        if (d is null) { _runtime.Log.Write(LogLevel.Error, $"Scene {what} is not registered; load ignored."); return; }
        _pending = d;
    }

    /// <summary>Starts a background load; it activates at the end of a frame once allowed.</summary>
    public SceneLoadOperation? LoadInBackground(string name)
    {
        var d = Find(name);
        if (d is null) { _runtime.Log.Write(LogLevel.Error, $"Scene {name} is not registered; background load ignored."); return null; }
        var op = new SceneLoadOperation(d);
        _background.Add(op);
        return op;
    }

    public SceneLoadOperation? LoadInBackground(int buildIndex)
    {
        var d = Find(buildIndex);
        return d is null ? LoadInBackground("#" + buildIndex) : LoadInBackground(d.Name);
    }

    internal void Keep(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene == KeptScene || root.IsTemplate) return;
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(KeptScene);
        KeptScene.AddRoot(root);
    }

    /// <summary>End-of-frame step: background progress, then at most one scene replacement.</summary>
    internal void ApplyPending()
    {
        SceneLoadOperation? activating = null;
        foreach (var op in _background)
        {
            op.FramesLoading++;
            if (!op.Prepared) PrepareShare(op);
            var progress = MathF.Min(0.9f, 0.9f * op.FramesLoading / BackgroundLoadFrames);
            // Just short of 0.9 while preparing, so a bar waits for the work it stands for.
            op.Progress = op.Prepared ? progress : MathF.Min(progress, 0.89f);
            if (activating is null && op.Progress >= 0.9f && op.AllowActivation) activating = op;
        }
        if (activating is not null)
        {
            _background.Remove(activating);
            _pending = activating.Definition;
        }
        if (_pending is null) return;
        var d = _pending;
        _pending = null;
        if (activating is null) PrepareWhole(d);
        Replace(d);
        if (activating is not null)
        {
            activating.Progress = 1f;
            activating.IsDone = true;
            activating.RaiseCompleted();
        }
    }

    /// <summary>Runs one share of a background load's preparation; a throw ends it (the build then meets what is missing).</summary>
    private void PrepareShare(SceneLoadOperation op)
    {
        var d = op.Definition;
        if (d.Prepare is null) { op.Prepared = true; return; }
        try
        {
            PreparingInBackground = true;
            op.Preparation ??= d.Prepare().GetEnumerator();
            if (op.Preparation.MoveNext()) return;
        }
        catch (Exception ex)
        {
            LogPrepareFailure(d, ex);
        }
        finally
        {
            PreparingInBackground = false;
        }
        op.Preparation?.Dispose();
        op.Preparation = null;
        op.Prepared = true;
    }

    private void PrepareWhole(SceneDefinition d)
    {
        if (d.Prepare is null) return;
        try
        {
            foreach (var _ in d.Prepare()) { }
        }
        catch (Exception ex)
        {
            LogPrepareFailure(d, ex);
        }
    }

    private void LogPrepareFailure(SceneDefinition d, Exception ex) =>
        _runtime.Log.Write(LogLevel.Error, $"Preparing scene {d.Name} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    private void Replace(SceneDefinition d)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _runtime.Lifecycle.DestroyNow(root);
        _runtime.Physics?.ReleaseUnusedCapacity();
        _runtime.Instantiator.OnSceneReplaced();
        SceneUnloaded?.Invoke(old);
        var scene = new Scene(d.Name, d.BuildIndex);
        ActiveScene = scene;
        _runtime.LayoutChanged();
        _runtime.Log.Write(LogLevel.Info, $"Scene loaded: {d.Name}");
        _runtime.Lifecycle.BeginBatch();
        try
        {
            d.Build(scene);
        }
        catch (Exception ex)
        {
            _runtime.Log.Write(LogLevel.Error, $"Building scene {d.Name} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
        finally
        {
            foreach (var root in scene.Roots.ToArray()) _runtime.Lifecycle.NoteBatchRoot(root);
            _runtime.Lifecycle.EndBatch();
        }
        SceneLoaded?.Invoke(scene);
    }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return KeptScene;
        }
    }

    /// <remarks>Runs every frame (the renderer's environment, the game's managers): nothing it does allocates.</remarks>
    public T? FindFirstOfType<T>() where T : class => FirstOfType<T>(ActiveScene) ?? FirstOfType<T>(KeptScene);

    private static T? FirstOfType<T>(Scene scene) where T : class
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var s in LoadedScenes)
            foreach (var root in s.Roots)
            {
                var found = FindTag(root, tag);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag && o.IsAlive) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindTag(c.SceneObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in LoadedScenes)
            foreach (var root in s.Roots) CollectTag(root, tag, list);
        return list;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag && o.IsAlive) list.Add(o);
        foreach (var c in o.Transform.Children) CollectTag(c.SceneObject, tag, list);
    }

    public SceneObject? FindByPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var s in LoadedScenes)
            foreach (var root in s.Roots)
            {
                if (root.Name != rootName || root.IsDestroyed) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null) return t.SceneObject;
            }
        return null;
    }
}
