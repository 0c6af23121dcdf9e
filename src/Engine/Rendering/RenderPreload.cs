using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Objects whose meshes and textures the renderer should make on its next draw, before anything
/// shows them: a scene's preparation hands in the templates it will instantiate, so the first frame
/// that draws them does not stall on uploads. Templates and inactive objects count; the renderer
/// takes the whole list each draw. Requests are dropped while no renderer has claimed the list
/// (headless runs, tests).
/// </summary>
public sealed class RenderPreload
{
    private readonly List<SceneObject> _roots = new();

    public static RenderPreload Of(GameRuntime runtime) => runtime.GetOrAddService<RenderPreload>();

    public int Pending => _roots.Count;

    /// <summary>Set by a host whose renderer drains the list every draw.</summary>
    public bool HasRenderer { get; set; }

    /// <summary>Asks for every mesh renderer under <paramref name="root"/> (itself included) to be made ready.</summary>
    public void Request(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (HasRenderer && !_roots.Contains(root)) _roots.Add(root);
    }

    /// <summary>Hands every requested renderer to <paramref name="prepare"/> once and forgets the requests.</summary>
    public void Drain(Action<MeshRenderer> prepare)
    {
        if (_roots.Count == 0) return;
        var roots = _roots.ToArray();
        _roots.Clear();
        foreach (var root in roots)
            if (!root.IsDestroyed)
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) prepare(r);
    }
}
