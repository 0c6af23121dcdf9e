using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Game.content;
using Kits.Vehicles;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.content;

/// <summary>
/// A kit vehicle follows each level's driving line from the spawn to the end of the route: the
/// road carries it (no fall through, no roll-over, no hang-up on a slope) within four minutes.
/// </summary>
public sealed class RouteDrivabilityTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels =>
        ContentLintTests.Modes.SelectMany(m => Enumerable.Range(0, 10).Select(l => new object[] { m, l }));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level)
    {
        using var session = TestSession.Create();
        var d = ContentSetup.LoadDescriptor(session.Runtime, mode, level)!;
        var drive = DrivenLevel.Start(session.Runtime, d, 0);
        var (generated, car, follower) = (drive.Level, drive.Car, drive.Follower);

        var lowestUp = 1f;
        var lowestBelowRoad = 0f;
        var wall = Stopwatch.StartNew();
        var reached = session.RunUntil(() =>
        {
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            var nearest = generated.DrivingLine[Math.Min(follower.Progress, generated.DrivingLine.Count - 1)];
            lowestBelowRoad = MathF.Min(lowestBelowRoad, car.Transform.Position.Y - nearest.Y);
            return follower.ReachedEnd || lowestUp < 0.3f || lowestBelowRoad < -3f;
        }, 240f);
        output.WriteLine($"mode {mode} level {level}: {(reached ? "ended" : "timed out")} at point {follower.Progress}/{generated.DrivingLine.Count} after {Engine.Timing.Time.Now:0} s of play ({wall.ElapsedMilliseconds} ms), lowest up {lowestUp:0.00}, lowest below road {lowestBelowRoad:0.0} m");
        Assert.True(lowestUp > 0.3f, "the vehicle rolled over");
        Assert.True(lowestBelowRoad > -3f, "the vehicle fell below the road");
        Assert.True(follower.ReachedEnd, $"stuck at driving-line point {follower.Progress} of {generated.DrivingLine.Count}");
    }
}
