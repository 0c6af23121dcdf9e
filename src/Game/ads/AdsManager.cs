using Engine.Core;
using Engine.Logging;
using Game.platform;
using Services.Ads;
using Services.Analytics;
using Services.Attribution;

namespace Game.ads;

/// <summary>
/// The game's one advertising manager: the only code that talks to the ad mediation service. The
/// first copy that wakes becomes <see cref="instance"/> and survives scene loads; a later copy
/// destroys itself. It starts the mediation, attribution and analytics services, creates and loads
/// the formats, shows them when other components ask, hands rewards back through a
/// <see cref="RewardUserDelegate"/> and reports revenue, impressions and clicks.
/// <para>
/// Online means the engine's reachability is anything but not reachable; offline every ad
/// operation does nothing (the hide, move and destroy of banners excepted). Each ad unit is a slot
/// (<see cref="ViewAdSlot"/>, <see cref="FullScreenAdSlot"/>) that subscribes to its channel once
/// and counts its handlers' registrations as the service would: registering twice runs a handler
/// twice per event of that unit. The service raises its events on the main thread at the frame's
/// delivery point (see GameServices.Pump), never inside the call that caused them.
/// </para>
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Called when a reward is earned (rewarded video) or a rewarded close happens.</summary>
    public delegate void RewardUserDelegate();

    /// <summary>Dependency status before the analytics check has answered: "unavailable for another reason".</summary>
    public const int DependencyPending = 7;

    /// <summary>The manager's process-wide state, one per runtime; the start values are written here only.</summary>
    private sealed class LaunchState
    {
        public AdsManager? instance;
        public bool OppenApp_Not_Shown;
        /// <summary>
        /// One slot for the interstitial, the rewarded interstitial and the rewarded video: the
        /// latest show that takes a delegate overwrites what was there.
        /// </summary>
        public RewardUserDelegate? NotifyReward;
        /// <summary>
        /// True until the first app-open ad has loaded. That ad is shown at once; later ones wait
        /// for focus to return.
        /// </summary>
        public bool firstOpen = true;
        /// <summary>
        /// Set when a rewarded interstitial is shown and cleared when its close pays, so that one
        /// show pays once.
        /// </summary>
        public bool RewardedinterReward;
        /// <summary>
        /// Set when a plain interstitial is shown with a delegate; it tells the close handler that
        /// NotifyReward is to be called.
        /// </summary>
        public bool isRewarded;
    }

    /// <summary>
    /// The static properties below go through the current runtime on each access, so after
    /// ResetLaunchState they see the new object at once. Do not keep a reference to it.
    /// </summary>
    private static LaunchState State => GameRuntime.Current.GetOrAddService<LaunchState>();

    public static AdsManager? instance { get => State.instance; set => State.instance = value; }
    /// <summary>The next return of focus shows no app-open ad and clears the flag.</summary>
    public static bool OppenApp_Not_Shown { get => State.OppenApp_Not_Shown; set => State.OppenApp_Not_Shown = value; }
    public static RewardUserDelegate? NotifyReward { get => State.NotifyReward; set => State.NotifyReward = value; }
    public static bool firstOpen { get => State.firstOpen; set => State.firstOpen = value; }
    public static bool RewardedinterReward { get => State.RewardedinterReward; set => State.RewardedinterReward = value; }
    public static bool isRewarded { get => State.isRewarded; set => State.isRewarded = value; }

    // Ad type codes of the click and impression reports.
    public const int AdTypeRewardedInterstitial = 1;
    public const int AdTypeAppOpen = 2;
    public const int AdTypeInterstitial = 3;
    /// <summary>
    /// Both small banners report under this code; the ad unit id sent with it tells them apart.
    /// </summary>
    public const int AdTypeBanner = 5;
    public const int AdTypeRewarded = 9;
    public const int AdTypeMRec = 10;

    /// <summary>
    /// 0 means that analytics may be used; any other value blocks LogEvent. A worker thread writes
    /// it, so it is read and written through Volatile.
    /// </summary>
    public int dependencyStatus = DependencyPending;
    public List<string> TestDevices = [];
    public bool isTestMode;
    /// <summary>
    /// When true, the banner is shown as soon as a load is reported; otherwise it waits for a call
    /// of ShowBannerAd.
    /// </summary>
    public bool isShowBanner;
    public bool isShowBanner2;
    /// <summary>Screen anchors: 0 top left … 8 bottom right.</summary>
    public int _BannerPosition = 1;
    public int _BannerPosition2 = 1;
    public int _MRecPosition = 6;

    // Keys and ids: settings, filled in when the manager wakes unless the scene set them.
    public string MediationSdkKey = "";
    public string BannerAdUnitId = "";
    public string Banner2AdUnitId = "";
    public string MRecAdUnitId = "";
    public string InterstitialAdUnitId = "";
    public string RewardedinterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string AppOpenAdUnitId = "";
    public string AppKey = "";

    /// <summary>
    /// Null until OnCreated finds the runtime's services. It may stay null, and the ad calls then
    /// do nothing.
    /// </summary>
    private GameServices? _services;
    /// <summary>
    /// Volatile because the worker sets it after the status: once the main thread sees true, it
    /// also sees the status written before.
    /// </summary>
    private volatile bool _dependencyAnswered;
    private bool _dependencyActedOn;

    /// <summary>
    /// Goes through _services on each use, so callers test it for null or use ?. instead of
    /// assuming that the service exists.
    /// </summary>
    private IAdMediation? Ads => _services?.Ads;

    internal void Say(string line) => Runtime.Log.Write(LogLevel.Info, line);
    internal bool IsOnline => GameServices.IsOnline(Runtime);

    /// <summary>
    /// No full-screen ad covers the first launch's privacy dialog: while it waits for its answer
    /// (<see cref="HoldForConsent"/>) every show request only loads. An app-open ad asked for
    /// meanwhile (the first one shows itself when it loads) is kept and shown by
    /// <see cref="OnConsentAnswered"/>, if it is still ready then.
    /// </summary>
    internal bool HoldsFullScreen => _consentPending && !Game.model.Profile.Of(Runtime).Settings.ConsentAnswered;

    [RuntimeState] private bool _consentPending;
    [RuntimeState] private bool _appOpenHeld;

    /// <summary>The privacy dialog is up, waiting for its first answer.</summary>
    public void HoldForConsent() => _consentPending = true;

    /// <summary>Puts the current runtime's ad state back to its launch values.</summary>
    public static void ResetLaunchState() => ResetLaunchState(GameRuntime.Current);

    /// <summary>Puts <paramref name="runtime"/>'s ad state back to its launch values.</summary>
    public static void ResetLaunchState(GameRuntime runtime) => runtime.SetService(new LaunchState());

    /// <summary>The retry delay after the n-th consecutive failed load (n from 1): 2^min(6, n) seconds.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, Math.Max(1, attempt)));

    // ---- waking, first frame, focus ----------------------------------------------------------------

    public override void OnCreated()
    {
        var state = Runtime.GetOrAddService<LaunchState>();
        if (state.instance is not null && state.instance.IsAlive && state.instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        state.instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        _services = GameServices.Of(Runtime);
        if (_services is null) return;
        FillFromSettings(_services.Settings);
        CreateSlots(_services.Ads);
    }

    /// <summary>
    /// A value set in the scene wins; only empty ones are filled. This runs once on waking, so
    /// settings changed later do not reach these fields.
    /// </summary>
    private void FillFromSettings(AdSettings s)
    {
        static string Or(string own, string setting) => string.IsNullOrEmpty(own) ? setting : own;
        MediationSdkKey = Or(MediationSdkKey, s.MediationSdkKey);
        BannerAdUnitId = Or(BannerAdUnitId, s.BannerAdUnitId);
        Banner2AdUnitId = Or(Banner2AdUnitId, s.Banner2AdUnitId);
        MRecAdUnitId = Or(MRecAdUnitId, s.MRecAdUnitId);
        InterstitialAdUnitId = Or(InterstitialAdUnitId, s.InterstitialAdUnitId);
        RewardedinterstitialAdUnitId = Or(RewardedinterstitialAdUnitId, s.RewardedinterstitialAdUnitId);
        RewardedAdUnitId = Or(RewardedAdUnitId, s.RewardedAdUnitId);
        AppOpenAdUnitId = Or(AppOpenAdUnitId, s.AppOpenAdUnitId);
        AppKey = Or(AppKey, s.AppKey);
    }

    /// <summary>
    /// Mediation goes first, because attribution reads the user geography from its configuration.
    /// The two seconds give that configuration time to arrive, but nothing waits for it.
    /// </summary>
    public override void OnStart()
    {
        Runtime.App.TargetFrameRate = 60;
        OppenApp_Not_Shown = false;
        InitializeMediation();
        Schedule(nameof(InitializeAttribution), 2f);
    }

    public override void OnUpdate()
    {
        // The dependency check answers on a worker thread, which only stores the status; the
        // main thread then acts on it here, once.
        if (!_dependencyAnswered || _dependencyActedOn) return;
        _dependencyActedOn = true;
        // Any status but 0 leaves collection as it was. The step is already marked as done, so the
        // check is not repeated.
        if (Volatile.Read(ref dependencyStatus) != 0 || _services is null) return;
        _services.Analytics.SetCollectionEnabled(true);
        _services.Analytics.ObtainDefaultInstance();
    }

    public override void OnApplicationFocus(bool focused)
    {
        // Until the first app-open ad has loaded, a return of focus neither shows one nor uses up
        // the skip flag; OnAppOpenLoadedEvent handles that first ad.
        if (!focused || firstOpen) return;
        // The skip flag is set by ad clicks and by closing full-screen ads, so coming back from
        // those does not bring up another ad. It covers one return of focus, and the next one
        // shows an ad again.
        if (!OppenApp_Not_Shown) ShowAppOpen();
        else OppenApp_Not_Shown = false;
    }

    // ---- start-up ---------------------------------------------------------------------------------

    private void InitializeMediation()
    {
        // The handler, the test devices and the service key are all in place before Initialize, so
        // the start sees them and its answer cannot be missed.
        var ads = Ads;
        if (ads is null) return;
        ads.SetUserConsent(true);
        ads.Initialized += OnMediationInitialized;
        if (isTestMode && TestDevices is { Count: > 0 }) ads.SetTestDevices(TestDevices);
        ads.SetServiceKey(MediationSdkKey);
        ads.Initialize();
    }

    private void OnMediationInitialized(MediationConfiguration configuration)
    {
        if (!IsOnline)
        {
            Say("Ad mediation started offline: no ad format is set up in this session.");
            return;
        }
        InitializeAppOppen();
        InitializeSmallBanner();
        Schedule(nameof(InitializeSmallBanner2), 2f);
        InitializeMediumBanner();
        LoadInterstitialAds();
        InitializeRewardedAds();
    }

    /// <summary>
    /// Scheduled by OnStart. Analytics starts at the end in every case, even without an attribution
    /// service.
    /// </summary>
    public void InitializeAttribution()
    {
        var attribution = _services?.Attribution;
        if (attribution is not null)
        {
            attribution.PreInitialize(AppKey);
            // A configuration that has not arrived counts as 0 and takes the branch outside the
            // GDPR area. A value other than 0, 1 or 2 matches no case and leaves attribution only
            // pre-initialized.
            switch (Ads?.Configuration?.UserGeography ?? 0)
            {
                case 0 or 2:
                    attribution.Initialize(AppKey, new AttributionOptions(DebugMode: false, Logging: true, GdprArea: false));
                    Say("This is not an EU User  ---- Hide Consent Form");
                    break;
                case 1:
                    attribution.Initialize(AppKey, new AttributionOptions(DebugMode: true, Logging: true, GdprArea: true));
                    attribution.SetGdprArea(true);
                    Say("This is an EU User ---- Show Consent Form");
                    break;
            }
        }
        InitializeAnalytics();
    }

    private void InitializeAnalytics()
    {
        var analytics = _services?.Analytics;
        if (analytics is null) return;
        // The continuation runs on the default scheduler, off the main thread, so it only stores
        // the answer; OnUpdate does the service calls.
        analytics.CheckDependenciesAsync().ContinueWith(t =>
        {
            // Result is read only after success, since it would throw for a failed or cancelled
            // check. Those two store DependencyPending, which counts as not available.
            Volatile.Write(ref dependencyStatus, t.IsCompletedSuccessfully ? t.Result : DependencyPending);
            // Must come after the status: OnUpdate tests this flag first and then trusts the
            // status.
            _dependencyAnswered = true;
        }, TaskScheduler.Default);
    }

    // ---- analytics and attribution -------------------------------------------------------------

    /// <summary>Sends the event without parameters, only once the analytics check has answered 0; what the service raises reaches the caller.</summary>
    public void LogEvent(string name)
    {
        if (Volatile.Read(ref dependencyStatus) != 0) return;
        _services?.Analytics.LogEvent(name);
    }

    public void OnPanelOpened(string panelName) => PanelEvent(panelName, "opened");

    public void OnPanelClosed(string panelName) => PanelEvent(panelName, "closed");

    private void PanelEvent(string panelName, string action)
    {
        if (!IsOnline) return;
        _services?.Attribution.TrackEvent("panel_interaction", new Dictionary<string, object> { ["panel_name"] = panelName, ["action"] = action });
    }

    public Dictionary<string, object> getCustomProperties(string AdName) => new() { ["AdName"] = AdName };

    public void TrackAdClick(string adUnitId, AdInfo? adInfo, int adtype, string AdName)
    {
        // A click without ad data or without a unit id is dropped. An impression is stricter about
        // nothing but the data: with a null id it is still sent, with an empty one.
        if (adInfo is null || string.IsNullOrEmpty(adUnitId) || _services is null) return;
        _services.Attribution.TrackAdClick(new AdClickRecord(adInfo.NetworkName, adtype, adUnitId, _services.Settings.MediationShortName, null, "123"));
    }

    /// <summary>
    /// The one entry for paid impressions: it reports to attribution and then passes the same ad to
    /// analytics. A handler that also called TrackAdRevenue would log the revenue twice.
    /// </summary>
    public void TrackAdImpression(string adUnitId, AdInfo? adInfo, int adtype, string AdName)
    {
        if (adInfo is null || _services is null) return;
        // Attribution gets the revenue times 1000, analytics the plain amount: a Revenue of 0.002
        // is sent as 2 here and as 0.002 in "ad_impression".
        _services.Attribution.TrackAdImpression(new AdImpressionRecord(adInfo.NetworkName, _services.Settings.MediationShortName, null,
            adUnitId ?? "", adtype, adInfo.Revenue * 1000.0, "USD", true, null, null));
        TrackAdRevenue(adInfo);
    }

    public void TrackAdRevenue(AdInfo impressionData)
    {
        if (_services is null) return;
        _services.Analytics.LogEvent("ad_impression",
        [
            AnalyticsParameter.Of("ad_platform", _services.Settings.MediationName),
            AnalyticsParameter.Of("ad_source", impressionData.NetworkName),
            AnalyticsParameter.Of("ad_unit_name", impressionData.AdUnitId),
            AnalyticsParameter.Of("ad_format", impressionData.AdFormat),
            AnalyticsParameter.Of("value", impressionData.Revenue),
            AnalyticsParameter.Of("currency", "USD"),
        ]);
    }

    // ---- the formats -------------------------------------------------------------------------------

    // One slot per ad unit, made when the manager wakes and subscribed to its channel once; each
    // answers only its own unit's events, so a load, failure or click of one small banner (or of the
    // interstitial) no longer runs the other's handlers on the shared channel. The operations below
    // are the manager's public surface over them.

    [RuntimeState] private ViewAdSlot? _banner1;
    [RuntimeState] private ViewAdSlot? _banner2;
    [RuntimeState] private ViewAdSlot? _mrec;
    [RuntimeState] private FullScreenAdSlot? _interstitial;
    [RuntimeState] private FullScreenAdSlot? _rewardedInterstitial;
    [RuntimeState] private FullScreenAdSlot? _rewarded;
    [RuntimeState] private FullScreenAdSlot? _appOpen;

    public bool isBannerShowing => _banner1?.Loaded ?? false;
    public bool isBannerShowing2 => _banner2?.Loaded ?? false;
    public bool isMRecShowing => _mrec?.Loaded ?? false;
    public int interstitialRetryAttempt => _interstitial?.RetryAttempt ?? 0;
    public int RewardedinterstitialRetryAttempt => _rewardedInterstitial?.RetryAttempt ?? 0;
    public int rewardedRetryAttempt => _rewarded?.RetryAttempt ?? 0;

    private void CreateSlots(IAdMediation ads)
    {
        _banner1 = ViewAdSlot.Banner(this, ads.Banners, () => BannerAdUnitId, () => _BannerPosition, () => isShowBanner, "BannerAd 1");
        _banner2 = ViewAdSlot.Banner(this, ads.Banners, () => Banner2AdUnitId, () => _BannerPosition2, () => isShowBanner2, "BannerAd 2");
        _mrec = ViewAdSlot.MRec(this, ads.MRecs, () => MRecAdUnitId, () => _MRecPosition);
        _interstitial = new FullScreenAdSlot(this, ads.Interstitials, () => InterstitialAdUnitId,
            new("Interstitial", AdTypeInterstitial, PerRequest: true, ClickSkipsAppOpen: true, nameof(LoadInterstitialAds)))
        {
            Closed = OnInterstitialClosed,
        };
        _rewardedInterstitial = new FullScreenAdSlot(this, ads.Interstitials, () => RewardedinterstitialAdUnitId,
            new("Rewarded interstitial", AdTypeRewardedInterstitial, PerRequest: true, ClickSkipsAppOpen: true, nameof(LoadRewardedInterstitial)))
        {
            Closed = OnRewardedInterstitialClosed,
        };
        _rewarded = new FullScreenAdSlot(this, ads.Rewarded, () => RewardedAdUnitId,
            new("Rewarded video", AdTypeRewarded, PerRequest: false, ClickSkipsAppOpen: true, nameof(LoadRewardedVideo)))
        {
            Closed = OnRewardedVideoClosed,
            Rewarded = OnRewardedVideoEarned,
        };
        _appOpen = new FullScreenAdSlot(this, ads.AppOpen, () => AppOpenAdUnitId,
            new("App-open ad", AdTypeAppOpen, PerRequest: false, ClickSkipsAppOpen: false, nameof(LoadAppOpen)))
        {
            Loaded = OnAppOpenLoaded,
            Closed = LoadAppOpen,
        };
    }

    public override void OnDestroyed()
    {
        foreach (var slot in new[] { _banner1, _banner2, _mrec }) slot?.Unsubscribe();
        foreach (var slot in new[] { _interstitial, _rewardedInterstitial, _rewarded, _appOpen }) slot?.Unsubscribe();
    }

    // ---- small banners and the MRec --------------------------------------------------------------

    public void InitializeSmallBanner() => _banner1?.Initialize();
    public void LoadSmallBanner() => _banner1?.Load();
    public void ShowBannerAd() => _banner1?.Show();
    public void HideBannerAd() => _banner1?.Hide();
    public void ResetBannerPos(int pos) => _banner1?.Reposition(pos);

    public void InitializeSmallBanner2() => _banner2?.Initialize();
    public void LoadSmallBanner2() => _banner2?.Load();
    public void ShowBanner2Ad() => _banner2?.Show();
    public void HideBanner2Ad() => _banner2?.Hide();
    /// <summary>Destroys small banner 2 without touching <see cref="isBannerShowing2"/>.</summary>
    public void DestroyBanner2Ad() => _banner2?.Destroy();
    public void ResetBannerPos2(int pos) => _banner2?.Reposition(pos);

    public void InitializeMediumBanner() => _mrec?.Initialize();
    public void LoadMediumBanner() => _mrec?.Load();
    public void ShowMRecAd() => _mrec?.Show();
    public void HideMRecAd() => _mrec?.Hide();
    public void ResetMediumBannerPos(int pos) => _mrec?.Reposition(pos);
    public bool IsMediumBannerReady() => isMRecShowing;

    // ---- interstitial ------------------------------------------------------------------------------

    public void ShowInterstitial() => _interstitial?.Show();

    /// <summary>As <see cref="ShowInterstitial()"/>; <paramref name="_delegate"/> runs when this interstitial closes, however early.</summary>
    public void ShowInterstitial(RewardUserDelegate _delegate)
    {
        if (_interstitial?.Show() != true) return;
        NotifyReward = _delegate;
        isRewarded = true;
    }

    public bool IsInterstitialAdReady() => _interstitial?.IsReady ?? false;
    public void LoadInterstitialAds() => _interstitial?.Load();
    public void InitializeInterstitialAds() => LoadInterstitialAds();

    private void OnInterstitialClosed()
    {
        Schedule(nameof(LoadInterstitialAds), 1f);
        OppenApp_Not_Shown = true;
        if (!isRewarded) return;
        isRewarded = false;
        NotifyReward?.Invoke();
    }

    // ---- rewarded interstitial ---------------------------------------------------------------------

    /// <summary>Shows the rewarded interstitial when online and ready; <paramref name="_delegate"/> is paid when it closes, however early.</summary>
    public void ShowRewardedInterstitial(RewardUserDelegate _delegate)
    {
        // The service answers a show at a later frame's delivery point, so the callback stored
        // after the show is in place before the close can ask for it.
        if (_rewardedInterstitial?.Show() != true) return;
        NotifyReward = _delegate;
        RewardedinterReward = true;
    }

    public bool IsRewardedInterstitialAdReady() => _rewardedInterstitial?.IsReady ?? false;
    public void LoadRewardedInterstitial() => _rewardedInterstitial?.Load();
    public void InitializeRewardedInterstitialAds() => LoadRewardedInterstitial();

    private void OnRewardedInterstitialClosed()
    {
        if (RewardedinterReward && NotifyReward is not null)
        {
            RewardedinterReward = false;
            NotifyReward();
            NotifyReward = null;
        }
        Runtime.Clock.TimeScale = 1f;
        if (!IsRewardedInterstitialAdReady()) LoadRewardedInterstitial();
        OppenApp_Not_Shown = true;
    }

    // ---- rewarded video ----------------------------------------------------------------------------

    /// <summary>Its handlers stay for the process; offline at the set-up they are never registered, and a video shown later pays nothing.</summary>
    public void InitializeRewardedAds() => _rewarded?.Initialize(AdEvent.Loaded, AdEvent.LoadFailed, AdEvent.DisplayFailed, AdEvent.Clicked,
        AdEvent.Hidden, AdEvent.Reward, AdEvent.RevenuePaid);

    public void LoadRewardedVideo() => _rewarded?.Load();

    /// <summary>Shows the rewarded video when online and ready; <paramref name="_delegate"/> is paid when it has been watched to the end.</summary>
    public void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (_rewarded?.Show() == true) NotifyReward = _delegate;
    }

    public bool IsRewardedAdReady() => _rewarded?.IsReady ?? false;

    private void OnRewardedVideoEarned()
    {
        Runtime.Clock.TimeScale = 1f;
        var pay = NotifyReward;
        if (pay is null) return;
        pay();
        NotifyReward = null;
    }

    private void OnRewardedVideoClosed()
    {
        OppenApp_Not_Shown = true;
        LoadRewardedVideo();
    }

    // ---- app-open ad -------------------------------------------------------------------------------

    public void InitializeAppOppen() => _appOpen?.Initialize(AdEvent.Hidden, AdEvent.Clicked, AdEvent.RevenuePaid, AdEvent.Loaded);

    public void LoadAppOpen() => _appOpen?.Load();

    public void ShowAppOpen()
    {
        if (HoldsFullScreen) _appOpenHeld = true;
        _appOpen?.Show();
    }

    /// <summary>The privacy dialog was answered: an app-open ad held back for it shows now when it is ready.</summary>
    public void OnConsentAnswered()
    {
        if (HoldsFullScreen) return;
        _consentPending = false;
        if (!_appOpenHeld) return;
        _appOpenHeld = false;
        if (_appOpen is { IsReady: true }) ShowAppOpen();
    }

    /// <summary>The first app-open ad of the process is shown as soon as it has loaded; later loads wait for a request.</summary>
    private void OnAppOpenLoaded()
    {
        if (!firstOpen) return;
        firstOpen = false;
        ShowAppOpen();
    }
}
