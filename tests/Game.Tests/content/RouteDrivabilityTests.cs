/*
 * Drives a simulated vehicle along the driving line of fifty levels, ten for each of the modes 0,
 * 1, 3, 4 and 5. The derived classes only supply mode and level pairs; the work is in Drive, which
 * starts the level, steps the session until the run ends or times out, and then judges what it
 * recorded on the way. Levels are not discovered, so a new one needs its own InlineData row.
 */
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
/// One class per half of a mode, so the halves run side by side.
/// </summary>
public abstract class RouteDrivabilityTests(ITestOutputHelper output)
{
    /// <summary>
    /// Plays one level in a session of its own, which is disposed when the drive ends, so cases
    /// share no world or clock.
    /// </summary>
    protected void Drive(int mode, int level)
    {
        using var session = TestSession.Create();
        var d = ContentSetup.LoadDescriptor(session.Runtime, mode, level)!;
        var drive = DrivenLevel.Start(session.Runtime, d, 0);
        var (generated, car, follower) = (drive.Level, drive.Car, drive.Follower);

        // 1 is fully upright. The limit of 0.3 used below is the cosine of the tilt, so it is
        // reached at about 72 degrees from vertical.
        var lowestUp = 1f;
        // Starts at 0 and only takes minima, so a vehicle that stays above the line reports 0.0,
        // not its height over it.
        var lowestBelowRoad = 0f;
        var wall = Stopwatch.StartNew();
        // The condition is also the probe: each evaluation updates both minima, so a short
        // tip-over or dip is remembered even if the vehicle recovers. It also turns true on a
        // failure, to save the rest of the time, so a true result means the run ended and not that
        // it succeeded.
        var reached = session.RunUntil(() =>
        {
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            // The clamp keeps the index on the last point if Progress runs up to the count, where
            // the list would throw.
            var nearest = generated.DrivingLine[Math.Min(follower.Progress, generated.DrivingLine.Count - 1)];
            lowestBelowRoad = MathF.Min(lowestBelowRoad, car.Transform.Position.Y - nearest.Y);
            return follower.ReachedEnd || lowestUp < 0.3f || lowestBelowRoad < -3f;
        }, 240f);
        // Written before the assertions, so a failing drive still leaves its figures in the test
        // output.
        output.WriteLine($"mode {mode} level {level}: {(reached ? "ended" : "timed out")} at point {follower.Progress}/{generated.DrivingLine.Count} after {session.Runtime.Clock.Time:0} s of play ({wall.ElapsedMilliseconds} ms), lowest up {lowestUp:0.00}, lowest below road {lowestBelowRoad:0.0} m");
        // Roll-over and fall are asserted before the end of the route: both stop the run early,
        // and would otherwise be reported as a vehicle that got stuck.
        Assert.True(lowestUp > 0.3f, "the vehicle rolled over");
        Assert.True(lowestBelowRoad > -3f, "the vehicle fell below the road");
        Assert.True(follower.ReachedEnd, $"stuck at driving-line point {follower.Progress} of {generated.DrivingLine.Count}");
    }
}

/// <summary>
/// By default xunit runs the cases of one class in sequence and different classes in parallel, so
/// rows moved into one class would lengthen the whole run.
/// </summary>
public sealed class RoutesOfMode0FirstHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(0, 0), InlineData(0, 1), InlineData(0, 2), InlineData(0, 3), InlineData(0, 4)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode0LastHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(0, 5), InlineData(0, 6), InlineData(0, 7), InlineData(0, 8), InlineData(0, 9)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode1FirstHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(1, 0), InlineData(1, 1), InlineData(1, 2), InlineData(1, 3), InlineData(1, 4)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode1LastHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(1, 5), InlineData(1, 6), InlineData(1, 7), InlineData(1, 8), InlineData(1, 9)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode3FirstHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(3, 0), InlineData(3, 1), InlineData(3, 2), InlineData(3, 3), InlineData(3, 4)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode3LastHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(3, 5), InlineData(3, 6), InlineData(3, 7), InlineData(3, 8), InlineData(3, 9)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode4FirstHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(4, 0), InlineData(4, 1), InlineData(4, 2), InlineData(4, 3), InlineData(4, 4)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode4LastHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(4, 5), InlineData(4, 6), InlineData(4, 7), InlineData(4, 8), InlineData(4, 9)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode5FirstHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(5, 0), InlineData(5, 1), InlineData(5, 2), InlineData(5, 3), InlineData(5, 4)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}

public sealed class RoutesOfMode5LastHalf(ITestOutputHelper output) : RouteDrivabilityTests(output)
{
    [Theory, InlineData(5, 5), InlineData(5, 6), InlineData(5, 7), InlineData(5, 8), InlineData(5, 9)]
    public void A_kit_vehicle_drives_the_whole_route(int mode, int level) => Drive(mode, level);
}
