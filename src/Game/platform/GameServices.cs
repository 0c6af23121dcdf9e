using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.ads;
using Services;
using Services.Ads;
using Services.Analytics;
using Services.Attribution;
using Services.Connectivity;

namespace Game.platform;

/// <summary>
/// The game's access point to the three outside services (ad mediation, analytics, attribution)
/// and the connectivity probe. The game reaches them only through their interfaces; here they are
/// the local implementations, recording into analytics/ in the data folder.
/// <para>
/// Services raise their events into one queue that <see cref="Pump"/> delivers once per frame, at
/// the end of the input phase (the runtime's FrameStarted, before the UI), so every handler runs
/// on the main thread at the same point of the frame and never inside the call that caused it.
/// </para>
/// </summary>
public sealed class GameServices
{
    public const string RecordsFolder = "analytics";

    private readonly GameRuntime _runtime;

    private GameServices(GameRuntime runtime, AdSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
        Queue = new EventQueue(() => runtime.Clock.FrameCount);
        var folder = runtime.DataDirectory is null ? null : Path.Combine(runtime.DataDirectory, RecordsFolder);
        Network = new LocalAdNetwork(settings.Network, Queue, () => IsOnline(runtime), runtime.RaiseApplicationFocus, HouseCreatives.All.Count);
        Network.Presenter = new HouseAdPresenter(runtime, Network, HouseCreatives.All) { CloseWhenAllowed = GameLaunch.Of(runtime).Autopilot };
        var analytics = new LocalAnalytics(folder, runtime.Log);
        var attribution = new LocalAttribution(folder, runtime.Log);
        Analytics = analytics;
        Attribution = attribution;
        Probe = new HttpConnectivityProbe(settings.ProbeAddress);
    }

    public AdSettings Settings { get; }
    public EventQueue Queue { get; }
    /// <summary>The local network itself, for the tests that force fill or failure and read what is on screen.</summary>
    public LocalAdNetwork Network { get; }
    public IAdMediation Ads => Network;
    public IAnalytics Analytics { get; }
    public IAttribution Attribution { get; }
    /// <summary>Replaceable so a test can point the probe at a server of its own.</summary>
    public IConnectivityProbe Probe { get; set; }

    /// <summary>Online as the ad rules mean it: the engine's reachability is anything but not reachable.</summary>
    public static bool IsOnline(GameRuntime runtime) => runtime.App.InternetReachability != Reachability.NotReachable;

    /// <summary>The runtime's services, or null when the game was set up without them.</summary>
    public static GameServices? Of(GameRuntime runtime) => runtime.GetService<GameServices>();

    /// <summary>Makes the services for a runtime and hooks their delivery into its frame.</summary>
    public static GameServices Install(GameRuntime runtime)
    {
        var existing = Of(runtime);
        if (existing is not null) return existing;
        var services = new GameServices(runtime, AdSettings.Read(GameSettings.Of(runtime), runtime.Log, runtime.Random.Seed));
        runtime.SetService(services);
        runtime.FrameStarted += services.Pump;
        return services;
    }

    /// <summary>The frame's one delivery point of service events.</summary>
    public void Pump() =>
        Network.Pump(_runtime.Clock.FrameCount, _runtime.Clock.UnscaledDelta,
            ex => _runtime.Log.Write(LogLevel.Error, $"An ad event handler threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"));
}

/// <summary>The house ads: the game's own modes, pictured with one of its vehicles.</summary>
public static class HouseCreatives
{
    public static readonly IReadOnlyList<HouseCreative> All =
    [
        new("Career Mode", "Ten offroad routes. How far can you drive?", new UiColor(0.86f, 0.36f, 0.12f)),
        new("Challenge Mode", "Rock falls, mud and water: beat every hazard run.", new UiColor(0.2f, 0.55f, 0.85f)),
        new("Open World", "Walk, board a bus and drive the town's routes.", new UiColor(0.95f, 0.75f, 0.15f)),
        new("Survival Mode", "A small tank, a long road. Make every drop count.", new UiColor(0.3f, 0.7f, 0.35f)),
        new("Pro Mode", "The hardest mix of all. Only for pro drivers.", new UiColor(0.75f, 0.2f, 0.3f)),
    ];
}
