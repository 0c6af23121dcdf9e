/*
 * Builds the test scene shared by the shop tests and hands out its screens, panels, store and
 * clock. The constructor creates a session, registers the scenes, prepares clock and store, loads
 * the scene and runs two frames, so a new instance is ready for use. Loading the scene runs Build,
 * which creates the shop screens with the game's own builders and wires them into the navigator.
 * Tests then move about with Show and Click, and must dispose the object to end its session.
 */
using Engine.Core;
using Engine.Resources;
using Engine.Storage;
using Game.content;
using Game.core;
using Game.menus;
using Game.platform;
using Game.scenes;
using TestKit;
using static Game.scenes.UiBuild;

namespace Game.Tests.menus;

/// <summary>
/// A small menu scene holding the spending and earning screens the way the menu scene does: the
/// navigator with six screens (the first three stand-ins) and the shared panels. The clock is set.
/// </summary>
public sealed class ShopMenu : IDisposable
{
    public const string SceneName = "ShopMenu";
    /// <summary>
    /// Tests that need a reward to be due set its next time relative to this fixed moment.
    /// </summary>
    public static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0);

    /// <param name="dailyRewardDue">False: today's daily reward is taken already, so its panel stays closed on the main menu.</param>
    public ShopMenu(Action<IKeyValueStore>? before = null, Func<string, IKeyValueStore>? store = null, bool dailyRewardDue = false)
    {
        // The order matters: scenes are registered before one is loaded, and the store is filled
        // before the load so that the screens start from its values. The caller's action runs
        // after the daily reward is marked, so it can still change that.
        Session = TestSession.Create(rt =>
        {
            Constants.ResetLaunchState();
            Game.ads.AdsManager.ResetLaunchState();
            ContentSetup.Install(rt);
            rt.Scenes.Register(SceneName, _ => Build());
            // Takes build index 1 and does nothing else, so that the scene registered next gets
            // index 2.
            rt.Scenes.Register("Spare", _ => { });
            rt.Scenes.Register("Loading", _ => SceneObject.Create("LoadingStandIn")); // build index 2, as in the game
            Clock = LocalClock.Install(rt, Start);
            if (!dailyRewardDue) MenuFixture.DailyRewardTaken(rt);
            before?.Invoke(rt.Store);
            rt.Scenes.Load(SceneName);
        }, contentDirectory: ResourceStore.LocateContentRoot(), storeInDataDirectory: store);
        Session.StepFrames(2);
    }

    public TestSession Session { get; }
    /// <summary>
    /// Assigned in the session's setup callback, before the scene loads, so it is set once the
    /// constructor returns.
    /// </summary>
    public LocalClock Clock { get; private set; } = null!;
    public UIManager Ui => UIManager.Instance;
    public IKeyValueStore Store => Session.Store;

    /// <summary>
    /// Build fills these while the scene loads. Loading the scene again would replace them, so read
    /// them afresh and don't keep copies.
    /// </summary>
    public SceneObject Vehicle { get; private set; } = null!;
    public SceneObject Environment { get; private set; } = null!;
    public SceneObject Weather { get; private set; } = null!;
    public SceneObject CoinStore { get; private set; } = null!;
    public SceneObject LowCoin { get; private set; } = null!;
    public SceneObject Daily { get; private set; } = null!;
    public SceneObject MainMenu { get; private set; } = null!;
    public SceneObject PlayLoading { get; private set; } = null!;

    public VehicleSelectionListner VehicleScreen => Vehicle.GetComponent<VehicleSelectionListner>()!;
    public DailyRewardListner DailyPanel => Daily.GetComponent<DailyRewardListner>()!;

    private void Build()
    {
        SceneObject.Create("Camera").AddComponent<Engine.Rendering.Camera>();
        var canvas = Canvas("MenuCanvas").Transform;
        var ui = SceneObject.Create("UIManager").AddComponent<UIManager>();
        MainMenu = StandIn(canvas, "MainMenu");
        var modes = StandIn(canvas, "ModeSelection");
        var levels = StandIn(canvas, "LevelSelection");
        Vehicle = ShopScreens.BuildVehicleScreen(canvas);
        Environment = ShopScreens.BuildEnvironmentScreen(canvas);
        Weather = ShopScreens.BuildWeatherScreen(canvas);
        // Going on and back follows this order, so it must match the game's: vehicle is 3,
        // environment 4 and weather 5, and one step past weather gives index 6.
        ui.uiList = [MainMenu, modes, levels, Vehicle, Environment, Weather];
        CoinStore = ShopScreens.BuildCoinStorePanel(canvas);
        LowCoin = ShopScreens.BuildLowCoinPanel(canvas);
        Daily = ShopScreens.BuildDailyRewardPanel(canvas, MainMenu);
        ui.Shop_Panel = CoinStore;
        ui.LowCoinUnlockCar_Panel = LowCoin;
        PlayLoading = StandIn(canvas, "Gameplay_Loading");
        ui.Gameplay_Loading = PlayLoading;
        ui.MessagePopup = MessagePopupBuild.Build(canvas).SceneObject;
    }

    /// <summary>
    /// An empty, full-size panel that stands for a screen the tests need only by position. It
    /// starts hidden, so it is up to the navigator to show it.
    /// </summary>
    private static SceneObject StandIn(Transform canvas, string name)
    {
        var o = Fill(name, canvas);
        o.SetActive(false);
        return o;
    }

    /// <summary>Shows the screen named <paramref name="screen"/> as the navigator would, and lets a frame run.</summary>
    public void Show(string screen)
    {
        Ui.ShowUI(screen);
        Session.StepFrames(2);
    }

    /// <summary>
    /// The path is relative to the given screen or panel, whose own path is put in front, so equal
    /// button names on different screens stay apart.
    /// </summary>
    public void Click(SceneObject root, string path) => Session.ClickButton(root.Path + "/" + path);

    /// <summary>
    /// Read from the store and not from a label, so it is right even before a screen has refreshed.
    /// </summary>
    public int Coins => Store.GetInt(Constants.Totalreward);
    public bool[] Unlocked => PrefsStore.GetBoolArray(Constants.GunsUnlockedKey);

    public void Dispose() => Session.Dispose();
}
