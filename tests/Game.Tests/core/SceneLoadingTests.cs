/*
 * Drives scene changes in simulated time: first GameManager's choice of play scene, its single
 * instance and its delayed load, then the loading screen's fade, bar and hand-over. Session
 * registers five bare scenes and loads "First", whose callback lets a test build its objects
 * there. Most tests then step a frame so components can start, advance the clock, and read the
 * active scene, an alpha or whether an object is still alive.
 */
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using TestKit;

namespace Game.Tests.core;

public class SceneLoadingTests
{
    private static readonly string[] PlayScenes = ["First", "MainMenu", "GamePlay", "ChallengeMode", "OpenWorld"];

    private static TestSession Session(Action<Scene>? first = null) => TestSession.Create(rt =>
    {
        foreach (var name in PlayScenes)
            rt.Scenes.Register(name, name == "First" ? first ?? (_ => { }) : _ => SceneObject.Create(name + "Root"));
        rt.Scenes.Load("First");
    });

    /// <summary>
    /// Only 1 and 2 lead to scenes of their own; the other numbers tried, negative and far too
    /// large ones included, fall back to GamePlay, so an odd stored mode still names a scene that
    /// can be loaded.
    /// </summary>
    [Theory]
    [InlineData(2, "OpenWorld")]
    [InlineData(1, "ChallengeMode")]
    [InlineData(0, "GamePlay")]
    [InlineData(3, "GamePlay")]
    [InlineData(5, "GamePlay")]
    [InlineData(-4, "GamePlay")]
    [InlineData(99, "GamePlay")]
    public void The_current_mode_picks_its_play_scene(int mode, string scene)
    {
        using var s = Session();
        s.Store.SetInt(Constants.lastselectedMode, mode);
        Assert.Equal(scene, GameManager.Instance.Get_CurrentModeScenename());
    }

    [Fact]
    public void Instance_creates_a_bare_manager_and_a_duplicate_removes_its_object()
    {
        using var s = Session();
        s.StepFrames(1);
        var first = GameManager.Instance;
        Assert.Equal("GameManager", first.Name);
        s.AssertLogged("Instance class name :GameManager");
        Assert.Same(first, GameManager.Instance);
        s.StepFrames(1);

        var duplicate = SceneObject.Create("Second");
        duplicate.AddComponent<GameManager>();
        // Scheduled while the duplicate is still there, so the test also shows that removing it
        // does not disturb the kept manager's pending load.
        first.Load_Scene("MainMenu", 1f);
        s.StepFrames(1);
        Assert.True(duplicate.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
        s.AdvanceSeconds(1.1f);
        Assert.Equal("MainMenu", s.Runtime.Scenes.ActiveScene.Name);
        Assert.True(first.IsAlive); // kept across the load it caused
    }

    [Fact]
    public void A_manager_of_an_unloaded_scene_counts_as_none()
    {
        using var s = Session(_ => SceneObject.Create("Managers").AddComponent<GameManager>());
        s.StepFrames(1);
        var placed = SceneObject.FindFirstOfType<GameManager>()!;
        // The variable placed stays a non-null reference after this, so a plain null test could
        // not tell the dead manager from a live one.
        SceneObject.Destroy(placed.SceneObject);
        s.StepFrames(1);
        var next = GameManager.Instance;
        Assert.NotSame(placed, next);
        Assert.True(next.IsAlive);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void CR_LoadScene_waits_its_game_time_then_loads(float delay)
    {
        using var s = Session();
        s.StepFrames(1);
        var gm = GameManager.Instance;
        s.StepFrames(1);
        gm.StartRoutine(gm.CR_LoadScene("GamePlay", delay));
        // No frame has been stepped since StartRoutine, so the routine runs up to its first wait
        // at once.
        s.AssertLogged("Loading Scene");
        if (delay > 0)
        {
            // With a delay of 8, the scene is unchanged at 7.9 s, three paused seconds add
            // nothing, the last 0.1 s completes the wait, and the frame below carries out the
            // load.
            s.AdvanceSeconds(delay - 0.1f);
            Assert.Equal("First", s.Runtime.Scenes.ActiveScene.Name);
            s.Runtime.Clock.TimeScale = 0f; // a paused game holds the wait
            s.AdvanceSeconds(3f);
            Assert.Equal("First", s.Runtime.Scenes.ActiveScene.Name);
            s.Runtime.Clock.TimeScale = 1f;
            s.AdvanceSeconds(0.1f);
        }
        s.StepFrames(1);
        Assert.Equal("GamePlay", s.Runtime.Scenes.ActiveScene.Name);
    }

    private sealed class LoaderParts
    {
        public ScreenLoader Loader = null!;
        public UiImage Bar = null!;
        public UiGroup Group = null!;
    }

    private static LoaderParts BuildLoader()
    {
        var root = SceneObject.Create("Loading");
        var parts = new LoaderParts { Group = root.AddComponent<UiGroup>() };
        parts.Group.Alpha = 0f;
        var bar = SceneObject.Create("Bar", root.Transform);
        parts.Bar = bar.AddComponent<UiImage>();
        parts.Bar.FillMethod = FillMethod.Horizontal;
        parts.Bar.FillAmount = 0f;
        parts.Loader = root.AddComponent<ScreenLoader>();
        // Both references are set after AddComponent, so the loader can use them only from its
        // first frame on.
        parts.Loader.Fillbar = parts.Bar;
        parts.Loader.canvasGroup = parts.Group;
        return parts;
    }

    [Fact]
    public void The_loader_fades_in_fills_the_bar_lets_the_scene_start_only_when_full_then_leaves()
    {
        LoaderParts parts = null!;
        using var s = Session(_ => parts = BuildLoader());
        // Must be stored before the first frame, as the loader takes its target from the current
        // mode: 2 gives OpenWorld.
        s.Store.SetInt(Constants.lastselectedMode, 2);
        s.StepFrames(1);
        double? loadStarted = null, activated = null;
        s.Runtime.Scenes.SceneLoaded += scene => { if (scene.Name == "OpenWorld") activated = s.Runtime.Clock.Time; };
        // Single frames pin both moments to within one frame; the 10 s limit ends the loop if the
        // loader gets stuck.
        while (activated is null && s.Runtime.Clock.Time < 10)
        {
            s.StepFrames(1);
            if (loadStarted is null && parts.Group.Alpha >= 1f) loadStarted = s.Runtime.Clock.Time;
        }
        Assert.Equal("OpenWorld", parts.Loader.sceneToLoad);
        Assert.NotNull(activated);
        // Counted from the first opaque frame, so the fade-in is left out of the 3.3 to 3.4 s.
        Assert.InRange(activated!.Value - loadStarted!.Value, 3.3, 3.4);
        Assert.True(parts.Bar.FillAmount >= 1f);
        Assert.True(parts.Loader.IsAlive); // survived the activation
        s.AdvanceSeconds(0.5f);
        // The fade-out takes about a second: near 0.5 halfway, and at 1.1 s it is over and the
        // loader has removed its object.
        Assert.InRange(parts.Group.Alpha, 0.4f, 0.6f);
        s.AdvanceSeconds(0.6f);
        Assert.Equal(0f, parts.Group.Alpha);
        Assert.True(parts.Loader.SceneObject.IsDestroyed);
        Assert.Equal("OpenWorld", s.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_fade_from_forty_percent_to_full_passes_seventy_at_half_time()
    {
        LoaderParts parts = null!;
        // Disabled before its first frame, so the loader's own sequence does not move the alpha;
        // the routine started by hand still runs.
        using var s = Session(_ => { parts = BuildLoader(); parts.Loader.Enabled = false; });
        s.StepFrames(1);
        parts.Group.Alpha = 0.4f;
        parts.Loader.StartRoutine(parts.Loader.FadeLoadingScreen(1f, 1f));
        s.AdvanceSeconds(0.5f);
        // 0.4 + (1 - 0.4) × 0.5 = 0.7. A fade that began at 0 would stand at 0.5 and fail.
        Assert.InRange(parts.Group.Alpha, 0.68f, 0.72f);
        s.AdvanceSeconds(0.6f);
        Assert.Equal(1f, parts.Group.Alpha);
    }
}
