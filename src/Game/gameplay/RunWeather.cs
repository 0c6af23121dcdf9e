using Engine.Core;
using Engine.Rendering;
using Game.content;
using Game.core;
using Game.model;
using Game.openworld;
using Game.run;
using Kits.Vehicles;

namespace Game.gameplay;

/// <summary>
/// The weather of one run, felt as well as seen: snow (the snow landscape) and rain (a rainy level,
/// or the rainy sky chosen in the menus) lower the tyres' grip through the vehicle kit's weather
/// presets. A rainy sky chosen for a dry level also brings the rain and an overcast light.
/// </summary>
public sealed class RunWeather : Component
{
    /// <summary>"lastselectedEnv": 0 clear sky, 1 rain.</summary>
    public const int ClearSky = 0, RainSky = 1;
    public const int Dry = 0, Rain = 1, Snow = 2;

    [RuntimeState] private bool _applied;

    /// <summary>The weather preset a run gets from the stored choices and its level.</summary>
    public static int PresetFor(int landscape, int sky, bool rainyLevel, bool forestForced) =>
        landscape == 1 && !forestForced ? Snow
        : rainyLevel || sky == RainSky ? Rain
        : Dry;

    public override void OnStart() => VehicleKit.Settings.SetWeatherPreset(PresetFor(Profile.Of(Runtime).Selection, false));

    public override void OnUpdate()
    {
        if (_applied || GameplayController.Instance.levelhandler is not { } level) return;
        _applied = true;
        var preset = PresetFor(Profile.Of(Runtime).Selection, level.IsRaining);
        VehicleKit.Settings.SetWeatherPreset(preset);
        if (preset == Rain && !level.IsRaining) Overcast(level);
        Constants.Logs("Run weather: " + VehicleKit.Settings.Weather.Name);
    }

    public override void OnDestroyed()
    {
        if (GameRuntime.HasCurrent) VehicleKit.Settings.SetWeatherPreset(Dry);
    }

    private static int PresetFor(Selection chosen, bool rainyLevel) =>
        PresetFor(chosen.Weather, chosen.Environment, rainyLevel, chosen.FromOpenWorld && !EnvTextureChanger.WeatherChangeFlag());

    private static void Overcast(LevelHandler level)
    {
        GameplayController.Instance.Rain?.SetActive(true);
        // The level's own rain covers the land around the camera; the rig's falls close in front.
        level.Transform.Find("Rain")?.SceneObject.SetActive(true);
        foreach (var env in level.SceneObject.GetComponentsInChildren<SceneEnvironment>(includeInactive: true))
        {
            var index = Array.FindIndex(EnvironmentLook.Names, n => env.SceneObject.Name.EndsWith("_" + n, StringComparison.Ordinal));
            if (index >= 0) EnvironmentLook.Configure(env, index, rain: true);
        }
    }
}
