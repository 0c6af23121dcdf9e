using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.menus;

namespace Game.scenes;

/// <summary>Small helpers the scene builders lay UI out with (1920×1080 reference pixels, y down).</summary>
public static class UiBuild
{
    public static readonly UiColor PanelColor = new(0.06f, 0.08f, 0.11f, 0.78f);
    public static readonly UiColor CardColor = new(0.05f, 0.07f, 0.10f, 0.62f);
    public static readonly UiColor Accent = new(1f, 0.72f, 0.12f);
    public static readonly UiColor Go = new(0.18f, 0.68f, 0.32f);
    public static readonly UiColor Stop = new(0.82f, 0.2f, 0.18f);
    public static readonly UiColor Blue = new(0.22f, 0.45f, 0.82f);
    public static readonly UiColor Muted = new(0.78f, 0.84f, 0.92f);

    /// <summary>
    /// The menus' type scale, reference pixels: the game's name, screen headings, a card's or
    /// panel's title, button labels, a dialog's body lines and long labels, small buttons and
    /// secondary lines, captions.
    /// </summary>
    public static class TypeScale
    {
        public const float Display = 120f;
        public const float Heading = 80f;
        public const float Title = 56f;
        public const float Button = 44f;
        public const float Body = 40f;
        public const float Small = 32f;
        public const float Caption = 24f;
    }

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = SceneObject.Create(name);
        o.AddComponent<UiCanvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An element anchored at one point of its parent, its pivot at the same point.</summary>
    public static SceneObject At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>An element that fills its parent, less a margin on every side.</summary>
    public static SceneObject Fill(string name, Transform parent, float margin = 0f)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return o;
    }

    public static UiImage Image(SceneObject o, UiColor color, float corner = 0f, string? picture = null)
    {
        var image = o.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = corner;
        image.Picture = picture;
        return image;
    }

    public static UiText Text(SceneObject o, string text, float size, UiColor? color = null, TextAlignment alignment = TextAlignment.Center)
    {
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? UiColor.White;
        t.Alignment = alignment;
        return t;
    }

    public static UiText Label(string name, Transform parent, string text, float size, UiColor? color = null, TextAlignment alignment = TextAlignment.Center) =>
        Text(Fill(name, parent), text, size, color, alignment);

    /// <summary>
    /// A layer of a driving or walking HUD, filling the canvas. Its content sits below a top banner
    /// (above a bottom one); an MRec at the side only shows while paused, and the HUD does not jump
    /// sideways for it. Laid out edge to edge on the whole 1920×1080 reference, it shrinks whole
    /// where a large UI scale or a banner leaves less, rather than stack its cards and pedals on
    /// each other; every layer shrinks alike, so what one places beside another's card stays there.
    /// </summary>
    public static SceneObject HudLayer(string name, Transform parent)
    {
        var layer = Fill(name, parent);
        var safe = layer.AddComponent<UiSafeArea>();
        safe.Left = safe.Right = false;
        NeedsRoom(layer, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
        return layer;
    }

    /// <summary>Shrinks a screen's content whole where it has less than <paramref name="width"/> × <paramref name="height"/> (0: any) of room.</summary>
    public static void NeedsRoom(SceneObject screen, float width, float height = 0f) =>
        screen.AddComponent<UiMinimumRoom>().Size = new Vector2(width, height);

    /// <summary>A rounded button with a centred label.</summary>
    public static UiButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, UiColor color, float fontSize = 40f)
    {
        var o = At(name, parent, anchor, position, size);
        Image(o, color, MathF.Min(size.X, size.Y) * 0.22f);
        var button = o.AddComponent<UiButton>();
        Label("Label", o.Transform, label, fontSize);
        return button;
    }

    /// <summary>
    /// An icon beside a button's label, left of it: the label keeps its text and moves right to
    /// make room. The icon is a little taller than the label's type, in <paramref name="colour"/> or the label's.
    /// </summary>
    public static UiButton WithIcon(UiButton button, MenuIcon icon, UiColor? colour = null)
    {
        var label = button.SceneObject.Transform.Find("Label")!.SceneObject;
        var text = label.GetComponent<UiText>()!;
        var size = text.FontSize * 1.05f;
        var room = size * 1.3f;
        var rect = label.GetComponent<UiRect>()!;
        rect.AnchoredPosition += new Vector2(room * 0.5f, 0f);
        rect.SizeDelta += new Vector2(-room, 0f);
        var image = Icon("Icon", button.SceneObject.Transform, new Vector2(0f, 0.5f), new Vector2(room * 0.3f, 0f), size, icon, colour ?? text.Color);
        image.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        return button;
    }

    /// <summary>An icon <paramref name="size"/> square; it lets the pointer through to what lies under it.</summary>
    public static UiImage Icon(string name, Transform parent, Vector2 anchor, Vector2 position, float size, MenuIcon icon, UiColor colour)
    {
        var image = Image(At(name, parent, anchor, position, new Vector2(size, size)), colour, picture: MenuIcons.Picture(parent.SceneObject.Runtime, icon));
        image.BlocksPointer = false;
        return image;
    }

    /// <summary>A round button (the "circle" picture) with a centred label.</summary>
    public static UiButton RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter, string label, UiColor color, float fontSize = 40f)
    {
        var o = At(name, parent, anchor, position, new Vector2(diameter, diameter));
        Image(o, color, picture: "circle");
        var button = o.AddComponent<UiButton>();
        Label("Label", o.Transform, label, fontSize);
        return button;
    }

    /// <summary>A horizontal gauge: dark track, coloured fill; returns the fill.</summary>
    public static UiImage Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, UiColor color)
    {
        var track = At(name, parent, anchor, position, size);
        Image(track, new UiColor(0f, 0f, 0f, 0.45f), size.Y * 0.5f);
        var fill = Image(Fill("Fill", track.Transform, 3f), color, size.Y * 0.4f);
        fill.FillMethod = FillMethod.Horizontal;
        return fill;
    }

    /// <summary>
    /// A centred dialog panel with a title; its content goes under the returned object. The panel
    /// stays clear of the ads along the window's edges and shrinks whole where the window (or the
    /// player's UI scale) leaves it too little room, so it is never cut off.
    /// </summary>
    public static SceneObject Dialog(string name, Transform parent, Vector2 size, string title, UiColor titleColor)
    {
        var shade = Fill(name, parent);
        Image(shade, new UiColor(0f, 0f, 0f, 0.55f));
        shade.AddComponent<UiSafeArea>();
        var panel = At("Panel", shade.Transform, Centre, Vector2.Zero, size);
        panel.AddComponent<UiFitInParent>();
        panel.AddComponent<Game.menus.PanelEntry>();
        Image(panel, PanelColor, 28f);
        var band = At("Title", panel.Transform, Top, Vector2.Zero, new Vector2(size.X, 120));
        Image(band, titleColor, 28f);
        Label("Text", band.Transform, title, TypeScale.Title);
        return panel;
    }
}
