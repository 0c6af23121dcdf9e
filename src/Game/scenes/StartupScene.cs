using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.core;
using Game.menus;
using Game.model;
using Game.platform;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// The first scene the game loads: the long-lived managers, and the splash with the privacy dialog
/// on a first launch, followed by the main menu. With --start it goes straight into that run instead.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    /// <summary>The loading texts the splash cycles through before "READY".</summary>
    public static readonly string[] LoadingTexts = ["Loading terrain", "Tuning engines", "Checking tyres", "Filling the tanks"];

    public static void Build(Scene scene)
    {
        var runtime = GameRuntime.Current;
        var managers = SceneObject.Create("Startup");
        managers.AddComponent<StartupAnnouncer>();
        var gameManager = SceneObject.Create("GameManager");
        gameManager.AddComponent<GameManager>();
        gameManager.AddComponent<DisplayPrefsKeeper>();
        SceneObject.Create("SoundsManager").AddComponent<SoundsManager>();
        var ads = SceneObject.Create("AdsManager").AddComponent<AdsManager>();
        // Small banner 1 shows at the top centre as soon as it loads; the menu clears the flag.
        ads.isShowBanner = true;
        // The MRec only shows over the pause panel: at the left edge's middle it covers none of the
        // driving HUD (the speedometer and the steering buttons are along the bottom) and the panel moves beside it.
        ads._MRecPosition = 4;
        SceneObject.Create("AnalyticsHandler").AddComponent<Game.analytics.AnalyticsHandler>();
        FaultNoticeBuild.Create();
        DisplayPrefs.ApplyAtLaunch(runtime);

        var launch = GameLaunch.Of(runtime);
        if (launch.Start is not null)
        {
            managers.AddComponent<LaunchDirector>();
            return;
        }
        if (launch.Autopilot) MenuAutopilot.Create();
        BuildSplash(managers, ads);
    }

    private static void BuildSplash(SceneObject managers, AdsManager ads)
    {
        var canvas = Canvas("SplashCanvas");
        var splash = Fill("Splash", canvas.Transform);
        Image(splash, new UiColor(0.05f, 0.07f, 0.1f, 1f));
        Image(At("Sun", splash.Transform, Centre, new Vector2(0, -120), new Vector2(560, 560)), new UiColor(1f, 0.55f, 0.2f, 0.9f), picture: "circle");
        var hills = At("Hills", splash.Transform, Bottom, Vector2.Zero, new Vector2(1920, 470));
        Image(hills, new UiColor(0.16f, 0.32f, 0.2f, 1f), picture: "grass");
        var road = At("Road", splash.Transform, Bottom, Vector2.Zero, new Vector2(520, 470));
        Image(road, new UiColor(0.55f, 0.45f, 0.33f, 1f), picture: "dirt");
        Text(At("Title", splash.Transform, Centre, new Vector2(0, -140), new Vector2(1600, 200)), "TRAIL DRIVE", 170f, UiColor.White);
        Text(At("Tagline", splash.Transform, Centre, new Vector2(0, -10), new Vector2(1400, 70)), "forest · snow · desert", 48f, Muted);
        var card = At("Loading", splash.Transform, Bottom, new Vector2(0, -60), new Vector2(760, 150));
        Image(card, PanelColor, 30f);
        var loading = card.AddComponent<Splashloading>();
        loading.Text = LoadingTexts;
        loading.Assetloadingtext = Text(At("Text", card.Transform, Top, new Vector2(0, 16), new Vector2(700, 64)), "", 46f);
        loading.LOADINDOT = Text(At("Dots", card.Transform, Top, new Vector2(0, 80), new Vector2(700, 56)), "", 46f, Accent);
        splash.SetActive(false);

        var manager = managers.AddComponent<SplashManager>();
        manager.Splash = splash;
        manager.PrivacyPolicy = PrivacyDialog.Build(canvas.Transform);
        manager.mediation = ads;
    }
}

/// <summary>Writes the launch facts to the log once, so every log starts the same way.</summary>
public sealed class StartupAnnouncer : Component
{
    public override void OnCreated() =>
        Log.Info($"Game {Runtime.App.Version} started; data folder {Runtime.DataDirectory ?? "(none)"}; seed {Runtime.Random.Seed}.");
}

/// <summary>
/// A launch with --start plays that run at once: it stores the choice as the menus would and loads
/// the loading screen, which loads the mode's play scene.
/// </summary>
public sealed class LaunchDirector : Component
{
    /// <summary>Seconds the first scene shows before the run loads.</summary>
    public float Delay = 0.25f;

    public override void OnStart()
    {
        if (GameLaunch.Of(Runtime).Start is not { } start) return;
        var (mode, level, vehicle) = start;
        Profile.Of(Runtime).Selection.Choose(mode, level, vehicle);
        Schedule(nameof(LoadRun), Delay);
    }

    public void LoadRun() => Runtime.Scenes.Load(GameSetup.LoadingSceneIndex);
}
