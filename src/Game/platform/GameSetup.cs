using Engine.Core;
using Game.core;
using Game.scenes;

namespace Game.platform;

/// <summary>Puts the game into a runtime: its scenes, templates and data, in build order.</summary>
public static class GameSetup
{
    public const string DataFolderName = "trail-drive";
    public const string Identifier = "org.traildrive.game";

    public static void Install(GameRuntime runtime)
    {
        // One runtime is one launch: the process-wide flags start afresh.
        Constants.ResetLaunchState();
        runtime.Scenes.Register(StartupScene.Name, StartupScene.Build);
        runtime.Scenes.Load(0);
    }
}
