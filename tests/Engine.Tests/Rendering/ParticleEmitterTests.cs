using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using TestKit;

namespace Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    [Fact]
    public void A_step_drops_the_dead_and_keeps_the_living_in_their_order()
    {
        using var s = TestSession.Create();
        var emitter = ParticleEmitter.AddTo(SceneObject.Create("Dust"), ParticleKind.Dust);
        emitter.Burst(40);
        var before = emitter.Particles.ToList();
        emitter.Simulate(1.2f); // dust lives 0.9 to 1.5 s

        var expected = before.Where(p => p.Age + 1.2f < p.Life).Select(p => p.Life).ToList();
        Assert.InRange(expected.Count, 1, 39);
        Assert.Equal(expected, emitter.Particles.Select(p => p.Life).ToList());
        Assert.All(emitter.Particles, p => Assert.Equal(1.2f, p.Age));
    }

    // Rockets that end in the same step burst one after another, the last in the list first, each
    // into the room the others left.
    [Fact]
    public void Rockets_ending_together_burst_in_turn_within_the_particle_cap()
    {
        using var s = TestSession.Create();
        var emitter = ParticleEmitter.AddTo(SceneObject.Create("Show"), ParticleKind.Fireworks);
        emitter.MaxParticles = 50;
        emitter.Burst(3);
        var rockets = emitter.Particles.ToList();
        emitter.Simulate(2f); // rockets live under 1.4 s

        Assert.Equal(50, emitter.Particles.Count);
        Assert.DoesNotContain(emitter.Particles, p => p.IsRocket);
        // Sparks sit where their rocket ended until the next step: runs of one position are bursts.
        var bursts = new List<int>();
        var sparks = emitter.Particles;
        for (var i = 0; i < sparks.Count; i++)
            if (i > 0 && sparks[i].Position == sparks[i - 1].Position) bursts[^1]++;
            else bursts.Add(1);
        Assert.Equal(new[] { 40, 9, 1 }, bursts);
        // The first burst is the last rocket's, where it was after the step.
        Assert.Equal(rockets[2].Position + (rockets[2].Velocity + emitter.Gravity * 2f) * 2f, sparks[0].Position);
    }
}

public class SkidMarkTests
{
    /// <summary>Marks laid one by one stay where they were laid, stop at the cap and are gone once their life is out.</summary>
    [Fact]
    public void Skid_marks_stay_put_are_capped_and_fade_out()
    {
        using var s = TestSession.Create();
        var marks = ParticleEmitter.AddTo(SceneObject.Create("Marks"), ParticleKind.Skid);
        marks.MaxParticles = 5;
        var laid = Enumerable.Range(0, 8).Count(i => marks.Emit(new Particle { Position = new Vector3(i, 0, 0), Axis = Vector3.UnitZ * 0.4f, Life = marks.Lifetime, Size = marks.Size }));
        Assert.Equal(5, laid);

        marks.Simulate(marks.Lifetime * 0.5f);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => new Vector3(i, 0, 0)), marks.Particles.Select(p => p.Position));
        marks.Simulate(marks.Lifetime * 0.6f);
        Assert.Empty(marks.Particles);
    }
}
