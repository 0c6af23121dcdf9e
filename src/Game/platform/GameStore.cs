using Engine.Core;
using Engine.Storage;

namespace Game.platform;

/// <summary>The game's way to the player's persistent store.</summary>
public static class GameStore
{
    public static IKeyValueStore Current => GameRuntime.Current.Store;
    public static IKeyValueStore Of(GameRuntime runtime) => runtime.Store;
}
