using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.content;
using Kits.Vehicles;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.content;

/// <summary>
/// A vehicle rolling at walking pace into the edge of its road with the gas held climbs it or
/// slides along it and moves on: it never hangs on a verge, a kerb or the seam where the road meets
/// the ground. Each place along the route (every 10 m, both sides) is tried at one angle of a
/// scan, the angles taking turns from place to place.
/// </summary>
public sealed class EdgeStallTests(ITestOutputHelper output)
{
    private const float WalkingPace = 1.4f; // m/s
    private const float TrialSeconds = 3f;
    /// <summary>Less than this in any one second with the gas held is a stall, metres.</summary>
    private const float StallDistance = 0.3f;
    private static readonly float[] Angles = { 15f, 30f, 45f, 60f }; // degrees off the road, outwards

    /// <summary>Career level 1 with the starter car, then one level of each further mode with the vehicle the all-levels play uses there.</summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 4, 4)]
    [InlineData(3, 2, 6)]
    [InlineData(4, 6, 8)]
    [InlineData(5, 8, 10)]
    public void A_car_driven_into_a_levels_road_edge_moves_on(int mode, int level, int vehicle)
    {
        using var session = TestSession.Create();
        var d = ContentSetup.LoadDescriptor(session.Runtime, mode, level)!;
        var drive = DrivenLevel.Start(session.Runtime, d, vehicle);
        var line = drive.Level.DrivingLine;
        var half = d.Layout.RoadWidth / 2f;
        // Starts 2 m inside the edge, so the nose meets it within about a second.
        var trials = AlongBothSides(line);
        var stalls = Scan(session, drive.Car, drive.Controller, VehicleCatalogue.Models[vehicle].Build, trials, half, 2f);
        Assert.True(stalls.Count == 0, $"{stalls.Count} of {trials.Count} trials hung:\n{string.Join("\n", stalls)}");
    }

    [Fact]
    public void The_bus_driven_into_the_towns_kerbs_and_stop_kerbs_moves_on()
    {
        using var session = TestSession.Create();
        var town = session.Runtime.BuildTemplate(() => TownGenerator.Generate(1).Root)!;
        SceneObject.Instantiate(town).SetActive(true);
        const int busIndex = Game.scenes.OpenWorldScene.BusVehicleIndex;
        GeneratedVehicle bus = null!;
        session.Runtime.BuildTemplate(() => (bus = VehicleFactory.Build(busIndex)!).Root);
        var car = SceneObject.Instantiate(bus.Root, Vector3.UnitY * 3f, Quaternion.Identity);
        foreach (var o in car.GetComponentsInChildren<Transform>(includeInactive: true)) o.SceneObject.Layer = TownGenerator.VehicleLayer;
        var controller = car.GetComponent<VehicleController>()!;
        var ring = TownLayout.LaneA;
        Vector3 CentreAt(float along) => ring.PointAt(along) - TownLayout.RightOf(ring.DirectionAt(along)) * TownLayout.RingLaneOffset;
        var line = Enumerable.Range(0, (int)(ring.Length / 10f)).Select(i => CentreAt(i * 10f)).ToList();
        var trials = AlongBothSides(line);
        // Each passenger stop's kerb, at every angle of the scan (the stop's shelter stands behind it).
        for (var i = 0; i < TownGenerator.StopPoints.Length; i++)
        {
            var along = ring.Project(TownGenerator.StopPoints[i]);
            trials.AddRange(Angles.Select(angle => new Trial(CentreAt(along), ring.DirectionAt(along), 1f, angle, $"stop {i}")));
        }
        // The bus is 2.5 m wide and starts with its side 1 m from the kerb.
        var stalls = Scan(session, car, controller, VehicleCatalogue.Models[busIndex].Build, trials, TownLayout.RingWidth / 2f, 2.5f);
        Assert.True(stalls.Count == 0, $"{stalls.Count} of {trials.Count} trials hung:\n{string.Join("\n", stalls)}");
    }

    /// <summary>A start on the road's centre line, heading off it to <paramref name="Side"/> (+1 right, −1 left) by <paramref name="Angle"/> degrees.</summary>
    private sealed record Trial(Vector3 Point, Vector3 Direction, float Side, float Angle, string Label);

    /// <summary>Every 10 m along the line, both sides, the angles of the scan taking turns from place to place.</summary>
    private static List<Trial> AlongBothSides(IReadOnlyList<Vector3> line) =>
        Places(line, spacing: 10f).SelectMany((p, i) => new[] { -1f, 1f }.Select(side => new Trial(p.Point, p.Direction, side, Angles[i % Angles.Length], $"place {i}"))).ToList();

    private List<string> Scan(TestSession session, SceneObject car, VehicleController controller, VehicleBuild build,
        List<Trial> trials, float halfWidth, float startInside)
    {
        var gas = new HeldGas();
        if (car.GetComponent<DrivingLineFollower>() is { } follower) follower.Enabled = false;
        controller.InputSource = gas;
        controller.CanControl = true;
        controller.StartEngineInstantly();
        var body = car.GetComponent<PhysicsBody>()!;
        var physics = PhysicsWorld.For(session.Runtime);
        var stalls = new List<string>();
        foreach (var (point, direction, side, angle, label) in trials)
        {
            var right = TownLayout.RightOf(direction);
            var heading = Vector3.Normalize(direction * MathF.Cos(angle * MathF.PI / 180f) + right * side * MathF.Sin(angle * MathF.PI / 180f));
            var start = point + right * side * (halfWidth - startInside);
            if (physics.RayCast(start + Vector3.UnitY * 20f, -Vector3.UnitY, 40f, ~0, out var ground, ignoreBody: body)) start.Y = ground.Point.Y;
            car.Transform.Position = start + Vector3.UnitY * (VehicleBuilder.RestHeight(build) + 0.05f);
            car.Transform.Rotation = Rotations.LookRotation(heading);
            body.Velocity = heading * WalkingPace;
            body.AngularVelocity = Vector3.Zero;
            // Over the edge and a metre beyond it is past it: what stands further out (a house, a
            // tree) may stop a vehicle as it would stop a car.
            var path = new List<Vector3>();
            session.RunUntil(() =>
            {
                path.Add(car.Transform.Position);
                return Vector3.Dot(car.Transform.Position - point, right * side) > halfWidth + 1f || path.Count >= TrialSeconds * 60f;
            }, TrialSeconds + 1f);
            var worst = float.MaxValue;
            for (var i = 60; i < path.Count; i++) worst = MathF.Min(worst, Flat(path[i] - path[i - 60]));
            if (worst < StallDistance && StoppedBy(physics, car, body, build) is { } obstacle)
                output.WriteLine(FormattableString.Invariant($"{label} side {side:+0;-0} at {angle:0}°: stopped by {obstacle} beyond the edge"));
            else if (worst < StallDistance)
                stalls.Add(FormattableString.Invariant($"{label} side {side:+0;-0} at {angle:0}°: ({start.X:0.0}, {start.Y:0.00}, {start.Z:0.0}) moved only {worst:0.00} m in a second"));
        }
        output.WriteLine($"{trials.Count} trials, {stalls.Count} hung");
        foreach (var s in stalls) output.WriteLine(s);
        return stalls;
    }

    /// <summary>
    /// A solid thing beside the vehicle that is not ground, road or kerb (a house, a shelter, a
    /// pole, a tree), or null: what may stop it as it would stop a car, once it is over the edge.
    /// </summary>
    private static string? StoppedBy(PhysicsWorld physics, SceneObject car, PhysicsBody body, VehicleBuild build)
    {
        // Spheres over the chassis box's sides, ends, top and bottom, reaching a little beyond them.
        const float reach = 0.8f;
        var (size, centre) = VehicleBuilder.ChassisBox(build);
        var h = size / 2f;
        for (var z = -h.Z; z <= h.Z + 1e-3f; z += reach)
            foreach (var x in new[] { -h.X, 0f, h.X })
                foreach (var y in new[] { -h.Y, 0f, h.Y })
                    foreach (var c in physics.OverlapSphere(car.Transform.TransformPoint(centre + new Vector3(x, y, z)), reach, ~0))
                        if (c.AttachedBody != body && !IsGround(c.SceneObject.Name)) return c.SceneObject.Name;
        return null;
    }

    private static bool IsGround(string name) => name is "Kerb" || name.StartsWith("Chunk", StringComparison.Ordinal) || name.StartsWith("RoadPiece", StringComparison.Ordinal) || name.StartsWith("Terrain", StringComparison.Ordinal);

    /// <summary>Points along a line every <paramref name="spacing"/> metres, with the line's direction there (on the ground).</summary>
    private static IEnumerable<(Vector3 Point, Vector3 Direction)> Places(IReadOnlyList<Vector3> line, float spacing)
    {
        var next = spacing;
        var along = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            var step = line[i] - line[i - 1];
            var length = Flat(step);
            if (length < 1e-4f) continue;
            while (along + length >= next)
            {
                var t = (next - along) / length;
                var direction = Vector3.Normalize(new Vector3(step.X, 0f, step.Z));
                yield return (line[i - 1] + step * t, direction);
                next += spacing;
            }
            along += length;
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private sealed class HeldGas : IVehicleInputSource
    {
        public float Throttle => 1f;
        public float Brake => 0f;
        public float Steering => 0f;
        public float Boost => 0f;
        public float Handbrake => 0f;
    }
}
