using Engine.Rendering;
using Engine.UI;

namespace Game.content;

/// <summary>
/// What each environment looks like: its light set (sky, fog, sun) and the eleven textures the
/// environment switch puts into the shared materials, in slot order: road, three ground blend
/// layers (verge, hillside, ground), trunk, crown, rock, bush, fence, wall, roof.
/// Names are the renderer's procedural textures.
/// </summary>
public static class EnvironmentLook
{
    public static readonly string[] Names = { "forest", "snow", "desert" };

    public static readonly string[] Roles = { "road", "verge", "hillside", "ground", "trunk", "crown", "rock", "bush", "fence", "wall", "roof" };

    /// <summary>Index 0 forest, 1 snow, 2 desert, as stored under the weather key.</summary>
    public static int IndexOf(string environment) => Array.IndexOf(Names, environment) is var i and >= 0
        ? i
        : throw new FormatException($"Unknown environment '{environment}'; expected one of {string.Join(", ", Names)}.");

    public static List<string> Textures(int environment) => Roles.Select(r => Names[environment] + "_" + r).ToList();

    public static SkyPreset Preset(int environment) => environment switch { 1 => SkyPreset.Snow, 2 => SkyPreset.Desert, _ => SkyPreset.Forest };

    /// <summary>A light set for an environment; rainy levels get a low overcast sky and a dimmer sun.</summary>
    public static void Configure(SceneEnvironment env, int environment, bool rain)
    {
        env.Apply(Preset(environment));
        env.LightDirection = SunDirection;
        env.SnowCover = environment == 1 ? 0.85f : 0f;
        env.Cloudiness = environment == 2 ? 0.15f : 0.35f;
        if (!rain) return;
        env.SkyTopColor = new UiColor(0.38f, 0.42f, 0.48f);
        env.SkyHorizonColor = new UiColor(0.62f, 0.65f, 0.68f);
        env.FogColor = new UiColor(0.58f, 0.61f, 0.64f);
        env.FogStartFraction = 0.25f;
        env.LightColor = new UiColor(0.72f, 0.74f, 0.78f);
        env.AmbientColor = new UiColor(0.45f, 0.47f, 0.50f);
        env.GroundBounceColor = new UiColor(0.30f, 0.31f, 0.32f);
        env.Cloudiness = 1f;
    }

    /// <summary>
    /// The way the sunlight travels in every landscape: a sun about 35° up, low enough for trees
    /// beside the road to lay their shadows across it. The baked shadows are cast along it too.
    /// </summary>
    public static readonly System.Numerics.Vector3 SunDirection = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-0.78f, -0.56f, 0.28f));
}
