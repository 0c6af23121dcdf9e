/*
 * Checks how the landscape choice, the sky choice and the level's own rain flag combine into one
 * weather preset, and that a started run applies it. The theory calls the rule directly; the two
 * facts start a whole session through Run, wait until InRun holds, and then read the vehicle
 * settings and the scenery. The settings and the gameplay controller are reached through static
 * members, so they are read only once the run has loaded.
 */
using Engine.Core;
using Engine.Resources;
using Game.core;
using Game.gameplay;
using Game.platform;
using Game.run;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.gameplay;

/// <summary>The chosen weather reaches the run: what it looks like and how the tyres grip.</summary>
public sealed class RunWeatherTests
{
    [Theory]
    [InlineData(0, 0, false, false, RunWeather.Dry)]
    [InlineData(2, 0, false, false, RunWeather.Dry)]   // desert
    [InlineData(1, 0, false, false, RunWeather.Snow)]
    [InlineData(1, 1, true, false, RunWeather.Snow)]   // snow wins over rain: it is the lower grip
    [InlineData(0, 1, false, false, RunWeather.Rain)]  // the rainy sky chosen
    [InlineData(2, 0, true, false, RunWeather.Rain)]   // a rainy level
    [InlineData(1, 0, false, true, RunWeather.Dry)]    // a free-mode run keeps the forest look
    public void The_weather_preset_follows_the_landscape_the_sky_and_the_level(int landscape, int sky, bool rainyLevel, bool forestForced, int preset) =>
        Assert.Equal(preset, RunWeather.PresetFor(landscape, sky, rainyLevel, forestForced));

    /// <summary>
    /// Both choices go into the store in the setup callback, before the caller steps a frame, so
    /// they are in place when the run loads.
    /// </summary>
    private static TestSession Run(int landscape, int sky) =>
        TestSession.Create(rt =>
        {
            GameSetup.Install(rt, new GameLaunch { Start = (0, 0, 0) });
            rt.Store.SetInt(Constants.LastSelectedWeather, landscape);
            rt.Store.SetInt(Constants.lastselectedEnv, sky);
        }, contentDirectory: ResourceStore.LocateContentRoot());

    private static bool InRun(TestSession s) => GameplayController.Instance.levelhandler is not null && s.Runtime.Scenes.ActiveScene.Name == "GamePlay";

    [Fact]
    public void The_snow_weather_gives_the_run_the_snow_scenery_and_snow_grip()
    {
        using var s = Run(1, 0);
        Assert.True(s.RunUntil(() => InRun(s), 15f));
        s.StepFrames(2);
        Assert.Equal(RunWeather.Snow, VehicleKit.Settings.WeatherPreset);
        var level = GameplayController.Instance.levelhandler!.SceneObject;
        Assert.True(level.Transform.Find("SnowParticles")!.SceneObject.ActiveSelf);
        Assert.True(level.Transform.Find("Environment/Lights_snow")!.SceneObject.ActiveSelf);
        s.AssertLogged("Run weather: Snow");

        // The preset lives in static settings that outlast the scene, so leaving for the menu has
        // to put it back to Dry.
        s.Runtime.Scenes.Load(Constants.scene_Menu);
        s.StepFrames(2);
        Assert.Equal(RunWeather.Dry, VehicleKit.Settings.WeatherPreset); // nothing else drives in the run's weather
    }

    [Fact]
    public void A_rainy_sky_brings_rain_to_a_dry_level()
    {
        // Landscape 0 with a plain sky gives Dry in the theory above, so the rain here can come
        // only from the sky.
        using var s = Run(0, RunWeather.RainSky);
        Assert.True(s.RunUntil(() => InRun(s), 15f));
        s.StepFrames(2);
        Assert.Equal(RunWeather.Rain, VehicleKit.Settings.WeatherPreset);
        // Rain is switched on in two places: the controller's own object and the level's child
        // named Rain.
        Assert.True(GameplayController.Instance.Rain!.ActiveSelf);
        Assert.True(GameplayController.Instance.levelhandler!.Transform.Find("Rain")!.SceneObject.ActiveSelf);
    }
}
