using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Game.content;

/// <summary>
/// The meshes of one vehicle model, made from its data: the body (paint, trim, glass, lamp lenses,
/// all vertex-coloured so it is one draw), the lamps that light up over the lenses, drawn unlit
/// while the engine runs (<paramref name="Lamps"/>: head lamps and a bus's sign; <paramref name="LampsBraking"/>:
/// those and the brake lamps, so braking swaps a mesh and costs no draw) and one wheel.
/// </summary>
/// <remarks><paramref name="Body"/> and <paramref name="Wheel"/> turn into <paramref name="CoarseBody"/> and <paramref name="CoarseWheel"/> from afar, and on the Low preset near too.</remarks>
public sealed record VehicleMeshes(Mesh Body, Mesh CoarseBody, Mesh Lamps, Mesh LampsBraking, Mesh Wheel, Mesh CoarseWheel, Vector3 WindscreenBase, Vector3 Seat, float IndicatorHeight);

/// <summary>
/// Builds faceted low-poly vehicles: a lofted hull whose underside follows each wheel's arch, a
/// cabin with raked glass and pillars, bumpers, lamps and mirrors, and the roof and load the data
/// names. Positions are in the chassis' frame: +Z forward, +X right, +Y up, metres, the origin at
/// the centre of the collider box.
/// </summary>
public static class VehicleModels
{
    private static readonly Vector4 Glass = new(0.16f, 0.24f, 0.3f, 1f);
    private static readonly Vector4 Dark = new(0.07f, 0.07f, 0.08f, 1f);
    private static readonly Vector4 Chrome = new(0.72f, 0.73f, 0.76f, 1f);
    private static readonly Vector4 Rubber = new(0.11f, 0.11f, 0.12f, 1f);
    private static readonly Vector4 Lens = new(0.85f, 0.84f, 0.76f, 1f);
    private static readonly Vector4 TailLens = new(0.42f, 0.05f, 0.05f, 1f);
    private static readonly Vector4 Canvas = new(0.46f, 0.44f, 0.33f, 1f);
    private static readonly Vector4 Bark = new(0.42f, 0.29f, 0.17f, 1f);
    private static readonly Vector4 LogEnd = new(0.8f, 0.64f, 0.42f, 1f);
    private static readonly Vector4 Seat = new(0.16f, 0.14f, 0.13f, 1f);
    private static readonly Vector4 HeadGlow = new(1f, 0.95f, 0.75f, 1f);
    private static readonly Vector4 BrakeGlow = new(1f, 0.12f, 0.08f, 1f);
    private static readonly Vector4 SignGlow = new(1f, 0.72f, 0.25f, 1f);

    /// <summary>How far a glass pane, a lamp or a panel stands proud of the surface it lies on, so it never fights it for depth.</summary>
    private const float Proud = 0.012f;

    /// <summary>Beyond this many metres a body is drawn without its thin bars, lamp lenses and mirrors, and its wheels with fewer facets (all four at once, so they stay one draw).</summary>
    public const float FarDistance = 30f;

    public static VehicleMeshes Make(VehicleModel model)
    {
        var near = new Builder(model, coarse: false).Shape();
        var coarseBody = new Builder(model, coarse: true).Shape().Body.Build("vehicle/" + model.Name + "/coarse");
        var body = near.Body.Build("vehicle/" + model.Name).WithLods(new MeshLod(coarseBody, FarDistance));
        var chunky = model.Style == VehicleStyle.MonsterTruck;
        var coarseWheel = Wheel(model, 8, "wheel/" + model.Name + "/coarse", coarse: true);
        var wheel = Wheel(model, chunky ? 12 : 10, "wheel/" + model.Name).WithLods(new MeshLod(coarseWheel, FarDistance));
        var lamps = near.Head.Build("lamps");
        return new VehicleMeshes(body, coarseBody, lamps, Merge(lamps, near.Brake.Build("brakelamps"), "lamps/braking"), wheel, coarseWheel,
            near.WindscreenBase, near.SeatAt, near.IndicatorHeight);
    }

    /// <summary>One mesh holding both <paramref name="a"/> and <paramref name="b"/>, both vertex-coloured.</summary>
    private static Mesh Merge(Mesh a, Mesh b, string name)
    {
        var offset = (ushort)a.VertexCount;
        return new Mesh(name, [.. a.Positions, .. b.Positions], [.. a.Normals, .. b.Normals], [.. a.Uvs, .. b.Uvs],
            [.. a.Indices, .. b.Indices.Select(i => (ushort)(i + offset))], [.. a.Colors!, .. b.Colors!]);
    }

    /// <summary>Tyre and rim around the local X axis (the axle), symmetric so one mesh serves both sides; the rim's spokes show it turn.</summary>
    private static Mesh Wheel(VehicleModel model, int segments, string name, bool coarse = false)
    {
        var b = new LowPoly(colored: true);
        Lathe(b, Matrix4x4.Identity, model.Build.WheelRadius, WheelWidth(model), segments, model.Style == VehicleStyle.MonsterTruck, coarse);
        return b.Build(name);
    }

    private static float WheelWidth(VehicleModel m) => m.Style == VehicleStyle.MonsterTruck ? m.Build.WheelRadius * 0.9f : m.Build.WheelRadius * 0.65f;

    /// <summary>A tyre with chamfered shoulders and a recessed rim whose faces alternate light and dark (spokes), axle along local X.</summary>
    /// <remarks>A <paramref name="coarse"/> tyre has square shoulders and no lugs (its shoulder faces come out empty and are dropped).</remarks>
    private static void Lathe(LowPoly b, Matrix4x4 place, float radius, float width, int segments, bool chunky, bool coarse = false)
    {
        var shoulder = coarse ? 0f : width * (chunky ? 0.26f : 0.18f);
        var rim = radius * (chunky ? 0.5f : 0.6f);
        var hw = width / 2f;
        Vector3 P(float x, float r, float a) => Vector3.Transform(new Vector3(x, r * MathF.Cos(a), r * MathF.Sin(a)), place);
        Vector3 D(Vector3 d) => Vector3.TransformNormal(d, place);
        for (var s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments, am = (a0 + a1) / 2f;
            var radial = new Vector3(0, MathF.Cos(am), MathF.Sin(am));
            // Lugs: every other tread facet of a chunky tyre stands a little higher.
            var tread = coarse || (chunky && s % 2 == 0) ? radius : radius * (chunky ? 0.96f : 1f);
            b.Quad(P(-hw + shoulder, tread, a0), P(hw - shoulder, tread, a0), P(hw - shoulder, tread, a1), P(-hw + shoulder, tread, a1), D(radial), Rubber);
            foreach (var side in new[] { -1f, 1f })
            {
                var outward = D(radial + Vector3.UnitX * side);
                b.Quad(P(side * (hw - shoulder), tread, a0), P(side * hw, radius - shoulder, a0), P(side * hw, radius - shoulder, a1), P(side * (hw - shoulder), tread, a1), outward, Rubber);
                var recess = side * (hw - width * 0.12f);
                b.Quad(P(side * hw, radius - shoulder, a0), P(recess, rim, a0), P(recess, rim, a1), P(side * hw, radius - shoulder, a1), D(Vector3.UnitX * side), Rubber);
                b.Triangle(P(recess, rim, a0), P(recess, rim, a1), P(recess, 0f, 0f), D(Vector3.UnitX * side), s % 2 == 0 ? Chrome : Dark);
            }
        }
    }

    /// <summary>An octagonal section: bottom half at <paramref name="zBottom"/>, top half at <paramref name="zTop"/> (a rake), each its own half width.</summary>
    private static Vector3[] Ring(float zBottom, float zTop, float halfBottom, float halfTop, float bottom, float top, float bevel) =>
    [
        new(-halfBottom + bevel, bottom, zBottom), new(halfBottom - bevel, bottom, zBottom), new(halfBottom, bottom + bevel, zBottom), new(halfTop, top - bevel, zTop),
        new(halfTop - bevel, top, zTop), new(-halfTop + bevel, top, zTop), new(-halfTop, top - bevel, zTop), new(-halfBottom, bottom + bevel, zBottom),
    ];

    private static Vector3[] Ring(float z, float half, float bottom, float top, float bevel) => Ring(z, z, half, half, bottom, top, bevel);

    /// <summary>One vehicle's parts; <paramref name="coarse"/> leaves out what is too small to see from afar.</summary>
    private sealed class Builder(VehicleModel model, bool coarse)
    {
        public Builder Shape()
        {
            switch (model.Style)
            {
                case VehicleStyle.Jeep: Jeep(); break;
                case VehicleStyle.Pickup: Pickup(); break;
                case VehicleStyle.Buggy: Buggy(); break;
                case VehicleStyle.MonsterTruck: Monster(); break;
                case VehicleStyle.Truck: Truck(); break;
                case VehicleStyle.Bus: Bus(); break;
            }
            return this;
        }

        public readonly LowPoly Body = new(colored: true);
        public readonly LowPoly Head = new(colored: true);
        public readonly LowPoly Brake = new(colored: true);
        public Vector3 WindscreenBase;
        public Vector3 SeatAt;
        public float IndicatorHeight;

        private readonly Vector3 _s = model.Build.BodySize;
        private readonly Vector4 _paint = Colour(model.Paint);
        private readonly Vector4 _trim = Colour(model.Trim);
        private float Hx => _s.X / 2f;
        private float Hy => _s.Y / 2f;
        private float Hz => _s.Z / 2f;
        private float WheelR => model.Build.WheelRadius;
        /// <summary>The wheel centre's height at rest, as the factory hangs the wheel visuals.</summary>
        private float WheelY => model.Build.MountHeight - model.Build.SuspensionTravel * 0.55f;

        private static Vector4 Colour(UiColor c) => new(c.R, c.G, c.B, 1f);

        private IEnumerable<float> Axles()
        {
            var b = model.Build;
            yield return b.WheelBase / 2f;
            yield return -b.WheelBase / 2f;
            for (var i = 1; i <= b.ExtraRearAxles; i++) yield return -b.WheelBase / 2f - i * 1.4f;
        }

        // ---- primitives -----------------------------------------------------------------------

        /// <summary>Joins octagonal sections front to rear with flat faces and closes both ends; <paramref name="colour"/> by segment and face.</summary>
        private void Loft(IReadOnlyList<Vector3[]> rings, Func<int, int, Vector4> colour, Vector4 frontCap, Vector4 rearCap)
        {
            for (var i = 0; i + 1 < rings.Count; i++)
            {
                var axis = (Centre(rings[i]) + Centre(rings[i + 1])) / 2f;
                for (var k = 0; k < 8; k++)
                {
                    Vector3 a = rings[i][k], b = rings[i][(k + 1) % 8], c = rings[i + 1][(k + 1) % 8], d = rings[i + 1][k];
                    Body.Quad(a, b, c, d, (a + b + c + d) / 4f - axis, colour(i, k));
                }
            }
            Cap(rings[0], Centre(rings[0]) - Centre(rings[1]), frontCap);
            Cap(rings[^1], Centre(rings[^1]) - Centre(rings[^2]), rearCap);
        }

        private void Cap(Vector3[] ring, Vector3 facing, Vector4 colour)
        {
            for (var k = 1; k < 7; k++) Body.Triangle(ring[0], ring[k], ring[k + 1], facing, colour);
        }

        private static Vector3 Centre(Vector3[] ring)
        {
            var sum = Vector3.Zero;
            foreach (var p in ring) sum += p;
            return sum / ring.Length;
        }

        /// <summary>A block with its four edges along Z chamfered by <paramref name="bevel"/> (bumpers, bed sides, a box body).</summary>
        private void Block(Vector3 centre, Vector3 size, float bevel, Vector4 colour)
        {
            var h = size / 2f;
            var rings = new[]
            {
                Ring(centre.Z + h.Z, h.X, centre.Y - h.Y, centre.Y + h.Y, bevel),
                Ring(centre.Z - h.Z, h.X, centre.Y - h.Y, centre.Y + h.Y, bevel),
            };
            foreach (var r in rings)
                for (var k = 0; k < 8; k++) r[k].X += centre.X;
            Loft(rings, (_, _) => colour, colour, colour);
        }

        /// <summary>A square bar from <paramref name="a"/> to <paramref name="b"/>, open at its ends (tubes, stakes, struts).</summary>
        private void Beam(Vector3 a, Vector3 b, float thickness, Vector4 colour)
        {
            if (coarse && thickness < 0.06f) return; // mirror stalks, rack bars, wishbones; cages and frames stay
            var d = Vector3.Normalize(b - a);
            var u = Vector3.Cross(d, MathF.Abs(d.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
            u = Vector3.Normalize(u) * thickness / 2f;
            var w = Vector3.Normalize(Vector3.Cross(u, d)) * thickness / 2f;
            Vector3[] corners = [u + w, u - w, -u - w, -u + w];
            for (var k = 0; k < 4; k++)
            {
                Vector3 c0 = corners[k], c1 = corners[(k + 1) % 4];
                Body.Quad(a + c0, a + c1, b + c1, b + c0, c0 + c1, colour);
            }
        }

        /// <summary>A flat pane over a face (glass, a grille, a sign): its corners pulled in by <paramref name="inset"/> and set proud along <paramref name="outward"/>.</summary>
        private static void Pane(LowPoly into, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, float inset, Vector4? colour = null)
        {
            Vector3[] p = [a, b, c, d];
            var q = new Vector3[4];
            var lift = Vector3.Normalize(outward) * Proud;
            for (var i = 0; i < 4; i++)
            {
                var next = p[(i + 1) % 4] - p[i];
                var prev = p[(i + 3) % 4] - p[i];
                q[i] = p[i] + Vector3.Normalize(next) * inset + Vector3.Normalize(prev) * inset + lift;
            }
            into.Quad(q[0], q[1], q[2], q[3], outward, colour);
        }

        /// <summary>A round-ish lamp lens facing ±Z: an octagon fan in the body, and the same, a little prouder, in the lamps that light up.</summary>
        private void Lamp(Vector3 centre, float radius, float facingZ, Vector4 lens, LowPoly glow)
        {
            if (coarse) return; // a hand's breadth at thirty metres
            var n = new Vector3(0, 0, facingZ);
            for (var pass = 0; pass < 2; pass++)
            {
                var into = pass == 0 ? Body : glow;
                var c = centre + n * Proud * (pass + 1);
                for (var k = 0; k < 8; k++)
                {
                    float a0 = MathF.Tau * k / 8f, a1 = MathF.Tau * (k + 1) / 8f;
                    var p0 = c + new Vector3(MathF.Cos(a0), MathF.Sin(a0) * 0.8f, 0) * radius;
                    var p1 = c + new Vector3(MathF.Cos(a1), MathF.Sin(a1) * 0.8f, 0) * radius;
                    into.Triangle(c, p0, p1, n, pass == 0 ? lens : glow == Brake ? BrakeGlow : HeadGlow);
                }
            }
        }

        /// <summary>Head lamps at the front face and tail lamps at the rear one, both sides.</summary>
        private void Lamps(float y, float xFraction, float zFront, float zRear, float radius = 0.11f)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                Lamp(new Vector3(side * Hx * xFraction, y, zFront), radius, 1f, Lens, Head);
                Lamp(new Vector3(side * Hx * xFraction, y, zRear), radius * 0.85f, -1f, TailLens, Brake);
            }
            IndicatorHeight = y;
        }

        private void Mirrors(float z, float y, float half)
        {
            if (coarse) return;
            foreach (var side in new[] { -1f, 1f })
            {
                Beam(new Vector3(side * half, y, z), new Vector3(side * (half + 0.16f), y + 0.04f, z + 0.02f), 0.04f, _trim);
                Body.Box(new Vector3(side * (half + 0.2f), y + 0.07f, z), new Vector3(0.08f, 0.14f, 0.07f), _trim);
            }
        }

        private void Bumpers(float y, float height, float zFront, float zRear, float halfWidth)
        {
            Block(new Vector3(0, y, zFront), new Vector3(halfWidth * 2f, height, 0.18f), 0.05f, _trim);
            Block(new Vector3(0, y, zRear), new Vector3(halfWidth * 2f, height, 0.18f), 0.05f, _trim);
        }

        /// <summary>A wheel fixed to the body (a spare), axle along Z.</summary>
        private void Spare(Vector3 at)
        {
            var place = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(at);
            Lathe(Body, place, WheelR * 0.95f, WheelR * 0.55f, 8, false);
        }

        // ---- hull and cabin ---------------------------------------------------------------------

        /// <summary>
        /// The lower body, front to rear: a bevelled nose, the underside lifted over each wheel in
        /// three facets (the arches), a bevelled tail. Paint above, a dark underside and arches.
        /// </summary>
        private void Hull(float bottom, float top, float half, float bevel, float nose, bool arches = true, float tail = 0.12f)
        {
            var zs = new SortedSet<float> { Hz, Hz - nose, -Hz + tail, -Hz };
            var archR = WheelR + 0.09f;
            if (arches)
                foreach (var za in Axles())
                    foreach (var angle in coarse ? [0f, 90f, 180f] : new[] { 0f, 50f, 90f, 130f, 180f })
                    {
                        var z = za + archR * MathF.Cos(angle * MathF.PI / 180f);
                        if (z < Hz - nose - 0.02f && z > -Hz + tail + 0.02f) zs.Add(z);
                    }
            float Under(float z)
            {
                var under = bottom;
                if (arches)
                    foreach (var za in Axles())
                    {
                        var dz = z - za;
                        if (MathF.Abs(dz) < archR - 1e-3f) under = MathF.Max(under, WheelY + MathF.Sqrt(archR * archR - dz * dz));
                    }
                return MathF.Min(under, top - 0.12f);
            }
            var rings = new List<Vector3[]>();
            foreach (var z in zs.Reverse())
            {
                var end = z >= Hz - 1e-4f || z <= -Hz + 1e-4f;
                var shrink = end ? bevel : 0f;
                var drop = z >= Hz - 1e-4f ? MathF.Min(nose * 0.5f, (top - bottom) * 0.25f) : end ? (top - bottom) * 0.1f : 0f;
                rings.Add(Ring(z, half - shrink, Under(z) + shrink * 0.5f, top - drop, bevel));
            }
            Loft(rings, (_, k) => k == 0 ? Dark : k is 1 or 7 ? _trim : _paint, _paint, _paint);
        }

        /// <summary>A cabin on the hull: raked front and rear, narrowing to the roof.</summary>
        private readonly record struct Cabin(float ZFront, float ZRear, float RakeFront, float RakeRear, float Bottom, float Top, float HalfBottom, float HalfTop, float Bevel)
        {
            public Vector3[] Front => Ring(ZFront, ZFront - RakeFront, HalfBottom, HalfTop, Bottom, Top, Bevel);
            public Vector3[] Back => Ring(ZRear, ZRear + RakeRear, HalfBottom, HalfTop, Bottom, Top, Bevel);

            /// <summary>A point on a side face at height <paramref name="y"/>, <paramref name="along"/> 0 at its front edge to 1 at its rear one, less <paramref name="margin"/> metres at both.</summary>
            public Vector3 Side(float side, float y, float along, float margin)
            {
                var f = Math.Clamp((y - Bottom - Bevel) / (Top - Bottom - 2f * Bevel), 0f, 1f);
                var zf = ZFront - RakeFront * f - margin;
                var zr = ZRear + RakeRear * f + margin;
                var half = HalfBottom + (HalfTop - HalfBottom) * f;
                return new Vector3(side * half, y, zf + (zr - zf) * along);
            }

            /// <summary>The outward normal of a side face, tilted up as much as the cabin narrows to its roof.</summary>
            public Vector3 Outward(float side) => Vector3.Normalize(new Vector3(side * (Top - Bottom - 2f * Bevel), HalfBottom - HalfTop, 0));
        }

        /// <summary>Draws <paramref name="c"/> in <paramref name="shell"/> with a windscreen, a rear window and side windows split into <paramref name="windows"/> a side.</summary>
        private void CabinWithGlass(Cabin c, Vector4 shell, int windows, float sill, bool rearWindow = true)
        {
            Loft([c.Front, c.Back], (_, k) => k == 0 ? Dark : shell, shell, shell);
            var lo = c.Bottom + c.Bevel;
            var hi = c.Top - c.Bevel;
            var f = c.Front;
            var back = c.Back;
            Pane(Body, Mix(f[7], f[6], sill), Mix(f[2], f[3], sill), f[3], f[6], new Vector3(0, c.RakeFront, c.Top - c.Bottom), 0.07f, Glass);
            if (rearWindow) Pane(Body, Mix(back[2], back[3], sill), Mix(back[7], back[6], sill), back[6], back[3], new Vector3(0, c.RakeRear, -(c.Top - c.Bottom)), 0.09f, Glass);
            var y0 = lo + (hi - lo) * sill;
            const float gap = 0.05f;
            foreach (var side in new[] { -1f, 1f })
                for (var w = 0; w < windows; w++)
                {
                    float t0 = (float)w / windows + (w > 0 ? gap : 0f), t1 = (float)(w + 1) / windows - (w + 1 < windows ? gap : 0f);
                    Pane(Body, c.Side(side, y0, t0, 0.07f), c.Side(side, y0, t1, 0.07f), c.Side(side, hi - 0.02f, t1, 0.07f), c.Side(side, hi - 0.02f, t0, 0.07f), c.Outward(side), 0.01f, Glass);
                }
        }

        private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

        private void RoofRack(float zFront, float zRear, float y, float half)
        {
            foreach (var side in new[] { -1f, 1f }) Beam(new Vector3(side * half, y, zFront), new Vector3(side * half, y, zRear), 0.05f, _trim);
            for (var i = 0; i < 3; i++)
            {
                var z = zFront + (zRear - zFront) * i / 2f;
                Beam(new Vector3(-half, y, z), new Vector3(half, y, z), 0.04f, _trim);
            }
            Block(new Vector3(-half * 0.3f, y + 0.09f, (zFront + zRear) / 2f), new Vector3(half * 0.9f, 0.15f, MathF.Abs(zFront - zRear) * 0.45f), 0.05f, Canvas);
        }

        private void LightBar(float z, float y, float half)
        {
            foreach (var side in new[] { -1f, 1f }) Beam(new Vector3(side * half, y - 0.08f, z - 0.05f), new Vector3(side * half, y, z), 0.04f, _trim);
            Block(new Vector3(0, y + 0.05f, z), new Vector3(half * 2f, 0.12f, 0.12f), 0.03f, Dark);
            for (var i = 0; i < 4; i++)
                Lamp(new Vector3(-half * 0.75f + half * 0.5f * i, y + 0.05f, z + 0.06f), 0.06f, 1f, Lens, Head);
        }

        /// <summary>A hoop of tube over the seats at <paramref name="z"/>, from the belt to <paramref name="top"/>.</summary>
        private void Hoop(float z, float belt, float top, float half, float lean = 0f)
        {
            var a = new Vector3(-half, belt, z);
            var b = new Vector3(-half * 0.9f, top, z - lean);
            var c = new Vector3(half * 0.9f, top, z - lean);
            var d = new Vector3(half, belt, z);
            Beam(a, b, 0.07f, _trim);
            Beam(b, c, 0.07f, _trim);
            Beam(c, d, 0.07f, _trim);
        }

        private void Seats(float z, float belt, float half)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                Body.Box(new Vector3(side * half * 0.45f, belt + 0.05f, z), new Vector3(half * 0.6f, 0.18f, 0.5f), Seat);
                Body.Box(new Vector3(side * half * 0.45f, belt + 0.35f, z - 0.28f), new Vector3(half * 0.6f, 0.6f, 0.12f), Seat);
            }
        }

        /// <summary>A bed over the rear of the hull, from <paramref name="zFront"/> to the tail: floor, sides and tailgate.</summary>
        private void Bed(float zFront, float belt, float half, float wall, bool sportBar)
        {
            var zRear = -Hz;
            Pane(Body, new Vector3(-half, belt, zFront), new Vector3(half, belt, zFront), new Vector3(half, belt, zRear), new Vector3(-half, belt, zRear), Vector3.UnitY, 0.06f, Dark);
            var length = zFront - zRear;
            foreach (var side in new[] { -1f, 1f })
                Block(new Vector3(side * (half - 0.05f), belt + wall / 2f, (zFront + zRear) / 2f), new Vector3(0.1f, wall, length), 0.03f, _paint);
            Block(new Vector3(0, belt + wall / 2f, zRear + 0.05f), new Vector3(half * 2f - 0.2f, wall, 0.1f), 0.03f, _paint);
            Block(new Vector3(0, belt + wall / 2f, zFront - 0.05f), new Vector3(half * 2f - 0.2f, wall, 0.1f), 0.03f, _paint);
            if (sportBar) Hoop(zFront - 0.25f, belt + wall, belt + wall + 0.4f, half * 0.92f, 0.1f);
        }

        // ---- the six bodies ---------------------------------------------------------------------

        public void Jeep()
        {
            var belt = -Hy + _s.Y * 0.62f;
            Hull(-Hy, belt, Hx, 0.09f, 0.28f);
            var ws = Hz * 0.24f;
            var roof = belt + 0.7f;
            switch (model.Roof)
            {
                case VehicleRoof.Open or VehicleRoof.Cage:
                    Seats(ws - 0.75f, belt, Hx);
                    Windscreen(ws, belt, roof - 0.08f);
                    if (model.Roof == VehicleRoof.Open) break;
                    Hoop(ws - 1.15f, belt, roof, Hx * 0.9f, 0.15f);
                    foreach (var side in new[] { -1f, 1f }) Beam(new Vector3(side * Hx * 0.85f, roof - 0.05f, ws - 0.25f), new Vector3(side * Hx * 0.81f, roof, ws - 1.3f), 0.06f, _trim);
                    break;
                default:
                    var shell = model.Roof == VehicleRoof.Soft ? Canvas : _paint;
                    var cab = new Cabin(ws, -Hz + 0.06f, 0.32f, 0.04f, belt, roof, Hx * 0.97f, Hx * 0.9f, 0.07f);
                    CabinWithGlass(cab, shell, 2, 0.05f);
                    if (model.Roof == VehicleRoof.Rack) RoofRack(ws - 0.5f, -Hz + 0.3f, roof + 0.05f, Hx * 0.8f);
                    if (model.Roof == VehicleRoof.LightBar) LightBar(ws - 0.4f, roof + 0.06f, Hx * 0.8f);
                    break;
            }
            // Grille and bonnet stripe give the face.
            Pane(Body, new Vector3(-Hx * 0.42f, -Hy + 0.2f, Hz), new Vector3(Hx * 0.42f, -Hy + 0.2f, Hz), new Vector3(Hx * 0.42f, belt - 0.1f, Hz), new Vector3(-Hx * 0.42f, belt - 0.1f, Hz), Vector3.UnitZ, 0.02f, Dark);
            Lamps(belt - 0.16f, 0.66f, Hz, -Hz);
            Bumpers(-Hy + 0.14f, 0.16f, Hz + 0.08f, -Hz - 0.08f, Hx * 0.95f);
            if (model.Load == VehicleLoad.Spare) Spare(new Vector3(0, belt + 0.05f, -Hz - 0.14f - WheelR * 0.27f));
            Mirrors(ws - 0.05f, belt + 0.12f, Hx);
            WindscreenBase = new Vector3(0, belt + 0.03f, ws + 0.04f);
            SeatAt = new Vector3(-Hx * 0.45f, belt - 0.3f, ws - 0.8f);
        }

        private void Windscreen(float z, float belt, float top)
        {
            foreach (var side in new[] { -1f, 1f }) Beam(new Vector3(side * Hx * 0.9f, belt, z), new Vector3(side * Hx * 0.88f, top, z - 0.25f), 0.06f, _paint);
            Beam(new Vector3(-Hx * 0.88f, top, z - 0.25f), new Vector3(Hx * 0.88f, top, z - 0.25f), 0.06f, _paint);
            Pane(Body, new Vector3(-Hx * 0.88f, belt, z), new Vector3(Hx * 0.88f, belt, z), new Vector3(Hx * 0.86f, top, z - 0.25f), new Vector3(-Hx * 0.86f, top, z - 0.25f), new Vector3(0, 0.25f, top - belt), 0.03f, Glass);
        }

        public void Pickup()
        {
            var belt = -Hy + _s.Y * 0.68f;
            Hull(-Hy, belt, Hx, 0.09f, 0.35f);
            PickupUpper(belt, belt + 0.66f);
            Pane(Body, new Vector3(-Hx * 0.5f, -Hy + 0.25f, Hz), new Vector3(Hx * 0.5f, -Hy + 0.25f, Hz), new Vector3(Hx * 0.5f, belt - 0.08f, Hz), new Vector3(-Hx * 0.5f, belt - 0.08f, Hz), Vector3.UnitZ, 0.02f, Dark);
            Lamps(belt - 0.14f, 0.72f, Hz, -Hz);
            Bumpers(-Hy + 0.14f, 0.18f, Hz + 0.08f, -Hz - 0.08f, Hx * 0.97f);
        }

        /// <summary>A pickup's cab and what is behind it (a bed, or a closed back for a wagon), with its roof kit.</summary>
        private void PickupUpper(float belt, float roof)
        {
            var ws = Hz * 0.3f;
            var crew = model.Load == VehicleLoad.CrewBed;
            var zRear = model.Load == VehicleLoad.None ? -Hz + 0.08f : ws - (crew ? 2.05f : 1.4f);
            var cab = new Cabin(ws, zRear, 0.42f, 0.06f, belt, roof, Hx * 0.96f, Hx * 0.88f, 0.07f);
            CabinWithGlass(cab, _paint, crew || model.Load == VehicleLoad.None ? 2 : 1, 0.04f);
            if (model.Load is VehicleLoad.Bed or VehicleLoad.CrewBed) Bed(zRear - 0.04f, belt, Hx, 0.22f, crew);
            if (model.Roof == VehicleRoof.LightBar) LightBar(ws - 0.5f, roof + 0.06f, Hx * 0.8f);
            if (model.Roof == VehicleRoof.Rack) RoofRack(ws - 0.45f, zRear + 0.2f, roof + 0.05f, Hx * 0.8f);
            Mirrors(ws - 0.05f, belt + 0.12f, Hx * 0.96f);
            WindscreenBase = new Vector3(0, belt + 0.03f, ws + 0.04f);
            SeatAt = new Vector3(-Hx * 0.45f, belt - 0.35f, ws - 0.85f);
        }

        public void Monster()
        {
            // The body rides high on a frame over the big wheels: the hull starts above the axles.
            var bottom = -Hy * 0.25f;
            var belt = bottom + _s.Y * 0.5f;
            Hull(bottom, belt, Hx * 0.95f, 0.1f, 0.35f);
            PickupUpper(belt, belt + 0.5f);
            // Frame rails, shocks to each hub and a tube bumper.
            foreach (var side in new[] { -1f, 1f })
            {
                Beam(new Vector3(side * Hx * 0.35f, bottom - 0.05f, Hz - 0.1f), new Vector3(side * Hx * 0.35f, bottom - 0.05f, -Hz + 0.1f), 0.14f, Dark);
                foreach (var za in Axles())
                {
                    Beam(new Vector3(side * Hx * 0.35f, bottom, za + 0.15f), new Vector3(side * (model.Build.Track / 2f - 0.15f), WheelY, za), 0.09f, Chrome);
                    Beam(new Vector3(side * Hx * 0.35f, bottom, za - 0.15f), new Vector3(side * (model.Build.Track / 2f - 0.15f), WheelY, za), 0.09f, Chrome);
                }
            }
            Beam(new Vector3(-Hx * 0.8f, bottom + 0.05f, Hz + 0.15f), new Vector3(Hx * 0.8f, bottom + 0.05f, Hz + 0.15f), 0.1f, Chrome);
            Beam(new Vector3(-Hx * 0.8f, bottom + 0.05f, -Hz - 0.12f), new Vector3(Hx * 0.8f, bottom + 0.05f, -Hz - 0.12f), 0.1f, Chrome);
            Pane(Body, new Vector3(-Hx * 0.45f, bottom + 0.1f, Hz), new Vector3(Hx * 0.45f, bottom + 0.1f, Hz), new Vector3(Hx * 0.45f, belt - 0.08f, Hz), new Vector3(-Hx * 0.45f, belt - 0.08f, Hz), Vector3.UnitZ, 0.02f, Chrome);
            Lamps(belt - 0.13f, 0.7f, Hz, -Hz);
        }

        public void Buggy()
        {
            // A narrow tub on an open frame: the wheels stand free on their arms.
            var top = Hy * 0.15f;
            var rings = new List<Vector3[]>
            {
                Ring(Hz, Hx * 0.32f, -Hy * 0.55f, -Hy * 0.15f, 0.05f),
                Ring(Hz * 0.55f, Hx * 0.55f, -Hy, top - 0.1f, 0.07f),
                Ring(-Hz * 0.25f, Hx * 0.62f, -Hy, top, 0.08f),
                Ring(-Hz * 0.8f, Hx * 0.6f, -Hy, top + 0.12f, 0.08f),
                Ring(-Hz, Hx * 0.5f, -Hy * 0.8f, top + 0.05f, 0.06f),
            };
            Loft(rings, (_, k) => k == 0 ? Dark : _paint, _paint, _trim);
            Seats(-Hz * 0.2f, top - 0.1f, Hx * 0.9f);
            var cageTop = Hy + 0.3f;
            Hoop(-Hz * 0.42f, top, cageTop, Hx * 0.6f);
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * Hx * 0.54f;
                Beam(new Vector3(side * Hx * 0.5f, top - 0.05f, Hz * 0.5f), new Vector3(x, cageTop, -Hz * 0.1f), 0.07f, _trim);
                Beam(new Vector3(x, cageTop, -Hz * 0.1f), new Vector3(x, cageTop, -Hz * 0.42f), 0.07f, _trim);
                Beam(new Vector3(x, cageTop, -Hz * 0.42f), new Vector3(side * Hx * 0.5f, top + 0.1f, -Hz * 0.95f), 0.06f, _trim);
                // Wishbones out to each hub.
                foreach (var za in Axles())
                {
                    var hub = new Vector3(side * (model.Build.Track / 2f - 0.12f), WheelY, za);
                    Beam(new Vector3(side * Hx * 0.4f, -Hy * 0.6f, za + 0.2f), hub, 0.05f, Chrome);
                    Beam(new Vector3(side * Hx * 0.4f, -Hy * 0.6f, za - 0.2f), hub, 0.05f, Chrome);
                    Beam(new Vector3(side * Hx * 0.45f, top - 0.05f, za), hub + Vector3.UnitY * 0.1f, 0.06f, Dark);
                }
            }
            Beam(new Vector3(-Hx * 0.54f, cageTop, -Hz * 0.1f), new Vector3(Hx * 0.54f, cageTop, -Hz * 0.1f), 0.07f, _trim);
            // Engine and exhausts behind the seats.
            Block(new Vector3(0, top + 0.12f, -Hz * 0.72f), new Vector3(Hx * 0.75f, 0.3f, Hz * 0.4f), 0.06f, Dark);
            foreach (var side in new[] { -1f, 1f }) Beam(new Vector3(side * Hx * 0.2f, top + 0.1f, -Hz * 0.8f), new Vector3(side * Hx * 0.25f, top + 0.35f, -Hz - 0.15f), 0.07f, Chrome);
            if (model.Load == VehicleLoad.Wing)
            {
                foreach (var side in new[] { -1f, 1f }) Beam(new Vector3(side * Hx * 0.3f, top + 0.1f, -Hz * 0.85f), new Vector3(side * Hx * 0.35f, cageTop - 0.05f, -Hz - 0.05f), 0.05f, _trim);
                Block(new Vector3(0, cageTop, -Hz - 0.1f), new Vector3(_s.X * 1.05f, 0.06f, 0.45f), 0.02f, _paint);
            }
            else
            {
                // Side pods fair the frame in: the low, wide racer's shape.
                foreach (var side in new[] { -1f, 1f })
                    Block(new Vector3(side * Hx * 0.62f, -Hy * 0.4f, -Hz * 0.1f), new Vector3(Hx * 0.35f, Hy * 0.55f, Hz * 0.9f), 0.08f, _paint);
            }
            if (model.Roof == VehicleRoof.LightBar) LightBar(-Hz * 0.12f, cageTop + 0.08f, Hx * 0.5f);
            Lamps(-Hy * 0.35f, 0.22f, Hz, -Hz, 0.08f);
            WindscreenBase = new Vector3(0, top, Hz * 0.3f);
            SeatAt = new Vector3(0, -Hy * 0.4f, -Hz * 0.15f);
        }

        public void Truck()
        {
            // A cab over the front axle, a chassis behind it and what it carries.
            var cabLength = MathF.Min(1.8f, _s.Z * 0.3f);
            var cabBottom = -Hy * 0.55f;
            var cabTop = Hy + 0.2f;
            var chassisTop = -Hy * 0.3f;
            foreach (var side in new[] { -1f, 1f })
                Beam(new Vector3(side * Hx * 0.35f, chassisTop - 0.12f, Hz - cabLength), new Vector3(side * Hx * 0.35f, chassisTop - 0.12f, -Hz + 0.1f), 0.22f, Dark);
            var cab = new Cabin(Hz, Hz - cabLength, 0.18f, 0f, cabBottom, cabTop, Hx, Hx * 0.94f, 0.12f);
            // The cab's lower half is its own lofted hull so the front wheel's arch cuts it.
            CabinWithGlass(cab with { Bottom = cabBottom + (cabTop - cabBottom) * 0.45f, RakeFront = 0.1f }, _paint, 1, 0.1f, rearWindow: false);
            var lower = new List<Vector3[]>();
            var zFront = Hz;
            var zRear = Hz - cabLength;
            var archR = WheelR + 0.1f;
            var za = model.Build.WheelBase / 2f;
            var belt = cabBottom + (cabTop - cabBottom) * 0.45f;
            foreach (var z in new[] { zFront, MathF.Min(zFront - 0.05f, za + archR), za + archR * 0.5f, za, za - archR * 0.5f, MathF.Max(zRear + 0.05f, za - archR), zRear })
            {
                var dz = z - za;
                var under = MathF.Abs(dz) < archR ? MathF.Min(WheelY + MathF.Sqrt(archR * archR - dz * dz), belt - 0.15f) : cabBottom;
                lower.Add(Ring(z, Hx, MathF.Max(under, cabBottom), belt, 0.1f));
            }
            Loft(lower, (_, k) => k == 0 ? Dark : _paint, _paint, _trim);
            Pane(Body, new Vector3(-Hx * 0.6f, cabBottom + 0.12f, Hz), new Vector3(Hx * 0.6f, cabBottom + 0.12f, Hz), new Vector3(Hx * 0.6f, belt - 0.05f, Hz), new Vector3(-Hx * 0.6f, belt - 0.05f, Hz), Vector3.UnitZ, 0.03f, Dark);
            // Fenders over the rear axles.
            foreach (var z in Axles().Skip(1))
                foreach (var side in new[] { -1f, 1f })
                    Block(new Vector3(side * (model.Build.Track / 2f), WheelY + WheelR + 0.12f, z), new Vector3(WheelR * 0.8f, 0.06f, WheelR * 2.4f), 0.02f, Dark);
            var loadFront = zRear - 0.1f;
            var loadLength = loadFront + Hz;
            var loadMid = (loadFront - Hz) / 2f;
            switch (model.Load)
            {
                case VehicleLoad.Logs:
                    Block(new Vector3(0, chassisTop, loadMid), new Vector3(_s.X, 0.12f, loadLength), 0.03f, _trim);
                    foreach (var side in new[] { -1f, 1f })
                        for (var i = 0; i < 3; i++)
                        {
                            var z = loadFront - 0.3f - (loadLength - 0.6f) * i / 2f;
                            Beam(new Vector3(side * (Hx - 0.05f), chassisTop, z), new Vector3(side * (Hx - 0.02f), cabTop - 0.1f, z), 0.09f, _paint);
                        }
                    var logR = (_s.X - 0.2f) / 6f;
                    for (var row = 0; row < 2; row++)
                        for (var i = 0; i < 3 - row; i++)
                        {
                            var x = -logR * (2 - row) + i * logR * 2f;
                            var y = chassisTop + 0.06f + logR + row * logR * 1.7f;
                            Log(new Vector3(x, y, loadMid), logR * 0.97f, loadLength + 0.3f);
                        }
                    break;
                default:
                    Block(new Vector3(0, chassisTop, loadMid), new Vector3(_s.X, 0.12f, loadLength), 0.03f, _trim);
                    var boxTop = cabTop + 0.1f;
                    var box = new Cabin(loadFront - 0.05f, -Hz, 0f, 0f, chassisTop + 0.06f, boxTop, Hx, Hx, 0.1f);
                    Loft([box.Front, box.Back], (_, k) => k == 0 ? Dark : Canvas, Canvas, Canvas);
                    // Ribs of the canvas tilt.
                    for (var i = 0; i < 4; i++)
                    {
                        var z = loadFront - 0.3f - (loadLength - 0.6f) * i / 3f;
                        foreach (var side in new[] { -1f, 1f })
                            Pane(Body, new Vector3(side * Hx, chassisTop + 0.15f, z + 0.05f), new Vector3(side * Hx, chassisTop + 0.15f, z - 0.05f), new Vector3(side * Hx, boxTop - 0.12f, z - 0.05f), new Vector3(side * Hx, boxTop - 0.12f, z + 0.05f), Vector3.UnitX * side, 0f, _trim);
                    }
                    break;
            }
            Lamps(cabBottom + 0.2f, 0.75f, Hz, -Hz, 0.12f);
            Block(new Vector3(0, cabBottom + 0.02f, Hz + 0.06f), new Vector3(_s.X, 0.2f, 0.16f), 0.05f, _trim);
            Block(new Vector3(0, chassisTop - 0.15f, -Hz - 0.02f), new Vector3(_s.X * 0.9f, 0.14f, 0.12f), 0.04f, _trim);
            // Lamps at the rear sit on the bumper, brake ones over the tail lenses.
            Mirrors(Hz - 0.25f, belt + 0.35f, Hx);
            WindscreenBase = new Vector3(0, belt + 0.05f, Hz + 0.02f);
            SeatAt = new Vector3(-Hx * 0.45f, belt - 0.35f, Hz - 0.8f);
        }

        private void Log(Vector3 centre, float radius, float length)
        {
            var place = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre);
            for (var k = 0; k < 6; k++)
            {
                float a0 = MathF.Tau * k / 6f, a1 = MathF.Tau * (k + 1) / 6f;
                Vector3 P(float x, float a) => Vector3.Transform(new Vector3(x, radius * MathF.Cos(a), radius * MathF.Sin(a)), place);
                var radial = Vector3.TransformNormal(new Vector3(0, MathF.Cos((a0 + a1) / 2f), MathF.Sin((a0 + a1) / 2f)), place);
                Body.Quad(P(-length / 2f, a0), P(length / 2f, a0), P(length / 2f, a1), P(-length / 2f, a1), radial, Bark);
                foreach (var end in new[] { -1f, 1f })
                    Body.Triangle(P(end * length / 2f, a0), P(end * length / 2f, a1), Vector3.Transform(new Vector3(end * length / 2f, 0, 0), place), Vector3.TransformNormal(Vector3.UnitX * end, place), LogEnd);
            }
        }

        public void Bus()
        {
            var bottom = -Hy + 0.12f;
            var top = Hy;
            Hull(bottom, top, Hx, 0.14f, 0.35f, tail: 0.2f);
            var stripe = bottom + (top - bottom) * 0.4f;
            var sill = bottom + (top - bottom) * 0.46f;
            var head = top - 0.42f;
            // Doors on the right (kerb) side, front and middle; a run of windows everywhere else.
            var frontDoor = (Front: Hz - 0.4f, Rear: Hz - 1.5f);
            var midDoor = (Front: 0.6f, Rear: -0.5f);
            foreach (var side in new[] { -1f, 1f })
            {
                var n = Vector3.UnitX * side;
                var x = side * Hx;
                Pane(Body, new Vector3(x, stripe - 0.1f, Hz - 0.3f), new Vector3(x, stripe - 0.1f, -Hz + 0.3f), new Vector3(x, stripe, -Hz + 0.3f), new Vector3(x, stripe, Hz - 0.3f), n, 0f, _trim);
                var spans = new List<(float Front, float Rear)>();
                var z = Hz - 0.45f;
                var doors = side > 0 ? new[] { frontDoor, midDoor } : Array.Empty<(float Front, float Rear)>();
                foreach (var door in doors.Append((Front: -Hz + 0.5f, Rear: -Hz)))
                {
                    var count = Math.Max(1, (int)MathF.Round((z - door.Front) / 1.25f));
                    var step = (z - door.Front) / count;
                    for (var i = 0; i < count; i++) spans.Add((z - i * step, z - (i + 1) * step));
                    z = door.Rear;
                }
                foreach (var (f, r) in spans)
                    if (f - r > 0.3f) Pane(Body, new Vector3(x, sill, f), new Vector3(x, sill, r), new Vector3(x, head, r), new Vector3(x, head, f), n, 0.06f, Glass);
                foreach (var door in doors)
                {
                    var mid = (door.Front + door.Rear) / 2f;
                    Pane(Body, new Vector3(x, bottom + 0.1f, door.Front), new Vector3(x, bottom + 0.1f, door.Rear), new Vector3(x, head + 0.05f, door.Rear), new Vector3(x, head + 0.05f, door.Front), n, 0.02f, Dark);
                    foreach (var (f, r) in new[] { (door.Front, mid), (mid, door.Rear) })
                        Pane(Body, new Vector3(x + side * Proud, bottom + 0.2f, f), new Vector3(x + side * Proud, bottom + 0.2f, r), new Vector3(x + side * Proud, head, r), new Vector3(x + side * Proud, head, f), n, 0.06f, Glass);
                }
            }
            // Windscreen, the destination sign above it (lit with the engine) and the rear window.
            Pane(Body, new Vector3(-Hx, sill - 0.25f, Hz), new Vector3(Hx, sill - 0.25f, Hz), new Vector3(Hx, head, Hz), new Vector3(-Hx, head, Hz), Vector3.UnitZ, 0.18f, Glass);
            Pane(Body, new Vector3(-Hx, head + 0.02f, Hz), new Vector3(Hx, head + 0.02f, Hz), new Vector3(Hx, top - 0.02f, Hz), new Vector3(-Hx, top - 0.02f, Hz), Vector3.UnitZ, 0.05f, Dark);
            Pane(Head, new Vector3(-Hx * 0.6f, head + 0.08f, Hz + Proud), new Vector3(Hx * 0.6f, head + 0.08f, Hz + Proud), new Vector3(Hx * 0.6f, top - 0.08f, Hz + Proud), new Vector3(-Hx * 0.6f, top - 0.08f, Hz + Proud), Vector3.UnitZ, 0.02f, SignGlow);
            Pane(Body, new Vector3(Hx, sill, -Hz), new Vector3(-Hx, sill, -Hz), new Vector3(-Hx, head, -Hz), new Vector3(Hx, head, -Hz), -Vector3.UnitZ, 0.25f, Glass);
            // Roof unit, bumpers, lamps and mirrors on arms.
            Block(new Vector3(0, top + 0.12f, -Hz * 0.2f), new Vector3(_s.X * 0.55f, 0.24f, 2.2f), 0.08f, Chrome);
            Bumpers(bottom + 0.12f, 0.24f, Hz + 0.06f, -Hz - 0.06f, Hx * 0.98f);
            Lamps(bottom + 0.42f, 0.72f, Hz, -Hz, 0.13f);
            foreach (var side in new[] { -1f, 1f })
            {
                Beam(new Vector3(side * Hx, head - 0.1f, Hz - 0.1f), new Vector3(side * (Hx + 0.28f), head - 0.05f, Hz + 0.22f), 0.05f, _trim);
                Block(new Vector3(side * (Hx + 0.3f), head - 0.3f, Hz + 0.22f), new Vector3(0.1f, 0.4f, 0.08f), 0.02f, _trim);
            }
            WindscreenBase = new Vector3(0, sill - 0.15f, Hz + 0.05f);
            SeatAt = new Vector3(-Hx * 0.5f, sill - 0.75f, Hz - 0.8f);
        }
    }
}
