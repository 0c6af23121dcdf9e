using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Game.content;
using Game.gameplay;
using Game.model;

namespace Game.run;

/// <summary>
/// Turns generated levels into the level templates of the run: the level handler and route at the
/// root, the start-line effect, rock falls and water volumes wired to their components. The
/// generator is a parameter so tests can hand in small fixtures.
/// </summary>
public static class LevelTemplates
{
    /// <summary>
    /// A reset puts the vehicle at its checkpoint's transform, so checkpoints stand as high above the
    /// road as the spawn point does; their volumes and props stay where they were, metres.
    /// </summary>
    public const float CheckpointResetHeight = 2f;

    /// <summary>
    /// Registers Templates/Levels_Mode{m}/{l} for every mode of the runtime's table; each reads its descriptor at
    /// Data/Levels_Mode{m}/{l}. The generator works in steps (null after each, the level last), which
    /// the loading screen spreads over its frames.
    /// </summary>
    public static void Register(GameRuntime runtime, Func<LevelDescriptor, IEnumerable<GeneratedLevel?>> generate)
    {
        for (var mode = 0; mode < ModeTable.Of(runtime).Count; mode++)
        {
            var m = mode;
            runtime.Resources.RegisterTemplateFolderInSteps(LevelPaths.LevelTemplateFolder(m), rest => Build(runtime, generate, m, rest), large: true);
        }
    }

    private static IEnumerable<SceneObject?> Build(GameRuntime runtime, Func<LevelDescriptor, IEnumerable<GeneratedLevel?>> generate, int mode, string rest)
    {
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) yield break;
        var descriptor = runtime.Resources.LoadData<LevelDescriptor>(LevelPaths.LevelData(mode, level));
        if (descriptor is null) yield break;
        GeneratedLevel? generated = null;
        foreach (var step in generate(descriptor))
        {
            if (step is not null) generated = step;
            else yield return null;
        }
        if (generated is not null) yield return Assemble(generated);
    }

    public static SceneObject Assemble(GeneratedLevel level)
    {
        var root = level.Root;
        var handler = root.AddComponent<LevelHandler>();
        handler.VehiclespawnPoint = level.SpawnPoint;
        handler.Fireworks = level.Fireworks;
        handler.IsRaining = level.Descriptor.Layout.Rain;

        foreach (var checkpoint in level.Checkpoints) RaiseKeepingContents(checkpoint.Transform, CheckpointResetHeight);

        var route = root.AddComponent<LevelRoute>();
        route.DrivingLine.AddRange(level.DrivingLine);
        route.Goals.AddRange(level.Checkpoints.Select(c => c.Transform));
        if (level.Finish is not null) route.Goals.Add(level.Finish.Transform);
        route.Coins.AddRange(level.Coins);

        if (level.PlayArea is not null) root.AddComponent<PlayAreaGuard>().Area = level.PlayArea;
        if (level.StartLine is not null)
            level.StartLine.AddComponent<Startpointlistener>().Fireworks = level.StartLineFireworks;
        foreach (var fall in level.RockFalls)
            fall.Volume.AddComponent<TriggersProps>().Stones.AddRange(fall.Rocks);
        foreach (var water in level.WaterZones)
            water.AddComponent<WaterZoneTrigger>();
        return root;
    }

    /// <summary>Moves a transform up its own up axis while its colliders and children stay put in the world.</summary>
    private static void RaiseKeepingContents(Transform t, float metres)
    {
        var lift = new System.Numerics.Vector3(0f, metres, 0f);
        t.Position += t.Up * metres;
        foreach (var collider in t.SceneObject.GetComponents<Engine.Physics.Collider>()) collider.Center -= lift;
        foreach (var child in t.Children) child.LocalPosition -= lift;
    }
}
