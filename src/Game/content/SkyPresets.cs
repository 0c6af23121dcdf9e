using Engine.Rendering;
using Engine.UI;

// In the game's root namespace, so every scene builder sees the presets without a using.
namespace Game;

/// <summary>
/// The game's skies: one per environment, and dusk over the menu. Each landscape's light is a warm
/// sun, a sky ambient from above and a bounce from below in the colour of its ground (green under
/// the forest, warm under the desert, pale over snow).
/// </summary>
public enum SkyPreset { Forest, Snow, Desert, Dusk }

public static class SkyPresets
{
    public static SkyLook Look(SkyPreset preset) => preset switch
    {
        SkyPreset.Snow => new(new(0.55f, 0.65f, 0.80f), new(0.90f, 0.92f, 0.96f), new(0.88f, 0.90f, 0.94f), new(0.62f, 0.66f, 0.74f), new(1f, 0.97f, 0.92f), new(0.56f, 0.58f, 0.64f)),
        SkyPreset.Desert => new(new(0.35f, 0.55f, 0.85f), new(0.96f, 0.86f, 0.68f), new(0.93f, 0.83f, 0.66f), new(0.50f, 0.47f, 0.44f), new(1f, 0.91f, 0.76f), new(0.46f, 0.36f, 0.26f)),
        SkyPreset.Dusk => new(new(0.12f, 0.12f, 0.30f), new(0.95f, 0.55f, 0.35f), new(0.55f, 0.40f, 0.40f), new(0.30f, 0.28f, 0.35f), new(1f, 0.70f, 0.50f)),
        _ => new(new(0.30f, 0.52f, 0.85f), new(0.76f, 0.86f, 0.93f), new(0.70f, 0.80f, 0.85f), new(0.42f, 0.47f, 0.52f), new(1f, 0.94f, 0.82f), new(0.30f, 0.34f, 0.22f)),
    };

    /// <summary>Takes the colours of <paramref name="preset"/>.</summary>
    public static SceneEnvironment Apply(this SceneEnvironment environment, SkyPreset preset) => environment.Apply(Look(preset));
}
