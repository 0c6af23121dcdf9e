using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Game.core;
using Game.model;
using Game.platform;
using Kits.Vehicles;

namespace Game.run;

/// <summary>
/// Records the run of its play scene: it stands between the player's vehicle and the runtime's
/// driving input (which the keyboard, touch buttons, autopilot or a replay write) and keeps what
/// the vehicle read at each physics step, plus the run's discrete actions. When the
/// run ends it keeps the replay as the level's last run, and as its best when it finished faster
/// than the best kept. A run that is itself a replay is recorded but not kept.
/// </summary>
public sealed class ReplayRecorder : Component
{
    [RuntimeState] private double _startFixedTime;
    [RuntimeState] private long _startFrame;
    [RuntimeState] private int _steppedFrame = -1;
    [RuntimeState] private IReadOnlyList<Engine.Storage.StoredEntry> _profile = [];
    [RuntimeState] private readonly List<InputSample> _inputs = new();
    [RuntimeState] private readonly List<ActionEvent> _actions = new();
    [RuntimeState] private readonly List<TrackPoint> _track = new();
    [RuntimeState] private readonly List<int> _checkpointSteps = new();
    [RuntimeState] private int _startStep = -1;
    [RuntimeState] private int _finishStep = -1;
    [RuntimeState] private bool _kept;
    [RuntimeState] private VehicleController? _tapped;

    /// <summary>Physics steps since the play scene started; inside a step, that step's number (from 1).</summary>
    public int Step => (int)Math.Round((Runtime.Clock.FixedTime - _startFixedTime) / GameClock.FixedDelta);
    /// <summary>Frames since the play scene started.</summary>
    public int Frame => (int)(Runtime.Clock.FrameCount - _startFrame);
    public int StartStep => _startStep;
    public int FinishStep => _finishStep;

    /// <summary>The recorder of the current runtime's run, if a run is on.</summary>
    public static ReplayRecorder? Current => GameRuntime.HasCurrent ? SceneObject.FindFirstOfType<ReplayRecorder>() : null;

    /// <summary>Notes a discrete action of the run's player (a press of one of the run's buttons or keys).</summary>
    public static void Note(RunAction action) => Current?.Record(action);

    /// <summary>The run's time against the best, once it has finished.</summary>
    public RunTime? Finished { get; private set; }

    /// <summary>The level is done (finish line crossed, or the last coin taken): called in the physics step it happens in.</summary>
    public static void NoteFinished()
    {
        if (Current is not { _finishStep: < 0 } recorder) return;
        recorder._finishStep = recorder.Step;
        if (recorder._startStep < 0) return;
        var store = recorder.Runtime.Store;
        var steps = recorder._finishStep - recorder._startStep;
        var selection = Profile.Of(recorder.Runtime).Selection;
        var (mode, level, vehicle) = (selection.Mode, selection.Level, selection.Vehicle);
        // A watched replay only reads: once the player is back at the results the store is theirs.
        recorder.Finished = ReplayWatch.InWatchScene(recorder.Runtime)
            ? new RunTime(steps, BestTimes.Best(store, mode, level, vehicle))
            : BestTimes.Submit(store, mode, level, vehicle, steps);
        if (ReplayWatch.InWatchScene(recorder.Runtime)) recorder.Runtime.Log.Write(LogLevel.Info, $"Watched replay finished in {steps} steps ({BestTimes.Format(steps)})");
        else recorder.Runtime.Log.Write(LogLevel.Info, $"Run finished in {steps} steps ({BestTimes.Format(steps)}){(recorder.Finished.Value.IsNewBest ? ", a new best" : "")}");
    }

    public override void OnCreated()
    {
        _startFixedTime = Runtime.Clock.FixedTime;
        _startFrame = Runtime.Clock.FrameCount;
        _profile = Runtime.Store.ReadAll();
    }

    /// <summary>How often the vehicle's place is kept for a ghost: 10 times a second.</summary>
    public const int TrackEverySteps = 6;

    public override void OnFixedUpdate()
    {
        _steppedFrame = Frame;
        var step = Step;
        if (_startStep >= 0 && _finishStep < 0 && (step - _startStep) % TrackEverySteps == 0 && _tapped is { IsAlive: true } vehicle)
            _track.Add(new TrackPoint(step, vehicle.Transform.Position, vehicle.Transform.Rotation));
    }

    /// <summary>A checkpoint is passed: called in the physics step it happens in. Returns the steps since the engine start, or null before it.</summary>
    public static int? NoteCheckpoint()
    {
        if (Current is not { _startStep: >= 0, _finishStep: < 0 } recorder) return null;
        var steps = recorder.Step - recorder._startStep;
        recorder._checkpointSteps.Add(steps);
        return steps;
    }

    /// <summary>Steps since the engine start, or null before it.</summary>
    public int? RunSteps => _startStep >= 0 ? Step - _startStep : null;

    /// <summary>Steps from the engine start to each checkpoint passed so far.</summary>
    public IReadOnlyList<int> CheckpointSteps => _checkpointSteps;

    public override void OnUpdate()
    {
        TapPlayerVehicle();
        var run = GameplayController.Instance;
        if (!_kept && (run.levelComplete || run.levelFail)) Keep();
    }

    public override void OnDestroyed()
    {
        // Left before its end (Home, Restart): still the last run, if it was driven at all.
        if (!_kept && _startStep >= 0) Keep();
    }

    /// <summary>The recording so far.</summary>
    public Replay ToReplay() => new()
    {
        GameVersion = Runtime.App.Version,
        Mode = Profile.Of(Runtime).Selection.Mode,
        Level = Profile.Of(Runtime).Selection.Level,
        Vehicle = Profile.Of(Runtime).Selection.Vehicle,
        Seed = Runtime.Options.Seed,
        Profile = _profile,
        Inputs = _inputs.ToArray(),
        Actions = _actions.ToArray(),
        Track = _track.ToArray(),
        CheckpointSteps = _checkpointSteps.ToArray(),
        StartStep = _startStep,
        FinishStep = _finishStep,
    };

    private void Record(RunAction action)
    {
        if (action == RunAction.EngineStart)
        {
            TapPlayerVehicle();
            if (_startStep < 0) _startStep = Step;
        }
        _actions.Add(new ActionEvent(Frame, Step, AfterSteps: _steppedFrame == Frame, action));
    }

    /// <summary>Puts the recording tape between the player's vehicle and its source, once per spawned vehicle.</summary>
    private void TapPlayerVehicle()
    {
        var vehicle = GameplayController.Instance.selectedVehicleController;
        if (vehicle is null || vehicle.SceneObject.IsTemplate || ReferenceEquals(vehicle, _tapped)) return;
        var inner = vehicle.InputSource ?? VehicleKit.For(Runtime).InputSource ?? DrivingInput.Of(Runtime);
        vehicle.InputSource = Tape(inner);
        _tapped = vehicle;
    }

    private InputSample Sample(IVehicleInputSource inner)
    {
        var sample = new InputSample(Step, inner.Throttle, inner.Brake, inner.Steering, inner.Boost, inner.Handbrake);
        if (_inputs.Count == 0 || !_inputs[^1].SameInputs(sample)) _inputs.Add(sample);
        return sample;
    }

    private void Keep()
    {
        _kept = true;
        if (GetComponent<ReplayPlayer>() is not null || Runtime.DataDirectory is null) return;
        var replay = ToReplay();
        try
        {
            ReplayFile.Save(ReplayLibrary.LastPath(Runtime, replay.Mode, replay.Level), replay);
            if (replay.Finished && IsBetter(replay, ReplayLibrary.TryLoadBest(Runtime, replay.Mode, replay.Level)))
                ReplayFile.Save(ReplayLibrary.BestPath(Runtime, replay.Mode, replay.Level), replay);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The run's replay could not be kept: {ex.Message}");
        }
    }

    private static bool IsBetter(Replay run, Replay? best) => best is not { Finished: true } || run.RunSteps < best.RunSteps;

    /// <summary>What the vehicle reads: its source's five values, sampled once per physics step and recorded.</summary>
    private IVehicleInputSource Tape(IVehicleInputSource inner)
    {
        var sampledStep = -1;
        InputSample now = default;
        return InputSample.Feed(() =>
        {
            if (Step != sampledStep)
            {
                now = Sample(inner);
                sampledStep = Step;
            }
            return now;
        });
    }
}

/// <summary>Where a level's replays are kept: "replays/" in the data folder, the last and the best run of each mode and level.</summary>
public static class ReplayLibrary
{
    public static string Folder(GameRuntime runtime) =>
        Path.Combine(runtime.DataDirectory ?? throw new InvalidOperationException("This runtime has no data folder."), "replays");

    public static string LastPath(GameRuntime runtime, int mode, int level) => Path.Combine(Folder(runtime), $"last-{mode}-{level}{ReplayFile.Extension}");
    public static string BestPath(GameRuntime runtime, int mode, int level) => Path.Combine(Folder(runtime), $"best-{mode}-{level}{ReplayFile.Extension}");

    /// <summary>The best run kept for the level, or null when there is none or it cannot be read (the log says why).</summary>
    public static Replay? TryLoadBest(GameRuntime runtime, int mode, int level)
    {
        var path = BestPath(runtime, mode, level);
        if (runtime.DataDirectory is null || !File.Exists(path)) return null;
        try
        {
            var replay = ReplayFile.Load(path);
            return ReplayFile.WhyNotPlayable(replay, runtime.App.Version) is null ? replay : null;
        }
        catch (Exception ex) when (ex is ReplayFormatException or IOException)
        {
            runtime.Log.Write(LogLevel.Warning, $"The best run of mode {mode} level {level} is not used: {ex.Message}");
            return null;
        }
    }
}
