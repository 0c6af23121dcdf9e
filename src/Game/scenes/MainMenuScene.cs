using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.menus;
using static Game.scenes.MenuBuild;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// "MainMenu": the menu navigator with its screens in the order the player steps through them
/// (main menu, modes, levels, vehicles, environment, weather), the shared dialogs above them and the
/// play-loading panel that the navigator opens after the last screen.
/// </summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        SceneObject.Create("Environment").AddComponent<SceneEnvironment>().Apply(SkyPreset.Dusk);
        SceneObject.Create("Camera").AddComponent<Camera>();
        var canvas = Canvas("MenuCanvas").Transform;
        var ui = SceneObject.Create("UIManager").AddComponent<UIManager>();

        var screens = Fill("Screens", canvas).Transform;
        var main = MenuScreens.BuildMainMenu(screens, ui);
        var modes = MenuScreens.BuildModeScreen(screens);
        var levels = MenuScreens.BuildLevelScreen(screens);
        var vehicles = WithWayForward(ShopScreens.BuildVehicleScreen(screens), "VEHICLES");
        var environment = WithWayForward(ShopScreens.BuildEnvironmentScreen(screens), "ENVIRONMENT");
        var weather = WithWayForward(ShopScreens.BuildWeatherScreen(screens), "WEATHER");
        ui.uiList = [main.SceneObject, modes, levels, vehicles, environment, weather];

        var dialogs = Fill("Dialogs", canvas).Transform;
        ui.Shop_Panel = ShopScreens.BuildCoinStorePanel(dialogs);
        ui.LowCoinUnlockCar_Panel = ShopScreens.BuildLowCoinPanel(dialogs);
        main.DailyReward = ShopScreens.BuildDailyRewardPanel(dialogs, main.SceneObject);
        ui.Settings_Panel = MenuDialogs.BuildSettings(dialogs);
        ui.Quit_Panel = MenuDialogs.BuildQuit(dialogs);
        main.Sure = MenuDialogs.BuildSure(dialogs);
        ui.PrivacyPolicy = PrivacyDialog.Build(dialogs);
        ui.UIDummy_Loading = MenuDialogs.BuildDummyLoading(dialogs);
        ui.MessagePopup = MessagePopupBuild.Build(dialogs).SceneObject;

        var loading = LoadingScene.BuildScreen("Gameplay_Loading");
        loading.SetActive(false);
        ui.Gameplay_Loading = loading;
    }

    /// <summary>
    /// A screen another part of the menu builds and has not filled yet would leave the player on an
    /// empty page: it gets a heading with Back and Next, so the walk through the screens goes on.
    /// </summary>
    private static SceneObject WithWayForward(SceneObject screen, string heading)
    {
        if (screen.Transform.ChildCount > 0) return screen;
        var page = Fill("WayForward", screen.Transform);
        Image(page, ScreenShade);
        Heading(page.Transform, heading);
        var back = BackButton(page.Transform, () => UIManager.Instance.ShowPrevUI());
        var next = WithIcon(Button("NextButton", page.Transform, BottomRight, new Vector2(-60, -60), new Vector2(380, 130), "NEXT", Go, TypeScale.Title), MenuIcon.Next);
        next.Clicked += () => UIManager.Instance.ShowNextUI();
        Scope(screen, back, next, ScreenPriority);
        return screen;
    }
}
