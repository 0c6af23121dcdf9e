/*
 * Checks that UiSystem's kept layout stays right after the scene, the window or the user scale
 * changes. Session builds one small scene and hands back its parts; a test then alters something
 * and reads Layout(), either straight away or after a stepped frame where hovering or a build
 * count is wanted. LayoutsBuilt separates the two ways of catching up: re-placing the kept nodes
 * leaves the count alone, while a full build raises it. The pointer stays at one spot throughout,
 * so a change in hovering comes from the layout and not from input.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

/// <summary>
/// The UI keeps its last layout while nothing it reads changes; each of these changes must show in
/// the next layout and in the next frame's hit-testing, with the pointer left where it was.
/// </summary>
public class UiLayoutCacheTests
{
    private sealed class Ui
    {
        public SceneObject Canvas = null!;
        public SceneObject Panel = null!;
        public UiRect PanelRect = null!;
        public UiButton Button = null!;
    }

    // A canvas with a 200×200 panel at the top left holding a button that fills it, and the
    // pointer resting at (300, 50): beside the button, not on it.
    private static TestSession Session(out Ui ui)
    {
        // A lambda cannot capture an out parameter, so the scene builder fills this local and it
        // is handed to the caller at the end.
        var made = new Ui();
        var s = TestSession.Create(rt =>
        {
            rt.Scenes.Register("ui", _ =>
            {
                made.Canvas = SceneObject.Create("Canvas");
                made.Canvas.AddComponent<UiCanvas>();
                made.Panel = SceneObject.Create("Panel", made.Canvas.Transform);
                made.PanelRect = Stretch(made.Panel, new Vector2(0, 0), new Vector2(200, 200));
                var b = SceneObject.Create("B", made.Panel.Transform);
                var r = b.AddComponent<UiRect>();
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.SizeDelta = Vector2.Zero;
                b.AddComponent<UiImage>();
                made.Button = b.AddComponent<UiButton>();
            });
            rt.Scenes.Load(0);
        });
        // At 1920×1080 the window scale is 1, so the sizes given in the scene can be compared
        // directly with screen pixels.
        s.SetWindowSize(1920, 1080);
        InputState.Of(s.Runtime).SetPointerPosition(new Vector2(300, 50));
        s.StepFrames(2);
        ui = made;
        return s;
    }

    /// <summary>
    /// Puts both anchors and the pivot at the top left, which makes position the offset of the
    /// element's corner from its parent's corner and size its whole size; nothing here grows with
    /// the parent.
    /// </summary>
    private static UiRect Stretch(SceneObject o, Vector2 position, Vector2 size)
    {
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>
    /// Asks for a layout on each call, so it sees changes made since the last frame. Single throws
    /// if the object has no node or more than one, so a missing element fails here and not as a
    /// wrong rectangle.
    /// </summary>
    private static ScreenRect RectOf(TestSession s, SceneObject o) =>
        UiSystem.Of(s.Runtime).Layout().Single(n => n.Object == o).Rect;

    [Fact]
    public void A_rect_moved_under_a_resting_pointer_is_hovered_the_next_frame_and_left_when_it_moves_away()
    {
        using var s = Session(out var ui);
        Assert.False(ui.Button.IsHovered);

        // The move is made on the parent; the button's own fields are untouched. The panel now
        // spans x 250 to 450, which takes in the pointer at 300.
        ui.PanelRect.AnchoredPosition = new Vector2(250, 0);
        s.StepFrames(1);
        Assert.True(ui.Button.IsHovered);
        Assert.Equal(new ScreenRect(250, 0, 200, 200), RectOf(s, ui.Button.SceneObject));

        // Shrinking to 20 wide leaves the span 250 to 270, so the pointer at 300 is outside again
        // without the corner having moved.
        ui.PanelRect.SizeDelta = new Vector2(20, 200);
        s.StepFrames(1);
        Assert.False(ui.Button.IsHovered);
        Assert.Equal(new ScreenRect(250, 0, 20, 200), RectOf(s, ui.Button.SceneObject));
    }

    [Fact]
    public void A_new_window_size_lays_the_canvas_out_again()
    {
        using var s = Session(out var ui);
        Assert.Equal(new ScreenRect(0, 0, 200, 200), RectOf(s, ui.Panel));

        // Twice the width and twice the height double the scale, so the 200-unit panel becomes 400
        // pixels.
        s.SetWindowSize(3840, 2160);
        s.StepFrames(1);
        Assert.Equal(new ScreenRect(0, 0, 400, 400), RectOf(s, ui.Panel));
        Assert.True(ui.Button.IsHovered); // (300, 50) is now inside the doubled button
    }

    [Fact]
    public void Deactivating_disabling_and_reparenting_each_show_in_the_next_layout()
    {
        using var s = Session(out var ui);
        var button = ui.Button.SceneObject;

        // No frame is stepped in this test: Layout() itself has to notice each change when it is
        // called.
        ui.Panel.SetActive(false);
        Assert.DoesNotContain(UiSystem.Of(s.Runtime).Layout(), n => n.Object == button);
        ui.Panel.SetActive(true);
        Assert.Contains(UiSystem.Of(s.Runtime).Layout(), n => n.Object == button);

        // This is the scene's one canvas, so with it disabled there is nothing left to lay out.
        ui.Canvas.GetComponent<UiCanvas>()!.Enabled = false;
        Assert.Empty(UiSystem.Of(s.Runtime).Layout());
        ui.Canvas.GetComponent<UiCanvas>()!.Enabled = true;

        var other = SceneObject.Create("Other", ui.Canvas.Transform);
        Stretch(other, new Vector2(1000, 500), new Vector2(100, 100));
        // The button's anchors run from 0 to 1 with no size delta, so it fills whichever parent it
        // has and must take over Other's rectangle.
        button.Transform.SetParent(other.Transform, false);
        Assert.Equal(new ScreenRect(1000, 500, 100, 100), RectOf(s, button));

        // The later sibling draws later and takes the pointer first.
        Assert.True(UiSystem.Of(s.Runtime).Layout().FindIndex(n => n.Object == ui.Panel) < UiSystem.Of(s.Runtime).Layout().FindIndex(n => n.Object == other));
        other.Transform.SetSiblingIndex(0);
        Assert.True(UiSystem.Of(s.Runtime).Layout().FindIndex(n => n.Object == other) < UiSystem.Of(s.Runtime).Layout().FindIndex(n => n.Object == ui.Panel));
    }

    [Fact]
    public void Group_fields_and_a_destroyed_element_show_in_the_next_layout()
    {
        using var s = Session(out var ui);
        var group = ui.Panel.AddComponent<UiGroup>();
        // The group sits on the panel but is checked on the button's node, so its values have to
        // be carried down to descendants.
        group.Alpha = 0.25f;
        group.Interactable = false;
        var node = UiSystem.Of(s.Runtime).Layout().Single(n => n.Object == ui.Button.SceneObject);
        Assert.Equal(0.25f, node.Alpha, 3);
        Assert.False(node.Interactable);

        SceneObject.Destroy(ui.Button.SceneObject);
        s.StepFrames(1);
        Assert.DoesNotContain(UiSystem.Of(s.Runtime).Layout(), n => n.Object.Name == "B");
    }

    [Fact]
    public void The_layout_handed_out_is_the_callers_own()
    {
        using var s = Session(out var ui);
        var first = UiSystem.Of(s.Runtime).Layout();
        var count = first.Count;
        // Were the kept list itself handed out, clearing it would empty the next answer too and
        // the counts would differ.
        first.Clear();
        Assert.Equal(count, UiSystem.Of(s.Runtime).Layout().Count);
    }

    /// <summary>
    /// Each name needs a matching case in the switch below. A name without one would change
    /// nothing, and the test would then pass without checking anything.
    /// </summary>
    public static TheoryData<string> ValueChanges => new() { "move", "resize", "anchor", "pivot", "group alpha", "group flags", "grid spacing", "grid columns", "child resize", "canvas scale rule" };

    // A value that only places or tints elements re-places the kept layout instead of walking the
    // scene again, and what it gives must be exactly what a full build gives: re-placing only the
    // changed element and what lies under it must leave its parents and their other children right.
    [Theory]
    [MemberData(nameof(ValueChanges))]
    public void A_value_change_re_places_the_kept_layout_exactly_as_a_rebuild_would(string change)
    {
        using var s = Session(out var ui);
        var group = ui.Panel.AddComponent<UiGroup>();
        var list = SceneObject.Create("List", ui.Canvas.Transform);
        Stretch(list, new Vector2(400, 0), new Vector2(600, 600));
        var grid = list.AddComponent<UiGridLayout>();
        for (var i = 0; i < 5; i++)
        {
            var cell = SceneObject.Create("Cell" + i, list.Transform);
            cell.AddComponent<UiRect>();
            cell.AddComponent<UiImage>();
        }
        var system = UiSystem.Of(s.Runtime);
        // A user scale other than 1 gives the "canvas scale rule" case a difference to show.
        system.UserScale = 1.25f;
        // The group, the grid and its cells are new elements, so a frame takes them into the
        // layout before the count is read; otherwise their build would be counted against the
        // change under test.
        s.StepFrames(1);
        var builds = system.LayoutsBuilt;

        switch (change)
        {
            // On a button that fills its 200×200 panel, a negative size delta insets it to 180×170
            // units.
            case "child resize": ui.Button.SceneObject.GetComponent<UiRect>()!.SizeDelta = new Vector2(-20, -30); break;
            case "canvas scale rule": ui.Canvas.GetComponent<UiCanvas>()!.FollowsUserScale = false; break;
            case "move": ui.PanelRect.AnchoredPosition = new Vector2(30, 40); break;
            case "resize": ui.PanelRect.SizeDelta = new Vector2(90, 10); break;
            // With AnchorMin still at zero the panel is now stretched: its size becomes half the
            // canvas plus its size delta.
            case "anchor": ui.PanelRect.AnchorMax = new Vector2(0.5f, 0.5f); break;
            case "pivot": ui.PanelRect.Pivot = new Vector2(1, 1); break;
            case "group alpha": group.Alpha = 0.4f; break;
            case "group flags": group.Interactable = false; group.BlocksPointer = false; break;
            case "grid spacing": grid.Spacing = new Vector2(3, 7); break;
            case "grid columns": grid.Columns = 2; break;
        }
        s.StepFrames(1);

        // An unchanged count shows the change was handled without a full build; the next line then
        // compares the result, node by node and in order, with one built from scratch.
        Assert.Equal(builds, system.LayoutsBuilt);
        Assert.Equal(UiLayout.Build(s.Runtime, system.WindowSize), system.Layout());
    }

    [Fact]
    public void A_new_sort_order_builds_the_layout_again_in_the_new_canvas_order()
    {
        using var s = Session(out var ui);
        var top = SceneObject.Create("Top");
        // Top has no child elements, yet the canvas object has a node of its own, so its place in
        // the list shows the canvas order: last at 5, first at -1.
        top.AddComponent<UiCanvas>().SortOrder = 5;
        var system = UiSystem.Of(s.Runtime);
        s.StepFrames(1);
        Assert.Equal(top, system.Layout()[^1].Object);
        var builds = system.LayoutsBuilt;

        top.GetComponent<UiCanvas>()!.SortOrder = -1;
        s.StepFrames(1);
        Assert.True(system.LayoutsBuilt > builds);
        Assert.Equal(top, system.Layout()[0].Object);
    }
}
