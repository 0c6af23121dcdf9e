using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.content;

namespace Game.menus;

/// <summary>
/// A few of a landscape's trees (cacti in the desert) and rocks on a ring around the menus'
/// plinth, in the level scenery's own meshes and materials, merged into one mesh per material so
/// the whole patch costs three draws. The ring starts beyond the cameras' distance from the
/// plinth, so as the scene turns nothing ever stands between a camera and the vehicle.
/// </summary>
public static class BackdropScenery
{
    /// <summary>Metres from the spin axis: every prop stands between these.</summary>
    public const float InnerRadius = 24f, OuterRadius = 40f;
    public const int Trees = 10, Rocks = 6;

    /// <summary>Builds the patch of landscape <paramref name="landscape"/> (an index into <see cref="EnvironmentLook.Names"/>) under <paramref name="parent"/>.</summary>
    public static SceneObject Build(Transform parent, int landscape)
    {
        var materials = new LevelMaterials(landscape);
        var root = SceneObject.Create("BackdropScenery", parent);
        var trunks = new List<(Mesh, Matrix4x4)>();
        var crowns = new List<(Mesh, Matrix4x4)>();
        var rocks = new List<(Mesh, Matrix4x4)>();
        // One seed per landscape: the same patch every time the menus show it.
        var rng = new Random(7901 + landscape);
        for (var i = 0; i < Trees; i++)
        {
            var (place, turn) = OnRing(rng, i, Trees);
            var scale = 0.9f + (float)rng.NextDouble() * 0.6f;
            var at = Matrix4x4.CreateScale(scale, scale * (0.9f + (float)rng.NextDouble() * 0.3f), scale) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(place);
            var kind = KindOf(landscape, i);
            if (kind == PropMeshes.Cactus)
            {
                crowns.Add((kind, at));
                continue;
            }
            trunks.Add((PropMeshes.Trunk, at));
            crowns.Add((kind, (kind == PropMeshes.Pine ? Matrix4x4.CreateTranslation(0f, 0.9f, 0f) : Matrix4x4.Identity) * at));
        }
        for (var i = 0; i < Rocks; i++)
        {
            var (place, turn) = OnRing(rng, i + 0.5f, Rocks);
            var scale = 0.7f + (float)rng.NextDouble() * 1.4f;
            rocks.Add((PropMeshes.Rocks[i % PropMeshes.Rocks.Length], Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(place - Vector3.UnitY * 0.5f)));
        }
        Part(root, "Trunks", trunks, materials.Trunk);
        Part(root, "Crowns", crowns, materials.Crown);
        Part(root, "Rocks", rocks, materials.Rock);
        return root;
    }

    /// <summary>The forest mixes pines with a broadleaf in three, the snow has pines, the desert cacti with a broadleaf in four.</summary>
    private static Mesh KindOf(int landscape, int index) => landscape switch
    {
        0 => index % 3 == 1 ? PropMeshes.RoundCrown : PropMeshes.Pine,
        2 => index % 4 == 3 ? PropMeshes.RoundCrown : PropMeshes.Cactus,
        _ => PropMeshes.Pine,
    };

    /// <summary>A spot in the <paramref name="slot"/>-th of <paramref name="slots"/> equal sectors of the ring, jittered, and a turn about the vertical (radians).</summary>
    private static (Vector3 Place, float Turn) OnRing(Random rng, float slot, int slots)
    {
        var angle = (slot + 0.7f * ((float)rng.NextDouble() - 0.5f)) * MathF.Tau / slots;
        var radius = InnerRadius + (OuterRadius - InnerRadius) * (float)rng.NextDouble();
        return (new Vector3(MathF.Sin(angle) * radius, -0.3f, MathF.Cos(angle) * radius), (float)rng.NextDouble() * MathF.Tau);
    }

    private static void Part(SceneObject root, string name, List<(Mesh Mesh, Matrix4x4 At)> pieces, Material material)
    {
        if (pieces.Count == 0) return;
        var renderer = SceneObject.Create(name, root.Transform).AddComponent<MeshRenderer>();
        renderer.Mesh = Merge(name, pieces);
        renderer.Material = material;
    }

    /// <summary>
    /// The pieces at the detail a level draws them with from <see cref="PropMeshes.TreeFar"/> (the
    /// patch is at least that far from the cameras for most of its turn), placed and joined into one
    /// mesh; their vertex colours (the trunks' darker feet) kept.
    /// </summary>
    public static Mesh Merge(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 At)> pieces)
    {
        var meshes = pieces.Select(p => p.Mesh.ForDistance(PropMeshes.TreeFar)).ToArray();
        var vertices = meshes.Sum(m => m.VertexCount);
        if (vertices > Mesh.MaxVertices) throw new InvalidOperationException($"Backdrop mesh '{name}' would pass {Mesh.MaxVertices} vertices.");
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var indices = new ushort[meshes.Sum(m => m.Indices.Length)];
        var coloured = meshes.Any(m => m.Colors is not null);
        var colours = coloured ? new VertexColor[vertices] : null;
        int v = 0, i = 0;
        for (var p = 0; p < meshes.Length; p++)
        {
            var (mesh, at) = (meshes[p], pieces[p].At);
            // Normals go by the inverse transpose, as the trees are stretched a little upright.
            MeshAppend.Vertices(mesh, at, positions.AsSpan(v), normals.AsSpan(v));
            MeshAppend.Indices(mesh, MeshAppend.Mirrors(at), v, indices.AsSpan(i));
            mesh.Uvs.CopyTo(uvs, v);
            if (colours is not null)
            {
                if (mesh.Colors is { } c) c.CopyTo(colours, v);
                else colours.AsSpan(v, mesh.VertexCount).Fill(VertexColor.White);
            }
            v += mesh.VertexCount;
            i += mesh.Indices.Length;
        }
        return new Mesh(name, positions, normals, uvs, indices, colours);
    }
}
