/*
 * Checks the physics world through scenes built in code: falling and resting bodies, triggers,
 * forces, queries, layers and terrain that joins the world only when needed. Box, Ground and Quad
 * build the objects, the session is stepped by frames or seconds, and positions, events or query
 * hits are then compared. Objects join the current session's runtime, so tests that make their own
 * session build their scene after it. Many query tests deliberately step no frame between a change
 * and the query, because the query itself must notice the change.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using TestKit;

namespace Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly TestSession _session = TestSession.Create();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Without a kind no PhysicsBody is added and mass is ignored, which gives a bare collider for
    /// scenery or a trigger zone. A box of size 1 at rest on the ground has its centre at y = 0.5,
    /// the value behind many ranges below.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, Vector3 size, BodyKind? kind = null, float mass = 1f, bool trigger = false, int layer = 0)
    {
        var obj = SceneObject.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        if (kind is { } k)
        {
            var body = obj.AddComponent<PhysicsBody>();
            body.Kind = k;
            body.Mass = mass;
        }
        return obj;
    }

    /// <summary>Flat triangle-mesh ground of 2 × half metres square, top at y = 0, made of 10 m tiles.</summary>
    private static SceneObject Ground(float half = 50f, string name = "Ground")
    {
        var obj = SceneObject.Create(name);
        var mesh = obj.AddComponent<MeshCollider>();
        var verts = new List<Vector3>();
        var idx = new List<int>();
        // Tiles per side: half = 50 gives 10, half = 20 gives 4. The cast drops a remainder, so 2
        // × half should be a multiple of 10; 22 would also give 4 tiles and leave the far edges 4
        // m short.
        var n = (int)(2 * half / 10f);
        for (var i = 0; i <= n; i++)
            for (var j = 0; j <= n; j++) verts.Add(new Vector3(-half + i * 10f, 0, -half + j * 10f));
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                // Corners of one tile: b is one step along Z from a, c one step along X, d both.
                // With n = 4, tile i = 1, j = 2 has a = 7, b = 8, c = 12, d = 13.
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                // Front faces up: cross(b − a, c − a) must point to +Y.
                idx.AddRange([a, b, c, c, b, d]);
            }
        mesh.Vertices = verts.ToArray();
        mesh.Indices = idx.ToArray();
        return obj;
    }

    /// <summary>
    /// Keeps trigger events in the order heard, each with the name of the other collider, so a test
    /// can check order, count and partner together.
    /// </summary>
    private sealed class TriggerRecorder : Component
    {
        public readonly List<string> Events = new();
        public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        public override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
        public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
        public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_after_a_larger_one_plays_as_it_does_first_with_the_gravity_set_before()
    {
        (float Falling, float Resting, string Events) Drop(bool afterLarge)
        {
            // Filled in by the "Drop" scene's callback, so both are null until that scene is
            // loaded.
            TriggerRecorder? recorder = null;
            SceneObject? crate = null;
            // Each run has its own session, so the only difference between the two runs is whether
            // the large scene came first.
            using var s = TestSession.Create(rt =>
            {
                rt.Scenes.Register("Large", _ =>
                {
                    Ground(half: 300f);
                    for (var i = 0; i < 40; i++) Box("Crate" + i, new Vector3(i * 3f, 1f, 0), Vector3.One, BodyKind.Dynamic);
                });
                rt.Scenes.Register("Drop", _ =>
                {
                    Ground();
                    crate = Box("Falling", new Vector3(0, 6f, 0), Vector3.One, BodyKind.Dynamic);
                    recorder = Box("Gate", new Vector3(0, 3f, 0), new Vector3(4, 1, 4), trigger: true).AddComponent<TriggerRecorder>();
                });
            });
            // Set before any scene is loaded, so it has to survive one load in the first run and
            // two in the second.
            PhysicsWorld.For(s.Runtime).Gravity = new Vector3(0, -5f, 0);
            if (afterLarge)
            {
                s.Runtime.Scenes.Load("Large");
                s.StepFrames(30);
            }
            s.Runtime.Scenes.Load("Drop");
            // About half a second of falling at roughly 60 steps a second; the crate is then still
            // in the air above the gate.
            s.StepFrames(31);
            var falling = crate!.Transform.Position.Y;
            // Two more seconds: the 5.5 m down to the ground take about 1.5 s at 5 m/s², so the
            // crate has landed by the end.
            s.StepFrames(120);
            // Distinct folds the repeated "stay" notes into one, which leaves the order of the
            // three kinds of event.
            return (falling, crate.Transform.Position.Y, string.Join(",", recorder!.Events.Distinct()));
        }

        var first = Drop(afterLarge: false);
        // Tuple equality compares the floats without tolerance, so any leftover of the large scene
        // that shifts the motion fails here.
        Assert.Equal(first, Drop(afterLarge: true));
        Assert.InRange(first.Falling, 5.2f, 5.5f); // 6 − ½·5·0.5² m: the gravity set before still holds
        Assert.Equal("enter Falling,stay Falling,exit Falling", first.Events);
        Assert.InRange(first.Resting, 0.4f, 0.6f);
    }

    [Fact]
    public void A_static_body_made_dynamic_falls_and_lands_on_static_ground()
    {
        // Static shapes sleep in the broad phase and are never paired with other static shapes,
        // so the switch must wake the box's shapes or it would fall through the ground unseen.
        Ground();
        var box = Box("Crate", new Vector3(0, 2f, 0), new Vector3(1, 1, 1), BodyKind.Static, mass: 10f);
        _session.StepFrames(3);
        // Shows that the box really was held as static before the switch, so the later fall comes
        // from the change of kind.
        Assert.Equal(2f, box.Transform.Position.Y, 3);

        box.GetComponent<PhysicsBody>()!.Kind = BodyKind.Dynamic;
        _session.AdvanceSeconds(2f);

        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_body_crossing_a_trigger_hears_enter_stay_exit_once_each_on_both_sides_and_keeps_its_velocity()
    {
        // Spans z = 4 to 6. With the hull's half metre on either side, the overlap lasts from z =
        // 3.5 to 6.5.
        var zone = Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 2), trigger: true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        // The moving body's collider is a child: the body's own object must hear the events too.
        var car = SceneObject.Create("Car");
        var body = car.AddComponent<PhysicsBody>();
        // With gravity and both drags off, nothing but the trigger could alter the velocity, so it
        // can be compared exactly at the end.
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        var carLog = car.AddComponent<TriggerRecorder>();
        var hull = SceneObject.Create("Hull", car.Transform);
        hull.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var hullLog = hull.AddComponent<TriggerRecorder>();
        body.Velocity = new Vector3(0, 0, 6);

        // 2.5 s at 6 m/s is 15 m, well past the 6.5 m where the overlap ends.
        _session.AdvanceSeconds(2.5f);

        Assert.Equal(new Vector3(0, 0, 6), body.Velocity);
        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(1, zoneLog.Count("exit"));
        // Inside while |z − 5| < 1.5 m: 3 m at 6 m/s is half a second, about 30 steps.
        Assert.InRange(zoneLog.Count("stay"), 25, 32);
        // Each side names the other one, so both names are replaced by X before the two sequences
        // are compared.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("Hull", "X")), carLog.Events.Select(e => e.Replace("Zone", "X")));
        Assert.Equal(carLog.Events, hullLog.Events);
        Assert.Equal("enter Zone", carLog.Events[0]);
        Assert.Equal("exit Zone", carLog.Events[^1]);
        Assert.True(car.Transform.Position.Z > 14f, $"The car moved on to z = {car.Transform.Position.Z}.");
    }

    [Fact]
    public void A_throwing_trigger_hook_is_logged_and_other_listeners_still_hear_the_event()
    {
        var zone = Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Added ahead of the recorder, so the recorder must still be called although an earlier
        // component on the same object threw.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<TriggerRecorder>();
        // Starts inside the zone with gravity off, so it overlaps from the first step and stays
        // there.
        var rock = Box("Rock", new Vector3(0, 0, 0), Vector3.One, BodyKind.Dynamic);
        rock.GetComponent<PhysicsBody>()!.UseGravity = false;
        _session.StepFrames(2);
        Assert.Equal(1, log.Count("enter"));
        _session.AssertLoggedContaining("OnTriggerEnter of Thrower on 'Zone' threw");
    }

    private sealed class Thrower : Component
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_forces_and_explosions_but_follow_their_velocity()
    {
        var obj = Box("Barrier", new Vector3(0, 5, 0), Vector3.One, BodyKind.Kinematic);
        var body = obj.GetComponent<PhysicsBody>()!;
        body.AddForce(new Vector3(0, 1000, 0));
        body.AddExplosionForce(800, new Vector3(0, 4, 0), 100, 1, ForceMode.Acceleration);
        _session.AdvanceSeconds(1f);
        // Compared without tolerance: neither gravity, the force nor the explosion may move the
        // body at all.
        Assert.Equal(new Vector3(0, 5, 0), obj.Transform.Position);

        body.Velocity = new Vector3(2, 0, 0);
        _session.AdvanceSeconds(1f);
        // 2 m/s for one second moves it 2 m along X, while the height stays as it was.
        Assert.Equal(2f, obj.Transform.Position.X, 2);
        Assert.Equal(5f, obj.Transform.Position.Y, 4);
    }

    [Fact]
    public void Sphere_overlap_lists_only_colliders_on_the_masked_layers()
    {
        Box("OnThree", new Vector3(1, 0, 0), Vector3.One, layer: 3);
        Box("OnFive", new Vector3(-1, 0, 0), Vector3.One, layer: 5);
        Box("FarOnThree", new Vector3(30, 0, 0), Vector3.One, layer: 3);
        // Within the sphere's reach and on layer 3, yet absent from the lists below, because
        // triggers are returned only when includeTriggers is set.
        Box("TriggerOnThree", new Vector3(0, 1, 0), Vector3.One, trigger: true, layer: 3);
        var world = PhysicsWorld.Current;

        Assert.Equal(["OnThree"], world.OverlapSphere(Vector3.Zero, 2f, PhysicsLayers.MaskOf(3)).Select(c => c.Name));
        Assert.Equal(["OnFive"], world.OverlapSphere(Vector3.Zero, 2f, PhysicsLayers.MaskOf(5)).Select(c => c.Name));
        // Sorted by name, so the test does not depend on the order in which the query returns its
        // hits.
        Assert.Equal(["OnFive", "OnThree"], world.OverlapSphere(Vector3.Zero, 2f, PhysicsLayers.AllLayers).Select(c => c.Name).Order());
        Assert.Contains("TriggerOnThree", world.OverlapSphere(Vector3.Zero, 2f, PhysicsLayers.MaskOf(3), includeTriggers: true).Select(c => c.Name));
        // The box at x = 1 spans 0.5..1.5: a sphere of 0.4 m at the origin does not reach it.
        Assert.Empty(world.OverlapSphere(Vector3.Zero, 0.4f, PhysicsLayers.MaskOf(3)));
    }

    [Fact]
    public void An_explosion_in_acceleration_mode_lifts_light_and_heavy_rocks_alike()
    {
        Ground();
        // The rocks mirror each other at x = 3 and x = −3, so both are equally far from the blast
        // at x = 0 and only their mass differs.
        var light = Box("Light", new Vector3(3, 3, 0), Vector3.One, BodyKind.Kinematic, mass: 5f);
        var heavy = Box("Heavy", new Vector3(-3, 3, 0), Vector3.One, BodyKind.Kinematic, mass: 5000f);
        _session.StepFrames(10);
        Assert.Equal(3f, light.Transform.Position.Y, 4);

        foreach (var rock in new[] { light, heavy })
        {
            var body = rock.GetComponent<PhysicsBody>()!;
            // Must come before the explosion, since a kinematic body ignores it.
            body.IsKinematic = false;
            body.AddExplosionForce(800f, new Vector3(0, 0, -2), 1000f, 1000f, ForceMode.Acceleration);
        }
        // Read without stepping a frame, so the explosion has to show in the velocity at once.
        var vLight = light.GetComponent<PhysicsBody>()!.Velocity;
        var vHeavy = heavy.GetComponent<PhysicsBody>()!.Velocity;
        // In acceleration mode mass drops out: 5 kg and 5000 kg get the same upward speed.
        Assert.Equal(vLight.Y, vHeavy.Y, 3);
        Assert.True(vLight.Y > 10f, $"upward speed {vLight.Y}");
        _session.AdvanceSeconds(0.5f);
        Assert.True(light.Transform.Position.Y > 6f && heavy.Transform.Position.Y > 6f, $"{light.Transform.Position} {heavy.Transform.Position}");
    }

    [Fact]
    public void Two_runs_of_the_same_scene_give_the_same_positions()
    {
        // Builds and plays the scene in a session of its own; the objects go there because that
        // session was made current last.
        static Vector3[] Run()
        {
            using var s = TestSession.Create();
            Ground();
            var boxes = new List<SceneObject>();
            for (var i = 0; i < 12; i++)
            {
                // The small offsets make the boxes overlap in plan, so they strike and topple one
                // another. Box 5, for example, starts at x = 1.4, y = 6.5, z = 0.6.
                var b = Box("B" + i, new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 4 * 0.6f), new Vector3(1, 0.8f, 1.2f), BodyKind.Dynamic, mass: 1 + i);
                b.Transform.EulerAngles = new Vector3(i * 7, i * 13, 0);
                boxes.Add(b);
            }
            s.AdvanceSeconds(4f);
            return boxes.Select(b => b.Transform.Position).ToArray();
        }
        var first = Run();
        var second = Run();
        // Exact equality: a difference in the order of contacts would soon grow into different
        // positions in such a pile.
        Assert.Equal(first, second);
        // Guards against two runs that agree only because the boxes fell through the ground in
        // both.
        Assert.All(first, p => Assert.InRange(p.Y, 0f, 12f));
    }

    [Fact]
    public void A_box_rests_on_mesh_terrain_and_falls_through_when_its_layer_does_not_collide()
    {
        Ground();
        var resting = Box("Resting", new Vector3(2, 2, 2), Vector3.One, BodyKind.Dynamic);
        var ghost = Box("Ghost", new Vector3(-2, 2, -2), Vector3.One, BodyKind.Dynamic, layer: 7);
        // Layer 7 against layer 0, where the ground and the other box lie; only the ghost loses
        // its footing.
        PhysicsWorld.Current.Layers.SetCollision(7, 0, false);
        _session.AdvanceSeconds(2f);
        Assert.InRange(resting.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(ghost.Transform.Position.Y < -5f, $"ghost at {ghost.Transform.Position}");
    }

    // Static triangle meshes join the world only when something could touch them: each way of
    // touching one (a body falling fast onto it, a ray, a sweep, an overlap) must find it all the same.
    [Fact]
    public void Far_terrain_is_there_for_every_body_and_query_that_reaches_it()
    {
        // Each chunk is 40 m wide and the outer ones are centred 400 m from the middle, so a body
        // or query near one is far from the rest.
        var chunks = new[] { new Vector3(0, 0, 0), new Vector3(400, 0, 0), new Vector3(0, 0, 400), new Vector3(-400, 0, 0), new Vector3(0, 0, -400) };
        for (var i = 0; i < chunks.Length; i++) Ground(20f, "Chunk" + i).Transform.Position = chunks[i];
        var dropped = Box("Dropped", new Vector3(400, 30, 0), Vector3.One, BodyKind.Dynamic);
        // At 40 m/s the box covers about 0.67 m per step, so the chunk must join the world before
        // the box arrives or it passes through.
        dropped.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, -40f, 0);
        var world = PhysicsWorld.Current;

        _session.AdvanceSeconds(2f);
        Assert.InRange(dropped.Transform.Position.Y, 0.45f, 0.52f);

        // From x = −150, y = 50 the ray meets y = 0 at x = 0, z = 400, the middle of Chunk2, after
        // about 158 m.
        Assert.True(world.RayCast(new Vector3(-150, 50, 400), Vector3.Normalize(new Vector3(150, -50, 0)), 500f, PhysicsLayers.AllLayers, out var ray));
        Assert.Equal("Chunk2", ray.Collider.Name);
        Assert.True(world.SphereCast(new Vector3(-400, 60, 0), 1f, -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out var sweep));
        Assert.Equal("Chunk3", sweep.Collider.Name);
        // The distance is how far the sphere's centre travels: 60 m of height less the radius of 1
        // m.
        Assert.Equal(59f, sweep.Distance, 2);
        Assert.Contains(world.OverlapSphere(new Vector3(0, 0.5f, -400), 1f, PhysicsLayers.AllLayers), c => c.Name == "Chunk4");
        // Between the chunks there is nothing to hit, so a chunk's bounds must not count as
        // ground.
        Assert.False(world.RayCast(new Vector3(200, 50, 200), -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out _));
    }

    // Every kind of scenery waits outside the world until something nears the box its shapes fill;
    // the box must follow the collider's centre, scale and rotation, or a body lands where the
    // scenery is not yet there. Each piece stands 60 m from its object: a centre 30 m out, doubled
    // by the scale and turned a quarter about Y.
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 4f)]
    [InlineData("capsule", 4f)]
    [InlineData("convex", 0.5f)]
    [InlineData("mesh", 0f)]
    public void Scenery_of_every_kind_is_there_for_a_body_and_a_ray_that_reach_it(string kind, float top)
    {
        // Builds one piece whose shapes lie 60 m along +X from its object: the 30 m along local Z
        // are doubled by the scale and turned onto X. "Landing" at 400 thus stands at x = 460, and
        // "Aimed" at −400 stands at x = −340.
        SceneObject Scenery(string name, float x)
        {
            var obj = SceneObject.Create(name);
            obj.Transform.Position = new Vector3(x, 0, 0);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            obj.Transform.LocalScale = new Vector3(2f);
            var centre = new Vector3(0, 0, 30);
            Collider collider = kind switch
            {
                "box" => Set(obj.AddComponent<BoxCollider>(), b => b.Size = new Vector3(4, 0.5f, 4)),
                "sphere" => Set(obj.AddComponent<SphereCollider>(), b => b.Radius = 2f),
                "capsule" => Set(obj.AddComponent<CapsuleCollider>(), b => (b.Radius, b.Height) = (1f, 4f)),
                "convex" => Set(obj.AddComponent<ConvexCollider>(), b => b.Points =
                    [new(-2, -0.25f, -2), new(2, -0.25f, -2), new(-2, -0.25f, 2), new(2, -0.25f, 2),
                     new(-2, 0.25f, -2), new(2, 0.25f, -2), new(-2, 0.25f, 2), new(2, 0.25f, 2)]),
                _ => Set(obj.AddComponent<MeshCollider>(), m =>
                {
                    // The mesh carries its 30 m in the vertices instead of in Center, so the
                    // bounds have to follow the geometry as well.
                    m.Vertices = [new(-2, 0, 28), new(-2, 0, 32), new(2, 0, 28), new(2, 0, 32)];
                    m.Indices = [0, 1, 2, 2, 1, 3];
                    // Works because Set runs the callback at once, before Center is assigned
                    // below; otherwise the mesh would be shifted twice.
                    centre = Vector3.Zero;
                }),
            };
            collider.Center = centre;
            return obj;
        }

        // Returns the same collider after filling it in, so every switch arm can be a single
        // expression that still sets the members of its own type.
        static T Set<T>(T collider, Action<T> fill) where T : Collider
        {
            fill(collider);
            return collider;
        }

        Scenery("Landing", 400f);
        Scenery("Aimed", -400f);
        var dropped = Box("Dropped", new Vector3(460, 20, 0), Vector3.One, BodyKind.Dynamic);
        dropped.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, -40f, 0);

        _session.AdvanceSeconds(1f);
        // A resting box would have its centre at top + 0.5; the wider margin allows for it
        // slipping on the round shapes. Tops include the scale: a sphere of radius 2 reaches y =
        // 4.
        Assert.True(dropped.Transform.Position.Y > top - 1f, $"fell through to {dropped.Transform.Position}");
        // Just off the middle, where the mesh's two triangles meet (rays along an edge can miss).
        Assert.True(PhysicsWorld.Current.RayCast(new Vector3(-339.7f, 50, 0.2f), -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out var hit));
        Assert.Equal("Aimed", hit.Collider.Name);
        Assert.Equal(50f - top, hit.Distance, 1);
    }

    // A drive along a level binds chunk after chunk; those left far behind go back to waiting, and
    // must still be there for whatever comes back to them.
    [Fact]
    public void Terrain_left_far_behind_leaves_the_world_and_is_there_again_on_return()
    {
        const int chunks = 11;
        // Chunks 40 m wide stand 100 m apart, from x = 0 to x = 1000, with gaps between them.
        for (var i = 0; i < chunks; i++) Ground(20f, "Chunk" + i).Transform.Position = new Vector3(i * 100f, 0, 0);
        var car = Box("Car", new Vector3(0, 1, 0), Vector3.One, BodyKind.Kinematic);
        car.GetComponent<PhysicsBody>()!.Velocity = new Vector3(50f, 0, 0);
        var world = PhysicsWorld.Current;

        // 21 s at 50 m/s brings the car to about x = 1050, just beyond the last chunk.
        _session.AdvanceSeconds(21f);
        Assert.InRange(car.Transform.Position.X, 1000f, 1100f);
        // Only the chunks still within reach of the car stay in the world.
        Assert.InRange(world.WaitingScenery, chunks - 3, chunks - 1);

        // Lands on Chunk0, which the car left about 1000 m behind and which therefore has to join
        // the world again.
        var dropped = Box("Dropped", new Vector3(0, 2, 0), Vector3.One, BodyKind.Dynamic);
        _session.AdvanceSeconds(2f);
        Assert.InRange(dropped.Transform.Position.Y, 0.45f, 0.52f);
        // Chunk5 covers x = 480 to 520; no body is near it now, so the ray alone has to find it.
        Assert.True(world.RayCast(new Vector3(503.3f, 50, 2.1f), -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out var ray));
        Assert.Equal("Chunk5", ray.Collider.Name);
    }

    // Rays near a moving body skip the search of waiting scenery once its surroundings were bound;
    // a piece that starts waiting there later, or moves there while waiting, must still be hit.
    [Theory]
    [InlineData("added")]
    [InlineData("moved")]
    public void Scenery_that_comes_to_wait_beside_a_body_after_its_surroundings_were_bound_is_still_hit(string how)
    {
        Ground(20f);
        // Kinematic, so it hangs in place and keeps the ground around it bound while the rays are
        // cast.
        Box("Car", new Vector3(0, 5, 0), Vector3.One, BodyKind.Kinematic);
        var world = PhysicsWorld.Current;
        // In the "moved" case the step already waits 500 m away; in the "added" case it does not
        // exist until after the first ray.
        var far = how == "moved" ? Box("Step", new Vector3(500, 0.5f, 0), new Vector3(2, 1, 2)) : null;
        _session.StepFrames(2);
        // Shows that the spot is empty above the ground beforehand, so the later hit can only come
        // from the step.
        Assert.True(world.RayCast(new Vector3(1.5f, 4, 0.5f), -Vector3.UnitY, 10f, PhysicsLayers.AllLayers, out var before));
        Assert.Equal("Ground", before.Collider.Name);

        if (far is null) Box("Step", new Vector3(1.5f, 0.5f, 0.5f), new Vector3(2, 1, 2));
        else far.Transform.Position = new Vector3(1.5f, 0.5f, 0.5f);
        // No frame is stepped after the change, so the ray itself has to notice the new piece.
        Assert.True(world.RayCast(new Vector3(1.5f, 4, 0.5f), -Vector3.UnitY, 10f, PhysicsLayers.AllLayers, out var after));
        Assert.Equal("Step", after.Collider.Name);
        // The step is 1 m high with its centre at y = 0.5, so its top is at y = 1, 3 m below the
        // ray's start.
        Assert.Equal(3f, after.Distance, 3);
    }

    [Fact]
    public void Copies_of_a_template_share_its_terrain_geometry_and_a_copy_given_new_geometry_keeps_it_to_itself()
    {
        var template = _session.Runtime.BuildTemplate(() => Ground(20f))!;
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var original = template.GetComponent<MeshCollider>()!;
        var ca = a.GetComponent<MeshCollider>()!;
        var cb = b.GetComponent<MeshCollider>()!;
        // Same reference, not merely equal content: copies add no geometry arrays of their own.
        Assert.Same(original.Vertices, ca.Vertices);
        Assert.Same(original.Indices, cb.Indices);

        // A new array is assigned rather than the shared one edited; writing into the shared array
        // would change the template and the other copy too.
        cb.Vertices = original.Vertices.Select(v => v + new Vector3(0, 5, 0)).ToArray();
        Assert.Same(original.Vertices, ca.Vertices);
        Assert.Same(original.Indices, cb.Indices);
        _session.StepFrames(1);
        var world = PhysicsWorld.Current;
        Assert.True(world.RayCast(new Vector3(3.3f, 50, 2.1f), -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out var hit));
        // The raised copy lies at y = 5, so it is hit after 45 m, before the unchanged copy at y =
        // 0.
        Assert.Equal(45f, hit.Distance, 2);
        Assert.Same(cb, hit.Collider);
    }

    [Fact]
    public void Moving_a_transform_by_code_moves_its_body_and_ray_casts_see_the_new_place()
    {
        Ground();
        var barrier = Box("Barrier", new Vector3(0, 1, 10), new Vector3(4, 2, 1), BodyKind.Kinematic, layer: 2);
        var car = Box("Car", new Vector3(0, 0.5f, 0), Vector3.One, BodyKind.Dynamic);
        var world = PhysicsWorld.Current;
        _session.StepFrames(3);
        // The mask leaves only the barrier on layer 2, so the car near the ray's start is ignored.
        // The near face is at z = 10 − 0.5.
        Assert.True(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, PhysicsLayers.MaskOf(2), out var hit));
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        barrier.Transform.Position = new Vector3(0, 1, 20);
        car.Transform.Position = new Vector3(5, 3, 5);
        // Cast before any frame is stepped: the query has to pick up the barrier's new transform
        // by itself.
        Assert.True(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, PhysicsLayers.MaskOf(2), out hit));
        Assert.Equal(19.5f, hit.Distance, 2);
        _session.StepFrames(1);
        // After one step the car is still near its new place and has barely fallen, so the body
        // took over the transform instead of pulling it back.
        Assert.Equal(5f, car.Transform.Position.X, 3);
        Assert.True(car.Transform.Position.Y > 2.9f);
        Assert.Equal(new Vector3(0, 1, 20), barrier.Transform.Position);
    }

    [Fact]
    public void Ray_and_sphere_casts_hit_terrain_from_above_with_an_upward_normal_and_respect_the_mask()
    {
        Ground();
        Box("Crate", new Vector3(1.3f, 0.5f, 2.2f), Vector3.One, layer: 4);
        var world = PhysicsWorld.Current;

        // The point lies away from tile edges and diagonals, where a ray could miss; the cast
        // still has to find the front face from above.
        Assert.True(world.RayCast(new Vector3(3.3f, 5, 2.1f), -Vector3.UnitY, 10f, PhysicsLayers.AllLayers, out var ground));
        Assert.Equal("Ground", ground.Collider.Name);
        Assert.Equal(5f, ground.Distance, 3);
        Assert.True(ground.Normal.Y > 0.999f);

        Assert.True(world.RayCast(new Vector3(1.3f, 5, 2.2f), -Vector3.UnitY, 10f, PhysicsLayers.AllLayers, out var crate));
        Assert.Equal("Crate", crate.Collider.Name);
        // The same ray with layer 4 masked out passes through the crate and reaches the ground.
        Assert.True(world.RayCast(new Vector3(1.3f, 5, 2.2f), -Vector3.UnitY, 10f, ~PhysicsLayers.MaskOf(4), out var below));
        Assert.Equal("Ground", below.Collider.Name);
        // From y = 5 a length of 3 m ends at y = 2, still above the ground.
        Assert.False(world.RayCast(new Vector3(1.3f, 5, 2.2f), -Vector3.UnitY, 3f, ~PhysicsLayers.MaskOf(4), out _));

        Assert.True(world.SphereCast(new Vector3(10.3f, 5, 7.7f), 0.5f, -Vector3.UnitY, 10f, PhysicsLayers.AllLayers, out var sweep));
        // The centre stops one radius above the ground, 5 − 0.5 m, while the contact point itself
        // is at y = 0.
        Assert.Equal(4.5f, sweep.Distance, 2);
        Assert.Equal(0f, sweep.Point.Y, 2);
        Assert.True(sweep.Normal.Y > 0.99f);
    }

    // Static colliders and waiting terrain are compared with their transforms only when one of them
    // changed: a move by code, directly or through a parent, must still reach the next query, and
    // so must one of a mesh too large for the grid the waiting meshes are filed in.
    [Theory]
    [InlineData("static box")]
    [InlineData("waiting mesh")]
    [InlineData("parent of a waiting mesh")]
    [InlineData("waiting mesh larger than the grid")]
    [InlineData("bound mesh")]
    public void A_static_collider_moved_by_code_is_found_at_its_new_place_by_the_next_query(string moved)
    {
        var world = PhysicsWorld.Current;
        var parent = SceneObject.Create("Holder");
        var target = moved switch
        {
            "static box" => Box("Target", new Vector3(0, 1, 0), new Vector3(8, 2, 8)),
            "waiting mesh larger than the grid" => Quad(3000f),
            _ => Ground(20f, "Target"),
        };
        // The holder is at the origin, so attaching the mesh does not move it; later only the
        // holder moves and the mesh's own transform is not assigned.
        if (moved == "parent of a waiting mesh") target.Transform.SetParent(parent.Transform);
        if (moved == "bound mesh")
        {
            // A body beside it binds it.
            Box("Rock", new Vector3(15, 1, 15), Vector3.One, BodyKind.Dynamic);
        }
        _session.StepFrames(2);
        // Finds the target at its first place, so that a later miss can only be due to the move.
        Assert.True(world.RayCast(new Vector3(3.3f, 50, 2.1f), -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out var before));
        Assert.Equal("Target", before.Collider.Name);

        (moved == "parent of a waiting mesh" ? parent : target).Transform.Position = new Vector3(5000, 0, 0);

        // No frame is stepped after the move. The large quad then covers x = 2000 to 8000, so its
        // old place at x = 3.3 is free as well.
        Assert.False(world.RayCast(new Vector3(3.3f, 50, 2.1f), -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out var old),
            $"still found at the old place: {old.Collider?.Name}");
        // The same spot on the target, shifted by the 5000 m of the move.
        Assert.True(world.RayCast(new Vector3(5003.3f, 50, 2.1f), -Vector3.UnitY, 100f, PhysicsLayers.AllLayers, out var hit));
        Assert.Equal("Target", hit.Collider.Name);
    }

    // The broad phase's pair set starts on a small table of our choosing (the library's own
    // minimum made its per-step walk the largest cost of a step); a crowd of bodies must still grow
    // it and behave.
    [Fact]
    public void The_pair_set_starts_small_and_grows_for_a_crowd_that_needs_more()
    {
        Ground();
        var world = PhysicsWorld.Current;
        // Read before any crate exists, so the growth seen below comes from the crowd alone.
        Assert.Equal(PhysicsWorld.InitialPairSetSlots, world.PairSetSlots);
        var crates = new List<SceneObject>();
        // 144 crates with 5 cm between neighbours lie close enough together to produce many
        // candidate pairs.
        for (var i = 0; i < 12; i++)
            for (var j = 0; j < 12; j++)
                crates.Add(Box($"Crate{i}_{j}", new Vector3(-6 + i * 1.05f, 0.6f, -6 + j * 1.05f), Vector3.One, BodyKind.Dynamic));
        _session.AdvanceSeconds(1f);
        Assert.True(world.PairSetSlots > PhysicsWorld.InitialPairSetSlots, $"{world.PairSetSlots} slots");
        // All crates must still rest on the ground, so no pair was lost while the set was growing.
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 0.45f, 0.52f));
    }

    /// <summary>One square of two triangles, 2 × half metres across, top at y = 0.</summary>
    private static SceneObject Quad(float half)
    {
        var obj = SceneObject.Create("Target");
        var mesh = obj.AddComponent<MeshCollider>();
        // The same corner order as a tile in Ground, so the front faces point up and rays from
        // above hit them.
        mesh.Vertices = [new(-half, 0, -half), new(-half, 0, half), new(half, 0, -half), new(half, 0, half)];
        mesh.Indices = [0, 1, 2, 2, 1, 3];
        return obj;
    }

    [Theory]
    [InlineData(50f, 1f, 0.1f)]
    [InlineData(0.01f, 1f, 20f)]
    public void Drag_slows_a_sliding_body_as_a_player_expects(float drag, float seconds, float maxSpeedAfter)
    {
        // High up and without gravity, so drag is the only thing that can slow it.
        var obj = Box("Puck", new Vector3(0, 10, 0), Vector3.One, BodyKind.Dynamic);
        var body = obj.GetComponent<PhysicsBody>()!;
        body.UseGravity = false;
        body.Drag = drag;
        body.Velocity = new Vector3(20, 0, 0);
        _session.AdvanceSeconds(seconds);
        Assert.InRange(body.Velocity.Length(), 0f, maxSpeedAfter);
        // The light drag takes about 1% a second: 20 m/s falls to about 19.8, so losing more than
        // half a metre per second fails.
        if (drag < 1f) Assert.True(body.Velocity.Length() > 19.5f);
    }

    [Fact]
    public void Bad_values_get_clear_errors()
    {
        var body = Box("B", Vector3.Zero, Vector3.One, BodyKind.Dynamic).GetComponent<PhysicsBody>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.Current.Layers.SetCollision(32, 0, false));
        // A rejected value must leave the earlier one in place.
        Assert.Equal(1f, body.Mass);
    }

    [Fact]
    public void Instantiated_copies_get_their_own_bodies_and_destroyed_ones_leave_the_world()
    {
        Ground();
        // The template stands at y = 1 where the copies land; had it a body in the world, they
        // could not come to rest at the heights below.
        var template = _session.Runtime.BuildTemplate(() => Box("Rock", new Vector3(0, 1, 0), Vector3.One, BodyKind.Dynamic))!;
        var a = SceneObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(0, 6, 0), Quaternion.Identity);
        _session.AdvanceSeconds(3f);
        // Stacked: the copies collide with each other, so they are distinct bodies.
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        // The upper copy rests on the lower one: 0.5 m to its centre plus one full box.
        Assert.InRange(b.Transform.Position.Y, 1.4f, 1.56f);

        SceneObject.Destroy(a);
        _session.AdvanceSeconds(2f);
        // With the lower box destroyed, the upper one has to drop to the ground, so the removed
        // body no longer holds it up.
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        // Nothing may remain at the place where the destroyed copy was created.
        Assert.Empty(PhysicsWorld.Current.OverlapSphere(new Vector3(0, 3, 0), 0.3f, PhysicsLayers.AllLayers));
    }
}
