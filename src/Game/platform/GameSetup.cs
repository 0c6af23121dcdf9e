using Engine.Core;
using Engine.UI;
using Game.content;
using Game.core;
using Game.model;
using Game.run;
using Game.scenes;

namespace Game.platform;

/// <summary>Puts the game into a runtime: its scenes (in build order), templates and data.</summary>
public static class GameSetup
{
    public const string DataFolderName = "trail-drive";
    public const string Identifier = "org.traildrive.game";

    /// <summary>Build indices: 0 first scene, 1 menu, 2 loading screen, 3 and 4 the play scenes, 5 the open world.</summary>
    public const int LoadingSceneIndex = 2;

    public static void Install(GameRuntime runtime) => Install(runtime, GameLaunch.Default);

    public static void Install(GameRuntime runtime, GameLaunch launch)
    {
        // One runtime is one launch: the process-wide flags start afresh.
        Constants.ResetLaunchState(runtime);
        Game.ads.AdsManager.ResetLaunchState(runtime);
        Game.openworld.OpenWorldGameManager.ResetLaunchState(runtime);
        runtime.SetService(launch);
        runtime.Resources.JsonTypes = ContentJson.Default;
        GameServices.Install(runtime);
        runtime.Scenes.Register(StartupScene.Name, StartupScene.Build);
        runtime.Scenes.Register(Constants.scene_Menu, MainMenuScene.Build);
        runtime.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        // Each play scene the modes name once: the open world's own, every other a level run.
        foreach (var scene in ModeTable.Of(runtime).Scenes)
        {
            if (scene == ModeTable.OpenWorldScene) runtime.Scenes.Register(scene, OpenWorldScene.Build);
            else runtime.Scenes.Register(scene, PlayScene.Build, PlayScene.Prepare);
        }
        runtime.Scenes.Register(CustomLevelsScene.Name, CustomLevelsScene.Build);
        ContentSetup.Install(runtime);
        InstallTemplates(runtime);
        runtime.Scenes.Load(0);
    }

    /// <summary>The run's level and vehicle templates, made by the content generators.</summary>
    public static void InstallTemplates(GameRuntime runtime)
    {
        LevelTemplates.Register(runtime, d => LevelGenerator.GenerateInSteps(d));
        VehicleTemplates.Register(runtime, VehicleFactory.Build);
    }
}
