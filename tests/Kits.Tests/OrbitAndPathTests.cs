/*
 * Checks the orbit camera rig, the polyline paths with their walker, and the on-screen stick,
 * mostly against numbers that can be worked out by hand. Tests that use scene objects create a
 * TestSession first, then build their objects, and step frames or seconds so that the components
 * update. PolylinePath is plain geometry and is tested without a session, including a comparison
 * of its projection with a simple search over every segment.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Kits.Cameras;
using Kits.Input;
using Kits.Paths;
using TestKit;

namespace Kits.Tests;

public sealed class OrbitCameraTests
{
    /// <summary>
    /// Builds the hierarchy the robot works on: a rig, a pivot 1.6 m above it and a camera 5 m
    /// behind the pivot. The setup action runs before the first frame, so the robot's first update
    /// already sees the changed settings. The caller owns the returned session and must dispose it.
    /// </summary>
    private static (TestSession Session, FreeLookCamRobot Rig, Transform Target) Rig(Action<FreeLookCamRobot>? setup = null)
    {
        var session = TestSession.Create();
        var target = SceneObject.Create("Target", new Vector3(0, 0, 0)).Transform;
        var rig = SceneObject.Create("Rig");
        var pivot = SceneObject.Create("Pivot", new Vector3(0, 1.6f, 0), rig.Transform);
        SceneObject.Create("Camera", new Vector3(0, 0, -5f), pivot.Transform).AddComponent<Camera>();
        var robot = rig.AddComponent<FreeLookCamRobot>();
        robot.Target = target;
        setup?.Invoke(robot);
        session.StepFrames(2);
        return (session, robot, target);
    }

    /// <summary>
    /// A positive drag tilts up, which is a negative angle. With auto-return the drag is a position
    /// between the limits, so 1 gives −45° and −1 gives 75°; without it the drag adds to the tilt,
    /// and ±200 runs into the same limits.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, -45f)]    // auto-return: a full upward drag tilts to the upward limit
    [InlineData(true, -1f, 75f)]
    [InlineData(false, -200f, 75f)] // no auto-return: a long drag down stops at the downward limit
    [InlineData(false, 200f, -45f)]
    public void Tilt_follows_the_drag_within_its_limits(bool autoReturn, float y, float expected)
    {
        var (session, rig, _) = Rig(r => r.m_VerticalAutoReturn = autoReturn);
        using var _s = session;
        rig.Turn(0f, y);
        Assert.Equal(expected, rig.m_TiltAngle, 3);
        // The same pitch can be written as 315° or −45°, so the pivot's angle is made signed
        // before it is compared with the tilt.
        Assert.Equal(expected, Rotations.Signed(rig.PivotTransform!.LocalEulerAngles.X), 1);
        if (!autoReturn) return;
        // With auto-return the tilt depends on the present drag alone, so a zero drag brings it
        // back to level in one call.
        rig.Turn(0f, 0f);
        Assert.Equal(0f, rig.m_TiltAngle, 3);
    }

    [Fact]
    public void A_drag_turns_the_rig_the_stick_turns_it_and_a_drag_started_on_a_button_does_not()
    {
        var (session, rig, _) = Rig();
        using var _s = session;
        session.Drag(new Vector2(400, 400), new Vector2(100, 0));
        // 100 reference pixels read as 10 units of the drag axis, 1.5° each.
        Assert.Equal(15f, rig.m_LookAngle, 1);

        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var button = SceneObject.Create("Button", canvas.Transform);
        var rect = button.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(300, 300);
        button.AddComponent<UiImage>();
        button.AddComponent<UiButton>();
        session.StepFrames(1);
        session.Drag(new Vector2(100, 100), new Vector2(200, 0));
        // Had this drag counted, its 200 pixels would have read as 20 units and turned the rig by
        // another 30°, to 45°. Where the press starts decides, not where the pointer goes
        // afterwards.
        Assert.Equal(15f, rig.m_LookAngle, 1);

        var input = Engine.Input.InputState.Of(session.Runtime);
        input.SetPad(true, Vector2.Zero, new Vector2(1f, 0f));
        session.AdvanceSeconds(1f);
        input.SetPad(true, Vector2.Zero, Vector2.Zero);
        // One second of full stick adds 90 × 1.5 = 135° to the 15° already there, making 150°. The
        // 5% either way, 143.25° to 156.75°, leaves room for how the second divides into frames.
        Assert.InRange(rig.m_LookAngle, 15f + 90f * 1.5f * 0.95f, 15f + 90f * 1.5f * 1.05f);
    }

    [Fact]
    public void Follows_its_target_and_keeps_the_camera_in_front_of_a_wall()
    {
        // The high move speed lets the rig cover the 10 m jump of its target within the two frames
        // stepped below.
        var (session, rig, target) = Rig(r => r.m_MoveSpeed = 100f);
        using var _s = session;
        target.Position = new Vector3(10, 0, 0);
        session.StepFrames(2);
        Assert.True(Vector3.Distance(rig.Transform.Position, target.Position) < 0.01f);
        var camera = rig.RigCamera!.Transform;
        Assert.Equal(5f, Vector3.Distance(camera.Position, rig.PivotTransform!.Position), 2);

        // A wall 2 m behind the pivot pulls the camera in front of it.
        SceneObject.Create("Wall", new Vector3(10, 1.6f, -2f)).AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.2f);
        // The wall is centred at z = −2 and is 0.2 m thick, so its near face lies at −1.9. The
        // camera, which would otherwise sit at −5, must end up on the pivot's side of that face.
        session.StepFrames(3);
        Assert.True(camera.Position.Z > -1.9f, $"camera at {camera.Position}");
    }
}

public sealed class PathTests
{
    [Fact]
    public void A_closed_path_wraps_and_projects_points_onto_its_length()
    {
        // The corners lie at distances 0, 10, 20 and 30, and the closing side runs from 30 back to
        // the start at 40.
        var square = new PolylinePath(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) }, closed: true);
        Assert.Equal(40f, square.Length, 3);
        // Distances wrap both ways on a closed path: 45 becomes 5, on the first side, and −5
        // becomes 35, halfway down the closing side.
        Assert.Equal(new Vector3(5, 0, 0), square.PointAt(45f));
        Assert.Equal(new Vector3(0, 0, 5), square.PointAt(-5f));
        Assert.Equal(-Vector3.UnitZ, square.DirectionAt(36f));
        // The nearest side is the third, at z = 10: 20 m to its start and 5 m along it make 25.
        // The lateral distance is 12 − 10 = 2, as the height of 3 is left out.
        Assert.Equal(25f, square.Project(new Vector3(5, 3, 12), out var lateral), 3);
        Assert.Equal(2f, lateral, 3);
        // From 35 to 5 the way ahead leads over the start: 5 m to the end and 5 m more.
        Assert.Equal(10f, square.Ahead(35f, 5f), 3);

        // An open path doesn't wrap: a distance of 9 on a length of 4 stays at the end point. Two
        // equal points give a path no length, and the constructor refuses it.
        var open = new PolylinePath(new[] { Vector3.Zero, new Vector3(0, 0, 4) }, closed: false);
        Assert.Equal(new Vector3(0, 0, 4), open.PointAt(9f));
        Assert.Throws<ArgumentException>(() => new PolylinePath(new[] { Vector3.One, Vector3.One }, closed: false));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Projecting_onto_a_long_path_finds_exactly_what_a_walk_of_every_segment_finds(bool closed)
    {
        // A town lane: long, winding, passing close to itself, with doubled points and a hairpin.
        var rng = new Random(7);
        var points = new List<Vector3>();
        for (var i = 0; i < 300; i++)
        {
            var a = i * 0.05f;
            points.Add(new Vector3(400f + 150f * MathF.Cos(a) + 20f * MathF.Cos(7f * a), 3f * MathF.Sin(a), -250f + 90f * MathF.Sin(2f * a)));
            if (i % 37 == 0) points.Add(points[^1]);
        }
        points.AddRange(new[] { new Vector3(300, 0, -100), new Vector3(310, 0, -100), new Vector3(300, 0, -100.5f) });
        var path = new PolylinePath(points, closed);
        var queries = Enumerable.Range(0, 3000)
            .Select(_ => new Vector3(150f + 500f * rng.NextSingle(), 0f, -450f + 400f * rng.NextSingle()))
            .Concat(points.Select(p => p + new Vector3(0.3f, 5f, -0.2f)))
            .Append(new Vector3(305, 0, -100.25f)); // as near to the hairpin's two legs
        foreach (var q in queries)
        {
            // The results are compared without a tolerance, so PolylinePath must agree with the
            // plain walk to the last bit, also in which segment it picks when several are equally
            // near.
            var along = path.Project(q, out var lateral);
            var (expectedAlong, expectedLateral) = WalkEverySegment(path, q);
            Assert.Equal(expectedAlong, along);
            Assert.Equal(expectedLateral, lateral);
        }
    }

    // The plain walk: the first segment in path order at the least ground-plane distance.
    private static (float Along, float Lateral) WalkEverySegment(PolylinePath path, Vector3 q)
    {
        var pts = path.Points;
        // A closed path has one segment more, from the last point back to the first; the modulo
        // below supplies its end point.
        var segments = path.Closed ? pts.Count : pts.Count - 1;
        var p = new Vector2(q.X, q.Z);
        var best = float.MaxValue;
        var bestAlong = 0f;
        for (var i = 0; i < segments; i++)
        {
            var a = new Vector2(pts[i].X, pts[i].Z);
            var b = new Vector2(pts[(i + 1) % pts.Count].X, pts[(i + 1) % pts.Count].Z);
            var ab = b - a;
            var len2 = ab.LengthSquared();
            // A doubled point makes a segment of zero length. It is treated as its start point,
            // since dividing by its length would give NaN.
            var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(p, a + ab * t);
            // The strict comparison keeps the earliest segment on a tie, for instance at a corner
            // shared by two segments.
            if (d < best)
            {
                best = d;
                var start = path.DistanceOfPoint(i);
                // The closing segment ends at the path's full length. The first point's own
                // distance would be 0 there and would make the interpolation run backwards.
                var end = i + 1 < pts.Count ? path.DistanceOfPoint(i + 1) : path.Length;
                bestAlong = start + (end - start) * t;
            }
        }
        return (bestAlong, MathF.Sqrt(best));
    }

    [Fact]
    public void A_walker_follows_its_path_to_the_end_and_reports_arriving_once()
    {
        using var session = TestSession.Create();
        var pathObject = SceneObject.Create("Path", new Vector3(5, 0, 0));
        var path = pathObject.AddComponent<WaypointPath>();
        // The points are local to the path object, which stands at x = 5, so the walker is
        // expected at (5, 0, 0), (5, 0, 2) and finally (7, 0, 2).
        path.Points.AddRange(new[] { Vector3.Zero, new Vector3(0, 0, 2), new Vector3(2, 0, 2) });
        var walker = SceneObject.Create("Walker").AddComponent<PathWalker>();
        walker.Speed = 2f;
        var arrivals = 0;
        walker.Arrived = _ => arrivals++;
        walker.Restart(path);
        // Restart puts the walker on the path's start at once, before any frame has run.
        Assert.Equal(new Vector3(5, 0, 0), walker.Transform.Position);
        session.AdvanceSeconds(1f);
        Assert.InRange(Vector3.Distance(walker.Transform.Position, new Vector3(5, 0, 2)), 0f, 0.1f);
        // The path is 4 m long and takes 2 s at this speed. After 3 s in all the walker has had a
        // second to spare, in which it must neither overshoot nor report again.
        session.AdvanceSeconds(2f);
        Assert.Equal(new Vector3(7, 0, 2), walker.Transform.Position);
        Assert.True(walker.HasArrived);
        Assert.Equal(1, arrivals);
    }
}

public sealed class OnScreenStickTests
{
    [Fact]
    public void Dragging_the_stick_gives_its_offset_over_the_radius_clamped_and_letting_go_centres_it()
    {
        using var session = TestSession.Create();
        var stick = SceneObject.Create("Stick").AddComponent<OnScreenStick>();
        stick.Radius = 100f;
        stick.OnPointerDown(default);
        // The offset (50, −30) over the radius of 100 gives (0.5, 0.3): the vertical sign is
        // flipped, so a negative pointer y reads as positive on the stick.
        stick.OnDrag(new UiPointerEvent(0, Vector2.Zero, new Vector2(50, -30)));
        Assert.Equal(new Vector2(0.5f, 0.3f), stick.Value);
        // Four radii out would read as 4; the value is held to a length of 1.
        stick.OnDrag(new UiPointerEvent(0, Vector2.Zero, new Vector2(400, 0)));
        Assert.Equal(1f, stick.Value.Length(), 3);
        stick.OnPointerUp(default);
        Assert.Equal(Vector2.Zero, stick.Value);
    }
}
