using Engine.Core;
using Engine.Tests.Core;
using TestKit;

namespace Engine.Tests.Scenes;

public class SceneTests : IDisposable
{
    private readonly TestSession _s;

    public SceneTests()
    {
        Probe.Journal.Clear();
        _s = TestSession.Create(rt =>
        {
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
        });
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Load_happens_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        _s.Runtime.Scenes.Load("First");
        Assert.Null(SceneObject.FindByPath("Local"));
        _s.StepFrames(1);
        Assert.Equal("First", _s.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains("local.Created", Probe.Journal);

        _s.Runtime.Scenes.Load(1);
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
    public void Background_load_reports_progress_and_holds_activation_until_allowed()
    {
        _s.Runtime.Scenes.Load("First");
        _s.StepFrames(1);
        var op = _s.Runtime.Scenes.LoadInBackground("Second")!;
        op.AllowActivation = false;
        _s.StepFrames(1);
        Assert.InRange(op.Progress, 0.01f, 0.89f);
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
    public void An_unknown_scene_is_logged_not_thrown()
    {
        _s.Runtime.Scenes.Load("Nowhere");
        _s.StepFrames(1);
        _s.AssertLogged("Scene Nowhere is not registered; load ignored.");
    }
}
