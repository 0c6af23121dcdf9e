using Engine.Resources;
using Game.Desktop;
using Game.platform;
using Game.run;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.endtoend;

/// <summary>
/// The autopilot plays every level of every mode the level run loads, through the whole game flow
/// (first scene, loading screen, objective, engine button), and each run ends completed.
/// </summary>
public sealed class AllLevelsTests(ITestOutputHelper output)
{
    /// <summary>A vehicle each mode suits: the starter for the career, quicker or tougher ones later.</summary>
    private static readonly Dictionary<int, int> VehicleForMode = new() { [0] = 0, [1] = 4, [3] = 6, [4] = 8, [5] = 10 };

    public static IEnumerable<object[]> Levels =>
        VehicleForMode.Keys.SelectMany(m => Enumerable.Range(0, 10).Select(l => new object[] { m, l }));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level(int mode, int level) => Completes(mode, level, snow: false);

    /// <summary>The snow landscape halves the tyres' grip; every level must still be finished in it.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level_in_snow(int mode, int level) => Completes(mode, level, snow: true);

    private void Completes(int mode, int level, bool snow)
    {
        using var s = TestSession.Create(rt =>
            {
                GameSetup.Install(rt, new GameLaunch { Start = (mode, level, VehicleForMode[mode]), Autopilot = true });
                if (snow) rt.Store.SetInt(Game.core.Constants.LastSelectedWeather, 1);
            },
            contentDirectory: ResourceStore.LocateContentRoot());
        var ended = s.RunUntil(() => RunReport.HasEnded(s.Runtime), 420f);
        output.WriteLine(RunReport.ResultLine(s.Runtime));
        Assert.True(ended, $"mode {mode} level {level} did not end within 420 s of play{(snow ? " in snow" : "")}.\n{s.Tail()}");
        Assert.Equal(RunState.Completed, RunReport.State(s.Runtime));
        if (snow) s.AssertLogged("Run weather: Snow");
    }
}
