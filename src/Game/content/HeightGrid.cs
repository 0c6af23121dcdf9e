using System.Numerics;
using Engine.Rendering;

namespace Game.content;

/// <summary>
/// Terrain heights on a regular grid, each computed once and shared by neighbouring chunks, so
/// chunks meet without seams and a level's terrain costs one height query per vertex.
/// </summary>
internal sealed class HeightGrid
{
    private readonly TerrainShape _shape;
    private readonly float _x0, _z0, _spacing;
    private readonly int _nx, _nz;
    private readonly float[] _h;

    public HeightGrid(TerrainShape shape, float x0, float z0, int nx, int nz, float spacing)
    {
        _shape = shape;
        _x0 = x0;
        _z0 = z0;
        _nx = nx;
        _nz = nz;
        _spacing = spacing;
        _h = new float[nx * nz];
        Array.Fill(_h, float.NaN);
    }

    public float At(int i, int j)
    {
        i = Math.Clamp(i, 0, _nx - 1);
        j = Math.Clamp(j, 0, _nz - 1);
        ref var h = ref _h[j * _nx + i];
        if (float.IsNaN(h)) h = _shape.HeightAt(_x0 + i * _spacing, _z0 + j * _spacing);
        return h;
    }

    /// <summary>The height at a world point between grid points, interpolated bilinearly; clamped to the grid's edge outside it.</summary>
    public float Sample(float x, float z)
    {
        var fx = (x - _x0) / _spacing;
        var fz = (z - _z0) / _spacing;
        var i = (int)MathF.Floor(fx);
        var j = (int)MathF.Floor(fz);
        var tx = Math.Clamp(fx - i, 0f, 1f);
        var tz = Math.Clamp(fz - j, 0f, 1f);
        var top = At(i, j) + (At(i + 1, j) - At(i, j)) * tx;
        var bottom = At(i, j + 1) + (At(i + 1, j + 1) - At(i, j + 1)) * tx;
        return top + (bottom - top) * tz;
    }

    /// <summary>
    /// The drawn ground at a world point as the finest terrain mesh makes it: the three grid points
    /// of the triangle it lies in (split from its +x,−z corner to its −x,+z corner, as <see cref="Indices"/> makes them) with their world positions
    /// and normals (as the chunks give their vertices) and the point's weight on each.
    /// </summary>
    public (Vector3 Position, Vector3 Normal, float Weight)[] TriangleAt(float x, float z)
    {
        var fx = (x - _x0) / _spacing;
        var fz = (z - _z0) / _spacing;
        var i = (int)MathF.Floor(fx);
        var j = (int)MathF.Floor(fz);
        var tx = fx - i;
        var tz = fz - j;
        (Vector3, Vector3, float) P(int gi, int gj, float w) => (new Vector3(_x0 + gi * _spacing, At(gi, gj), _z0 + gj * _spacing), GridNormal(gi, gj), w);
        return tx + tz <= 1f
            ? new[] { P(i, j, 1f - tx - tz), P(i + 1, j, tx), P(i, j + 1, tz) }
            : new[] { P(i + 1, j + 1, tx + tz - 1f), P(i, j + 1, 1f - tx), P(i + 1, j, 1f - tz) };
    }

    /// <summary>A grid point's normal, as a chunk's vertex there has it.</summary>
    private Vector3 GridNormal(int i, int j)
    {
        var hx = At(i + 1, j) - At(i - 1, j);
        var hz = At(i, j + 1) - At(i, j - 1);
        return Vector3.Normalize(new Vector3(-hx / (2 * _spacing), 1f, -hz / (2 * _spacing)));
    }

    /// <summary>The highest height computed so far (every chunk's, once the terrain is built).</summary>
    public float Highest
    {
        get
        {
            var high = float.MinValue;
            foreach (var h in _h)
                if (!float.IsNaN(h) && h > high) high = h;
            return high;
        }
    }

    // Every chunk of a size has the same triangles over its own vertices, so one pair of index
    // arrays per size serves all of them (a level has a hundred or more chunks; meshes and
    // colliders never write into their indices).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (ushort[] Render, int[] Collider)> s_indices = new();

    /// <summary>
    /// Triangles of a chunk of <paramref name="cells"/> quads a side: for the renderer an up face has
    /// cross(b − a, c − a) pointing down, for a collider pointing up.
    /// </summary>
    internal static (ushort[] Render, int[] Collider) Indices(int cells) => s_indices.GetOrAdd(cells, static cells =>
    {
        var n = cells + 1;
        var render = new ushort[cells * cells * 6];
        var collider = new int[cells * cells * 6];
        var t = 0;
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                var a = j * n + i;
                var b = a + 1;
                var c = a + n;
                var d = c + 1;
                render[t] = (ushort)a; render[t + 1] = (ushort)b; render[t + 2] = (ushort)c;
                render[t + 3] = (ushort)b; render[t + 4] = (ushort)d; render[t + 5] = (ushort)c;
                collider[t] = a; collider[t + 1] = c; collider[t + 2] = b;
                collider[t + 3] = b; collider[t + 4] = c; collider[t + 5] = d;
                t += 6;
            }
        return (render, collider);
    });

    /// <summary>
    /// The chunk of <paramref name="cells"/> quads a side whose first vertex is grid point (i0, j0):
    /// its render mesh (world coordinates, vertex colours) and the same vertices with indices facing
    /// up for a static collider.
    /// </summary>
    /// <remarks>
    /// Terrain is most of a level's triangles and under software GL each one costs both on the
    /// submitting thread and in the rasteriser, so the render mesh carries coarser levels of detail
    /// (<see cref="MeshFactory.TerrainChunk"/>: halved cell counts, skirts that hide the cracks where
    /// levels meet) made from the same grid heights. The collider keeps the finest grid: what is
    /// drawn from afar never changes what the wheels touch.
    /// </remarks>
    public (Mesh Mesh, Vector3[] Vertices, int[] ColliderIndices) Chunk(int i0, int j0, int cells, Func<float, float, float, Vector3, Vector4> color, Func<Vector2, Vector2, bool>? covered = null)
    {
        var n = cells + 1;
        var positions = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var colors = new Vector4[n * n];
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var gi = i0 + i;
                var gj = j0 + j;
                var x = _x0 + gi * _spacing;
                var z = _z0 + gj * _spacing;
                var y = At(gi, gj);
                var k = j * n + i;
                positions[k] = new Vector3(x, y, z);
                var hx = At(gi + 1, gj) - At(gi - 1, gj);
                var hz = At(gi, gj + 1) - At(gi, gj - 1);
                normals[k] = Vector3.Normalize(new Vector3(-hx / (2 * _spacing), 1f, -hz / (2 * _spacing)));
                uvs[k] = new Vector2(x / 8f, z / 8f);
                colors[k] = color(x, y, z, normals[k]);
            }
        var (render, collider) = Indices(cells);
        var finest = new Mesh("terrain", positions, normals, uvs, render, colors);
        // An odd chunk has no coarser level and so no level that leaves out covered cells: it draws them all.
        if (cells % 2 != 0) return (finest, positions, collider);
        // Heights and normals at grid points only: every level samples the grid it was built from.
        float Height(float x, float z) => At((int)MathF.Round((x - _x0) / _spacing), (int)MathF.Round((z - _z0) / _spacing));
        Vector4 Color(float x, float y, float z)
        {
            var gi = (int)MathF.Round((x - _x0) / _spacing);
            var gj = (int)MathF.Round((z - _z0) / _spacing);
            var hx = At(gi + 1, gj) - At(gi - 1, gj);
            var hz = At(gi, gj + 1) - At(gi, gj - 1);
            return color(x, y, z, Vector3.Normalize(new Vector3(-hx / (2 * _spacing), 1f, -hz / (2 * _spacing))));
        }
        var size = cells * _spacing;
        var lodded = MeshFactory.TerrainChunk(Height, _x0 + i0 * _spacing, _z0 + j0 * _spacing, size, cells, 8f, Color, covered);
        return (lodded.Lods.Count > 0 ? lodded : finest, positions, collider);
    }
}
