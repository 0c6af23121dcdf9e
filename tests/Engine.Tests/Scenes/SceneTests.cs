/*
 * Drives scene loading one frame at a time and checks what happened from the entries that
 * components, builds and preparations leave in the shared `Probe.Journal`. The constructor empties
 * that journal and registers the scenes; each test then asks for a load, steps frames and looks at
 * the active scene, the journal or the log. A plain load finishes within one step, while a
 * background load hands back an operation whose progress is followed over several. A preparation
 * is an iterator run before its scene's build, and a background load advances it once a frame.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Core;
using TestKit;

namespace Engine.Tests.Scenes;

public class SceneTests : IDisposable
{
    private readonly TestSession _s;

    public SceneTests()
    {
        // The journal is static and outlives a test, so entries left by an earlier one would break
        // the exact comparisons below. It is emptied before the session exists, so nothing from
        // this session is lost.
        Probe.Journal.Clear();
        _s = TestSession.Create(rt =>
        {
            // Registration order matters: `Load(1)` in a test below means the second scene
            // registered here, so a scene put in front of "Second" would change what that test
            // loads.
            rt.Scenes.Register("First", scene =>
            {
                var keeper = SceneObject.Create("Keeper");
                keeper.AddComponent<Probe>().Label = "keeper";
                SceneObject.KeepAcrossLoads(keeper);
                SceneObject.Create("Local").AddComponent<Probe>().Label = "local";
            });
            rt.Scenes.Register("Second", scene =>
            {
                // Fields set after AddComponent are in place before OnCreated runs.
                var p = SceneObject.Create("Arrival").AddComponent<Probe>();
                p.Label = "arrival";
            });
            rt.Scenes.Register("Prepared", _ =>
            {
                Probe.Journal.Add("build");
                SceneObject.Create("Made").AddComponent<Probe>().Label = "made";
            }, Preparation);
            // The lambda passes on the runtime, which this preparation needs to reach the preload
            // and the scene manager's state.
            rt.Scenes.Register("WaitsForDraws", _ => Probe.Journal.Add("build"), () => WaitingForDraws(rt));
            rt.Scenes.Register("PreparationThrows", _ => SceneObject.Create("Made").AddComponent<Probe>().Label = "made", () => Throwing());
        });
    }

    /// <summary>Five shares, more than the frames a background load takes at least.</summary>
    private static IEnumerable<object?> Preparation()
    {
        // Each share is written before its yield, so after n advances the journal holds n shares.
        // The fifth advance still yields; only the sixth finds the loop over and ends the
        // preparation.
        for (var share = 1; share <= 5; share++)
        {
            Probe.Journal.Add("share" + share);
            yield return null;
        }
    }

    /// <summary>Hands a template of six renderers (more than the frames a background load takes at least) to the renderer and, behind a bar, waits for it to make them.</summary>
    private static IEnumerable<object?> WaitingForDraws(GameRuntime rt)
    {
        var template = rt.BuildTemplate(() =>
        {
            var root = SceneObject.Create("Template");
            // The root carries no renderer, so exactly six are requested.
            for (var i = 0; i < 6; i++) SceneObject.Create("Part" + i, root.Transform).AddComponent<MeshRenderer>();
            return root;
        })!;
        var preload = RenderPreload.Of(rt);
        preload.Request(template);
        // The body yields once before the condition is looked at. In a plain load
        // `PreparingInBackground` is false, so the second advance ends the wait with all six still
        // pending; behind a bar it goes on until the draws bring `Pending` to 0.
        do yield return null;
        while (preload.Pending > 0 && rt.Scenes.PreparingInBackground);
    }

    /// <summary>
    /// As an iterator it throws only when advanced a second time, not when it is called, so the
    /// failure falls in the middle of a load already under way.
    /// </summary>
    private static IEnumerable<object?> Throwing()
    {
        Probe.Journal.Add("share1");
        yield return null;
        throw new InvalidOperationException("no content");
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Load_happens_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        _s.Runtime.Scenes.Load("First");
        // Nothing is built yet: the request waits for the frame step.
        Assert.Null(SceneObject.FindByPath("Local"));
        _s.StepFrames(1);
        Assert.Equal("First", _s.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains("local.Created", Probe.Journal);

        _s.Runtime.Scenes.Load(1);
        // The old scene also stays whole until the step, though its successor has been asked for.
        Assert.NotNull(SceneObject.FindByPath("Local"));
        _s.StepFrames(1);
        Assert.Null(SceneObject.FindByPath("Local"));
        Assert.NotNull(SceneObject.FindByPath("Keeper"));
        Assert.NotNull(SceneObject.FindByPath("Arrival"));
        Assert.Contains("local.Destroyed", Probe.Journal);
        Assert.DoesNotContain("keeper.Destroyed", Probe.Journal);
        Assert.Contains("arrival.Created", Probe.Journal);
        Assert.DoesNotContain("p.Created", Probe.Journal);
    }

    [Fact]
    public void The_unload_event_comes_after_the_old_scene_is_destroyed_and_before_the_next_is_built()
    {
        _s.Runtime.Scenes.Load("First");
        _s.StepFrames(1);
        // Subscribed once "First" is up, so the first unload it can record is that scene's.
        _s.Runtime.Scenes.SceneUnloaded += old => Probe.Journal.Add("unloaded " + old.Name);
        Probe.Journal.Clear();
        _s.Runtime.Scenes.Load("Prepared");
        _s.StepFrames(1);
        // Shares and the kept object's entries are filtered out; what counts is the order of these
        // three.
        var order = Probe.Journal.Where(e => e is "local.Destroyed" or "unloaded First" or "build").ToList();
        Assert.Equal(["local.Destroyed", "unloaded First", "build"], order);
    }

    [Fact]
    public void Background_load_reports_progress_and_holds_activation_until_allowed()
    {
        _s.Runtime.Scenes.Load("First");
        _s.StepFrames(1);
        var op = _s.Runtime.Scenes.LoadInBackground("Second")!;
        // Set before any frame is stepped, so the load has no chance to finish first.
        op.AllowActivation = false;
        _s.StepFrames(1);
        Assert.InRange(op.Progress, 0.01f, 0.89f);
        // Far more frames than the load needs: progress must stop at 0.9 and stay there, with the
        // old scene still active.
        _s.StepFrames(30);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("First", _s.Runtime.Scenes.ActiveScene.Name);

        op.AllowActivation = true;
        _s.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", _s.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Background_load_runs_the_preparation_a_share_a_frame_and_builds_only_after_it()
    {
        var op = _s.Runtime.Scenes.LoadInBackground("Prepared")!;
        for (var frame = 1; frame <= 5; frame++)
        {
            _s.StepFrames(1);
            // Compares the whole journal, so a second share in one frame, or a build that came
            // early, fails here.
            Assert.Equal(Enumerable.Range(1, frame).Select(n => "share" + n), Probe.Journal);
            // Past the frames a load takes at least, the bar still waits for the preparation.
            Assert.InRange(op.Progress, 0.01f, 0.89f);
            Assert.False(op.IsDone);
        }
        // The sixth step finds the preparation finished and builds the scene in the same frame.
        _s.StepFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Prepared", _s.Runtime.Scenes.ActiveScene.Name);
        // The build and the hooks of what it made come after the whole preparation, in the order a plain load gives.
        Assert.Equal(new[] { "share1", "share2", "share3", "share4", "share5", "build", "made.Created", "made.Enabled" }, Probe.Journal.Take(8));
        _s.StepFrames(1);
        Assert.Contains("made.Start", Probe.Journal);
    }

    [Fact]
    public void Plain_load_runs_the_whole_preparation_in_its_frame_before_the_build()
    {
        _s.Runtime.Scenes.Load("Prepared");
        _s.StepFrames(1);
        Assert.Equal(new[] { "share1", "share2", "share3", "share4", "share5", "build", "made.Created", "made.Enabled" }, Probe.Journal.Take(8));
        Assert.Equal("Prepared", _s.Runtime.Scenes.ActiveScene.Name);
    }

    // A preparation may wait for the renderer's draws (meshes, textures and draw states made a few
    // milliseconds a draw) only behind a loading bar: a plain load has no draw in between and must
    // not wait forever.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_preparation_waits_for_the_renderer_only_in_a_background_load(bool background)
    {
        var preload = RenderPreload.Of(_s.Runtime);
        // The test plays the renderer's part: it sets this flag and drains the queue itself
        // through `Draw`.
        preload.HasRenderer = true;
        var made = new List<string>();
        // One renderer a draw: a budget the first one already uses up.
        void Draw() => preload.Drain(r => made.Add(r.SceneObject.Name), budgetMs: 0);

        if (!background)
        {
            _s.Runtime.Scenes.Load("WaitsForDraws");
            _s.StepFrames(1);
            Assert.Equal("WaitsForDraws", _s.Runtime.Scenes.ActiveScene.Name);
            // No draw came in between, so all six are still waiting although the scene is active.
            Assert.Equal(6, preload.Pending);
            return;
        }
        var op = _s.Runtime.Scenes.LoadInBackground("WaitsForDraws")!;
        // The first step requests six renderers and each `Draw` makes one, so none is left after
        // the sixth frame and the seventh can build. The limit of 12 turns an endless wait into a
        // failed assertion instead of a hanging test.
        for (var frame = 0; frame < 12 && !op.IsDone; frame++)
        {
            _s.StepFrames(1);
            Assert.True(preload.Pending == 0 || !op.IsDone, $"built with {preload.Pending} renderers still to make");
            Draw();
        }
        Assert.True(op.IsDone);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "Part" + i), made);
        Assert.Equal(0, preload.Pending);
        // The renderer keeps what the template uses through the scene change that comes before its instances.
        Assert.Equal("Template", Assert.Single(preload.TakeRequested()).Name);
        // Taking the requested templates empties the list, so a second call gets none.
        Assert.Empty(preload.TakeRequested());
    }

    [Fact]
    public void A_preparation_that_throws_is_logged_and_the_scene_still_loads()
    {
        var op = _s.Runtime.Scenes.LoadInBackground("PreparationThrows")!;
        // The least number of frames a background load takes, and one more in which to build. The
        // exception comes on the second advance and must not keep the scene from being built.
        _s.StepFrames(SceneManager.BackgroundLoadFrames + 1);
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.FindByPath("Made"));
        _s.AssertLoggedContaining("Preparing scene PreparationThrows threw InvalidOperationException: no content");
    }

    [Fact]
    public void An_unknown_scene_is_logged_not_thrown()
    {
        _s.Runtime.Scenes.Load("Nowhere");
        _s.StepFrames(1);
        _s.AssertLogged("Scene Nowhere is not registered; load ignored.");
    }
}
