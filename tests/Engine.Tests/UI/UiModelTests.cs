/*
 * Checks the UI from scene to screen and from pointer to event: where anchors, grids and scales
 * place elements, and which element a press, drag or hover reaches. Scene registers a builder,
 * loads it and runs one frame; Element, Canvas and Button are the pieces the builders use. Layout
 * tests compare screen rectangles, which are in window pixels, with sizes given in reference units
 * for a 1920×1080 window. Pointer tests drive the session's helpers or InputState directly, step
 * frames so the input is handled, and compare the events gathered in a list, including their
 * order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public class UiModelTests
{
    /// <summary>A session whose first scene is built by <paramref name="build"/>, loaded and one frame in.</summary>
    private static TestSession Scene(Action build, int width = 1920, int height = 1080)
    {
        var s = TestSession.Create(rt =>
        {
            rt.Scenes.Register("ui", _ => build());
            rt.Scenes.Load(0);
        });
        // The size is set before the frame is stepped, so that frame already runs at the size the
        // test asked for.
        s.SetWindowSize(width, height);
        s.StepFrames(1);
        return s;
    }

    /// <summary>
    /// Uses one point for both anchors, so size is the element's whole size. Anchor and pivot fall
    /// back to the top left; with both at (1, 1) a position of (-20, -20) puts the bottom-right
    /// corner 20 units inside the parent's.
    /// </summary>
    private static SceneObject Element(string name, Transform? parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0, 0);
        r.Pivot = pivot ?? new Vector2(0, 0);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = SceneObject.Create(name);
        c.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Logs the three button events with the button's name in front. Passing the same list to
    /// several buttons puts their events in one sequence, so a test can check both who got the
    /// pointer and in what order; without a list the button gets its own.
    /// </summary>
    private static (UiButton Button, List<string> Events) Button(string name, Transform parent, Vector2 position, Vector2 size, List<string>? events = null)
    {
        var o = Element(name, parent, position, size);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        events ??= new List<string>();
        var list = events;
        b.Pressed += () => list.Add(name + " pressed");
        b.Released += () => list.Add(name + " released");
        b.Clicked += () => list.Add(name + " clicked");
        return (b, events);
    }

    [Theory]
    // window, then the expected rectangle of a 200×100 element 20 px in from the bottom-right corner
    [InlineData(1920, 1080, 1700, 960, 200, 100)]
    [InlineData(1280, 720, 1133.333f, 640, 133.333f, 66.667f)]
    [InlineData(2560, 1080, 2340, 960, 200, 100)] // wider window: more reference room, corner element follows the edge
    public void Anchored_elements_follow_the_window(int width, int height, float x, float y, float w, float h)
    {
        using var s = Scene(() =>
        {
            var c = Canvas();
            Element("Corner", c.Transform, new Vector2(-20, -20), new Vector2(200, 100), anchor: Vector2.One, pivot: Vector2.One);
            // Element sets both anchors to the same point, so AnchorMax is moved afterwards to
            // stretch this one. The size delta of -40 around a centred pivot then leaves 20 units
            // free on each side.
            var stretch = Element("Stretch", c.Transform, Vector2.Zero, new Vector2(-40, -40), pivot: new Vector2(0.5f, 0.5f));
            stretch.GetComponent<UiRect>()!.AnchorMax = Vector2.One;
        }, width, height);

        var corner = s.ScreenRectOf("Canvas/Corner");
        Assert.Equal(x, corner.X, 0.01f);
        Assert.Equal(y, corner.Y, 0.01f);
        Assert.Equal(w, corner.Width, 0.01f);
        Assert.Equal(h, corner.Height, 0.01f);

        var scale = UiLayout.ScaleFor(new Vector2(width, height));
        var stretchRect = s.ScreenRectOf("Canvas/Stretch");
        Assert.Equal(20 * scale, stretchRect.X, 0.01f);
        Assert.Equal(width - 20 * scale, stretchRect.Right, 0.01f);
        Assert.Equal(height - 20 * scale, stretchRect.Bottom, 0.01f);
    }

    [Theory]
    // window, UI scale: a corner element 200×100 at 20 from the bottom-right edge and a centred 1200×700 one
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1920, 1080, 0.75f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1280, 720, 0.75f)]
    public void The_ui_scale_multiplies_the_window_fit_and_keeps_elements_on_screen(int width, int height, float userScale)
    {
        using var s = Scene(() =>
        {
            var c = Canvas();
            Element("Corner", c.Transform, new Vector2(-20, -20), new Vector2(200, 100), anchor: Vector2.One, pivot: Vector2.One);
            Element("Dialog", c.Transform, Vector2.Zero, new Vector2(1200, 700), anchor: new Vector2(0.5f, 0.5f), pivot: new Vector2(0.5f, 0.5f));
        }, width, height);
        // The scale is changed once the scene is already laid out, and the frame after it has to
        // pick up the new value.
        UiSystem.Of(s.Runtime).UserScale = userScale;
        s.StepFrames(1);

        var pixels = MathF.Min(width / 1920f, height / 1080f) * userScale;
        var corner = s.ScreenRectOf("Canvas/Corner");
        Assert.Equal(200 * pixels, corner.Width, 0.01f);
        Assert.Equal(100 * pixels, corner.Height, 0.01f);
        Assert.Equal(width - 20 * pixels, corner.Right, 0.01f);
        Assert.Equal(height - 20 * pixels, corner.Bottom, 0.01f);
        var dialog = s.ScreenRectOf("Canvas/Dialog");
        Assert.Equal(1200 * pixels, dialog.Width, 0.01f);
        // A centred element keeps its middle on the window's middle at any scale, so only its size
        // depends on the user scale.
        Assert.Equal(new Vector2(width / 2f, height / 2f), dialog.Center);
        Assert.True(dialog.X >= 0 && dialog.Y >= 0 && dialog.Right <= width && dialog.Bottom <= height, $"{dialog} off a {width}×{height} window");
    }

    [Fact]
    public void A_grid_row_wider_than_its_parent_narrows_its_cells_to_fit()
    {
        using var s = Scene(() =>
        {
            var c = Canvas();
            var row = Element("Row", c.Transform, Vector2.Zero, new Vector2(1000, 100));
            var grid = row.AddComponent<UiGridLayout>();
            // Four cells of 300 and three gaps of 50 need 1350 units, but the row has 1000.
            grid.CellSize = new Vector2(300, 100);
            grid.Spacing = new Vector2(50, 0);
            foreach (var n in new[] { "A", "B", "C", "D" }) Element(n, row.Transform, Vector2.Zero, Vector2.One); // 1350 wide
        });

        var a = s.ScreenRectOf("Canvas/Row/A");
        var d = s.ScreenRectOf("Canvas/Row/D");
        Assert.Equal(0f, a.X, 0.01f);
        // Cells and gaps shrink by the same factor, 1000 / 1350: four cells of 222.22 and three
        // gaps of 37.04 end exactly at 1000. The height keeps its full 100.
        Assert.Equal(1000f, d.Right, 0.01f);
        Assert.Equal(300f * 1000f / 1350f, a.Width, 0.01f);
        Assert.Equal(100f, a.Height);
    }

    [Theory]
    [InlineData(3f, 1.5f)]
    [InlineData(0.1f, 0.75f)]
    [InlineData(float.NaN, 1f)]
    public void A_ui_scale_out_of_range_is_clamped(float asked, float used)
    {
        using var s = Scene(() => Canvas());
        UiSystem.Of(s.Runtime).UserScale = asked;
        Assert.Equal(used, UiSystem.Of(s.Runtime).UserScale);
    }

    [Fact]
    public void Grid_places_active_children_in_rows_and_skips_inactive_ones()
    {
        using var s = Scene(() =>
        {
            var c = Canvas();
            var list = Element("List", c.Transform, new Vector2(100, 100), new Vector2(1000, 600));
            var grid = list.AddComponent<UiGridLayout>();
            grid.Columns = 2;
            grid.CellSize = new Vector2(300, 100);
            grid.Spacing = new Vector2(20, 10);
            // Two columns take 620 of the list's 1000 units. With centring off they start at the
            // list's left edge, which the expected x of 100 relies on.
            grid.CenterHorizontally = false;
            // The position and size given here are meant to be overruled by the grid. Hidden comes
            // second, so if it kept a cell, B would land in the second row.
            foreach (var n in new[] { "A", "Hidden", "B", "C" })
                Element(n, list.Transform, new Vector2(999, 999), new Vector2(5, 5)).SetActive(n != "Hidden");
        });

        Assert.Equal(new ScreenRect(100, 100, 300, 100), s.ScreenRectOf("Canvas/List/A"));
        // One cell and one gap to the right: 100 + 300 + 20 = 420. C starts the second row at 100
        // + 100 + 10 = 210.
        Assert.Equal(new ScreenRect(420, 100, 300, 100), s.ScreenRectOf("Canvas/List/B"));
        Assert.Equal(new ScreenRect(100, 210, 300, 100), s.ScreenRectOf("Canvas/List/C"));
        Assert.Throws<Xunit.Sdk.XunitException>(() => s.ScreenRectOf("Canvas/List/Hidden"));
    }

    [Fact]
    public void The_pointer_reaches_the_topmost_element_only()
    {
        var events = new List<string>();
        using var s = Scene(() =>
        {
            var low = Canvas("Low", sortOrder: 0);
            var high = Canvas("High", sortOrder: 5);
            Button("Under", low.Transform, new Vector2(0, 0), new Vector2(400, 400), events);
            Button("Over", low.Transform, new Vector2(150, 150), new Vector2(100, 100), events);
            // Created first but sorted above: its canvas wins where it overlaps.
            Button("Top", high.Transform, new Vector2(300, 300), new Vector2(200, 200), events);
            // A decoration that lets the pointer through.
            var glass = Element("Glass", low.Transform, new Vector2(0, 0), new Vector2(60, 60));
            glass.AddComponent<UiImage>().BlocksPointer = false;
        });

        // ClickButton presses at the middle of the named button: (200, 200) for Over, which lies
        // on Under as well, and (400, 400) for Top.
        s.ClickButton("Low/Over");
        s.ClickButton("High/Top");
        Assert.Equal(new[] { "Over pressed", "Over released", "Over clicked", "Top pressed", "Top released", "Top clicked" }, events);

        events.Clear();
        // A drag of zero length is a press and a release at one point. At (30, 30) Glass lies over
        // Under, while Over starts only at 150.
        s.Drag(new Vector2(30, 30), Vector2.Zero, steps: 1); // through the glass onto Under
        Assert.Equal(new[] { "Under pressed", "Under released", "Under clicked" }, events);

        // Under's centre is covered by Over: the helper refuses a press that would land elsewhere.
        Assert.Throws<Xunit.Sdk.XunitException>(() => s.ClickButton("Low/Under"));
    }

    /// <summary>
    /// A button can be switched off by its own flag or by a group above it; each case uses one of
    /// the two and leaves the other on.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_button_that_is_not_interactable_takes_no_press_and_blocks_what_is_beneath(bool buttonInteractable, bool groupInteractable)
    {
        var events = new List<string>();
        UiButton? top = null;
        using var s = Scene(() =>
        {
            var c = Canvas();
            Button("Beneath", c.Transform, new Vector2(0, 0), new Vector2(500, 500), events);
            var holder = Element("Holder", c.Transform, Vector2.Zero, new Vector2(500, 500));
            holder.AddComponent<UiGroup>().Interactable = groupInteractable;
            top = Button("Disabled", holder.Transform, new Vector2(100, 100), new Vector2(200, 200), events).Button;
            top.Interactable = buttonInteractable;
        });

        // The disabled button is still the topmost element at its centre, so the helper accepts
        // the press. The empty event list then shows that neither it nor the larger button beneath
        // reacted.
        s.ClickButton("Canvas/Holder/Disabled");

        Assert.Empty(events);
        Assert.False(top!.IsHeld);
        // CurrentColor is told the group's state by its caller, so both cases must end in the
        // disabled colour, whichever flag is off.
        Assert.Equal(top.DisabledColor, top.CurrentColor(groupInteractable));
    }

    [Fact]
    public void Press_and_release_come_in_pairs_and_a_click_needs_the_release_on_the_button()
    {
        var events = new List<string>();
        UiButton? button = null;
        using var s = Scene(() =>
        {
            var c = Canvas();
            button = Button("B", c.Transform, new Vector2(100, 100), new Vector2(200, 100), events).Button;
        });

        s.PressButton("Canvas/B");
        Assert.True(button!.IsHeld);
        s.StepFrames(3); // holding raises nothing more
        s.ReleasePointer();
        Assert.Equal(new[] { "B pressed", "B released", "B clicked" }, events);

        events.Clear();
        // The pointer ends at x 750, well past the button's right edge at 300. The release is
        // still reported, to pair with the press, but no click follows.
        s.Drag(new Vector2(150, 150), new Vector2(600, 0)); // slide off before lifting
        Assert.Equal(new[] { "B pressed", "B released" }, events);
        Assert.False(button.IsHeld);

        events.Clear();
        s.Drag(new Vector2(900, 900), new Vector2(-700, -700)); // press elsewhere, lift on it
        Assert.Empty(events);
    }

    [Fact]
    public void Both_edges_in_one_frame_count_in_the_order_they_came()
    {
        var events = new List<string>();
        UiButton? button = null;
        using var s = Scene(() => button = Button("B", Canvas().Transform, new Vector2(100, 100), new Vector2(200, 100), events).Button);
        var input = InputState.Of(s.Runtime);
        input.SetPointerPosition(new Vector2(150, 150));

        // A click within one frame: pressed, then released, on the button.
        input.SetPointerHeld(true);
        // When the frame runs, the pointer is up just as it was before, so looking at the held
        // state alone would miss the click. Both edges have to be kept until the frame handles
        // them.
        input.SetPointerHeld(false);
        s.StepFrames(1);
        Assert.Equal(new[] { "B pressed", "B released", "B clicked" }, events);
        Assert.False(button!.IsHeld);

        // Held, then let go and pressed again within one frame: the first press ends, the second holds.
        events.Clear();
        input.SetPointerHeld(true);
        s.StepFrames(1);
        // Here the held state is down before and after, and only the edges tell of the gap. The
        // release completes the first click; the second press has no release yet, so the button
        // stays held.
        input.SetPointerHeld(false);
        input.SetPointerHeld(true);
        s.StepFrames(1);
        Assert.Equal(new[] { "B pressed", "B released", "B clicked", "B pressed" }, events);
        Assert.True(button.IsHeld);
    }

    [Fact]
    public void Hover_shows_on_the_button_under_the_pointer()
    {
        UiButton? b = null;
        using var s = Scene(() => b = Button("B", Canvas().Transform, new Vector2(0, 0), new Vector2(100, 100)).Button);
        InputState.Of(s.Runtime).SetPointerPosition(new Vector2(50, 50));
        s.StepFrames(1);
        // The argument stands for the groups above the button; true lets the button's own state
        // decide the colour.
        Assert.Equal(b!.HoverColor, b.CurrentColor(true));
        InputState.Of(s.Runtime).SetPointerPosition(new Vector2(500, 500));
        s.StepFrames(1);
        Assert.Equal(b.NormalColor, b.CurrentColor(true));
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree_and_a_pass_through_group_lets_the_pointer_by()
    {
        var events = new List<string>();
        using var s = Scene(() =>
        {
            var c = Canvas();
            Button("Beneath", c.Transform, Vector2.Zero, new Vector2(400, 400), events);
            var outer = Element("Outer", c.Transform, Vector2.Zero, new Vector2(400, 400));
            outer.AddComponent<UiGroup>().Alpha = 0.5f;
            var inner = Element("Inner", outer.Transform, Vector2.Zero, new Vector2(400, 400));
            var g = inner.AddComponent<UiGroup>();
            g.Alpha = 0.5f;
            // The flag is set on the group, yet it must also hold for Faded inside it, which is
            // drawn last and covers Beneath entirely.
            g.BlocksPointer = false;
            Button("Faded", inner.Transform, Vector2.Zero, new Vector2(400, 400), events);
        });

        var nodes = UiSystem.Of(s.Runtime).Layout();
        Assert.Equal(0.5f, nodes.Single(n => n.Object.Name == "Outer").Alpha, 3);
        // Both groups lie above Faded, so their opacities multiply: 0.5 × 0.5 = 0.25. Outer has
        // just its own 0.5.
        Assert.Equal(0.25f, nodes.Single(n => n.Object.Name == "Faded").Alpha, 3);

        // The middle of Beneath is under Faded, so this click would be refused if the inner group
        // still stopped the pointer.
        s.ClickButton("Canvas/Beneath");
        Assert.Equal(new[] { "Beneath pressed", "Beneath released", "Beneath clicked" }, events);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_reports_each_new_value()
    {
        var values = new List<float>();
        UiSlider? slider = null;
        using var s = Scene(() =>
        {
            var o = Element("Volume", Canvas().Transform, new Vector2(100, 100), new Vector2(400, 40));
            slider = o.AddComponent<UiSlider>();
            slider.MinValue = 0;
            slider.MaxValue = 10;
            slider.ValueChanged += values.Add;
        }, 960, 540); // half scale: the slider is 200 px wide on screen, from x = 50

        // On screen the slider runs from x 50 to 250. Pressing at 100 gives 50 / 200 of the range,
        // or 2.5, and ending at 200 gives 150 / 200, or 7.5.
        s.Drag(new Vector2(100, 60), new Vector2(100, 0)); // press at 25 %, drag to 75 %
        Assert.Equal(2.5f, values[0], 3);
        Assert.Equal(7.5f, values[^1], 3);
        // The number of values in between depends on the steps of the drag, so the test asks just
        // that they never go back.
        Assert.Equal(values.OrderBy(v => v), values);

        values.Clear();
        // The press at 240 is 190 / 200 of the way, which gives 9.5. However many moves land past
        // the end at 250, the maximum may be reported once, because an unchanged value raises
        // nothing.
        s.Drag(new Vector2(240, 60), new Vector2(200, 0)); // on to beyond the end: clamps to the maximum
        Assert.Equal(new[] { 9.5f, 10f }, values);

        values.Clear();
        slider!.Interactable = false;
        s.Drag(new Vector2(60, 60), new Vector2(50, 0));
        Assert.Empty(values);
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// Writes each pointer event down as text rounded to whole units, so one comparison covers the
    /// kind of event, its numbers and the order.
    /// </summary>
    private sealed class Wheel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(UiPointerEvent e) => Events.Add($"down {e.Position.X:0},{e.Position.Y:0}");
        public void OnDrag(UiPointerEvent e) => Events.Add($"drag {e.Delta.X:0},{e.Delta.Y:0}");
        public void OnPointerUp(UiPointerEvent e) => Events.Add($"up {e.Position.X:0},{e.Position.Y:0}");
    }

    [Fact]
    public void Pointer_handlers_get_down_drag_and_up_in_reference_pixels_and_the_drag_axes_move()
    {
        Wheel? wheel = null;
        using var s = Scene(() =>
        {
            var o = Element("Wheel", Canvas().Transform, new Vector2(0, 0), new Vector2(400, 400));
            wheel = o.AddComponent<Wheel>();
        }, 960, 540);

        var input = InputState.Of(s.Runtime);
        input.SetPointerPosition(new Vector2(50, 50));
        input.SetPointerHeld(true);
        s.StepFrames(1);
        // The window is at half scale, so 10 pixels right and 5 up become a delta of (20, -10) in
        // reference pixels, and the press at (50, 50) is reported as (100, 100).
        input.SetPointerPosition(new Vector2(60, 45));
        float axisX = 0, axisY = 0;
        void Read() { axisX = input.GetAxis(InputState.MouseXAxis); axisY = input.GetAxis(InputState.MouseYAxis); }
        // The axes are read inside the frame that carries the move. The handler is taken off
        // before the next frame, in which the pointer rests, so that frame cannot overwrite the
        // values.
        s.Runtime.FrameStarted += Read;
        s.StepFrames(1);
        s.Runtime.FrameStarted -= Read;
        input.SetPointerHeld(false);
        s.StepFrames(1);

        Assert.Equal(new[] { "down 100,100", "drag 20,-10", "up 120,90" }, wheel!.Events);
        Assert.Equal(2f, axisX, 3);  // 20 reference px × 0.1
        // Screen y grows downwards, so the delta of -10 is turned round before the factor: 10 ×
        // 0.1 = 1.
        Assert.Equal(1f, axisY, 3);  // y up
    }

    /// <summary>
    /// Stands in for the physics service: it reports the same object whatever the ray, and keeps
    /// the last ray so the test can check what was asked. LastRay stays null until a cast is made.
    /// </summary>
    private sealed class FixedRay(SceneObject target) : IPointerRayCaster
    {
        public (Vector3 Origin, Vector3 Direction)? LastRay;
        public SceneObject? CastPointerRay(Vector3 origin, Vector3 direction, float maxDistance)
        {
            LastRay = (origin, direction);
            return target;
        }
    }

    /// <summary>
    /// Counts presses through the parameterless OnPointerDown that Component offers for overriding,
    /// unlike Wheel, which takes the event through the handler interfaces.
    /// </summary>
    private sealed class Pressable : Component
    {
        public int Presses;
        public override void OnPointerDown() => Presses++;
    }

    [Fact]
    public void A_press_on_no_element_goes_to_the_object_the_physics_ray_hits()
    {
        Pressable? pressable = null;
        using var s = Scene(() =>
        {
            Button("B", Canvas().Transform, Vector2.Zero, new Vector2(100, 100));
            SceneObject.Create("Camera").AddComponent<Camera>();
            pressable = SceneObject.Create("Crate", new Vector3(0, 0, 10)).AddComponent<Pressable>();
        });
        var caster = new FixedRay(pressable!.SceneObject);
        // Registered under the interface type, and before the first press, so that the press
        // handling finds it.
        s.Runtime.SetService<IPointerRayCaster>(caster);

        // The caster would return the crate for any ray, so a count of 0 shows that a press on an
        // element is not passed on to the scene.
        s.ClickButton("Canvas/B");
        Assert.Equal(0, pressable.Presses);
        s.Drag(new Vector2(960, 540), Vector2.Zero, steps: 1);
        Assert.Equal(1, pressable.Presses);
        // (960, 540) is the exact middle of the window, so the ray runs straight along the view
        // direction of the unrotated camera, which is +Z.
        Assert.Equal(Vector3.UnitZ, caster.LastRay!.Value.Direction);
    }
}
