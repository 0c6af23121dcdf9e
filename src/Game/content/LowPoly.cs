using System.Numerics;
using Engine.Rendering;

namespace Game.content;

/// <summary>
/// Flat-shaded low-poly meshes the kit's factory lacks (cones, prisms, rocks, ribbons) and a
/// triangle collector that orients each face by the normal it is given, so callers never think
/// about winding. Front faces follow the engine's rule (see <see cref="Mesh"/>).
/// </summary>
public sealed class LowPoly
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Vector4>? _c;
    private readonly List<ushort> _i = new();

    public LowPoly(bool colored = false) => _c = colored ? new List<Vector4>() : null;

    public int VertexCount => _p.Count;

    /// <summary>A flat triangle facing <paramref name="facing"/> (its own normal when null).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? facing = null, Vector4? color = null, Vector2? uvA = null, Vector2? uvB = null, Vector2? uvC = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (facing is { } f && Vector3.Dot(n, f) < 0) n = -n;
        var s = (ushort)_p.Count;
        Add(a, n, uvA ?? new Vector2(0, 0), color);
        Add(b, n, uvB ?? new Vector2(1, 0), color);
        Add(c, n, uvC ?? new Vector2(0.5f, 1), color);
        // The engine's front face has cross(b − a, c − a) pointing away from the viewer.
        var cross = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(cross, n) > 0) { _i.Add(s); _i.Add((ushort)(s + 2)); _i.Add((ushort)(s + 1)); }
        else { _i.Add(s); _i.Add((ushort)(s + 1)); _i.Add((ushort)(s + 2)); }
    }

    /// <summary>
    /// A triangle seen from <paramref name="facing"/>'s side but lit as if it faced
    /// <paramref name="normal"/>: a grass blade shaded like the ground it grows from, not dark
    /// because it stands upright.
    /// </summary>
    public void LitAs(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Vector3 normal, Vector4? color = null)
    {
        var before = _p.Count;
        Triangle(a, b, c, facing, color);
        for (var i = before; i < _p.Count; i++) _n[i] = Vector3.Normalize(normal);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? facing = null, Vector4? color = null)
    {
        Triangle(a, b, c, facing, color, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        Triangle(a, c, d, facing, color, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1));
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>, each face flat.</summary>
    public void Box(Vector3 center, Vector3 size, Vector4? color = null)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ, color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, color);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX, color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX, color);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, color);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, color);
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/>, faceted; without its base when not <paramref name="capped"/> (a stand-in seen from afar, from above).</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int segments, Vector4? color = null, bool capped = true)
    {
        var apex = baseCenter + Vector3.UnitY * height;
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = baseCenter + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            var outward = new Vector3(MathF.Cos((a0 + a1) / 2), 0.4f, MathF.Sin((a0 + a1) / 2));
            Triangle(p0, p1, apex, outward, color);
            if (capped) Triangle(p0, p1, baseCenter, -Vector3.UnitY, color);
        }
    }

    /// <summary>A prism (a cylinder of few sides) along Y, centred on <paramref name="center"/>; without its ends when not <paramref name="capped"/>.</summary>
    public void Prism(Vector3 center, float radius, float height, int segments, Vector4? color = null, bool alongX = false, bool capped = true)
    {
        Vector3 Map(Vector3 v) => alongX ? new Vector3(v.Y, v.X, v.Z) : v;
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            var up = Vector3.UnitY * height / 2f;
            var outward = Map(new Vector3(MathF.Cos((a0 + a1) / 2), 0, MathF.Sin((a0 + a1) / 2)));
            Quad(center + Map(d0 - up), center + Map(d1 - up), center + Map(d1 + up), center + Map(d0 + up), outward, color);
            if (!capped) continue;
            Triangle(center + Map(up), center + Map(d0 + up), center + Map(d1 + up), Map(Vector3.UnitY), color);
            Triangle(center - Map(up), center + Map(d0 - up), center + Map(d1 - up), -Map(Vector3.UnitY), color);
        }
    }

    /// <summary>A lumpy rock: an octahedron-based blob with seeded jitter, flat-shaded.</summary>
    public void Rock(Vector3 center, Vector3 size, int seed, Vector4? color = null)
    {
        var rng = new Random(seed);
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var pts = dirs.Select(d => center + d * size / 2f * (0.75f + 0.5f * (float)rng.NextDouble())).ToArray();
        int[][] faces = { new[] { 0, 2, 4 }, new[] { 4, 2, 1 }, new[] { 1, 2, 5 }, new[] { 5, 2, 0 }, new[] { 0, 3, 4 }, new[] { 4, 3, 1 }, new[] { 1, 3, 5 }, new[] { 5, 3, 0 } };
        foreach (var f in faces)
        {
            var a = pts[f[0]]; var b = pts[f[1]]; var c = pts[f[2]];
            Triangle(a, b, c, (a + b + c) / 3f - center, color);
        }
    }

    /// <summary>
    /// A faceted spheroid: a ring of <paramref name="segments"/> points below and above the middle
    /// between two poles, each point pushed in or out a little by the seed; a broadleaf crown's lump.
    /// </summary>
    public void Blob(Vector3 center, Vector3 size, int segments, int seed, Vector4? color = null)
    {
        var rng = new Random(seed);
        var h = size / 2f;
        var top = center + new Vector3(0, h.Y, 0);
        var bottom = center - new Vector3(0, h.Y * 0.8f, 0);
        var rings = new Vector3[2][];
        for (var ring = 0; ring < 2; ring++)
        {
            rings[ring] = new Vector3[segments];
            var y = ring == 0 ? -0.25f : 0.35f;
            var spread = ring == 0 ? 1f : 0.8f;
            for (var k = 0; k < segments; k++)
            {
                var a = MathF.Tau * (k + ring * 0.5f) / segments;
                var r = spread * (0.85f + 0.3f * (float)rng.NextDouble());
                rings[ring][k] = center + new Vector3(MathF.Cos(a) * h.X * r, y * h.Y, MathF.Sin(a) * h.Z * r);
            }
        }
        for (var k = 0; k < segments; k++)
        {
            var n = (k + 1) % segments;
            Vector3 l0 = rings[0][k], l1 = rings[0][n], u0 = rings[1][k], u1 = rings[1][n];
            Triangle(bottom, l0, l1, (l0 + l1) / 2f - center - Vector3.UnitY * h.Y, color);
            Triangle(l0, l1, u0, (l0 + l1 + u0) / 3f - center, color);
            Triangle(l1, u1, u0, (l1 + u1 + u0) / 3f - center, color);
            Triangle(u0, u1, top, (u0 + u1) / 2f - center + Vector3.UnitY * h.Y, color);
        }
    }

    /// <summary>
    /// Darkens the colours of the vertices below <paramref name="height"/> metres, to
    /// <paramref name="floor"/> at y = 0, as light that hardly reaches where a thing meets the
    /// ground; a colored collector only.
    /// </summary>
    public void DarkenFoot(float height, float floor)
    {
        if (_c is null) throw new InvalidOperationException("Only a colored mesh can be darkened at its foot.");
        for (var i = 0; i < _p.Count; i++)
        {
            var t = Math.Clamp(_p[i].Y / height, 0f, 1f);
            var k = floor + (1f - floor) * t;
            _c[i] = new Vector4(_c[i].X * k, _c[i].Y * k, _c[i].Z * k, _c[i].W);
        }
    }

    public Mesh Build(string name) =>
        new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _c?.ToArray());

    private void Add(Vector3 p, Vector3 n, Vector2 uv, Vector4? color)
    {
        _p.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        _c?.Add(color ?? Vector4.One);
    }
}
