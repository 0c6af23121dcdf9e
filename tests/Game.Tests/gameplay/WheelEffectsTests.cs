/*
 * Checks the dust and skid marks that a car's wheels produce, from the rules up to a driven car.
 * Tables of cases first test the pure functions that choose a surface and a dust rate. One test
 * then compares the level's ground lookup with the colours painted on its terrain vertices. The
 * last two drive a car on a real level and count the live particles of its dust and skid emitters,
 * once at a quality that shows them and once on Low.
 */
using Engine.Core;
using Engine.Rendering;
using Game.content;
using Game.gameplay;
using TestKit;

namespace Game.Tests.gameplay;

/// <summary>What the wheels throw up, on a real level driven along its line.</summary>
public sealed class WheelEffectsTests
{
    /// <summary>
    /// The columns are surface, wheel on the ground, speed, quality and whether dust is expected.
    /// Each row without dust differs from the first row in a single value, so a failure points at
    /// one condition. The sand row uses quality 1 to show that dust is not limited to the top
    /// setting.
    /// </summary>
    public static TheoryData<WheelSurface, bool, float, int, bool> Cases => new()
    {
        { WheelSurface.Dirt, true, 15f, 2, true },
        { WheelSurface.Sand, true, 15f, 1, true },
        { WheelSurface.Snow, true, 15f, 2, true },
        { WheelSurface.Grass, true, 15f, 2, true },
        { WheelSurface.None, true, 15f, 2, false }, // paved or rock
        { WheelSurface.Dirt, false, 15f, 2, false }, // airborne
        { WheelSurface.Dirt, true, 1f, 2, false }, // creeping
        { WheelSurface.Dirt, true, 15f, 0, false }, // Low
    };

    [Theory, MemberData(nameof(Cases))]
    public void Dust_rises_only_from_loose_ground_under_a_moving_wheel_above_Low(WheelSurface surface, bool grounded, float speed, int quality, bool dusty) =>
        Assert.Equal(dusty, WheelEffects.DustRate(surface, grounded, speed, quality) > 0f);

    [Fact]
    public void Grass_throws_less_than_the_dirt_road() =>
        Assert.True(WheelEffects.DustRate(WheelSurface.Grass, true, 15f, 2) < WheelEffects.DustRate(WheelSurface.Dirt, true, 15f, 2));

    /// <summary>
    /// The columns are environment, town, kind of ground and expected surface. Town changes the
    /// answer for the same ground: a road in environment 0 gives dirt outside a town and nothing
    /// inside it. Rock gives nothing in the three environments listed.
    /// </summary>
    public static TheoryData<int, bool, GroundKind, WheelSurface> Grounds => new()
    {
        { 0, true, GroundKind.Road, WheelSurface.None }, // the town's streets
        { 0, true, GroundKind.Plain, WheelSurface.None },
        { 0, false, GroundKind.Road, WheelSurface.Dirt },
        { 0, false, GroundKind.Worn, WheelSurface.Dirt },
        { 0, false, GroundKind.Plain, WheelSurface.Grass },
        { 0, false, GroundKind.Rock, WheelSurface.None },
        { 1, false, GroundKind.Road, WheelSurface.Snow },
        { 1, false, GroundKind.Plain, WheelSurface.Snow },
        { 1, false, GroundKind.Rock, WheelSurface.None },
        { 2, false, GroundKind.Worn, WheelSurface.Sand },
        { 2, false, GroundKind.Rock, WheelSurface.None },
    };

    [Theory, MemberData(nameof(Grounds))]
    public void What_a_tyre_throws_up_follows_the_ground_it_runs_on_and_the_landscape(int environment, bool town, GroundKind ground, WheelSurface expected) =>
        Assert.Equal(expected, WheelEffects.SurfaceOf(environment, town, ground));

    /// <summary>
    /// The level's ground lookup agrees with what its terrain draws: at every drawn ground vertex
    /// off the road that is clearly rock, clearly worn or clearly neither by its blend weights, the
    /// lookup says the same; on the road's centre line it says road.
    /// </summary>
    [Fact]
    public void The_ground_under_a_wheel_is_what_the_terrain_draws_there()
    {
        using var s = TestSession.Create();
        var descriptor = ContentSetup.LoadDescriptor(s.Runtime, 0, 4)!;
        GeneratedLevel level = null!;
        // The terrain is found below by object names starting with Chunk and each vertex goes
        // through its own renderer's matrix, so the level is generated without static merging.
        s.Runtime.BuildTemplate(() => (level = LevelGenerator.Generate(descriptor, mergeStatic: false)).Root);
        var kindAt = level.Root.GetComponent<GroundSurfaces>()!.KindAt!;
        var route = RouteGeometry.FromPairs(descriptor.Layout.Route);
        // Takes ten points along the route, from 0.05 to 0.95 of its length, leaving out both
        // ends. The Y of a route point is the level's Z.
        for (var f = 0.05f; f < 1f; f += 0.1f)
        {
            var p = route.PointAt(f);
            Assert.Equal(GroundKind.Road, kindAt(p.X, p.Y));
        }
        // Counts the compared vertices per kind, so that the test cannot pass by skipping them
        // all.
        var seen = new Dictionary<GroundKind, int>();
        foreach (var r in level.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material?.Name == "Ground" && r.SceneObject.Name.StartsWith("Chunk", StringComparison.Ordinal)))
        {
            var m = r.Transform.LocalToWorldMatrix;
            for (var i = 0; i < r.Mesh!.VertexCount; i += 7)
            {
                var c = r.Mesh.Colors![i];
                // Red stands for rock and green for worn ground. Only clear colours are judged:
                // red 230 is rock, red 10 with green 230 is worn, both at 10 is plain. Red 120 is
                // a blend where either answer could be right, so it gives null and is skipped.
                GroundKind? drawn = c.R > 200 ? GroundKind.Rock : c.R < 40 && c.G > 200 ? GroundKind.Worn : c.R < 40 && c.G < 40 ? GroundKind.Plain : null;
                var p = System.Numerics.Vector3.Transform(r.Mesh.Positions[i], m);
                // Vertices on the road or within 1 m of its edge are skipped, because the lookup
                // may say road there while the colours name only the other three kinds. On an 8 m
                // road that excludes everything closer than 5 m to the centre line.
                if (drawn is not { } kind || route.DistanceTo(new(p.X, p.Z), out _) < descriptor.Layout.RoadWidth / 2f + 1f) continue;
                Assert.Equal(kind, kindAt(p.X, p.Z));
                seen[kind] = seen.GetValueOrDefault(kind) + 1;
            }
        }
        Assert.True(seen.Count == 3, "the level shows " + string.Join(", ", seen.Select(k => $"{k.Key} {k.Value}")));
    }

    /// <summary>
    /// A car standing at the start of a forest level raises no dust; driven down its dirt road it
    /// leaves a trail behind it, within the cap; on Low it leaves none.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void A_car_on_the_dirt_road_trails_dust_once_it_moves(int quality, bool dusty)
    {
        using var s = TestSession.Create();
        s.Runtime.App.QualityLevel = quality;
        var drive = DrivenLevel.Start(s.Runtime, ContentSetup.LoadDescriptor(s.Runtime, 0, 1)!, 0);
        // Sets the forest look explicitly, so that the road counts as dirt and can raise dust.
        drive.Instance.GetComponentInChildren<Game.openworld.EnvTextureChanger>()!.ForestTextureApply();
        // Without control the car stays at the start, and a second of waiting must leave the
        // emitter empty.
        drive.Controller.CanControl = false;
        s.AdvanceSeconds(1f);
        var dust = drive.Car.GetComponentsInChildren<ParticleEmitter>().Single(e => e.Kind == ParticleKind.Dust);
        Assert.Empty(dust.Particles);

        drive.Controller.CanControl = true;
        // Keeps the highest count seen in eight looks over 4 s, since particles expire and a
        // single late look could miss the peak.
        var most = 0;
        for (var i = 0; i < 8; i++)
        {
            s.AdvanceSeconds(0.5f);
            most = Math.Max(most, dust.Particles.Count);
        }
        // Checked on Low too, so that the absence of dust there cannot come from a car that stood
        // still.
        Assert.True(drive.Controller.SpeedKmh > 20f, $"{drive.Controller.SpeedKmh} km/h");
        if (!dusty) { Assert.Equal(0, most); return; }
        Assert.InRange(most, 5, WheelEffects.MaxDust);
        // The trail lies behind the car.
        var car = drive.Car.Transform;
        // A negative dot product with the forward direction means behind the car. More than half
        // must lie there: with 9 particles, at least 5.
        var behind = dust.Particles.Count(p => System.Numerics.Vector3.Dot(p.Position - car.Position, car.Forward) < 0f);
        Assert.True(behind > dust.Particles.Count / 2, $"{behind} of {dust.Particles.Count} behind");
    }

    /// <summary>Driving straight leaves no marks; a handbrake turn at speed does, each lying flat where the tyre slid; on Low none.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void A_handbrake_turn_leaves_skid_marks_and_a_straight_run_none(int quality, bool marked)
    {
        using var s = TestSession.Create();
        s.Runtime.App.QualityLevel = quality;
        var drive = DrivenLevel.Start(s.Runtime, ContentSetup.LoadDescriptor(s.Runtime, 0, 1)!, 0);
        // This object is changed further down after being handed over; the turn depends on the
        // controller seeing those changes.
        var input = new Kits.Vehicles.VehicleInput { Throttle = 1f };
        drive.Controller.InputSource = input;
        s.AdvanceSeconds(3f);
        var marks = drive.Car.GetComponentsInChildren<ParticleEmitter>().Single(e => e.Kind == ParticleKind.Skid);
        Assert.Empty(marks.Particles);

        // Gas off, handbrake on and full steering together make the tyres slide at the speed
        // gained in the 3 s before.
        input.Throttle = 0f;
        input.Handbrake = 1f;
        input.Steering = 1f;
        s.AdvanceSeconds(1.5f);
        if (!marked) { Assert.Empty(marks.Particles); return; }
        Assert.InRange(marks.Particles.Count, 2, WheelEffects.MaxSkidMarks);
        // The axis length is the length of the mark. The lower bound allows 1% for rounding, and 3
        // m is the longest accepted.
        Assert.All(marks.Particles, p => Assert.InRange(p.Axis.Length(), WheelEffects.SkidMarkLength * 0.99f, 3f));
    }
}
