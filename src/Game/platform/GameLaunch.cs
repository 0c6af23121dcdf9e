using Engine.Core;
using Game.content;
using Game.model;

namespace Game.platform;

/// <summary>What the command line asked of this launch: the run to start and whether the autopilot drives.</summary>
public sealed class GameLaunch
{
    /// <summary>Mode, level and vehicle to store and play; null starts the game as it is stored.</summary>
    public (int Mode, int Level, int Vehicle)? Start { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>With <see cref="Autopilot"/>: start the engine and never drive (the run fails by fuel or hazard).</summary>
    public bool AutopilotIdle { get; init; }
    /// <summary>A recorded run to play back instead of the player (the autopilot stays off).</summary>
    public Game.run.Replay? Replay { get; init; }

    public static GameLaunch Of(GameRuntime runtime) => runtime.GetService<GameLaunch>() ?? Default;

    public static readonly GameLaunch Default = new();

    /// <summary>
    /// Why a run of this mode, level and vehicle cannot be played in this build, or null when it can:
    /// the mode's play scene must be installed (the open world, mode 2, has one only once it exists),
    /// the level within the mode's count with a level file of its own, the vehicle in the garage.
    /// </summary>
    public static string? Problem(GameRuntime runtime, int mode, int level, int vehicle)
    {
        var playable = PlayableModes(runtime);
        if (!playable.Contains(mode))
            return $"there is no mode {mode}; the modes are {string.Join(", ", playable)}";
        return ModeTable.Of(runtime).IsOpenWorld(mode) ? LevelAndVehicleProblem(runtime, mode, level, vehicle) : ContentProblem(runtime, mode, level, vehicle);
    }

    /// <summary>Why the content has no such level file or vehicle (the play scenes aside), or null.</summary>
    public static string? ContentProblem(GameRuntime runtime, int mode, int level, int vehicle)
    {
        var table = ModeTable.Of(runtime);
        if (table.At(mode) is null || table.IsOpenWorld(mode) || ContentSetup.LoadDescriptor(runtime, mode, 0) is null)
            return $"there is no mode {mode} with level files";
        if (LevelAndVehicleProblem(runtime, mode, level, vehicle) is { } problem) return problem;
        return ContentSetup.LoadDescriptor(runtime, mode, level) is null ? $"mode {mode} has no level file for level {level}" : null;
    }

    private static string? LevelAndVehicleProblem(GameRuntime runtime, int mode, int level, int vehicle)
    {
        var levels = ModeTable.Of(runtime).LevelCountOf(mode);
        if (level < 0 || level >= levels) return $"mode {mode} has levels 0 to {levels - 1}, not {level}";
        if (VehicleCatalogue.At(vehicle) is null) return $"the vehicles are 0 to {VehicleCatalogue.Count - 1}, not {vehicle}";
        return null;
    }

    /// <summary>The modes whose play scene this runtime has installed.</summary>
    public static List<int> PlayableModes(GameRuntime runtime)
    {
        var modes = new List<int>();
        var table = ModeTable.Of(runtime);
        for (var m = 0; m < table.Count; m++)
        {
            if (runtime.Scenes.Find(table.SceneOf(m)) is not null && (table.IsOpenWorld(m) || ContentSetup.LoadDescriptor(runtime, m, 0) is not null)) modes.Add(m);
        }
        return modes;
    }
}
