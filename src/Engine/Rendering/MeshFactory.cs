using System.Numerics;

namespace Engine.Rendering;

/// <summary>Procedural meshes: box, cylinder, sphere, plane and terrain chunks. Each call makes a new mesh; share the result between renderers.</summary>
public static class MeshFactory
{
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2f;
        // Each face: outward normal, and two axes spanning it.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.Build("box");
    }

    /// <summary>
    /// Round props (spheres, cylinders) switch to a level with fewer segments once an edge of it
    /// spans at most this many metres per metre of distance (≈ 0.03 rad, about 20 px at 1280×720 and
    /// 60° field of view): their outline shows, so they may coarsen less than ground.
    /// </summary>
    public const float PropLodTolerance = 0.03f;

    /// <summary>An upright cylinder centred on the origin, capped at both ends; with 6 or more segments it carries coarser levels of detail.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        var mesh = CylinderLevel(radius, height, segments);
        var lods = new List<MeshLod>();
        foreach (var s in CoarserSegments(segments, 6))
            lods.Add(new MeshLod(CylinderLevel(radius, height, s), MathF.Tau * radius / s / PropLodTolerance));
        return lods.Count == 0 ? mesh : mesh.WithLods(lods.ToArray());
    }

    private static Mesh CylinderLevel(float radius, float height, int segments)
    {
        segments = Math.Max(segments, 3);
        var b = new Builder();
        var hy = height / 2f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var start = b.Count;
            b.Vertex(d0 * radius - Vector3.UnitY * hy, d0, new Vector2((float)i / segments, 1));
            b.Vertex(d1 * radius - Vector3.UnitY * hy, d1, new Vector2((float)(i + 1) / segments, 1));
            b.Vertex(d1 * radius + Vector3.UnitY * hy, d1, new Vector2((float)(i + 1) / segments, 0));
            b.Vertex(d0 * radius + Vector3.UnitY * hy, d0, new Vector2((float)i / segments, 0));
            b.FrontFacing(start, start + 1, start + 2, (d0 + d1) / 2f);
            b.FrontFacing(start, start + 2, start + 3, (d0 + d1) / 2f);
            b.Triangle(Vector3.UnitY * hy, d0 * radius + Vector3.UnitY * hy, d1 * radius + Vector3.UnitY * hy, Vector3.UnitY);
            b.Triangle(-Vector3.UnitY * hy, d0 * radius - Vector3.UnitY * hy, d1 * radius - Vector3.UnitY * hy, -Vector3.UnitY);
        }
        return b.Build("cylinder");
    }

    /// <summary>A UV sphere centred on the origin; with 6 or more segments it carries coarser levels of detail (fewer segments, rings in proportion, at least 4 and 3).</summary>
    public static Mesh Sphere(float radius, int rings = 8, int segments = 12)
    {
        var mesh = SphereLevel(radius, rings, segments);
        var lods = new List<MeshLod>();
        foreach (var s in CoarserSegments(segments, 6))
            lods.Add(new MeshLod(SphereLevel(radius, Math.Max(3, (int)MathF.Round(rings * s / (float)segments)), s), MathF.Tau * radius / s / PropLodTolerance));
        return lods.Count == 0 ? mesh : mesh.WithLods(lods.ToArray());
    }

    /// <summary>Ever fewer segments for coarser levels, about 0.7 times each step, down to 4; none below <paramref name="minimum"/> segments.</summary>
    private static IEnumerable<int> CoarserSegments(int segments, int minimum)
    {
        if (segments < minimum) yield break;
        for (var s = (int)MathF.Round(segments * 0.7f); s >= 4; s = Math.Min(s - 1, (int)MathF.Round(s * 0.7f)))
            yield return s;
    }

    private static Mesh SphereLevel(float radius, int rings, int segments)
    {
        rings = Math.Max(rings, 2);
        segments = Math.Max(segments, 3);
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.PI * r / rings;
                var phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var i0 = r * (segments + 1) + s;
                var i1 = i0 + segments + 1;
                if (r != 0) b.FrontFacing(i0, i1, i0 + 1, b.NormalOf(i0));
                if (r != rings - 1) b.FrontFacing(i0 + 1, i1, i1 + 1, b.NormalOf(i1));
            }
        return b.Build("sphere");
    }

    /// <summary>A flat plane facing up, centred on the origin, <paramref name="subdivisions"/> cells a side.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, float uvTile = 1f) =>
        Terrain(_ => 0f, -width / 2f, -depth / 2f, width, depth, Math.Max(subdivisions, 1), uvTile, null, "plane", 0f);

    /// <summary>
    /// Terrain levels of detail: a level with cells of this many metres is drawn once the camera is
    /// 1 / TerrainLodTolerance times that far from the chunk, so a cell edge never spans more than
    /// about 5° of view (≈ 50 px at 1280×720 and 60° field of view).
    /// </summary>
    public const float TerrainLodTolerance = 0.08f;

    /// <summary>
    /// A square terrain chunk over [originX, originX+size] × [originZ, originZ+size] in world units,
    /// <paramref name="cells"/> quads a side, heights from <paramref name="height"/>(x, z) in world
    /// coordinates (so neighbouring chunks meet), normals from the height field, uvs in world units
    /// divided by <paramref name="uvTile"/>, colours from <paramref name="color"/>(x, height, z) when given.
    /// With 4 or more cells (a power of two times 2) the chunk carries coarser levels of detail, each
    /// half as many cells a side, down to 2 (see <see cref="TerrainLodTolerance"/>); every level then
    /// has a skirt hanging below its edges deep enough to hide the cracks where levels meet.
    /// <paramref name="covered"/>(min, max) names cells (by their x/z corners) that something opaque
    /// lies over from every side they can be seen from (a road on the ground): the finest level
    /// leaves them out, so they are not shaded only to be painted over; coarser levels, seen from
    /// afar where such cells are a few pixels, keep them.
    /// </summary>
    public static Mesh TerrainChunk(Func<float, float, float> height, float originX, float originZ, float size, int cells,
        float uvTile = 4f, Func<float, float, float, Vector4>? color = null, Func<Vector2, Vector2, bool>? covered = null)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells));
        Func<Vector2, float> h = p => height(p.X, p.Y);
        var levels = new List<int> { cells };
        while (levels[^1] % 2 == 0 && levels[^1] / 2 >= 2) levels.Add(levels[^1] / 2);
        if (levels.Count == 1 || SkirtedVertexCount(cells) > Mesh.MaxVertices)
            return Terrain(h, originX, originZ, size, size, cells, uvTile, color, "terrain", 0f, covered);
        var skirt = SkirtDepth(h, originX, originZ, size, cells, levels[^1]);
        var finest = Terrain(h, originX, originZ, size, size, cells, uvTile, color, "terrain", skirt, covered);
        var lods = levels.Skip(1)
            .Select(c => new MeshLod(Terrain(h, originX, originZ, size, size, c, uvTile, color, $"terrain/{c}", skirt), size / c / TerrainLodTolerance))
            .ToArray();
        return finest.WithLods(lods);
    }

    private static int SkirtedVertexCount(int cells) => (cells + 1) * (cells + 1) + 8 * (cells + 1);

    /// <summary>
    /// How far (m) the coarsest level's edges stray from the finest level's edge heights, plus a
    /// margin: both neighbours of a seam sample the same edge, so this bounds the crack between any
    /// two levels.
    /// </summary>
    private static float SkirtDepth(Func<Vector2, float> height, float originX, float originZ, float size, int cells, int coarsest)
    {
        var step = cells / coarsest;
        var d = size / cells;
        var worst = 0f;
        foreach (var (start, along) in new[] { (new Vector2(originX, originZ), Vector2.UnitX), (new Vector2(originX, originZ + size), Vector2.UnitX), (new Vector2(originX, originZ), Vector2.UnitY), (new Vector2(originX + size, originZ), Vector2.UnitY) })
            for (var i = 0; i < cells; i += step)
            {
                var h0 = height(start + along * (i * d));
                var h1 = height(start + along * ((i + step) * d));
                for (var k = 1; k < step; k++)
                {
                    var t = k / (float)step;
                    worst = MathF.Max(worst, MathF.Abs(height(start + along * ((i + k) * d)) - (h0 + (h1 - h0) * t)));
                }
            }
        return worst + 0.1f + size * 0.002f;
    }

    private static Mesh Terrain(Func<Vector2, float> height, float originX, float originZ, float width, float depth, int cells,
        float uvTile, Func<float, float, float, Vector4>? color, string name, float skirtDepth, Func<Vector2, Vector2, bool>? covered = null)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells));
        if ((cells + 1) * (cells + 1) > Mesh.MaxVertices) throw new ArgumentOutOfRangeException(nameof(cells), $"A chunk of {cells} cells a side needs more than {Mesh.MaxVertices} vertices.");
        var n = cells + 1;
        var grid = n * n;
        var total = skirtDepth > 0f ? grid + 8 * n : grid;
        var positions = new Vector3[total];
        var normals = new Vector3[total];
        var uvs = new Vector2[total];
        var colors = color is null ? null : new Vector4[total];
        var dx = width / cells;
        var dz = depth / cells;
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var x = originX + i * dx;
                var z = originZ + j * dz;
                var y = height(new Vector2(x, z));
                var k = j * n + i;
                positions[k] = new Vector3(x, y, z);
                var hx = height(new Vector2(x + dx, z)) - height(new Vector2(x - dx, z));
                var hz = height(new Vector2(x, z + dz)) - height(new Vector2(x, z - dz));
                normals[k] = Vector3.Normalize(new Vector3(-hx / (2 * dx), 1f, -hz / (2 * dz)));
                uvs[k] = new Vector2(x / uvTile, z / uvTile);
                if (colors is not null) colors[k] = color!(x, y, z);
            }
        var indices = new ushort[cells * cells * 6 + (skirtDepth > 0f ? 4 * cells * 6 : 0)];
        var t = 0;
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                var a = (ushort)(j * n + i);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + n);
                var d = (ushort)(c + 1);
                if (covered is not null && covered(new Vector2(originX + i * dx, originZ + j * dz), new Vector2(originX + (i + 1) * dx, originZ + (j + 1) * dz))) continue;
                // Facing up: cross(b − a, c − a) must point down (see Builder.FrontFacing).
                indices[t++] = a; indices[t++] = b; indices[t++] = c;
                indices[t++] = b; indices[t++] = d; indices[t++] = c;
            }
        if (skirtDepth > 0f)
        {
            // Each edge: its grid vertices copied, then the same dropped by the skirt depth. The
            // normals lean outwards so the walls face out and, lit, stay close to the ground's shade.
            var next = grid;
            (Func<int, int> at, Vector3 outward)[] edges =
            {
                (i => i, -Vector3.UnitZ), (i => cells * n + i, Vector3.UnitZ),
                (j => j * n, -Vector3.UnitX), (j => j * n + cells, Vector3.UnitX),
            };
            foreach (var (at, outward) in edges)
            {
                var top = next;
                var bottom = next + n;
                for (var i = 0; i < n; i++)
                {
                    var src = at(i);
                    var normal = Vector3.Normalize(normals[src] + outward);
                    positions[top + i] = positions[src];
                    positions[bottom + i] = positions[src] - new Vector3(0, skirtDepth, 0);
                    normals[top + i] = normals[bottom + i] = normal;
                    uvs[top + i] = uvs[bottom + i] = uvs[src];
                    if (colors is not null) colors[top + i] = colors[bottom + i] = colors[src];
                }
                for (var i = 0; i < cells; i++)
                {
                    var a = top + i;
                    var b = top + i + 1;
                    var c = bottom + i;
                    var d = bottom + i + 1;
                    // Wind each wall quad to face outwards (cross(b − a, c − a) points away from the viewer).
                    if (Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), outward) > 0) (b, c) = (c, b);
                    // (a, b, c) and (b, d, c) keep one winding whichever way b and c ended up.
                    indices[t++] = (ushort)a; indices[t++] = (ushort)b; indices[t++] = (ushort)c;
                    indices[t++] = (ushort)b; indices[t++] = (ushort)d; indices[t++] = (ushort)c;
                }
                next += 2 * n;
            }
        }
        if (t < indices.Length) Array.Resize(ref indices, t);
        return new Mesh(name, positions, normals, uvs, indices, colors);
    }

    /// <summary>Collects vertices and triangles, choosing each triangle's order so it faces its normal.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _i = new();

        public int Count => _p.Count;
        public Vector3 NormalOf(int i) => _n[i];

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        /// <summary>
        /// Adds a triangle facing <paramref name="facing"/>. In this left-handed world a triangle is
        /// counter-clockwise seen from the front when cross(b − a, c − a) points away from the viewer.
        /// </summary>
        public void FrontFacing(int a, int b, int c, Vector3 facing)
        {
            var cross = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (Vector3.Dot(cross, facing) > 0) (b, c) = (c, b);
            _i.Add((ushort)a);
            _i.Add((ushort)b);
            _i.Add((ushort)c);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            var s = Count;
            Vertex(a, n, new Vector2(0.5f, 0.5f));
            Vertex(b, n, new Vector2(0, 0));
            Vertex(c, n, new Vector2(1, 0));
            FrontFacing(s, s + 1, s + 2, n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            var s = Count;
            Vertex(a, n, new Vector2(0, 1));
            Vertex(b, n, new Vector2(1, 1));
            Vertex(c, n, new Vector2(1, 0));
            Vertex(d, n, new Vector2(0, 0));
            FrontFacing(s, s + 1, s + 2, n);
            FrontFacing(s, s + 2, s + 3, n);
        }

        public Mesh Build(string name) => new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}
