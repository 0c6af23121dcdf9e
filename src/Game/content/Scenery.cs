using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.openworld;
using static Game.content.LevelGenerator;

namespace Game.content;

/// <summary>
/// Roadside scenery scattered from the level's seed: trees, rocks and bushes away from the road,
/// marker posts along it, a cabin or two, balloons and a windmill near the start.
/// </summary>
/// <remarks>
/// Trees, rocks and bushes stay instanced, each culled and given its level of detail alone:
/// merged per region they drew as many calls and more vertices at the short draw distance. The
/// posts and cabins, few vertices spread far, are merged with the ground's static geometry.
/// </remarks>
internal static class Scenery
{
    /// <summary>Places the scenery under a new child of the level; returns it.</summary>
    public static SceneObject Scatter(Context ctx)
    {
        var m = ctx.Materials;
        var rng = ctx.Random;
        var half = ctx.Layout.RoadWidth / 2f;
        var parent = SceneObject.Create("Scenery", ctx.Root.Transform);
        var pine = ctx.EnvironmentIndex != 2;

        for (var i = 0; i < ctx.Layout.Trees; i++)
        {
            if (!TryPlace(ctx, rng, half + 6f, 95f, out var p)) continue;
            var tree = SceneObject.Create("Tree", parent.Transform);
            tree.Transform.Position = p;
            var s = 0.8f + (float)rng.NextDouble() * 0.7f;
            tree.Transform.LocalScale = new Vector3(s, s * (0.9f + (float)rng.NextDouble() * 0.3f), s);
            tree.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.Tau);
            Props.SolidTrunk(tree);
            // The kind by the tree's number, so the seed's draws (and so every placement) stay as they were.
            var kind = TreeKind(ctx.EnvironmentIndex, i, pine || rng.NextDouble() < 0.3);
            if (kind == PropMeshes.Cactus)
            {
                Props.Part(tree, "Crown", kind, m.Crown, Vector3.Zero);
                continue;
            }
            Props.Part(tree, "Trunk", PropMeshes.Trunk, m.Trunk, Vector3.Zero);
            Props.Part(tree, "Crown", kind, m.Crown, kind == PropMeshes.Pine ? new Vector3(0, 0.9f, 0) : Vector3.Zero);
        }
        for (var i = 0; i < ctx.Layout.Rocks; i++)
        {
            if (!TryPlace(ctx, rng, half + 4f, 80f, out var p)) continue;
            var s = 0.6f + (float)rng.NextDouble() * 1.6f;
            var rock = Props.Part(parent, "Rock", PropMeshes.Rocks[i % PropMeshes.Rocks.Length], m.Rock, p - Vector3.UnitY * 0.2f, new Vector3(s, s, s));
            rock.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.Tau);
            Props.SolidHull(rock);
        }
        for (var i = 0; i < ctx.Layout.Trees / 2; i++)
        {
            if (!TryPlace(ctx, rng, half + 3f, 40f, out var p)) continue;
            var s = 0.6f + (float)rng.NextDouble() * 0.8f;
            Props.Part(parent, "Bush", PropMeshes.Bush, m.Bush, p - Vector3.UnitY * 0.15f, new Vector3(s, s * 0.8f, s));
        }

        // Marker posts every 20 m, alternating sides, so the road reads at a distance.
        var posts = SceneObject.Create("Posts", parent.Transform);
        var side = 1f;
        for (var d = 30f; d < ctx.Route.Length - 20f; d += 20f, side = -side)
        {
            var f = ctx.AtDistance(d);
            var p = ctx.RoadPoint(f) + ctx.Right3(f) * side * (half + 2.4f);
            // Not solid: a marker post is a flexible stake a car bends flat and drives over, so one
            // brushed at the road's edge never stops it dead.
            Props.Static(Props.Part(posts, "Post", PropMeshes.Post, m.Stripes, p, new Vector3(0.5f, 1.1f, 0.5f)));
        }

        Cabins(ctx, parent);
        Landmarks(ctx, parent);
        return parent;
    }

    /// <summary>
    /// Grass tufts along the verges, a few leaning blades each in the ground's own material (so in
    /// its palette and blend, a shade darker), merged with the ground's static chunks: no draw
    /// call of their own and nothing to hit. Built after the shadow bake, which would only darken
    /// blades a metre tall, and from a seed of their own so every earlier placement stays put.
    /// </summary>
    public static void GrassTufts(Context ctx)
    {
        var rng = new Random(ctx.Layout.Seed * 31 + 7);
        var edge = ctx.Layout.RoadWidth / 2f + VergeWidth + 0.6f;
        var regions = new Dictionary<(int, int), LowPoly>();
        for (var d = 0f; d < ctx.Route.Length; d += TuftSpacing)
        {
            var f = ctx.AtDistance(d);
            var side = rng.NextDouble() < 0.5 ? -1f : 1f;
            var off = edge + TuftReach * MathF.Pow((float)rng.NextDouble(), 1.5f);
            var at2 = ctx.Route.PointAt(f) + ctx.Route.RightAt(f) * side * off;
            if (ctx.Route.DistanceTo(at2, out _) < edge) continue;
            var at = new Vector3(at2.X, ctx.Shape.HeightAt(at2.X, at2.Y), at2.Y);
            var key = ((int)MathF.Floor(at.X / BatchRegion), (int)MathF.Floor(at.Z / BatchRegion));
            if (!regions.TryGetValue(key, out var b)) regions[key] = b = new LowPoly(colored: true);
            Tuft(b, at, ctx.GroundColor(at.X, at.Y, at.Z, Vector3.UnitY), rng);
        }
        var parent = SceneObject.Create("Grass", ctx.Root.Transform);
        foreach (var b in regions.Values)
        {
            var r = SceneObject.Create("Tufts", parent.Transform).AddComponent<MeshRenderer>();
            r.Mesh = b.Build("tufts");
            r.Material = ctx.Materials.Ground;
            r.Static = true;
        }
    }

    private const float TuftSpacing = 2f, TuftReach = 14f, TuftLight = 0.68f;

    /// <summary>Three blades leaning out from <paramref name="at"/>, each facing out, so one shows from any side.</summary>
    private static void Tuft(LowPoly b, Vector3 at, Vector4 ground, Random rng)
    {
        var turn = (float)rng.NextDouble() * MathF.Tau;
        var height = 0.5f + (float)rng.NextDouble() * 0.4f;
        for (var k = 0; k < 3; k++)
        {
            var a = turn + k * MathF.Tau / 3f;
            var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var across = new Vector3(-outward.Z, 0f, outward.X) * 0.16f;
            var tip = at + outward * height * 0.6f + Vector3.UnitY * height;
            var root = at - Vector3.UnitY * 0.05f;
            // The ground shader reads blue as light: a blade a shade darker than the ground it stands on, so it reads against it.
            b.LitAs(root - across, root + across, tip, outward + Vector3.UnitY * 0.3f, Vector3.UnitY + outward * 0.3f, ground with { Z = ground.Z * TuftLight });
        }
    }

    /// <summary>
    /// A landscape's mix of trees: the forest's pines with a broadleaf in three, the snow's pines,
    /// the desert's cacti with a broadleaf in three; <paramref name="pineDrawn"/> is what the seed
    /// chose before kinds were mixed (a pine in the desert is now a cactus).
    /// </summary>
    private static Engine.Rendering.Mesh TreeKind(int environment, int index, bool pineDrawn)
    {
        var third = (index * 7919 + 13) % 3 == 0;
        return environment switch
        {
            0 => third ? PropMeshes.RoundCrown : PropMeshes.Pine,
            2 => pineDrawn || !third ? PropMeshes.Cactus : PropMeshes.RoundCrown,
            _ => PropMeshes.Pine,
        };
    }

    /// <summary>A point on the ground between <paramref name="near"/> and <paramref name="far"/> metres from the road's centre line.</summary>
    private static bool TryPlace(Context ctx, Random rng, float near, float far, out Vector3 point)
    {
        var f = (float)rng.NextDouble();
        var side = rng.NextDouble() < 0.5 ? -1f : 1f;
        var dist = near + (far - near) * MathF.Pow((float)rng.NextDouble(), 1.6f);
        var p = ctx.Route.PointAt(f) + ctx.Route.RightAt(f) * side * dist;
        // On a bend the point may fall back near another stretch of road.
        if (ctx.Route.DistanceTo(p, out _) < near) { point = default; return false; }
        point = new Vector3(p.X, ctx.Shape.HeightAt(p.X, p.Y), p.Y);
        return true;
    }

    private static void Cabins(Context ctx, SceneObject parent)
    {
        var m = ctx.Materials;
        var half = ctx.Layout.RoadWidth / 2f;
        foreach (var (at, offset) in new[] { (0.22f, half + 14f), (0.58f, -(half + 16f)), (0.86f, half + 15f) })
        {
            var cabin = SceneObject.Create("Cabin", parent.Transform);
            ctx.PlaceBeside(cabin, at, offset);
            Props.Solid(Props.Part(cabin, "Walls", PropMeshes.Beam, m.Wall, new Vector3(0, 1.4f, -2f), new Vector3(5f, 2.8f, 4f)));
            Props.Part(cabin, "Roof", PropMeshes.Roof, m.Roof, new Vector3(0, 2.8f, -2f), new Vector3(5.6f, 2.6f, 4.6f));
            Props.Part(cabin, "Door", PropMeshes.Beam, m.Dark, new Vector3(0.8f, 1f, 0.02f), new Vector3(1f, 2f, 0.1f));
            Props.Static(cabin);
        }
    }

    /// <summary>Balloons to tap and a windmill that turns, near the start where the player sees them.</summary>
    private static void Landmarks(Context ctx, SceneObject parent)
    {
        var m = ctx.Materials;
        var half = ctx.Layout.RoadWidth / 2f;
        for (var i = 0; i < 3; i++)
        {
            var f = ctx.AtDistance(40f + i * 35f);
            var p = ctx.RoadPoint(f) + ctx.Right3(f) * ((i % 2 == 0 ? 1 : -1) * (half + 10f + 4f * i)) + Vector3.UnitY * (9f + 2f * i);
            var balloon = Props.Part(parent, "Baloon", PropMeshes.Balloon, m.Balloon, p, new Vector3(1.3f, 1.3f, 1.3f));
            balloon.AddComponent<SphereCollider>().Radius = 1.1f;
            balloon.AddComponent<Baloon>();
        }

        var mill = SceneObject.Create("Windmill", parent.Transform);
        ctx.PlaceBeside(mill, 0.12f, -(half + 24f));
        Props.Solid(Props.Part(mill, "Tower", PropMeshes.Post, m.Wall, Vector3.Zero, new Vector3(3f, 9f, 3f)));
        Props.Part(mill, "Cap", PropMeshes.Roof, m.Roof, new Vector3(0, 9f, 0), new Vector3(3.4f, 2.4f, 3.4f));
        var hub = SceneObject.Create("Hub", mill.Transform);
        hub.Transform.LocalPosition = new Vector3(0, 8.5f, 1.8f);
        for (var b = 0; b < 4; b++)
        {
            var blade = Props.Part(hub, "Blade", PropMeshes.Blade, m.Fence, Vector3.Zero);
            blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b * MathF.PI / 2f);
        }
        var spin = hub.AddComponent<RotateAlways>();
        spin.zRotation = true;
        spin.speed = 1.2f;
    }
}
