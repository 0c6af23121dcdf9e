using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.gameplay;
using Game.openworld;
using static Game.content.LevelGenerator;

namespace Game.content;

/// <summary>Shared low-poly prop meshes, built once per process (meshes are immutable).</summary>
internal static class PropMeshes
{
    public static readonly Mesh Post = Make(b => b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.35f, 1f, 0.35f)));
    public static readonly Mesh Beam = Make(b => b.Box(Vector3.Zero, new Vector3(1f, 1f, 1f)));
    /// <summary>
    /// Trees are most of a level's scenery vertices, and each vertex costs the submitting thread
    /// under software GL: from <see cref="TreeFar"/> they are drawn with fewer facets and no faces
    /// that only show from below, from <see cref="TreeFarthest"/> (where the fog thickens) as one cone
    /// or lump. Metres from the camera to the drawn bounds.
    /// </summary>
    public const float TreeFar = 40f, TreeFarthest = 120f;

    public static readonly Mesh Trunk = TrunkOf(6, capped: true).WithLods(
        new MeshLod(TrunkOf(4, capped: false), TreeFar),
        new MeshLod(TrunkOf(3, capped: false), TreeFarthest));
    public static readonly Mesh Pine = Make(b =>
    {
        b.Cone(new Vector3(0, 1.6f, 0), 1.7f, 2.8f, 7);
        b.Cone(new Vector3(0, 3.1f, 0), 1.3f, 2.4f, 7);
        b.Cone(new Vector3(0, 4.4f, 0), 0.85f, 2f, 7);
    }).WithLods(
        new MeshLod(Make(b =>
        {
            b.Cone(new Vector3(0, 1.6f, 0), 1.7f, 2.8f, 5);
            b.Cone(new Vector3(0, 3.1f, 0), 1.3f, 2.4f, 5, capped: false);
            b.Cone(new Vector3(0, 4.4f, 0), 0.85f, 2f, 5, capped: false);
        }), TreeFar),
        new MeshLod(Make(b => b.Cone(new Vector3(0, 1.6f, 0), 1.7f, 4.8f, 5, capped: false)), TreeFarthest));
    /// <summary>A broadleaf's crown: a wide faceted lump with a smaller one on its shoulder, as layers of leaves.</summary>
    public static readonly Mesh RoundCrown = Make(b =>
    {
        b.Blob(new Vector3(0, 3.3f, 0), new Vector3(3.4f, 2.6f, 3.4f), 7, 11);
        b.Blob(new Vector3(0.4f, 4.4f, 0.2f), new Vector3(2.3f, 1.9f, 2.3f), 6, 12);
    }).WithLods(
        new MeshLod(Make(b => b.Blob(new Vector3(0.2f, 3.6f, 0.1f), new Vector3(3.4f, 3.4f, 3.4f), 4, 11)), TreeFar),
        new MeshLod(Make(b => b.Rock(new Vector3(0.2f, 3.7f, 0.1f), new Vector3(3.4f, 3.6f, 3.4f), 11)), TreeFarthest));

    /// <summary>
    /// A desert's saguaro: a faceted column with two arms that rise from it, the crown's material
    /// (its green), standing where a tree's trunk would; the same far levels as a tree's crown.
    /// </summary>
    public static readonly Mesh Cactus = Make(b =>
    {
        b.Prism(new Vector3(0, 2.1f, 0), 0.38f, 4.2f, 7);
        b.Cone(new Vector3(0, 4.2f, 0), 0.38f, 0.35f, 7, capped: false);
        b.Prism(new Vector3(0.75f, 1.7f, 0), 0.22f, 0.3f, 5, alongX: true, capped: false);
        b.Prism(new Vector3(1.05f, 2.5f, 0), 0.24f, 1.8f, 6);
        b.Prism(new Vector3(-0.6f, 2.3f, 0), 0.2f, 0.24f, 5, alongX: true, capped: false);
        b.Prism(new Vector3(-0.85f, 3.0f, 0), 0.22f, 1.5f, 6);
    }).WithLods(
        new MeshLod(Make(b =>
        {
            b.Prism(new Vector3(0, 2.1f, 0), 0.38f, 4.2f, 5, capped: false);
            b.Prism(new Vector3(1.05f, 2.5f, 0), 0.24f, 1.8f, 4, capped: false);
            b.Prism(new Vector3(-0.85f, 3.0f, 0), 0.22f, 1.5f, 4, capped: false);
        }), TreeFar),
        new MeshLod(Make(b => b.Prism(new Vector3(0, 2.1f, 0), 0.4f, 4.2f, 3, capped: false)), TreeFarthest));

    public static readonly Mesh[] Rocks = { Make(b => b.Rock(new Vector3(0, 0.35f, 0), new Vector3(1.6f, 1.1f, 1.3f), 1)), Make(b => b.Rock(new Vector3(0, 0.3f, 0), new Vector3(1.1f, 0.9f, 1.4f), 2)), Make(b => b.Rock(new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1.6f, 2f), 3)) };
    public static readonly Mesh Boulder = Make(b => b.Rock(Vector3.Zero, new Vector3(1.5f, 1.3f, 1.4f), 5));
    public static readonly Mesh Cliff = Make(b =>
    {
        b.Rock(new Vector3(0, 2.5f, 0), new Vector3(7f, 7f, 12f), 7);
        b.Rock(new Vector3(1.5f, 4.5f, 2f), new Vector3(5f, 4f, 7f), 8);
    });
    public static readonly Mesh Bush = Make(b => b.Rock(new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1.1f, 1.6f), 9));
    public static readonly Mesh Coin = Make(b => b.Prism(Vector3.Zero, 0.55f, 0.12f, 10, alongX: true));
    public static readonly Mesh Ring = Make(b =>
    {
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.Tau * i / 10f;
            b.Box(new Vector3(0, MathF.Sin(a) * 1.1f, MathF.Cos(a) * 1.1f), new Vector3(0.15f, 0.45f, 0.45f));
        }
    });
    public static readonly Mesh Flag = Make(b => b.Quad(new Vector3(0, 0, 0), new Vector3(0, 0, 1.4f), new Vector3(0, 0.9f, 1.4f), new Vector3(0, 0.9f, 0), Vector3.UnitX));
    public static readonly Mesh Roof = Make(b =>
    {
        // A gable roof over a 1 × 1 footprint, ridge along z, 0.5 high.
        var l0 = new Vector3(-0.55f, 0, -0.55f); var l1 = new Vector3(-0.55f, 0, 0.55f);
        var r0 = new Vector3(0.55f, 0, -0.55f); var r1 = new Vector3(0.55f, 0, 0.55f);
        var t0 = new Vector3(0, 0.5f, -0.55f); var t1 = new Vector3(0, 0.5f, 0.55f);
        b.Quad(l0, l1, t1, t0, new Vector3(-1, 1, 0));
        b.Quad(r0, r1, t1, t0, new Vector3(1, 1, 0));
        b.Triangle(l0, r0, t0, -Vector3.UnitZ);
        b.Triangle(l1, r1, t1, Vector3.UnitZ);
    });
    public static readonly Mesh Balloon = Make(b =>
    {
        b.Rock(new Vector3(0, 0, 0), new Vector3(1.6f, 2f, 1.6f), 21);
        b.Box(new Vector3(0, -1.6f, 0), new Vector3(0.4f, 0.35f, 0.4f));
    });
    public static readonly Mesh Blade = Make(b => b.Box(new Vector3(0, 2.2f, 0), new Vector3(0.1f, 4.4f, 0.6f)));

    /// <summary>
    /// A 2.4 m trunk of <paramref name="sides"/> faces, darker at its foot: a short band below the
    /// rest gives the shade its own vertices, so it stays within the lowest half metre.
    /// </summary>
    private static Mesh TrunkOf(int sides, bool capped)
    {
        var b = new LowPoly(colored: true);
        b.Prism(new Vector3(0, FootBand / 2f, 0), 0.22f, FootBand, sides, capped: false);
        b.Prism(new Vector3(0, (2.4f + FootBand) / 2f, 0), 0.22f, 2.4f - FootBand, sides, capped: capped);
        b.DarkenFoot(FootBand, 0.45f);
        return b.Build("trunk");
    }

    private const float FootBand = 0.5f;

    private static Mesh Make(Action<LowPoly> build)
    {
        var b = new LowPoly();
        build(b);
        return b.Build("prop");
    }
}

/// <summary>The visible parts of the route's markers and hazards.</summary>
internal static class Props
{
    public enum Banner { Start, Checkpoint, Finish }

    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 local, Vector3? scale = null)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.Transform.LocalPosition = local;
        if (scale is { } s) o.Transform.LocalScale = s;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>Marks a part that never moves or switches on its own, so the level merges it with its neighbours into one draw.</summary>
    public static SceneObject Static(SceneObject part)
    {
        foreach (var r in part.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Static = true;
        return part;
    }

    /// <summary>
    /// Makes a boxy prop part (post, wall, pump) solid: a static box collider of its mesh bounds.
    /// One shape per part and no body: static scenery sleeps in the broad phase until a car comes near.
    /// </summary>
    public static SceneObject Solid(SceneObject part)
    {
        var mesh = part.GetComponent<MeshRenderer>()!.Mesh!;
        var (min, max) = Bounds(mesh);
        var box = part.AddComponent<BoxCollider>();
        box.Center = (min + max) / 2f;
        box.Size = max - min;
        return part;
    }

    private static readonly Dictionary<Mesh, (Vector3, Vector3)> BoundsCache = new(ReferenceEqualityComparer.Instance);

    private static (Vector3 Min, Vector3 Max) Bounds(Mesh mesh)
    {
        lock (BoundsCache)
        {
            if (BoundsCache.TryGetValue(mesh, out var b)) return b;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return BoundsCache[mesh] = (min, max);
        }
    }

    /// <summary>A chunky part (a rock) made solid as the convex hull of its own mesh: what is drawn is what is hit.</summary>
    public static void SolidHull(SceneObject part)
    {
        var mesh = part.GetComponent<MeshRenderer>()!.Mesh!;
        part.AddComponent<ConvexCollider>().Points = mesh.Positions.Distinct().ToArray();
    }

    /// <summary>A tree's trunk as a static capsule (the crown stays soft: it is drawn above a car's roof or thin at its rim).</summary>
    public static void SolidTrunk(SceneObject tree)
    {
        var trunk = tree.AddComponent<CapsuleCollider>();
        trunk.Radius = 0.26f;
        trunk.Height = 2.4f;
        trunk.Center = new Vector3(0, 1.2f, 0);
    }

    /// <summary>Two posts and a banner across the road, with a flag on each post.</summary>
    public static void Arch(Context ctx, SceneObject volume, string name, Banner banner)
    {
        var m = ctx.Materials;
        var arch = SceneObject.Create(name, volume.Transform);
        var x = ctx.Layout.RoadWidth / 2f + 1.2f;
        foreach (var side in new[] { -1f, 1f })
        {
            Solid(Part(arch, "Post", PropMeshes.Post, m.Fence, new Vector3(side * x, 0, 0), new Vector3(1.4f, 6f, 1.4f)));
            var flag = Part(arch, "Flag", PropMeshes.Flag, m.Flag, new Vector3(side * x, 6.1f, 0));
            ctx.Flags.Add(flag.GetComponent<MeshRenderer>()!);
        }
        var material = banner switch { Banner.Start => m.BannerStart, Banner.Finish => m.BannerFinish, _ => m.BannerCheckpoint };
        var cloth = Part(arch, "Banner", PropMeshes.Beam, material, new Vector3(0, 5.2f, 0), new Vector3(2 * x, 1.1f, 0.25f));
        if (banner == Banner.Finish)
        {
            // The banner drops into place when the level appears.
            var animator = cloth.AddComponent<Animator>();
            var motion = cloth.AddComponent<TransformMotion>();
            motion.ClosedPosition = new Vector3(0, 9f, 0);
            motion.OpenPosition = new Vector3(0, 5.2f, 0);
            motion.Duration = 1.5f;
            motion.PlayOnAnimatorEnabled = true;
            animator.Enabled = false;
            cloth.AddComponent<AnimationTriggers>();
        }
    }

    /// <summary>A surface following the road over a volume's length (mud, water), world coordinates.</summary>
    public static void Patch(Context ctx, SceneObject volume, float width, float length, Material material, float lift)
    {
        ctx.Route.DistanceTo(new Vector2(volume.Transform.Position.X, volume.Transform.Position.Z), out var at);
        var d0 = at * ctx.Route.Length - length / 2f;
        var rows = Math.Max(2, (int)(length / 2.5f) + 1);
        var pos = new Vector3[rows * 2];
        var uv = new Vector2[rows * 2];
        for (var k = 0; k < rows; k++)
        {
            var d = d0 + length * k / (rows - 1);
            var f = ctx.AtDistance(d);
            var c = ctx.RoadPoint(f) + Vector3.UnitY * (RoadLift + lift);
            var r = ctx.Right3(f);
            pos[k * 2] = c - r * width / 2f;
            pos[k * 2 + 1] = c + r * width / 2f;
            uv[k * 2] = new Vector2(0, d / 6f);
            uv[k * 2 + 1] = new Vector2(width / 6f, d / 6f);
        }
        var idx = new List<ushort>();
        for (var k = 0; k < rows - 1; k++)
        {
            ushort p0 = (ushort)(k * 2), p1 = (ushort)(k * 2 + 1), p2 = (ushort)(k * 2 + 2), p3 = (ushort)(k * 2 + 3);
            idx.AddRange(new[] { p0, p1, p2, p1, p3, p2 });
        }
        var patch = SceneObject.Create("Surface", ctx.Root.Transform);
        patch.Name = volume.Name + "_Surface";
        var rr = patch.AddComponent<MeshRenderer>();
        rr.Mesh = new Mesh("patch", pos, Enumerable.Repeat(Vector3.UnitY, pos.Length).ToArray(), uv, idx.ToArray());
        rr.Material = material;
    }

    /// <summary>A striped boom on a pivot at the road's right edge; the volume's animator swings it up on "open" and down on "close".</summary>
    public static void Gate(Context ctx, SceneObject volume, float roadWidth)
    {
        var m = ctx.Materials;
        var x = roadWidth / 2f + 1.2f;
        Solid(Part(volume, "PostRight", PropMeshes.Post, m.Stripes, new Vector3(x, 0, 0), new Vector3(1.6f, 1.3f, 1.6f)));
        Solid(Part(volume, "PostLeft", PropMeshes.Post, m.Stripes, new Vector3(-x, 0, 0), new Vector3(1.2f, 1.1f, 1.2f)));
        var pivot = SceneObject.Create("GatePivot", volume.Transform);
        pivot.Transform.LocalPosition = new Vector3(x, 1.15f, 0);
        Part(pivot, "Boom", PropMeshes.Beam, m.Stripes, new Vector3(-x, 0, 0), new Vector3(2 * x, 0.28f, 0.28f));
        volume.AddComponent<Animator>();
        var motion = volume.AddComponent<TransformMotion>();
        motion.Target = pivot.Transform;
        motion.ClosedPosition = motion.OpenPosition = pivot.Transform.LocalPosition;
        motion.OpenEuler = new Vector3(0, 0, 80f);
        motion.Duration = 0.8f;
    }

    /// <summary>A cliff beside the road with loose rocks on top; the rocks' bodies start kinematic and fall when released.</summary>
    public static List<SceneObject> RockFall(Context ctx, SceneObject volume, float roadWidth, int count, float side)
    {
        var m = ctx.Materials;
        var baseX = side * (roadWidth / 2f + 7.5f);
        Part(volume, "Cliff", PropMeshes.Cliff, m.Rock, new Vector3(baseX, -0.5f, 0));
        var rocks = new List<SceneObject>();
        var rng = new Random(ctx.Layout.Seed * 31 + rocks.Count + (int)(volume.Transform.Position.X * 10));
        for (var i = 0; i < count; i++)
        {
            var rock = SceneObject.Create("Rock" + i, volume.Transform);
            rock.Tag = TriggerTags.Stones;
            rock.Transform.LocalPosition = new Vector3(baseX - side * (1.5f + (float)rng.NextDouble() * 2f), 6.5f + (float)rng.NextDouble() * 2f, -5f + 10f * i / Math.Max(count - 1, 1));
            rock.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6f, 0.3f, 0.2f);
            var r = rock.AddComponent<MeshRenderer>();
            r.Mesh = PropMeshes.Boulder;
            r.Material = m.Rock;
            rock.AddComponent<SphereCollider>().Radius = 0.7f;
            var body = rock.AddComponent<PhysicsBody>();
            body.Mass = 90f;
            body.IsKinematic = true;
            rocks.Add(rock);
        }
        return rocks;
    }

    /// <summary>A tall tree at the roadside on a pivot; enabling the volume's animator fells it along the verge.</summary>
    public static void FallingTree(Context ctx, SceneObject volume, float roadWidth, float side)
    {
        var m = ctx.Materials;
        var pivot = SceneObject.Create("TreePivot", volume.Transform);
        pivot.Transform.LocalPosition = new Vector3(side * (roadWidth / 2f + 3.5f), 0, 4f);
        Part(pivot, "Trunk", PropMeshes.Trunk, m.Trunk, Vector3.Zero, new Vector3(1.6f, 2.6f, 1.6f));
        Part(pivot, "Crown", PropMeshes.Pine, m.Crown, new Vector3(0, 3.5f, 0), new Vector3(1.2f, 1.4f, 1.2f));
        var animator = volume.AddComponent<Animator>();
        var motion = volume.AddComponent<TransformMotion>();
        motion.Target = pivot.Transform;
        motion.ClosedPosition = motion.OpenPosition = pivot.Transform.LocalPosition;
        motion.OpenEuler = new Vector3(-82f, 0, 0);
        motion.Duration = 1.6f;
        motion.PlayOnAnimatorEnabled = true;
        animator.Enabled = false;
    }

    /// <summary>A dark pool beside the road, fenced by striped posts on the road's side.</summary>
    public static void Hazard(Context ctx, SceneObject volume, float width, float length, float side)
    {
        var m = ctx.Materials;
        Part(volume, "Pool", PropMeshes.Beam, m.DeepWater, new Vector3(0, 2.05f, 0), new Vector3(width, 0.1f, length));
        for (var z = -length / 2f; z <= length / 2f; z += 4f)
            Part(volume, "Warning", PropMeshes.Post, m.Stripes, new Vector3(-side * (width / 2f + 0.8f), 2f, z), new Vector3(0.8f, 1.2f, 0.8f));
    }

    public static void CoinMarker(Context ctx, SceneObject volume)
    {
        var ring = Part(volume, "Marker", PropMeshes.Ring, ctx.Materials.Coin, new Vector3(0, 3f, 0), new Vector3(1.4f, 1.4f, 1.4f));
        var spin = ring.AddComponent<RotateAlways>();
        spin.yRotation = true;
        spin.speed = 2f;
    }

    public static void CoinVisual(Context ctx, SceneObject coin)
    {
        var v = Part(coin, "Visual", PropMeshes.Coin, ctx.Materials.Coin, Vector3.Zero);
        var spin = v.AddComponent<RotateAlways>();
        spin.yRotation = true;
        spin.speed = 3f;
    }

    public static void FuelStation(Context ctx, SceneObject pump)
    {
        var m = ctx.Materials;
        Part(pump, "Base", PropMeshes.Beam, m.Metal, new Vector3(0, 0.1f, 0), new Vector3(6f, 0.2f, 4f));
        Solid(Part(pump, "Pump", PropMeshes.Beam, m.Paint, new Vector3(0, 1f, 0), new Vector3(0.8f, 1.8f, 0.6f)));
        foreach (var x in new[] { -2.6f, 2.6f })
            Solid(Part(pump, "Pillar", PropMeshes.Post, m.Metal, new Vector3(x, 0, 1.6f), new Vector3(0.6f, 4f, 0.6f)));
        Part(pump, "Canopy", PropMeshes.Beam, m.Paint, new Vector3(0, 4.1f, 0.6f), new Vector3(6.4f, 0.4f, 4.6f));
        Solid(Part(pump, "Hut", PropMeshes.Beam, m.Wall, new Vector3(0, 1.4f, -3.8f), new Vector3(5f, 2.8f, 3f)));
        Part(pump, "HutRoof", PropMeshes.Roof, m.Roof, new Vector3(0, 2.8f, -3.8f), new Vector3(5.4f, 2.4f, 3.4f));
    }

    public static void GarageBuilding(Context ctx, SceneObject garage)
    {
        var m = ctx.Materials;
        Solid(Part(garage, "Walls", PropMeshes.Beam, m.Wall, new Vector3(0, 2f, -2f), new Vector3(8f, 4f, 7f)));
        Part(garage, "Roof", PropMeshes.Roof, m.Roof, new Vector3(0, 4f, -2f), new Vector3(8.6f, 3.2f, 7.6f));
        Part(garage, "Door", PropMeshes.Beam, m.Dark, new Vector3(0, 1.5f, 1.52f), new Vector3(4.6f, 3f, 0.1f));
        Part(garage, "Apron", PropMeshes.Beam, m.Metal, new Vector3(0, 0.05f, 3.5f), new Vector3(7f, 0.1f, 4f));
    }
}
