/*
 * Builds the catalogue's vehicles and measures the meshes that are drawn, not just the numbers
 * they were built from. The long theory takes one vehicle through a single session: it settles,
 * starts its engine, steers and brakes, lets the brake go and then changes quality level, so each
 * step relies on the state the previous one left. The other two tests need no session; they call
 * VehicleModels.Make and hold mesh bounds and vertex counts against the collider size in the
 * model's Build.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.content;
using Kits.Vehicles;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.content;

/// <summary>The vehicles as a player sees them: tyres on the ground, front wheels that steer, lamps that light, bodies that clear the road.</summary>
public sealed class VehicleModelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Yields indices instead of models, so each vehicle is a case of its own and one added to the
    /// catalogue is tested without an edit here.
    /// </summary>
    public static TheoryData<int> Vehicles()
    {
        var all = new TheoryData<int>();
        for (var i = 0; i < VehicleCatalogue.Count; i++) all.Add(i);
        return all;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void On_flat_ground_the_tyres_touch_it_the_front_wheels_steer_and_the_lamps_follow_engine_and_brake(int index)
    {
        using var session = TestSession.Create();
        var layout = TestTrack.Build();
        var model = VehicleCatalogue.At(index)!;
        // Assigned inside the callback, so it is null until BuildTemplate has run it. The car that
        // drives is not this template but the copy Instantiate makes from its Root.
        GeneratedVehicle template = null!;
        session.Runtime.BuildTemplate(() => (template = VehicleFactory.Build(index)!).Root);
        // Starts 5 cm above the resting height, so the wheels begin clear of the track and the
        // half second below lets the car drop and settle on its suspension.
        var root = SceneObject.Instantiate(template.Root, layout.StraightStart + Vector3.UnitY * (VehicleBuilder.RestHeight(model.Build) + 0.05f), Quaternion.Identity);
        var car = root.GetComponent<VehicleController>()!;
        var input = new VehicleInput();
        car.InputSource = input;
        car.CanControl = true;
        var lamps = root.GetComponent<VehicleLamps>()!;
        session.AdvanceSeconds(0.5f);
        Assert.False(lamps.Lit, "lamps lit before the engine runs");

        car.StartEngineInstantly();
        session.AdvanceSeconds(1.5f);
        Assert.True(lamps.Lit, "lamps dark with the engine running");
        Assert.False(lamps.BrakeLit, "brake lamps lit with no brake");

        var wheels = root.GetComponentsInChildren<VehicleWheel>();
        var ground = layout.StraightStart.Y;
        var radius = model.Build.WheelRadius;
        foreach (var w in wheels)
        {
            // The visual is where the kit hangs the physics wheel; its tyre must reach the ground there.
            var tyre = w.Visual!.SceneObject.GetComponentsInChildren<MeshRenderer>()[0].Mesh!;
            // Half the mesh height, top minus centre, is the drawn tyre's radius. A hub 0.38 m
            // above the ground with a 0.38 m tyre gives a lowest point of 0; the check allows 6 cm
            // either way for the suspension's give.
            var lowest = w.Visual.Position.Y - (tyre.BoundsMax.Y - tyre.BoundsCenter.Y);
            output.WriteLine($"{model.Name} {w.SceneObject.Name}: tyre bottom {lowest - ground:0.000} m above the ground");
            Assert.InRange(lowest - ground, -0.06f, 0.06f);
            // Ties the drawn tyre to the physics wheel within 2 percent: for a radius of 0.38 the
            // mesh may reach from 0.372 to 0.388 above its own origin.
            Assert.InRange(tyre.BoundsMax.Y, radius * 0.98f, radius * 1.02f);
        }

        // Nothing of the body hangs below a third of the wheel: it clears the road over bumps.
        var body = root.Transform.Find("Body")!.SceneObject.GetComponentsInChildren<MeshRenderer>()[0].Mesh!;
        // Taken relative to the root, because the body's bounds are in its mesh's own space and
        // not in the world. With a radius of 0.38 and hubs at -0.20, the body must stay above
        // about -0.45.
        var hub = wheels[0].Visual!.Position.Y - root.Transform.Position.Y;
        Assert.True(body.BoundsMin.Y > hub - radius * 0.67f, $"{model.Name}: body reaches {body.BoundsMin.Y:0.00} m, the hubs are at {hub:0.00} m");

        input.Steering = 1f;
        input.Brake = 1f;
        session.AdvanceSeconds(0.6f);
        Assert.True(lamps.BrakeLit, "brake lamps dark while braking");
        foreach (var w in wheels)
        {
            // A wheel rolls about its X axis, so rolling leaves this direction alone and only
            // steering or tilt moves it. Dropping Y from both vectors takes the tilt out, which
            // leaves the steering angle seen from above. The clamp is needed because rounding can
            // push the dot product just past 1, where Acos returns NaN.
            var axle = Vector3.Transform(Vector3.UnitX, w.Visual!.Rotation);
            var across = Vector3.Transform(Vector3.UnitX, root.Transform.Rotation);
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(axle with { Y = 0 }), Vector3.Normalize(across with { Y = 0 })), -1f, 1f)) * 180f / MathF.PI;
            // The object's name decides which wheels should steer, so renaming the front wheels
            // would make them fail as rear ones.
            if (w.SceneObject.Name.StartsWith("WheelFront", StringComparison.Ordinal)) Assert.True(turn > 10f, $"{w.SceneObject.Name} turned {turn:0.0}°");
            else Assert.True(turn < 1f, $"{w.SceneObject.Name} turned {turn:0.0}°");
        }
        input.Brake = 0f;
        session.AdvanceSeconds(0.2f);
        Assert.False(lamps.BrakeLit, "brake lamps stay lit after the brake is let go");

        // The Low preset draws this vehicle's own body and wheels coarse, and High brings them back.
        var renderers = new[] { root.Transform.Find("Body")!.SceneObject.GetComponentsInChildren<MeshRenderer>()[0] }
            .Concat(wheels.Select(w => w.Visual!.SceneObject.GetComponentsInChildren<MeshRenderer>()[0])).ToArray();
        // Remembered before the level changes, as the later checks compare object identity: Low
        // must show the very mesh stored in Lods[0], and High must bring back this same instance,
        // not an equal copy. It also means the session has to start with the full meshes showing.
        var near = renderers.Select(r => r.Mesh).ToArray();
        session.Runtime.App.QualityLevel = 0;
        session.AdvanceSeconds(0.1f);
        Assert.All(renderers.Zip(near), p => Assert.Same(p.Second!.Lods[0].Mesh, p.First.Mesh));
        session.Runtime.App.QualityLevel = 2;
        session.AdvanceSeconds(0.1f);
        Assert.All(renderers.Zip(near), p => Assert.Same(p.Second, p.First.Mesh));
    }

    [Fact]
    public void No_two_vehicles_share_a_body_roof_and_load_and_each_body_fills_its_collider()
    {
        // Add returns false when the combination is already in the set, so the second vehicle of a
        // matching pair is the one the message names.
        var kits = new HashSet<(VehicleStyle, VehicleRoof, VehicleLoad)>();
        foreach (var model in VehicleCatalogue.Models)
        {
            Assert.True(kits.Add((model.Style, model.Roof, model.Load)), $"{model.Name} looks like an earlier vehicle: {model.Style}, {model.Roof}, {model.Load}");
            var meshes = VehicleModels.Make(model);
            var size = meshes.Body.BoundsMax - meshes.Body.BoundsMin;
            var collider = model.Build.BodySize;
            output.WriteLine($"{model.Name}: body {size}, collider {collider}, {meshes.Body.VertexCount} vertices ({meshes.Body.Lods[0].Mesh.VertexCount} far), wheel {meshes.Wheel.VertexCount} ({meshes.Wheel.Lods[0].Mesh.VertexCount} far)");
            // What is seen is what collides, give or take bumpers, mirrors and roof kit.
            // What is seen is what collides, give or take bumpers, mirrors and roof kit: a vehicle
            // on its roof rests on its collider, so nothing may stand far above it.
            Assert.InRange(size.X / collider.X, 0.8f, 1.35f);
            // Length is held tighter than width, since mirrors stick out at the sides and only
            // bumpers add to the ends.
            Assert.InRange(size.Z / collider.Z, 0.95f, 1.2f);
            // The collider is centred on the origin, so half its height is its top. For a height
            // of 0.9 the top is at 0.45, and the drawn body may end anywhere from 0.35 to 1.05.
            Assert.InRange(meshes.Body.BoundsMax.Y - collider.Y / 2f, -0.1f, 0.6f);
        }
    }

    [Fact]
    public void Every_body_builds_with_every_roof_and_load_a_vehicle_file_may_name()
    {
        // Takes the first vehicle of each style and keeps its Build, varying only roof and load,
        // so body styles that no catalogue vehicle uses are not built here.
        foreach (var model in VehicleCatalogue.Models.DistinctBy(m => m.Style))
            foreach (var roof in Enum.GetValues<VehicleRoof>())
                foreach (var load in Enum.GetValues<VehicleLoad>())
                {
                    var meshes = VehicleModels.Make(model with { Roof = roof, Load = load });
                    var what = $"{model.Style} {roof} {load}";
                    // One sum tests three numbers: a NaN or an infinity in any of them leaves the
                    // sum non-finite, and opposite infinities add up to NaN.
                    Assert.All(meshes.Body.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z), what));
                    var above = meshes.Body.BoundsMax.Y - model.Build.BodySize.Y / 2f;
                    Assert.True(above is > -0.1f and < 0.6f, $"{what}: {above:0.00} m above the collider");
                    // The braking mesh must hold more than the plain lamp mesh; equal counts would
                    // mean that pressing the brake adds nothing to see.
                    Assert.True(meshes.LampsBraking.VertexCount > meshes.Lamps.VertexCount, $"{what}: no lamps");
                }
    }
}
