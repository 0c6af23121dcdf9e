/*
 * Covers copying object trees, templates, copies prepared ahead of time, and the find operations.
 * Linker holds references of several kinds, so a test can wire up a small tree, copy it and check
 * where each reference in the copy points. Template tests also use the Probe journal, which shows
 * whether hooks ran, and which they clear first because it outlives a test.
 */
using Engine.Core;
using TestKit;

namespace Engine.Tests.Core;

/// <summary>
/// Its fields cover the cases a copy must tell apart: references to an object, a transform, a
/// component, a list of objects, an array of plain values, a delegate, and something outside the
/// tree.
/// </summary>
public sealed class Linker : Component
{
    public SceneObject? Target;
    public Transform? Other;
    public Linker? Peer;
    public List<SceneObject> Items = new();
    public int[] Numbers = { 1, 2 };
    public SceneObject? Outside;
    public Action? OnFire;
    /// <summary>
    /// Left out when the component is copied: the test sets 7 and the copy reads 0.
    /// </summary>
    [RuntimeState] public int Cache;
    public int Fired;
    /// <summary>
    /// Counts on the instance the delegate is bound to, which shows whether a copied delegate calls
    /// the copy or its source.
    /// </summary>
    public void Fire() => Fired++;
}

public class ObjectTests : IDisposable
{
    private readonly TestSession _s = TestSession.Create();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = SceneObject.Create("outside");
        var root = SceneObject.Create("car");
        var wheel = SceneObject.Create("wheel", root.Transform);
        var link = root.AddComponent<Linker>();
        var peer = wheel.AddComponent<Linker>();
        link.Target = wheel;
        link.Other = wheel.Transform;
        link.Peer = peer;
        link.Items.Add(wheel);
        link.Outside = outside;
        link.OnFire = link.Fire;
        link.Cache = 7;

        var copy = SceneObject.Instantiate(root);
        var c = copy.GetComponent<Linker>()!;
        var copiedWheel = copy.Transform.Find("wheel")!.SceneObject;

        Assert.NotSame(wheel, copiedWheel);
        // References to something inside the tree must lead to the matching part of the copy, not
        // back to the source.
        Assert.Same(copiedWheel, c.Target);
        Assert.Same(copiedWheel.Transform, c.Other);
        Assert.Same(copiedWheel.GetComponent<Linker>(), c.Peer);
        Assert.Same(copiedWheel, Assert.Single(c.Items));
        // The array is duplicated, with equal contents, so changing the numbers of one object
        // leaves the other alone.
        Assert.NotSame(link.Numbers, c.Numbers);
        Assert.Equal(link.Numbers, c.Numbers);
        // The target is not part of the copied tree, so there is no counterpart and the reference
        // is kept as it is.
        Assert.Same(outside, c.Outside);
        Assert.Equal(0, c.Cache);
        // Calling through the copy raises the copy's counter to 1 and leaves the source at 0, so
        // the delegate was bound anew.
        c.OnFire!();
        Assert.Equal(1, c.Fired);
        Assert.Equal(0, link.Fired);
    }

    [Fact]
    public void Templates_run_no_hooks_and_their_copies_do()
    {
        Probe.Journal.Clear();
        // Objects made inside this callback belong to the template, so adding a Probe here runs no
        // hooks.
        var template = _s.Runtime.BuildTemplate(() =>
        {
            var t = SceneObject.Create("Template");
            t.AddComponent<Probe>().Label = "t";
            return t;
        })!;
        Assert.True(template.IsTemplate);
        _s.StepFrames(2);
        Assert.Empty(Probe.Journal);

        var copy = SceneObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // No frame has been stepped since the copy was made, so both hooks ran inside Instantiate.
        Assert.Equal(new[] { "t.Created", "t.Enabled" }, Probe.Journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal("Template", copy.Name);
        // The template has the same name, yet the path finds the copy, so templates stay out of
        // the scene's lookup.
        Assert.Same(copy, SceneObject.FindByPath("Template"));
    }

    // A copy made ahead (behind a loading bar) must be what a copy made at instantiate is: hooks
    // only then, in its place in the scene with its children's world positions following,
    // references inside remapped; the next instantiate makes a fresh copy.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_made_ahead_is_what_the_next_instantiate_gives(bool underParent)
    {
        Probe.Journal.Clear();
        var template = _s.Runtime.BuildTemplate(() =>
        {
            var level = SceneObject.Create("Level");
            var chunk = SceneObject.Create("Chunk", new System.Numerics.Vector3(0, 0, 5), level.Transform);
            chunk.AddComponent<Probe>().Label = "chunk";
            level.AddComponent<Linker>().Target = chunk;
            return level;
        })!;
        SceneObject.PrepareInstance(template);
        _s.StepFrames(1);
        // The prepared copy exists by now but stays silent, even through a frame.
        Assert.Empty(Probe.Journal);

        var holder = SceneObject.Create("Holder");
        holder.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var copy = SceneObject.Instantiate(template, new System.Numerics.Vector3(1, 0, 0), System.Numerics.Quaternion.Identity, underParent ? holder.Transform : null);
        // Instantiate has used up the prepared copy instead of making another.
        Assert.Equal(0, _s.Runtime.Instantiator.PreparedCount);
        Assert.Equal(new[] { "chunk.Created", "chunk.Enabled" }, Probe.Journal);
        var chunk = copy.Transform.Find("Chunk")!;
        // The chunk's offset (0, 0, 5) plus the given (1, 0, 0) makes (1, 0, 5). The result is the
        // same under the holder at x = 10, so the position passed in is a world position.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 5), chunk.Position);
        Assert.Same(chunk.SceneObject, copy.GetComponent<Linker>()!.Target);
        Assert.False(chunk.SceneObject.IsTemplate);
        Assert.Same(copy, SceneObject.FindByPath(underParent ? "Holder/Level" : "Level"));
        Assert.NotSame(copy, SceneObject.Instantiate(template));
        _s.StepFrames(1);
        Assert.Contains("chunk.Start", Probe.Journal);
    }

    [Fact]
    public void A_copy_made_ahead_that_the_next_scene_does_not_take_is_let_go()
    {
        // Uses a session of its own because the scenes have to be registered when it is created.
        using var s = TestSession.Create(rt =>
        {
            rt.Scenes.Register("Loading", _ => { });
            rt.Scenes.Register("Play", _ => { });
            rt.Scenes.Register("Menu", _ => { });
        });
        var template = s.Runtime.BuildTemplate(() => SceneObject.Create("Level"))!;
        s.Runtime.Scenes.Load("Loading");
        s.StepFrames(1);
        SceneObject.PrepareInstance(template);
        s.Runtime.Scenes.Load("Play");
        s.StepFrames(1);
        // The copy survives the first scene change after it was prepared, so a loading scene can
        // make it for the scene that follows. The second change drops it if nobody took it.
        Assert.Equal(1, s.Runtime.Instantiator.PreparedCount);
        s.Runtime.Scenes.Load("Menu");
        s.StepFrames(1);
        Assert.Equal(0, s.Runtime.Instantiator.PreparedCount);
    }

    [Fact]
    public void Find_operations_cover_kind_name_index_parent_and_tag()
    {
        var root = SceneObject.Create("Canvas");
        var panel = SceneObject.Create("Panel", root.Transform);
        var button = SceneObject.Create("Button", panel.Transform);
        button.Tag = "Player";
        var link = button.AddComponent<Linker>();

        Assert.Same(link, SceneObject.FindFirstOfType<Linker>());
        Assert.Same(button, SceneObject.FindByPath("Canvas/Panel/Button"));
        Assert.Same(panel.Transform, root.Transform.GetChild(0));
        // The new child has no Linker itself, so the search must climb to the button.
        Assert.Same(link, SceneObject.Create("x", button.Transform).GetComponentInParent<Linker>());
        Assert.Same(button, SceneObject.FindWithTag("Player"));

        // Only the panel is switched off; the button below it becomes inactive through its parent
        // and drops out of searches by type and tag.
        panel.SetActive(false);
        Assert.Null(SceneObject.FindFirstOfType<Linker>());
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Same(button, SceneObject.FindByPath("Canvas/Panel/Button")); // by path finds inactive too
    }
}
