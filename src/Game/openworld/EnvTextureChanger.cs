using Engine.Core;
using Engine.Rendering;
using Game.model;

namespace Game.openworld;

/// <summary>
/// Gives a play scene the look of the chosen environment (0 forest, 1 snow, 2 desert): one light
/// set (a <see cref="SceneEnvironment"/> with sun, ambient and fog) per environment, the sky's
/// colour from its sky material, the snow particles, and the textures of the shared materials.
/// Textures are named procedural textures of the renderer.
/// </summary>
public sealed class EnvTextureChanger : Component
{
    public List<SceneObject> Lights = new();
    public List<Material> envMaterials = new();
    /// <summary>Sky materials, one per environment; the colour is the sky's zenith.</summary>
    public List<Material> skyBox = new();
    public List<string> forestTexture = new();
    public List<string> snowTexture = new();
    public List<string> desertTexture = new();
    public SceneObject? snowParticle;
    /// <summary>The level's own environment, shown until the player has picked one (0 forest, 1 snow, 2 desert).</summary>
    public int LevelEnvironment;

    /// <summary>The HUD's "an accepted mode change carries its own weather" flag; the HUD points this at it.</summary>
    public static Func<bool> WeatherChangeFlag = () => false;

    public override void OnStart()
    {
        // No choice stored yet: the level is shown as it was made, so its look matches its objective.
        var selection = Profile.Of(Runtime).Selection;
        var chosen = selection.HasWeather ? selection.Weather : LevelEnvironment;
        switch (chosen)
        {
            case 2: DesertTextureApply(); break;
            case 1: SnowTextureApply(); break;
            case 0: ForestTextureApply(); break;
        }
        if (selection.FromOpenWorld && !WeatherChangeFlag()) ForestTextureApply();
    }

    public void ForestTextureApply() => Apply(0, forestTexture);
    public void SnowTextureApply() => Apply(1, snowTexture);
    public void DesertTextureApply() => Apply(2, desertTexture);

    /// <summary>The environment last applied (0 forest, 1 snow, 2 desert), −1 before any.</summary>
    public int Shown { get; private set; } = -1;

    private void Apply(int environment, List<string> textures)
    {
        Shown = environment;
        if (environment != 1) snowParticle?.SetActive(false);
        foreach (var l in Lights) l.SetActive(false);
        if (environment < skyBox.Count) SetSky(skyBox[environment], environment < Lights.Count ? Lights[environment] : null);
        if (environment < Lights.Count) Lights[environment].SetActive(true);
        if (environment == 1) snowParticle?.SetActive(true);

        SetMain(0, textures, 0);
        SetSlot(1, "_V_T2M_Splat1", textures, 1);
        SetSlot(1, "_V_T2M_Splat2", textures, 2);
        SetSlot(1, "_V_T2M_Splat3", textures, 3);
        for (var k = 2; k <= 9; k++) SetMain(k, textures, k + 1);
    }

    private static void SetSky(Material sky, SceneObject? lightSet)
    {
        var env = lightSet?.GetComponent<SceneEnvironment>();
        if (env is not null) env.SkyTopColor = sky.Color;
    }

    private void SetMain(int material, List<string> textures, int texture)
    {
        if (material < envMaterials.Count && texture < textures.Count) envMaterials[material].Texture = textures[texture];
    }

    private void SetSlot(int material, string slot, List<string> textures, int texture)
    {
        if (material < envMaterials.Count && texture < textures.Count) envMaterials[material].TextureSlots[slot] = textures[texture];
    }
}
