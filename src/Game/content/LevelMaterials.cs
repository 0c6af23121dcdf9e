/*
 * Builds a level's materials from an environment number. The constructor fetches that
 * environment's texture list and hands its entries out by position, while the property
 * initializers give the remaining materials looks that do not depend on it. Prop builders such as
 * Props.Arch and Props.FuelStation then read the materials by property, and Shared offers the
 * environment's ones as an ordered list.
 */
using Engine.Rendering;
using Engine.UI;

namespace Game.content;

/// <summary>
/// The materials of one level. <see cref="Shared"/> are the ten the environment switch retextures,
/// in its order: road, ground blend (verge), ground, trunk, crown, rock, bush, fence, wall, roof.
/// The rest keep their look in every environment.
/// </summary>
public sealed class LevelMaterials
{
    public LevelMaterials(int environment)
    {
        // Indexes 0 to 10 are read below, so the list needs at least eleven entries in this order.
        var t = EnvironmentLook.Textures(environment);
        Road = new Material("Road") { Texture = t[0], Wets = 1f };
        Verge = new Material("Verge") { Texture = "gravel" };
        // The verge takes three entries as splat layers, the last being the ground's own t[3]; its
        // main texture is gravel in every environment.
        Verge.TextureSlots["_V_T2M_Splat1"] = t[1];
        Verge.TextureSlots["_V_T2M_Splat2"] = t[2];
        Verge.TextureSlots["_V_T2M_Splat3"] = t[3];
        Ground = new Material("Ground") { Texture = t[3], Wets = 0.4f };
        Trunk = new Material("Trunk") { Texture = t[4] };
        Crown = new Material("Crown") { Texture = t[5], CatchesSnow = 0.8f };
        Rock = new Material("Rock") { Texture = t[6], CatchesSnow = 1f, Wets = 0.5f };
        Bush = new Material("Bush") { Texture = t[7], CatchesSnow = 0.8f };
        Fence = new Material("Fence") { Texture = t[8], CatchesSnow = 0.6f };
        Wall = new Material("Wall") { Texture = t[9] };
        Roof = new Material("Roof") { Texture = t[10], CatchesSnow = 1f };
        // Filled last, since it copies the references held at this moment. Positions here do not
        // match texture indexes after the road: Ground is Shared[2] but uses t[3], and Roof is
        // Shared[9] but uses t[10].
        Shared = new[] { Road, Verge, Ground, Trunk, Crown, Rock, Bush, Fence, Wall, Roof };
    }

    public Material Road { get; }
    public Material Verge { get; }
    public Material Ground { get; }
    public Material Trunk { get; }
    public Material Crown { get; }
    public Material Rock { get; }
    public Material Bush { get; }
    public Material Fence { get; }
    public Material Wall { get; }
    public Material Roof { get; }
    public IReadOnlyList<Material> Shared { get; }

    /// <summary>
    /// Initializers from here on run before the constructor body, so they cannot use its texture
    /// list.
    /// </summary>
    public Material Mud { get; } = new("Mud") { Texture = "mud", Gloss = 0.45f, Wets = 1f };
    public Material Water { get; } = new("Water") { Texture = "water", Color = new UiColor(0.30f, 0.52f, 0.72f), Gloss = 1f };
    /// <summary>
    /// Shares the water texture and gloss with Water; only the darker colour sets it apart.
    /// </summary>
    public Material DeepWater { get; } = new("DeepWater") { Texture = "water", Color = new UiColor(0.12f, 0.25f, 0.4f), Gloss = 1f };
    public Material Coin { get; } = new("Coin") { Texture = "coin", Color = new UiColor(1f, 0.85f, 0.25f) };
    public Material Stripes { get; } = new("Stripes") { Texture = "stripes" };
    public Material Metal { get; } = new("Metal") { Texture = "noise", Color = new UiColor(0.62f, 0.64f, 0.68f) };
    public Material Paint { get; } = new("Paint") { Texture = "noise", Color = new UiColor(0.85f, 0.2f, 0.16f) };
    /// <summary>
    /// Has no texture, only a colour.
    /// </summary>
    public Material Dark { get; } = new("Dark") { Color = new UiColor(0.14f, 0.14f, 0.16f) };
    public Material BannerStart { get; } = new("BannerStart") { Texture = "noise", Color = new UiColor(0.2f, 0.45f, 0.9f), Unlit = true };
    public Material BannerCheckpoint { get; } = new("BannerCheckpoint") { Texture = "noise", Color = new UiColor(1f, 0.62f, 0.12f), Unlit = true };
    public Material BannerFinish { get; } = new("BannerFinish") { Texture = "checker", Unlit = true };
    public Material Flag { get; } = new("Flag") { Texture = "flag_0" };
    public Material Balloon { get; } = new("Balloon") { Texture = "noise", Color = new UiColor(0.95f, 0.3f, 0.35f) };
}
