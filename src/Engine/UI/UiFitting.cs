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
    private float _margin = 20f;

    /// <summary>Room kept free inside the parent's edges, in reference pixels.</summary>
    public float Margin { get => _margin; set => SetLayoutValue(ref _margin, value); }
}

/// <summary>
/// Keeps its element out of the window areas that <see cref="UiReservedArea"/> elements hold (an ad
/// along an edge): the element's rectangle is cut back from each edge it honours by what is
/// reserved there, so content anchored to it sits below, above or beside them.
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
