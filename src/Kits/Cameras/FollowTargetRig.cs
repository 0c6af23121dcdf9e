using Engine.Core;
using Engine.Rendering;
using Engine.Timing;

namespace Kits.Cameras;

/// <summary>
/// Base of a camera rig that follows a target: the rig's own object is the root, its first child
/// the pivot and the pivot's first child holds the <see cref="Camera"/>. Each late update the rig
/// calls <see cref="FollowTarget"/> with the frame time.
/// </summary>
public abstract class FollowTargetRig : Component
{
    public Transform? Target;
    /// <summary>Moves on the unscaled clock, so it still turns and follows while the game is paused or slowed.</summary>
    public bool UnscaledTime;

    [RuntimeState] protected Transform? Pivot;
    [RuntimeState] protected Camera? Cam;

    public Transform? PivotTransform => Pivot;
    public Camera? RigCamera => Cam;

    public override void OnCreated()
    {
        Pivot = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        Cam = Pivot is { ChildCount: > 0 } ? Pivot.GetChild(0).SceneObject.GetComponent<Camera>() : null;
    }

    public override void OnLateUpdate() => FollowTarget(FrameDelta);

    /// <summary>This frame's seconds on the rig's clock.</summary>
    protected float FrameDelta => UnscaledTime ? Time.UnscaledDelta : Time.Delta;

    protected abstract void FollowTarget(float deltaTime);
}
