using Engine.Core;
using Engine.Input;
using Game.gameplay;
using Game.hud;
using Kits.Vehicles;

namespace Game.run;

/// <summary>
/// Plays a recorded run back: in each input phase it is the driver of the runtime's
/// <see cref="DrivingInput"/>, with the recorded values of the physics step about to run, and it
/// presses the run's buttons through the same handlers, in the frame and phase they were pressed
/// in. Every source writes before a frame's steps, so a recording changes only from one frame to
/// the next: at the same fixed frame delta (headless) the run repeats step for step; in a window,
/// whose frames vary, a value or an action comes at the latest right after its step.
/// </summary>
public sealed class ReplayPlayer : Component, IFrameInputSource
{
    public Replay? Replay;

    [RuntimeState] private int _nextInput;
    [RuntimeState] private InputSample _now;
    [RuntimeState] private int _nextAction;
    [RuntimeState] private ReplayRecorder? _clock;

    public override void OnEnabled() => Runtime.AddInputSource(this);

    public override void OnDisabled()
    {
        Runtime.RemoveInputSource(this);
        DrivingInput.Of(Runtime).Driver = null;
    }

    private ReplayRecorder Clock => _clock ??= GetComponent<ReplayRecorder>() ?? throw new InvalidOperationException("A replay player needs the run's recorder beside it.");

    // Buttons pressed through the UI went in before the frame's steps.
    void IFrameInputSource.WriteInput(InputState input)
    {
        PerformDue(updatePhase: false);
        if (Replay is not null) DrivingInput.Of(Runtime).Driver = SampleAt(Clock.Step + 1);
    }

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

    /// <summary>The recorded values in effect at <paramref name="step"/>; steps only move forward.</summary>
    private DrivingValues SampleAt(int step)
    {
        var inputs = Replay!.Inputs;
        while (_nextInput < inputs.Count && inputs[_nextInput].Step <= step) _now = inputs[_nextInput++];
        return new DrivingValues(_now.Throttle, _now.Brake, _now.Steering, _now.Boost, _now.Handbrake);
    }
}
