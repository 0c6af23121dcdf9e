using Engine.App;
using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Randomness;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Engine.Core;

/// <summary>
/// One running game: its objects, scenes, clock, waits, resources, store, log, input, UI, audio,
/// screen fade and services. <see cref="RunFrame"/> states the order of a frame.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    // Per thread, so runtimes on different threads (parallel tests, side-by-side sweeps) never
    // see each other through the static accessors.
    [ThreadStatic] private static GameRuntime? t_current;
    private readonly Dictionary<Type, object> _services = new();
    private int _templateDepth;
    private bool _disposed;

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        DataDirectory = options.DataDirectory;
        if (DataDirectory is not null) Directory.CreateDirectory(DataDirectory);
        Log = new EngineLog(options.LogConsole, DataDirectory is not null && options.LogToFile ? System.IO.Path.Combine(DataDirectory, "logs", "game.log") : null,
            new LogHeader(System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? options.Identifier, options.Version, DataDirectory), options.LogHeaderAwaitsWindow);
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
        Input = new InputState();
        SetService(Input);
        Ui = new UiSystem(this);
        SetService(Ui);
        Audio = new AudioSystem(this);
        SetService(Audio);
        Fade = new ScreenFade();
        SetService(Fade);
    }

    /// <summary>
    /// The ambient runtime of this thread: the one running a frame, or the one last made current on
    /// purpose with <see cref="MakeCurrent"/>. Game code reaches the engine through it; engine and
    /// kit code use the runtime they belong to instead.
    /// </summary>
    public static GameRuntime Current => t_current ?? throw new InvalidOperationException("No game runtime is current on this thread: run a frame or call MakeCurrent.");
    public static bool HasCurrent => t_current is not null;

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
    /// <summary>This frame's keys, buttons, sticks and pointer; the host writes them before the frame.</summary>
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public ScreenFade Fade { get; }
    internal Lifecycle Lifecycle { get; }
    internal Instantiator Instantiator { get; }

    /// <summary>Raised last in the end-of-frame phase, once the input edges are cleared; hosts draw after it.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised last in the input phase, once the input sources have written: before the UI sees the pointer.</summary>
    public event Action? FrameStarted;

    private readonly List<(IFrameInputSource Source, InputStage Stage)> _inputSources = new();
    // The sources in order as the input phase runs them, made again only when they change: a
    // source added or removed during the phase takes effect from the next frame, as with a copy.
    private IFrameInputSource[]? _inputOrder;

    /// <summary>
    /// Adds a source that writes input in each frame's input phase, after the host's reading: at
    /// <paramref name="stage"/>, after the sources added before it at the same stage.
    /// </summary>
    public void AddInputSource(IFrameInputSource source, InputStage stage = InputStage.Devices)
    {
        if (_inputSources.Exists(s => s.Source == source)) return;
        var at = stage == InputStage.Devices ? _inputSources.FindIndex(s => s.Stage == InputStage.Derived) : -1;
        if (at < 0) _inputSources.Add((source, stage));
        else _inputSources.Insert(at, (source, stage));
        _inputOrder = null;
    }

    public void RemoveInputSource(IFrameInputSource source)
    {
        if (_inputSources.RemoveAll(s => s.Source == source) > 0) _inputOrder = null;
    }

    /// <summary>
    /// Counts changes that can move or reorder UI elements: activity, components, enabled flags,
    /// hierarchy, scene roots and UI element fields. Layout caches compare it to know when to rebuild.
    /// </summary>
    internal long LayoutVersion { get; private set; }

    internal void LayoutChanged() => LayoutVersion++;

    /// <summary>Counts changes of values that only move or tint laid-out elements (rectangles, group opacity).</summary>
    internal long LayoutValueVersion { get; private set; }

    internal void LayoutValueChanged() => LayoutValueVersion++;

    /// <summary>
    /// Makes this the runtime that static accessors reach on this thread. Disposing the returned
    /// scope puts back the one that was current before; ignoring it leaves this one current.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentScope(this, previous);
    }

    /// <summary>Restores the previously current runtime of the thread when disposed.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameRuntime? _runtime;
        private readonly GameRuntime? _previous;

        internal CurrentScope(GameRuntime runtime, GameRuntime? previous)
        {
            _runtime = runtime;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_runtime is not null && t_current == _runtime) t_current = _previous;
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> of measured time, with this runtime
    /// current on the calling thread. The host writes the device input into <see cref="Input"/>
    /// before the call and draws after it. The phases, in order:
    /// <list type="number">
    /// <item><b>input</b>: the clock advances; the input sources write, those standing in for devices (an autopilot's taps)
    /// before those deriving values from the devices (<see cref="InputStage"/>), then <see cref="FrameStarted"/>.</item>
    /// <item><b>UI</b>: the pointer goes to the UI (hover, press, drag, release, click) or is cast into the scene;
    /// then the keyboard and pad focus moves and presses.</item>
    /// <item><b>fixed steps</b>: as many as the scaled time calls for, each OnFixedUpdate, then physics and its trigger and collision events.</item>
    /// <item><b>update</b>: OnStart of components enabled since the last frame's update, then OnUpdate.</item>
    /// <item><b>timed calls</b> that are due, in due order.</item>
    /// <item><b>routines</b>: each running routine steps past the wait it is on, if that wait is over.</item>
    /// <item><b>late update</b>: OnLateUpdate, then the objects destroyed during the frame go, then a requested scene load.</item>
    /// <item><b>end of frame</b>: the fade advances (unscaled time), audio takes the listener volume, the input edges
    /// (pressed, released, pointer delta) are cleared, then <see cref="FrameEnded"/>.</item>
    /// <item><b>render</b>: by the host, after the call returns.</item>
    /// </list>
    /// A component enabled during a frame thus starts in the next frame's update phase, and a timed
    /// call and a routine wait that fall due in the same frame run call first.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        using var ambient = MakeCurrent();
        Clock.BeginFrame(realDeltaSeconds);
        RunInputPhase();
        Ui.ProcessFrame();
        RunFixedSteps();
        Lifecycle.RunStarts();
        Lifecycle.Update();
        TimedCalls.RunDue();
        Routines.Step();
        Lifecycle.LateUpdate();
        Lifecycle.FlushDestroys();
        Scenes.ApplyPending();
        RunEndOfFrame();
    }

    private void RunInputPhase()
    {
        _inputOrder ??= _inputSources.ConvertAll(s => s.Source).ToArray();
        foreach (var source in _inputOrder) source.WriteInput(Input);
        FrameStarted?.Invoke();
    }

    private void RunFixedSteps()
    {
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
    }

    private void RunEndOfFrame()
    {
        Fade.Advance(Clock.UnscaledDelta);
        Audio.EndFrame();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    // ---- services a backend or kit attaches (input state, audio, renderer data) --------------

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Drops <paramref name="service"/> if it is still the registered <typeparamref name="T"/>: a scene's
    /// component that registered itself calls this as it goes, so the runtime does not keep its scene alive.
    /// </summary>
    public void RemoveService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    /// <summary>The runtime's <typeparamref name="T"/>, made with its defaults the first time it is asked for.</summary>
    public T GetOrAddService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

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

    internal bool BuildingTemplate => _templateDepth > 0;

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
        if (t_current == this) t_current = null;
    }
}
