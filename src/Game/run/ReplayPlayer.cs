using Engine.Core;
using Engine.Input;
using Game.gameplay;
using Game.hud;
using Kits.Vehicles;

namespace Game.run;

/// <summary>
/// Plays a recorded run back: it is the player's vehicle's input source (the recorded values of
/// each physics step) and presses the run's buttons through the same handlers, in the frame and
/// phase they were pressed in. At the same fixed frame delta (headless) the run repeats step for
/// step; in a window, whose frames vary, an action comes at the latest right after its step.
/// </summary>
public sealed class ReplayPlayer : Component, IFrameInputSource
{
    public Replay? Replay;

    [RuntimeState] private int _nextInput;
    [RuntimeState] private InputSample _now;
    [RuntimeState] private int _nextAction;
    [RuntimeState] private ReplayRecorder? _clock;

    public override void OnCreated() => Runtime.AddInputSource(this);
    public override void OnDestroyed() => Runtime.RemoveInputSource(this);

    private ReplayRecorder Clock => _clock ??= GetComponent<ReplayRecorder>() ?? throw new InvalidOperationException("A replay player needs the run's recorder beside it.");

    // Buttons pressed through the UI went in before the frame's steps.
    void IFrameInputSource.WriteInput(InputState input) => PerformDue(updatePhase: false);

    public override void OnUpdate()
    {
        PerformDue(updatePhase: true);
        CheckOverrun();
    }

    /// <summary>
    /// Seconds a playback may go on past its recorded end before it is refused: the finish's wait
    /// and the result panel's count-up fit in it many times over.
    /// </summary>
    public const float OverrunMarginSeconds = 60f;

    /// <summary>Why this playback was stopped (it ran past its recorded end without its run ending), or null.</summary>
    [RuntimeState] public string? Refusal;
    [RuntimeState] private float _playedSeconds;

    /// <summary>The refusal of the replay playing in <paramref name="runtime"/>'s scene, or null.</summary>
    public static string? RefusalOf(GameRuntime runtime) => runtime.Scenes.FindFirstOfType<ReplayPlayer>()?.Refusal;

    private void CheckOverrun()
    {
        if (Replay is null || Refusal is not null) return;
        // Unscaled: a playback held at a pause or a panel with time stopped must still end.
        _playedSeconds += Runtime.Clock.UnscaledDelta;
        var limit = Replay.RecordedEnd * Engine.Timing.GameClock.FixedDelta + OverrunMarginSeconds;
        if (_playedSeconds <= limit) return;
        Refusal = $"the replay played {_playedSeconds:0} s, past its recorded end ({Replay.RecordedEnd * Engine.Timing.GameClock.FixedDelta:0.0} s) and a margin of {OverrunMarginSeconds:0} s, without its run ending: it does not play back as recorded";
        Runtime.Log.Write(Engine.Logging.LogLevel.Warning, "Replay stopped: " + Refusal + ".");
    }

    private void PerformDue(bool updatePhase)
    {
        if (Replay is null) return;
        int step = Clock.Step, frame = Clock.Frame;
        while (_nextAction < Replay.Actions.Count)
        {
            var a = Replay.Actions[_nextAction];
            var due = step > a.Step || step == a.Step && frame >= a.Frame && (updatePhase || !a.AfterSteps);
            if (!due) return;
            _nextAction++;
            Perform(a.Action);
        }
    }

    private static void Perform(RunAction action)
    {
        var hud = HUDListner.Instance;
        var revive = hud.RevivePanel?.GetComponent<ReviveListner>();
        switch (action)
        {
            case RunAction.ObjectiveOk: RunStartButtons.ObjectiveOk(hud, hud.objectivepanel?.GetComponent<ObjectivePanel>()); break;
            case RunAction.EngineStart: RunStartButtons.EngineStart(hud); break;
            case RunAction.Reset: hud.OnPress_resetButton(); break;
            case RunAction.ReviveByVideo: revive?.rewardRevive(); break;
            case RunAction.ReviveWithCoins: revive?.OnPress_UseCoins(); break;
            case RunAction.DeclineRevive: revive?.OnPress_Close(); break;
        }
    }

    /// <summary>What the vehicle reads in place of its controls.</summary>
    public IVehicleInputSource Input => _input ??= InputSample.Feed(() => Now);
    [RuntimeState] private IVehicleInputSource? _input;

    private InputSample Now
    {
        get
        {
            if (Replay is null) return default;
            var step = Clock.Step;
            while (_nextInput < Replay.Inputs.Count && Replay.Inputs[_nextInput].Step <= step) _now = Replay.Inputs[_nextInput++];
            return _now;
        }
    }
}
