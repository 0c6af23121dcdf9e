using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: its name, build index and root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>-1 for the scene of objects kept across loads.</summary>
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.Runtime.LayoutChanged();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        obj.Runtime.LayoutChanged();
    }
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => $"Scene({Name}, #{BuildIndex})";
}

/// <summary>
/// A scene that can be loaded: a name, a build index, the code that builds its objects and,
/// optionally, the work that can be done before them (content generated, meshes and textures made):
/// <see cref="Prepare"/> yields after each share, and a background load runs one share per frame
/// while its progress bar is shown, so the frame the scene activates in only builds and starts it.
/// </summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build, Func<IEnumerable<object?>>? Prepare = null);

/// <summary>Progress of a background load. Activation waits until <see cref="AllowActivation"/> is true.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition) => Definition = definition;

    internal SceneDefinition Definition { get; }
    internal int FramesLoading;
    /// <summary>The preparation under way; null before the first share and once it is done.</summary>
    internal IEnumerator<object?>? Preparation;
    internal bool Prepared;
    /// <summary>0..0.9 while loading, held at 0.9 until activation is allowed, 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public string SceneName => Definition.Name;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
