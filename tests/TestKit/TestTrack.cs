using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scenes;

namespace TestKit;

/// <summary>
/// Where the features of the test track are. Heights are of the ground surface, metres.
/// <paramref name="RunOff"/> is the flat ground behind <paramref name="StraightStart"/>, metres.
/// </summary>
public sealed record TestTrackLayout(
    Vector3 StraightStart, float StraightLength, float RunOff,
    Vector3 SlopeBase, float SlopeDegrees, float SlopeLength,
    Vector3 BumpsStart, float BumpSpacing, int BumpCount,
    Vector3 PoolCentre, float PoolSize, float PoolSurfaceHeight,
    Vector3 MudStart, float MudLength)
{
    /// <summary>A point on the slope's centre line, <paramref name="along"/> metres up from its base.</summary>
    public Vector3 OnSlope(float along)
    {
        var a = SlopeDegrees * MathF.PI / 180f;
        return SlopeBase + new Vector3(0, along * MathF.Sin(a), along * MathF.Cos(a));
    }
}

/// <summary>
/// The vehicle kit's test track, physics only: a flat 1 km straight of triangle-mesh ground with a
/// run-off behind its start long enough to reverse from the start and coast to a stop, a 15°
/// slope rising along +Z, a lane of bumps, a walled water pool with a "WaterTrigger" volume and a
/// mud lane with a "Mud" volume. Every feature is its own child of "TestTrack", so a renderer can
/// decorate it by name later.
/// </summary>
public static class TestTrack
{
    public const string SceneName = "VehicleTestTrack";

    public static readonly TestTrackLayout Layout = new(
        // Reverse tops out at about 8.3 m/s; coasting down from it takes about 195 m (rolling
        // resistance and drag give about 0.18 m/s²) after about 20 m of reversing, so 260 m leaves
        // about 45 m to spare. A car that ran off the end fell over backwards.
        StraightStart: new Vector3(0, 0, -40), StraightLength: 1000f, RunOff: 260f,
        SlopeBase: new Vector3(40, 0, 0), SlopeDegrees: 15f, SlopeLength: 40f,
        BumpsStart: new Vector3(-40, 0, 10), BumpSpacing: 4f, BumpCount: 15,
        PoolCentre: new Vector3(-40, 0, 140), PoolSize: 20f, PoolSurfaceHeight: 2f,
        MudStart: new Vector3(-20, 0, 200), MudLength: 300f);

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, _ => Build());

    public static TestTrackLayout Build()
    {
        var l = Layout;
        var root = SceneObject.Create("TestTrack");

        // Ground: 20 m tiles over x −60..60, z −300..960.
        Grid(root, "Ground", -60f, 60f, l.StraightStart.Z - l.RunOff, l.StraightStart.Z + l.StraightLength - 20f, 20f);

        // The slope: one quad 12 m wide whose front face points up and back.
        var a = l.SlopeDegrees * MathF.PI / 180f;
        var top = new Vector3(0, l.SlopeLength * MathF.Sin(a), l.SlopeLength * MathF.Cos(a));
        var b0 = l.SlopeBase - Vector3.UnitX * 6f;
        var b1 = l.SlopeBase + Vector3.UnitX * 6f;
        Mesh(root, "Slope", [b0, b0 + top, b1, b1 + top], [0, 1, 2, 2, 1, 3]);

        // Bumps: logs across the lane.
        var bumps = SceneObject.Create("Bumps", root.Transform);
        for (var i = 0; i < l.BumpCount; i++)
        {
            var log = SceneObject.Create("Bump" + i, bumps.Transform);
            log.Transform.Position = l.BumpsStart + new Vector3(0, 0, i * l.BumpSpacing);
            log.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            var capsule = log.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.12f;
            capsule.Height = 10f;
        }

        // Pool: four walls as high as the water, a water volume inside.
        var pool = SceneObject.Create("Pool", root.Transform);
        pool.Transform.Position = l.PoolCentre;
        var h = l.PoolSurfaceHeight + 0.5f;
        var s = l.PoolSize;
        Wall(pool, "WallNorth", new Vector3(0, h / 2, s / 2 + 0.5f), new Vector3(s + 2, h, 1));
        Wall(pool, "WallSouth", new Vector3(0, h / 2, -s / 2 - 0.5f), new Vector3(s + 2, h, 1));
        Wall(pool, "WallEast", new Vector3(s / 2 + 0.5f, h / 2, 0), new Vector3(1, h, s));
        Wall(pool, "WallWest", new Vector3(-s / 2 - 0.5f, h / 2, 0), new Vector3(1, h, s));
        Volume(pool, "Water", "WaterTrigger", new Vector3(0, l.PoolSurfaceHeight / 2, 0), new Vector3(s, l.PoolSurfaceHeight, s));

        // Mud lane: a volume the game's trigger listener reacts to.
        var mud = SceneObject.Create("MudPatch", root.Transform);
        mud.Transform.Position = l.MudStart + new Vector3(0, 0, l.MudLength / 2);
        Volume(mud, "Mud", "Mud", new Vector3(0, 1, 0), new Vector3(20, 2, l.MudLength));
        return l;
    }

    /// <summary>A flat grid of triangles at y = 0 whose faces point up.</summary>
    public static SceneObject Grid(SceneObject parent, string name, float x0, float x1, float z0, float z1, float tile)
    {
        var nx = (int)MathF.Ceiling((x1 - x0) / tile);
        var nz = (int)MathF.Ceiling((z1 - z0) / tile);
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        for (var i = 0; i <= nx; i++)
            for (var j = 0; j <= nz; j++) verts[i * (nz + 1) + j] = new Vector3(x0 + i * tile, 0, z0 + j * tile);
        var idx = new List<int>(nx * nz * 6);
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < nz; j++)
            {
                int a = i * (nz + 1) + j, b = a + 1, c = a + nz + 1, d = c + 1;
                idx.AddRange([a, b, c, c, b, d]);
            }
        return Mesh(parent, name, verts, idx.ToArray());
    }

    private static SceneObject Mesh(SceneObject parent, string name, Vector3[] vertices, int[] indices)
    {
        var obj = SceneObject.Create(name, parent.Transform);
        var mesh = obj.AddComponent<MeshCollider>();
        mesh.Vertices = vertices;
        mesh.Indices = indices;
        return obj;
    }

    private static void Wall(SceneObject parent, string name, Vector3 local, Vector3 size)
    {
        var obj = SceneObject.Create(name, local, parent.Transform);
        obj.AddComponent<BoxCollider>().Size = size;
    }

    private static void Volume(SceneObject parent, string name, string tag, Vector3 local, Vector3 size)
    {
        var obj = SceneObject.Create(name, local, parent.Transform);
        obj.Tag = tag;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }
}
