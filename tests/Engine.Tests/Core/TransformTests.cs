/*
 * Checks the arithmetic of transforms: world and local values through parents, Euler angles, look
 * rotations, and the refusal of cycles. Tests build small hierarchies, change local or world
 * values and compare the results within a tolerance through Near. The longest one reads world
 * values before and after each change, so that values remembered from an earlier state would be
 * noticed.
 */
using System.Numerics;
using Engine.Core;
using TestKit;

namespace Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly TestSession _s = TestSession.Create();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Passes when the points lie less than tol apart, since rotations leave small rounding errors
    /// that an exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_values_compose_through_the_hierarchy()
    {
        var parent = SceneObject.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.Create("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw +90 turns forward (+Z) to the right (+X); the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 0, -4);
        // The inverse of the above: the offset from the parent is (0, 0, -4), undoing the yaw
        // turns it to (4, 0, 0), and dividing by the scale of 2 leaves (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        // Without a second argument the world position and rotation are kept, so the local values
        // must absorb what the parent contributed.
        child.Transform.SetParent(null);
        Near(new Vector3(10, 0, -4), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 270f, 5f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 0f, 300f)]
    public void Euler_angles_round_trip_and_read_back_in_0_to_360(float x, float y, float z)
    {
        var o = SceneObject.Create("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var e = o.Transform.EulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // Compares the rotations and not the three numbers, because different Euler triples can
        // describe the same rotation.
        Assert.True(Rotations.Angle(Rotations.FromEuler(x, y, z), Rotations.FromEuler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void Negative_angles_are_normalised()
    {
        var o = SceneObject.Create("o");
        o.Transform.EulerAngles = new Vector3(0, -90, 0);
        // -90 + 360 = 270.
        Assert.Equal(270f, o.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Look_rotation_faces_the_target_and_slerp_goes_halfway()
    {
        var o = SceneObject.Create("o");
        // The object stands at the origin, so the direction to the target is -X, and it must not
        // roll on the way.
        o.Transform.LookAt(new Vector3(-5, 0, 0));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);

        var half = Rotations.Slerp(Quaternion.Identity, Rotations.FromEuler(0, 90, 0), 0.5f);
        // Halfway from no rotation to a yaw of 90 degrees is 45.
        Assert.Equal(45f, Rotations.ToEuler(half).Y, 2);
    }

    [Fact]
    public void World_values_read_once_follow_every_later_change_above_them()
    {
        var root = SceneObject.Create("root");
        var mid = SceneObject.Create("mid", root.Transform);
        var leaf = SceneObject.Create("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        var other = SceneObject.Create("other");
        other.Transform.Position = new Vector3(0, 0, 50);
        other.Transform.LocalScale = new Vector3(3, 3, 3);
        // Sends the leaf's own origin through its matrix, which gives its world position by way of
        // the matrix and not the Position property.
        Vector3 World() => Vector3.Transform(Vector3.Zero, leaf.Transform.LocalToWorldMatrix);
        Near(new Vector3(1, 0, 0), World());

        // Each step reads first, so a stale cached value would show in the next.
        (Action Change, Vector3 Expected, Vector3 Scale)[] steps =
        {
            (() => root.Transform.Position = new Vector3(0, 5, 0), new Vector3(1, 5, 0), Vector3.One),
            (() => mid.Transform.LocalScale = new Vector3(2, 2, 2), new Vector3(2, 5, 0), new Vector3(2, 2, 2)),
            (() => root.Transform.EulerAngles = new Vector3(0, 90, 0), new Vector3(0, 5, -2), new Vector3(2, 2, 2)),
            (() => mid.Transform.SetParent(other.Transform, keepWorldPosition: false), new Vector3(6, 0, 50), new Vector3(6, 6, 6)),
            (() => leaf.Transform.SetParent(null, keepWorldPosition: false), new Vector3(1, 0, 0), Vector3.One),
        };
        // The changes add up. The scale of 2 moves the leaf from x = 1 to 2, and the yaw turns
        // that offset to z = -2. Moving mid under other, with local values kept, drops root's
        // height and yaw and multiplies the scales, 3 × 2 = 6. Without a parent only the local (1,
        // 0, 0) is left.
        foreach (var (change, expected, scale) in steps)
        {
            _ = World();
            _ = leaf.Transform.LossyScale;
            change();
            Near(expected, World());
            Near(scale, leaf.Transform.LossyScale);
        }
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = SceneObject.Create("a");
        var b = SceneObject.Create("b", a.Transform);
        // Since b lies below a, accepting this would close a loop in which neither has a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
