using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.gameplay;

/// <summary>
/// A short burst of bright sparks over a checkpoint as the vehicle passes it: one emitter on the
/// vehicle, moved to the checkpoint for each burst (the sparks live in world space). Fewer on Low.
/// </summary>
public sealed class CheckpointBurst : Component
{
    public const int Sparks = 36, LowSparks = 14;
    private ParticleEmitter? _sparks;

    public IReadOnlyList<Particle> Live => _sparks?.Particles ?? Array.Empty<Particle>();

    public override void OnStart()
    {
        var obj = SceneObject.Create("CheckpointBurst", SceneObject.Transform);
        _sparks = ParticleEmitter.AddTo(obj, ParticleKind.Splash);
        _sparks.PlayOnStart = false;
        _sparks.MaxParticles = Sparks;
        _sparks.Lifetime = 0.9f;
        _sparks.Speed = 7f;
        _sparks.Size = 0.32f;
        _sparks.Spread = 1.1f;
        _sparks.Gravity = new Vector3(0, -7f, 0);
        _sparks.SpawnArea = new Vector3(0.6f, 0.3f, 0.6f);
        _sparks.Color = new UiColor(1f, 0.86f, 0.35f, 0.95f);
    }

    /// <summary>Throws the burst from <paramref name="at"/> (world), a little above the ground.</summary>
    public void Play(Vector3 at)
    {
        if (_sparks is null) return;
        _sparks.Transform.Position = at + new Vector3(0, 1.2f, 0);
        _sparks.Burst(Runtime.App.QualityLevel <= 0 ? LowSparks : Sparks);
    }
}
