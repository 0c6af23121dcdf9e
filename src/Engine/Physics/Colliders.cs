using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A box; <see cref="Size"/> is the full extent in local units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        into.Add(Shapes.Place(new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f)), offset + Vector3.Transform(Center * scale, rotation), rotation));
    }

    internal override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var h = Vector3.Abs(Size) / 2f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        return BoundsOfPoints(corners, Center);
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var r = MathF.Max(Radius * Shapes.MaxAxis(scale), 1e-3f);
        into.Add(Shapes.Place(new SphereShape(r), offset + Vector3.Transform(Center * scale, rotation), rotation));
    }

    internal override (Vector3 Min, Vector3 Max) WorldBounds() => BoundsOfSphere(MathF.Max(Radius * Shapes.MaxAxis(Transform.LossyScale), 1e-3f));
}

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> is the full height including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var r = MathF.Max(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-3f);
        var straight = MathF.Max(Height * MathF.Abs(scale.Y) - 2f * r, 0f);
        // Jitter's capsule takes the length of the straight part between the caps.
        into.Add(Shapes.Place(new CapsuleShape(r, straight), offset + Vector3.Transform(Center * scale, rotation), rotation));
    }

    // The sphere that holds the whole capsule, whichever way it stands.
    internal override (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var scale = Transform.LossyScale;
        var r = MathF.Max(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-3f);
        return BoundsOfSphere(MathF.Max(r, Height * MathF.Abs(scale.Y) / 2f));
    }
}

/// <summary>The convex hull of <see cref="Points"/> (local units, offset by <see cref="Collider.Center"/>): chunky props such as rocks.</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] Points = Array.Empty<Vector3>();

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (Points.Length < 4) throw new InvalidOperationException($"Convex collider on '{SceneObject.Path}' has {Points.Length} points; a hull needs at least 4.");
        var points = new JVector[Points.Length];
        for (var i = 0; i < points.Length; i++) points[i] = Convert.ToJ((Points[i] + Center) * scale);
        into.Add(Shapes.Place(new PointCloudShape(points), offset, rotation));
    }

    internal override (Vector3 Min, Vector3 Max) WorldBounds() => BoundsOfPoints(Points, Center);
}

/// <summary>
/// Static triangle-mesh terrain. Triangles are index triples into <see cref="Vertices"/>; the front
/// face is the side cross(b − a, c − a) points to, and rays only hit front faces.
/// </summary>
/// <remarks>
/// The geometry is treated as immutable once set (like a render mesh): set the arrays, never write
/// into them. Copies of a template then share it instead of each cloning the arrays, which for a
/// level's terrain were megabytes per copy; setting either array replaces only this collider's.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private sealed record Geometry(Vector3[] Vertices, int[] Indices);

    private static readonly Geometry NoGeometry = new(Array.Empty<Vector3>(), Array.Empty<int>());
    // A class, not arrays, in the field: the instantiator shares it where it would clone an array.
    private Geometry _geometry = NoGeometry;

    public Vector3[] Vertices
    {
        get => _geometry.Vertices;
        set => _geometry = _geometry with { Vertices = value ?? throw new ArgumentNullException(nameof(value)) };
    }

    public int[] Indices
    {
        get => _geometry.Indices;
        set => _geometry = _geometry with { Indices = value ?? throw new ArgumentNullException(nameof(value)) };
    }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (Indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh collider on '{SceneObject.Path}' has {Indices.Length} indices, not a multiple of 3.");
        if (Indices.Length == 0) return;
        var verts = new JVector[Vertices.Length];
        for (var i = 0; i < verts.Length; i++)
            verts[i] = Convert.ToJ(offset + Vector3.Transform(Vertices[i] * scale, rotation));
        foreach (var idx in Indices)
            if ((uint)idx >= (uint)verts.Length) throw new InvalidOperationException($"Mesh collider on '{SceneObject.Path}' has index {idx} outside its {verts.Length} vertices.");
        var mesh = new TriangleMesh(verts, Indices);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    // An empty mesh gets an inverted box, which overlaps nothing (it has no shapes either).
    internal override (Vector3 Min, Vector3 Max) WorldBounds() => BoundsOfPoints(Vertices, Vector3.Zero);
}

internal static class Shapes
{
    public static float MaxAxis(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Wraps a shape with a pose relative to its body, skipping the wrapper when it is the identity.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var noRotation = MathF.Abs(rotation.W) > 0.999999f;
        if (offset.LengthSquared() < 1e-12f && noRotation) return shape;
        return noRotation
            ? new TransformedShape(shape, Convert.ToJ(offset))
            : new TransformedShape(shape, Convert.ToJ(offset), JMatrix.CreateFromQuaternion(Convert.ToJ(rotation)));
    }
}

internal static class Convert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
