using System.Numerics;
using Game.content;

namespace Game.editor;

public enum ItemKind { RoutePoint, Checkpoint, Feature }

/// <summary>One placed thing of the document: its kind and its index in that kind's list.</summary>
public readonly record struct EditorItem(ItemKind Kind, int Index);

/// <summary>
/// The editor's operations on a document, each one step of undo: place, drag and remove route
/// points, checkpoints, the finish and hazards, and change any setting. A drag is one step however
/// far it goes. Positions are clamped to the map. Plain code: the editor screen calls it, tests too.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>Steps of undo kept; older ones are dropped.</summary>
    public const int UndoDepth = 200;
    /// <summary>A checkpoint put down this near the road's edge goes onto the road's centre line, metres.</summary>
    public const float SnapReach = 6f;

    private readonly LinkedList<EditorDocument> _undo = new();
    private readonly Stack<EditorDocument> _redo = new();
    private EditorItem? _dragged;

    public LevelEditor(EditorDocument? document = null) => Document = document ?? new EditorDocument();

    public EditorDocument Document { get; private set; }
    /// <summary>Goes up with every change (undo and redo too), so a view knows when to draw again.</summary>
    public int Version { get; private set; }
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public bool Dragging => _dragged is not null;

    /// <summary>Any change as one step of undo.</summary>
    public void Change(Action<EditorDocument> edit)
    {
        Remember();
        edit(Document);
        Version++;
    }

    public bool Undo()
    {
        if (_undo.Last is not { } last || Dragging) return false;
        _undo.RemoveLast();
        _redo.Push(Document);
        Document = last.Value;
        Version++;
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0 || Dragging) return false;
        _undo.AddLast(Document);
        Document = _redo.Pop();
        Version++;
        return true;
    }

    // ---- placing ----------------------------------------------------------------------------------

    /// <summary>Adds a route point at the route's end (the finish end).</summary>
    public void PlaceRoutePoint(Vector2 at) => Change(d => d.Route.Add(Clamp(at)));

    /// <summary>Puts a route point between two existing ones, where the road passes nearest.</summary>
    public void InsertRoutePoint(Vector2 at)
    {
        var doc = Document;
        if (doc.Route.Count < 2) { PlaceRoutePoint(at); return; }
        var best = 1;
        var bestDistance = float.MaxValue;
        for (var i = 1; i < doc.Route.Count; i++)
        {
            var d = DistanceToSegment(at, doc.Route[i - 1], doc.Route[i]);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        Change(d => d.Route.Insert(best, Clamp(at)));
    }

    /// <summary>A checkpoint where the player put it, or on the road's centre line when that is within <see cref="SnapReach"/> of its edge.</summary>
    public void PlaceCheckpoint(Vector2 at) => Change(d => d.Checkpoints.Add(SnapToRoad(d, Clamp(at))));

    /// <summary>The route ends here in a finish: the point becomes the route's last unless the route already ends there.</summary>
    public void PlaceFinish(Vector2 at) => Change(d =>
    {
        var p = Clamp(at);
        if (d.Route.Count == 0 || Vector2.Distance(d.Route[^1], p) > d.RoadWidth) d.Route.Add(p);
        d.HasFinish = true;
        d.CoinTarget = 0;
    });

    /// <summary>The level completes when <paramref name="target"/> coins are picked up instead of at a finish.</summary>
    public void SetCoinTarget(int target) => Change(d =>
    {
        d.HasFinish = false;
        d.CoinTarget = Math.Max(1, target);
        d.Coins = Math.Max(d.Coins, d.CoinTarget);
    });

    /// <summary>More coins (or fewer, below zero) spread along the road by the generator.</summary>
    public void AddCoins(int count) => Change(d =>
    {
        d.Coins = Math.Clamp(d.Coins + count, 0, 300);
        d.CoinTarget = Math.Min(d.CoinTarget, d.Coins);
    });

    public void PlaceFeature(string kind, Vector2 at)
    {
        if (!LevelChecks.IsHazard(kind)) throw new ArgumentException($"'{kind}' is not a kind the editor places.", nameof(kind));
        Change(d => d.Features.Add(new PlacedFeature { Kind = kind, Position = Clamp(at), Length = kind == "Failed" ? 24f : 14f }));
    }

    // ---- picking, dragging, removing -----------------------------------------------------------

    /// <summary>The placed thing nearest <paramref name="at"/> within <paramref name="reach"/> metres: checkpoints and hazards over route points.</summary>
    public EditorItem? ItemAt(Vector2 at, float reach)
    {
        EditorItem? best = null;
        var bestDistance = reach;
        void Try(ItemKind kind, IReadOnlyList<Vector2> points, float bias)
        {
            for (var i = 0; i < points.Count; i++)
            {
                var d = Vector2.Distance(points[i], at) - bias;
                if (d <= bestDistance) { bestDistance = d; best = new EditorItem(kind, i); }
            }
        }
        var doc = Document;
        Try(ItemKind.RoutePoint, doc.Route, 0f);
        Try(ItemKind.Checkpoint, doc.Checkpoints, reach * 0.25f);
        Try(ItemKind.Feature, doc.Features.Select(f => f.Position).ToList(), reach * 0.25f);
        return best;
    }

    public Vector2 PositionOf(EditorItem item) => item.Kind switch
    {
        ItemKind.RoutePoint => Document.Route[item.Index],
        ItemKind.Checkpoint => Document.Checkpoints[item.Index],
        _ => Document.Features[item.Index].Position,
    };

    public void BeginDrag(EditorItem item)
    {
        if (!Exists(item)) return;
        Remember();
        _dragged = item;
    }

    public void DragTo(Vector2 at)
    {
        if (_dragged is not { } item) return;
        var p = Clamp(at);
        switch (item.Kind)
        {
            case ItemKind.RoutePoint: Document.Route[item.Index] = p; break;
            case ItemKind.Checkpoint: Document.Checkpoints[item.Index] = p; break;
            default: Document.Features[item.Index].Position = p; break;
        }
        Version++;
    }

    /// <summary>Ends a drag; a checkpoint let go near the road settles onto it.</summary>
    public void EndDrag()
    {
        if (_dragged is { Kind: ItemKind.Checkpoint, Index: var i }) Document.Checkpoints[i] = SnapToRoad(Document, Document.Checkpoints[i]);
        _dragged = null;
        Version++;
    }

    /// <summary>Moves a placed thing as one step (the keyboard's and pad's drag).</summary>
    public void Move(EditorItem item, Vector2 to)
    {
        BeginDrag(item);
        DragTo(to);
        EndDrag();
    }

    public void Remove(EditorItem item)
    {
        if (!Exists(item)) return;
        Change(d =>
        {
            switch (item.Kind)
            {
                case ItemKind.RoutePoint: d.Route.RemoveAt(item.Index); break;
                case ItemKind.Checkpoint: d.Checkpoints.RemoveAt(item.Index); break;
                default: d.Features.RemoveAt(item.Index); break;
            }
        });
    }

    public bool Exists(EditorItem item) => item.Index >= 0 && item.Index < item.Kind switch
    {
        ItemKind.RoutePoint => Document.Route.Count,
        ItemKind.Checkpoint => Document.Checkpoints.Count,
        _ => Document.Features.Count,
    };

    // ---- helpers ----------------------------------------------------------------------------------

    private void Remember()
    {
        _undo.AddLast(Document.Clone());
        if (_undo.Count > UndoDepth) _undo.RemoveFirst();
        _redo.Clear();
    }

    private Vector2 Clamp(Vector2 p)
    {
        var half = Document.MapSide / 2f;
        return new Vector2(Math.Clamp(p.X, -half, half), Math.Clamp(p.Y, -half, half));
    }

    private static Vector2 SnapToRoad(EditorDocument d, Vector2 p)
    {
        if (d.Route.Count < 2) return p;
        var route = new RouteGeometry(d.Route);
        var distance = route.DistanceTo(p, out var fraction);
        return distance <= d.RoadWidth / 2f + SnapReach ? route.PointAt(fraction) : p;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
