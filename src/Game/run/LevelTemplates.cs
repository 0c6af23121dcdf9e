using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Game.content;
using Game.gameplay;

namespace Game.run;

/// <summary>
/// Turns generated levels into the level templates of the run: the level handler and route at the
/// root, the start-line effect, rock falls and water volumes wired to their components. The
/// generator is a parameter so tests can hand in small fixtures.
/// </summary>
public static class LevelTemplates
{
    public const int ModeCount = 6;

    /// <summary>Registers Templates/Levels_Mode{m}/{l} for every mode; each reads its descriptor at Data/Levels_Mode{m}/{l}.</summary>
    public static void Register(GameRuntime runtime, Func<LevelDescriptor, GeneratedLevel> generate)
    {
        for (var mode = 0; mode < ModeCount; mode++)
        {
            var m = mode;
            runtime.Resources.RegisterTemplateFolder(LevelPaths.LevelTemplateFolder(m), rest => Build(runtime, generate, m, rest));
        }
    }

    private static SceneObject? Build(GameRuntime runtime, Func<LevelDescriptor, GeneratedLevel> generate, int mode, string rest)
    {
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) return null;
        var descriptor = runtime.Resources.LoadData<LevelDescriptor>(LevelPaths.LevelData(mode, level));
        if (descriptor is null) return null;
        return Assemble(generate(descriptor));
    }

    public static SceneObject Assemble(GeneratedLevel level)
    {
        var root = level.Root;
        var handler = root.AddComponent<LevelHandler>();
        handler.VehiclespawnPoint = level.SpawnPoint;
        handler.Fireworks = level.Fireworks;
        handler.IsRaining = level.Descriptor.Layout.Rain;

        var route = root.AddComponent<LevelRoute>();
        route.DrivingLine.AddRange(level.DrivingLine);
        route.Goals.AddRange(level.Checkpoints.Select(c => c.Transform));
        if (level.Finish is not null) route.Goals.Add(level.Finish.Transform);

        if (level.StartLine is not null)
            level.StartLine.AddComponent<Startpointlistener>().Fireworks = level.StartLineFireworks;
        foreach (var fall in level.RockFalls)
            fall.Volume.AddComponent<TriggersProps>().Stones.AddRange(fall.Rocks);
        foreach (var water in level.WaterZones)
            water.AddComponent<WaterZoneTrigger>();
        return root;
    }
}

