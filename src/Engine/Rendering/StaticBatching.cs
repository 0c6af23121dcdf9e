using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Merges a template's static mesh renderers (<see cref="MeshRenderer.Static"/>) into one mesh per
/// material and square region of the ground, so a level's terrain, road and scenery cost a few
/// draws per region instead of one per chunk, piece or prop.
/// </summary>
/// <remarks>
/// Under software GL every draw costs the submitting thread 10–50 µs whatever its size, while the
/// vertices cost the same merged or not; the region size trades the two: larger regions mean fewer
/// draws but cull less, by view and by level of detail. Sources whose meshes share a level-of-detail
/// schedule are merged level by level, so the merged mesh keeps their coarser levels (chosen by the
/// distance to the region's bounds, not each source's). Colliders and objects stay where they are;
/// only the source renderers go. Runs at template build, before any object has gone live.
/// </remarks>
public static class StaticBatching
{
    public const string BatchesName = "StaticBatches";

    /// <summary>Regions of a material grow from the smallest size by doubling, at most this many times.</summary>
    public const int MaxDoublings = 2;

    /// <summary>A merged level starts at least this share of its sources' own distance away.</summary>
    public const float EarliestLevelShare = 0.75f;

    /// <summary>
    /// Replaces every active, enabled static renderer under <paramref name="root"/> by merged
    /// renderers under a new child <see cref="BatchesName"/> of it, in its local space. Returns them.
    /// </summary>
    /// <param name="regionSize">Side of the smallest region in metres (x and z of the root's space).</param>
    /// <param name="vertexBudget">
    /// A material's regions double in size (up to <see cref="MaxDoublings"/> times) while they
    /// would hold at most this many vertices on average at their finest level: sparse scenery
    /// (posts, cabins) merges over a wide area, dense ground and trees stay in small regions that
    /// cull well.
    /// </param>
    public static IReadOnlyList<MeshRenderer> Merge(SceneObject root, float regionSize, int vertexBudget)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(regionSize > 0f)) throw new ArgumentOutOfRangeException(nameof(regionSize), regionSize, "A region needs a positive size.");
        if (vertexBudget < 1) throw new ArgumentOutOfRangeException(nameof(vertexBudget), vertexBudget, "The vertex budget must be positive.");
        var toRoot = root.Transform.WorldToLocalMatrix;
        var kinds = new Dictionary<KindKey, List<Source>>();
        var kindOrder = new List<KindKey>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Static || r.Mesh is null || r.Material is null || !r.Enabled || !ActiveUnder(r.SceneObject, root)) continue;
            if (r.Created) throw new InvalidOperationException($"{r.SceneObject.Path} is live: static renderers are merged while their template is built.");
            var model = r.Transform.LocalToWorldMatrix * toRoot;
            var centre = Vector3.Transform(r.Mesh.BoundsCenter, model);
            var kind = new KindKey(r.Material, r.IgnoreDrawDistance, Schedule(r.Mesh));
            if (!kinds.TryGetValue(kind, out var list))
            {
                kinds[kind] = list = new List<Source>();
                kindOrder.Add(kind);
            }
            list.Add(new Source(r, model, new Vector2(centre.X, centre.Z)));
        }
        var merged = new List<MeshRenderer>();
        if (kindOrder.Count == 0) return merged;
        var parent = SceneObject.Create(BatchesName, root.Transform);
        foreach (var kind in kindOrder)
        {
            var size = RegionSizeFor(kinds[kind], regionSize, vertexBudget);
            foreach (var (cell, inRegion) in ByRegion(kinds[kind], size))
            {
                var part = 0;
                foreach (var sources in SplitToFit(inRegion))
                {
                    var o = SceneObject.Create($"{kind.Material.Name}_{size:0}_{cell.X}_{cell.Z}" + (part++ > 0 ? "_" + part : ""), parent.Transform);
                    var renderer = o.AddComponent<MeshRenderer>();
                    renderer.Mesh = MergeLevels(sources, kind.Material.Name);
                    renderer.Material = kind.Material;
                    renderer.IgnoreDrawDistance = kind.IgnoreDrawDistance;
                    merged.Add(renderer);
                    foreach (var (source, _) in sources)
                    {
                        source.SceneObject.RemoveComponent(source);
                        source.IsDestroyed = true;
                    }
                }
            }
        }
        return merged;
    }

    private readonly record struct KindKey(Material Material, bool IgnoreDrawDistance, string Schedule);

    private readonly record struct Source(MeshRenderer Renderer, Matrix4x4 Model, Vector2 Centre);

    private static (int X, int Z) Cell(Vector2 centre, float size) => ((int)MathF.Floor(centre.X / size), (int)MathF.Floor(centre.Y / size));

    /// <summary>
    /// The largest size, doubling from <paramref name="smallest"/>, at which the regions a material
    /// occupies hold at most the budget on average; the smallest when even that is over. An average,
    /// so one dense cluster (a park's trees) does not keep the whole material in small regions.
    /// </summary>
    private static float RegionSizeFor(List<Source> sources, float smallest, int budget)
    {
        var chosen = smallest;
        var total = 0L;
        foreach (var s in sources) total += s.Renderer.Mesh!.VertexCount;
        var occupied = new HashSet<(int, int)>();
        for (var k = 1; k <= MaxDoublings; k++)
        {
            var size = smallest * (1 << k);
            occupied.Clear();
            foreach (var s in sources) occupied.Add(Cell(s.Centre, size));
            if (total > (long)budget * occupied.Count) break;
            chosen = size;
        }
        return chosen;
    }

    /// <summary>The sources by region, regions in the order their first source came.</summary>
    private static List<((int X, int Z) Cell, List<(MeshRenderer Renderer, Matrix4x4 Model)> Sources)> ByRegion(List<Source> sources, float size)
    {
        var regions = new List<((int, int), List<(MeshRenderer, Matrix4x4)>)>();
        var index = new Dictionary<(int, int), int>();
        foreach (var s in sources)
        {
            var cell = Cell(s.Centre, size);
            if (!index.TryGetValue(cell, out var i))
            {
                index[cell] = i = regions.Count;
                regions.Add((cell, new List<(MeshRenderer, Matrix4x4)>()));
            }
            regions[i].Item2.Add((s.Renderer, s.Model));
        }
        return regions;
    }

    /// <summary>The distances at which a mesh's coarser levels start, as a key: sources merge level by level only when these agree.</summary>
    private static string Schedule(Mesh mesh) => mesh.Lods.Count == 0 ? "" : string.Join(";", mesh.Lods.Select(l => l.FromDistance.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));

    private static bool ActiveUnder(SceneObject o, SceneObject root)
    {
        // The root itself may be held inactive while it is built.
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, root)) return true;
            if (!t.SceneObject.ActiveSelf) return false;
        }
        return true;
    }

    private static Mesh Level(Mesh mesh, int level) => level == 0 ? mesh : mesh.Lods[Math.Min(level, mesh.Lods.Count) - 1].Mesh;

    /// <summary>Runs of sources whose merged levels each stay within 16-bit indices, in their order.</summary>
    private static IEnumerable<List<(MeshRenderer Renderer, Matrix4x4 Model)>> SplitToFit(List<(MeshRenderer Renderer, Matrix4x4 Model)> sources)
    {
        var levels = sources[0].Renderer.Mesh!.Lods.Count + 1;
        var run = new List<(MeshRenderer, Matrix4x4)>();
        var counts = new int[levels];
        foreach (var s in sources)
        {
            var fits = true;
            for (var l = 0; l < levels; l++) fits &= counts[l] + Level(s.Renderer.Mesh!, l).VertexCount <= Mesh.MaxVertices;
            if (!fits && run.Count > 0)
            {
                yield return run;
                run = new List<(MeshRenderer, Matrix4x4)>();
                Array.Clear(counts);
            }
            run.Add(s);
            for (var l = 0; l < levels; l++) counts[l] += Level(s.Renderer.Mesh!, l).VertexCount;
        }
        yield return run;
    }

    /// <summary>
    /// Every level of the sources merged. The renderer picks a level by the distance to the merged
    /// bounds, which reach farther than any source's, so each level starts sooner by the difference
    /// of the radii: the region's nearest source then changes level about where it did alone. Never
    /// sooner than <see cref="EarliestLevelShare"/> of its own distance, so a large region does not
    /// coarsen what is close.
    /// </summary>
    private static Mesh MergeLevels(List<(MeshRenderer Renderer, Matrix4x4 Model)> sources, string name)
    {
        var first = sources[0].Renderer.Mesh!;
        var finest = MergeLevel(sources, 0, "batch/" + name);
        if (first.Lods.Count == 0) return finest;
        var sourceRadius = 0f;
        foreach (var (r, model) in sources) sourceRadius = MathF.Max(sourceRadius, r.Mesh!.BoundsRadius * MaxScale(model));
        var reach = MathF.Max(finest.BoundsRadius - sourceRadius, 0f);
        var lods = new MeshLod[first.Lods.Count];
        var previous = 0f;
        for (var l = 0; l < lods.Length; l++)
        {
            var from = first.Lods[l].FromDistance;
            // Still ever farther away, as levels must start.
            previous = MathF.Max(MathF.Max(from - reach, from * EarliestLevelShare), previous + 1e-3f);
            lods[l] = new MeshLod(MergeLevel(sources, l + 1, $"batch/{name}/{l + 1}"), previous);
        }
        return finest.WithLods(lods);
    }

    private static float MaxScale(Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>One level of every source in the root's space: positions by the model matrix, normals by its inverse transpose, mirrored sources rewound.</summary>
    // Runs a handful of times per level load over every vertex: compiled optimised at once rather
    // than through the unoptimised first tier.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static Mesh MergeLevel(List<(MeshRenderer Renderer, Matrix4x4 Model)> sources, int level, string name)
    {
        int vertices = 0, indices = 0;
        var coloured = false;
        foreach (var (r, _) in sources)
        {
            var m = Level(r.Mesh!, level);
            vertices += m.VertexCount;
            indices += m.Indices.Length;
            coloured |= m.Colors is not null;
        }
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var colors = coloured ? new VertexColor[vertices] : null;
        var index = new ushort[indices];
        int v = 0, i = 0;
        foreach (var (r, model) in sources)
        {
            var m = Level(r.Mesh!, level);
            MeshAppend.Vertices(m, model, positions.AsSpan(v), normals.AsSpan(v));
            m.Uvs.CopyTo(uvs, v);
            if (colors is not null)
            {
                if (m.Colors is not null) m.Colors.CopyTo(colors, v);
                else colors.AsSpan(v, m.VertexCount).Fill(VertexColor.White);
            }
            MeshAppend.Indices(m, MeshAppend.Mirrors(model), v, index.AsSpan(i));
            v += m.VertexCount;
            i += m.Indices.Length;
        }
        return new Mesh(name, positions, normals, uvs, index, colors);
    }
}
