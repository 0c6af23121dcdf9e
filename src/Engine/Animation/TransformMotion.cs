using System.Numerics;
using Engine.Core;
using Engine.Timing;

namespace Engine.Animation;

/// <summary>
/// A two-pose motion of a transform (local position and Euler rotation), played by its object's
/// <see cref="Animator"/>: an "open" trigger moves toward the open pose, a "close" trigger back; or
/// it plays once to the open pose as soon as the animator is enabled (a tree falling).
/// Scaled time; <see cref="Duration"/> in seconds.
/// </summary>
public sealed class TransformMotion : Component
{
    /// <summary>The transform that moves; the object's own when null.</summary>
    public Transform? Target;
    public Vector3 ClosedPosition;
    public Vector3 ClosedEuler;
    public Vector3 OpenPosition;
    public Vector3 OpenEuler;
    public float Duration = 1f;
    public string OpenTrigger = "open";
    public string CloseTrigger = "close";
    /// <summary>Plays to the open pose when the animator becomes enabled, and never back.</summary>
    public bool PlayOnAnimatorEnabled;

    /// <summary>0 closed … 1 open.</summary>
    [RuntimeState] public float Progress;
    [RuntimeState] public int Direction;
    [RuntimeState] private Animator? _animator;

    public override void OnStart()
    {
        _animator = GetComponent<Animator>();
        Apply();
    }

    public override void OnUpdate()
    {
        if (_animator is null || !_animator.Enabled) return;
        if (PlayOnAnimatorEnabled) Direction = 1;
        else if (_animator.ConsumeTrigger(OpenTrigger)) Direction = 1;
        else if (_animator.ConsumeTrigger(CloseTrigger)) Direction = -1;
        if (Direction == 0) return;
        var step = Runtime.Clock.Delta * _animator.Speed / MathF.Max(Duration, 1e-3f);
        Progress = Math.Clamp(Progress + Direction * step, 0f, 1f);
        Apply();
        if (Progress is 0f or 1f) Direction = 0;
    }

    private void Apply()
    {
        var t = Target ?? Transform;
        var eased = Progress * Progress * (3f - 2f * Progress);
        t.LocalPosition = Vector3.Lerp(ClosedPosition, OpenPosition, eased);
        t.LocalRotation = Quaternion.Slerp(Rotations.FromEuler(ClosedEuler), Rotations.FromEuler(OpenEuler), eased);
    }
}
