using System.Globalization;
using Engine.Core;
using Game.core;

namespace Game.run;

/// <summary>The last line of a headless run: the run's state, mode, level and game time.</summary>
public static class RunReport
{
    /// <summary>True once the run is Completed or Failed (its panel shown).</summary>
    public static bool HasEnded(GameRuntime runtime) => State(runtime) is RunState.Completed or RunState.Failed;

    public static RunState State(GameRuntime runtime) =>
        runtime.Scenes.FindFirstOfType<GameplayController>()?.State ?? RunState.Spawned;

    public static string ResultLine(GameRuntime runtime)
    {
        var mode = runtime.Store.GetInt(Constants.lastselectedMode);
        var level = runtime.Store.GetInt(Constants.lastselectedLevel);
        var time = runtime.Clock.Time.ToString("0.00", CultureInfo.InvariantCulture);
        return $"RESULT state={State(runtime)} mode={mode} level={level} time={time}";
    }
}
