using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.menus;

/// <summary>The pictures drawn beside labels on the menus and the run's dialogs.</summary>
public enum MenuIcon
{
    Play, Pause, Restart, Home, Next, Back, Skip, Replay, Video,
    Lock, Coin, Gem, Star, Medal, Trophy, Gift, Cart, Check, Cross,
    Gear, Car, Sound, Music, Shield, Page, Grid, Keys, Eye, Fuel, Disc, Expand,
}

/// <summary>
/// Icons drawn in code as flat vector shapes: each a white silhouette (with a few grey details)
/// that the image's colour tints, on a 128-pixel square with coverage-based edges and mip levels,
/// so it stays crisp from a 24-pixel caption icon at 1280×720 to a 120-pixel one at 1920×1080.
/// Registered once per runtime's texture catalogue under "icon-NAME".
/// </summary>
public static class MenuIcons
{
    public const int Size = 128;

    /// <summary>The texture name of <paramref name="icon"/>, its picture registered in <paramref name="runtime"/>'s catalogue if it was not yet.</summary>
    public static string Picture(GameRuntime runtime, MenuIcon icon)
    {
        var catalog = TextureCatalog.Of(runtime);
        var name = NameOf(icon);
        if (!catalog.TryGet(name, out _)) catalog.Register(name, Draw(icon));
        return name;
    }

    /// <summary>The icon a dialog's button of this label carries, or null for a label with none; case does not matter.</summary>
    public static MenuIcon? ForLabel(string label) => ByLabel.TryGetValue(label.Trim(), out var icon) ? icon : null;

    private static readonly Dictionary<string, MenuIcon> ByLabel = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Resume"] = MenuIcon.Play,
        ["Play"] = MenuIcon.Play,
        ["Restart"] = MenuIcon.Restart,
        ["Home"] = MenuIcon.Home,
        ["Next"] = MenuIcon.Next,
        ["Skip Level"] = MenuIcon.Skip,
        ["Watch Video"] = MenuIcon.Video,
        ["Watch Replay"] = MenuIcon.Replay,
        ["Coins"] = MenuIcon.Coin,
        ["No Thanks"] = MenuIcon.Cross,
        ["Close"] = MenuIcon.Cross,
        ["No"] = MenuIcon.Cross,
        ["Yes"] = MenuIcon.Check,
        ["OK"] = MenuIcon.Check,
        ["Claim"] = MenuIcon.Gift,
        ["Buy"] = MenuIcon.Cart,
        ["Back"] = MenuIcon.Back,
    };

    public static string NameOf(MenuIcon icon) => "icon-" + icon.ToString().ToLowerInvariant();

    /// <summary>The icon's pixels: white (or grey where a detail is) with alpha from how much of each pixel the shape covers.</summary>
    public static PixelTexture Draw(MenuIcon icon)
    {
        var layers = Layers(icon);
        return PixelTexture.Generate(Size, Size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var colour = new UiColor(1f, 1f, 1f, 0f);
            foreach (var (tone, shape) in layers)
            {
                var cover = Math.Clamp(shape(p) + 0.5f, 0f, 1f);
                if (cover <= 0f) continue;
                colour = Over(colour, new UiColor(tone, tone, tone, cover));
            }
            return colour;
        });
    }

    private static UiColor Over(UiColor under, UiColor over)
    {
        var a = over.A + under.A * (1f - over.A);
        if (a <= 0f) return under;
        float Mix(float u, float o) => (o * over.A + u * under.A * (1f - over.A)) / a;
        return new UiColor(Mix(under.R, over.R), Mix(under.G, over.G), Mix(under.B, over.B), a);
    }

    // ---- shapes: signed distance inside the edge, in pixels of the 128 square (y down) --------

    private delegate float Shape(Vector2 p);

    private static Shape Circle(float cx, float cy, float r) => p => r - Vector2.Distance(p, new Vector2(cx, cy));

    private static Shape Ring(float cx, float cy, float r, float halfWidth) =>
        p => halfWidth - MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r);

    /// <summary>A box centred on (cx, cy), half extents (hx, hy), corners rounded by <paramref name="round"/>.</summary>
    private static Shape Box(float cx, float cy, float hx, float hy, float round = 0f) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - cx) - hx + round, MathF.Abs(p.Y - cy) - hy + round);
        var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
        return -outside;
    };

    /// <summary>A stroke from a to b with round ends.</summary>
    private static Shape Line(float ax, float ay, float bx, float by, float halfWidth) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return halfWidth - Vector2.Distance(p, a + ab * t);
    };

    /// <summary>A convex polygon, its corners in either turning order.</summary>
    private static Shape Polygon(params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        var turn = MathF.Sign(area);
        return p =>
        {
            var inside = float.MaxValue;
            for (var i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var e = Vector2.Normalize(points[(i + 1) % points.Length] - a);
                inside = MathF.Min(inside, turn * (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)));
            }
            return inside;
        };
    }

    /// <summary>A five-pointed star pointing up, outer radius <paramref name="r"/>, its inner corners at <paramref name="inner"/> of it.</summary>
    private static Shape Star(float cx, float cy, float r, float inner = 0.45f)
    {
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0f, 1f);
        return p =>
        {
            // Folded into one point's half-sector (y up), then the distance to its edge.
            var q = new Vector2(MathF.Abs(p.X - cx), cy - p.Y);
            q -= 2f * MathF.Max(Vector2.Dot(k1, q), 0f) * k1;
            q -= 2f * MathF.Max(Vector2.Dot(k2, q), 0f) * k2;
            q = new Vector2(MathF.Abs(q.X), q.Y - r);
            var h = Math.Clamp(Vector2.Dot(q, ba) / Vector2.Dot(ba, ba), 0f, r);
            return -(Vector2.Distance(q, ba * h) * MathF.Sign(q.Y * ba.X - q.X * ba.Y));
        };
    }

    /// <summary>A gear: <paramref name="teeth"/> square teeth out to <paramref name="outer"/> around a disc of <paramref name="r"/>.</summary>
    private static Shape Gear(float cx, float cy, float r, float outer, int teeth, float toothHalfWidth) => p =>
    {
        var d = p - new Vector2(cx, cy);
        var length = d.Length();
        var step = MathF.Tau / teeth;
        var angle = MathF.Atan2(d.Y, d.X);
        var off = angle - MathF.Round(angle / step) * step;
        var across = toothHalfWidth - MathF.Abs(length * MathF.Sin(off));
        var tooth = MathF.Min(across, outer - length);
        return MathF.Max(r - length, tooth);
    };

    private static Shape Union(params Shape[] shapes) => p =>
    {
        var best = float.MinValue;
        foreach (var s in shapes) best = MathF.Max(best, s(p));
        return best;
    };

    private static Shape Cut(Shape shape, params Shape[] holes) => p =>
    {
        var inside = shape(p);
        foreach (var h in holes) inside = MathF.Min(inside, -h(p));
        return inside;
    };

    private static Shape Clip(Shape shape, Shape window) => p => MathF.Min(shape(p), window(p));

    private static Shape Mirror(Shape shape) => p => shape(new Vector2(Size - p.X, p.Y));

    private const float Detail = 0.62f;

    private static (float Tone, Shape Shape)[] Solid(Shape s) => [(1f, s)];

    private static readonly Shape ArrowRight = Union(Line(18, 64, 86, 64, 9), Polygon(64, 24, 112, 64, 64, 104));

    private static (float Tone, Shape Shape)[] Layers(MenuIcon icon) => icon switch
    {
        MenuIcon.Play => Solid(Polygon(36, 18, 110, 64, 36, 110)),
        MenuIcon.Pause => Solid(Union(Box(42, 64, 14, 44, 5), Box(86, 64, 14, 44, 5))),
        // A ring open at the top right, its arrowhead pointing on clockwise.
        MenuIcon.Restart => Solid(Union(
            Cut(Ring(64, 68, 38, 10), Polygon(64, 68, 64, 0, 128, 0, 128, 40)),
            Polygon(48, 6, 86, 30, 48, 54))),
        MenuIcon.Home => Solid(Cut(Union(Polygon(64, 10, 120, 62, 8, 62), Box(64, 86, 40, 32, 4)), Box(64, 100, 12, 20, 3))),
        MenuIcon.Next => Solid(ArrowRight),
        MenuIcon.Back => Solid(Mirror(ArrowRight)),
        MenuIcon.Skip => Solid(Union(Polygon(14, 22, 66, 64, 14, 106), Polygon(62, 22, 114, 64, 62, 106), Box(114, 64, 7, 42, 3))),
        MenuIcon.Replay => [(1f, Ring(64, 64, 52, 9)), (1f, Polygon(50, 38, 90, 64, 50, 90))],
        // A film camera: the body with a play mark cut into it and its lens hood.
        MenuIcon.Video => Solid(Union(
            Cut(Box(52, 64, 44, 32, 10), Polygon(40, 46, 70, 64, 40, 82)),
            Polygon(92, 58, 122, 34, 122, 94, 92, 70))),
        MenuIcon.Lock => Solid(Union(
            Cut(Box(64, 84, 42, 34, 8), Circle(64, 78, 10), Box(64, 94, 4.5f, 12, 2)),
            Clip(Ring(64, 48, 26, 8), Box(64, 30, 40, 30)),
            Box(38, 58, 8, 10), Box(90, 58, 8, 10))),
        MenuIcon.Coin => [(Detail, Circle(64, 64, 58)), (1f, Circle(64, 64, 46)), (Detail, Star(64, 66, 30))],
        MenuIcon.Gem => [(1f, Polygon(30, 20, 98, 20, 122, 48, 64, 116, 6, 48)), (Detail, Polygon(30, 20, 98, 20, 84, 48, 44, 48)), (0.8f, Polygon(44, 48, 84, 48, 64, 106))],
        MenuIcon.Star => Solid(Star(64, 70, 60)),
        MenuIcon.Medal => [(Detail, Union(Polygon(30, 4, 56, 4, 72, 56, 52, 64), Polygon(98, 4, 72, 4, 56, 56, 76, 64))),
            (1f, Circle(64, 84, 38)), (Detail, Star(64, 87, 24))],
        MenuIcon.Trophy => Solid(Union(
            Clip(Circle(64, 18, 46), Box(64, 41, 46, 23)),
            Clip(Ring(28, 38, 16, 6), Box(14, 38, 14, 30)), Clip(Ring(100, 38, 16, 6), Box(114, 38, 14, 30)),
            Box(64, 80, 8, 18), Box(64, 106, 32, 10, 4))),
        MenuIcon.Gift => Solid(Union(
            Cut(Union(Box(64, 90, 44, 30, 4), Box(64, 50, 52, 12, 4)), Box(64, 66, 60, 2.5f), Box(64, 80, 4, 50)),
            Clip(Ring(46, 26, 14, 5), Box(46, 20, 20, 18)), Clip(Ring(82, 26, 14, 5), Box(82, 20, 20, 18)))),
        MenuIcon.Cart => Solid(Union(
            Polygon(26, 34, 120, 34, 106, 82, 38, 82), Line(10, 18, 24, 18, 7), Line(24, 18, 40, 90, 7), Line(40, 90, 104, 90, 7),
            Circle(48, 108, 11), Circle(98, 108, 11))),
        MenuIcon.Check => Solid(Union(Line(20, 66, 50, 96, 11), Line(50, 96, 108, 32, 11))),
        MenuIcon.Cross => Solid(Union(Line(26, 26, 102, 102, 11), Line(102, 26, 26, 102, 11))),
        MenuIcon.Gear => Solid(Cut(Gear(64, 64, 42, 58, 8, 11), Circle(64, 64, 18))),
        // A car from the side: body, cabin with its window cut out, and the wheels.
        MenuIcon.Car => Solid(Union(
            Cut(Union(Box(64, 78, 58, 18, 8), Polygon(28, 64, 42, 34, 88, 34, 106, 64)), Polygon(44, 60, 52, 42, 82, 42, 94, 60),
                Circle(32, 98, 18), Circle(96, 98, 18)),
            Circle(32, 98, 12), Circle(96, 98, 12))),
        MenuIcon.Sound => Solid(Union(
            Box(22, 64, 12, 18, 3), Polygon(30, 46, 64, 16, 64, 112, 30, 82),
            Clip(Ring(58, 64, 26, 6), Box(110, 64, 38, 64)), Clip(Ring(58, 64, 48, 6), Box(110, 64, 38, 64)))),
        MenuIcon.Music => Solid(Union(Circle(36, 98, 18), Circle(96, 86, 18), Line(50, 98, 50, 26, 6), Line(110, 86, 110, 14, 6), Polygon(44, 20, 116, 8, 116, 28, 44, 40))),
        MenuIcon.Shield => [(1f, Union(Box(64, 40, 48, 28, 6), Polygon(16, 56, 112, 56, 64, 122))), (Detail, Union(Line(44, 66, 60, 82, 7), Line(60, 82, 88, 46, 7)))],
        MenuIcon.Page => [(1f, Cut(Box(64, 64, 42, 56, 8), Polygon(128, 0, 128, 34, 94, 0))), (Detail, Box(60, 48, 24, 4, 2)), (Detail, Box(64, 68, 26, 4, 2)), (Detail, Box(64, 88, 26, 4, 2))],
        MenuIcon.Grid => Solid(Union(Box(38, 38, 24, 24, 6), Box(90, 38, 24, 24, 6), Box(38, 90, 24, 24, 6), Box(90, 90, 24, 24, 6))),
        MenuIcon.Keys => [(1f, Box(64, 64, 60, 40, 10)), (0.25f, Union(
            Box(28, 46, 8, 8, 2), Box(52, 46, 8, 8, 2), Box(76, 46, 8, 8, 2), Box(100, 46, 8, 8, 2),
            Box(40, 68, 8, 8, 2), Box(64, 68, 8, 8, 2), Box(88, 68, 8, 8, 2), Box(64, 88, 32, 6, 2)))],
        MenuIcon.Eye => Solid(Cut(Clip(Circle(64, 120, 84), Circle(64, 8, 84)), Ring(64, 64, 20, 6))),
        MenuIcon.Fuel => Solid(Union(Cut(Box(52, 68, 36, 50, 8), Box(52, 42, 22, 14, 3)), Line(96, 48, 112, 60, 6), Line(112, 60, 112, 100, 6))),
        MenuIcon.Disc => Solid(Circle(64, 64, 62)),
        // Four corners pointing outwards: the whole screen.
        MenuIcon.Expand => Solid(Union(
            Line(14, 14, 48, 14, 7), Line(14, 14, 14, 48, 7), Line(114, 14, 80, 14, 7), Line(114, 14, 114, 48, 7),
            Line(14, 114, 48, 114, 7), Line(14, 114, 14, 80, 7), Line(114, 114, 80, 114, 7), Line(114, 114, 114, 80, 7),
            Box(64, 64, 24, 16, 4))),
        _ => throw new ArgumentOutOfRangeException(nameof(icon), icon, "no picture for this icon"),
    };
}
