/*
 * Lets the town run and checks how buses, passengers, traffic cars and lights act on one another.
 * Most tests place a bus, a character or a light at a point measured along a lane, then advance
 * the session and check speeds, gaps and counters. Lane positions are distances along a path:
 * Project turns a point into one, PointAt turns it back, and Ahead gives the distance from one to
 * another. Cars are measured from their centre, so HalfLength is taken off wherever the front
 * matters.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Game.content;
using Game.core;
using Game.gameplay;
using Game.hud;
using Game.openworld;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.openworld;

public sealed class PassengerStopTests
{
    [Fact]
    public void A_bus_driven_into_a_stop_is_held_while_its_passengers_walk_aboard_then_let_go()
    {
        using var f = new OpenWorldFixture();
        f.Board(0);
        var stop = f.World.PassengerStops[0];
        // Read before the bus arrives, since serving brings it down to zero; the same number is
        // expected aboard afterwards.
        var waiting = stop.WaitingCount;
        Assert.True(waiting >= 2);
        var lane = TownLayout.LaneA;
        // Twelve metres before the stop, measured along the lane, so that the bus drives into the
        // stop's trigger and does not start inside it.
        var along = lane.Project(stop.Transform.Position) - 3f - 9f;
        var bus = f.Bus(0);
        // Set down 2 m above the lane so that it does not start inside the ground; the 1.5 s that
        // follow let it drop and settle.
        bus.Transform.Position = lane.PointAt(along) + Vector3.UnitY * 2f;
        bus.Transform.Rotation = Rotations.LookRotation(lane.DirectionAt(along));
        f.Session.AdvanceSeconds(1.5f);
        HUDListner.Throtle = 0.5f;
        Assert.True(f.Session.RunUntil(() => stop.IsServing, 10f), "the bus never reached the stop");
        HUDListner.Throtle = 0f;
        // The hold is made by raising the body's drag, so the same value has to return to
        // NormalDrag once the passengers are aboard.
        Assert.Equal(CoinsCounter.StopDrag, bus.Body!.Drag);
        f.Session.AdvanceSeconds(1f);
        Assert.True(bus.SpeedKmh < 1.5f, $"not held: {bus.SpeedKmh} km/h");

        Assert.True(f.Session.RunUntil(() => !stop.IsServing, 20f), "the passengers never finished boarding");
        Assert.Equal(0, stop.WaitingCount);
        Assert.Equal(waiting, bus.GetComponent<BusPassengers>()!.Count);
        Assert.All(stop.Passengers.Take(waiting), p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(TriggerTags.NormalDrag, bus.Body.Drag);
        Assert.Equal(1, f.World.StopsServed);
        f.Session.AssertLogged($"Passenger stop served: {stop.SceneObject.Name} ({waiting} boarded, 0 alighted)");

        // Let go, the bus drives on: nothing of it (its door volume included) holds it at the stop again.
        HUDListner.Throtle = 0.6f;
        Assert.True(f.Session.RunUntil(() => bus.SpeedKmh > 10f, 8f), $"held at the stop: drag {bus.Body.Drag}, {bus.SpeedKmh} km/h");
        HUDListner.Throtle = 0f;
        Assert.Equal(TriggerTags.NormalDrag, bus.Body.Drag);
    }
}

public sealed class TrafficTests
{
    private static (VehicleController Car, TrafficCar Driver) FirstCar() =>
        SceneObject.FindFirstOfType<TrafficCar>() is { } car ? (car.GetComponent<VehicleController>()!, car) : throw new InvalidOperationException("no traffic");

    private static (VehicleController Car, TrafficCar Driver, TrafficSystem Traffic, Kits.Paths.PolylinePath Lane) FirstCarOnItsLane()
    {
        var (car, driver) = FirstCar();
        var traffic = SceneObject.FindFirstOfType<TrafficSystem>()!;
        return (car, driver, traffic, traffic.Lanes[driver.Lane]);
    }

    [Fact]
    public void A_car_stops_short_of_the_character_standing_in_its_lane_and_never_touches_it()
    {
        using var f = new OpenWorldFixture();
        var (car, driver) = FirstCar();
        var lane = TownLayout.LaneA;
        var at = lane.Project(car.Transform.Position) + 30f;
        var spot = lane.PointAt(at);
        f.PlaceCharacter(spot);
        // Read after the placing has settled, so the later 5 cm check measures only a push by the
        // car and not the drop to the ground.
        var feet = f.Character.Transform.Position;
        f.Session.AdvanceSeconds(14f);
        Assert.True(car.SpeedKmh < 1f, $"still moving at {car.SpeedKmh} km/h ({driver.Driver!.HeldBy})");
        // Distance from the car's front to the character's feet. With a centre 8 m away and a half
        // length of 2 m, the gap is 6 m.
        var gap = lane.Ahead(lane.Project(car.Transform.Position), lane.Project(feet)) - TrafficSystem.HalfLength(car);
        Assert.InRange(gap, 1.5f, 12f);
        Assert.True(Vector3.Distance(feet, f.Character.Transform.Position) < 0.05f, "the character was pushed");
        Assert.Equal("traffic", driver.Driver.HeldBy);
    }

    [Fact]
    public void The_gap_ahead_follows_a_car_moved_within_the_frame_it_was_last_seen_in()
    {
        using var f = new OpenWorldFixture();
        var (car, driver, traffic, lane) = FirstCarOnItsLane();
        // The car's height over the lane is kept, so the move below shifts it along the lane only.
        var height = car.Transform.Position.Y - lane.PointAt(lane.Project(car.Transform.Position)).Y;
        var at = lane.Project(car.Transform.Position);
        var from = at - 8f;
        // Worked out anew on each call from the car's present place: 8 m less half a car before
        // the move, 20 m less half a car after it.
        float Expected() => lane.Ahead(from, lane.Project(car.Transform.Position)) - TrafficSystem.HalfLength(car);
        Assert.Equal(Expected(), traffic.GapAhead(driver.Lane, from, null, 45f), 3);
        // Moved as a car leaving a jam is, between two drivers' questions in one frame.
        car.Transform.Position = lane.PointAt(at + 12f) + Vector3.UnitY * height;
        Assert.Equal(Expected(), traffic.GapAhead(driver.Lane, from, null, 45f), 3);
        // Guards the test itself. The gap before the move was under 8 m, so an answer kept from
        // then could not match this one.
        Assert.True(Expected() > 12f);
    }

    [Fact]
    public void A_car_waits_at_the_stop_line_of_a_red_light_and_goes_on_green()
    {
        using var f = new OpenWorldFixture();
        var (car, driver, traffic, lane) = FirstCarOnItsLane();
        // The search starts 5 m ahead of the car's centre, so a light it is already passing is not
        // chosen.
        var light = traffic.NextLight(driver.Lane, lane.Project(car.Transform.Position) + 5f, 400f)!.Value;
        // Hold the light at red: switched off, it keeps its phase.
        light.Light.SceneObject.SetActive(false);
        light.Light.stop = true;
        light.Light.move = false;
        // HeldBy is checked along with the speed, so a car halted by other traffic does not count
        // as waiting for the light.
        Assert.True(f.Session.RunUntil(() => driver.Driver!.HeldBy == "light" && car.SpeedKmh < 0.5f, 60f), $"the car never stopped for the light ({driver.Driver!.HeldBy}, {car.SpeedKmh} km/h)");
        f.Session.AdvanceSeconds(2f);
        var front = lane.Project(car.Transform.Position) + TrafficSystem.HalfLength(car);
        var toLine = lane.Ahead(front, light.StopAt);
        // The front has to stand 0.2 to 6 m short of the line: not over it, and not needlessly far
        // back.
        Assert.InRange(toLine, 0.2f, 6f);

        // The light object stays switched off and will not change phase by itself, so its two
        // flags are turned to green by hand.
        light.Light.stop = false;
        light.Light.move = true;
        f.Session.AdvanceSeconds(6f);
        Assert.True(car.SpeedKmh > 10f, $"did not go on green: {car.SpeedKmh} km/h");
    }
}

public sealed class OpenWorldAutopilotTests
{
    [Fact]
    public void The_autopilot_boards_a_bus_and_serves_stops_without_passing_a_red_light()
    {
        // The intro is not skipped, so no key is pressed for the autopilot and the 110 s below
        // include the intro.
        using var f = new OpenWorldFixture(skipIntro: false, autopilot: true);
        f.Session.AdvanceSeconds(110f);
        Assert.True(f.World.isBusActive);
        Assert.True(f.World.StopsServed >= 2, $"{f.World.StopsServed} stops served\n{f.Session.Tail()}");
        Assert.Equal(0, f.World.RedLightsPassed);
        Assert.DoesNotContain(f.Session.LogEntries, e => e.Level >= LogLevel.Error);
        Assert.StartsWith($"RESULT state=OpenWorld time=", f.World.ResultLine(f.Session.Runtime.Clock.Time));
    }
}

public sealed class TrafficJamTests
{
    [Fact]
    public void Town_cars_held_up_by_the_players_bus_across_the_ring_start_again_elsewhere_instead_of_piling_up()
    {
        using var f = new OpenWorldFixture();
        f.Board(0);
        var bus = f.Bus(0);
        var traffic = SceneObject.FindFirstOfType<TrafficSystem>()!;
        var cars = traffic.Vehicles.Select(v => v.GetComponent<TrafficCar>()).OfType<TrafficCar>().ToList();
        var laneA = cars.First(c => c.Lane == 0);
        var lane = TownLayout.LaneA;
        var at = lane.Project(laneA.Transform.Position) + 40f;
        var across = lane.PointAt(at);
        // Height of the bus's origin over the ground where it stands, added to the ground height
        // at the new place so that it neither sinks in nor drops.
        var lift = bus.Transform.Position.Y - TownLayout.HeightAt(bus.Transform.Position.X, bus.Transform.Position.Z);
        // Parked across both lanes of the ring: nobody gets by.
        bus.Transform.Position = across with { Y = TownLayout.HeightAt(across.X, across.Z) + lift };
        // Facing to the right of the lane's direction turns the length of the bus across the road.
        bus.Transform.Rotation = Rotations.LookRotation(TownLayout.RightOf(lane.DirectionAt(at)));
        bus.Body!.Velocity = Vector3.Zero;

        // Seconds in a row that each car has spent within 30 m of the bus. Leaving sets the count
        // back to zero: 5 s near, 1 s away and 3 s near give a longest stay of 5.
        var near = cars.ToDictionary(c => c, _ => 0);
        int longest = 0, most = 0;
        for (var second = 0; second < 180; second++)
        {
            f.Session.AdvanceSeconds(1f);
            var count = 0;
            foreach (var car in cars)
            {
                var by = Vector3.Distance(car.Transform.Position, bus.Transform.Position) < 30f;
                near[car] = by ? near[car] + 1 : 0;
                if (by) count++;
                longest = Math.Max(longest, near[car]);
            }
            most = Math.Max(most, count);
        }
        var restarts = cars.Sum(c => c.Restarts);
        Assert.True(restarts > 0, "no car left the jam");
        // The 15 s beyond StuckSeconds leave room for the time a car spends within 30 m while it
        // is still driving up to the bus.
        Assert.True(longest <= TrafficCar.StuckSeconds + 15f, $"a car stayed by the bus {longest} s (at most {most} cars at once, {restarts} restarts)");
        Assert.True(most <= 3, $"{most} cars piled up by the bus at once ({restarts} restarts)");
    }
}
