using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.content;

/// <summary>Checks of a generated level that its generator cannot see while it places things one by one.</summary>
public static class LevelLint
{
    /// <summary>Metres a solid prop keeps from the road's edge.</summary>
    public const float RoadClearance = 0.5f;
    /// <summary>Solids whose lowest point is this far above the road do not stand in a vehicle's way (balloons).</summary>
    public const float Headroom = 4f;

    /// <summary>
    /// Every static solid (a collider that is no trigger, no ground mesh and on no body) whose
    /// footprint comes within <see cref="RoadClearance"/> of the road (and so of the driving line on
    /// its centre), as "path: reason" lines; empty when the road is clear.
    /// </summary>
    public static List<string> SolidsOnTheRoad(GeneratedLevel level)
    {
        var layout = level.Descriptor.Layout;
        var route = RouteGeometry.FromPairs(layout.Route);
        var shape = new TerrainShape(route, layout);
        var half = layout.RoadWidth / 2f;
        var problems = new List<string>();
        foreach (var c in level.Root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || c is MeshCollider || c.GetComponentInParent<PhysicsBody>() is not null) continue;
            var points = WorldPoints(c);
            var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
            var flat = new Vector2(centre.X, centre.Z);
            var radius = points.Max(p => Vector2.Distance(flat, new Vector2(p.X, p.Z)));
            var distance = route.DistanceTo(flat, out var at);
            var bottom = points.Min(p => p.Y);
            if (bottom > shape.RoadHeightAt(at) + Headroom) continue;
            var gap = distance - radius - half;
            if (gap < RoadClearance)
                problems.Add($"{c.SceneObject.Path}: a solid {(gap < 0 ? "stands on the road" : $"stands {gap:0.00} m from the road's edge")} at {at * route.Length:0} m along the route");
        }
        return problems;
    }

    /// <summary>Corners of the collider's shape (of its bounding box for round shapes), world metres.</summary>
    private static List<Vector3> WorldPoints(Collider c)
    {
        var t = c.Transform;
        var local = new List<Vector3>();
        void Box(Vector3 centre, Vector3 size)
        {
            for (var k = 0; k < 8; k++)
                local.Add(centre + new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f) * size);
        }
        switch (c)
        {
            case BoxCollider b: Box(b.Center, b.Size); break;
            case SphereCollider s: Box(s.Center, new Vector3(2f * s.Radius)); break;
            case CapsuleCollider cap: Box(cap.Center, new Vector3(2f * cap.Radius, cap.Height, 2f * cap.Radius)); break;
            case ConvexCollider hull: local.AddRange(hull.Points.Select(p => p + hull.Center)); break;
            default: local.Add(c.Center); break;
        }
        return local.Select(t.TransformPoint).ToList();
    }
}
