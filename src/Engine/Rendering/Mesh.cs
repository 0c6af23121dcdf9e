using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Indexed triangle geometry in the object's local space. Front faces wind counter-clockwise as
/// seen from the front (from outside a closed shape). At most 65,536 vertices, so indices are 16-bit.
/// Meshes are immutable once made; the renderer uploads each one once.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65_536;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, Vector4[]? colors = null)
    {
        if (positions.Length == 0) throw new ArgumentException($"Mesh '{name}' has no vertices.", nameof(positions));
        if (positions.Length > MaxVertices) throw new ArgumentException($"Mesh '{name}' has {positions.Length} vertices; at most {MaxVertices} fit 16-bit indices.", nameof(positions));
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors is not null && colors.Length != positions.Length))
            throw new ArgumentException($"Mesh '{name}': normals, uvs and colours need one entry per vertex.");
        if (indices.Length == 0 || indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': index count {indices.Length} is not a positive multiple of 3.", nameof(indices));
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Mesh '{name}': index {i} is out of range.", nameof(indices));
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
        BoundsCenter = (min + max) / 2f;
        BoundsRadius = positions.Max(p => Vector3.Distance(p, BoundsCenter));
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    /// <summary>Per-vertex colour (0..1 RGBA) multiplied with the material colour; null for white.</summary>
    public Vector4[]? Colors { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }
}
