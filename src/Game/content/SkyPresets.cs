using Engine.Rendering;
using Engine.UI;

// In the game's root namespace, so every scene builder sees the presets without a using.
namespace Game;

/// <summary>The game's skies: one per environment, and dusk over the menu.</summary>
public enum SkyPreset { Forest, Snow, Desert, Dusk }

public static class SkyPresets
{
    public static SkyLook Look(SkyPreset preset) => preset switch
    {
        SkyPreset.Snow => new(new(0.55f, 0.65f, 0.80f), new(0.90f, 0.92f, 0.96f), new(0.88f, 0.90f, 0.94f), new(0.55f, 0.58f, 0.65f), new(0.95f, 0.96f, 1f)),
        SkyPreset.Desert => new(new(0.35f, 0.55f, 0.85f), new(0.96f, 0.86f, 0.68f), new(0.93f, 0.83f, 0.66f), new(0.50f, 0.45f, 0.38f), new(1f, 0.93f, 0.80f)),
        SkyPreset.Dusk => new(new(0.12f, 0.12f, 0.30f), new(0.95f, 0.55f, 0.35f), new(0.55f, 0.40f, 0.40f), new(0.30f, 0.28f, 0.35f), new(1f, 0.70f, 0.50f)),
        _ => new(new(0.30f, 0.52f, 0.85f), new(0.76f, 0.86f, 0.93f), new(0.70f, 0.80f, 0.85f), new(0.40f, 0.45f, 0.45f), new(1f, 0.96f, 0.88f)),
    };

    /// <summary>Takes the colours of <paramref name="preset"/>.</summary>
    public static SceneEnvironment Apply(this SceneEnvironment environment, SkyPreset preset) => environment.Apply(Look(preset));
}
