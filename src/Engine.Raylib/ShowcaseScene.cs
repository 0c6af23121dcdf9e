/*
 * Builds a demo world in one pass through Build, then leaves ShowcaseCameraPath and
 * ShowcaseFuelGauge to move the camera and the radial fill on each update. Height ties the parts
 * together: the terrain mesh, the props, the markers and the camera path sample the same function,
 * so a change to it moves them all. Build needs a current GameRuntime for the texture catalog, and
 * it registers the textures before it creates the materials that refer to them by name. BuildUi
 * comes last and lays out one panel through Element, with button handlers that write into the
 * panel's title.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.RaylibBackend;

/// <summary>
/// A scene that shows what the renderer and the UI can do: terrain chunks, instanced props, a
/// moving camera, particles and a panel with buttons, text, a radial fill and a slider. Two
/// markers stand near the camera's start so a picture shows the world's handedness: red at +X
/// (right), blue at −X (left), looking along +Z; a see-through yellow body floats against the sky
/// ahead. It brings its own sky and textures, so it needs
/// no game.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    /// <summary>2.5 m cells: low-poly ground; the chunks coarsen further with distance.</summary>
    public const int ChunkCells = 16;
    /// <summary>
    /// Edge length of a square chunk: 40 / 16 cells gives the 2.5 m cell.
    /// </summary>
    public const float ChunkSize = 40f;

    /// <summary>
    /// Ground height as a pure function of x and z, so any caller gets the same surface without
    /// querying a mesh. The last term cuts a valley along x = 0, 3 deep at the centre and about 1.3
    /// deep at x = ±7. On the centre line the first term vanishes, leaving 1.5·sin(0.11z) − 3:
    /// Height(0, 0) is −3 and Height(0, 40) is about −4.43. The result stays between −8.5 and 5.5.
    /// </summary>
    public static float Height(float x, float z) =>
        4f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f) + 1.5f * MathF.Sin(x * 0.13f + z * 0.11f) - MathF.Exp(-x * x / 60f) * 3f;

    /// <summary>The see-through body's colour: yellow at half opacity.</summary>
    public static readonly UiColor GlassColor = new(1f, 1f, 0f, 0.5f);

    private static readonly SkyLook Sky = new(new(0.30f, 0.52f, 0.85f), new(0.76f, 0.86f, 0.93f), new(0.70f, 0.80f, 0.85f), new(0.40f, 0.45f, 0.45f), new(1f, 0.96f, 0.88f));

    /// <summary>
    /// The names are the link to the materials in Build, which hold them as plain strings; rename
    /// one here and its Texture value must change too.
    /// </summary>
    private static void RegisterTextures(TextureCatalog catalog)
    {
        static UiColor Rgb(byte r, byte g, byte b) => UiColor.FromBytes(r, g, b);
        catalog.Register("showcase_grass", new NoiseTexture(2, 6f, Rgb(255, 255, 255), Rgb(185, 200, 170)));
        catalog.Register("showcase_asphalt", new NoiseTexture(4, 16f, Rgb(235, 235, 240), Rgb(175, 175, 180)));
        catalog.Register("showcase_rock", new NoiseTexture(7, 3f, Rgb(240, 240, 240), Rgb(140, 140, 145)));
        catalog.Register("showcase_bark", PixelTexture.Generate(64, 64, (x, _) =>
        {
            // Depends on x alone, which makes stripes along the other axis. The product of sines
            // lies in −1..1, so shade stays within 160..240 and the byte cast cannot wrap. A shade
            // of 200 gives the brown-grey (200, 170, 140).
            var shade = (byte)(200 + 40 * MathF.Sin(x * 0.9f) * MathF.Sin(x * 0.23f));
            return Rgb(shade, (byte)(shade * 0.85f), (byte)(shade * 0.7f));
        }));
    }

    public static void Build(Scene scene)
    {
        RegisterTextures(TextureCatalog.Of(GameRuntime.Current));
        SceneObject.Create("Environment").AddComponent<SceneEnvironment>().Apply(Sky);

        var terrainMaterial = new Material("terrain") { Texture = "showcase_grass" };
        var terrain = SceneObject.Create("Terrain");
        // 8 × 10 chunks, with x offsets from −160 to 120 and z offsets from −160 to 200. The range
        // reaches further towards +Z because the camera travels and looks that way.
        for (var cz = -4; cz < 6; cz++)
            for (var cx = -4; cx < 4; cx++)
            {
                var chunk = SceneObject.Create($"Chunk{cx}_{cz}", terrain.Transform).AddComponent<MeshRenderer>();
                // Height and GroundColor are passed as delegates, so the mesh takes its shape and
                // vertex colours from the same functions the rest of the scene uses.
                chunk.Mesh = MeshFactory.TerrainChunk(Height, cx * ChunkSize, cz * ChunkSize, ChunkSize, ChunkCells, 6f, GroundColor);
                chunk.Material = terrainMaterial;
            }

        var road = SceneObject.Create("Road", new Vector3(0, 0.05f, 40)).AddComponent<MeshRenderer>();
        road.Mesh = MeshFactory.Plane(6f, 360f, 1, 6f);
        road.Material = new Material("road") { Texture = "showcase_asphalt", Color = new UiColor(0.45f, 0.45f, 0.48f) };
        // Replaces the position given at creation. The height is sampled once, at the road's
        // centre, and raised by 0.05 to keep the two surfaces from coinciding there.
        road.Transform.Position = new Vector3(0, Height(0, 40) + 0.05f, 40);

        // Props: instanced trees (trunk + crown) and rocks, placed off the road.
        var trunk = MeshFactory.Cylinder(0.3f, 3f, 8);
        // These meshes and materials are created once and shared by all the props, which is what
        // lets them be instanced; a change to crownMat recolours every crown.
        var crown = MeshFactory.Sphere(1.6f, 6, 8);
        var rock = MeshFactory.Box(new Vector3(1.4f, 0.9f, 1.1f));
        var trunkMat = new Material("trunk") { Texture = "showcase_bark", Color = new UiColor(0.55f, 0.38f, 0.25f) };
        var crownMat = new Material("crown") { Color = new UiColor(0.25f, 0.55f, 0.25f) };
        var rockMat = new Material("rock") { Texture = "showcase_rock", Color = new UiColor(0.6f, 0.6f, 0.62f) };
        // The fixed seed gives the same layout on each run. The draws are taken in order (x, z,
        // kind, then a yaw for rocks only), so adding or removing one shifts every prop after it.
        var random = new Random(42);
        var props = SceneObject.Create("Props");
        for (var i = 0; i < 400; i++)
        {
            var x = (float)(random.NextDouble() * 300 - 150);
            var z = (float)(random.NextDouble() * 390 - 150);
            // Leaves a strip 14 wide free for the road and the camera, which strays at most 6 from
            // the centre. Skipped attempts are not retried, so fewer than 400 props may appear.
            if (MathF.Abs(x) < 7f) continue;
            var tree = random.NextDouble() < 0.75;
            var p = SceneObject.Create(tree ? "Tree" : "Rock", new Vector3(x, Height(x, z), z), props.Transform);
            if (tree)
            {
                AddRenderer(SceneObject.Create("Trunk", new Vector3(0, 1.5f, 0), p.Transform), trunk, trunkMat);
                AddRenderer(SceneObject.Create("Crown", new Vector3(0, 3.8f, 0), p.Transform), crown, crownMat);
            }
            else
            {
                p.Transform.LocalEulerAngles = new Vector3(0, (float)random.NextDouble() * 360f, 0);
                AddRenderer(p, rock, rockMat);
            }
        }

        // Handedness markers: red on the right (+X), blue on the left (−X) of a camera looking along +Z.
        var pillar = MeshFactory.Box(new Vector3(1f, 4f, 1f));
        // Unlit keeps the marker colours independent of the light direction. The added 2 is half
        // the pillar's height of 4.
        AddRenderer(SceneObject.Create("MarkerRight", new Vector3(4f, Height(4, 12) + 2f, 12f)), pillar, new Material("right") { Color = new UiColor(0.9f, 0.1f, 0.1f), Unlit = true });
        AddRenderer(SceneObject.Create("MarkerLeft", new Vector3(-4f, Height(-4, 12) + 2f, 12f)), pillar, new Material("left") { Color = new UiColor(0.1f, 0.2f, 0.95f), Unlit = true });

        // A see-through body against the sky ahead: two overlapping boxes of one material, which
        // must read as a single layer of tint (no inner faces) and not be painted over by the sky.
        var glass = new Material("glass") { Color = GlassColor, Unlit = true };
        var body = SceneObject.Create("SeeThroughBody", new Vector3(0f, Height(0, 30) + 9f, 30f));
        AddRenderer(body, MeshFactory.Box(new Vector3(4f, 2f, 2f)), glass);
        AddRenderer(SceneObject.Create("Inner", new Vector3(0f, 0.7f, 0f), body.Transform), MeshFactory.Box(new Vector3(2f, 3f, 1f)), glass);

        var dust = SceneObject.Create("Dust", new Vector3(2f, Height(2, 20) + 0.3f, 20f));
        ParticleEmitter.AddTo(dust, ParticleKind.Dust);
        var fireworks = SceneObject.Create("Fireworks", new Vector3(0, 8f, 90f));
        ParticleEmitter.AddTo(fireworks, ParticleKind.Fireworks);

        // Matches the path's position at time zero, so the first update does not make the camera
        // jump.
        var camera = SceneObject.Create("Camera", new Vector3(0, Height(0, 0) + 3f, 0f));
        camera.AddComponent<Camera>();
        camera.AddComponent<ShowcaseCameraPath>();

        BuildUi();
    }

    private static void AddRenderer(SceneObject obj, Engine.Rendering.Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static Vector4 GroundColor(float x, float y, float z)
    {
        // Maps heights −4..5 onto 0..1, from green to dry yellow-brown: y = 0.5 gives t = 0.5, the
        // midway colour. Clamping matters because Height can leave that range at both ends.
        var t = Math.Clamp((y + 4f) / 9f, 0f, 1f);
        return Vector4.Lerp(new Vector4(0.45f, 0.62f, 0.30f, 1f), new Vector4(0.62f, 0.58f, 0.40f, 1f), t);
    }

    private static void BuildUi()
    {
        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent<UiCanvas>();

        var panel = Element("Panel", canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(560, 620), pivot: new Vector2(0, 1));
        var bg = panel.AddComponent<UiImage>();
        bg.Color = new UiColor(0.08f, 0.1f, 0.14f, 0.78f);
        bg.CornerRadius = 18f;
        panel.AddComponent<UiGroup>();

        // The panel's children stack by distance from its y = 0 edge: title 20–90, info 95–185,
        // buttons 200–430, ring 440–590, inside a height of 620. Changing one size means checking
        // its neighbours. A negative width with anchors spanning 0..1 is an inset: 560 − 40 = 520.
        var title = Element("Title", panel.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 20), new Vector2(-40, 70), pivot: new Vector2(0.5f, 0));
        var t = title.AddComponent<UiText>();
        t.Text = "Renderer showcase";
        t.FontSize = 48;
        t.Color = UiColor.White;

        var info = Element("Info", panel.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 95), new Vector2(-60, 90), pivot: new Vector2(0.5f, 0));
        var it = info.AddComponent<UiText>();
        it.Text = "Terrain chunks, instanced trees, fog, dust and fireworks — 1920×1080 reference canvas.";
        it.FontSize = 26;
        it.Alignment = TextAlignment.TopLeft;
        it.Color = new UiColor(0.85f, 0.9f, 1f);

        var list = Element("Buttons", panel.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 200), new Vector2(-40, 230), pivot: new Vector2(0.5f, 0));
        var grid = list.AddComponent<UiGridLayout>();
        grid.Columns = 2;
        // Two columns need 240 + 20 + 240 = 500 of the 520 available, and two rows need 200 of
        // 230.
        grid.CellSize = new Vector2(240, 90);
        grid.Spacing = new Vector2(20, 20);
        var labels = new[] { "Drive", "Garage", "Settings", "Quit" };
        for (var i = 0; i < labels.Length; i++)
        {
            var b = Element(labels[i], list.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(240, 90));
            var img = b.AddComponent<UiImage>();
            img.Color = i == 0 ? new UiColor(0.2f, 0.65f, 0.3f) : new UiColor(0.25f, 0.45f, 0.8f);
            img.CornerRadius = 14f;
            var button = b.AddComponent<UiButton>();
            // Both index tests depend on the order of labels: entry 0 gets the green highlight,
            // and entry 3, "Quit", is shown disabled.
            button.Interactable = i != 3;
            // A copy per iteration for the handler to capture. The loop variable is shared by all
            // the closures and would be 4 by the time of a click, past the end of labels.
            var name = labels[i];
            button.Clicked += () => t.Text = $"Clicked {name}";
            var label = Element("Label", b.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var lt = label.AddComponent<UiText>();
            lt.Text = labels[i];
            lt.FontSize = 38;
        }

        var ring = Element("Fuel", panel.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -30), new Vector2(150, 150), pivot: new Vector2(0, 1));
        var ringBack = ring.AddComponent<UiImage>();
        ringBack.Color = new UiColor(1f, 0.75f, 0.1f);
        ringBack.FillMethod = FillMethod.Radial;
        ringBack.FillAmount = 0.7f;
        // Added to the object that holds the UiImage, since the gauge looks the image up on its
        // own object.
        ring.AddComponent<ShowcaseFuelGauge>();

        // Its width is 560 − 260 = 300, centred at 280 + 100 = 380, so it spans 230–530 and clears
        // the ring, which ends at 190.
        var slider = Element("Volume", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(100, -90), new Vector2(-260, 50), pivot: new Vector2(0.5f, 0.5f));
        var s = slider.AddComponent<UiSlider>();
        s.SetValueWithoutNotify(0.6f);

    }

    private static SceneObject Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        // An omitted pivot means the element's centre.
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return o;
    }
}

/// <summary>Moves the showcase camera along the road and back, looking ahead along +Z at the start.</summary>
public sealed class ShowcaseCameraPath : Component
{
    private float _t;

    public override void OnUpdate()
    {
        _t += Engine.Timing.Time.Delta;
        // z eases from 0 to 140 and back in about 42 seconds (2π / 0.15), while x swings ±6 at
        // twice that rate.
        var z = 70f * (1f - MathF.Cos(_t * 0.15f));
        var x = 6f * MathF.Sin(_t * 0.3f);
        // Follows the ground with a clearance of 3 at the start of the path, rising to 7 at its
        // far end.
        var y = ShowcaseScene.Height(x, z) + 3f + 2f * (1f - MathF.Cos(_t * 0.15f));
        Transform.Position = new Vector3(x, y, z);
        // The target is always 30 further along +Z, so the camera backs up on the return leg
        // instead of turning round. Halving x draws the view towards the road.
        Transform.LookAt(new Vector3(x * 0.5f, ShowcaseScene.Height(0, z + 30f) + 1.5f, z + 30f));
    }
}

/// <summary>Sweeps the radial fill so the picture shows it moving.</summary>
public sealed class ShowcaseFuelGauge : Component
{
    public override void OnUpdate()
    {
        // Requires a UiImage on the same object; without one the next line throws.
        var img = GetComponent<UiImage>()!;
        // Swings between 0.45 and 0.95, overwriting the 0.7 set in BuildUi. The unscaled clock
        // keeps it moving whatever the time scale.
        img.FillAmount = 0.7f + 0.25f * MathF.Sin((float)Runtime.Clock.UnscaledTime);
    }
}
