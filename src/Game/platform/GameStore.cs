using Engine.Core;
using Engine.Storage;

namespace Game.platform;

/// <summary>The game's way to the player's persistent store.</summary>
public static class GameStore
{
    public static IKeyValueStore Current => GameRuntime.Current.Store;
    public static IKeyValueStore Of(GameRuntime runtime) => runtime.Store;

    /// <summary>Keeps how the profile opened with the runtime, so the game can tell the player what went wrong.</summary>
    public static void AttachOpening(GameRuntime runtime, StoreOpening opening) => runtime.SetService(opening);

    /// <summary>How this launch's profile opened, or null when the runtime was given a store directly (tests).</summary>
    public static StoreOpening? OpeningOf(GameRuntime runtime) => runtime.GetService<StoreOpening>();
}
