using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using Game.ads;
using Game.audio;
using Game.core;
using Game.platform;

namespace Game.scenes;

/// <summary>The first scene the game loads; it holds the long-lived managers and starts the launch's run.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build(Scene scene)
    {
        var managers = SceneObject.Create("Startup");
        managers.AddComponent<StartupAnnouncer>();
        SceneObject.Create("GameManager").AddComponent<GameManager>();
        SceneObject.Create("SoundsManager").AddComponent<SoundsManager>();
        SceneObject.Create("AdsManager").AddComponent<AdsManager>();
        FaultNotice.Create();
        managers.AddComponent<LaunchDirector>();
    }
}

/// <summary>Writes the launch facts to the log once, so every log starts the same way.</summary>
public sealed class StartupAnnouncer : Component
{
    public override void OnCreated() =>
        Log.Info($"Game {Runtime.App.Version} started; data folder {Runtime.DataDirectory ?? "(none)"}; seed {Runtime.Random.Seed}.");
}

/// <summary>
/// Until the menus exist, a launch plays a run: the one of --start, or mode 0, level 0, vehicle 0.
/// It stores the choice as the menus would and loads the loading screen, which loads the mode's play scene.
/// </summary>
public sealed class LaunchDirector : Component
{
    /// <summary>Seconds the first scene shows before the run loads.</summary>
    public float Delay = 0.25f;

    public override void OnStart()
    {
        var (mode, level, vehicle) = GameLaunch.Of(Runtime).Start ?? (0, 0, 0);
        Constants.SetPref(Constants.lastselectedMode, mode);
        Constants.SetPref(Constants.lastselectedLevel, level);
        Constants.SetPref(Constants.LastSelectedVehicle, vehicle);
        Schedule(nameof(LoadRun), Delay);
    }

    public void LoadRun() => Runtime.Scenes.Load(GameSetup.LoadingSceneIndex);
}
