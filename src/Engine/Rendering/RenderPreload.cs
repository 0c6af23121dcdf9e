using System.Diagnostics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Objects whose meshes and textures the renderer should make, and whose draw states it should
/// have drawn once, before anything shows them: a scene's preparation hands in the templates it
/// will instantiate, so the first frame that draws them does not stall on uploads and on the
/// driver's first use of a state. Templates and inactive objects count. The renderer works through
/// the list a few milliseconds a draw, so a loading bar keeps moving meanwhile. Requests are dropped
/// while no renderer has claimed the list (headless runs, tests).
/// </summary>
public sealed class RenderPreload
{
    private readonly Queue<MeshRenderer> _queue = new();
    private readonly List<SceneObject> _requested = new();

    public static RenderPreload Of(GameRuntime runtime) => runtime.GetOrAddService<RenderPreload>();

    /// <summary>Renderers still to be made ready; a preparation waits for none to be left.</summary>
    public int Pending => _queue.Count;

    /// <summary>Set by a host whose renderer drains the list every draw; cleared, it drops what is left.</summary>
    public bool HasRenderer
    {
        get => _hasRenderer;
        set
        {
            _hasRenderer = value;
            if (value) return;
            _queue.Clear();
            _requested.Clear();
        }
    }

    private bool _hasRenderer;

    /// <summary>Asks for every mesh renderer under <paramref name="root"/> (itself included) to be made ready.</summary>
    public void Request(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!HasRenderer || _requested.Contains(root)) return;
        _requested.Add(root);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) _queue.Enqueue(r);
    }

    /// <summary>
    /// Hands requested renderers to <paramref name="prepare"/>, each once, until none is left or
    /// <paramref name="budgetMs"/> milliseconds have gone; the rest wait for the next call.
    /// </summary>
    public void Drain(Action<MeshRenderer> prepare, double budgetMs = double.PositiveInfinity)
    {
        if (_queue.Count == 0) return;
        var start = Stopwatch.GetTimestamp();
        while (_queue.TryDequeue(out var r))
        {
            if (!r.SceneObject.IsDestroyed) prepare(r);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return;
        }
    }

    /// <summary>
    /// The roots requested since the last call: the renderer keeps what they use through the next
    /// scene change, when the scene that will instantiate them has not done so yet.
    /// </summary>
    public IReadOnlyList<SceneObject> TakeRequested()
    {
        if (_requested.Count == 0) return Array.Empty<SceneObject>();
        var roots = _requested.ToArray();
        _requested.Clear();
        return roots;
    }
}
