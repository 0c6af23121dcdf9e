/*
 * Draws one frame of UI in two passes over the laid-out nodes. The first pass settles each node's
 * image, colour and the hole it may leave under later opaque images, in lists that share the
 * node's index. The second walks the nodes in the same order, drawing image, slider and text for
 * each, so later nodes land on top. The focus ring and then the screen fade follow, all between
 * the shader's Begin and End. Textures come from a shared library that the caller keeps ownership
 * of, while the font and the shader are released here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Draws the UI model over the 3D pass, then the fade layer, at full window resolution.</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Glyphs beyond ASCII the game's texts use.</summary>
    private const string ExtraGlyphs = "•–—‘’“”…€£×÷°±²³½¼¾✓✗★☆←→↑↓♪♫⏸▶■●○⚙⚑✎☰⚡✪☀☂❄";
    /// <summary>
    /// Pixel size at which the glyphs are rasterised into the atlas; other text sizes are scaled
    /// from it when drawn, hence the bilinear filter set on the atlas.
    /// </summary>
    private const int FontBaseSize = 64;

    private readonly TextureLibrary _textures;
    private readonly Font _font;
    /// <summary>
    /// True only when the font was loaded from the content folder; raylib's default font belongs to
    /// raylib and must not be unloaded by Dispose.
    /// </summary>
    private readonly bool _ownFont;
    private readonly TextLines _lines;
    private readonly UiShader _shader = new();
    /// <summary>
    /// This list and the four below run parallel to the node list: index i in each belongs to node
    /// i. They are fields so that their storage is reused from frame to frame.
    /// </summary>
    private readonly List<UiImage?> _images = new();
    private readonly List<Color> _colours = new();
    private readonly List<ScreenRect?> _boxes = new();
    private readonly List<ScreenRect?> _cores = new();
    private readonly List<ScreenRect?> _holes = new();

    public UiRenderer(TextureLibrary textures, string? contentRoot)
    {
        _textures = textures;
        var path = contentRoot is null ? null : Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf");
        if (path is not null && File.Exists(path))
        {
            // Printable ASCII (32 to 126), Latin-1 (160 to 255) and the extras. Runes rather than
            // chars are enumerated, so a glyph outside the basic plane would count as one code
            // point, and Distinct drops extras already in Latin-1, such as × and °.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(ExtraGlyphs.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
            _font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            // raylib leaves a 3×3 white block in the atlas's bottom-right corner: shapes drawn with
            // its middle texel share the text's texture, so panels and their labels go to the GL as
            // one draw instead of one per change of texture (each costs software GL a validation).
            Raylib.SetShapesTexture(_font.Texture, new Rectangle(_font.Texture.Width - 2, _font.Texture.Height - 2, 1, 1));
            _ownFont = true;
        }
        else
        {
            _font = Raylib.GetFontDefault();
        }
        _lines = new TextLines(_font);
    }

    public void Draw(GameRuntime runtime, int width, int height)
    {
        // The UI system's layout for this window size (the host sets it before the frame).
        var nodes = UiSystem.Of(runtime).CurrentNodes;
        // Must run before anything is drawn: an element's hole depends on images that come after
        // it in the order.
        PlanHoles(nodes);
        _shader.Begin();
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.Alpha <= 0.001f) continue;
            var obj = node.Object;
            if (_images[i] is { } image) DrawImage(image, node, _colours[i], _holes[i]);
            var slider = obj.GetComponent<UiSlider>();
            if (slider is not null && slider.Enabled) DrawSlider(slider, node);
            var text = obj.GetComponent<UiText>();
            if (text is not null && text.Enabled && text.Text.Length > 0) DrawText(text, node);
        }
        DrawFocusRing(runtime, nodes);
        var fade = runtime.GetService<ScreenFade>();
        // Drawn last so that it covers the focus ring as well as the UI.
        if (fade is not null && fade.Alpha > 0.001f) Raylib.DrawRectangle(0, 0, width, height, fade.Color.ToColor(fade.Alpha));
        _shader.End();
    }

    /// <summary>
    /// Each element's image and colour this frame, and the hole its box may leave where an opaque
    /// image drawn after it covers it (see <see cref="UiCover"/>).
    /// </summary>
    private void PlanHoles(IReadOnlyList<UiNode> nodes)
    {
        _images.Clear();
        _colours.Clear();
        _boxes.Clear();
        _cores.Clear();
        _holes.Clear();
        foreach (var node in nodes)
        {
            var image = node.Alpha > 0.001f ? node.Object.GetComponent<UiImage>() : null;
            if (image is { Enabled: false }) image = null;
            var colour = image is null ? default : ColourOf(image, node);
            // An invisible image is neither drawn nor allowed to hide what lies under it. A
            // missing image also ends here, as the default colour has alpha 0.
            if (colour.A == 0) image = null;
            ScreenRect? box = null, core = null;
            // Only a whole, unturned image is cut into strips or hides what lies under it.
            if (image is { FillMethod: FillMethod.None, Rotation: 0f })
            {
                box = node.Rect;
                // A box without a core can still be cut, but hides nothing. Hiding needs full
                // alpha in the final colour and, for a picture, in every texel; asking that loads
                // the texture if it is not loaded yet. A plain box offers only the part its
                // rounded corners leave solid.
                if (colour.A == 255)
                    core = image.Picture is null ? UiCover.OpaqueCore(node.Rect, image.CornerRadius * node.Scale)
                        : _textures.IsOpaque(image.Picture) ? node.Rect : null;
            }
            _images.Add(image);
            _colours.Add(colour);
            _boxes.Add(box);
            _cores.Add(core);
            // A placeholder that keeps the indices aligned until the holes are planned below.
            _holes.Add(null);
        }
        UiCover.PlanHoles(_boxes, _cores, _holes);
    }

    /// <summary>
    /// The image's tint, multiplied by the button's current state colour if the object has a
    /// button, with the node's alpha applied last.
    /// </summary>
    private static Color ColourOf(UiImage image, UiNode node)
    {
        var button = node.Object.GetComponent<UiButton>();
        var tint = button is null ? image.Color : image.Color.Multiply(button.CurrentColor(node.Interactable));
        return tint.ToColor(node.Alpha);
    }

    /// <summary>A bright ring with a dark edge around the keyboard/pad focus, so it reads on light and dark panels alike.</summary>
    private static void DrawFocusRing(GameRuntime runtime, IReadOnlyList<UiNode> nodes)
    {
        var navigator = runtime.GetService<UiSystem>()?.Navigator;
        if (navigator is not { FocusVisible: true, Focused: { } focused }) return;
        UiNode? node = null;
        // The focused object may have no node in this layout, in which case no ring is drawn.
        foreach (var n in nodes)
            if (n.Object == focused) { node = n; break; }
        if (node is null || node.Alpha <= 0.01f) return;
        var s = node.Scale;
        var r = node.Rect;
        if (focused.GetComponent<UiImage>() is { Picture: "circle" })
        {
            // A round button gets a round ring.
            var radius = MathF.Min(r.Width, r.Height) / 2f + 8f * s;
            // At scale 1 a 100 by 100 button gives radius 58: the dark ring spans 56 to 69 and the
            // bright one, drawn over it, 58 to 65, leaving a dark rim on both sides.
            Raylib.DrawRing(r.Center, radius - 2f * s, radius + 11f * s, 0f, 360f, 64, new Color(20, 20, 30, (int)(220 * node.Alpha)));
            Raylib.DrawRing(r.Center, radius, radius + 7f * s, 0f, 360f, 64, new Color(255, 214, 64, (int)(255 * node.Alpha)));
            return;
        }
        var pad = 8f * s;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // raylib takes roundness as a share of half the shorter side, so a 24-unit radius is
        // converted: at scale 1 a ring 96 high gives 48 / 96 = 0.5. Shorter sides than 48 clamp to
        // 1, and the inner Max prevents a division by zero.
        var roundness = Math.Clamp(24f * s * 2f / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0f, 1f);
        var edge = new Rectangle(ring.X - 3f * s, ring.Y - 3f * s, ring.Width + 6f * s, ring.Height + 6f * s);
        Raylib.DrawRectangleRoundedLinesEx(edge, roundness, 12, MathF.Max(2f, 10f * s), new Color(20, 20, 30, (int)(220 * node.Alpha)));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, MathF.Max(2f, 6f * s), new Color(255, 214, 64, (int)(255 * node.Alpha)));
    }

    private void DrawImage(UiImage image, UiNode node, Color color, ScreenRect? hole)
    {
        var r = node.Rect;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        switch (image.FillMethod)
        {
            case FillMethod.Radial:
            {
                if (fill <= 0f) return;
                var radius = MathF.Min(r.Width, r.Height) / 2f;
                var sweep = 360f * fill;
                // Angles are in degrees, growing clockwise on screen from the right, so -90 is the
                // top. A quarter fill runs from -90 to 0 clockwise, or from -180 to -90 the other
                // way.
                var (start, end) = image.FillClockwise ? (-90f, -90f + sweep) : (-90f - sweep, -90f);
                // One segment per 6 degrees, at least 8: a full circle gets 60.
                Raylib.DrawCircleSector(r.Center, radius, start, end, Math.Max(8, (int)(sweep / 6f)), color);
                return;
            }
            case FillMethod.Horizontal:
                if (fill <= 0f) return;
                // The fill share narrows the box and is also passed on as the share of the
                // picture's width, so a picture is cropped rather than squeezed.
                DrawBox(image, new ScreenRect(r.X, r.Y, r.Width * fill, r.Height), color, node.Scale, fill);
                return;
            default:
                if (hole is { } h)
                {
                    // What remains of a box around a rectangular hole is at most four strips. Only
                    // unturned, unfilled images are given holes, so the strips can skip the
                    // rotation handling in DrawBox.
                    Span<ScreenRect> parts = stackalloc ScreenRect[4];
                    var count = UiCover.AroundHole(r, h, parts);
                    for (var p = 0; p < count; p++) DrawBoxPart(image, r, parts[p], color, node.Scale);
                }
                else DrawBox(image, r, color, node.Scale, 1f);
                return;
        }
    }

    private void DrawBox(UiImage image, ScreenRect r, Color color, float scale, float uShare)
    {
        if (image.Rotation == 0f || uShare < 1f)
        {
            DrawBoxPart(image, r, r, color, scale, uShare);
            return;
        }
        // Turned about its centre: raylib places the destination by its origin point.
        var centred = new Rectangle(r.X + r.Width / 2f, r.Y + r.Height / 2f, r.Width, r.Height);
        var origin = new Vector2(r.Width / 2f, r.Height / 2f);
        if (image.Picture is null) Raylib.DrawRectanglePro(centred, origin, image.Rotation, color);
        else
        {
            var turned = _textures.Get(image.Picture);
            Raylib.DrawTexturePro(turned, new Rectangle(0, 0, turned.Width, turned.Height), centred, origin, image.Rotation, color);
        }
    }

    /// <summary>
    /// The part <paramref name="part"/> of an unturned image's box as the whole box's draw gives it
    /// there; a picture shows the left <paramref name="uShare"/> of its width across the box.
    /// </summary>
    private void DrawBoxPart(UiImage image, ScreenRect box, ScreenRect part, Color color, float scale, float uShare = 1f)
    {
        var dest = new Rectangle(part.X, part.Y, part.Width, part.Height);
        if (image.Picture is not null)
        {
            var tex = _textures.Get(image.Picture);
            var texWidth = tex.Width * uShare;
            // Maps the part's place in the box to the same place in the texture. With a box 200
            // wide, a texture 64 wide and full share, a part starting 50 in and 50 wide reads
            // texels 16 to 32.
            var source = new Rectangle((part.X - box.X) / box.Width * texWidth, (part.Y - box.Y) / box.Height * tex.Height,
                part.Width / box.Width * texWidth, part.Height / box.Height * tex.Height);
            Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, color);
        }
        else if (image.CornerRadius > 0f)
        {
            // The whole box goes along with the part, so the corners are rounded where the box
            // ends and not at the cuts.
            UiShader.RoundedBoxPart(new Rectangle(box.X, box.Y, box.Width, box.Height), dest, image.CornerRadius * scale, color);
        }
        else
        {
            Raylib.DrawRectangleRec(dest, color);
        }
    }

    private static void DrawSlider(UiSlider slider, UiNode node)
    {
        var r = node.Rect;
        var range = slider.MaxValue - slider.MinValue;
        // An empty or reversed range puts the handle at the left end instead of dividing by zero.
        var t = range > 0 ? Math.Clamp((slider.Value - slider.MinValue) / range, 0f, 1f) : 0f;
        var trackH = MathF.Max(4f, r.Height * 0.3f);
        var y = r.Y + (r.Height - trackH) / 2f;
        UiShader.RoundedBox(new Rectangle(r.X, y, r.Width, trackH), trackH / 2f, slider.TrackColor.ToColor(node.Alpha));
        UiShader.RoundedBox(new Rectangle(r.X, y, r.Width * t, trackH), trackH / 2f, slider.FillColor.ToColor(node.Alpha));
        var handle = slider.HandleColor;
        if (!(slider.Interactable && node.Interactable)) handle = handle.WithAlpha(handle.A * 0.5f);
        // Half the handle's side and also its corner radius, which makes it a circle. It is
        // centred on the end of the fill, so at either extreme it reaches past the node's
        // rectangle by this much.
        var knob = r.Height * 0.45f;
        UiShader.RoundedBox(new Rectangle(r.X + r.Width * t - knob, r.Y + r.Height / 2f - knob, 2f * knob, 2f * knob), knob, handle.ToColor(node.Alpha));
    }

    private void DrawText(UiText text, UiNode node)
    {
        var size = MathF.Max(1f, text.FontSize * node.Scale);
        var r = node.Rect;
        var lines = _lines.For(text, r.Width, size);
        var lineHeight = size * 1.15f;
        var blockHeight = lines.Length * lineHeight;
        // Splits the alignment into a column and a row, each 0 for start, 1 for middle and 2 for
        // end.
        var (h, v) = text.Alignment switch
        {
            TextAlignment.TopLeft => (0, 0),
            TextAlignment.Top => (1, 0),
            TextAlignment.TopRight => (2, 0),
            TextAlignment.Left => (0, 1),
            TextAlignment.Center => (1, 1),
            TextAlignment.Right => (2, 1),
            TextAlignment.BottomLeft => (0, 2),
            TextAlignment.Bottom => (1, 2),
            _ => (2, 2),
        };
        // Two lines at size 20 make a block 46 high; centred in a box 100 high it starts 27 down.
        // A block taller than its box overflows both edges equally when centred.
        var y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - blockHeight) / 2f, _ => r.Bottom - blockHeight };
        var color = text.Color.ToColor(node.Alpha);
        foreach (var line in lines)
        {
            var w = line.Width;
            var x = h switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.Right - w };
            // Only the drawn position is rounded to whole pixels; y itself keeps its fraction, so
            // rounding errors do not add up over many lines.
            _lines.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += lineHeight;
        }
    }

    public void Dispose()
    {
        _shader.Dispose();
        if (!_ownFont) return;
        // Back to raylib's own white texel before the atlas goes.
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadFont(_font);
    }
}
