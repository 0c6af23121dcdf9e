using System.Numerics;
using Engine.Core;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

public class UiFittingTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static TestSession Scene(Action build, int width, int height, float userScale = 1f)
    {
        var s = TestSession.Create(rt =>
        {
            rt.Scenes.Register("ui", _ => build());
            rt.Scenes.Load(0);
        });
        s.SetWindowSize(width, height);
        UiSystem.Of(s.Runtime).UserScale = userScale;
        s.StepFrames(1);
        return s;
    }

    private static SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static SceneObject Holder(string name, Transform parent)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    private static Transform Canvas(string name, int sortOrder = 0)
    {
        var c = SceneObject.Create(name);
        c.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return c.Transform;
    }

    /// <summary>A 1500×960 dialog with a button along its bottom edge, fitted in its canvas with a 20 px margin.</summary>
    private static SceneObject BigDialog(Vector2 offset = default)
    {
        var dialog = Element("Dialog", Canvas("Canvas"), Centre, offset, new Vector2(1500, 960));
        dialog.AddComponent<UiFitInParent>();
        Element("Close", dialog.Transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(340, 110));
        return dialog;
    }

    [Theory]
    // window, UI scale, whether the dialog must shrink
    [InlineData(1920, 1080, 1f, false)]
    [InlineData(1280, 720, 1f, false)]
    [InlineData(1280, 720, 1.5f, true)]
    [InlineData(1920, 1080, 1.5f, true)]
    [InlineData(1024, 600, 1.5f, true)]
    [InlineData(1024, 600, 0.75f, false)]
    public void A_fitted_dialog_keeps_its_size_where_it_fits_and_shrinks_whole_where_it_does_not(int width, int height, float userScale, bool shrinks)
    {
        using var s = Scene(() => BigDialog(), width, height, userScale);
        var pixels = UiLayout.ScaleFor(new Vector2(width, height), userScale);
        var dialog = s.ScreenRectOf("Canvas/Dialog");
        var close = s.ScreenRectOf("Canvas/Dialog/Close");
        var margin = 20 * pixels;

        Assert.True(dialog.X >= margin - 0.01f && dialog.Y >= margin - 0.01f && dialog.Right <= width - margin + 0.01f && dialog.Bottom <= height - margin + 0.01f,
            $"{dialog} is not inside a {width}×{height} window less its margin");
        var zoom = dialog.Width / (1500 * pixels);
        Assert.Equal(shrinks, zoom < 0.999f);
        // Shrunk as one piece: the same factor for its height, its button's size and offset, and the button's text size.
        Assert.Equal(960 * pixels * zoom, dialog.Height, 0.05f);
        Assert.Equal(340 * pixels * zoom, close.Width, 0.05f);
        Assert.Equal(dialog.Bottom - 40 * pixels * zoom, close.Bottom, 0.05f);
        var node = UiSystem.Of(s.Runtime).Layout().Find(n => n.Object.Name == "Close")!;
        Assert.Equal(pixels * zoom, node.Scale, 0.0001f);
        Assert.Equal(new Vector2(width / 2f, height / 2f), dialog.Center);
    }

    [Fact]
    public void A_fitted_element_that_sticks_out_is_moved_back_inside()
    {
        using var s = Scene(() => BigDialog(offset: new Vector2(400, 0)), 1920, 1080);
        var dialog = s.ScreenRectOf("Canvas/Dialog");
        Assert.Equal(1500f, dialog.Width, 0.01f);
        Assert.Equal(1920f - 20f, dialog.Right, 0.01f);
    }

    [Fact]
    public void A_refresh_after_a_resize_fits_exactly_as_a_rebuild_does()
    {
        using var s = Scene(() => BigDialog(), 1280, 720, 1.5f);
        var system = UiSystem.Of(s.Runtime);
        s.StepFrames(1);
        var builds = system.LayoutsBuilt;
        s.Find("Canvas/Dialog").GetComponent<UiRect>()!.SizeDelta = new Vector2(2000, 500);
        s.StepFrames(1);

        Assert.Equal(builds, system.LayoutsBuilt);
        Assert.Equal(UiLayout.Build(s.Runtime, system.WindowSize), system.Layout());
        Assert.Equal(1280f - 40f, s.ScreenRectOf("Canvas/Dialog").Width, 0.01f);
    }

    /// <summary>A screen whose title sits at its top centre, kept out of reserved areas, under an ad canvas.</summary>
    private static void ScreenUnderAd(Vector2 adAnchor, Vector2 adSize, Action<UiSafeArea>? safe = null)
    {
        var screen = Holder("Screen", Canvas("Menu"));
        safe?.Invoke(screen.AddComponent<UiSafeArea>());
        Element("Title", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(900, 120));
        Element("Side", screen.Transform, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(200, 200));
        var ads = Canvas("Ads", 100);
        ads.SceneObject.GetComponent<UiCanvas>()!.FollowsUserScale = false;
        Element("Ad", ads, adAnchor, Vector2.Zero, adSize).AddComponent<UiReservedArea>();
    }

    [Theory]
    // ad anchor (x, y), ad size, the title's expected top and the side element's expected left (1920×1080, reference = window pixels)
    [InlineData(0.5f, 0f, 640, 100, 120, 20)]  // top centre: the title goes below it
    [InlineData(0.5f, 1f, 640, 100, 20, 20)]   // bottom centre: nothing at the top moves
    [InlineData(0f, 1f, 480, 400, 20, 500)]    // bottom-left corner: the narrower strip, the left, is kept
    [InlineData(0f, 0.5f, 480, 400, 20, 500)]  // centre left
    [InlineData(0.5f, 0.5f, 480, 400, 20, 20)] // touching no edge: nothing reserved
    public void A_reserved_area_pushes_safe_content_off_its_edge(float ax, float ay, float w, float h, float titleTop, float sideLeft)
    {
        using var s = Scene(() => ScreenUnderAd(new Vector2(ax, ay), new Vector2(w, h), _ => { }), 1920, 1080);
        Assert.Equal(titleTop, s.ScreenRectOf("Menu/Screen/Title").Y, 0.01f);
        Assert.Equal(sideLeft, s.ScreenRectOf("Menu/Screen/Side").X, 0.01f);
    }

    [Fact]
    public void Reserved_room_follows_the_ad_coming_and_going_and_only_the_edges_a_safe_area_honours()
    {
        using var s = Scene(() => ScreenUnderAd(new Vector2(0.5f, 0f), new Vector2(640, 100), safe => safe.Left = false), 1280, 720, 1.5f);
        // The ad keeps the window fit (100 × 720/1080 px deep) while the screen follows the 1.5 scale (1 px per reference unit).
        Assert.Equal(100f * 720f / 1080f, s.ScreenRectOf("Ads/Ad").Height, 0.01f);
        Assert.Equal(100f * 720f / 1080f + 20f, s.ScreenRectOf("Menu/Screen/Title").Y, 0.01f);
        Assert.Equal(0f, s.ScreenRectOf("Menu/Screen").Y); // the screen itself, its shade, still reaches under the ad

        s.Find("Ads/Ad").SetActive(false);
        s.StepFrames(1);
        Assert.Equal(20f, s.ScreenRectOf("Menu/Screen/Title").Y, 0.01f);

        s.Find("Ads/Ad").SetActive(true);
        s.Find("Ads/Ad").GetComponent<UiRect>()!.AnchorMin = new Vector2(0f, 0.5f);
        s.Find("Ads/Ad").GetComponent<UiRect>()!.AnchorMax = new Vector2(0f, 0.5f);
        s.Find("Ads/Ad").GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        s.StepFrames(1);
        Assert.Equal(20f, s.ScreenRectOf("Menu/Screen/Side").X, 0.01f); // the left edge is not honoured
        Assert.Equal(UiLayout.Build(s.Runtime, UiSystem.Of(s.Runtime).WindowSize), UiSystem.Of(s.Runtime).Layout());
    }

    [Fact]
    public void Content_that_does_not_avoid_reserved_areas_stays_under_the_ad()
    {
        using var s = Scene(() => ScreenUnderAd(new Vector2(0.5f, 0f), new Vector2(640, 100)), 1920, 1080);
        Assert.Equal(20f, s.ScreenRectOf("Menu/Screen/Title").Y, 0.01f);
    }

    private sealed class DragRecorder : Component, IPointerDownHandler, IDragHandler
    {
        public Vector2 Moved;
        public void OnPointerDown(UiPointerEvent e) => Moved = Vector2.Zero;
        public void OnDrag(UiPointerEvent e) => Moved += e.Delta;
    }

    [Theory]
    // window, UI scale, and the pixels of one reference unit of the knob's own layout
    [InlineData(1920, 1080, 1f, 1f)]   // room: the 1500×960 dialog keeps its size
    [InlineData(1280, 720, 1.5f, 680f / 960f)] // shrunk to fit 1240×680 (1 px per reference unit)
    public void A_drag_inside_a_shrunk_dialog_is_measured_in_the_dialog_s_own_units(int width, int height, float userScale, float pixelsPerUnit)
    {
        using var s = Scene(() =>
        {
            var knob = Element("Knob", BigDialog().Transform, Centre, Vector2.Zero, new Vector2(200, 200));
            knob.AddComponent<DragRecorder>();
        }, width, height, userScale);
        var knob = s.Find("Canvas/Dialog/Knob").GetComponent<DragRecorder>()!;
        s.Drag(s.ScreenRectOf("Canvas/Dialog/Knob").Center, new Vector2(120, 0));

        // A knob moved by what it was told lands under the pointer: 120 window pixels in its own units.
        Assert.Equal(120f / (UiLayout.ScaleFor(new Vector2(width, height), userScale) * pixelsPerUnit), knob.Moved.X, 0.05f);
    }
}
