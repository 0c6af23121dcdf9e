using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.menus;

/// <summary>
/// Fits a display model to the showroom's turntable by its bounds: a vehicle whose footprint, at any
/// turn of the table, reaches past <see cref="FitRadius"/> of the spin axis (the bus) is scaled down
/// whole until it does not, so it stays on the plinth and clear of the arrows beside it; smaller
/// vehicles keep their own size.
/// </summary>
public static class ShowroomFraming
{
    /// <summary>Radius of the showroom's plinth, metres.</summary>
    public const float PlinthRadius = 4.2f;

    /// <summary>How far from the spin axis a model may reach, metres: the plinth less a rim.</summary>
    public const float FitRadius = 3.7f;

    /// <summary>Scales <paramref name="model"/> (its root on the spin axis) to fit; returns the scale used, 1 for a model that fits.</summary>
    public static float Fit(SceneObject model)
    {
        model.Transform.LocalScale = Vector3.One;
        var reach = Reach(model);
        var scale = reach > FitRadius ? FitRadius / reach : 1f;
        model.Transform.LocalScale = new Vector3(scale);
        return scale;
    }

    /// <summary>
    /// The farthest any mesh of <paramref name="model"/> reaches from its root's vertical axis, in
    /// world metres (its scale included): what a full turn of the table sweeps.
    /// </summary>
    public static float Reach(SceneObject model)
    {
        var root = model.Transform;
        var (origin, up) = (root.Position, root.Up);
        var reach = 0f;
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh) continue;
            var (min, max) = (mesh.BoundsMin, mesh.BoundsMax);
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
                var offset = renderer.Transform.TransformPoint(local) - origin;
                reach = MathF.Max(reach, (offset - Vector3.Dot(offset, up) * up).Length());
            }
        }
        return reach;
    }
}
