using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Skid: a mark lying flat on the ground along <see cref="Particle.Axis"/>, not a billboard.
/// Streak: a thin line along <see cref="Particle.Axis"/> turned to face the camera (air rushing past).
/// </summary>
public enum ParticleKind { Dust, Mud, Splash, Rain, Snow, Fireworks, Skid, Streak }

/// <summary>One live particle, world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public UiColor Color;
    /// <summary>Fireworks: a rocket that bursts when its life ends.</summary>
    public bool IsRocket;
    /// <summary>Skid marks and streaks: the length and direction (world, metres); the width is <see cref="Size"/>.</summary>
    public Vector3 Axis;
}

/// <summary>
/// Billboard particles simulated here (scaled time) and drawn by the backend. Emits continuously
/// at <see cref="Rate"/> while playing, or in bursts. Spawn positions are spread over
/// <see cref="SpawnArea"/> (half extents around the object), so rain and snow can cover the view.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private readonly List<Particle> _particles = new();
    // Sparks of the rockets that burst in the current step, added after the survivors.
    private readonly List<Particle> _bursts = new();
    private Random _random = new(7);
    private float _spawnDebt;

    public ParticleKind Kind = ParticleKind.Dust;
    public bool PlayOnStart = true;
    [RuntimeState] public bool IsPlaying;
    /// <summary>Particles per second while playing.</summary>
    public float Rate = 20f;
    public float Lifetime = 1.2f;
    public float Speed = 1.5f;
    public float Size = 0.6f;
    public UiColor Color = new(0.65f, 0.55f, 0.42f, 0.6f);
    public Vector3 Gravity = new(0, -0.5f, 0);
    public Vector3 SpawnArea = new(0.3f, 0.1f, 0.3f);
    /// <summary>Main direction of emission (world); particles spread around it.</summary>
    public Vector3 Direction = Vector3.UnitY;
    public float Spread = 0.6f;
    public int MaxParticles = 400;
    /// <summary>Multiplies <see cref="Rate"/>, e.g. from vehicle speed; 0 emits nothing.</summary>
    public float Intensity = 1f;

    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Makes an emitter of a kind with that kind's look.</summary>
    public static ParticleEmitter AddTo(SceneObject obj, ParticleKind kind)
    {
        var e = obj.AddComponent<ParticleEmitter>();
        e.SetKind(kind);
        return e;
    }

    public void SetKind(ParticleKind kind)
    {
        Kind = kind;
        switch (kind)
        {
            case ParticleKind.Dust:
                Rate = 20; Lifetime = 1.2f; Speed = 1.5f; Size = 0.7f; Color = new(0.70f, 0.62f, 0.48f, 0.55f); Gravity = new(0, 0.2f, 0); Spread = 0.8f; SpawnArea = new(0.3f, 0.1f, 0.3f);
                break;
            case ParticleKind.Mud:
                Rate = 25; Lifetime = 0.8f; Speed = 4f; Size = 0.25f; Color = new(0.30f, 0.22f, 0.14f, 0.9f); Gravity = new(0, -9.81f, 0); Spread = 0.5f; SpawnArea = new(0.2f, 0.05f, 0.2f);
                break;
            case ParticleKind.Splash:
                Rate = 40; Lifetime = 0.7f; Speed = 4.5f; Size = 0.3f; Color = new(0.9f, 0.95f, 1f, 0.75f); Gravity = new(0, -9.81f, 0); Spread = 0.7f; SpawnArea = new(0.4f, 0.05f, 0.4f);
                break;
            case ParticleKind.Rain:
                Rate = 300; Lifetime = 1.0f; Speed = 18f; Size = 0.08f; Color = new(0.70f, 0.75f, 0.85f, 0.6f); Gravity = Vector3.Zero; Direction = -Vector3.UnitY; Spread = 0.05f; SpawnArea = new(25f, 2f, 25f); MaxParticles = 600;
                break;
            case ParticleKind.Snow:
                Rate = 120; Lifetime = 5f; Speed = 1.2f; Size = 0.15f; Color = new(1f, 1f, 1f, 0.9f); Gravity = Vector3.Zero; Direction = -Vector3.UnitY; Spread = 0.4f; SpawnArea = new(25f, 2f, 25f); MaxParticles = 800;
                break;
            case ParticleKind.Skid:
                Rate = 0; Lifetime = 6f; Speed = 0; Size = 0.14f; Color = new(0.08f, 0.07f, 0.06f, 0.55f); Gravity = Vector3.Zero; Spread = 0; SpawnArea = Vector3.Zero; PlayOnStart = false; MaxParticles = 240;
                break;
            case ParticleKind.Streak:
                Rate = 0; Lifetime = 0.45f; Speed = 0; Size = 0.05f; Color = new(1f, 1f, 1f, 0.3f); Gravity = Vector3.Zero; Spread = 0; SpawnArea = Vector3.Zero; PlayOnStart = false; MaxParticles = 32;
                break;
            case ParticleKind.Fireworks:
                Rate = 1.5f; Lifetime = 1.1f; Speed = 14f; Size = 0.5f; Color = new(1f, 0.8f, 0.3f); Gravity = new(0, -4f, 0); Spread = 0.15f; SpawnArea = new(4f, 0f, 4f); MaxParticles = 800;
                break;
        }
    }

    // Seeded from the object's path with a hash that is the same in every process (string hashes are
    // not), so the same scene throws the same particles on every run.
    public override void OnCreated() => _random = new Random(StableHash(SceneObject.Path));

    /// <summary>FNV-1a over the path's UTF-16 code units.</summary>
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return (int)hash;
    }

    public override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _particles.Clear();

    /// <summary>Adds one particle as given (its age from 0), unless the emitter is full; false when it was full.</summary>
    public bool Emit(Particle particle)
    {
        if (_particles.Count >= MaxParticles) return false;
        particle.Age = 0f;
        _particles.Add(particle);
        return true;
    }

    /// <summary>Emits <paramref name="count"/> particles at once (fireworks: rockets), playing or not.</summary>
    public void Burst(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    public override void OnUpdate() => Simulate(Runtime.Clock.Delta);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits what is due.</summary>
    /// <remarks>
    /// Particles are aged from the last to the first (a rocket's burst draws its randomness in that
    /// order); the dead are then dropped in one pass, keeping the order of the rest, and the bursts
    /// go after them. Removing each dead one on the spot moved the rest of a 600-drop rain list
    /// several times a frame.
    /// </remarks>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var particles = CollectionsMarshal.AsSpan(_particles);
        var dead = 0;
        for (var i = particles.Length - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            if (p.Age < p.Life) continue;
            dead++;
            p.Life = float.NaN;
            // Room as the list would have it now: the later dead gone, the earlier still in it.
            if (p.IsRocket) Explode(p.Position, MaxParticles - (particles.Length - dead + _bursts.Count));
        }
        if (dead > 0)
        {
            var kept = 0;
            foreach (ref readonly var p in particles)
                if (!float.IsNaN(p.Life)) particles[kept++] = p;
            _particles.RemoveRange(kept, particles.Length - kept);
        }
        if (_bursts.Count > 0)
        {
            _particles.AddRange(_bursts);
            _bursts.Clear();
        }
        if (!IsPlaying) return;
        _spawnDebt += Math.Max(Rate * Intensity, 0f) * dt;
        while (_spawnDebt >= 1f)
        {
            _spawnDebt -= 1f;
            Spawn();
        }
    }

    private void Spawn()
    {
        if (_particles.Count >= MaxParticles) return;
        var origin = Transform.Position + new Vector3(Signed() * SpawnArea.X, Signed() * SpawnArea.Y, Signed() * SpawnArea.Z);
        var dir = Vector3.Normalize(Direction + new Vector3(Signed(), Signed(), Signed()) * Spread);
        _particles.Add(new Particle
        {
            Position = origin,
            Velocity = dir * Speed * (0.7f + 0.6f * (float)_random.NextDouble()),
            Life = Lifetime * (0.75f + 0.5f * (float)_random.NextDouble()),
            Size = Size * (0.7f + 0.6f * (float)_random.NextDouble()),
            Color = Color,
            IsRocket = Kind == ParticleKind.Fireworks,
        });
    }

    /// <summary>Up to 40 sparks, no more than <paramref name="room"/>, into the bursts of this step.</summary>
    private void Explode(Vector3 at, int room)
    {
        UiColor[] palette = { new(1f, 0.3f, 0.3f), new(0.3f, 1f, 0.4f), new(0.4f, 0.6f, 1f), new(1f, 0.9f, 0.3f), new(1f, 0.4f, 1f) };
        var color = palette[_random.Next(palette.Length)];
        for (var i = 0; i < 40 && i < room; i++)
        {
            var d = Vector3.Normalize(new Vector3(Signed(), Signed(), Signed()) + new Vector3(0, 0.001f, 0));
            _bursts.Add(new Particle { Position = at, Velocity = d * 7f, Life = 1.3f, Size = Size * 0.6f, Color = color });
        }
    }

    private float Signed() => (float)_random.NextDouble() * 2f - 1f;
}
