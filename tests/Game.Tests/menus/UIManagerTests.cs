/*
 * Drives the menu navigator in a small scene that holds four inactive screens, a loading panel and
 * the navigator itself. A test creates a session, steps one frame so that the navigator starts,
 * and then compares the names of the active screens with the expected one, either straight away or
 * after navigator calls. Index and visible screens are checked apart, because past the end of the
 * list they differ. The return from a run reaches the menu through a static flag in Constants.
 */
using Engine.Core;
using Game.core;
using Game.menus;
using TestKit;

namespace Game.Tests.menus;

/// <summary>The navigator on its own: four bare screens and a play-loading panel, no screen logic.</summary>
public class UIManagerTests
{
    private static readonly string[] Screens = ["Main", "Modes", "Levels", "Vehicles"];

    /// <summary>
    /// Screens are created in the order of the name array, so an index means the same screen in the
    /// list and in the names. They start inactive, so nothing shows until the navigator or the test
    /// opens it.
    /// </summary>
    private static TestSession Session() => TestSession.Create(rt =>
    {
        rt.Scenes.Register("MainMenu", _ =>
        {
            var root = SceneObject.Create("Menu");
            var screens = Screens.Select(n =>
            {
                var o = SceneObject.Create(n, root.Transform);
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

    private static string[] Shown(TestSession s) =>
        Screens.Where(n => s.Find("Menu/" + n).ActiveSelf).ToArray();

    [Fact]
    public void Forward_back_and_the_ends_of_the_list()
    {
        using var s = Session();
        s.StepFrames(1);
        var ui = UIManager.Instance;
        Assert.Equal(["Main"], Shown(s));

        ui.ShowPrevUI(); // back from the first screen stays there
        Assert.Equal(0, ui.curUiIndex);
        Assert.Equal(["Main"], Shown(s));

        ui.ShowNextUI();
        ui.ShowNextUI();
        Assert.Equal(["Levels"], Shown(s));
        Assert.Same(s.Find("Menu/Levels"), ui.curUIObj);

        ui.ShowUI(Screens.Length); // one past the end changes nothing
        ui.ShowUI(-1);
        Assert.Equal(2, ui.curUiIndex);
        Assert.Equal(["Levels"], Shown(s));

        ui.ShowNextUI();
        ui.ShowNextUI(); // past the last: loading opens over the last screen
        Assert.Equal(Screens.Length, ui.curUiIndex);
        Assert.Equal(["Vehicles"], Shown(s));
        Assert.True(s.Find("Menu/Loading").ActiveSelf);
    }

    [Fact]
    public void A_jump_to_the_vehicle_screen_goes_back_to_the_level_screen()
    {
        using var s = Session();
        s.StepFrames(1);
        var ui = UIManager.Instance;
        // The jump goes from index 0 to index 3. Back then steps to index 2, not to the screen the
        // jump started from.
        ui.DirectShowShop();
        Assert.True(ui.DirectShowingShop);
        Assert.Equal(["Vehicles"], Shown(s));
        ui.ShowPrevUI();
        Assert.Equal(["Levels"], Shown(s));
        ui.DirectShowMain();
        Assert.Equal(["Main"], Shown(s));
    }

    [Fact]
    public void After_a_level_complete_jump_only_the_vehicle_screen_shows()
    {
        using var s = Session();
        s.StepFrames(1);
        var ui = UIManager.Instance;
        s.Find("Menu/Modes").SetActive(true); // opened outside the navigator
        ui.DirectShowShopAfterLevelComplete();
        Assert.Equal(["Vehicles"], Shown(s));
        Assert.True(ui.DirectShowingShop);
    }

    [Fact]
    public void Coming_back_from_a_run_opens_once_on_the_mode_screen()
    {
        using var s = Session();
        // Set before the first frame, because the opening screen is chosen in that frame; set
        // later, the menu would already be on index 0.
        Constants.isGameplayBack = true;
        s.StepFrames(1);
        Assert.Equal(["Modes"], Shown(s));
        Assert.False(Constants.isGameplayBack);

        // The flag was cleared by the first opening, so loading the same scene again starts on
        // index 0.
        s.Runtime.Scenes.Load("MainMenu");
        s.StepFrames(2);
        Assert.Equal(["Main"], Shown(s));
    }
}
