using Engine.Core;

namespace Game.platform;

/// <summary>What the command line asked of this launch: the run to start and whether the autopilot drives.</summary>
public sealed class GameLaunch
{
    /// <summary>Mode, level and vehicle to store and play; null starts the game as it is stored.</summary>
    public (int Mode, int Level, int Vehicle)? Start { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>With <see cref="Autopilot"/>: start the engine and never drive (the run fails by fuel or hazard).</summary>
    public bool AutopilotIdle { get; init; }

    public static GameLaunch Of(GameRuntime runtime) => runtime.GetService<GameLaunch>() ?? Default;

    public static readonly GameLaunch Default = new();
}
