using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A rectangle on the screen in window pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public ScreenRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
}

/// <summary>
/// Places the children of its object in a grid of equal cells, in sibling order, left to right and
/// then top to bottom. <see cref="Columns"/> 0 puts every child on one row; 1 makes a vertical list.
/// The children's own anchors and positions are ignored; their size is the cell, narrowed when a
/// row would not fit its parent's width.
/// </summary>
public sealed class UiGridLayout : Component
{
    private Vector2 _cellSize = new(300, 100);
    private Vector2 _spacing = new(20, 20);
    private Vector2 _padding;
    private int _columns;
    private bool _centerHorizontally = true;
    private bool _centerVertically;

    public Vector2 CellSize { get => _cellSize; set => SetLayoutValue(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetLayoutValue(ref _spacing, value); }
    /// <summary>Space kept free at the left and top edges (reference pixels).</summary>
    public Vector2 Padding { get => _padding; set => SetLayoutValue(ref _padding, value); }
    public int Columns { get => _columns; set => SetLayoutValue(ref _columns, value); }
    public bool CenterHorizontally { get => _centerHorizontally; set => SetLayoutValue(ref _centerHorizontally, value); }
    public bool CenterVertically { get => _centerVertically; set => SetLayoutValue(ref _centerVertically, value); }

    /// <summary>
    /// The cell of the child at <paramref name="index"/> among <paramref name="count"/> laid-out children, in the parent's
    /// reference units; <paramref name="zoom"/> scales the cell, spacing and padding (a shrunk subtree).
    /// </summary>
    public ScreenRect CellOf(int index, int count, ScreenRect parent, float zoom = 1f)
    {
        var cols = Columns <= 0 ? Math.Max(count, 1) : Columns;
        var rows = (count + cols - 1) / cols;
        var usedCols = Math.Min(cols, Math.Max(count, 1));
        var cell = CellSize * zoom;
        var spacing = Spacing * zoom;
        var padding = Padding * zoom;
        var cellWidth = cell.X;
        var spacingX = spacing.X;
        var width = usedCols * cellWidth + (usedCols - 1) * spacingX;
        // A row wider than its parent (a narrow window, a large UI scale) narrows its cells and gaps
        // to fit rather than run off the screen; heights stay.
        var room = parent.Width - padding.X;
        if (width > room && room > 0f)
        {
            var fit = room / width;
            cellWidth *= fit;
            spacingX *= fit;
            width = room;
        }
        var height = rows * cell.Y + Math.Max(rows - 1, 0) * spacing.Y;
        var left = parent.X + padding.X + (CenterHorizontally ? (parent.Width - padding.X - width) / 2f : 0f);
        var top = parent.Y + padding.Y + (CenterVertically ? (parent.Height - padding.Y - height) / 2f : 0f);
        var col = index % cols;
        var row = index / cols;
        return new ScreenRect(left + col * (cellWidth + spacingX), top + row * (cell.Y + spacing.Y), cellWidth, cell.Y);
    }
}

/// <summary>One laid-out UI element: where it is on screen and what its groups make of it.</summary>
public sealed record UiNode(SceneObject Object, UiCanvas Canvas, ScreenRect Rect, float Alpha, bool Interactable, bool BlocksPointer, float Scale)
{
    /// <summary>The element's rectangle in its own layout units: reference pixels of its canvas, less any shrinking of its subtree.</summary>
    public ScreenRect ReferenceRect => Rect.Scaled(1f / Scale);
}

/// <summary>
/// Layout as a pure function of the scene and the window size. A canvas covers the window; its
/// reference units are window pixels divided by min(width/1920, height/1080), so the 1920×1080
/// reference fits the window and a wider or taller window gets more reference room. The player's UI
/// scale multiplies that fit: at 1.5 every element is half as large again and a canvas has two thirds
/// of the reference room, with edge-anchored elements still at the window's edges (a canvas that
/// does not follow the UI scale keeps the window fit alone).
/// </summary>
public static class UiLayout
{
    public const float MinUserScale = 0.75f;
    public const float MaxUserScale = 1.5f;

    /// <summary>Window pixels per reference pixel for a window size and a player's UI scale (clamped to 0.75–1.5).</summary>
    public static float ScaleFor(Vector2 windowSize, float userScale = 1f) =>
        MathF.Max(1e-4f, MathF.Min(windowSize.X / UiCanvas.ReferenceWidth, windowSize.Y / UiCanvas.ReferenceHeight))
        * ClampUserScale(userScale);

    public static float ClampUserScale(float userScale) =>
        float.IsFinite(userScale) ? Math.Clamp(userScale, MinUserScale, MaxUserScale) : 1f;

    /// <summary>
    /// The rectangle of a <see cref="UiRect"/> inside its parent's rectangle (same units); <paramref name="zoom"/>
    /// scales its size and offset, not its anchors (an element inside a shrunk subtree).
    /// </summary>
    public static ScreenRect Place(UiRect r, ScreenRect parent, float zoom = 1f)
    {
        var minX = parent.X + r.AnchorMin.X * parent.Width;
        var maxX = parent.X + r.AnchorMax.X * parent.Width;
        var minY = parent.Y + r.AnchorMin.Y * parent.Height;
        var maxY = parent.Y + r.AnchorMax.Y * parent.Height;
        var w = maxX - minX + r.SizeDelta.X * zoom;
        var h = maxY - minY + r.SizeDelta.Y * zoom;
        var pivotX = minX + (maxX - minX) * r.Pivot.X + r.AnchoredPosition.X * zoom;
        var pivotY = minY + (maxY - minY) * r.Pivot.Y + r.AnchoredPosition.Y * zoom;
        return new ScreenRect(pivotX - w * r.Pivot.X, pivotY - h * r.Pivot.Y, w, h);
    }

    /// <summary>
    /// Every active element of the loaded scenes in draw order: canvases by ascending sort order
    /// (then scene order), each one's tree depth-first, parents before children, earlier siblings first.
    /// </summary>
    public static List<UiNode> Build(GameRuntime runtime, Vector2 windowSize)
    {
        var layout = new RetainedUiLayout();
        layout.Rebuild(runtime, windowSize, runtime.Ui.UserScale);
        return new List<UiNode>(layout.Nodes);
    }
}

/// <summary>
/// A layout kept between frames. <see cref="Rebuild"/> walks the scenes for the elements and their
/// order (needed when activity, hierarchy, components or sort orders change);
/// <see cref="Refresh"/> keeps that list and only places and tints each element again from its
/// parent, which is all a moved rectangle or a fading group needs. A refresh gives exactly the nodes
/// a rebuild would, and replaces only the nodes whose values changed.
/// </summary>
internal sealed class RetainedUiLayout
{
    private readonly List<UiNode> _nodes = new();
    private readonly List<Placement> _placements = new();
    private readonly List<(UiCanvas Canvas, int Index)> _canvases = new();
    private readonly List<Frame> _frames = new();
    private readonly List<int> _reserving = new();
    private Vector2 _window;
    private float _userScale = 1f;
    // What the reserved areas held at the last placing, in window pixels; a rebuild starts from it,
    // so a layout whose banner stays where it was is placed once.
    private EdgeInsets _insets;

    /// <summary>A laid-out canvas: its window pixels per reference pixel and its whole area in reference units.</summary>
    private struct Frame
    {
        public UiCanvas Canvas;
        public float Scale;
        public ScreenRect Full;
    }

    /// <summary>How an element was placed: from which parent node, by which rule, and what its groups made of it.</summary>
    private struct Placement
    {
        public int Parent;         // index of the parent node, -1 for a canvas
        public int Frame;          // index of its canvas's frame
        public UiRect? Rect;       // null: fills its parent
        public UiGridLayout? Grid; // the parent's grid that places it, when there is one
        public int GridIndex, GridCount;
        public UiGroup? Group;
        public UiFitInParent? Fit;
        public UiSafeArea? Safe;
        public UiMinimumRoom? Room;
        public ScreenRect Reference; // in reference units of its canvas, before scaling to the window
        public ScreenRect Content;   // where its children are placed: the reference less any reserved strips
        public float Zoom;           // how much a fitted ancestor (or itself) shrank it, 1 for none
        public float Alpha;
        public bool Interactable, Blocks;
    }

    public List<UiNode> Nodes => _nodes;

    public void Rebuild(GameRuntime runtime, Vector2 windowSize, float userScale)
    {
        _nodes.Clear();
        _placements.Clear();
        _canvases.Clear();
        _frames.Clear();
        _reserving.Clear();
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                CollectCanvases(root);
        // Stable: equal sort orders keep scene order.
        _canvases.Sort(static (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Index.CompareTo(b.Index));

        _window = windowSize;
        _userScale = userScale;
        foreach (var (canvas, _) in _canvases)
        {
            _frames.Add(FrameOf(canvas));
            Visit(canvas.SceneObject, new Placement { Parent = -1, Frame = _frames.Count - 1 });
        }
        PlaceAgainIfReservedAreasMoved();
    }

    /// <summary>
    /// Places and tints again, from its parent, every element whose own layout values changed after
    /// <paramref name="sinceVersion"/> (the runtime's layout value version at the last placing) and
    /// everything under it, keeping the elements and their order. An element is placed from its
    /// parent's placement, its own components and its parent's grid alone, so the others would come
    /// out as they are: a moving needle or a fading panel re-places its own few elements, not the
    /// whole HUD (that walk was most of a headless frame's UI work).
    /// </summary>
    public void Refresh(long sinceVersion)
    {
        PlaceChanged(sinceVersion);
        PlaceAgainIfReservedAreasMoved();
    }

    private Frame FrameOf(UiCanvas canvas)
    {
        var scale = UiLayout.ScaleFor(_window, canvas.FollowsUserScale ? _userScale : 1f);
        return new Frame { Canvas = canvas, Scale = scale, Full = new ScreenRect(0, 0, _window.X / scale, _window.Y / scale) };
    }

    private void PlaceAll()
    {
        for (var f = 0; f < _frames.Count; f++) _frames[f] = FrameOf(_frames[f].Canvas);
        for (var i = 0; i < _nodes.Count; i++) PlaceNode(i);
    }

    // Per node of the last PlaceChanged: whether it was placed again (parents come first).
    private readonly List<bool> _placedAgain = new();

    private void PlaceChanged(long sinceVersion)
    {
        // A canvas's frame moves with the window or the player's scale, which rebuild, or with its
        // own scale rule, which stamps the canvas: its node is then placed again with its subtree.
        for (var f = 0; f < _frames.Count; f++) _frames[f] = FrameOf(_frames[f].Canvas);
        _placedAgain.Clear();
        for (var i = 0; i < _nodes.Count; i++)
        {
            var parent = _placements[i].Parent;
            var again = _nodes[i].Object.LayoutValueStamp > sinceVersion || (parent >= 0 && _placedAgain[parent]);
            _placedAgain.Add(again);
            if (again) PlaceNode(i);
        }
    }

    private void PlaceNode(int i)
    {
        var p = _placements[i];
        Place(ref p);
        _placements[i] = p;
        var old = _nodes[i];
        var rect = p.Reference.Scaled(_frames[p.Frame].Scale);
        var scale = _frames[p.Frame].Scale * p.Zoom;
        if (old.Rect != rect || old.Alpha != p.Alpha || old.Interactable != p.Interactable || old.BlocksPointer != p.Blocks || old.Scale != scale)
            _nodes[i] = old with { Rect = rect, Alpha = p.Alpha, Interactable = p.Interactable, BlocksPointer = p.Blocks, Scale = scale };
    }

    // The elements that avoid reserved areas were placed with what those held before; when an ad
    // came, went or moved, one more pass places them with what the ads hold now.
    private void PlaceAgainIfReservedAreasMoved()
    {
        var held = EdgeInsets.None;
        foreach (var i in _reserving)
            if (_nodes[i].Alpha > 0.001f) held = held.Max(EdgeInsets.Held(_nodes[i].Rect, _window.X, _window.Y));
        if (held == _insets) return;
        _insets = held;
        PlaceAll();
    }

    private void CollectCanvases(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var canvas = obj.GetComponent<UiCanvas>();
        if (canvas is not null && canvas.Enabled)
        {
            _canvases.Add((canvas, _canvases.Count));
            return;
        }
        foreach (var child in obj.Transform.Children) CollectCanvases(child.SceneObject);
    }

    /// <summary>Places one element from its parent's placement (already placed: parents come first).</summary>
    private void Place(ref Placement p)
    {
        if (p.Parent < 0)
        {
            p.Reference = p.Content = _frames[p.Frame].Full;
            p.Zoom = 1f;
            p.Alpha = 1f;
            p.Interactable = p.Blocks = true;
        }
        else
        {
            var parent = _placements[p.Parent];
            p.Zoom = parent.Zoom;
            p.Reference = PlaceIn(p, parent.Content);
            p.Alpha = parent.Alpha;
            p.Interactable = parent.Interactable;
            p.Blocks = parent.Blocks;
            if (p.Fit is { Enabled: true } && p.Rect is not null) FitInto(ref p, parent.Content);
            p.Content = p.Safe is { Enabled: true } ? OutOfReservedAreas(p.Reference, p.Safe, _frames[p.Frame]) : p.Reference;
            if (p.Room is { Enabled: true } room)
            {
                var across = room.Size.X > 0f ? p.Content.Width / (room.Size.X * p.Zoom) : 1f;
                var down = room.Size.Y > 0f ? p.Content.Height / (room.Size.Y * p.Zoom) : 1f;
                p.Zoom *= Math.Clamp(MathF.Min(across, down), 0f, 1f);
            }
        }
        if (p.Group is { Enabled: true } group)
        {
            p.Alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            p.Interactable &= group.Interactable;
            p.Blocks &= group.BlocksPointer;
        }
    }

    private static ScreenRect PlaceIn(in Placement p, ScreenRect parent) =>
        p.Rect is null ? parent // a plain holder object fills its parent
        : p.Grid is not null ? p.Grid.CellOf(p.GridIndex, p.GridCount, parent, p.Zoom)
        : UiLayout.Place(p.Rect, parent, p.Zoom);

    private ScreenRect OutOfReservedAreas(ScreenRect r, UiSafeArea safe, Frame frame)
    {
        if (_insets == EdgeInsets.None) return r;
        var s = frame.Scale;
        var left = safe.Left ? MathF.Max(r.X, frame.Full.X + _insets.Left / s) : r.X;
        var top = safe.Top ? MathF.Max(r.Y, frame.Full.Y + _insets.Top / s) : r.Y;
        var right = safe.Right ? MathF.Min(r.Right, frame.Full.Right - _insets.Right / s) : r.Right;
        var bottom = safe.Bottom ? MathF.Min(r.Bottom, frame.Full.Bottom - _insets.Bottom / s) : r.Bottom;
        return new ScreenRect(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
    }

    private static void FitInto(ref Placement p, ScreenRect parent)
    {
        var m = p.Fit!.Margins;
        var z = p.Zoom;
        var room = new ScreenRect(parent.X + m.Left * z, parent.Y + m.Top * z,
            MathF.Max(0f, parent.Width - (m.Left + m.Right) * z), MathF.Max(0f, parent.Height - (m.Top + m.Bottom) * z));
        var r = p.Reference;
        if ((r.Width > room.Width || r.Height > room.Height) && r.Width > 0f && r.Height > 0f)
        {
            p.Zoom *= MathF.Min(room.Width / r.Width, room.Height / r.Height);
            r = PlaceIn(p, parent);
        }
        // Inside the room: moved back when it sticks out, cut only where it still cannot fit (an
        // element stretched between anchors, whose span does not shrink).
        var x = Math.Clamp(r.X, room.X, MathF.Max(room.X, room.Right - r.Width));
        var y = Math.Clamp(r.Y, room.Y, MathF.Max(room.Y, room.Bottom - r.Height));
        p.Reference = new ScreenRect(x, y, MathF.Min(r.Width, room.Width), MathF.Min(r.Height, room.Height));
    }

    private void Visit(SceneObject obj, Placement p)
    {
        p.Group = obj.GetComponent<UiGroup>();
        p.Fit = obj.GetComponent<UiFitInParent>();
        p.Safe = obj.GetComponent<UiSafeArea>();
        p.Room = obj.GetComponent<UiMinimumRoom>();
        Place(ref p);
        var index = _nodes.Count;
        var frame = _frames[p.Frame];
        _nodes.Add(new UiNode(obj, frame.Canvas, p.Reference.Scaled(frame.Scale), p.Alpha, p.Interactable, p.Blocks, frame.Scale * p.Zoom));
        _placements.Add(p);
        if (obj.GetComponent<UiReservedArea>() is { Enabled: true }) _reserving.Add(index);

        var grid = obj.GetComponent<UiGridLayout>();
        var gridCount = 0;
        if (grid is not null)
            foreach (var child in obj.Transform.Children)
                if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<UiRect>() is not null) gridCount++;
        var gridIndex = 0;
        foreach (var child in obj.Transform.Children)
        {
            var c = child.SceneObject;
            if (!c.ActiveSelf) continue;
            var childRect = c.GetComponent<UiRect>();
            var placed = new Placement { Parent = index, Frame = p.Frame, Rect = childRect };
            if (childRect is not null && grid is not null)
            {
                placed.Grid = grid;
                placed.GridIndex = gridIndex++;
                placed.GridCount = gridCount;
            }
            Visit(c, placed);
        }
    }
}
