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

    /// <param name="colors">Per-vertex colour, 0..1 RGBA, kept as bytes (what the GPU is given).</param>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, Vector4[]? colors = null)
        : this(name, positions, normals, uvs, indices, colors is null ? null : Array.ConvertAll(colors, VertexColor.From))
    {
    }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, VertexColor[]? colors)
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
    /// <summary>Per-vertex colour multiplied with the material colour; null for white.</summary>
    public VertexColor[]? Colors { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }

    /// <summary>
    /// Coarser stand-ins for views from afar, nearest first; empty when the mesh has none. The
    /// renderer draws <see cref="ForDistance"/> of the camera's distance to the bounding sphere.
    /// </summary>
    public IReadOnlyList<MeshLod> Lods { get; private set; } = Array.Empty<MeshLod>();

    /// <summary>Gives this mesh its coarser stand-ins (once, before it is first drawn). Returns this mesh.</summary>
    public Mesh WithLods(params MeshLod[] lods)
    {
        if (Lods.Count > 0) throw new InvalidOperationException($"Mesh '{Name}' already has its levels of detail.");
        for (var i = 0; i < lods.Length; i++)
        {
            if (!(lods[i].FromDistance > 0f)) throw new ArgumentException($"Mesh '{Name}': level {i + 1} must start beyond 0 m.", nameof(lods));
            if (i > 0 && lods[i].FromDistance <= lods[i - 1].FromDistance) throw new ArgumentException($"Mesh '{Name}': levels of detail must start ever farther away.", nameof(lods));
            if (lods[i].Mesh.Lods.Count > 0 || ReferenceEquals(lods[i].Mesh, this)) throw new ArgumentException($"Mesh '{Name}': a level of detail cannot have levels of its own.", nameof(lods));
        }
        Lods = lods.ToArray();
        return this;
    }

    /// <summary>
    /// The mesh to draw when the camera is <paramref name="distance"/> metres from the surface of
    /// the bounding sphere (0 inside it): the last level whose start that distance has reached.
    /// </summary>
    public Mesh ForDistance(float distance)
    {
        var chosen = this;
        foreach (var lod in Lods)
        {
            if (distance < lod.FromDistance) break;
            chosen = lod.Mesh;
        }
        return chosen;
    }
}

/// <summary>A coarser version of a mesh and the distance in metres from which it replaces the finer ones.</summary>
public readonly record struct MeshLod(Mesh Mesh, float FromDistance);

/// <summary>
/// A vertex colour as the GPU takes it, one byte a channel: a level has a hundred thousand coloured
/// vertices, and four floats each were a megabyte more for the same picture.
/// </summary>
public readonly record struct VertexColor(byte R, byte G, byte B, byte A)
{
    public static readonly VertexColor White = new(255, 255, 255, 255);

    /// <summary>From 0..1 RGBA, each channel rounded to the nearest byte and clamped.</summary>
    public static VertexColor From(Vector4 c) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
}
