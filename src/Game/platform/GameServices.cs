using Engine.App;
using Engine.Core;
using Engine.Logging;
using Game.ads;
using Game.model;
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
        var creatives = HouseCreatives.Of(runtime);
        Network = new LocalAdNetwork(settings.Network, Queue, () => IsOnline(runtime), runtime.RaiseApplicationFocus, creatives.Count);
        Network.Presenter = new HouseAdPresenter(runtime, Network, creatives) { CloseWhenAllowed = GameLaunch.Of(runtime).Autopilot };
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

/// <summary>The house ads: the game's own modes that have one, in mode order, pictured with one of its vehicles.</summary>
public static class HouseCreatives
{
    public static IReadOnlyList<HouseCreative> Of(GameRuntime runtime) =>
        ModeTable.Of(runtime).Rows.Select((m, index) => (m.HouseAd, index)).Where(m => m.HouseAd is not null)
            .Select(m => new HouseCreative(m.HouseAd!.Title, m.HouseAd.Tagline, m.HouseAd.Paint, m.index)).ToArray();
}
