using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Game.core;
using Game.platform;
using Game.run;
using TestKit;

namespace Game.Tests.run;

/// <summary>
/// Level templates are dropped from the cache when later levels push them out, and generated anew
/// when played again; the geometry the generator shares between chunks and between a template and
/// its copies must come out the same the second time, after a copy has been played.
/// </summary>
public class LevelCacheTests
{
    [Fact]
    public void A_level_played_then_pushed_out_of_the_cache_is_generated_again_exactly_as_before()
    {
        using var s = TestSession.Create(rt => GameSetup.Install(rt, new GameLaunch()), contentDirectory: ResourceStore.LocateContentRoot());
        var resources = s.Runtime.Resources;
        var path = LevelPaths.LevelTemplate(3, 9);
        var first = resources.LoadTemplate(path)!;
        var before = Fingerprint(first);

        // Played: a crate lands on the copy's road, so the physics binds the terrain the copy shares.
        var copy = SceneObject.Instantiate(first);
        var spawn = first.GetComponent<LevelHandler>()!.VehiclespawnPoint!.Position;
        var crate = SceneObject.Create("Crate");
        crate.Transform.Position = spawn;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<PhysicsBody>();
        s.AdvanceSeconds(3f);
        Assert.True(crate.Transform.Position.Y > spawn.Y - 4f, $"the crate fell through the road to {crate.Transform.Position}");
        SceneObject.Destroy(copy);
        SceneObject.Destroy(crate);
        s.StepFrames(1);

        resources.LoadTemplate(LevelPaths.LevelTemplate(3, 8));
        resources.LoadTemplate(LevelPaths.LevelTemplate(3, 7));
        s.StepFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.False(resources.IsTemplateBuilt(path));

        var again = resources.LoadTemplate(path)!;
        Assert.NotSame(first, again);
        Assert.Equal(before, Fingerprint(again));
    }

    /// <summary>Every object's path, place and components, with the full geometry of its meshes and colliders.</summary>
    private static List<string> Fingerprint(SceneObject root)
    {
        var lines = new List<string>();
        Walk(root.Transform, "");
        return lines;

        void Walk(Transform t, string parent)
        {
            var path = parent + "/" + t.SceneObject.Name;
            lines.Add($"{path} {t.LocalPosition} {t.LocalRotation} {t.SceneObject.ActiveSelf}");
            foreach (var c in t.SceneObject.Components)
                lines.Add(path + " " + c switch
                {
                    MeshRenderer { Mesh: { } m } r => $"renderer {r.Material?.Name} {Geometry(m)} lods {string.Join(";", m.Lods.Select(l => $"{l.FromDistance}:{Geometry(l.Mesh)}"))}",
                    MeshCollider m => $"mesh collider {Hash(m.Vertices)} {Hash(m.Indices)}",
                    BoxCollider b => $"box {b.Size} {b.Center} {b.IsTrigger}",
                    ConvexCollider h => $"hull {Hash(h.Points)}",
                    _ => c.GetType().Name,
                });
            foreach (var child in t.Children) Walk(child, path);
        }
    }

    private static string Geometry(Mesh m) =>
        $"{m.Name} {m.VertexCount} {Hash(m.Positions)} {Hash(m.Normals)} {Hash(m.Uvs)} {Hash(m.Indices)} {(m.Colors is null ? "-" : Hash(m.Colors))}";

    private static string Hash<T>(T[] values) where T : struct
    {
        var hash = new HashCode();
        foreach (var v in values) hash.Add(v);
        return $"{values.Length}#{hash.ToHashCode():x8}";
    }
}
