using Game.run;

namespace Game.Tests.run;

/// <summary>The run's rules on their own: plain values in, plain values out, no scene.</summary>
public class RunRulesTests
{
    [Theory]
    // level, frontier, levels → new frontier (−1: unchanged), row (null: both rows as built)
    [InlineData(3, 3, 10, 4, true)]    // the frontier level finished: the next one opens
    [InlineData(9, 9, 10, -1, false)]  // the mode's last level: nothing opens, no Next
    [InlineData(1, 5, 10, -1, null)]   // a replay below the frontier changes nothing
    [InlineData(8, 8, 10, 9, true)]    // opening the last level still offers Next
    [InlineData(0, 0, 1, -1, false)]   // a mode of one level
    public void Completing_a_level_moves_the_frontier_only_from_the_frontier(int level, int frontier, int levels, int newFrontier, bool? withNext)
    {
        var outcome = RunRules.Complete(level, frontier, levels);
        Assert.Equal(newFrontier < 0 ? null : newFrontier, outcome.NewFrontier);
        Assert.Equal(withNext, outcome.WithNext);
    }

    [Theory]
    [InlineData(3, 4, 10, 4)]
    [InlineData(9, 9, 10, 9)] // after the last level Next replays it
    [InlineData(2, 9, 10, 3)]
    public void Next_loads_the_following_level_and_stays_inside_the_mode(int level, int frontier, int levels, int next) =>
        Assert.Equal(next, RunRules.NextLevel(level, frontier, levels));

    [Fact]
    public void The_reward_draws_a_stunt_and_a_level_bonus_from_their_ranges_and_pays_both()
    {
        var asked = new List<(int, int)>();
        var draw = RunRules.DrawReward((min, end) => { asked.Add((min, end)); return end - 1; });
        Assert.Equal(new[] { (300, 500), (100, 300) }, asked);
        Assert.Equal((499, 299, 798), (draw.Stunt, draw.Level, draw.Total));
        Assert.Equal(598, new RewardDraw(347, 251).Total);
        Assert.Equal((340, 240, 580), (RunRules.CountedTo(347, 20), RunRules.CountedTo(251, 20), RunRules.CountedTo(340 + 240, 20)));
        Assert.Equal(100, RunRules.Consolation);
    }

    private static int TenLevels(int mode) => mode == 6 ? 3 : 10;

    [Theory]
    // mode, level, frontier, next mode (−1: none) → frontier, mode, level
    [InlineData(0, 4, 4, 1, 5, 0, 5)]   // the failed frontier counts as passed
    [InlineData(0, 2, 6, 1, 6, 0, 3)]   // below the frontier: on to the next level, frontier kept
    [InlineData(0, 8, 8, 1, 9, 1, 8)]   // the last level opens, so the mode advances at the same index
    [InlineData(5, 9, 9, -1, 9, 5, 9)]  // the last mode's last level: the same level again
    [InlineData(5, 8, 9, 6, 9, 6, 2)]   // a next mode with fewer levels keeps the level one of its own
    public void Skipping_a_failed_level(int mode, int level, int frontier, int nextMode, int newFrontier, int newMode, int newLevel)
    {
        var skip = RunRules.SkipLevel(mode, level, frontier, TenLevels, nextMode < 0 ? null : nextMode);
        Assert.Equal(new Skip(newFrontier, newMode, newLevel), skip);
    }

    [Theory]
    [InlineData(0f, 500f, 500f)]
    [InlineData(120f, 500f, 120f)]
    public void A_refuel_fills_the_tank_and_a_revive_refills_only_an_empty_one(float left, float refuelled, float afterRevive)
    {
        Assert.Equal(refuelled, RunRules.Refuel(left));
        Assert.Equal(afterRevive, RunRules.TankAfterRevive(left));
    }
}

/// <summary>The run's state and its transitions, driven as the controller drives them.</summary>
public class RunStatusTests
{
    private static RunStatus After(params Func<RunStatus, bool>[] steps)
    {
        var status = new RunStatus();
        foreach (var step in steps) step(status);
        return status;
    }

    public static IEnumerable<object[]> Transitions()
    {
        // what happened, then the operation tried → whether it applied, the state after
        object[] Row(string name, Func<RunStatus, bool>[] before, Func<RunStatus, bool> op, bool applies, RunState after) =>
            [name, before, op, applies, after];
        Func<RunStatus, bool> drive = s => s.Drive(), finish = s => s.Finish(), failing = s => s.StartFailing(),
            offer = s => s.OfferRevive(), revive = s => s.Revive(), complete = s => s.Complete(), fail = s => s.Fail();
        yield return Row("finish once", [drive, finish], finish, false, RunState.Finishing);
        yield return Row("delayed failure after the finish", [drive, finish], failing, false, RunState.Finishing);
        yield return Row("a fail during the finish wins", [drive, finish], fail, true, RunState.Failed);
        yield return Row("completion after failure", [drive, fail], complete, false, RunState.Failed);
        yield return Row("failure after completion", [drive, complete], fail, false, RunState.Completed);
        yield return Row("no finish during the offer", [drive, offer], finish, false, RunState.ReviveOffered);
        yield return Row("revive from the offer drives on", [drive, offer], revive, true, RunState.Driving);
        yield return Row("revive during a delayed failure keeps it pending", [drive, failing], revive, true, RunState.Failing);
        yield return Row("second revive", [drive, offer, revive], revive, false, RunState.Driving);
        yield return Row("no offer after a revive", [drive, offer, revive], offer, false, RunState.Driving);
        yield return Row("no offer after a revive during a delayed failure", [drive, failing, revive, drive], offer, false, RunState.Driving);
        yield return Row("no revive after the end", [drive, fail], revive, false, RunState.Failed);
        yield return Row("no driving during the offer", [drive, offer], drive, false, RunState.ReviveOffered);
        yield return Row("a failure offered before driving", [], offer, true, RunState.ReviveOffered);
    }

    [Theory, MemberData(nameof(Transitions))]
    public void Each_transition_applies_only_where_the_rules_allow_it(string name, Func<RunStatus, bool>[] before, Func<RunStatus, bool> op, bool applies, RunState after)
    {
        var status = After(before);
        Assert.True(applies == op(status), name);
        Assert.Equal(after, status.State);
    }

    [Fact]
    public void Changes_are_announced_and_the_ending_and_revive_marks_follow_the_state()
    {
        var status = new RunStatus();
        var seen = new List<string>();
        status.Changed += (from, to) => seen.Add($"{from}>{to}");
        status.Drive();
        status.OfferRevive();
        Assert.True(status.IsEnding);
        status.Revive();
        Assert.True(status.Revived && !status.IsEnding && !status.CanRevive);
        status.Finish();
        status.Complete();
        Assert.True(status.IsOver);
        Assert.Equal(new[] { "Spawned>Driving", "Driving>ReviveOffered", "ReviveOffered>Driving", "Driving>Finishing", "Finishing>Completed" }, seen);
    }
}

/// <summary>The one driving value the vehicle reads, from its sources together.</summary>
public class DrivingInputTests
{
    [Fact]
    public void The_screen_and_the_keys_drive_together_a_driver_alone_and_a_clear_lets_go_of_all()
    {
        var input = new DrivingInput
        {
            Screen = new DrivingValues(1f, 0f, -1f, 0f, 0f),
            Keys = new DrivingValues(0f, 1f, 0.5f, 2f, 0f),
        };
        Assert.Equal(new DrivingValues(1f, 1f, 0.5f, 2f, 0f), input.Value); // each pedal as far as either pushes it, the key's steering
        input.Keys = new DrivingValues(0f, 0f, 0f, 0f, 0f);
        Assert.Equal(-1f, input.Value.Steering); // no key steering: the screen's

        input.Driver = new DrivingValues(0.3f, 0f, 0.2f, 0f, 0f);
        Assert.Equal(input.Driver, input.Value);
        input.Clear();
        Assert.Equal(default, input.Value);
        Assert.Null(input.Driver);
    }
}
