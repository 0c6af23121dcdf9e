using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.openworld;

namespace Game.content;

/// <summary>
/// Bakes the sun's shadows of a level's still scenery (trees, rocks, cabins, arches) and of its
/// hills into the vertex colours of the ground and the road, and a little occlusion where things
/// stand on the ground, before the meshes are first drawn: shadows that cost nothing per frame.
/// Trees, rocks and bushes, drawn as instances of shared meshes, take a share of the sun each.
/// </summary>
/// <remarks>
/// Each receiving vertex sends three rays towards the sun, two degrees apart, so the edges of the
/// scenery's shadows come out soft: the share of rays blocked darkens it; the hills take one. Rays are tested against each caster's
/// bounds (an ellipsoid for round shapes such as crowns and rocks, a box for the rest), found
/// through a grid of the ground the caster's shadow can reach, and marched over the terrain's
/// height grid for the hills. Moving or switching things (falling trees and rocks, balloons, the
/// windmill's blades, the pump and garage that a level may hide) cast no baked shadow.
/// </remarks>
internal sealed class ShadowBake
{
    /// <summary>What is left of a vertex's light in full shadow (the sky's and the ground's ambient).</summary>
    public const float ShadowLight = 0.5f;
    /// <summary>The most occlusion takes off a vertex right at a caster's foot.</summary>
    public const float ContactOcclusion = 0.35f;
    private const float Cell = 8f;
    private const float RaySpread = 0.035f;

    private readonly Vector3 _toSun;
    private readonly Vector3[] _rays;
    private readonly List<Caster> _casters = new();
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private readonly Func<float, float, float> _height;
    private readonly float _maxHeight;

    private readonly record struct Caster(Vector3 Centre, Vector3 Half, bool Round, float Ground, MeshRenderer Source);

    public ShadowBake(Vector3 sunDirection, Func<float, float, float> height, float maxHeight)
    {
        _toSun = Vector3.Normalize(-sunDirection);
        var side = Vector3.Normalize(Vector3.Cross(_toSun, Vector3.UnitY));
        var up = Vector3.Cross(side, _toSun);
        _rays = new[] { _toSun, Vector3.Normalize(_toSun + side * RaySpread + up * RaySpread * 0.5f), Vector3.Normalize(_toSun - side * RaySpread - up * RaySpread * 0.5f) };
        _height = height;
        _maxHeight = maxHeight;
    }

    /// <summary>Whether a renderer's material bakes round (crowns, rocks, bushes) rather than as a box.</summary>
    public static bool IsRound(LevelMaterials m, Material material) => material == m.Crown || material == m.Rock || material == m.Bush;

    /// <summary>
    /// The renderers under <paramref name="root"/> that stand still for the whole run and cast a
    /// shadow: none of the ground or road, nothing see-through or lit by itself, nothing that moves,
    /// turns, vanishes or is switched.
    /// </summary>
    public static IEnumerable<MeshRenderer> StillCasters(SceneObject root, LevelMaterials m, IEnumerable<SceneObject> switched)
    {
        var excluded = new HashSet<SceneObject>(switched);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || r.Material is null || r.Material.Unlit || r.Material.Color.A < 1f) continue;
            if (r.Material == m.Ground || r.Material == m.Road || r.Material == m.Coin || r.Material == m.Water || r.Material == m.DeepWater || r.Material == m.Mud) continue;
            if (Moves(r.SceneObject, excluded)) continue;
            yield return r;
        }
    }

    private static bool Moves(SceneObject obj, HashSet<SceneObject> excluded)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (excluded.Contains(o) || o.GetComponent<RotateAlways>() is not null || o.GetComponent<Baloon>() is not null || o.GetComponent<PhysicsBody>() is not null
                || o.GetComponent<Engine.Animation.Animator>() is not null || o.Tag == Game.gameplay.TriggerTags.Treebreaking)
                return true;
        }
        return false;
    }

    /// <summary>A renderer's mesh bounds in the world, as an axis-aligned box round its eight corners.</summary>
    private static (Vector3 Centre, Vector3 Half) WorldBounds(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var model = r.Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            var w = Vector3.Transform(corner, model);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return ((min + max) / 2f, Vector3.Max((max - min) / 2f, new Vector3(0.05f)));
    }

    public void AddCaster(MeshRenderer r, bool round)
    {
        var (centre, half) = WorldBounds(r);
        var min = centre - half;
        var max = centre + half;
        var ground = _height(centre.X, centre.Z);
        var index = _casters.Count;
        _casters.Add(new Caster(centre, half, round, ground, r));
        // The ground the shadow can fall on: the footprint, swept away from the sun down to the
        // lowest ground near it (a few metres below, for slopes), plus the occlusion's reach.
        var drop = MathF.Max(max.Y - (ground - 4f), 0f);
        var along = new Vector2(-_toSun.X, -_toSun.Z) / MathF.Max(_toSun.Y, 0.15f) * drop;
        var lo = new Vector2(MathF.Min(min.X, min.X + along.X), MathF.Min(min.Z, min.Z + along.Y)) - new Vector2(2f);
        var hi = new Vector2(MathF.Max(max.X, max.X + along.X), MathF.Max(max.Z, max.Z + along.Y)) + new Vector2(2f);
        for (var cz = (int)MathF.Floor(lo.Y / Cell); cz <= (int)MathF.Floor(hi.Y / Cell); cz++)
            for (var cx = (int)MathF.Floor(lo.X / Cell); cx <= (int)MathF.Floor(hi.X / Cell); cx++)
            {
                if (!_grid.TryGetValue((cx, cz), out var list)) _grid[(cx, cz)] = list = new List<int>();
                list.Add(index);
            }
    }

    /// <summary>The share of light a point keeps, 0..1: <see cref="ShadowLight"/> in full shadow, less still at a caster's foot.</summary>
    public float LightAt(Vector3 p)
    {
        var origin = p + Vector3.UnitY * 0.05f;
        _grid.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell)), out var near);
        // A hill's shadow is wide and its edge already soft at the ground's spacing: one ray for it.
        if (HitsHill(origin, _toSun)) return ShadowLight * Occlusion(p, near);
        var blocked = 0;
        foreach (var ray in _rays)
            if (HitsCaster(origin, ray, near)) blocked++;
        var lit = 1f - (1f - ShadowLight) * blocked / _rays.Length;
        return lit * Occlusion(p, near);
    }

    private bool HitsCaster(Vector3 origin, Vector3 ray, List<int>? near)
    {
        if (near is null) return false;
        foreach (var i in near)
        {
            var c = _casters[i];
            if (c.Round ? HitsEllipsoid(origin, ray, c.Centre, c.Half) : HitsBox(origin, ray, c.Centre - c.Half, c.Centre + c.Half)) return true;
        }
        return false;
    }

    private static bool HitsEllipsoid(Vector3 origin, Vector3 ray, Vector3 centre, Vector3 half)
    {
        // In the ellipsoid's own scale it is the unit sphere.
        var o = (origin - centre) / half;
        var d = ray / half;
        var a = Vector3.Dot(d, d);
        var b = Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - 1f;
        if (c < 0f) return true;
        var disc = b * b - a * c;
        return disc >= 0f && b < 0f;
    }

    private static bool HitsBox(Vector3 origin, Vector3 ray, Vector3 min, Vector3 max)
    {
        float near = 0f, far = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = ray[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t0 = (min[axis] - o) / d;
            var t1 = (max[axis] - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        return true;
    }

    /// <summary>Marches the ray over the terrain until it is above every hill.</summary>
    private bool HitsHill(Vector3 origin, Vector3 ray)
    {
        const float step = 3f;
        for (var t = step; t < 400f; t += step)
        {
            var q = origin + ray * t;
            if (q.Y > _maxHeight) return false;
            if (_height(q.X, q.Z) > q.Y + 0.4f) return true;
        }
        return false;
    }

    /// <summary>Darkens the ground close round the foot of anything standing on it.</summary>
    private float Occlusion(Vector3 p, List<int>? near)
    {
        if (near is null) return 1f;
        var keep = 1f;
        foreach (var i in near)
        {
            var c = _casters[i];
            if (c.Centre.Y - c.Half.Y > c.Ground + 0.6f) continue; // held off the ground: a crown, a banner
            var reach = MathF.Max(c.Half.X, c.Half.Z) + 1.5f;
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.Centre.X, c.Centre.Z));
            if (d >= reach) continue;
            var t = 1f - d / reach;
            keep = MathF.Min(keep, 1f - ContactOcclusion * t * t);
        }
        return keep;
    }

    /// <summary>
    /// A low fan of ground under the shadow of each raised, round caster (a tree's crown), whose
    /// centre is baked dark and whose rim matches the ground around it: the terrain's vertices lie
    /// metres apart, too far to hold a crown's shadow themselves. <paramref name="groundAt"/> gives a
    /// point's blend weights, <paramref name="surface"/> the drawn ground's triangle under a point
    /// (its corners and the point's weights on them), so each patch vertex takes the colour, light
    /// and normal the terrain is drawn with there and only its own shadow on top;
    /// <paramref name="keepOff"/> says where no patch may lie (on and beside the road, which bakes
    /// its own). One mesh a patch, so they merge and cull with the ground of their region.
    /// </summary>
    public List<Mesh> Patches(Func<Vector3, Vector3, Vector4> groundAt, Func<float, float, (Vector3 Position, Vector3 Normal, float Weight)[]> surface, Func<Vector2, float, bool> keepOff)
    {
        const int sides = 5;
        const float lift = 0.08f;
        var patches = new List<Mesh>();
        var flatSun = Vector2.Normalize(new Vector2(-_toSun.X, -_toSun.Z));
        var across = new Vector2(-flatSun.Y, flatSun.X);
        var elevation = MathF.Asin(Math.Clamp(_toSun.Y, 0.15f, 1f));
        foreach (var c in _casters)
        {
            if (!c.Round || c.Centre.Y - c.Half.Y < c.Ground + 0.8f) continue;
            // Where the ray through the crown's centre meets the ground (twice, for slopes).
            var ground = c.Ground;
            var at = c.Centre;
            for (var k = 0; k < 2; k++)
            {
                at = c.Centre - _toSun * ((c.Centre.Y - ground) / _toSun.Y);
                ground = Height(surface(at.X, at.Z));
            }
            var radius = MathF.Max(c.Half.X, c.Half.Z) * 1.25f;
            var length = (radius * MathF.Sin(elevation) + c.Half.Y * MathF.Cos(elevation)) / MathF.Sin(elevation) * 1.1f;
            var centre2 = new Vector2(at.X, at.Z);
            if (keepOff(centre2, length)) continue;
            var pos = new Vector3[sides + 1];
            var nrm = new Vector3[sides + 1];
            var uv = new Vector2[sides + 1];
            var col = new Vector4[sides + 1];
            void Vertex(int i, Vector2 p, bool rim)
            {
                // The terrain's own blend, light and normal at the point, as its vertices interpolate them.
                var corners = surface(p.X, p.Y);
                var w = Vector4.Zero;
                var n = Vector3.Zero;
                var drawnLight = 0f;
                foreach (var (cp, cn, weight) in corners)
                {
                    w += groundAt(cp, cn) * weight;
                    n += cn * weight;
                    drawnLight += LightAt(cp) * weight;
                }
                var point = new Vector3(p.X, Height(corners), p.Y);
                var light = rim ? drawnLight : MathF.Min(drawnLight, LightAt(point));
                pos[i] = point + Vector3.UnitY * lift;
                nrm[i] = Vector3.Normalize(n);
                uv[i] = new Vector2(p.X / 8f, p.Y / 8f);
                col[i] = w with { Z = w.Z * light };
            }
            Vertex(0, centre2, rim: false);
            for (var k = 0; k < sides; k++)
            {
                var a = MathF.Tau * k / sides;
                Vertex(1 + k, centre2 + flatSun * MathF.Cos(a) * length + across * MathF.Sin(a) * radius, rim: true);
            }
            var idx = new List<ushort>();
            for (var k = 0; k < sides; k++) Up(idx, pos, 0, 1 + k, 1 + (k + 1) % sides);
            // No coarser levels: so the patches merge with the verges' ground (also without) and
            // cost no draw of their own.
            patches.Add(new Mesh("shadow-patch", pos, nrm, uv, idx.ToArray(), col));
        }
        return patches;
    }

    private static float Height((Vector3 Position, Vector3 Normal, float Weight)[] corners)
    {
        var h = 0f;
        foreach (var (p, _, w) in corners) h += p.Y * w;
        return h;
    }

    /// <summary>Adds the triangle a, b, c wound as the renderer's up face (cross(b − a, c − a) pointing down).</summary>
    private static void Up(List<ushort> indices, Vector3[] pos, int a, int b, int c)
    {
        if (Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]).Y > 0) (b, c) = (c, b);
        indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
    }

    /// <summary>
    /// The sun's shadows of still casters on flat ground as one mesh of dark polygons, for a
    /// see-through shade material: each caster's corners (of its box, or of points round its
    /// ellipsoid) thrown along the sun onto the ground at <paramref name="ground"/>, and their convex
    /// hull, one hull per group of casters (a house's walls and roof, a tree's trunk and crown). Drawn
    /// as one see-through body, overlapping shadows darken once: each hull lies a centimetre above or
    /// below its neighbours, so where two overlap the depth test keeps one, where at one height their
    /// triangles' rounding would let both through in stripes. Null when none is cast.
    /// </summary>
    public static Mesh? ShadowPolygons(IEnumerable<IReadOnlyList<(MeshRenderer Renderer, bool Round)>> groups, Vector3 sunDirection, Func<float, float, float> ground, float lift)
    {
        var toSun = Vector3.Normalize(-sunDirection);
        var pos = new List<Vector3>();
        var idx = new List<ushort>();
        var corners = new List<Vector2>();
        var hulls = 0;
        foreach (var group in groups)
        {
            if (group.Count == 0) continue;
            corners.Clear();
            var g = float.MaxValue;
            foreach (var (r, _) in group)
            {
                var centre = Vector3.Transform(r.Mesh!.BoundsCenter, r.Transform.LocalToWorldMatrix);
                g = MathF.Min(g, ground(centre.X, centre.Z));
            }
            foreach (var (r, round) in group)
            {
                var mesh = r.Mesh!;
                var model = r.Transform.LocalToWorldMatrix;
                var half = (mesh.BoundsMax - mesh.BoundsMin) / 2f;
                for (var i = 0; i < (round ? 14 : 8); i++)
                {
                    Vector3 local;
                    if (!round) local = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * half;
                    else if (i < 12)
                    {
                        var a = MathF.Tau * (i % 6) / 6f;
                        var y = i < 6 ? -0.45f : 0.45f;
                        local = new Vector3(MathF.Cos(a) * half.X * 0.9f, y * half.Y, MathF.Sin(a) * half.Z * 0.9f);
                    }
                    else local = new Vector3(0, i == 12 ? half.Y : -half.Y, 0);
                    var w = Vector3.Transform(mesh.BoundsCenter + local, model);
                    var thrown = w - toSun * (MathF.Max(w.Y - g, 0f) / MathF.Max(toSun.Y, 0.15f));
                    corners.Add(new Vector2(thrown.X, thrown.Z));
                }
            }
            var hull = ConvexHull(corners);
            if (hull.Count < 3 || pos.Count + hull.Count > Mesh.MaxVertices) continue;
            var first = pos.Count;
            var height = g + lift + 0.01f * (hulls++ % 8);
            foreach (var c in hull) pos.Add(new Vector3(c.X, height, c.Y));
            var arr = pos;
            for (var k = 1; k + 1 < hull.Count; k++)
            {
                int a = first, b = first + k, c = first + k + 1;
                // The renderer's up face has cross(b − a, c − a) pointing down.
                if (Vector3.Cross(arr[b] - arr[a], arr[c] - arr[a]).Y > 0) (b, c) = (c, b);
                idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
            }
        }
        if (idx.Count == 0) return null;
        return new Mesh("shadow-polygons", pos.ToArray(), Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray(), new Vector2[pos.Count], idx.ToArray(), (VertexColor[]?)null);
    }

    /// <summary>The convex hull of points, in order round it (Andrew's monotone chain).</summary>
    private static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            foreach (var v in pass == 0 ? p : Enumerable.Reverse(p))
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>
    /// Multiplies the light of every vertex of <paramref name="mesh"/> and its coarser levels by the
    /// baked light: the blue channel of a ground's blend weights, all three of a plain colour.
    /// </summary>
    public void Bake(Mesh mesh, bool groundWeights)
    {
        BakeOne(mesh, groundWeights);
        foreach (var lod in mesh.Lods)
            // A coarser level may draw the finer one's own vertices (the road's edges do): baked once.
            if (!ReferenceEquals(lod.Mesh.Colors, mesh.Colors)) BakeOne(lod.Mesh, groundWeights);
    }

    /// <summary>
    /// The share of the sun's direct light that reaches a still caster drawn as an instance (a
    /// tree's crown or trunk, a rock), 0..1: the mean over points on the sun's side of its bounds
    /// of what other casters and the hills leave of the sun there (a trunk under its own crown is
    /// in shade). Instances share one mesh, so the whole body takes one value.
    /// </summary>
    public float SunShareOf(MeshRenderer r)
    {
        var (centre, half) = WorldBounds(r);
        var flat = new Vector3(_toSun.X, 0f, _toSun.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitX;
        var side = Vector3.Cross(flat, Vector3.UnitY);
        Span<Vector3> towards = stackalloc Vector3[] { _toSun, Vector3.UnitY, flat, Vector3.Normalize(flat + side * 1.2f), Vector3.Normalize(flat - side * 1.2f) };
        var blocked = 0f;
        foreach (var d in towards) blocked += SunBlocked(centre + d * half * 0.9f, d, r);
        return 1f - blocked / towards.Length;
    }

    /// <summary>The share of rays from a point towards the sun that a hill or a caster other than <paramref name="own"/> blocks, 0..1.</summary>
    private float SunBlocked(Vector3 p, Vector3 normal, MeshRenderer own)
    {
        // Off the surface, so a hill under a rock's foot does not count as its shade.
        var origin = p + normal * 0.05f;
        if (HitsHill(origin, _toSun)) return 1f;
        _grid.TryGetValue(((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell)), out var near);
        if (near is null) return 0f;
        var blocked = 0;
        foreach (var ray in _rays)
            foreach (var i in near)
            {
                var c = _casters[i];
                if (ReferenceEquals(c.Source, own)) continue;
                if (c.Round ? HitsEllipsoid(origin, ray, c.Centre, c.Half) : HitsBox(origin, ray, c.Centre - c.Half, c.Centre + c.Half)) { blocked++; break; }
            }
        return (float)blocked / _rays.Length;
    }

    /// <summary>
    /// Light already worked out per ground point, by centimetre of x and z: a chunk's coarser levels
    /// and skirts stand on its finest grid's points, so each point is baked once.
    /// </summary>
    private readonly Dictionary<(int, int), float> _groundLight = new();

    private void BakeOne(Mesh mesh, bool groundWeights)
    {
        if (mesh.Colors is not { } colors) return;
        for (var i = 0; i < colors.Length; i++)
        {
            var p = mesh.Positions[i];
            float light;
            if (!groundWeights) light = LightAt(p);
            else
            {
                var key = ((int)MathF.Round(p.X * 100f), (int)MathF.Round(p.Z * 100f));
                if (!_groundLight.TryGetValue(key, out light)) _groundLight[key] = light = LightAt(p);
            }
            if (light >= 0.999f) continue;
            var c = colors[i];
            colors[i] = groundWeights
                ? c with { B = (byte)(c.B * light + 0.5f) }
                : c with { R = (byte)(c.R * light + 0.5f), G = (byte)(c.G * light + 0.5f), B = (byte)(c.B * light + 0.5f) };
        }
    }
}
