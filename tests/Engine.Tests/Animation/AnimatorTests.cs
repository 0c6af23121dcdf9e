/*
 * Runs an Animator and a TransformMotion on one scene object through simulated time, checking how
 * triggers, enabling and parameters behave. Each test gets its pair from Gate, advances the
 * session, then reads Progress, which runs from 0 (closed) to 1 (open).
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using TestKit;

namespace Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private readonly TestSession _s = TestSession.Create();
    public void Dispose() => _s.Dispose();

    private (Animator, TransformMotion) Gate(bool playOnEnable = false)
    {
        var o = SceneObject.Create("gate");
        var a = o.AddComponent<Animator>();
        var m = o.AddComponent<TransformMotion>();
        m.OpenEuler = new Vector3(0, 0, 90);
        m.Duration = 1f;
        m.PlayOnAnimatorEnabled = playOnEnable;
        return (a, m);
    }

    [Fact]
    public void Open_and_close_triggers_move_between_the_poses()
    {
        var (a, m) = Gate();
        _s.StepFrames(1);
        a.SetTrigger("open");
        // 1.1 s outlasts the 1 s Duration, so Progress must stop at exactly 1 without
        // overshooting.
        _s.AdvanceSeconds(1.1f);
        Assert.Equal(1f, m.Progress);
        Assert.Equal(90f, m.Transform.LocalEulerAngles.Z, 1);
        Assert.False(a.IsTriggerSet("open"));
        a.SetTrigger("close");
        _s.AdvanceSeconds(0.5f);
        // Closing runs back from 1, so 0.5 s of the 1 s Duration leaves about 0.5.
        Assert.InRange(m.Progress, 0.4f, 0.6f);
        _s.AdvanceSeconds(0.6f);
        Assert.Equal(0f, m.Progress);
    }

    [Fact]
    public void A_disabled_animator_holds_until_enabled_then_plays_once()
    {
        var (a, m) = Gate(playOnEnable: true);
        a.Enabled = false;
        // Twice the Duration passes, so any motion while disabled would show in Progress.
        _s.AdvanceSeconds(2f);
        Assert.Equal(0f, m.Progress);
        a.Enabled = true;
        _s.AdvanceSeconds(1.1f);
        Assert.Equal(1f, m.Progress);
    }

    [Fact]
    public void Parameters_default_to_zero_and_hold_values()
    {
        var (a, _) = Gate();
        Assert.Equal(0f, a.GetFloat("Steering "));
        a.SetFloat("Steering ", -0.5f);
        a.SetBool("Run", true);
        // "Walk" is never set, so it must read false.
        Assert.Equal((-0.5f, true, false), (a.GetFloat("Steering "), a.GetBool("Run"), a.GetBool("Walk")));
    }
}
