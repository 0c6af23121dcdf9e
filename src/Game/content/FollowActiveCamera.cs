using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.content;

/// <summary>Keeps weather particles around the active camera, so rain and snow fall wherever the player is.</summary>
public sealed class FollowActiveCamera : Component
{
    /// <summary>Offset in the camera's heading (yaw only), metres.</summary>
    public Vector3 Offset = new(0, 10f, 6f);

    public override void OnLateUpdate()
    {
        var camera = Camera.ActiveIn(Runtime);
        if (camera is null) return;
        var f = camera.Transform.Forward;
        var yaw = MathF.Atan2(f.X, f.Z);
        Transform.Position = camera.Transform.Position + Vector3.Transform(Offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
