/*
 * Play, shared by the sealed classes below, starts a session straight in one mode, level and
 * vehicle, runs it until the report says the run has ended or 420 s have passed, and then demands
 * the Completed state. The derived classes only choose rows: five levels each with the weather
 * left alone, or all ten of a mode in snow. xUnit runs the tests of one class in turn and
 * different classes in parallel, so the split into classes decides how far the work spreads.
 */
using Engine.Resources;
using Game.platform;
using Game.run;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.endtoend;

/// <summary>
/// The autopilot plays every level of every mode the level run loads, through the whole game flow
/// (first scene, loading screen, objective, engine button), and each run ends completed. One class
/// per half of a mode, so the halves run side by side.
/// </summary>
public abstract class AllLevelsTests(ITestOutputHelper output)
{
    /// <summary>A vehicle each mode suits: the starter for the career, quicker or tougher ones later.</summary>
    private static readonly Dictionary<int, int> VehicleForMode = new() { [0] = 0, [1] = 4, [3] = 6, [4] = 8, [5] = 10 };

    /// <summary>Levels 0 … 9 of a mode, as theory rows.</summary>
    public static IEnumerable<object[]> LevelsOf(int mode) => Enumerable.Range(0, 10).Select(l => new object[] { mode, l });

    /// <param name="snow">The snow landscape: half the tyres' grip, and every level must still be finished.</param>
    protected void Play(int mode, int level, bool snow = false)
    {
        using var s = TestSession.Create(rt =>
            {
                // The vehicle lookup throws KeyNotFoundException for a mode without an entry, so a
                // new mode needs a vehicle in the table before it gets rows.
                GameSetup.Install(rt, new GameLaunch { Start = (mode, level, VehicleForMode[mode]), Autopilot = true });
                // Written during setup, so the choice is already stored when the run reads it.
                if (snow) rt.Store.SetInt(Game.core.Constants.LastSelectedWeather, 1);
            },
            contentDirectory: ResourceStore.LocateContentRoot());
        // The limit is time in the game, not on the wall. Running out returns false instead of
        // throwing, which leaves room to report first.
        var ended = s.RunUntil(() => RunReport.HasEnded(s.Runtime), 420f);
        // Printed ahead of the assertions, so a run that failed or got stuck leaves its result
        // line as well.
        output.WriteLine(RunReport.ResultLine(s.Runtime));
        Assert.True(ended, $"mode {mode} level {level} did not end within 420 s of play{(snow ? " in snow" : "")}.\n{s.Tail()}");
        // Having ended is not enough: a run can end in another state, and only Completed passes.
        Assert.Equal(RunState.Completed, RunReport.State(s.Runtime));
        // Without this check, a weather setting that was ignored would let the level pass on
        // ordinary grip.
        if (snow) s.AssertLogged("Run weather: Snow");
    }
}

public sealed class AllLevelsOfMode0FirstHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    /// <summary>
    /// Levels 0 to 4 here and 5 to 9 in the other half must together cover the ten; a row moved
    /// between the classes must leave the first, or it runs twice.
    /// </summary>
    [Theory, InlineData(0, 0), InlineData(0, 1), InlineData(0, 2), InlineData(0, 3), InlineData(0, 4)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

public sealed class AllLevelsOfMode0LastHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(0, 5), InlineData(0, 6), InlineData(0, 7), InlineData(0, 8), InlineData(0, 9)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

/// <summary>
/// The mode in each row also picks the vehicle: mode 1 drives number 4 on all its levels.
/// </summary>
public sealed class AllLevelsOfMode1FirstHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(1, 0), InlineData(1, 1), InlineData(1, 2), InlineData(1, 3), InlineData(1, 4)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

public sealed class AllLevelsOfMode1LastHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(1, 5), InlineData(1, 6), InlineData(1, 7), InlineData(1, 8), InlineData(1, 9)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

/// <summary>
/// Mode 2 has neither rows nor an entry in VehicleForMode; a row such as (2, 0) would throw during
/// setup, before any driving.
/// </summary>
public sealed class AllLevelsOfMode3FirstHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(3, 0), InlineData(3, 1), InlineData(3, 2), InlineData(3, 3), InlineData(3, 4)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

public sealed class AllLevelsOfMode3LastHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(3, 5), InlineData(3, 6), InlineData(3, 7), InlineData(3, 8), InlineData(3, 9)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

public sealed class AllLevelsOfMode4FirstHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(4, 0), InlineData(4, 1), InlineData(4, 2), InlineData(4, 3), InlineData(4, 4)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

public sealed class AllLevelsOfMode4LastHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(4, 5), InlineData(4, 6), InlineData(4, 7), InlineData(4, 8), InlineData(4, 9)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

/// <summary>
/// Mode 5 drives vehicle 10, in this half, the other and the snow.
/// </summary>
public sealed class AllLevelsOfMode5FirstHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(5, 0), InlineData(5, 1), InlineData(5, 2), InlineData(5, 3), InlineData(5, 4)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

public sealed class AllLevelsOfMode5LastHalf(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, InlineData(5, 5), InlineData(5, 6), InlineData(5, 7), InlineData(5, 8), InlineData(5, 9)]
    public void The_autopilot_completes_the_level(int mode, int level) => Play(mode, level);
}

/// <summary>
/// The ten snow levels of a mode share one class, so they run one after another, while the snow of
/// other modes can run beside them.
/// </summary>
public sealed class AllLevelsOfMode0InSnow(ITestOutputHelper output) : AllLevelsTests(output)
{
    /// <summary>
    /// The 0 is handed to LevelsOf, inherited from the base class, which yields the rows (0, 0) to
    /// (0, 9).
    /// </summary>
    [Theory, MemberData(nameof(LevelsOf), 0)]
    public void The_autopilot_completes_the_level_in_snow(int mode, int level) => Play(mode, level, snow: true);
}

public sealed class AllLevelsOfMode1InSnow(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, MemberData(nameof(LevelsOf), 1)]
    public void The_autopilot_completes_the_level_in_snow(int mode, int level) => Play(mode, level, snow: true);
}

public sealed class AllLevelsOfMode3InSnow(ITestOutputHelper output) : AllLevelsTests(output)
{
    /// <summary>
    /// The mode is set by this argument alone; the class name has no effect on what is played.
    /// </summary>
    [Theory, MemberData(nameof(LevelsOf), 3)]
    public void The_autopilot_completes_the_level_in_snow(int mode, int level) => Play(mode, level, snow: true);
}

public sealed class AllLevelsOfMode4InSnow(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, MemberData(nameof(LevelsOf), 4)]
    public void The_autopilot_completes_the_level_in_snow(int mode, int level) => Play(mode, level, snow: true);
}

/// <summary>
/// Vehicle, levels and time limit equal those of the two halves of mode 5, so a level that fails
/// only here points to the weather.
/// </summary>
public sealed class AllLevelsOfMode5InSnow(ITestOutputHelper output) : AllLevelsTests(output)
{
    [Theory, MemberData(nameof(LevelsOf), 5)]
    public void The_autopilot_completes_the_level_in_snow(int mode, int level) => Play(mode, level, snow: true);
}
