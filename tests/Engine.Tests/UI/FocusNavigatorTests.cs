/*
 * Checks how the focus moves between on-screen buttons by keyboard, gamepad and pointer, and how
 * navigation scopes confine it. A test builds a small scene through the helpers, writes key, pad
 * or pointer state into the session's InputState, steps frames so the navigator reacts, then reads
 * the focus and the button events logged in _events. Input takes effect only when a frame is
 * stepped, so state must be set before the step and released in a later one. Many tests begin with
 * a tap that only reveals the focus, because the first key does not move it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public class FocusNavigatorTests
{
    /// <summary>
    /// Shared by the buttons of a scene, so it shows the order of events across them. xUnit makes a
    /// new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// The build action runs when the scene loads, inside the stepped frames, not when it is passed
    /// in. Variables that a test assigns within it are therefore set only once this method returns.
    /// </summary>
    private static TestSession Scene(Action build)
    {
        var s = TestSession.Create(rt =>
        {
            rt.Scenes.Register("ui", _ => build());
            rt.Scenes.Load(0);
        });
        // The window size sets what counts as on screen: tests place buttons at x = 2500, beyond
        // the 1920 width, to put them out of reach.
        s.SetWindowSize(1920, 1080);
        s.StepFrames(2); // the scene loads at the end of the first frame; the navigator sees it in the second
        return s;
    }

    private static SceneObject Element(string name, Transform parent, float x, float y, float w = 200, float h = 100)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        // With anchors and pivot at zero, x and y are offsets from the parent's origin corner, and
        // y grows downwards. A child at (50, 50) in a box at (600, 400) thus lies at (650, 450) on
        // the canvas.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    private UiButton Button(string name, Transform parent, float x, float y, float w = 200, float h = 100)
    {
        var o = Element(name, parent, x, y, w, h);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.Pressed += () => _events.Add(name + " pressed");
        b.Released += () => _events.Add(name + " released");
        b.Clicked += () => _events.Add(name + " clicked");
        return b;
    }

    private static Transform Canvas(string name = "Canvas")
    {
        var c = SceneObject.Create(name);
        c.AddComponent<UiCanvas>();
        return c.Transform;
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that a following tap of the
    /// same key counts as a new press and not as a hold. Modifiers go down before the step, so the
    /// navigator sees them together with the key.
    /// </summary>
    private static void Tap(TestSession s, Key key, params Key[] modifiers)
    {
        var input = InputState.Of(s.Runtime);
        foreach (var m in modifiers) input.SetKey(m, true);
        input.SetKey(key, true);
        s.StepFrames(1);
        input.SetKey(key, false);
        foreach (var m in modifiers) input.SetKey(m, false);
        s.StepFrames(1);
    }

    private static void Tap(TestSession s, PadButton button)
    {
        var input = InputState.Of(s.Runtime);
        input.SetPadButton(button, true);
        s.StepFrames(1);
        input.SetPadButton(button, false);
        s.StepFrames(1);
    }

    private static FocusNavigator Nav(TestSession s) => FocusNavigator.Of(s.Runtime);
    /// <summary>
    /// Null when nothing has the focus, which lets assertions compare names without a separate
    /// check.
    /// </summary>
    private static string? FocusedName(TestSession s) => Nav(s).Focused?.Name;

    /// <summary>
    /// Buttons laid out as
    ///   A  B  C
    ///   D  Wide
    ///      E
    /// with Wide spanning the columns of B and C, and E sitting under B.
    /// </summary>
    private TestSession Grid() => Scene(() =>
    {
        var c = Canvas();
        Button("A", c, 100, 100);
        Button("B", c, 400, 100);
        Button("C", c, 700, 100);
        Button("D", c, 100, 300);
        Button("Wide", c, 400, 300, 500);
        Button("E", c, 400, 500);
    });

    /// <summary>
    /// Wide runs from x = 400 to 900, so its centre at 650 is 150 away from both B's centre (500)
    /// and C's (800). The Up row from Wide therefore also pins which of the two wins when centres
    /// are equally far.
    /// </summary>
    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("B", Key.Right, "C")]
    [InlineData("C", Key.Right, "C")] // nothing further right: the focus stays
    [InlineData("A", Key.Down, "D")]
    [InlineData("B", Key.Down, "Wide")]
    [InlineData("C", Key.Down, "Wide")] // the wide button lies under C too
    [InlineData("Wide", Key.Down, "E")]
    [InlineData("Wide", Key.Up, "B")] // the nearer column of the two above
    [InlineData("D", Key.Right, "Wide")]
    [InlineData("E", Key.Up, "Wide")]
    [InlineData("E", Key.Left, "D")] // D is up and to the left, the only thing leftwards
    public void Arrows_move_the_focus_to_the_nearest_button_that_way(string from, Key key, string expected)
    {
        using var s = Grid();
        Tap(s, Key.Tab); // shows the focus
        Nav(s).Focus(s.Find("Canvas/" + from));
        Tap(s, key);
        Assert.Equal(expected, FocusedName(s));
    }

    [Fact]
    public void The_first_key_shows_the_focus_without_moving_it_and_a_pointer_press_hides_it()
    {
        using var s = Grid();
        // A holds the focus before any input, though it is not shown; being focused and being
        // visible are separate states.
        Assert.Equal("A", FocusedName(s));
        Assert.False(Nav(s).FocusVisible);

        Tap(s, Key.Right);
        Assert.True(Nav(s).FocusVisible);
        Assert.Equal("A", FocusedName(s));
        Tap(s, PadButton.DpadRight);
        Assert.Equal("B", FocusedName(s));

        s.ClickButton("Canvas/E");
        Assert.False(Nav(s).FocusVisible);
        Assert.Equal("E", FocusedName(s)); // the pointer moved onto E: the focus followed it
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_wraps_both_ways()
    {
        using var s = Grid();
        // This first Tab only reveals the focus on A, so the six that follow start at B and come
        // round to A again.
        Tap(s, Key.Tab);
        var seen = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            Tap(s, Key.Tab);
            seen.Add(FocusedName(s));
        }
        Assert.Equal(new[] { "B", "C", "D", "Wide", "E", "A" }, seen);
        // From A, the first button, a step backwards has to wrap to E, the last.
        Tap(s, Key.Tab, Key.LeftShift);
        Assert.Equal("E", FocusedName(s));
    }

    [Theory]
    [InlineData(Key.Enter, PadButton.None)]
    [InlineData(Key.None, PadButton.South)]
    public void Enter_and_pad_A_press_the_focused_button_as_a_tap_would_and_report_the_key_consumed(Key key, PadButton pad)
    {
        using var s = Grid();
        Nav(s).Focus(s.Find("Canvas/C"));
        var input = InputState.Of(s.Runtime);
        input.SetKey(key, true);
        // Each case names either a key or a pad button and passes None for the other, so both
        // setters can be called without a branch.
        input.SetPadButton(pad, true);
        // One frame covers press, release and click, although the key itself stays down.
        s.StepFrames(1);

        Assert.Equal(new[] { "C pressed", "C released", "C clicked" }, _events);
        Assert.True(Nav(s).FocusVisible);
        Assert.True(Nav(s).ConsumedInput);
        Assert.True(key == Key.None ? Nav(s).WasConsumed(pad) : Nav(s).WasConsumed(key));

        // ConsumedInput speaks for the latest frame only: it falls back to false here while the
        // key is still held.
        s.StepFrames(1); // held, not pressed again
        Assert.Equal(3, _events.Count);
        Assert.False(Nav(s).ConsumedInput);
    }

    [Fact]
    public void Buttons_that_cannot_be_pressed_or_seen_take_no_focus()
    {
        using var s = Scene(() =>
        {
            // Off, Ghost and Grey stand at x = 400, 700 and 1000, between A at 100 and Z at 1300,
            // so one Right from A reaches Z only if all three are skipped. The two group elements
            // sit at the canvas origin, which keeps their children's coordinates in line with the
            // rest of the row.
            var c = Canvas();
            Button("A", c, 100, 100);
            Button("Off", c, 400, 100).Interactable = false;
            var faded = Element("Faded", c, 0, 0, 1920, 1080);
            faded.AddComponent<UiGroup>().Alpha = 0f;
            Button("Ghost", faded.Transform, 700, 100);
            var locked = Element("Locked", c, 0, 0, 1920, 1080);
            locked.AddComponent<UiGroup>().Interactable = false;
            Button("Grey", locked.Transform, 1000, 100);
            Button("Outside", c, 2500, 100);
            Button("Z", c, 1300, 100);
        });
        Tap(s, Key.Tab);
        Tap(s, Key.Right);
        Assert.Equal("Z", FocusedName(s));
        // Outside lies right of Z, so wrapping straight to A shows that Tab passes over it too.
        Tap(s, Key.Tab);
        Assert.Equal("A", FocusedName(s));
    }

    [Fact]
    public void A_scope_remembered_in_a_replaced_scene_does_not_keep_that_scene_alive()
    {
        // Built without the Scene helper because this test needs two named scenes and a switch
        // between them.
        using var s = TestSession.Create(rt =>
        {
            rt.Scenes.Register("menu", _ =>
            {
                var screen = Element("Screen", Canvas(), 0, 0, 1920, 1080);
                screen.AddComponent<NavigationScope>();
                Button("Play", screen.Transform, 100, 100);
            });
            // No scope here, so the focus never changes scope again after the menu's closed.
            rt.Scenes.Register("world", _ => Button("Jump", Canvas(), 100, 100));
            rt.Scenes.Load("menu");
        });
        s.SetWindowSize(1920, 1080);
        s.StepFrames(2);
        var menu = WeakMenu(s);
        s.StepFrames(1); // the screen's scope closes and is remembered with its focus
        s.Runtime.Scenes.Load("world");
        s.StepFrames(3);
        // Collecting again after the finalizers have run reclaims objects the first pass could
        // only queue, so a target that survives is still held by something.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(menu.TryGetTarget(out _));
    }

    /// <summary>
    /// Must not be inlined: the strong reference to the screen has to end with this stack frame, or
    /// the test itself could keep the menu alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject> WeakMenu(TestSession s)
    {
        var screen = s.Find("Canvas/Screen");
        // Makes sure there is a focus for the scope to remember; without one the test could pass
        // without exercising what it checks.
        Assert.Equal("Play", Nav(s).Focused?.Name);
        screen.SetActive(false);
        return new WeakReference<SceneObject>(screen);
    }

    [Fact]
    public void The_topmost_scope_holds_the_focus_and_Esc_or_pad_B_presses_its_back_button()
    {
        NavigationScope? dialog = null;
        UiButton? screenBack = null;
        using var s = Scene(() =>
        {
            var c = Canvas();
            var screen = Element("Screen", c, 0, 0, 1920, 1080);
            var screenScope = screen.AddComponent<NavigationScope>();
            Button("Play", screen.Transform, 100, 100);
            screenBack = Button("Quit", screen.Transform, 400, 100);
            screenScope.Back = screenBack;
            // Created before the screen's later sibling, but a higher priority puts it on top.
            var box = Element("Dialog", c, 600, 400, 800, 400);
            dialog = box.AddComponent<NavigationScope>();
            dialog.Priority = 1;
            var yes = Button("Yes", box.Transform, 50, 50);
            dialog.Back = Button("No", box.Transform, 400, 50);
            // Yes comes before No in reading order, so finding No focused when the dialog opens
            // shows that FirstFocus decided it.
            dialog.FirstFocus = dialog.Back;
            // Starts closed, which leaves the screen's scope active until the test opens the
            // dialog.
            box.SetActive(false);
        });

        Assert.Equal("Play", FocusedName(s));
        // The first Right only shows the focus on Play; the second moves it to Quit.
        Tap(s, Key.Right);
        Tap(s, Key.Right);
        Assert.Equal("Quit", FocusedName(s));
        s.Find("Canvas/Dialog").SetActive(true);
        s.StepFrames(1);
        Assert.Same(dialog, Nav(s).ActiveScope);
        Assert.Equal("No", FocusedName(s)); // the scope's first focus

        // With two buttons in the scope, two Tabs go No, Yes, No; a leak into the screen beneath
        // would end elsewhere.
        Tap(s, Key.Tab);
        Tap(s, Key.Tab);
        Assert.Equal("No", FocusedName(s)); // Yes and No only: the screen beneath is out of reach

        var input = InputState.Of(s.Runtime);
        input.SetKey(Key.Escape, true);
        s.StepFrames(1);
        Assert.Equal(new[] { "No pressed", "No released", "No clicked" }, _events);
        Assert.True(Nav(s).WasConsumed(Key.Escape));
        input.SetKey(Key.Escape, false);

        // Cleared so that the next check sees only what the pad button causes.
        _events.Clear();
        s.Find("Canvas/Dialog").SetActive(false);
        s.StepFrames(1);
        Assert.Equal("Quit", FocusedName(s)); // back on the screen, where it was left
        Tap(s, PadButton.East);
        Assert.Equal(new[] { "Quit pressed", "Quit released", "Quit clicked" }, _events);

        // A focus the game sets as it opens a scope stands against the scope's first focus.
        s.Find("Canvas/Dialog").SetActive(true);
        // Set before the frame in which the navigator first meets the reopened scope, so its
        // choice of a first focus and this one compete in the same step.
        Nav(s).Focus(s.Find("Canvas/Dialog/Yes"));
        s.StepFrames(1);
        Assert.Equal("Yes", FocusedName(s));
    }

    [Fact]
    public void Esc_is_left_to_the_game_when_the_scope_has_no_back_button_and_a_passive_scope_takes_no_keys()
    {
        NavigationScope? scope = null;
        using var s = Scene(() =>
        {
            var c = Canvas();
            var screen = Element("Hud", c, 0, 0, 1920, 1080);
            scope = screen.AddComponent<NavigationScope>();
            Button("Pause", screen.Transform, 100, 100);
            Button("Camera", screen.Transform, 400, 100);
        });
        var input = InputState.Of(s.Runtime);
        input.SetKey(Key.Escape, true);
        s.StepFrames(1);
        // An unconsumed Escape is the signal that the game may act on the key itself.
        Assert.False(Nav(s).WasConsumed(Key.Escape));
        input.SetKey(Key.Escape, false);
        s.StepFrames(1);

        // The same scope, still active and full of buttons, is only made passive, so the loop
        // tests the flag and not an empty screen.
        scope!.Navigable = false;
        foreach (var key in new[] { Key.Right, Key.Enter, Key.Tab })
        {
            input.SetKey(key, true);
            s.StepFrames(1);
            // The key's name is the failure message, since one assertion serves three keys.
            Assert.False(Nav(s).ConsumedInput, key.ToString());
            input.SetKey(key, false);
            s.StepFrames(1);
        }
        Assert.Null(Nav(s).Focused);
        Assert.False(Nav(s).FocusVisible);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_while_up_and_down_still_move_the_focus()
    {
        UiSlider? slider = null;
        using var s = Scene(() =>
        {
            var c = Canvas();
            var o = Element("Volume", c, 100, 100, 600, 60);
            slider = o.AddComponent<UiSlider>();
            slider.MinValue = 0f;
            slider.MaxValue = 10f;
            slider.SetValueWithoutNotify(5f);
            Button("Done", c, 100, 300);
        });
        Tap(s, Key.Tab); // shows the focus on the slider
        Tap(s, Key.Right);
        Tap(s, Key.Right);
        // Two steps from 5 give 6, so a step is 0.5, a twentieth of the 0 to 10 range; one step
        // left then gives 5.5.
        Assert.Equal(6f, slider!.Value, 3);
        Tap(s, PadButton.DpadLeft);
        Assert.Equal(5.5f, slider.Value, 3);
        Assert.Equal("Volume", FocusedName(s));
        Tap(s, Key.Down);
        Assert.Equal("Done", FocusedName(s));

        // Held, the arrow repeats after a pause: one step now, then one per period.
        Tap(s, Key.Up);
        // Starting from zero makes the final value a direct count of the steps taken, at 0.5 each.
        slider.SetValueWithoutNotify(0f);
        var input = InputState.Of(s.Runtime);
        input.SetKey(Key.Right, true);
        s.StepFrames(60);
        input.SetKey(Key.Right, false);
        s.StepFrames(1);
        // The first of the 60 frames makes the initial step, leaving 1 - 1/60 s of holding. The
        // first repeat comes once the delay is over, hence the + 1, and one more follows per full
        // period. Were the delay 0.4 s and the period 0.1 s, that would be (int)5.83 + 1 = 6
        // repeats and a value of 7 * 0.5 = 3.5.
        var repeats = (int)((1f - 1f / 60f - FocusNavigator.RepeatDelay) / FocusNavigator.RepeatPeriod) + 1;
        Assert.Equal((1 + repeats) * 0.5f, slider.Value, 3);
    }

    [Fact]
    public void A_left_stick_flick_moves_once_until_the_stick_returns()
    {
        using var s = Grid();
        Tap(s, Key.Tab);
        var input = InputState.Of(s.Runtime);
        input.SetPad(true, new Vector2(1f, 0f), Vector2.Zero);
        // C lies right of B, so a stick that moved the focus again within these five frames would
        // end there.
        s.StepFrames(5);
        Assert.Equal("B", FocusedName(s));
        // The stick must be seen at rest for a frame before another flick counts.
        input.SetPad(true, Vector2.Zero, Vector2.Zero);
        s.StepFrames(1);
        // The slight lean to the right is outweighed by the larger y, so the flick counts as down.
        // Stick y grows upwards, opposite to the layout's y.
        input.SetPad(true, new Vector2(0.1f, -0.9f), Vector2.Zero); // stick down (y up)
        s.StepFrames(1);
        Assert.Equal("Wide", FocusedName(s));
    }

    [Fact]
    public void Hovering_a_button_moves_the_focus_there()
    {
        using var s = Grid();
        InputState.Of(s.Runtime).SetPointerPosition(s.ScreenRectOf("Canvas/Wide").Center);
        s.StepFrames(1);
        Assert.Equal("Wide", FocusedName(s));
        Tap(s, Key.Up);   // shows the focus where the mouse put it
        // The pointer still rests over Wide here, so only a pointer that moves may claim the
        // focus.
        Tap(s, Key.Up);
        Assert.Equal("B", FocusedName(s)); // a still mouse does not pull the focus back
    }

    // Interactable flags and scope priorities are plain fields that move no layout, and a button
    // sliding in only re-places the layout: the navigator must see each between frames of an
    // otherwise unchanged screen.
    [Fact]
    public void Buttons_and_scopes_changed_while_the_screen_stands_take_or_lose_the_focus_at_once()
    {
        UiButton? b = null;
        UiRect? late = null;
        NavigationScope? dialog = null;
        using var s = Scene(() =>
        {
            var c = Canvas();
            var screen = Element("Screen", c, 0, 0, 1920, 1080);
            screen.AddComponent<NavigationScope>();
            Button("A", screen.Transform, 100, 100);
            b = Button("B", screen.Transform, 400, 100);
            Button("C", screen.Transform, 700, 100);
            // Keeps the rectangle rather than the button, because the test later moves it into
            // view.
            late = Button("Late", screen.Transform, 2500, 100).GetComponent<UiRect>();
            var box = Element("Box", c, 600, 400, 800, 400);
            dialog = box.AddComponent<NavigationScope>();
            // Below the screen's priority, so the box is open from the start yet its scope is not
            // the active one.
            dialog.Priority = -1;
            Button("Ok", box.Transform, 50, 50);
        });
        Tap(s, Key.Tab);
        Tap(s, Key.Right);
        Assert.Equal("B", FocusedName(s));

        b!.Interactable = false;
        s.StepFrames(1);
        Assert.Equal("A", FocusedName(s)); // off the dead button, to the first one
        // From A, Tab passes over the disabled B and lands on C.
        Tap(s, Key.Tab);
        Assert.Equal("C", FocusedName(s));

        b.Interactable = true;
        Tap(s, Key.Tab, Key.LeftShift);
        Assert.Equal("B", FocusedName(s));

        Tap(s, Key.Right);
        // The focus is already on C after the first Right; this one finds nothing within the
        // window and leaves it there.
        Tap(s, Key.Right);
        Assert.Equal("C", FocusedName(s)); // the button off screen is out of reach
        // Slides the button from x = 2500 to 1000, just right of C, with no other change to the
        // scene.
        late!.AnchoredPosition = new Vector2(1000, 100);
        Tap(s, Key.Right);
        Assert.Equal("Late", FocusedName(s));

        // Raising the priority from -1 to 1 lifts the box over the screen without opening or
        // closing anything, and the focus moves into it within one frame.
        dialog!.Priority = 1;
        s.StepFrames(1);
        Assert.Same(dialog, Nav(s).ActiveScope);
        Assert.Equal("Ok", FocusedName(s));
    }
}
