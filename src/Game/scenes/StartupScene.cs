using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace Game.scenes;

/// <summary>The first scene the game loads; it holds the long-lived managers.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Build(Scene scene)
    {
        SceneObject.Create("Startup").AddComponent<StartupAnnouncer>();
    }
}

/// <summary>Writes the launch facts to the log once, so every log starts the same way.</summary>
public sealed class StartupAnnouncer : Component
{
    public override void OnCreated() =>
        Log.Info($"Game {Runtime.App.Version} started; data folder {Runtime.DataDirectory ?? "(none)"}; seed {Runtime.Random.Seed}.");
}
