/*
 * Pins down when component hooks run: on creation, activation, enabling, the frame's phases and
 * destruction. Probe writes each call into a journal, and the tests empty it with Take between
 * steps so that a comparison covers just the hooks since the last one. Creation and enabling act
 * at once, while start and destruction wait for a frame, so the tests differ mainly in where they
 * step.
 */
using Engine.Core;
using Engine.Physics;
using TestKit;

namespace Engine.Tests.Core;

/// <summary>Records every hook call as "Name.Hook" into a shared journal.</summary>
public sealed class Probe : Component
{
    // Per thread: test classes run in parallel, each test on one thread.
    [ThreadStatic] private static List<string>? t_journal;
    /// <summary>
    /// Created on first use in each thread, since an initialiser on a thread-static field would run
    /// for one thread only. The getter therefore does not return null.
    /// </summary>
    public static List<string> Journal => t_journal ??= new();
    public string Label = "p";
    public bool ThrowInUpdate;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");
    public override void OnCreated() => Note("Created");
    public override void OnEnabled() => Note("Enabled");
    public override void OnStart() => Note("Start");
    public override void OnUpdate()
    {
        // Noted before the throw, so the journal shows the update even when it fails.
        Note("Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }
    public override void OnFixedUpdate() => Note("Fixed");
    public override void OnLateUpdate() => Note("Late");
    public override void OnDisabled() => Note("Disabled");
    public override void OnDestroyed() => Note("Destroyed");
    public override void OnTriggerEnter(Collider other) => Note("TriggerEnter");
}

public class LifecycleTests : IDisposable
{
    private readonly TestSession _s = TestSession.Create();

    /// <summary>
    /// A pool thread may have run another test before and still hold its notes, so the journal is
    /// emptied first.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Returns a copy and then clears the shared list; handing out the list itself would give the
    /// caller an empty one.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Hooks_run_in_contract_order_and_start_waits_for_the_next_frame()
    {
        var o = SceneObject.Create("o");
        o.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Created", "p.Enabled" }, Take());

        // The physics step of the first frame comes before OnStart, so no fixed update yet.
        _s.StepFrames(1);
        Assert.Equal(new[] { "p.Start", "p.Update", "p.Late" }, Take());

        SceneObject.Destroy(o);
        // Destroy marks the object as not alive at once, but the hooks run in the next frame. The
        // object still takes part in that frame's fixed, normal and late updates before it is
        // disabled and destroyed.
        Assert.Empty(Take());
        Assert.False(o.IsAlive);
        _s.StepFrames(1);
        Assert.Equal(new[] { "p.Fixed", "p.Update", "p.Late", "p.Disabled", "p.Destroyed" }, Take());
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Fixed_update_runs_once_per_fixed_step_of_scaled_time()
    {
        SceneObject.Create("o").AddComponent<Probe>();
        _s.StepFrames(2); // started on frame 1
        Take();
        // 0.05 seconds at 60 steps a second gives 0.05 × 60 = 3.
        _s.Runtime.RunFrame(0.05f); // 3 fixed steps of 1/60
        Assert.Equal(3, Take().Count(h => h == "p.Fixed"));
        // With a time scale of 0 no scaled time builds up, so the same frame length gives no fixed
        // step.
        _s.Runtime.Clock.TimeScale = 0f;
        _s.Runtime.RunFrame(0.05f);
        Assert.DoesNotContain("p.Fixed", Take());
    }

    [Fact]
    public void Creation_is_deferred_while_inactive_and_runs_on_first_activation()
    {
        var parent = SceneObject.Create("parent");
        parent.SetActive(false);
        var child = SceneObject.Create("child", parent.Transform);
        child.AddComponent<Probe>();
        // The child itself was not switched off; its inactive parent is enough to hold back
        // creation.
        Assert.Empty(Take());
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Created", "p.Enabled" }, Take());
        parent.SetActive(false);
        Assert.Equal(new[] { "p.Disabled" }, Take());
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Enabled" }, Take()); // created only once
    }

    [Fact]
    public void Disabled_component_is_created_but_not_enabled_or_updated()
    {
        var o = SceneObject.Create("o");
        // Built by hand so that Enabled can be cleared before it is attached. Adding it by type
        // would run the enabled hook within the call.
        var p = new Probe();
        p.Enabled = false;
        o.AddComponent(p);
        Assert.Equal(new[] { "p.Created" }, Take());
        _s.StepFrames(2);
        Assert.Empty(Take());
        p.Enabled = true;
        Assert.Equal(new[] { "p.Enabled" }, Take());
        _s.StepFrames(1);
        // Start follows the first enabling, not the age of the component: two frames passed before
        // it without a start.
        Assert.Equal(new[] { "p.Start", "p.Update", "p.Late" }, Take());
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_the_object_path_and_the_frame_goes_on()
    {
        var root = SceneObject.Create("Root");
        var bad = SceneObject.Create("Bad", root.Transform).AddComponent<Probe>();
        bad.Label = "bad";
        bad.ThrowInUpdate = true;
        SceneObject.Create("Good").AddComponent<Probe>().Label = "good";
        _s.StepFrames(1);
        var journal = Take();
        Assert.Contains("good.Update", journal);
        // The exception ends that one hook call; the failing component still gets its late update
        // in the same frame, and other objects are updated too.
        Assert.Contains("bad.Late", journal);
        _s.AssertLoggedContaining("OnUpdate of Probe on 'Root/Bad' threw InvalidOperationException: boom");
    }

    [Fact]
    public void Destroying_a_component_alone_keeps_its_object()
    {
        var o = SceneObject.Create("o");
        var p = o.AddComponent<Probe>();
        _s.StepFrames(1);
        Take();
        Component.Destroy(p);
        _s.StepFrames(1);
        // As with a whole object, the component takes part in one more frame before it goes.
        Assert.Equal(new[] { "p.Fixed", "p.Update", "p.Late", "p.Disabled", "p.Destroyed" }, Take());
        Assert.False(o.IsDestroyed);
        Assert.Null(o.GetComponent<Probe>());
    }
}
