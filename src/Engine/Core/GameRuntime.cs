using Engine.App;
using Engine.Logging;
using Engine.Physics;
using Engine.Randomness;
using Engine.Resources;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// One running game: its objects, scenes, clock, waits, resources, store, log and services.
/// Frames run in this order: (input, by the host) → fixed steps (OnFixedUpdate, physics, trigger
/// events) → OnStart of new components → OnUpdate → due timed calls → step routines →
/// OnLateUpdate → destroys → a requested scene load → (draw, by the host).
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static GameRuntime? s_current;
    private readonly Dictionary<Type, object> _services = new();
    private int _templateDepth;
    private bool _disposed;

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        DataDirectory = options.DataDirectory;
        if (DataDirectory is not null) Directory.CreateDirectory(DataDirectory);
        Log = new EngineLog(options.LogConsole, DataDirectory is not null && options.LogToFile ? System.IO.Path.Combine(DataDirectory, "logs", "game.log") : null);
        Clock = new GameClock();
        Lifecycle = new Lifecycle(this);
        TimedCalls = new TimedCalls(this);
        Routines = new Routines(this);
        Instantiator = new Instantiator(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this, options.ContentDirectory ?? ResourceStore.LocateContentRoot());
        Random = new RandomSource(options.Seed);
        Store = options.Store ?? new MemoryKeyValueStore();
        App = new AppServices(this, options);
        s_current = this;
    }

    /// <summary>The runtime whose frame is running, or the last one made. Game code reaches the engine through it.</summary>
    public static GameRuntime Current => s_current ?? throw new InvalidOperationException("No game runtime has been created.");
    public static bool HasCurrent => s_current is not null;

    public RuntimeOptions Options { get; }
    public string? DataDirectory { get; }
    public EngineLog Log { get; }
    public GameClock Clock { get; }
    public TimedCalls TimedCalls { get; }
    public Routines Routines { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public RandomSource Random { get; }
    public IKeyValueStore Store { get; set; }
    public AppServices App { get; }
    public IPhysicsSimulation? Physics { get; set; }
    internal Lifecycle Lifecycle { get; }
    internal Instantiator Instantiator { get; }

    /// <summary>Raised at the end of each frame, after the scene load; hosts draw after it.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised at the start of each frame, once the clock has advanced: the input phase (UI pointer dispatch).</summary>
    public event Action? FrameStarted;

    /// <summary>
    /// Counts changes that can move or reorder UI elements: activity, components, enabled flags,
    /// hierarchy, scene roots and UI element fields. Layout caches compare it to know when to rebuild.
    /// </summary>
    internal long LayoutVersion { get; private set; }

    internal void LayoutChanged() => LayoutVersion++;

    /// <summary>Counts changes of values that only move or tint laid-out elements (rectangles, group opacity).</summary>
    internal long LayoutValueVersion { get; private set; }

    internal void LayoutValueChanged() => LayoutValueVersion++;

    /// <summary>Makes this the runtime that static accessors reach.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of measured time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        s_current = this;
        Clock.BeginFrame(realDeltaSeconds);
        FrameStarted?.Invoke();
        while (Clock.TryBeginFixedStep())
        {
            try
            {
                Lifecycle.FixedUpdate();
                Physics?.Step(GameClock.FixedDelta);
            }
            finally
            {
                Clock.EndFixedStep();
            }
        }
        Lifecycle.RunStarts();
        Lifecycle.Update();
        TimedCalls.RunDue();
        Routines.Step();
        Lifecycle.LateUpdate();
        Lifecycle.FlushDestroys();
        Scenes.ApplyPending();
        FrameEnded?.Invoke();
    }

    // ---- services a backend or kit attaches (input state, audio, renderer data) --------------

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- notifications raised by the host ------------------------------------------------------

    public void RaiseApplicationFocus(bool focused)
    {
        App.SetFocused(focused);
        Lifecycle.Broadcast("OnApplicationFocus", c => c.OnApplicationFocus(focused));
    }

    public void RaiseApplicationPause(bool paused)
    {
        App.SetPaused(paused);
        Lifecycle.Broadcast("OnApplicationPause", c => c.OnApplicationPause(paused));
    }

    public void RaiseApplicationQuit() => Lifecycle.Broadcast("OnApplicationQuit", static c => c.OnApplicationQuit());

    /// <summary>Every created, not yet destroyed component, in creation order.</summary>
    public IReadOnlyList<Component> LiveComponents => Lifecycle.All;

    // ---- object creation -------------------------------------------------------------------------

    internal SceneObject CreateObject(string name, Transform? parent)
    {
        var scene = parent is not null ? parent.SceneObject.Scene : _templateDepth > 0 ? null : Scenes.ActiveScene;
        var obj = new SceneObject(name, this, scene);
        if (parent is not null) obj.Transform.AttachInitial(parent);
        else scene?.AddRoot(obj);
        return obj;
    }

    /// <summary>Runs a factory with new root objects created as templates (no scene, no hooks).</summary>
    public SceneObject? BuildTemplate(Func<SceneObject?> factory)
    {
        _templateDepth++;
        try
        {
            return factory();
        }
        finally
        {
            _templateDepth--;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Store.Dispose();
        Log.Dispose();
        if (s_current == this) s_current = null;
    }
}
