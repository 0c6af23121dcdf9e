using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Copies a mesh moved by a model matrix (row vectors) into the arrays of a larger one: what
/// merging meshes into one draw needs, at build time and per frame alike.
/// </summary>
public static class MeshAppend
{
    /// <summary>
    /// Positions by <paramref name="model"/>, normals by its inverse transpose, normalised (a
    /// degenerate one is kept as it was), into the first <see cref="Mesh.VertexCount"/> entries.
    /// </summary>
    // Runs over every merged vertex: compiled optimised at once rather than through the unoptimised first tier.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Vertices(Mesh mesh, in Matrix4x4 model, Span<Vector3> positions, Span<Vector3> normals)
    {
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
        var source = mesh.Positions;
        var sourceNormals = mesh.Normals;
        for (var k = 0; k < source.Length; k++)
        {
            positions[k] = Vector3.Transform(source[k], model);
            var n = Vector3.TransformNormal(sourceNormals[k], normalMatrix);
            normals[k] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : sourceNormals[k];
        }
    }

    /// <summary>
    /// The mesh's triangles with <paramref name="firstVertex"/> added to each index, into the first
    /// <c>Indices.Length</c> entries; a mirrored model's triangles rewound so they still face out.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Indices(Mesh mesh, bool mirrored, int firstVertex, Span<ushort> into)
    {
        var source = mesh.Indices;
        if (firstVertex < 0 || firstVertex + mesh.VertexCount > Mesh.MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(firstVertex), firstVertex, $"'{mesh.Name}' from vertex {firstVertex} on does not fit 16-bit indices.");
        var second = mirrored ? 2 : 1;
        var third = mirrored ? 1 : 2;
        for (var t = 0; t < source.Length; t += 3)
        {
            into[t] = (ushort)(source[t] + firstVertex);
            into[t + 1] = (ushort)(source[t + second] + firstVertex);
            into[t + 2] = (ushort)(source[t + third] + firstVertex);
        }
    }

    /// <summary>Whether the model turns the mesh inside out (a negative scale on one or three axes).</summary>
    public static bool Mirrors(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0f;
}
