using System.Numerics;
using Engine.Core;
using Engine.Timing;

namespace Kits.Character;

/// <summary>
/// The figure's idle, walk and run poses from its motor's speed: legs and arms swing in opposition
/// at a stride rate that grows with speed, the body leans into a run and bobs on each step, and
/// breathes when standing. It turns the limb pivots the figure builder made; any may be missing.
/// </summary>
public sealed class CharacterPose : Component
{
    public CharacterMotor? Motor;
    /// <summary>Where the speed comes from when there is no motor (a figure walked along a path), m/s.</summary>
    public Func<float>? SpeedSource;
    public float WalkSpeed = 2.2f;
    public float RunSpeed = 5.5f;
    public Transform? Body;
    public Transform? LeftLeg, RightLeg, LeftArm, RightArm;
    public float WalkSwing = 32f;
    public float RunSwing = 55f;
    public float RunLean = 14f;
    /// <summary>Strides per metre: one full cycle of the legs covers 1 / this metres.</summary>
    public float StridesPerMetre = 0.7f;

    [RuntimeState] private float _phase;
    [RuntimeState] private float _idleTime;

    public float Speed => Motor?.Speed ?? SpeedSource?.Invoke() ?? 0f;
    public CharacterGait Pose => Speed < 0.25f ? CharacterGait.Idle : Speed > (Walk + Run) / 2f ? CharacterGait.Run : CharacterGait.Walk;
    private float Walk => Motor?.WalkSpeed ?? WalkSpeed;
    private float Run => Motor?.RunSpeed ?? RunSpeed;

    public override void OnUpdate()
    {
        var dt = Time.Delta;
        var speed = Speed;
        var gait = Pose;
        _phase = (_phase + speed * StridesPerMetre * MathF.Tau * dt) % MathF.Tau;
        _idleTime += dt;
        var runShare = Math.Clamp((speed - Walk) / MathF.Max(0.1f, Run - Walk), 0f, 1f);
        var swing = gait == CharacterGait.Idle ? 0f : WalkSwing + (RunSwing - WalkSwing) * runShare;
        var s = MathF.Sin(_phase) * swing;
        Turn(LeftLeg, s);
        Turn(RightLeg, -s);
        Turn(LeftArm, -s * 0.8f);
        Turn(RightArm, s * 0.8f);
        if (Body is null) return;
        var bob = gait == CharacterGait.Idle ? 0.012f * MathF.Sin(_idleTime * 2.2f) : 0.05f * (0.5f + runShare) * MathF.Abs(MathF.Cos(_phase));
        Body.LocalPosition = new Vector3(0f, bob, 0f);
        Body.LocalEulerAngles = new Vector3(RunLean * runShare, 0f, 0f);
    }

    private static void Turn(Transform? limb, float degrees)
    {
        if (limb is not null) limb.LocalEulerAngles = new Vector3(degrees, 0f, 0f);
    }
}
