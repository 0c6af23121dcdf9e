/*
 * Tests finish times, held as counts of steps at 60 to the second: how a best is stored and
 * replaced, how medals follow from an autopilot's time, and how times are written out. The storage
 * rules need only an in-memory store. The medal check over all listed levels and the complete
 * panel test start the real game, and the panel test compares what is shown with the steps the
 * recorder counted.
 */
using Engine.Resources;
using Engine.Storage;
using Game.core;
using Game.hud;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.run;

public class BestTimeTests
{
    [Theory]
    [InlineData(0, 500, 500, true)]     // the first finish is the best
    [InlineData(500, 499, 499, true)]   // one step faster replaces it
    [InlineData(500, 500, 500, false)]  // a tie does not
    [InlineData(500, 900, 500, false)]  // nor a slower run
    public void The_best_time_is_replaced_only_by_a_faster_run(int previous, int run, int best, bool isNew)
    {
        var store = new MemoryKeyValueStore();
        // A previous value of 0 means nothing is submitted first, so that row meets an empty
        // store.
        if (previous > 0) BestTimes.Submit(store, 0, 3, 1, previous);
        var result = BestTimes.Submit(store, 0, 3, 1, run);
        Assert.Equal((best, isNew), (result.BestSteps, result.IsNewBest));
        Assert.Equal(best, BestTimes.Best(store, 0, 3, 1));
    }

    [Fact]
    public void Best_times_are_kept_apart_per_mode_level_and_vehicle()
    {
        var store = new MemoryKeyValueStore();
        BestTimes.Submit(store, 0, 3, 1, 800);
        // Each of these differs from the first in just one of vehicle, mode and level, and is
        // faster. A key that left that part out would turn the 800 into 100.
        BestTimes.Submit(store, 0, 3, 2, 100);
        BestTimes.Submit(store, 1, 3, 1, 100);
        BestTimes.Submit(store, 0, 4, 1, 100);
        Assert.Equal(800, BestTimes.Best(store, 0, 3, 1));
        // A level without a finish gives null, not 0, which would read as an unbeatable time.
        Assert.Null(BestTimes.Best(store, 0, 5, 1));
    }

    [Theory]
    [InlineData(3240, Medal.Gold)]
    [InlineData(3241, Medal.Silver)]
    [InlineData(3960, Medal.Silver)]
    [InlineData(3961, Medal.Bronze)]
    [InlineData(5040, Medal.Bronze)]
    [InlineData(5041, Medal.None)]
    public void Medals_are_earned_at_or_under_their_times_from_the_autopilots_minute(int steps, Medal medal)
    {
        // An autopilot minute: gold 54 s, silver 66 s, bronze 84 s.
        var times = MedalTimes.FromAutopilotSteps(3600);
        // 3600 steps are 60 s, and the limits are 0.9, 1.1 and 1.4 times that: 54 × 60 = 3240, 66
        // × 60 = 3960 and 84 × 60 = 5040. The rows above sit on each limit and one step past it.
        Assert.Equal((3240, 3960, 5040), (times.GoldSteps, times.SilverSteps, times.BronzeSteps));
        Assert.Equal(medal, times.Of(steps));
    }

    [Fact]
    public void Medal_times_are_whole_seconds_in_order_for_every_level()
    {
        using var s = TestSession.Create(GameSetup.Install, contentDirectory: ResourceStore.LocateContentRoot());
        foreach (var mode in new[] { 0, 1, 3, 4, 5 })
            for (var level = 0; level < 10; level++)
            {
                var times = MedalTimes.For(s.Runtime, mode, level) ?? throw new Xunit.Sdk.XunitException($"No medal times for {mode}:{level}.");
                Assert.True(times.GoldSteps < times.SilverSteps && times.SilverSteps < times.BronzeSteps, $"{mode}:{level} {times}");
                // With 60 steps to a second, no remainder means a whole second.
                Assert.Equal(0, times.GoldSteps % 60);
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_complete_panel_shows_the_runs_time_its_medal_and_whether_it_beat_the_best(bool unbeatableBestKept)
    {
        using var s = TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (0, 0, 0), Autopilot = true }), contentDirectory: ResourceStore.LocateContentRoot());
        // One step is a time no run can beat, so the panel must go on showing it and leave out the
        // new best mark. It has to be stored before the run ends.
        if (unbeatableBestKept) s.Store.SetInt(BestTimes.Key(0, 0, 0), 1);
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), 300f), s.Tail());
        var run = ReplayRecorder.Current!.Finished ?? throw new Xunit.Sdk.XunitException("The run has no time.");
        var readout = HUDListner.Instance.CompletePanel!.GetComponent<RunTimeReadout>()!;
        Assert.Equal(BestTimes.Format(run.Steps), readout.TimeTxt!.Text);
        Assert.Equal(BestTimes.Format(unbeatableBestKept ? 1 : run.Steps), readout.BestTxt!.Text);
        Assert.Equal(!unbeatableBestKept, readout.MedalTxt!.Text.Contains(RunTimeReadout.NewBestMark));
        // The medal is judged on this run's steps, even when an older best stands.
        var medal = MedalTimes.For(s.Runtime, 0, 0)!.Value.Of(run.Steps);
        // Only the start is compared, because the new best mark may share the same text.
        Assert.StartsWith(medal == Medal.None ? "NO MEDAL" : medal.ToString().ToUpperInvariant(), readout.MedalTxt.Text);
        Assert.Equal(unbeatableBestKept ? 1 : run.Steps, s.Store.GetInt(BestTimes.Key(0, 0, 0)));
        s.AssertLoggedContaining($"Run finished in {run.Steps} steps");
    }

    /// <summary>
    /// One step is 0.0167 s and rounds up to .02; 3903 steps are 65.05 s. Minutes have no leading
    /// zero, while seconds and hundredths fill two digits.
    /// </summary>
    [Theory]
    [InlineData(1, "0:00.02")]
    [InlineData(3903, "1:05.05")]
    [InlineData(60 * 600, "10:00.00")]
    public void Times_read_as_minutes_seconds_and_hundredths(int steps, string shown) => Assert.Equal(shown, BestTimes.Format(steps));
}
