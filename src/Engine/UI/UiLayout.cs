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
/// The children's own anchors and positions are ignored; their size is the cell.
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

    /// <summary>The cell of the child at <paramref name="index"/> among <paramref name="count"/> laid-out children, in the parent's reference units.</summary>
    public ScreenRect CellOf(int index, int count, ScreenRect parent)
    {
        var cols = Columns <= 0 ? Math.Max(count, 1) : Columns;
        var rows = (count + cols - 1) / cols;
        var usedCols = Math.Min(cols, Math.Max(count, 1));
        var width = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var height = rows * CellSize.Y + Math.Max(rows - 1, 0) * Spacing.Y;
        var left = parent.X + Padding.X + (CenterHorizontally ? (parent.Width - Padding.X - width) / 2f : 0f);
        var top = parent.Y + Padding.Y + (CenterVertically ? (parent.Height - Padding.Y - height) / 2f : 0f);
        var col = index % cols;
        var row = index / cols;
        return new ScreenRect(left + col * (CellSize.X + Spacing.X), top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
    }
}

/// <summary>One laid-out UI element: where it is on screen and what its groups make of it.</summary>
public sealed record UiNode(SceneObject Object, UiCanvas Canvas, ScreenRect Rect, float Alpha, bool Interactable, bool BlocksPointer, float Scale)
{
    /// <summary>The element's rectangle in reference pixels of its canvas.</summary>
    public ScreenRect ReferenceRect => Rect.Scaled(1f / Scale);
}

/// <summary>
/// Layout as a pure function of the scene and the window size. A canvas covers the window; its
/// reference units are window pixels divided by min(width/1920, height/1080), so the 1920×1080
/// reference fits the window and a wider or taller window gets more reference room.
/// </summary>
public static class UiLayout
{
    public static float ScaleFor(Vector2 windowSize) =>
        MathF.Max(1e-4f, MathF.Min(windowSize.X / UiCanvas.ReferenceWidth, windowSize.Y / UiCanvas.ReferenceHeight));

    /// <summary>The rectangle of a <see cref="UiRect"/> inside its parent's rectangle (same units).</summary>
    public static ScreenRect Place(UiRect r, ScreenRect parent)
    {
        var minX = parent.X + r.AnchorMin.X * parent.Width;
        var maxX = parent.X + r.AnchorMax.X * parent.Width;
        var minY = parent.Y + r.AnchorMin.Y * parent.Height;
        var maxY = parent.Y + r.AnchorMax.Y * parent.Height;
        var w = maxX - minX + r.SizeDelta.X;
        var h = maxY - minY + r.SizeDelta.Y;
        var pivotX = minX + (maxX - minX) * r.Pivot.X + r.AnchoredPosition.X;
        var pivotY = minY + (maxY - minY) * r.Pivot.Y + r.AnchoredPosition.Y;
        return new ScreenRect(pivotX - w * r.Pivot.X, pivotY - h * r.Pivot.Y, w, h);
    }

    /// <summary>
    /// Every active element of the loaded scenes in draw order: canvases by ascending sort order
    /// (then scene order), each one's tree depth-first, parents before children, earlier siblings first.
    /// </summary>
    public static List<UiNode> Build(GameRuntime runtime, Vector2 windowSize)
    {
        var layout = new RetainedUiLayout();
        layout.Rebuild(runtime, windowSize);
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
    private ScreenRect _full;
    private float _scale = 1f;

    /// <summary>How an element was placed: from which parent node, by which rule, and what its groups made of it.</summary>
    private struct Placement
    {
        public int Parent;         // index of the parent node, -1 for a canvas
        public UiRect? Rect;       // null: fills its parent
        public UiGridLayout? Grid; // the parent's grid that places it, when there is one
        public int GridIndex, GridCount;
        public UiGroup? Group;
        public ScreenRect Reference; // in reference units, before scaling
        public float Alpha;
        public bool Interactable, Blocks;
    }

    public List<UiNode> Nodes => _nodes;

    public void Rebuild(GameRuntime runtime, Vector2 windowSize)
    {
        _nodes.Clear();
        _placements.Clear();
        _canvases.Clear();
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                CollectCanvases(root);
        // Stable: equal sort orders keep scene order.
        _canvases.Sort(static (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Index.CompareTo(b.Index));

        _scale = UiLayout.ScaleFor(windowSize);
        _full = new ScreenRect(0, 0, windowSize.X / _scale, windowSize.Y / _scale);
        foreach (var (canvas, _) in _canvases)
            Visit(canvas.SceneObject, canvas, new Placement { Parent = -1, Reference = _full, Alpha = 1f, Interactable = true, Blocks = true });
    }

    /// <summary>Places and tints every element again from its parent, keeping the elements and their order.</summary>
    public void Refresh()
    {
        for (var i = 0; i < _nodes.Count; i++)
        {
            var p = _placements[i];
            if (p.Parent >= 0)
            {
                var parent = _placements[p.Parent];
                p.Reference = p.Rect is null ? parent.Reference
                    : p.Grid is not null ? p.Grid.CellOf(p.GridIndex, p.GridCount, parent.Reference)
                    : UiLayout.Place(p.Rect, parent.Reference);
                p.Alpha = parent.Alpha;
                p.Interactable = parent.Interactable;
                p.Blocks = parent.Blocks;
            }
            else
            {
                p.Reference = _full;
                p.Alpha = 1f;
                p.Interactable = p.Blocks = true;
            }
            ApplyGroup(ref p);
            _placements[i] = p;
            var old = _nodes[i];
            var rect = p.Reference.Scaled(_scale);
            if (old.Rect != rect || old.Alpha != p.Alpha || old.Interactable != p.Interactable || old.BlocksPointer != p.Blocks)
                _nodes[i] = old with { Rect = rect, Alpha = p.Alpha, Interactable = p.Interactable, BlocksPointer = p.Blocks };
        }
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

    private static void ApplyGroup(ref Placement p)
    {
        if (p.Group is null || !p.Group.Enabled) return;
        p.Alpha *= Math.Clamp(p.Group.Alpha, 0f, 1f);
        p.Interactable &= p.Group.Interactable;
        p.Blocks &= p.Group.BlocksPointer;
    }

    private void Visit(SceneObject obj, UiCanvas canvas, Placement p)
    {
        p.Group = obj.GetComponent<UiGroup>();
        ApplyGroup(ref p);
        var index = _nodes.Count;
        _nodes.Add(new UiNode(obj, canvas, p.Reference.Scaled(_scale), p.Alpha, p.Interactable, p.Blocks, _scale));
        _placements.Add(p);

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
            var placed = new Placement { Parent = index, Rect = childRect, Alpha = p.Alpha, Interactable = p.Interactable, Blocks = p.Blocks };
            if (childRect is null) placed.Reference = p.Reference; // a plain holder object fills its parent
            else if (grid is not null)
            {
                placed.Grid = grid;
                placed.GridIndex = gridIndex++;
                placed.GridCount = gridCount;
                placed.Reference = grid.CellOf(placed.GridIndex, gridCount, p.Reference);
            }
            else placed.Reference = UiLayout.Place(childRect, p.Reference);
            Visit(c, canvas, placed);
        }
    }
}
