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

    /// <summary>An upright cylinder centred on the origin, capped at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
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

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 8, int segments = 12)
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
        Terrain(_ => 0f, -width / 2f, -depth / 2f, width, depth, Math.Max(subdivisions, 1), uvTile, null, "plane");

    /// <summary>
    /// A square terrain chunk over [originX, originX+size] × [originZ, originZ+size] in world units,
    /// <paramref name="cells"/> quads a side, heights from <paramref name="height"/>(x, z) in world
    /// coordinates (so neighbouring chunks meet), normals from the height field, uvs in world units
    /// divided by <paramref name="uvTile"/>, colours from <paramref name="color"/>(x, height, z) when given.
    /// </summary>
    public static Mesh TerrainChunk(Func<float, float, float> height, float originX, float originZ, float size, int cells,
        float uvTile = 4f, Func<float, float, float, Vector4>? color = null) =>
        Terrain(p => height(p.X, p.Y), originX, originZ, size, size, cells, uvTile, color, "terrain");

    private static Mesh Terrain(Func<Vector2, float> height, float originX, float originZ, float width, float depth, int cells,
        float uvTile, Func<float, float, float, Vector4>? color, string name)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells));
        if ((cells + 1) * (cells + 1) > Mesh.MaxVertices) throw new ArgumentOutOfRangeException(nameof(cells), $"A chunk of {cells} cells a side needs more than {Mesh.MaxVertices} vertices.");
        var n = cells + 1;
        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var colors = color is null ? null : new Vector4[n * n];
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
        var indices = new ushort[cells * cells * 6];
        var t = 0;
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                var a = (ushort)(j * n + i);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + n);
                var d = (ushort)(c + 1);
                // Facing up: cross(b − a, c − a) must point down (see Builder.FrontFacing).
                indices[t++] = a; indices[t++] = b; indices[t++] = c;
                indices[t++] = b; indices[t++] = d; indices[t++] = c;
            }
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
