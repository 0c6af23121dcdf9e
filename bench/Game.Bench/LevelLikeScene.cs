/*
 * Builds a repeatable scene for render measurements, then animates it by frame number. Build
 * creates the terrain, road and props, then the vehicle and the HUD. RoadX ties the parts
 * together: Height flattens the ground along it, the road pieces and props are placed by it, and
 * LevelLikeDrive steers by it, so changing that curve moves them all. The drive component also
 * creates the camera when it starts, as Build adds none.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Game.Bench;

/// <summary>
/// A stand-in for a game level until generated levels render: 600×600 m of terrain in 40 m chunks
/// around a winding road, a few hundred instanced trees and rocks, a vehicle of a dozen meshes with
/// a chase camera driving the road, and a HUD of about 40 elements. Deterministic.
/// </summary>
public static class LevelLikeScene
{
    public const string Name = "LevelLike";
    private const float HalfSize = 300f;
    private const float ChunkSize = 40f;
    private const int ChunkCells = 16;

    /// <summary>The road's centre line x at a z (metres): a gentle S through the level.</summary>
    public static float RoadX(float z) => 60f * MathF.Sin(z * 0.008f) + 15f * MathF.Sin(z * 0.031f);

    /// <summary>
    /// Ground height at a point, from rolling hills of at most 12 m either way, faded out near the
    /// road. Up to 6 m from the centre line the height is exactly 0, which the road and vehicle
    /// heights rely on. From there a smoothstep brings the hills in: at 21 m blend is 0.5 and half
    /// the hill height applies, and from 36 m all of it.
    /// </summary>
    public static float Height(float x, float z)
    {
        var hills = 9f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f) + 3f * MathF.Sin(x * 0.07f + z * 0.05f);
        var off = MathF.Abs(x - RoadX(z));
        var blend = Math.Clamp((off - 6f) / 30f, 0f, 1f);
        return hills * blend * blend * (3f - 2f * blend);
    }

    public static void Build(Scene scene)
    {
        SceneObject.Create("Environment").AddComponent<SceneEnvironment>().Apply(SkyPreset.Forest);
        var ground = new Material("ground") { Texture = "grass" };
        var terrain = SceneObject.Create("Terrain");
        // 600 m in 40 m steps gives 15 by 15, or 225 chunks. The chunk objects are not moved; each
        // one's place goes to the mesh factory with Height.
        for (var z = -HalfSize; z < HalfSize; z += ChunkSize)
            for (var x = -HalfSize; x < HalfSize; x += ChunkSize)
            {
                var chunk = SceneObject.Create("Chunk", terrain.Transform).AddComponent<MeshRenderer>();
                chunk.Mesh = MeshFactory.TerrainChunk(Height, x, z, ChunkSize, ChunkCells, 6f);
                chunk.Material = ground;
            }

        // The road as 20 m straight pieces following the centre line, 0.05 m over the flat corridor.
        var roadMat = new Material("road") { Texture = "asphalt", Color = new UiColor(0.45f, 0.45f, 0.48f) };
        var piece = MeshFactory.Plane(8f, 20.5f, 1, 6f);
        for (var z = -HalfSize + 10f; z < HalfSize; z += 20f)
        {
            var road = SceneObject.Create("Road", new Vector3(RoadX(z), 0.05f, z)).AddComponent<MeshRenderer>();
            road.Mesh = piece;
            road.Material = roadMat;
            // Central difference over 2 m gives the road's sideways run per metre of z, and its
            // arctangent is the yaw. At z = 0 the slope is about 0.94, so the piece turns about 43
            // degrees.
            var slope = (RoadX(z + 1f) - RoadX(z - 1f)) / 2f;
            road.Transform.LocalEulerAngles = new Vector3(0, MathF.Atan(slope) * 180f / MathF.PI, 0);
        }

        var trunk = MeshFactory.Cylinder(0.3f, 3f, 8);
        var crown = MeshFactory.Sphere(1.6f, 6, 8);
        var rock = MeshFactory.Box(new Vector3(1.4f, 0.9f, 1.1f));
        var trunkMat = new Material("trunk") { Texture = "wood", Color = new UiColor(0.55f, 0.38f, 0.25f) };
        var crownMat = new Material("crown") { Color = new UiColor(0.25f, 0.55f, 0.25f) };
        var rockMat = new Material("rock") { Texture = "rock", Color = new UiColor(0.6f, 0.6f, 0.62f) };
        // The fixed seed repeats the layout only while the draws keep their order: x, z, the tree
        // choice, then a yaw for rocks alone. An added or removed draw shifts every prop after it.
        var random = new Random(7);
        var props = SceneObject.Create("Props");
        for (var placed = 0; placed < 400;)
        {
            var x = (float)(random.NextDouble() * 2 * HalfSize - HalfSize);
            var z = (float)(random.NextDouble() * 2 * HalfSize - HalfSize);
            // A spot within 9 m of the centre line is dropped before placed goes up, so the loop
            // still ends with exactly 400 props.
            if (MathF.Abs(x - RoadX(z)) < 9f) continue;
            placed++;
            var tree = random.NextDouble() < 0.7;
            var p = SceneObject.Create(tree ? "Tree" : "Rock", new Vector3(x, Height(x, z), z), props.Transform);
            if (tree)
            {
                // Trees share one trunk mesh, one crown mesh and their materials, as rocks share
                // theirs, which lets the renderer batch them as instances.
                Add(SceneObject.Create("Trunk", new Vector3(0, 1.5f, 0), p.Transform), trunk, trunkMat);
                Add(SceneObject.Create("Crown", new Vector3(0, 3.8f, 0), p.Transform), crown, crownMat);
            }
            else
            {
                p.Transform.LocalEulerAngles = new Vector3(0, (float)random.NextDouble() * 360f, 0);
                Add(p, rock, rockMat);
            }
        }

        BuildVehicle();
        BuildHud();
    }

    private static void BuildVehicle()
    {
        var car = SceneObject.Create("Vehicle");
        car.AddComponent<LevelLikeDrive>();
        var paint = new Material("paint") { Color = new UiColor(0.8f, 0.15f, 0.1f) };
        var dark = new Material("tyre") { Color = new UiColor(0.1f, 0.1f, 0.1f) };
        var glass = new Material("glass") { Color = new UiColor(0.3f, 0.4f, 0.5f) };
        var chrome = new Material("chrome") { Color = new UiColor(0.8f, 0.8f, 0.8f) };
        Add(SceneObject.Create("Body", new Vector3(0, 0.7f, 0), car.Transform), MeshFactory.Box(new Vector3(1.8f, 0.6f, 4f)), paint);
        Add(SceneObject.Create("Cabin", new Vector3(0, 1.25f, -0.3f), car.Transform), MeshFactory.Box(new Vector3(1.6f, 0.5f, 2f)), glass);
        Add(SceneObject.Create("Bumper", new Vector3(0, 0.5f, 2f), car.Transform), MeshFactory.Box(new Vector3(1.8f, 0.2f, 0.2f)), chrome);
        Add(SceneObject.Create("RearBumper", new Vector3(0, 0.5f, -2f), car.Transform), MeshFactory.Box(new Vector3(1.8f, 0.2f, 0.2f)), chrome);
        var wheel = MeshFactory.Cylinder(0.38f, 0.3f, 12);
        var hub = MeshFactory.Cylinder(0.18f, 0.32f, 8);
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var w = SceneObject.Create("Wheel", new Vector3(x, 0.38f, z), car.Transform);
            // The quarter turn about z lays the cylinder's axis across the car. The hub is a child
            // of the wheel, so it turns with it, and being 0.02 m longer it shows on both faces.
            w.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            Add(w, wheel, dark);
            Add(SceneObject.Create("Hub", Vector3.Zero, w.Transform), hub, chrome);
        }
    }

    private static void BuildHud()
    {
        var canvas = SceneObject.Create("Hud");
        canvas.AddComponent<UiCanvas>();
        // Eight gauges and read-outs of five elements each: back plate, fill, label, value, unit.
        for (var i = 0; i < 8; i++)
        {
            // Four columns 230 apart and two rows 110 apart leave gaps of 20 between the 210 by 90
            // plates.
            var x = 40f + (i % 4) * 230f;
            var y = i < 4 ? -40f : -150f;
            var plate = Element("Plate", canvas.Transform, new Vector2(x, y), new Vector2(210, 90));
            var bg = plate.AddComponent<UiImage>();
            bg.Color = new UiColor(0.05f, 0.07f, 0.1f, 0.7f);
            bg.CornerRadius = 12f;
            var fill = Element("Fill", plate.Transform, new Vector2(10, -60), new Vector2(190, 14));
            var f = fill.AddComponent<UiImage>();
            f.Color = new UiColor(0.3f, 0.8f, 0.4f);
            f.FillMethod = FillMethod.Horizontal;
            // Fill runs from 0.3 on the first gauge to 0.86 on the last, so each bar is partly
            // filled.
            f.FillAmount = 0.3f + 0.08f * i;
            Text(plate, "Label", new Vector2(10, -8), $"Gauge {i + 1}", 22);
            Text(plate, "Value", new Vector2(110, -8), $"{(i + 1) * 37}", 30);
            Text(plate, "Unit", new Vector2(160, -30), "km/h", 18);
        }
    }

    private static void Text(SceneObject parent, string name, Vector2 at, string text, float size)
    {
        var t = Element(name, parent.Transform, at, new Vector2(100, 30)).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = TextAlignment.TopLeft;
    }

    private static SceneObject Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        // Anchors and pivot share the parent's top left corner, so positions are offsets from
        // there and negative y goes down.
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static void Add(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

/// <summary>
/// Drives the vehicle along the road at 25 m/s by frame count (1/60 s a frame, so every run sees
/// the same views) and keeps a chase camera 8 m behind and 3.5 m above it.
/// </summary>
public sealed class LevelLikeDrive : Component
{
    private int _frame;
    private Transform? _camera;

    public override void OnStart()
    {
        _camera = SceneObject.Create("Camera").Transform;
        _camera.SceneObject.AddComponent<Camera>();
    }

    /// <summary>
    /// Needs OnStart to have run, since it moves the camera made there.
    /// </summary>
    public override void OnUpdate()
    {
        // Each frame advances 25/60 m from z = -260, so frame 600 is at z = -10. The remainder
        // wraps the drive after 520 m, or 1248 frames, which keeps the car at least 40 m inside
        // the terrain's ends.
        var z = -260f + (_frame++ * 25f / 60f) % 520f;
        var x = LevelLikeScene.RoadX(z);
        var ahead = new Vector3(LevelLikeScene.RoadX(z + 1f), 0f, z + 1f);
        Transform.Position = new Vector3(x, 0.05f, z);
        Transform.LookAt(ahead + new Vector3(0, 0.05f, 0));
        // Subtracting 0.05 cancels the car's own height, so back is level. The point ahead is 1 m
        // further along z, so the vector is never zero when normalized.
        var back = Vector3.Normalize(Transform.Position - ahead - new Vector3(0, 0.05f, 0));
        _camera!.Position = Transform.Position + back * 8f + new Vector3(0, 3.5f, 0);
        // The camera aims at a point 10 m in front of the car and 1 m above its position, which
        // tilts the view slightly down.
        _camera.LookAt(Transform.Position + new Vector3(0, 1f, 0) - back * 10f);
    }
}
