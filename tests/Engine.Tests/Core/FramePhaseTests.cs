/*
 * Checks the order in which a frame calls input sources, frame events, component hooks, timed
 * calls and routines, and which runtime is current meanwhile. Probe components and input sources
 * append short notes to a journal list; a test steps a TestSession and compares the list with the
 * expected sequence. Because notes pile up until a test clears them, tests about a single frame
 * first move the probe past its start and empty the journal. Objects created without naming a
 * runtime depend on a session having been made before them.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Timing;
using Engine.UI;
using TestKit;

namespace Engine.Tests.Core;

/// <summary>Notes each phase it takes part in, into the journal it is handed.</summary>
public sealed class PhaseProbe : Component, IFrameInputSource
{
    /// <summary>
    /// Can be replaced from outside: Spawner hands over its own list, so a probe made mid-frame
    /// writes where the test can read.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// One-shot request: WriteInput presses the pointer in the next frame and lowers this flag, but
    /// the probe does not release the pointer afterwards.
    /// </summary>
    public bool Tap;

    public void WriteInput(InputState input)
    {
        // Noted before the early return, so that the phase shows up in frames without a tap as
        // well.
        Journal.Add("input source");
        if (!Tap) return;
        // Well inside the 1000 × 1000 button that Button() builds from the top-left corner.
        input.SetPointerPosition(new Vector2(100, 100));
        input.SetPointerHeld(true);
        Tap = false;
    }

    public override void OnStart() => Journal.Add("start");
    public override void OnFixedUpdate() => Journal.Add("fixed");
    public override void OnUpdate() => Journal.Add("update");
    public override void OnLateUpdate() => Journal.Add("late");
    public void Timed() => Journal.Add("timed call");

    /// <summary>
    /// Notes only after the wait, so the journal shows when the wait ended and not when the routine
    /// was started.
    /// </summary>
    public IEnumerator WaitThenNote(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Journal.Add("routine");
    }
}

/// <summary>Adds a probe to its object from its own update, so the probe is made mid-frame.</summary>
public sealed class Spawner : Component
{
    public List<string> Journal = new();
    public bool Spawn;

    public override void OnUpdate()
    {
        if (!Spawn) return;
        // Lowered before adding, so one request makes one probe instead of one per frame.
        Spawn = false;
        // The new probe has not started when AddComponent returns, so the list is swapped in time
        // to catch its "start" note.
        SceneObject.AddComponent<PhaseProbe>().Journal = Journal;
    }
}

public sealed class FramePhaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test inherits objects or input
    /// sources from another.
    /// </summary>
    private readonly TestSession _s = TestSession.Create();
    public void Dispose() => _s.Dispose();

    /// <summary>A button over the window's top-left 1000 × 1000 reference pixels, at "Canvas/Button".</summary>
    private static UiButton Button()
    {
        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var button = SceneObject.Create("Button", canvas.Transform);
        var rect = button.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(1000, 1000);
        button.AddComponent<UiImage>();
        return button.AddComponent<UiButton>();
    }

    /// <summary>
    /// Returns a probe whose "start" note is already behind it, leaving only recurring phases in
    /// the sequences the tests compare.
    /// </summary>
    private PhaseProbe NewProbe()
    {
        var probe = SceneObject.Create("probe").AddComponent<PhaseProbe>();
        _s.StepFrames(1); // past its first frame
        probe.Journal.Clear();
        return probe;
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_stated_order()
    {
        var probe = NewProbe();
        _s.Runtime.AddInputSource(probe);
        _s.Runtime.FrameStarted += () => probe.Journal.Add("frame started");
        _s.Runtime.FrameEnded += () => probe.Journal.Add("frame ended");
        // Both delays are 0.5 s and begin between the same two frames, so they end together and
        // reveal which of the two kinds runs first.
        probe.Schedule(nameof(PhaseProbe.Timed), 0.5f);
        probe.StartRoutine(probe.WaitThenNote(0.5f));

        Assert.True(_s.RunUntil(() => probe.Journal.Contains("routine"), 1f));

        // The timed call and the routine wait fall due in the same frame.
        var last = probe.Journal.Skip(probe.Journal.LastIndexOf("input source")).ToList();
        // The list is cut at the last "input source", which drops the earlier frames and leaves
        // exactly the one in which both delays ended.
        Assert.Equal(["input source", "frame started", "fixed", "update", "timed call", "routine", "late", "frame ended"], last);
    }

    [Fact]
    public void The_pointer_written_by_an_input_source_reaches_the_ui_in_the_same_frame()
    {
        var probe = NewProbe();
        Button().Pressed += () => probe.Journal.Add("UI press");
        _s.Runtime.AddInputSource(probe);
        _s.Runtime.FrameStarted += () => probe.Journal.Add("frame started");

        probe.Tap = true;
        _s.StepFrames(1);

        // The press sits before "fixed" and "update", so game code can react to it within the
        // frame that delivered it.
        Assert.Equal(["input source", "frame started", "UI press", "fixed", "update", "late"], probe.Journal);
    }

    /// <summary>
    /// With a read function the note becomes "name:result". The function runs at the moment of
    /// writing, so its result shows what earlier sources have left in the input state.
    /// </summary>
    private sealed class NamedSource(string name, List<string> journal, Func<InputState, string>? read = null) : IFrameInputSource
    {
        public void WriteInput(InputState input) => journal.Add(read is null ? name : name + ":" + read(input));
    }

    [Fact]
    public void Sources_standing_in_for_devices_write_before_the_sources_that_read_them_whatever_the_order_added()
    {
        var journal = new List<string>();
        // Added first on purpose: it can note "W" only if "tap", added after it, has already
        // written the key.
        _s.Runtime.AddInputSource(new NamedSource("driving", journal, i => i.IsHeld(Key.W) ? "W" : "-"), InputStage.Derived);
        _s.Runtime.AddInputSource(new NamedSource("tap", journal, i => { i.SetKey(Key.W, true); return "down"; }));
        _s.Runtime.AddInputSource(new NamedSource("replay", journal));
        var late = new NamedSource("late", journal);
        _s.Runtime.AddInputSource(late, InputStage.Derived);

        _s.StepFrames(1);
        // Within one stage the order of adding holds: "tap" before "replay", and "driving" before
        // "late".
        Assert.Equal(["tap:down", "replay", "driving:W", "late"], journal);

        journal.Clear();
        _s.Runtime.RemoveInputSource(late);
        _s.StepFrames(1);
        Assert.Equal(["tap:down", "replay", "driving:W"], journal);
    }

    [Fact]
    public void A_component_made_during_an_update_starts_in_the_next_frame_before_its_first_update()
    {
        var spawner = SceneObject.Create("spawner").AddComponent<Spawner>();
        _s.StepFrames(1);
        spawner.Spawn = true;

        _s.StepFrames(1);
        // The probe was made during this frame's update, yet it did not even take part in the late
        // phase that follows.
        Assert.Empty(spawner.Journal);

        _s.StepFrames(1);
        // Fixed steps follow the accumulated time and now and then fall to the next frame, so they are left out here.
        Assert.Equal(["start", "update", "late"], spawner.Journal.Where(e => e != "fixed"));
    }

    [Fact]
    public void A_component_enabled_between_frames_starts_once_in_the_next_frame()
    {
        var probe = SceneObject.Create("probe").AddComponent<PhaseProbe>();
        // Disabled before any frame has run, so its start is still pending when it is enabled
        // later.
        probe.Enabled = false;
        _s.StepFrames(2);
        Assert.Empty(probe.Journal);

        probe.Enabled = true;
        // Two frames, so that a start repeated in the second one would show in the count.
        _s.StepFrames(2);
        Assert.Equal(1, probe.Journal.Count(e => e == "start"));
        Assert.Equal("start", probe.Journal.First(e => e != "fixed"));
    }

    [Fact]
    public void A_fresh_runtime_reaches_the_ui_without_anything_asking_for_it_first()
    {
        var events = new List<string>();
        Button().Clicked += () => events.Add("clicked");

        // No frame is stepped beforehand, so the click has to work on a runtime that has done
        // nothing yet.
        _s.ClickButton("Canvas/Button");

        Assert.Equal(["clicked"], events);
    }
}

/// <summary>Notes which runtime the static accessors reach while its update runs.</summary>
public sealed class AmbientProbe : Component
{
    public GameRuntime? SeenInUpdate;
    public override void OnUpdate() => SeenInUpdate = GameRuntime.Current;
}

public sealed class AmbientRuntimeTests
{
    [Fact]
    public void A_frame_makes_its_runtime_current_and_puts_the_previous_one_back()
    {
        using var a = TestSession.Create();
        using var b = TestSession.Create(); // made current last
        // The runtime is named because b is current here; the probe has to belong to a, whose
        // frames are stepped.
        var probe = SceneObject.Create(a.Runtime, "probe").AddComponent<AmbientProbe>();

        a.StepFrames(2);

        Assert.Same(a.Runtime, probe.SeenInUpdate);
        Assert.Same(b.Runtime, GameRuntime.Current);
    }

    [Fact]
    public void Another_thread_sees_no_current_runtime_until_it_makes_one_current()
    {
        using var s = TestSession.Create();
        // Both begin at the opposite of the expected value, so a thread that did nothing would
        // fail the asserts.
        bool seenBefore = true, seenAfter = false;
        var thread = new Thread(() =>
        {
            seenBefore = GameRuntime.HasCurrent;
            using (s.Runtime.MakeCurrent()) seenAfter = GameRuntime.Current == s.Runtime;
        });
        thread.Start();
        // Joining first guarantees that the thread's writes to the two locals are finished before
        // they are read.
        thread.Join();

        Assert.False(seenBefore);
        Assert.True(seenAfter);
        Assert.Same(s.Runtime, GameRuntime.Current);
    }
}
