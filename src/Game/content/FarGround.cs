using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using static Game.content.LevelGenerator;

namespace Game.content;

/// <summary>
/// Ground from the edge of a level's terrain to beyond the farthest draw distance, so no camera
/// sees the world end: one quad per terrain-chunk square not covered by a chunk, rising into a ring
/// of hills that closes the horizon. It is only drawn (no collider): a vehicle never gets there,
/// the playable area ends well inside the terrain. Where it meets a chunk it stays a little below
/// the chunk's edge, so from inside the terrain the edge hides the seam.
/// </summary>
internal static class FarGround
{
    /// <summary>Chunk squares of far ground beyond the outermost chunks (8 × 64 m: past a 320 m draw distance).</summary>
    public const int Rings = 8;
    /// <summary>Squares a side in one far-ground mesh, for culling by distance and view.</summary>
    private const int TileSquares = 4;
    /// <summary>Metres the ground climbs per square away from the terrain.</summary>
    private const float RisePerSquare = 7f;
    private const float SeamDrop = 0.4f;

    /// <param name="covered">Chunk squares that have terrain, in chunk coordinates.</param>
    /// <param name="edgeMin">Lowest terrain height along a covered chunk's edge from one corner to the next, metres.</param>
    public static void Build(Context ctx, Transform parent, HashSet<(int X, int Z)> covered, int c0x, int c0z, int c1x, int c1z, Func<(int X, int Z), (int X, int Z), float> edgeMin)
    {
        int x0 = c0x - Rings, z0 = c0z - Rings, x1 = c1x + Rings, z1 = c1z + Rings;
        var squares = Distances(covered, x0, z0, x1, z1);
        var baseHeight = ctx.Shape.MeanRoadHeight;
        var corners = new Dictionary<(int, int), float>();

        float Corner(int cx, int cz)
        {
            if (corners.TryGetValue((cx, cz), out var h)) return h;
            // A corner on covered terrain takes the lowest edge that meets it there.
            var low = float.MaxValue;
            foreach (var (sx, sz) in new[] { (cx - 1, cz - 1), (cx, cz - 1), (cx - 1, cz), (cx, cz) })
            {
                if (!covered.Contains((sx, sz))) continue;
                var other = sx == cx ? (cx + 1, cz) : (cx - 1, cz);
                low = MathF.Min(low, edgeMin((cx, cz), other));
                other = sz == cz ? (cx, cz + 1) : (cx, cz - 1);
                low = MathF.Min(low, edgeMin((cx, cz), other));
            }
            if (low < float.MaxValue) h = low - SeamDrop;
            else
            {
                var ring = Ring(squares, cx, cz, x0, z0, x1, z1);
                var x = cx * ChunkSize;
                var z = cz * ChunkSize;
                h = baseHeight + ctx.Shape.HillsAt(x, z) + RisePerSquare * ring * (0.6f + 0.4f * Math.Min(ring, 4) / 4f);
            }
            return corners[(cx, cz)] = h;
        }

        var root = SceneObject.Create("FarGround", parent);
        for (var tz = z0; tz <= z1; tz += TileSquares)
            for (var tx = x0; tx <= x1; tx += TileSquares)
            {
                var pos = new List<Vector3>();
                var nrm = new List<Vector3>();
                var uv = new List<Vector2>();
                var col = new List<Vector4>();
                var idx = new List<ushort>();
                var index = new Dictionary<(int, int), ushort>();
                ushort Vertex(int cx, int cz)
                {
                    if (index.TryGetValue((cx, cz), out var i)) return i;
                    var p = new Vector3(cx * ChunkSize, Corner(cx, cz), cz * ChunkSize);
                    var n = Vector3.Normalize(new Vector3(Corner(cx - 1, cz) - Corner(cx + 1, cz), 2f * ChunkSize, Corner(cx, cz - 1) - Corner(cx, cz + 1)));
                    i = (ushort)pos.Count;
                    pos.Add(p);
                    nrm.Add(n);
                    uv.Add(new Vector2(p.X / 8f, p.Z / 8f));
                    col.Add(ctx.GroundColor(p.X, p.Y, p.Z, n));
                    return index[(cx, cz)] = i;
                }
                for (var sz = tz; sz < Math.Min(tz + TileSquares, z1 + 1); sz++)
                    for (var sx = tx; sx < Math.Min(tx + TileSquares, x1 + 1); sx++)
                    {
                        if (covered.Contains((sx, sz))) continue;
                        var a = Vertex(sx, sz);
                        var b = Vertex(sx + 1, sz);
                        var c = Vertex(sx, sz + 1);
                        var d = Vertex(sx + 1, sz + 1);
                        // Up faces for the renderer, wound as the terrain chunks are.
                        idx.AddRange(new[] { a, b, c, b, d, c });
                    }
                if (idx.Count == 0) continue;
                var tile = SceneObject.Create($"Far_{tx}_{tz}", root.Transform);
                var r = tile.AddComponent<MeshRenderer>();
                r.Mesh = new Mesh("far-ground", pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray(), col.ToArray());
                r.Material = ctx.Materials.Ground;
                r.Static = true;
            }
    }

    /// <summary>Chebyshev distance, in squares, from each square to the nearest covered one (a breadth-first search over eight neighbours).</summary>
    private static int[,] Distances(HashSet<(int X, int Z)> covered, int x0, int z0, int x1, int z1)
    {
        int w = x1 - x0 + 1, h = z1 - z0 + 1;
        var d = new int[w, h];
        var queue = new Queue<(int, int)>();
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
            {
                d[i, j] = covered.Contains((x0 + i, z0 + j)) ? 0 : int.MaxValue;
                if (d[i, j] == 0) queue.Enqueue((i, j));
            }
        while (queue.Count > 0)
        {
            var (i, j) = queue.Dequeue();
            for (var di = -1; di <= 1; di++)
                for (var dj = -1; dj <= 1; dj++)
                {
                    int a = i + di, b = j + dj;
                    if (a < 0 || b < 0 || a >= w || b >= h || d[a, b] != int.MaxValue) continue;
                    d[a, b] = d[i, j] + 1;
                    queue.Enqueue((a, b));
                }
        }
        return d;
    }

    /// <summary>A corner's ring: the nearest of the squares around it.</summary>
    private static int Ring(int[,] squares, int cx, int cz, int x0, int z0, int x1, int z1)
    {
        var best = int.MaxValue;
        for (var sz = cz - 1; sz <= cz; sz++)
            for (var sx = cx - 1; sx <= cx; sx++)
            {
                var i = Math.Clamp(sx, x0, x1) - x0;
                var j = Math.Clamp(sz, z0, z1) - z0;
                best = Math.Min(best, squares[i, j]);
            }
        return best;
    }
}
