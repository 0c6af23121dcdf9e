namespace Game.run;

/// <summary>The states of one run.</summary>
public enum RunState
{
    /// <summary>The vehicle is placed and the objective shown; nobody drives yet.</summary>
    Spawned,
    Driving,
    /// <summary>The finish line is crossed: the celebration runs before the complete panel.</summary>
    Finishing,
    Completed,
    /// <summary>A delayed failure is pending: the vehicle has stopped and the fail panel is due.</summary>
    Failing,
    /// <summary>The revive offer is on screen; the run either goes on or fails.</summary>
    ReviveOffered,
    Failed,
}

/// <summary>
/// The state of one run and the only place its transitions are decided. Every operation returns
/// whether it applied; one that does not apply changes nothing. The first of completion and
/// failure wins, the finish and the delayed failure exclude each other and come once, and a run
/// is revived at most once (<see cref="Revived"/>), whether from the offer or while a delayed
/// failure is pending.
/// </summary>
public sealed class RunStatus
{
    public RunState State { get; private set; } = RunState.Spawned;

    /// <summary>A revive has been used in this run.</summary>
    public bool Revived { get; private set; }

    /// <summary>Raised after each change of <see cref="State"/> (from, to); a revive that leaves the state as it was raises it too.</summary>
    public event Action<RunState, RunState>? Changed;

    public bool IsOver => State is RunState.Completed or RunState.Failed;

    /// <summary>The run's ending is under way: the finish, a pending failure or the revive offer.</summary>
    public bool IsEnding => State is RunState.Finishing or RunState.Failing or RunState.ReviveOffered;

    /// <summary>The driver takes the wheel. Clears a pending ending's mark, as the start of driving always has; not after the end or during the offer.</summary>
    public bool Drive() => Go(RunState.Driving, State is RunState.Spawned or RunState.Finishing or RunState.Failing);

    /// <summary>The finish line: once, and not while another ending is under way.</summary>
    public bool Finish() => Go(RunState.Finishing, IsOnRoad);

    /// <summary>A failure that arrives after a delay: once, and not while another ending is under way.</summary>
    public bool StartFailing() => Go(RunState.Failing, IsOnRoad);

    /// <summary>The run's one revive is still to be had: the single rule every revive path asks.</summary>
    public bool CanRevive => !Revived && !IsOver;

    /// <summary>Whether a failure now would be offered a revive rather than fail the run.</summary>
    public bool CanOfferRevive => IsOnRoad && CanRevive;

    /// <summary>A failure that may be survived: shows the offer when the run has not been revived yet.</summary>
    public bool OfferRevive() => Go(RunState.ReviveOffered, CanOfferRevive);

    /// <summary>
    /// Uses the run's one revive: from the offer the run drives on; during a pending failure the
    /// mark is set but the failure still arrives.
    /// </summary>
    public bool Revive()
    {
        if (!CanRevive) return false;
        Revived = true;
        var from = State;
        State = from == RunState.ReviveOffered ? RunState.Driving : from;
        Changed?.Invoke(from, State);
        return true;
    }

    public bool Complete() => Go(RunState.Completed, !IsOver);

    public bool Fail() => Go(RunState.Failed, !IsOver);

    private bool IsOnRoad => State is RunState.Spawned or RunState.Driving;

    private bool Go(RunState to, bool allowed)
    {
        if (!allowed) return false;
        var from = State;
        State = to;
        if (from != to) Changed?.Invoke(from, to);
        return true;
    }
}

/// <summary>Why a run failed, as the revive offer tells the player.</summary>
public enum FailCause
{
    None,
    /// <summary>The tank ran empty.</summary>
    OutOfFuel,
    /// <summary>The vehicle drove into a fail zone beside the road (deep water).</summary>
    Hazard,
}
