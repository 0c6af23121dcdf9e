/*
 * Runs the shop, showroom and screen changes inside the game's full menu scene, so what is checked
 * is how the parts work together. Each test drives one shared session: it clicks buttons by path
 * or writes the profile's selection, lets frames or seconds pass, then reads labels, transforms,
 * cameras and materials back. Changes need that passing time, because the backdrop, the camera and
 * the screen entry catch up frame by frame. Expected numbers mostly come from the game's own
 * constants and look-up code, so a retuned value need not be copied here.
 */
using System.Numerics;
using Game.core;
using Game.menus;
using Game.platform;
using TestKit;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.menus;

/// <summary>The spending and earning screens in the game's own menu scene, reached from the main menu.</summary>
public sealed class ShopInMenuSceneTests : IDisposable
{
    /// <summary>
    /// Ends in a slash so that child paths can be appended directly. It is also passed as it stands
    /// to Find and Shown.
    /// </summary>
    private const string Main = Screens + "MainMenu/";
    /// <summary>
    /// A fixed local time makes the daily reward depend on the NextTime a test stores, not on the
    /// day the tests run.
    /// </summary>
    private readonly TestSession _s = Menu(s => LocalClock.Install(s.Runtime, new DateTime(2026, 5, 1, 8, 0, 0)));

    public void Dispose() => _s.Dispose();

    private const string ShowroomCamera = "Showroom/Stage/ShowroomCamera";

    /// <summary>
    /// Looked up at each use, so it follows the scene's current object and holds no reference
    /// between steps.
    /// </summary>
    private MenuBackdrop Backdrop => _s.Find("Showroom").GetComponent<MenuBackdrop>()!;

    private string MainCoins => _s.Find(Main).GetComponent<MainMenuListner>()!.coinsTxt!.Text;

    [Fact]
    public void Rewards_claimed_over_the_main_menu_show_on_its_balance_at_once()
    {
        Game.model.Profile.Of(_s.Runtime).DailyReward.NextTime = DateTime.MinValue; // due now
        _s.ClickButton(Main + "Row/DailyRewardButton");
        _s.StepFrames(2);
        _s.ClickButton(Dialogs + "DailyReward/Panel/ClaimButton");
        Assert.Equal("1000", MainCoins);

        // The congratulation is switched off directly and the panel closed by its button, so both
        // are away before the next click on the main menu's row.
        _s.Find(Dialogs + "DailyReward/Congrats").SetActive(false);
        _s.ClickButton(Dialogs + "DailyReward/Panel/CloseButton");
        _s.ClickButton(Main + "Row/CoinStoreButton");
        _s.Find(Dialogs + "Shop_Panel").GetComponent<StoreListner>()!.addstorecoins(); // the video's reward
        // The two payments add up: 1000 from the daily reward and 300 from the video.
        Assert.Equal("1300", MainCoins);
    }

    [Fact]
    public void The_vehicles_button_opens_the_showroom_and_its_back_leads_to_the_level_screen()
    {
        _s.ClickButton(Main + "Row/VehiclesButton");
        _s.StepFrames(2);
        Assert.True(_s.Shown(Screens + "GunSelection"));
        Assert.True(_s.Shown("Showroom"));
        // Comparing with the active camera proves that the showroom's view is the one drawn, which
        // the showroom being visible would not.
        Assert.Equal(Engine.Rendering.Camera.ActiveIn(_s.Runtime), _s.Find(ShowroomCamera).GetComponent<Engine.Rendering.Camera>());
        _s.ClickButton(Screens + "GunSelection/BackButton");
        Assert.Equal(UIManager.LevelScreen, UIManager.Instance.CurrentScreen);
        // The showroom stays up as the level screen's backdrop, its camera still the one drawn.
        Assert.True(_s.Shown("Showroom"));
        Assert.Equal(Engine.Rendering.Camera.ActiveIn(_s.Runtime), _s.Find(ShowroomCamera).GetComponent<Engine.Rendering.Camera>());
    }

    /// <summary>
    /// Each row gives vehicle, landscape and sky. The rows change the values independently, so a
    /// mix-up of two of them shows: 5, 1, 1 must give model 5, ground colour 1 and a rainy sky.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 1, 1)] // snow, rain
    [InlineData(11, 2, 0)] // desert, clear
    public void The_main_menus_backdrop_shows_the_chosen_vehicle_in_the_chosen_landscape(int vehicle, int landscape, int sky)
    {
        // Mind the names: the selection's Weather holds the landscape and its Environment holds
        // the sky. Row 11, 2, 0 therefore stores Weather 2 and Environment 0.
        var selection = Game.model.Profile.Of(_s.Runtime).Selection;
        (selection.Vehicle, selection.Weather, selection.Environment) = (vehicle, landscape, sky);
        // The menu is already up when the selection changes, so the backdrop has to notice the new
        // values while it runs.
        _s.StepFrames(2);

        Assert.True(_s.Shown(Main));
        var model = _s.Find("Showroom/Stage/Orbit/Stand/BackdropVehicle");
        Assert.True(model.ActiveInHierarchy);
        Assert.NotNull(model.Transform.Find("Turntable"));
        Assert.Equal(vehicle, Backdrop.ModelIndex);
        // The model must fit the showroom's radius whatever the vehicle's size; the small
        // allowance only absorbs float rounding.
        Assert.True(ShowroomFraming.Reach(model) <= ShowroomFraming.FitRadius + 1e-3f);
        Assert.Equal(MenuBackdrop.GroundColours[landscape], Backdrop.Ground!.Material!.Color);
        var env = Engine.Rendering.SceneEnvironment.ActiveIn(_s.Runtime)!;
        // The expected look is made by running the game's own configuration on a fresh
        // environment. The test thus checks that the backdrop uses that look, and stays valid when
        // the colours are retuned.
        var expected = new Engine.Rendering.SceneEnvironment();
        Game.content.EnvironmentLook.Configure(expected, landscape, sky == 1);
        Assert.Equal(expected.SkyTopColor, env.SkyTopColor);
        Assert.Equal(expected.FogColor, env.FogColor);
    }

    [Fact]
    public void The_backdrops_trees_and_rocks_follow_the_landscape_and_stand_beyond_both_cameras()
    {
        var orbit = _s.Find("Showroom/Stage/Orbit").Transform;
        // Distance from the vertical axis, with the height left out: a point at (3, 9, 4) is 5
        // away.
        static float Across(System.Numerics.Vector3 v) => new Vector2(v.X, v.Z).Length();
        // The farther of the two camera positions sets the limit, since the scenery must clear
        // both as the stage turns.
        var cameraReach = MathF.Max(Across(MenuBackdrop.BackdropView.At), Across(MenuBackdrop.ShowroomView.At));
        var selection = Game.model.Profile.Of(_s.Runtime).Selection;
        // Each step after the first is a change of landscape, so a patch that was added without
        // removing the last one would fail the single-patch check.
        foreach (var landscape in new[] { 2, 1, 0 })
        {
            selection.Weather = landscape;
            _s.StepFrames(2);
            var patches = orbit.Children.Where(c => c.SceneObject.Name == "BackdropScenery").ToList();
            var patch = Assert.Single(patches); // the last landscape's patch is gone
            var renderers = patch.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>();
            Assert.InRange(renderers.Count(), 2, 3); // one merged mesh per material
            var textures = Game.content.EnvironmentLook.Textures(landscape);
            Assert.Contains(renderers, r => r.Material!.Texture == textures[5]); // the landscape's own crowns (or cacti)
            // Vertices are read in the mesh's own coordinates with no transform applied. The
            // result is a distance from the axis only while the patch is neither shifted nor
            // scaled against it.
            var nearest = renderers.SelectMany(r => r.Mesh!.Positions).Min(Across);
            Assert.True(nearest > cameraReach + 1f, $"landscape {landscape}: a prop {nearest:0.0} m from the axis, a camera {cameraReach:0.0} m");
        }
    }

    [Fact]
    public void The_backdrop_turns_and_hands_the_plinth_to_the_vehicle_screen_and_back()
    {
        var orbit = _s.Find("Showroom/Stage/Orbit").Transform;
        var camera = _s.Find(ShowroomCamera).Transform;
        var before = orbit.LocalEulerAngles.Y;
        _s.AdvanceSeconds(2f);
        // Two seconds at 5 degrees each turn the orbit by about 10, the middle of the accepted
        // range.
        Assert.InRange(MathF.Abs(orbit.LocalEulerAngles.Y - before), 5f, 15f); // about 5 degrees a second
        Assert.Equal(MenuBackdrop.BackdropView.At, camera.LocalPosition); // the scene turns, the camera stays

        _s.ClickButton(Main + "Row/VehiclesButton");
        _s.ClickButton(Screens + "GunSelection/NextButton");
        // Gives the camera time to travel to the showroom view; it is compared within 0.01 because
        // it approaches the position over several frames.
        _s.AdvanceSeconds(2f);
        // Only the model browsed stands on the plinth, framed beside the info panel.
        var screen = _s.Find(Screens + "GunSelection").GetComponent<VehicleSelectionListner>()!;
        Assert.True(screen.spawnedGunObj!.ActiveInHierarchy);
        Assert.False(_s.Shown("Showroom/Stage/Orbit/Stand/BackdropVehicle"));
        Assert.True(Vector3.Distance(MenuBackdrop.ShowroomView.At, camera.LocalPosition) < 0.01f);
        // The orbit must stop completely here, hence the exact comparison; otherwise its turn
        // would add to that of the model's turntable.
        var held = orbit.LocalEulerAngles.Y;
        _s.AdvanceSeconds(1f);
        Assert.Equal(held, orbit.LocalEulerAngles.Y); // its own turntable turns the model

        // Browsing alone chose nothing: back on the other screens the chosen vehicle returns.
        _s.ClickButton(Screens + "GunSelection/BackButton");
        _s.AdvanceSeconds(2f);
        Assert.False(screen.spawnedGunObj!.ActiveSelf);
        Assert.True(_s.Shown("Showroom/Stage/Orbit/Stand/BackdropVehicle"));
        // NextButton moved the browsed model but not the stored selection, so the backdrop must
        // show the stored vehicle.
        Assert.Equal(Game.model.Profile.Of(_s.Runtime).Selection.Vehicle, Backdrop.ModelIndex);
        Assert.True(Vector3.Distance(MenuBackdrop.BackdropView.At, camera.LocalPosition) < 0.01f);
    }

    [Fact]
    public void A_screen_rises_and_fades_in_and_comes_to_rest_at_its_built_layout_even_when_left_part_way()
    {
        const string Modes = Screens + "ModeSelection";
        const string Play = Main + "PlayButton";
        _s.AdvanceSeconds(1f);
        // Taken after a second, when the main menu has come to rest, as the reference for its
        // later return.
        var restPlay = _s.ScreenRectOf(Play);
        UIManager.Instance.ShowUI(UIManager.ModeScreen);
        _s.StepFrames(1);
        var entry = _s.Find(Modes).GetComponent<PanelEntry>()!;
        var group = _s.Find(Modes).GetComponent<Engine.UI.UiGroup>()!;
        // One frame in, the fade must have begun but not ended, so an alpha that jumps straight to
        // 1 fails.
        Assert.InRange(group.Alpha, PanelEntry.StartAlpha, 0.99f);
        // Kept from the middle of the first entry and compared with the resting place at the end.
        var rising = _s.ScreenRectOf(Modes + "/BackButton");

        // Left before it came to rest, then shown again: it still ends where it was built.
        UIManager.Instance.ShowUI(UIManager.MainScreen);
        _s.AdvanceSeconds(1f);
        // The main menu was hidden and shown again too, so its own entry must also end exactly
        // where it began.
        Assert.Equal(restPlay, _s.ScreenRectOf(Play));
        UIManager.Instance.ShowUI(UIManager.ModeScreen);
        _s.AdvanceSeconds(1f);
        Assert.True(entry.Done);
        Assert.Equal(1f, group.Alpha);
        var rest = _s.ScreenRectOf(Modes + "/BackButton");
        // Screen Y grows downwards, so a panel that rises starts with the larger Y. X must not
        // change at all.
        Assert.True(rising.Y > rest.Y + 1f, $"rising from {rising.Y} to {rest.Y}");
        Assert.Equal(rest.X, rising.X);
        // No remainder of the interrupted entry may stay in the position; otherwise the offset
        // would grow with every early exit.
        Assert.Equal(Vector2.Zero, _s.Find(Modes).GetComponent<Engine.UI.UiRect>()!.AnchoredPosition);
    }
}
