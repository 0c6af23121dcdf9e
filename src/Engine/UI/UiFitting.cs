using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Shrinks its element, and everything under it, uniformly until it fits inside its parent less
/// <see cref="Margin"/> on every side, and moves it inside when it sticks out. An element that
/// already fits is left as placed, so a dialog keeps its size where there is room and is never cut
/// off where there is not (a small window, a large UI scale). Texts and corners shrink with it.
/// </summary>
public sealed class UiFitInParent : Component
{
    private EdgeInsets _margins = new(20f, 20f, 20f, 20f);

    /// <summary>Room kept free inside each of the parent's edges, in reference pixels (a screen's heading above a grid).</summary>
    public EdgeInsets Margins { get => _margins; set => SetLayoutValue(ref _margins, value); }

    /// <summary>The same room inside every edge.</summary>
    public float Margin { set => Margins = new EdgeInsets(value, value, value, value); }
}

/// <summary>
/// Lays its element's children out as in a room at least <see cref="Size"/> large: where the element
/// (less any reserved strips) is smaller, its children shrink uniformly by the shortfall, texts too,
/// edge-anchored ones staying at its edges. For a screen placed by fixed positions, which a large UI
/// scale or a small window would otherwise push off the window.
/// </summary>
public sealed class UiMinimumRoom : Component
{
    private System.Numerics.Vector2 _size = new(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);

    /// <summary>The room the children were placed for, in reference pixels; 0 for a side that may be any length.</summary>
    public System.Numerics.Vector2 Size { get => _size; set => SetLayoutValue(ref _size, value); }
}

/// <summary>
/// Keeps the content of its element out of the window areas that <see cref="UiReservedArea"/>
/// elements hold (an ad along an edge): the element itself still covers its whole rectangle (a
/// screen's shade reaches under the ad), while its children are placed in that rectangle cut back
/// from each edge it honours by what is reserved there, so they sit below, above or beside the ad.
/// </summary>
public sealed class UiSafeArea : Component
{
    private bool _top = true, _bottom = true, _left = true, _right = true;

    public bool Top { get => _top; set => SetLayoutValue(ref _top, value); }
    public bool Bottom { get => _bottom; set => SetLayoutValue(ref _bottom, value); }
    public bool Left { get => _left; set => SetLayoutValue(ref _left, value); }
    public bool Right { get => _right; set => SetLayoutValue(ref _right, value); }
}

/// <summary>
/// Reserves the window strip its element stands in while it is laid out: the edge it touches (of
/// two at a corner, the one that costs the window the smaller share), as deep as the element.
/// An element touching no window edge reserves nothing.
/// </summary>
public sealed class UiReservedArea : Component
{
}

/// <summary>Depths kept free along each window edge, in window pixels.</summary>
public readonly record struct EdgeInsets(float Left, float Top, float Right, float Bottom)
{
    public static readonly EdgeInsets None = default;

    public EdgeInsets Max(EdgeInsets o) =>
        new(MathF.Max(Left, o.Left), MathF.Max(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));

    /// <summary>The strip a rectangle holds in a window of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static EdgeInsets Held(ScreenRect r, float width, float height)
    {
        const float touch = 0.5f;
        if (r.Width <= 0f || r.Height <= 0f) return None;
        var top = r.Y <= touch;
        var bottom = r.Bottom >= height - touch;
        var left = r.X <= touch;
        var right = r.Right >= width - touch;
        // Spanning the window one way: it only holds the other way's edge.
        if (top && bottom) { top = bottom = false; }
        if (left && right) { left = right = false; }
        var vertical = top || bottom;
        var horizontal = left || right;
        if (vertical && horizontal)
        {
            // A corner: keep the cheaper strip.
            if (r.Height / MathF.Max(1f, height) <= r.Width / MathF.Max(1f, width)) horizontal = false;
            else vertical = false;
        }
        return new EdgeInsets(
            horizontal && left ? r.Right : 0f,
            vertical && top ? r.Bottom : 0f,
            horizontal && right ? width - r.X : 0f,
            vertical && bottom ? height - r.Y : 0f);
    }
}
