/*
 * Drives and measures generated levels from three sides: a vehicle that strays is put back, props
 * are solid where they are drawn, and the level shows the right environment. The play-area tests
 * bring a real game session to the Driving state, move the car by hand and read the log line that
 * reports a reset. The prop tests instead set a copy of one level prop in front of the run
 * fixture's car and hold the gas. The ground and lint tests skip driving and inspect the generated
 * level directly, which they capture from inside the template builder.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Resources;
using Game.content;
using Game.gameplay;
using Game.hud;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.gameplay;

/// <summary>A generated level keeps its vehicle: leaving the playable area or falling through the ground puts it back at its last checkpoint.</summary>
public class PlayAreaTests
{
    /// <summary>
    /// Takes a level through its opening screens to the Driving state with vehicle 0. The caller
    /// owns the returned session and disposes it.
    /// </summary>
    private static TestSession Drive(int mode, int level)
    {
        var s = TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch { Start = (mode, level, 0) }), contentDirectory: ResourceStore.LocateContentRoot());
        // Both conditions are needed before clicking: the objective panel must be showing and the
        // loading screen must be gone. The wait gives up after 20 s and prints the end of the log.
        Assert.True(s.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && SceneObject.FindByPath("LoadingScreen") is null, 20f), s.Tail());
        s.ClickButton("HUDCanvas/Objective/OkButton");
        s.ClickButton("HUDCanvas/StartEngine");
        Assert.Equal(RunState.Driving, GameplayController.Instance.State);
        return s;
    }

    /// <summary>
    /// The drop is read only by the last arm of the switch below, so the two rows that leave
    /// sideways or lengthwise pass 0.
    /// </summary>
    [Theory]
    [InlineData("sideways", 0f)]
    [InlineData("far along", 0f)]
    [InlineData("under the ground", -12f)]
    public void A_vehicle_that_leaves_the_level_comes_back_to_its_last_checkpoint_with_a_notice(string how, float drop)
    {
        using var s = Drive(0, 0);
        var run = GameplayController.Instance;
        var car = run.selectedVehicleObject!;
        var body = car.GetComponent<PhysicsBody>()!;
        var spawn = run.VehicleSpawnPoint!.Position;
        var route = SceneObject.FindFirstOfType<LevelRoute>()!.DrivingLine;

        // Past the first checkpoint, so "last checkpoint" is not the spawn point.
        var checkpoint = SceneObject.FindFirstOfType<LevelRoute>()!.Goals[0].SceneObject;
        // Standing the car on the first goal makes it the last checkpoint. The goal switches
        // itself off when reached, and asserting that first shows that the later distance check is
        // measured against a checkpoint that counted.
        car.Transform.Position = checkpoint.Transform.Position;
        s.StepFrames(3);
        Assert.False(checkpoint.ActiveSelf);

        var at = route[route.Count / 2];
        // Each case breaks a different limit: 20 m beyond the sideways reach, 400 m past the
        // route's last point, or 12 m below the road at mid-route.
        car.Transform.Position = how switch
        {
            "sideways" => at + new Vector3(LevelGenerator.PlayableReach + 20f, 0f, 0f),
            "far along" => route[^1] + new Vector3(0f, 0f, 400f),
            _ => at + new Vector3(0f, drop, 0f),
        };
        // The car gets 25 m/s on purpose, so that the check for less than 2 m/s below shows the
        // reset also stops it and does not merely move it.
        body.Velocity = new Vector3(25f, 0f, 0f);
        s.StepFrames(2);

        s.AssertLogged(PlayAreaGuard.LogLine);
        // The 1.5 m tolerance leaves room for the car to settle in the frames after the reset. The
        // spawn point appears only in the failure message, to tell a return to the wrong place
        // apart.
        Assert.True(Vector3.Distance(car.Transform.Position, checkpoint.Transform.Position) < 1.5f, $"at {car.Transform.Position}, checkpoint {checkpoint.Transform.Position}, spawn {spawn}");
        Assert.True(body.Velocity.Length() < 2f);
        Assert.True(HUDListner.Instance.OutOfBounds!.ActiveSelf);
        // Leaving the area costs the position but does not end the run.
        Assert.Equal(RunState.Driving, run.State);
    }

    [Fact]
    public void Driving_the_road_never_counts_as_leaving()
    {
        using var s = Drive(0, 0);
        var car = GameplayController.Instance.selectedVehicleObject!;
        // Visits every tenth point of the line, 1 m above it, for one frame each. The log is
        // checked once at the end and so covers all the stops.
        foreach (var p in SceneObject.FindFirstOfType<LevelRoute>()!.DrivingLine.Where((_, i) => i % 10 == 0))
        {
            car.Transform.Position = p + Vector3.UnitY * 1f;
            s.StepFrames(1);
        }
        s.AssertNotLogged(PlayAreaGuard.LogLine);
    }

    [Fact]
    public void Ground_reaches_past_the_farthest_draw_distance_on_every_side()
    {
        using var s = TestSession.Create(ContentSetup.Install, contentDirectory: ResourceStore.LocateContentRoot());
        var d = ContentSetup.LoadDescriptor(s.Runtime, 5, 0)!;
        GeneratedLevel level = null!;
        // The builder must hand back the root, so the whole level is kept through the captured
        // variable for the checks that follow.
        s.Runtime.BuildTemplate(() => (level = LevelGenerator.Generate(d)).Root);
        var route = RouteGeometry.FromPairs(d.Layout.Route);
        var ground = level.Root.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)
            .Where(r => r.Material?.Name == "Ground").Select(r => r.Mesh!).ToList();
        // From every point at the edge of the playable area, ground lies under each point 330 m out.
        for (var i = 0; i < route.Samples.Count; i += 40)
            foreach (var side in new[] { -1f, 1f })
            {
                // Turns a sample index into a share of the route from 0 to 1. With 401 samples,
                // index 40 gives 0.1.
                var f = (float)i / (route.Samples.Count - 1);
                var edge = route.PointAt(f) + route.RightAt(f) * side * LevelGenerator.PlayableReach;
                var far = edge + route.RightAt(f) * side * 330f;
                Assert.True(ground.Any(m => Covers(m, far)), $"no ground under {far} (from {edge})");
            }
    }

    /// <summary>
    /// Looks straight down: each triangle is flattened to X and Z, so the Y of these 2D points
    /// holds the level's Z. Mesh positions are used as level coordinates, without the renderer's
    /// transform.
    /// </summary>
    private static bool Covers(Engine.Rendering.Mesh mesh, Vector2 p)
    {
        var v = mesh.Positions;
        var idx = mesh.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = new Vector2(v[idx[t]].X, v[idx[t]].Z);
            var b = new Vector2(v[idx[t + 1]].X, v[idx[t + 1]].Z);
            var c = new Vector2(v[idx[t + 2]].X, v[idx[t + 2]].Z);
            if (Inside(p, a, b, c)) return true;
        }
        return false;
    }

    /// <summary>
    /// A point is inside when the three cross products do not have mixed signs, so either winding
    /// works and a point on an edge counts. For (0,0), (4,0), (0,4), the point (1,1) gives 4, 8, 4
    /// and is inside; (5,1) gives 4 and then -8 and is outside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}

/// <summary>Scenery a vehicle meets is solid where it is drawn, and nothing solid stands on the road.</summary>
public class SolidSceneryTests
{
    [Theory]
    [InlineData("Scenery/Tree")]
    [InlineData("Scenery/Rock")]
    [InlineData("Scenery/Cabin")]
    [InlineData("FuelPump")]
    public void A_vehicle_driven_at_a_prop_stops_against_it(string prop)
    {
        var (at, solids, reached, speed) = DriveAt(prop);
        Assert.NotEmpty(solids);
        // Whatever stands nearest to the road on the prop (a pump's pillar, a cabin's wall) meets the car first.
        var nearest = solids.Min();
        Assert.True(reached < at + 1f && reached < nearest + 1f, $"the car got to z {reached:0.0} through {prop} at {at}");
        // A car that hardly moved would pass the check above as well, so it must have covered part
        // of the 30 m to the prop.
        Assert.True(reached > 10f, $"the car only got to z {reached:0.0}");
        // The absolute value also catches a car thrown back from the prop at speed.
        Assert.True(MathF.Abs(speed) < 8f, $"still at {speed:0} km/h against {prop}");
    }

    /// <summary>A marker post is a flexible stake: a car bends it flat and drives on, never stops dead at one.</summary>
    [Fact]
    public void A_marker_post_gives_way_to_a_vehicle()
    {
        // 5 s: the car is well past the post, and short of where the fixture's run ends and it slows.
        var (at, solids, reached, speed) = DriveAt("Scenery/Posts/Post", 5f);
        Assert.Empty(solids);
        Assert.True(reached > at + 5f && speed > 20f, $"the car got to z {reached:0.0} at {speed:0} km/h past the post at {at}");
    }

    /// <summary>
    /// A copy of a level's <paramref name="prop"/> (the first of its kind) 30 m ahead of the car, then
    /// <paramref name="seconds"/> of full gas at it: where the copy stands and its solid parts do (z), where the car got to and
    /// how fast it went there.
    /// </summary>
    private static (float At, List<float> Solids, float Reached, float Speed) DriveAt(string prop, float seconds = 7f)
    {
        using var f = new Game.Tests.run.RunFixture();
        var d = ContentSetup.LoadDescriptor(f.Session.Runtime, 0, 3)!; // the fixture stands in for level 0
        var template = f.Session.Runtime.BuildTemplate(() => LevelGenerator.Generate(d).Root)!;
        var original = Find(template.Transform, prop.Split('/'));
        var copy = SceneObject.Instantiate(original.SceneObject, new Vector3(0f, 0f, 30f), original.Rotation);
        // Takes over the scale accumulated from the parents in the level; the copy stands outside
        // them and would otherwise have another size.
        copy.Transform.LocalScale = original.LossyScale;

        f.StartDriving();
        f.Session.HoldKey(Engine.Input.Key.W);
        f.Session.AdvanceSeconds(seconds);
        // Triggers are left out because they stop nothing. An empty list therefore means the prop
        // has no solid part.
        var solids = copy.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).Select(c => c.Transform.Position.Z).ToList();
        var result = (copy.Transform.Position.Z, solids, f.Position.Z, f.Controller.SpeedKmh);
        f.Session.ReleaseKey(Engine.Input.Key.W);
        return result;
    }

    /// <summary>
    /// Walks down one name at a time. Where several children share the name, it takes the one with
    /// the largest vertical scale, so a prop test meets the tallest example.
    /// </summary>
    private static Engine.Core.Transform Find(Engine.Core.Transform root, string[] names)
    {
        var t = root;
        foreach (var n in names)
            t = Enumerable.Range(0, t.ChildCount).Select(t.GetChild).Where(c => c.SceneObject.Name == n).MaxBy(c => c.LossyScale.Y)!;
        return t;
    }

    [Fact]
    public void The_lint_refuses_a_solid_prop_on_the_driving_line_and_passes_the_levels_as_made()
    {
        using var s = TestSession.Create(ContentSetup.Install, contentDirectory: ResourceStore.LocateContentRoot());
        var d = ContentSetup.LoadDescriptor(s.Runtime, 0, 3)!;
        GeneratedLevel level = null!;
        s.Runtime.BuildTemplate(() =>
        {
            level = LevelGenerator.Generate(d);
            // The untouched level must be free of problems before anything is added; otherwise the
            // count of two below would prove nothing about the added objects.
            Assert.Empty(LevelLint.SolidsOnTheRoad(level));
            var boulder = SceneObject.Create("Boulder", level.Root.Transform);
            boulder.Transform.Position = level.DrivingLine[level.DrivingLine.Count / 2];
            boulder.AddComponent<SphereCollider>().Radius = 0.8f;
            var pole = SceneObject.Create("Pole", level.Root.Transform);
            var at = level.DrivingLine[10];
            // The pole is 0.2 m wide and its centre is 0.2 m past half the road width along X, so
            // its near face is about 0.1 m off the edge. It must still be reported.
            pole.Transform.Position = at + new Vector3(d.Layout.RoadWidth / 2f + 0.2f, 0f, 0f);
            pole.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3f, 0.2f);
            var balloon = SceneObject.Create("HighUp", level.Root.Transform);
            // With its centre 9 m up and a radius of 1 m, its lowest point is 8 m above the road,
            // and the lint must let it pass.
            balloon.Transform.Position = at + Vector3.UnitY * 9f;
            balloon.AddComponent<SphereCollider>().Radius = 1f;
            return level.Root;
        });
        var problems = LevelLint.SolidsOnTheRoad(level);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Level/Boulder: a solid stands on the road"));
        Assert.Contains(problems, p => p.StartsWith("Level/Pole: a solid stands"));
    }
}

public class LevelLookTests
{
    /// <summary>
    /// A null pick leaves the stored choice unset, so the level's own environment shows. The last
    /// two rows repeat earlier levels with a pick that must win.
    /// </summary>
    [Theory]
    [InlineData(5, 0, null, "snow")]
    [InlineData(1, 0, null, "desert")]
    [InlineData(0, 0, null, "forest")]
    [InlineData(5, 0, 2, "desert")]
    [InlineData(1, 0, 0, "forest")]
    public void A_level_shows_its_own_environment_until_the_player_picks_one(int mode, int level, int? picked, string shown)
    {
        using var s = TestSession.Create(rt =>
        {
            GameSetup.Install(rt, new GameLaunch { Start = (mode, level, 0) });
            if (picked is { } p) rt.Store.SetInt(Game.core.Constants.LastSelectedWeather, p);
        }, contentDirectory: ResourceStore.LocateContentRoot());
        Assert.True(s.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true }, 20f), s.Tail());
        var changer = SceneObject.FindFirstOfType<Game.openworld.EnvTextureChanger>()!;
        // Comparing the whole list of active light groups also proves that the groups of the other
        // environments are off.
        Assert.Equal(new[] { "Lights_" + shown }, changer.Lights.Where(l => l.ActiveSelf).Select(l => l.Name));
    }
}
