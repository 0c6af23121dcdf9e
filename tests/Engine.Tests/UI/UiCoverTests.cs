using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiCoverTests
{
    /// <summary>
    /// How much of a pixel centred at <paramref name="p"/> a rounded box covers, as the UI pass's
    /// fragment program works it out: the signed distance to the rounded outline, antialiased over a pixel.
    /// </summary>
    private static float Coverage(ScreenRect box, float radius, Vector2 p)
    {
        var half = new Vector2(box.Width, box.Height) / 2f;
        var r = Math.Clamp(radius / MathF.Min(half.X, half.Y), 0f, 1f) * MathF.Min(half.X, half.Y);
        var uv = new Vector2((p.X - box.X) / box.Width * 2f - 1f, (p.Y - box.Y) / box.Height * 2f - 1f);
        var q = Vector2.Abs(uv) * half - (half - new Vector2(r));
        var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    private static IEnumerable<Vector2> PixelCentres(ScreenRect r)
    {
        for (var y = MathF.Floor(r.Y); y < r.Bottom; y++)
            for (var x = MathF.Floor(r.X); x < r.Right; x++)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                if (r.Contains(c)) yield return c;
            }
    }

    public static TheoryData<float, float, float, float, float> RoundedBoxes => new()
    {
        { 100f, 50f, 200f, 120f, 14f },       // a minimap's frame: on whole pixels
        { 213.3f, 86.7f, 853.3f, 546.7f, 24f }, // a dialog's card at a fractional scale
        { 10.25f, 20.75f, 60f, 60f, 30f },    // a circle: the radius is half the side
        { 0f, 0f, 300f, 40f, 500f },          // a radius beyond half the shorter side is a pill
        { 5f, 5f, 80f, 64f, 0f },             // square corners: all of it
    };

    [Theory]
    [MemberData(nameof(RoundedBoxes))]
    public void The_opaque_core_of_a_box_holds_only_pixels_it_covers_fully(float x, float y, float w, float h, float radius)
    {
        var box = new ScreenRect(x, y, w, h);
        var core = UiCover.OpaqueCore(box, radius);
        Assert.NotNull(core);
        var c = core.Value;
        Assert.True(c.X >= box.X && c.Y >= box.Y && c.Right <= box.Right && c.Bottom <= box.Bottom, $"core {c} leaves the box {box}");
        foreach (var p in PixelCentres(c))
            Assert.True(radius <= 0f || Coverage(box, radius, p) >= 1f, $"pixel {p} inside the core {c} is only {Coverage(box, radius, p):0.000} covered");
        // Worth having: most of the box for the large ones.
        if (w >= 200f) Assert.True(c.Width * c.Height > 0.7f * w * h, $"core {c} is a small part of {box}");
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]  // no width
    [InlineData(2f, 2f, 1f)]   // a tiny rounded box has no pixel it is sure to cover
    public void A_box_with_nothing_sure_to_cover_has_no_core(float w, float h, float radius) =>
        Assert.Null(UiCover.OpaqueCore(new ScreenRect(3f, 3f, w, h), radius));

    public static TheoryData<ScreenRect, ScreenRect, int> Holes => new()
    {
        { new ScreenRect(0, 0, 100, 80), new ScreenRect(20, 10, 50, 40), 4 },           // inside
        { new ScreenRect(0, 0, 100, 80), new ScreenRect(0, 0, 100, 30), 1 },            // the top band
        { new ScreenRect(0, 0, 100, 80), new ScreenRect(60, 20, 40, 60), 2 },           // the bottom-right corner
        { new ScreenRect(0, 0, 100, 80), new ScreenRect(0, 0, 100, 80), 0 },            // the whole box
        { new ScreenRect(10.4f, 7.6f, 90.3f, 70.2f), new ScreenRect(33.3f, 12.9f, 20.1f, 44.4f), 4 }, // fractional edges
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void Strips_round_a_hole_take_every_other_pixel_of_the_box_once(ScreenRect box, ScreenRect hole, int strips)
    {
        Span<ScreenRect> parts = stackalloc ScreenRect[4];
        var n = UiCover.AroundHole(box, hole, parts);
        Assert.Equal(strips, n);
        var drawn = parts[..n].ToArray();
        foreach (var p in PixelCentres(box))
        {
            var times = drawn.Count(s => s.Contains(p));
            Assert.Equal(hole.Contains(p) ? 0 : 1, times);
        }
    }

    [Fact]
    public void A_box_is_holed_by_the_largest_opaque_core_drawn_after_it_only()
    {
        var frame = new ScreenRect(100, 100, 300, 300);
        ScreenRect?[] boxes =
        {
            frame,                                // 0: the frame, under both maps
            new ScreenRect(110, 110, 280, 280),   // 1: a map, under the small badge only
            new ScreenRect(120, 120, 20, 20),     // 2: too small to be worth a hole
            null,                                 // 3: a turned image: never cut
        };
        ScreenRect?[] cores =
        {
            new ScreenRect(0, 0, 1280, 720),      // before everything: hides nothing drawn earlier
            new ScreenRect(110, 110, 280, 280),
            new ScreenRect(120, 120, 20, 20),
            new ScreenRect(150, 150, 100, 100),
        };
        var holes = new ScreenRect?[4];
        UiCover.PlanHoles(boxes, cores, holes);
        Assert.Equal(new ScreenRect(110, 110, 280, 280), holes[0]);
        Assert.Equal(new ScreenRect(150, 150, 100, 100), holes[1]);
        Assert.Null(holes[2]);
        Assert.Null(holes[3]);
        Assert.Throws<ArgumentException>(() => UiCover.PlanHoles(boxes, cores, new ScreenRect?[3]));
    }
}
