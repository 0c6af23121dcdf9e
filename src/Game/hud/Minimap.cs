using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.model;
using Game.run;

namespace Game.hud;

/// <summary>
/// A top-down map of the level's route in a HUD corner, north up, with the checkpoints still to
/// pass, the finish, the player and the ghost as markers over a picture of the road drawn once when
/// the level is there; and an arrow at the top of the screen towards the next checkpoint while it
/// is off to the side or behind (more than <see cref="ArrowBeyondDegrees"/> from the heading).
/// </summary>
public sealed class Minimap : Component
{
    public const int PictureSize = 192;
    public const int ArrowDirections = 16;
    public const float ArrowBeyondDegrees = 40f;
    public const string ArrowPicturePrefix = "minimap-arrow-";
    /// <summary>The least move of a marker that is shown, in the map's layout units (the map is <see cref="Game.scenes.MinimapBuild.MapSize"/> across).</summary>
    public const float MarkerStep = 0.05f;
    public static readonly UiColor RoadColour = new(0.6f, 0.56f, 0.48f, 1f);
    public static readonly UiColor CheckpointColour = new(1f, 0.8f, 0.15f);
    public static readonly UiColor FinishColour = new(0.2f, 0.85f, 0.35f);
    public static readonly UiColor PlayerColour = new(1f, 1f, 1f);
    public static readonly UiColor GhostColour = new(0.3f, 0.65f, 1f, 0.85f);

    public UiImage? Map;
    public SceneObject? Arrow;
    public UiImage? ArrowImage;
    public UiText? ArrowDistance;
    public SceneObject? PlayerMarker;
    public SceneObject? GhostMarker;
    /// <summary>A town's streets to draw instead of a level's route (the open world), each a line of points; set by its scene.</summary>
    public List<List<Vector3>> Streets = new();
    /// <summary>The town's passenger stops and buses, marked over its streets (the bus being driven is the player).</summary>
    public List<Transform> Stops = new();
    public List<Transform> Buses = new();
    public static readonly UiColor StopColour = new(0.35f, 0.75f, 1f);
    public static readonly UiColor BusColour = new(1f, 0.78f, 0.1f);

    [RuntimeState] private LevelRoute? _route;
    [RuntimeState] private Vector2 _origin;
    [RuntimeState] private float _pixelsPerMetre;
    [RuntimeState] private string? _pictureName;
    [RuntimeState] private readonly List<(Transform Goal, SceneObject Marker)> _goals = new();
    [RuntimeState] private readonly List<(Transform Bus, SceneObject Marker)> _buses = new();
    [RuntimeState] private bool _prepared;

    /// <summary>The ghost's world position while a ghost drives; null hides its marker.</summary>
    public Vector3? GhostPosition { get; set; }

    // A route picture is 192×192 colours of 16 bytes (590 KB); one kept per level visited grew a long session without end.
    public override void OnDestroyed()
    {
        if (_pictureName is not null) TextureCatalog.Of(Runtime).Remove(_pictureName);
    }

    public override void OnLateUpdate()
    {
        if (!_prepared && !(_prepared = Streets.Count > 0 ? PrepareTown() : Prepare())) return;
        var vehicle = GameplayController.Instance.selectedVehicleController;
        var alive = vehicle is { IsAlive: true } && !vehicle.SceneObject.IsTemplate && vehicle.SceneObject.ActiveInHierarchy;
        Place(PlayerMarker, alive ? vehicle!.Transform.Position : null);
        if (alive && PlayerMarker?.GetComponent<UiImage>() is { } arrow) arrow.Rotation = HeadingDegrees(vehicle!.Transform.Forward);
        Place(GhostMarker, GhostPosition);
        foreach (var (bus, marker) in _buses) Place(marker, alive && bus == vehicle!.Transform ? null : bus.Position);
        Transform? next = null;
        foreach (var (goal, marker) in _goals)
        {
            var pending = goal.SceneObject.ActiveSelf;
            marker.SetActive(pending);
            if (pending && next is null) next = goal;
        }
        PointArrow(alive ? vehicle!.Transform : null, next);
    }

    /// <summary>A heading on the north-up map: degrees clockwise from up (north, +z) of a world direction.</summary>
    public static float HeadingDegrees(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>The map's pixel (x right, y down, 0 … <see cref="PictureSize"/>) of a world position.</summary>
    public Vector2 PixelOf(Vector3 world) => PixelOf(world, _origin, _pixelsPerMetre);

    private static Vector2 PixelOf(Vector3 world, Vector2 origin, float pixelsPerMetre) =>
        new((world.X - origin.X) * pixelsPerMetre, (origin.Y - world.Z) * pixelsPerMetre);

    /// <summary>
    /// Draws the route picture of a level template and the arrows ahead of the level, behind the
    /// loading bar (~16 ms): the map's first frame then only shows them.
    /// </summary>
    public static void DrawAhead(GameRuntime runtime, SceneObject levelTemplate)
    {
        var route = levelTemplate.GetComponentInChildren<LevelRoute>(includeInactive: true);
        if (route is null || route.DrivingLine.Count < 2) return;
        var (origin, pixelsPerMetre) = FrameOf(route);
        var catalog = TextureCatalog.Of(runtime);
        catalog.Register(PictureName(runtime), DrawRoute(route.DrivingLine, origin, pixelsPerMetre));
        RegisterArrows(catalog);
    }

    // The level picked in the store; a level's instance stands where its template does (at the origin).
    private static string PictureName(GameRuntime runtime)
    {
        var chosen = Profile.Of(runtime).Selection;
        return "minimap-" + chosen.Mode.ToString(CultureInfo.InvariantCulture) + "-" + chosen.Level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A square map with a margin, the route and its goals centred on it: the world position of its top-left corner and its scale.</summary>
    private static (Vector2 Origin, float PixelsPerMetre) FrameOf(LevelRoute route) => FrameOf(route.DrivingLine.Concat(route.Goals.Select(g => g.Position)));

    private static (Vector2 Origin, float PixelsPerMetre) FrameOf(IEnumerable<Vector3> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        var span = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1f) * 1.12f;
        var centre = (min + max) / 2f;
        return (new Vector2(centre.X - span / 2f, centre.Y + span / 2f), PictureSize / span);
    }

    /// <summary>Which of the <see cref="ArrowDirections"/> arrow pictures points at <paramref name="target"/> (0 ahead, clockwise), or null when it is in sight.</summary>
    public static int? ArrowIndex(Transform heading, Vector3 target)
    {
        var local = heading.InverseTransformDirection(target - heading.Position);
        var degrees = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        if (MathF.Abs(degrees) <= ArrowBeyondDegrees) return null;
        var step = 360f / ArrowDirections;
        return ((int)MathF.Round(degrees / step) % ArrowDirections + ArrowDirections) % ArrowDirections;
    }

    private void PointArrow(Transform? heading, Transform? next)
    {
        if (Arrow is null) return;
        var index = heading is not null && next is not null ? ArrowIndex(heading, next.Position) : null;
        Arrow.SetActive(index is not null);
        if (index is null) return;
        if (ArrowImage is not null) ArrowImage.Picture = ArrowPicturePrefix + index.Value.ToString(CultureInfo.InvariantCulture);
        if (ArrowDistance is not null)
            ArrowDistance.Text = Vector3.Distance(heading!.Position, next!.Position).ToString("0", CultureInfo.InvariantCulture) + " m";
    }

    private void Place(SceneObject? marker, Vector3? world)
    {
        if (marker is null) return;
        marker.SetActive(world is not null);
        if (world is null || Map?.SceneObject.GetComponent<UiRect>() is not { } map || marker.GetComponent<UiRect>() is not { } rect) return;
        var placed = PixelOf(world.Value) * (map.SizeDelta.X / PictureSize) - rect.SizeDelta / 2f;
        // A parked bus's body trembles by micrometres every step: moving its marker by that would
        // have the layout re-place it each frame for nothing to see.
        if (Vector2.DistanceSquared(rect.AnchoredPosition, placed) > MarkerStep * MarkerStep) rect.AnchoredPosition = placed;
    }

    /// <summary>Draws the route once the level is loaded; false while it is not there yet.</summary>
    private bool Prepare()
    {
        var route = SceneObject.FindFirstOfType<LevelRoute>();
        if (route is null || route.DrivingLine.Count < 2 || Map is null) return false;
        _route = route;
        (_origin, _pixelsPerMetre) = FrameOf(route);
        var name = PictureName(Runtime);
        var catalog = TextureCatalog.Of(Runtime);
        // Drawn ahead by the loading screen's preparation, unless the level came another way.
        if (!catalog.TryGet(name, out _)) catalog.Register(name, DrawRoute(route.DrivingLine, _origin, _pixelsPerMetre));
        _pictureName = name;
        Map.Picture = name;
        Map.Color = UiColor.White;
        RegisterArrows(catalog);

        for (var i = 0; i < route.Goals.Count; i++)
        {
            var finish = i == route.Goals.Count - 1 && route.Goals[i].SceneObject.Tag == Game.gameplay.TriggerTags.FinishPoint;
            var marker = Marker(finish ? "Finish" : "Checkpoint" + i.ToString(CultureInfo.InvariantCulture), finish ? FinishColour : CheckpointColour, finish ? 22f : 16f);
            _goals.Add((route.Goals[i], marker));
            Place(marker, route.Goals[i].Position);
        }
        // Ghost, then player, above the goals.
        GhostMarker?.Transform.SetAsLastSibling();
        PlayerMarker?.Transform.SetAsLastSibling();
        return true;
    }

    /// <summary>Draws the town's streets and marks its stops and buses; false until the streets are set.</summary>
    private bool PrepareTown()
    {
        if (Map is null) return false;
        (_origin, _pixelsPerMetre) = FrameOf(Streets.SelectMany(l => l));
        const string name = "minimap-town";
        var catalog = TextureCatalog.Of(Runtime);
        if (!catalog.TryGet(name, out _)) catalog.Register(name, DrawLines(Streets, _origin, _pixelsPerMetre, 3.4f, 2.2f));
        Map.Picture = name;
        Map.Color = UiColor.White;
        for (var i = 0; i < Stops.Count; i++) Place(Marker("Stop" + i.ToString(CultureInfo.InvariantCulture), StopColour, 18f), Stops[i].Position);
        for (var i = 0; i < Buses.Count; i++) _buses.Add((Buses[i], Marker("Bus" + i.ToString(CultureInfo.InvariantCulture), BusColour, 22f)));
        PlayerMarker?.Transform.SetAsLastSibling();
        return true;
    }

    private SceneObject Marker(string name, UiColor colour, float size)
    {
        var o = SceneObject.Create(name, Map!.SceneObject.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(size);
        var image = o.AddComponent<UiImage>();
        image.Color = colour;
        image.Picture = InstrumentPictures.DiscName;
        return o;
    }

    private static PixelTexture DrawRoute(List<Vector3> line, Vector2 origin, float pixelsPerMetre) => DrawLines(new[] { line }, origin, pixelsPerMetre, 4f, 2.4f);

    /// <summary>Roads as a dark edge and a light surface over an opaque ground, so the map reads over snow and sky alike.</summary>
    private static PixelTexture DrawLines(IReadOnlyList<List<Vector3>> lines, Vector2 origin, float pixelsPerMetre, float edgeRadius, float roadRadius)
    {
        var pixels = new UiColor[PictureSize * PictureSize];
        Array.Fill(pixels, new UiColor(0.1f, 0.14f, 0.12f, 1f));
        void Stamp(Vector2 at, float radius, UiColor colour)
        {
            int x0 = (int)(at.X - radius), x1 = (int)(at.X + radius), y0 = (int)(at.Y - radius), y1 = (int)(at.Y + radius);
            for (var y = Math.Max(0, y0); y <= Math.Min(PictureSize - 1, y1); y++)
                for (var x = Math.Max(0, x0); x <= Math.Min(PictureSize - 1, x1); x++)
                    if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), at) <= radius * radius) pixels[y * PictureSize + x] = colour;
        }
        void Stroke(float radius, UiColor colour)
        {
            foreach (var line in lines)
                for (var i = 0; i < line.Count - 1; i++)
                {
                    Vector2 a = PixelOf(line[i], origin, pixelsPerMetre), b = PixelOf(line[i + 1], origin, pixelsPerMetre);
                    var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
                    for (var s = 0; s <= steps; s++) Stamp(Vector2.Lerp(a, b, s / (float)steps), radius, colour);
                }
        }
        Stroke(edgeRadius, new UiColor(0.03f, 0.03f, 0.04f, 1f));
        Stroke(roadRadius, RoadColour);
        return new PixelTexture(PictureSize, PictureSize, pixels);
    }

    /// <summary>The arrow in each of its directions: a head and a shaft pointing up, turned clockwise by 360/n degrees per index.</summary>
    private static void RegisterArrows(TextureCatalog catalog)
    {
        if (catalog.TryGet(ArrowPicturePrefix + "0", out _)) return;
        const int size = 64;
        for (var i = 0; i < ArrowDirections; i++)
        {
            var turn = i * 2f * MathF.PI / ArrowDirections;
            var (sin, cos) = MathF.SinCos(turn);
            catalog.Register(ArrowPicturePrefix + i.ToString(CultureInfo.InvariantCulture), PixelTexture.Generate(size, size, (x, y) =>
            {
                // Into the arrow's own frame: u across, v up its length, both −1 … 1.
                float px = (x + 0.5f) / size * 2f - 1f, py = 1f - (y + 0.5f) / size * 2f;
                float u = px * cos - py * sin, v = px * sin + py * cos;
                var head = v is >= 0.05f and <= 0.9f && MathF.Abs(u) <= (0.9f - v) * 0.75f;
                var shaft = v is >= -0.8f and < 0.05f && MathF.Abs(u) <= 0.2f;
                var inside = head || shaft;
                return inside ? new UiColor(1f, 0.85f, 0.2f, 1f) : new UiColor(0f, 0f, 0f, 0f);
            }));
        }
    }
}
