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

    public override void OnUpdate() => PerformDue(updatePhase: true);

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
