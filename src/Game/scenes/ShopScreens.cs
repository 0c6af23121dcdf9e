using Engine.Core;

namespace Game.scenes;

/// <summary>
/// Builders of the menu scene's spending and earning screens: the vehicle screen (list position 3),
/// the environment and weather screens (positions 4 and 5), the coin store, the low-coin panel and
/// the daily reward panel. The menu scene's builder calls each once, under its canvas, and hands the
/// returned roots to the menu navigator. Each root starts inactive.
/// </summary>
public static class ShopScreens
{
    public static SceneObject BuildVehicleScreen(Transform canvas) => Inactive("GunSelection", canvas);
    public static SceneObject BuildEnvironmentScreen(Transform canvas) => Inactive("EnvSelection", canvas);
    public static SceneObject BuildWeatherScreen(Transform canvas) => Inactive("WeatherSelection", canvas);
    public static SceneObject BuildCoinStorePanel(Transform canvas) => Inactive("Shop_Panel", canvas);
    public static SceneObject BuildLowCoinPanel(Transform canvas) => Inactive("LowCoinUnlockCar_Panel", canvas);
    public static SceneObject BuildDailyRewardPanel(Transform canvas) => Inactive("DailyReward", canvas);

    private static SceneObject Inactive(string name, Transform canvas)
    {
        var o = SceneObject.Create(name, canvas);
        o.SetActive(false);
        return o;
    }
}
