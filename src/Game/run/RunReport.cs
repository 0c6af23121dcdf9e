using System.Globalization;
using Engine.Core;
using Game.core;
using Game.hud;
using Game.model;
using Game.scenes;

namespace Game.run;

/// <summary>The last line of a headless run: the run's state, mode, level, game time, coin balance and the mode's frontier.</summary>
public static class RunReport
{
    /// <summary>
    /// True once the run is Completed or Failed and its result panel has paid: the complete panel's
    /// count-up has finished, or the fail panel's consolation has been paid.
    /// </summary>
    public static bool HasEnded(GameRuntime runtime) => State(runtime) switch
    {
        RunState.Completed => runtime.Scenes.FindFirstOfType<LevelCompleteListner>() is not { } complete || complete.CountUpDone,
        RunState.Failed => runtime.Scenes.FindFirstOfType<LevelFailListner>() is not { } fail || fail.CountUpDone,
        _ => false,
    };

    public static RunState State(GameRuntime runtime) =>
        runtime.Scenes.FindFirstOfType<GameplayController>()?.State ?? RunState.Spawned;

    /// <summary>
    /// The run's state, or where the player is while no run has started: the splash (with the
    /// privacy dialog), the menus, a loading screen, or any other scene by its name.
    /// </summary>
    public static string StateName(GameRuntime runtime)
    {
        if (runtime.Scenes.FindFirstOfType<GameplayController>() is { } run) return run.State.ToString();
        var scene = runtime.Scenes.ActiveScene.Name;
        if (scene == StartupScene.Name) return "Splash";
        if (scene == Constants.scene_Menu) return "Menu";
        // A level's play scene (any the mode table names) shows its loading screen until its run controller exists.
        if (scene == LoadingScene.Name || (scene != ModeTable.OpenWorldScene && ModeTable.Of(runtime).Scenes.Contains(scene))) return "Loading";
        return scene;
    }

    public static string ResultLine(GameRuntime runtime)
    {
        var profile = Profile.Of(runtime);
        var (mode, level) = (profile.Selection.Mode, profile.Selection.Level);
        if (SceneObject.FindFirstOfType<Game.openworld.OpenWorldGameManager>() is { } openWorld) return openWorld.ResultLine(runtime.Clock.Time);
        var time = runtime.Clock.Time.ToString("0.00", CultureInfo.InvariantCulture);
        var coins = profile.Wallet.Balance;
        var unlocked = profile.Progress.Frontier(mode);
        return $"RESULT state={StateName(runtime)} mode={mode} level={level} time={time} coins={coins} unlocked={unlocked}";
    }
}

/// <summary>Prints one result line per run as each run ends, for a launch that plays on through the menus.</summary>
public sealed class RunLines
{
    // Weak: a strong hold on the last reported run kept its whole scene alive through the next one.
    private readonly WeakReference<GameplayController?> _reported = new(null);

    public void PrintEnded(GameRuntime runtime, TextWriter output)
    {
        var run = runtime.Scenes.FindFirstOfType<GameplayController>();
        if (run is null || IsReported(run) || !RunReport.HasEnded(runtime)) return;
        _reported.SetTarget(run);
        output.WriteLine(RunReport.ResultLine(runtime));
    }

    /// <summary>Whether a run is on screen that has not had its line yet.</summary>
    public bool CurrentRunOpen(GameRuntime runtime)
    {
        var run = runtime.Scenes.FindFirstOfType<GameplayController>();
        return run is not null && !IsReported(run);
    }

    private bool IsReported(GameplayController run) => _reported.TryGetTarget(out var reported) && reported == run;
}
