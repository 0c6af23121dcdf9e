using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Timing;
using Engine.UI;

namespace Kits.Cameras;

/// <summary>
/// An orbit camera rig: the root turns about the vertical axis (yaw), the pivot tilts, the camera
/// sits behind the pivot. Dragging the pointer (the drag axes "Mouse X"/"Mouse Y") or the right
/// stick turns it; it follows its target and pulls the camera in front of walls and terrain between
/// it and the pivot. Angles are degrees; a positive tilt looks down.
/// </summary>
public sealed class FreeLookCamRobot : FollowTargetRig
{
    public float m_MoveSpeed = 1f;
    public float m_TurnSpeed = 1.5f;
    public float m_TurnSmoothing;
    /// <summary>Largest downward tilt.</summary>
    public float m_TiltMax = 75f;
    /// <summary>Largest upward tilt.</summary>
    public float m_TiltMin = 45f;
    public bool m_LockCursor;
    public bool m_VerticalAutoReturn;
    public float m_LookAngle;
    public float m_TiltAngle;
    public Vector3 m_PivotEulers;
    public Quaternion m_PivotTargetRot = Quaternion.Identity;
    public Quaternion m_TransformTargetRot = Quaternion.Identity;
    public bool humanPlayer;
    public bool DinoPlayer;
    public List<Transform> Players = new();

    /// <summary>Drag-axis units per second at a full right-stick deflection.</summary>
    public float StickUnitsPerSecond = 90f;
    /// <summary>Metres the camera keeps behind the pivot when nothing is in the way.</summary>
    public float Distance = 5f;
    /// <summary>Metres kept between the camera and what it would otherwise pass into.</summary>
    public float Clearance = 0.3f;
    public int CollisionMask = PhysicsLayers.AllLayers;
    /// <summary>The body whose colliders the wall test looks through (the target's own).</summary>
    public PhysicsBody? IgnoreBody;

    // A drag that began on an interface element (a button, the walk stick) turns nothing.
    [RuntimeState] private bool _dragOnInterface;

    public override void OnCreated()
    {
        base.OnCreated();
        ApplyCursorLock();
        if (Pivot is null) return;
        var e = Pivot.LocalEulerAngles;
        m_PivotEulers = new Vector3(Rotations.Normalize360(e.X), Rotations.Normalize360(e.Y), Rotations.Normalize360(e.Z));
        m_PivotTargetRot = Pivot.LocalRotation;
        m_TransformTargetRot = Transform.LocalRotation;
    }

    public override void OnEnabled()
    {
        var reference = humanPlayer && Players.Count > 0 ? Players[0] : DinoPlayer && Players.Count > 1 ? Players[1] : null;
        if (reference is null) return;
        m_TiltAngle = -Rotations.Signed(reference.EulerAngles.X);
        var back = -reference.Forward;
        back.Y = 0f;
        if (back.LengthSquared() > 1e-6f) m_TransformTargetRot = Rotations.LookRotation(Vector3.Normalize(back));
        m_LookAngle = Rotations.Normalize360(Rotations.ToEuler(m_TransformTargetRot).Y);
        m_PivotTargetRot = Rotations.FromEuler(m_TiltAngle, m_PivotEulers.Y, m_PivotEulers.Z);
        if (Pivot is not null) Pivot.LocalRotation = m_PivotTargetRot;
        Transform.LocalRotation = m_TransformTargetRot;
    }

    public override void OnDisabled()
    {
        var input = InputState.Of(Runtime);
        input.CursorLocked = false;
        input.CursorVisible = true;
    }

    public override void OnUpdate()
    {
        var input = InputState.Of(Runtime);
        HandleRotationMovement(input);
        if (m_LockCursor && input.PointerReleased) ApplyCursorLock();
    }

    /// <summary>The drag and stick input of this frame: x turns, y tilts (up positive).</summary>
    public (float X, float Y) ReadTurnInput(InputState input)
    {
        if (input.PointerPressed) _dragOnInterface = UiSystem.Of(Runtime).PressedObject is not null;
        if (!input.PointerHeld) _dragOnInterface = false;
        // The frame of the press carries the jump to where the pointer went down, which is no drag.
        var dragging = !_dragOnInterface && !input.PointerPressed;
        var x = dragging ? input.GetAxis(InputState.MouseXAxis) : 0f;
        var y = dragging ? input.GetAxis(InputState.MouseYAxis) : 0f;
        x += input.RightStick.X * StickUnitsPerSecond * FrameDelta;
        y += input.RightStick.Y * StickUnitsPerSecond * FrameDelta;
        return (x, y);
    }

    private void HandleRotationMovement(InputState input)
    {
        if (Time.Scale <= 0f && !UnscaledTime) return;
        var (x, y) = ReadTurnInput(input);
        Turn(x, y);
    }

    /// <summary>One rotation step with the given axis values.</summary>
    public void Turn(float x, float y)
    {
        m_LookAngle += x * m_TurnSpeed;
        m_TransformTargetRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_LookAngle * Rotations.DegToRad);
        if (m_VerticalAutoReturn)
            m_TiltAngle = y > 0f ? -m_TiltMin * MathF.Min(y, 1f) : m_TiltMax * MathF.Min(-y, 1f);
        else
            m_TiltAngle = Math.Clamp(m_TiltAngle - y * m_TurnSpeed, -m_TiltMin, m_TiltMax);
        m_PivotTargetRot = Rotations.FromEuler(m_TiltAngle, m_PivotEulers.Y, m_PivotEulers.Z);
        if (m_TurnSmoothing > 0f)
        {
            var t = m_TurnSmoothing * FrameDelta;
            if (Pivot is not null) Pivot.LocalRotation = Rotations.Slerp(Pivot.LocalRotation, m_PivotTargetRot, t);
            Transform.LocalRotation = Rotations.Slerp(Transform.LocalRotation, m_TransformTargetRot, t);
        }
        else
        {
            if (Pivot is not null) Pivot.LocalRotation = m_PivotTargetRot;
            Transform.LocalRotation = m_TransformTargetRot;
        }
    }

    protected override void FollowTarget(float deltaTime)
    {
        if (Target is null || !Target.SceneObject.IsAlive) return;
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position, Math.Clamp(m_MoveSpeed * deltaTime, 0f, 1f));
        KeepOutOfWalls();
    }

    /// <summary>Jumps to the target at once (a scene start, a teleport).</summary>
    public void Snap()
    {
        if (Target is null) return;
        Transform.Position = Target.Position;
        KeepOutOfWalls();
    }

    private void KeepOutOfWalls()
    {
        if (Pivot is null || Cam is null) return;
        var camera = Cam.Transform;
        var from = Pivot.Position;
        var back = -Pivot.Forward;
        var distance = Distance;
        var world = PhysicsWorld.For(Runtime);
        if (world.SphereCast(from, 0.2f, back, Distance, CollisionMask, out var hit, ignoreBody: IgnoreBody))
            distance = MathF.Max(0.4f, hit.Distance - Clearance);
        camera.LocalPosition = new Vector3(0f, 0f, -distance);
        // Terrain below the camera (a hillside behind the character) lifts it.
        var at = camera.Position;
        const float probe = 30f;
        if (world.RayCast(at + Vector3.UnitY * probe, -Vector3.UnitY, probe + 2f, CollisionMask, out var ground, ignoreBody: IgnoreBody) && at.Y < ground.Point.Y + Clearance)
            camera.Position = new Vector3(at.X, ground.Point.Y + Clearance, at.Z);
    }

    private void ApplyCursorLock()
    {
        var input = InputState.Of(Runtime);
        input.CursorLocked = m_LockCursor;
        input.CursorVisible = !m_LockCursor;
    }
}
