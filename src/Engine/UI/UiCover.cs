namespace Engine.UI;

/// <summary>
/// Overdraw the UI pass can leave out without changing a pixel: where an element drawn later is
/// opaque, whatever it hides need not be shaded first. A box keeps one hole, the largest part of a
/// later opaque element over it, and is drawn as up to four strips around that hole.
/// </summary>
/// <remarks>
/// Under software GL every covered pixel costs its full fragment work (blending included), and
/// the UI is drawn back to front by design, so a frame under a minimap or a dialog's card shaded
/// those pixels twice. Only what is certain to be overwritten is cut: a pixel belongs to a quad
/// when its centre is inside it, and the strips and the hole share their edges exactly, so every
/// pixel of the box is either drawn as before or lies under the opaque core of the later element.
/// </remarks>
public static class UiCover
{
    /// <summary>Holes smaller than this (window pixels²) are not worth the three more quads they cost.</summary>
    public const float MinHoleArea = 48f * 48f;

    /// <summary>
    /// The largest axis-aligned part of a box drawn with corners of <paramref name="radius"/> pixels
    /// in which every pixel comes out fully opaque (given an opaque colour), or null when none is
    /// worth cutting. A square-cornered box is opaque over all of itself; a rounded one is
    /// antialiased within half a pixel of its outline (a pixel's worth is kept clear), so its core is
    /// the largest of the two bars of the cross its corners leave and the box inset evenly past them.
    /// </summary>
    public static ScreenRect? OpaqueCore(ScreenRect box, float radius)
    {
        if (box.Width <= 0f || box.Height <= 0f) return null;
        radius = Math.Clamp(radius, 0f, MathF.Min(box.Width, box.Height) / 2f);
        if (radius <= 0f) return box;
        const float edge = 1f;
        var wide = Inset(box, radius, edge);
        var tall = Inset(box, edge, radius);
        // Inset alike on all sides so that its corners stay a pixel inside the rounded ones.
        var even = MathF.Max(edge, radius - (radius - edge) / MathF.Sqrt(2f));
        var square = Inset(box, even, even);
        var core = Area(wide) >= Area(tall) ? wide : tall;
        if (Area(square) > Area(core)) core = square;
        return core.Width > 0f && core.Height > 0f ? core : null;
    }

    /// <summary>The overlap of two rectangles, or null when they do not overlap.</summary>
    public static ScreenRect? Intersect(ScreenRect a, ScreenRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.Right, b.Right);
        var y1 = MathF.Min(a.Bottom, b.Bottom);
        return x1 > x0 && y1 > y0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>
    /// Writes into <paramref name="parts"/> the strips of <paramref name="box"/> left around
    /// <paramref name="hole"/> (which must lie inside it): the full-width strips above and below,
    /// then those left and right of the hole between them. Returns how many (0–4); empty strips are
    /// left out.
    /// </summary>
    public static int AroundHole(ScreenRect box, ScreenRect hole, Span<ScreenRect> parts)
    {
        var n = 0;
        if (hole.Y > box.Y) parts[n++] = new ScreenRect(box.X, box.Y, box.Width, hole.Y - box.Y);
        if (box.Bottom > hole.Bottom) parts[n++] = new ScreenRect(box.X, hole.Bottom, box.Width, box.Bottom - hole.Bottom);
        if (hole.X > box.X) parts[n++] = new ScreenRect(box.X, hole.Y, hole.X - box.X, hole.Height);
        if (box.Right > hole.Right) parts[n++] = new ScreenRect(hole.Right, hole.Y, box.Right - hole.Right, hole.Height);
        return n;
    }

    /// <summary>
    /// For elements in draw order, the hole each may leave: the largest overlap of its box
    /// (<paramref name="boxes"/>, null for one that cannot be cut) with the opaque core of an element
    /// drawn after it (<paramref name="cores"/>, null for one that hides nothing), when at least
    /// <see cref="MinHoleArea"/>. <paramref name="holes"/> gets null where there is none.
    /// </summary>
    public static void PlanHoles(IReadOnlyList<ScreenRect?> boxes, IReadOnlyList<ScreenRect?> cores, IList<ScreenRect?> holes)
    {
        if (boxes.Count != cores.Count || holes.Count != boxes.Count)
            throw new ArgumentException($"Boxes ({boxes.Count}), cores ({cores.Count}) and holes ({holes.Count}) must be as many.");
        // Few elements hide anything (a map, a dialog's card): only those are looked at for each box.
        var coreCount = 0;
        for (var j = 0; j < cores.Count; j++) if (cores[j] is not null) coreCount++;
        Span<int> withCore = coreCount <= 256 ? stackalloc int[coreCount] : new int[coreCount];
        coreCount = 0;
        for (var j = 0; j < cores.Count; j++) if (cores[j] is not null) withCore[coreCount++] = j;
        for (var i = 0; i < boxes.Count; i++)
        {
            holes[i] = null;
            if (boxes[i] is not { } box || Area(box) < MinHoleArea) continue;
            var best = MinHoleArea;
            foreach (var j in withCore)
            {
                if (j <= i || Intersect(box, cores[j]!.Value) is not { } overlap) continue;
                var area = Area(overlap);
                if (area < best) continue;
                best = area;
                holes[i] = overlap;
            }
        }
    }

    private static ScreenRect Inset(ScreenRect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width - 2f * dx, r.Height - 2f * dy);

    private static float Area(ScreenRect r) => MathF.Max(0f, r.Width) * MathF.Max(0f, r.Height);
}
