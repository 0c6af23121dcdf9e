/*
 * Tests of the screen navigator, which keeps a list of screens and an index into it and shows the
 * screen at that index. Most tests build a small MainMenu scene through Session, step one frame so
 * that the manager opens its first screen, then drive UIManager.Instance directly and read back
 * which screens are active. Only the scene-order test uses the real menu from MenuFixture. The
 * return-from-a-run test also depends on the static flag Constants.isGameplayBack, which must be
 * set before that first frame.
 */
using Engine.Core;
using Game.core;
using Game.menus;
using TestKit;

namespace Game.Tests.menus;

/// <summary>The navigator on its own: four bare screens and a play-loading panel, no screen logic.</summary>
public class UIManagerTests
{
    /// <summary>
    /// The array order is the navigation order, so the bare indexes in the tests follow from it: 0
    /// is the main screen, 2 the level screen and 3 the vehicle screen.
    /// </summary>
    private static readonly string[] Screens = [UIManager.MainScreen, UIManager.ModeScreen, UIManager.LevelScreen, UIManager.VehicleScreen];

    /// <summary>
    /// The builder is registered under the scene's name, so each load of MainMenu makes a new set
    /// of objects and a new manager; the last test relies on that when it loads the scene again.
    /// </summary>
    private static TestSession Session() => TestSession.Create(rt =>
    {
        rt.Scenes.Register("MainMenu", _ =>
        {
            var root = SceneObject.Create("Menu");
            var screens = Screens.Select(n =>
            {
                var o = SceneObject.Create(n, root.Transform);
                // Screens start inactive, so one found active later was opened by the navigator or
                // by the test itself.
                o.SetActive(false);
                return o;
            }).ToArray();
            var loading = SceneObject.Create("Loading", root.Transform);
            loading.SetActive(false);
            var manager = SceneObject.Create("UIManager").AddComponent<UIManager>();
            manager.uiList = screens;
            manager.Gameplay_Loading = loading;
        });
        rt.Scenes.Load("MainMenu");
    });

    /// <summary>
    /// Returns the active screens in the order of Screens. Comparing with a one-element array
    /// therefore also proves that the other three are hidden.
    /// </summary>
    private static string[] Shown(TestSession s) =>
        Screens.Where(n => s.Find("Menu/" + n).ActiveSelf).ToArray();

    [Fact]
    public void Forward_back_and_the_ends_of_the_list()
    {
        using var s = Session();
        s.StepFrames(1);
        var ui = UIManager.Instance;
        Assert.Equal([UIManager.MainScreen], Shown(s));

        ui.ShowPrevUI(); // back from the first screen stays there
        Assert.Equal(0, ui.curUiIndex);
        Assert.Equal([UIManager.MainScreen], Shown(s));

        ui.ShowNextUI();
        ui.ShowNextUI();
        Assert.Equal([UIManager.LevelScreen], Shown(s));
        Assert.Same(s.Find("Menu/" + UIManager.LevelScreen), ui.curUIObj);

        ui.ShowUI(Screens.Length); // one past the end changes nothing
        ui.ShowUI(-1);
        Assert.Equal(2, ui.curUiIndex);
        Assert.Equal([UIManager.LevelScreen], Shown(s));

        ui.ShowNextUI();
        ui.ShowNextUI(); // past the last: loading opens over the last screen
        // Four screens have indexes 0 to 3, yet the index moves on to 4 here. It then stands for
        // the loading panel, while the vehicle screen stays active beneath it.
        Assert.Equal(Screens.Length, ui.curUiIndex);
        Assert.Equal([UIManager.VehicleScreen], Shown(s));
        Assert.True(s.Find("Menu/Loading").ActiveSelf);
    }

    [Fact]
    public void Screens_are_found_by_name_wherever_the_list_holds_them()
    {
        using var s = Session();
        s.StepFrames(1);
        var ui = UIManager.Instance;
        // A further screen ahead of the vehicle screen moves it; the jumps still land on it.
        var extra = SceneObject.Create("Extra", s.Find("Menu").Transform);
        extra.SetActive(false);
        // The vehicle screen moves from index 3 to 4, so a jump with a fixed index of 3 would land
        // on Extra.
        ui.uiList = [ui.uiList[0], ui.uiList[1], ui.uiList[2], extra, ui.uiList[3]];
        Assert.Equal(4, ui.shopIndex);
        ui.DirectShowShop();
        Assert.Equal([UIManager.VehicleScreen], Shown(s));
        Assert.Equal((4, UIManager.VehicleScreen), (ui.curUiIndex, ui.CurrentScreen));
        ui.ShowPrevUI();
        Assert.Equal("Extra", ui.CurrentScreen);
        ui.ShowUI("NoSuchScreen"); // changes nothing
        Assert.Equal("Extra", ui.CurrentScreen);
        Assert.Equal(-1, ui.IndexOf("NoSuchScreen"));
    }

    [Fact]
    public void The_menu_scene_lists_every_named_screen_in_the_players_order()
    {
        using var s = MenuFixture.Menu();
        var ui = UIManager.Instance;
        string[] order = [UIManager.MainScreen, UIManager.ModeScreen, UIManager.LevelScreen, UIManager.VehicleScreen, UIManager.EnvironmentScreen, UIManager.WeatherScreen];
        Assert.Equal(order, ui.uiList.Select(o => o!.Name));
        Assert.Equal(3, ui.shopIndex);
    }

    [Fact]
    public void A_jump_to_the_vehicle_screen_goes_back_to_the_level_screen()
    {
        using var s = Session();
        s.StepFrames(1);
        var ui = UIManager.Instance;
        ui.DirectShowShop();
        Assert.True(ui.DirectShowingShop);
        Assert.Equal([UIManager.VehicleScreen], Shown(s));
        ui.ShowPrevUI();
        Assert.Equal([UIManager.LevelScreen], Shown(s));
        ui.DirectShowMain();
        Assert.Equal([UIManager.MainScreen], Shown(s));
    }

    [Fact]
    public void After_a_level_complete_jump_only_the_vehicle_screen_shows()
    {
        using var s = Session();
        s.StepFrames(1);
        var ui = UIManager.Instance;
        // The navigator's index still points at the main screen, so hiding only the current screen
        // would leave this one showing beside the vehicle screen.
        s.Find("Menu/" + UIManager.ModeScreen).SetActive(true); // opened outside the navigator
        ui.DirectShowShopAfterLevelComplete();
        Assert.Equal([UIManager.VehicleScreen], Shown(s));
        Assert.True(ui.DirectShowingShop);
    }

    [Fact]
    public void Coming_back_from_a_run_opens_once_on_the_mode_screen()
    {
        using var s = Session();
        Constants.isGameplayBack = true;
        s.StepFrames(1);
        Assert.Equal([UIManager.ModeScreen], Shown(s));
        // The first frame uses the flag up by clearing it, which is why the second load below
        // opens on the main screen.
        Assert.False(Constants.isGameplayBack);

        s.Runtime.Scenes.Load("MainMenu");
        s.StepFrames(2);
        Assert.Equal([UIManager.MainScreen], Shown(s));
    }
}
