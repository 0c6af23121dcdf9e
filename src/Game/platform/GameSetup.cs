using Engine.Core;
using Game.scenes;

namespace Game.platform;

/// <summary>Puts the game into a runtime: its scenes, templates and data, in build order.</summary>
public static class GameSetup
{
    public const string DataFolderName = "trail-drive";
    public const string Identifier = "org.traildrive.game";

    public static void Install(GameRuntime runtime)
    {
        runtime.Scenes.Register(StartupScene.Name, StartupScene.Build);
        runtime.Scenes.Load(0);
    }
}
