using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Resources;

/// <summary>
/// An estimate of the managed bytes a template keeps alive: its objects and components, and the
/// arrays of the meshes and collider geometry it refers to, each array counted once however many
/// renderers or colliders share it. Arrays shared with other templates (a prop mesh every level
/// uses) count too, so the figure errs high.
/// </summary>
public static class TemplateSize
{
    // A scene object with its transform, their child and component lists, and its name; measured
    // on a 64-bit runtime (heap census of a generated level), rounded up.
    private const long BytesPerObject = 320;
    // A component's own fields: most are a handful of references and numbers.
    private const long BytesPerComponent = 96;
    private const long ArrayHeader = 24;

    public static long Estimate(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var arrays = new HashSet<Array>(ReferenceEqualityComparer.Instance);
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        long bytes = 0;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            bytes += BytesPerObject;
            foreach (var c in t.SceneObject.Components)
            {
                bytes += BytesPerComponent;
                switch (c)
                {
                    case MeshRenderer { Mesh: { } mesh }:
                        if (meshes.Add(mesh))
                            foreach (var lod in mesh.Lods) meshes.Add(lod.Mesh);
                        break;
                    case MeshCollider m:
                        bytes += Once(arrays, m.Vertices, 12) + Once(arrays, m.Indices, 4);
                        break;
                    case ConvexCollider convex:
                        bytes += Once(arrays, convex.Points, 12);
                        break;
                }
            }
            foreach (var child in t.Children) stack.Push(child);
        }
        foreach (var mesh in meshes)
            bytes += Once(arrays, mesh.Positions, 12) + Once(arrays, mesh.Normals, 12) + Once(arrays, mesh.Uvs, 8)
                   + Once(arrays, mesh.Indices, 2) + (mesh.Colors is { } colors ? Once(arrays, colors, 4) : 0);
        return bytes;
    }

    private static long Once(HashSet<Array> seen, Array array, int elementBytes) =>
        seen.Add(array) ? ArrayHeader + (long)array.Length * elementBytes : 0;
}
