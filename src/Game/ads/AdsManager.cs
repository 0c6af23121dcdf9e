/*
 * Runs the game's ads as a set of event-driven cycles: load, show, report, load again. Waking
 * fills the ids, the first frame starts mediation, and its Initialized event sets up the formats;
 * attribution and then analytics follow two seconds later. Shows come from other components or
 * from the return of focus, and the service's events then drive reloads, reports and reward
 * callbacks. The formats share one reward delegate and one flag that holds back the app-open ad;
 * both live in a state object kept per runtime, while retry counts and loaded flags belong to the
 * component.
 */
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
/// operation does nothing (the hide, move and destroy of banners excepted). Handler registrations
/// with the service are counted: registering twice runs a handler twice per event. The service
/// raises its events on the main thread at the frame's delivery point (see GameServices.Pump).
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
    /// Means loaded rather than visible: the load handlers set and clear it, and hiding the banner
    /// leaves it as it is. The next two flags work the same way.
    /// </summary>
    [RuntimeState] public bool isBannerShowing;
    [RuntimeState] public bool isBannerShowing2;
    [RuntimeState] public bool isMRecShowing;
    /// <summary>
    /// Failed loads in a row, the input of RetryDelay; a successful load puts it back to 0. Each of
    /// the three retrying formats has its own count.
    /// </summary>
    [RuntimeState] public int interstitialRetryAttempt;
    [RuntimeState] public int RewardedinterstitialRetryAttempt;
    [RuntimeState] public int rewardedRetryAttempt;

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

    private void Say(string line) => Runtime.Log.Write(LogLevel.Info, line);
    private bool Online => GameServices.IsOnline(Runtime);

    /// <summary>Puts the current runtime's ad state back to its launch values.</summary>
    public static void ResetLaunchState() => ResetLaunchState(GameRuntime.Current);

    /// <summary>Puts <paramref name="runtime"/>'s ad state back to its launch values.</summary>
    public static void ResetLaunchState(GameRuntime runtime) => runtime.SetService(new LaunchState());

    /// <summary>The retry delay after the n-th consecutive failed load (n from 1): 2^min(6, n) seconds.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, Math.Max(1, attempt)));

    // ---- waking, first frame, focus ----------------------------------------------------------------

    public override void OnCreated()
    {
        // Uses this component's own runtime, not the current one. The IsAlive test lets a new
        // manager take over when the remembered one has been destroyed.
        var state = Runtime.GetOrAddService<LaunchState>();
        if (state.instance is not null && state.instance.IsAlive && state.instance != this)
        {
            // Leaves before _services is set, so the extra copy cannot start the services or
            // register handlers while it is being destroyed.
            SceneObject.Destroy(SceneObject);
            return;
        }
        state.instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        _services = GameServices.Of(Runtime);
        if (_services is not null) FillFromSettings(_services.Settings);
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
        // Banners, MRec, rewarded video and app-open ads get their handlers only from the calls
        // below, so they stay unset when this returns. The interstitial loads register their own
        // handlers and can still begin later, from a show request.
        if (!Online)
        {
            Say("Ad mediation started offline: no ad format is set up in this session.");
            return;
        }
        // The rewarded interstitial is not loaded here: its first load comes from
        // InitializeRewardedInterstitialAds or from a show request that finds none ready.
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

    /// <summary>
    /// Offline events are dropped, not queued, so panel counts cover online play only.
    /// </summary>
    private void PanelEvent(string panelName, string action)
    {
        if (!Online) return;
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

    // ---- small banner 1 --------------------------------------------------------------------------

    public void InitializeSmallBanner()
    {
        if (Ads is null) return;
        // These registrations stay for the session, so this method must run only once; a second
        // call would double each reaction to a load.
        Ads.Banners.Loaded += OnBannerAdLoadedEvent;
        Ads.Banners.LoadFailed += OnBannerAdFailedEvent;
        LoadSmallBanner();
    }

    public void LoadSmallBanner() => CreateBanner(BannerAdUnitId, _BannerPosition);

    /// <summary>
    /// Shared by both small banners, so a change of width or colour affects the two. It shows
    /// nothing itself; the Loaded handler does that when the matching isShowBanner flag is set.
    /// </summary>
    private void CreateBanner(string adUnitId, int position)
    {
        var banners = Ads?.Banners;
        if (banners is null) return;
        banners.Create(adUnitId, position);
        banners.SetExtraParameter(adUnitId, "adaptive_banner", "true");
        banners.SetWidth(adUnitId, 320.0f);
        banners.SetBackgroundColor(adUnitId, new AdColor(0, 0, 0, 1));
    }

    public void ShowBannerAd()
    {
        // Without a reported load nothing is shown and the request is not remembered; only
        // isShowBanner makes a later load show the banner.
        if (!Online || !isBannerShowing || Ads is null) return;
        Ads.Banners.Show(BannerAdUnitId);
        // Each show adds one registration, and each handler removes one when it runs. After a
        // single show only the first click and the first revenue event are reported; shows without
        // such an event pile up copies.
        Ads.Banners.Clicked += OnBannerAdClickedEvent;
        Ads.Banners.RevenuePaid += OnBannerAdRevenuePaidEvent;
    }

    /// <summary>
    /// Works offline too. The loaded flag stays set, so ShowBannerAd can bring the banner back
    /// without a new load.
    /// </summary>
    public void HideBannerAd() => Ads?.Banners.Hide(BannerAdUnitId);

    public void ResetBannerPos(int pos) => Reposition(Ads?.Banners, BannerAdUnitId, pos);

    /// <summary>
    /// Moves an ad by hiding it, changing its anchor and showing it. It ends with Show in any case,
    /// so a hidden ad is asked to appear, and it adds no click or revenue handlers.
    /// </summary>
    private static void Reposition(IViewAdChannel? channel, string adUnitId, int pos)
    {
        if (channel is null) return;
        channel.Hide(adUnitId);
        channel.UpdatePosition(adUnitId, pos);
        channel.Show(adUnitId);
    }

    public void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        // Must be set before ShowBannerAd, which returns at once while the flag is false.
        isBannerShowing = true;
        if (isShowBanner) ShowBannerAd();
    }

    /// <summary>
    /// Creates the banner again at once, without a delay or a count; RetryDelay serves only the
    /// interstitial, the rewarded interstitial and the rewarded video.
    /// </summary>
    public void OnBannerAdFailedEvent(string adUnitId, AdError error)
    {
        isBannerShowing = false;
        LoadSmallBanner();
    }

    public void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        // A click can take the player out of the game; the flag keeps the return from opening an
        // app-open ad on top.
        OppenApp_Not_Shown = true;
        TrackAdClick(adUnitId, adInfo, AdTypeBanner, "");
        Say("TrackAdClick BannerAd 1 ");
        // Takes back one registration of ShowBannerAd. Removing it while the event runs is
        // harmless, since a delegate list does not change once its call has begun.
        if (Ads is not null) Ads.Banners.Clicked -= OnBannerAdClickedEvent;
    }

    public void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        TrackAdImpression(adUnitId, adInfo, AdTypeBanner, "");
        Say("TrackAdImpression BannerAd 1 ");
        if (Ads is not null) Ads.Banners.RevenuePaid -= OnBannerAdRevenuePaidEvent;
    }

    // ---- small banner 2 --------------------------------------------------------------------------

    public void InitializeSmallBanner2()
    {
        if (Ads is null) return;
        // Adds to the same Banners channel as the first banner, and runs two seconds after it.
        // Like there, call it once.
        Ads.Banners.Loaded += OnBannerAdLoadedEvent2;
        Ads.Banners.LoadFailed += OnBannerAdFailedEvent2;
        LoadSmallBanner2();
    }

    public void LoadSmallBanner2() => CreateBanner(Banner2AdUnitId, _BannerPosition2);

    public void ShowBanner2Ad()
    {
        // The same rules as in ShowBannerAd: online, loaded, and one click and one revenue
        // registration per show.
        if (!Online || !isBannerShowing2 || Ads is null) return;
        Ads.Banners.Show(Banner2AdUnitId);
        Ads.Banners.Clicked += OnBannerAdClickedEvent2;
        Ads.Banners.RevenuePaid += OnBannerAdRevenuePaidEvent2;
    }

    public void HideBanner2Ad() => Ads?.Banners.Hide(Banner2AdUnitId);

    /// <summary>
    /// Goes further than hiding: LoadSmallBanner2 is the call that creates the banner anew.
    /// </summary>
    public void DestroyBanner2Ad() => Ads?.Banners.Destroy(Banner2AdUnitId);

    public void ResetBannerPos2(int pos) => Reposition(Ads?.Banners, Banner2AdUnitId, pos);

    public void OnBannerAdLoadedEvent2(string adUnitId, AdInfo adInfo)
    {
        isBannerShowing2 = true;
        if (isShowBanner2) ShowBanner2Ad();
    }

    public void OnBannerAdFailedEvent2(string adUnitId, AdError error)
    {
        // The flag is cleared first, so ShowBanner2Ad does nothing until a new load is reported.
        isBannerShowing2 = false;
        LoadSmallBanner2();
    }

    public void OnBannerAdClickedEvent2(string adUnitId, AdInfo adInfo)
    {
        OppenApp_Not_Shown = true;
        TrackAdClick(adUnitId, adInfo, AdTypeBanner, "");
        Say("TrackAdClick BannerAd 2 ");
        if (Ads is not null) Ads.Banners.Clicked -= OnBannerAdClickedEvent2;
    }

    public void OnBannerAdRevenuePaidEvent2(string adUnitId, AdInfo adInfo)
    {
        TrackAdImpression(adUnitId, adInfo, AdTypeBanner, "");
        Say("TrackAdImpression BannerAd 2 ");
        if (Ads is not null) Ads.Banners.RevenuePaid -= OnBannerAdRevenuePaidEvent2;
    }

    // ---- MRec --------------------------------------------------------------------------------------

    public void InitializeMediumBanner()
    {
        if (Ads is null) return;
        // Unlike the small banners, all four handlers are registered once and never remove
        // themselves, so each click and each revenue event is reported however often the ad is
        // shown.
        Ads.MRecs.Loaded += OnMRecAdLoadedEvent;
        Ads.MRecs.LoadFailed += OnMRecAdFailedEvent;
        Ads.MRecs.Clicked += OnMRecAdClickedEvent;
        Ads.MRecs.RevenuePaid += OnMRecAdRevenuePaidEvent;
        LoadMediumBanner();
    }

    public void LoadMediumBanner() => Ads?.MRecs.Create(MRecAdUnitId, _MRecPosition);

    /// <summary>
    /// Loading never shows the MRec by itself; a caller has to ask, and a request before the load
    /// is dropped. IsMediumBannerReady tells when it will be honoured, provided the device is
    /// online.
    /// </summary>
    public void ShowMRecAd()
    {
        if (Online && isMRecShowing) Ads?.MRecs.Show(MRecAdUnitId);
    }

    public void HideMRecAd()
    {
        if (isMRecShowing) Ads?.MRecs.Hide(MRecAdUnitId);
    }

    public void ResetMediumBannerPos(int pos) => Reposition(Ads?.MRecs, MRecAdUnitId, pos);

    public bool IsMediumBannerReady() => isMRecShowing;

    public void OnMRecAdLoadedEvent(string adUnitId, AdInfo adInfo) => isMRecShowing = true;

    /// <summary>
    /// Only marks the ad as not ready. No retry is started here; LoadMediumBanner creates it again.
    /// </summary>
    public void OnMRecAdFailedEvent(string adUnitId, AdError error) => isMRecShowing = false;

    public void OnMRecAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        OppenApp_Not_Shown = true;
        TrackAdClick(adUnitId, adInfo, AdTypeMRec, "");
    }

    public void OnMRecAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => TrackAdImpression(adUnitId, adInfo, AdTypeMRec, "");

    // ---- interstitial ------------------------------------------------------------------------------

    // A load registers a handler for each of its possible answers and only the one that runs
    // unregisters itself: the others (a load that worked never fails) stayed, one more per load for
    // the whole session, and a later failure then ran the retry once per stale copy (the retry count
    // and its delay jumping ahead). So a load replaces its earlier registrations instead of adding
    // to them. Shows keep counted registrations: one click after three shows reports three times.

    public void ShowInterstitial()
    {
        if (!Online || Ads is null) return;
        // With no ad ready the request turns into a load and nothing is shown later on its own;
        // the caller has to ask again.
        if (!IsInterstitialAdReady())
        {
            LoadInterstitialAds();
            return;
        }
        var channel = Ads.Interstitials;
        channel.Displayed += OnInterstitialDisplayed;
        channel.Clicked += OnInterstitialAdClickedEvent;
        channel.RevenuePaid += OnInterstitialRevenuePaidEvent;
        channel.Hidden += OnInterstitialDismissedEvent;
        channel.Show(InterstitialAdUnitId);
    }

    public void ShowInterstitial(RewardUserDelegate _delegate)
    {
        // In this case the delegate is dropped, not stored. The plain overload then starts a load,
        // or does nothing when offline.
        if (!Online || Ads is null || !IsInterstitialAdReady())
        {
            ShowInterstitial();
            return;
        }
        ShowInterstitial();
        // Setting these after the show works only because the service raises its events later, at
        // the frame's delivery point. If Show raised Hidden directly, the close would find
        // isRewarded still false and pay nothing.
        NotifyReward = _delegate;
        isRewarded = true;
    }

    public bool IsInterstitialAdReady() => Ads?.Interstitials.IsReady(InterstitialAdUnitId) ?? false;

    /// <summary>
    /// Also the target of the scheduled retries, so it tests everything again when it runs: a retry
    /// that comes due offline ends here without planning another.
    /// </summary>
    public void LoadInterstitialAds()
    {
        if (!Online || Ads is null || IsInterstitialAdReady()) return;
        var channel = Ads.Interstitials;
        // Removing a handler that is not registered does nothing, so the pair also works on the
        // first load. One removal is enough, as no load leaves more than one copy behind.
        channel.Loaded -= OnInterstitialLoadedEvent;
        channel.Loaded += OnInterstitialLoadedEvent;
        channel.LoadFailed -= OnInterstitialFailedEvent;
        channel.LoadFailed += OnInterstitialFailedEvent;
        channel.DisplayFailed -= InterstitialFailedToDisplayEvent;
        channel.DisplayFailed += InterstitialFailedToDisplayEvent;
        channel.Load(InterstitialAdUnitId);
    }

    public void InitializeInterstitialAds() => LoadInterstitialAds();

    public void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        // A success ends the row of failures, so the next failure waits 2 seconds again.
        interstitialRetryAttempt = 0;
        if (Ads is not null) Ads.Interstitials.Loaded -= OnInterstitialLoadedEvent;
    }

    public void OnInterstitialFailedEvent(string adUnitId, AdError error)
    {
        // Counted before the delay is computed, so the first failure passes 1. Waits run 2, 4, 8,
        // 16, 32 and 64 seconds and stay at 64 from the sixth failure on.
        interstitialRetryAttempt++;
        var delay = RetryDelay(interstitialRetryAttempt);
        if (Ads is not null) Ads.Interstitials.LoadFailed -= OnInterstitialFailedEvent;
        Say($"Interstitial failed to load ({error.Message}); retry {interstitialRetryAttempt} in {delay:0} s.");
        Schedule(nameof(LoadInterstitialAds), delay);
    }

    public void InterstitialFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        if (Ads is not null) Ads.Interstitials.DisplayFailed -= InterstitialFailedToDisplayEvent;
        // Asks for a replacement at once and without counting a retry, since showing failed and
        // not loading.
        LoadInterstitialAds();
    }

    public void OnInterstitialDisplayed(string adUnitId, AdInfo adInfo)
    {
        if (Ads is not null) Ads.Interstitials.Displayed -= OnInterstitialDisplayed;
    }

    public void OnInterstitialAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        OppenApp_Not_Shown = true;
        TrackAdClick(adUnitId, adInfo, AdTypeInterstitial, "");
        if (Ads is not null) Ads.Interstitials.Clicked -= OnInterstitialAdClickedEvent;
    }

    public void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        TrackAdImpression(adUnitId, adInfo, AdTypeInterstitial, "");
        if (Ads is not null) Ads.Interstitials.RevenuePaid -= OnInterstitialRevenuePaidEvent;
    }

    public void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        // The next ad is requested one second after the close, not inside the event.
        Schedule(nameof(LoadInterstitialAds), 1f);
        OppenApp_Not_Shown = true;
        if (Ads is not null) Ads.Interstitials.Hidden -= OnInterstitialDismissedEvent;
        if (!isRewarded) return;
        // Cleared before the callback, so a delegate that shows another rewarded interstitial can
        // set it again. NotifyReward itself stays; the cleared flag keeps further copies of this
        // handler from paying again.
        isRewarded = false;
        NotifyReward?.Invoke();
    }

    // ---- rewarded interstitial ---------------------------------------------------------------------

    public void ShowRewardedInterstitial(RewardUserDelegate _delegate)
    {
        if (!Online || Ads is null) return;
        // As with the plain interstitial, a missing ad starts a load, and the delegate is not kept
        // for later.
        if (!IsRewardedInterstitialAdReady())
        {
            LoadRewardedInterstitial();
            return;
        }
        // The reward is stored before the show and paid when the ad is closed, not on a separate
        // reward event.
        NotifyReward = _delegate;
        RewardedinterReward = true;
        // Uses the same channel as the plain interstitial; only the ad unit id selects the other
        // ad.
        var channel = Ads.Interstitials;
        channel.Displayed += OnRewardedDisplayed;
        channel.RevenuePaid += OnRewardedInterstitialRevenuePaidEvent;
        channel.Clicked += OnRewardedInterstitialAdClickedEvent;
        channel.Hidden += OnRewardedInterstitialDismissedEvent;
        channel.Show(RewardedinterstitialAdUnitId);
    }

    public bool IsRewardedInterstitialAdReady() => Ads?.Interstitials.IsReady(RewardedinterstitialAdUnitId) ?? false;

    public void LoadRewardedInterstitial()
    {
        // Guards and replaced registrations work as in LoadInterstitialAds, with handlers and a
        // retry count of its own.
        if (!Online || Ads is null || IsRewardedInterstitialAdReady()) return;
        var channel = Ads.Interstitials;
        channel.Loaded -= OnRewardedInterstitialLoadedEvent;
        channel.Loaded += OnRewardedInterstitialLoadedEvent;
        channel.LoadFailed -= OnRewardedInterstitialFailedEvent;
        channel.LoadFailed += OnRewardedInterstitialFailedEvent;
        channel.DisplayFailed -= RewardedInterstitialFailedToDisplayEvent;
        channel.DisplayFailed += RewardedInterstitialFailedToDisplayEvent;
        channel.Load(RewardedinterstitialAdUnitId);
    }

    public void InitializeRewardedInterstitialAds() => LoadRewardedInterstitial();

    public void OnRewardedInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        RewardedinterstitialRetryAttempt = 0;
        if (Ads is not null) Ads.Interstitials.Loaded -= OnRewardedInterstitialLoadedEvent;
    }

    public void OnRewardedInterstitialFailedEvent(string adUnitId, AdError error)
    {
        if (Ads is not null) Ads.Interstitials.LoadFailed -= OnRewardedInterstitialFailedEvent;
        // Raised before the delay is computed, so the first retry comes after RetryDelay(1), 2
        // seconds.
        RewardedinterstitialRetryAttempt++;
        Schedule(nameof(LoadRewardedInterstitial), RetryDelay(RewardedinterstitialRetryAttempt));
    }

    public void RewardedInterstitialFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        if (Ads is not null) Ads.Interstitials.DisplayFailed -= RewardedInterstitialFailedToDisplayEvent;
        LoadRewardedInterstitial();
    }

    public void OnRewardedDisplayed(string adUnitId, AdInfo adInfo)
    {
        if (Ads is not null) Ads.Interstitials.Displayed -= OnRewardedDisplayed;
    }

    public void OnRewardedInterstitialAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        OppenApp_Not_Shown = true;
        TrackAdClick(adUnitId, adInfo, AdTypeRewardedInterstitial, "");
        if (Ads is not null) Ads.Interstitials.Clicked -= OnRewardedInterstitialAdClickedEvent;
    }

    public void OnRewardedInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        TrackAdImpression(adUnitId, adInfo, AdTypeRewardedInterstitial, "");
        if (Ads is not null) Ads.Interstitials.RevenuePaid -= OnRewardedInterstitialRevenuePaidEvent;
    }

    public void OnRewardedInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        if (RewardedinterReward && NotifyReward is not null)
        {
            // Flag and delegate are both spent here, so a second copy of this handler, left by an
            // earlier show, pays nothing.
            RewardedinterReward = false;
            NotifyReward();
            NotifyReward = null;
        }
        // Sets game time running at normal speed again, whether or not a reward was paid.
        Runtime.Clock.TimeScale = 1f;
        if (Ads is not null) Ads.Interstitials.Hidden -= OnRewardedInterstitialDismissedEvent;
        // Loads the next ad directly, where the plain interstitial waits a second.
        if (!IsRewardedInterstitialAdReady()) LoadRewardedInterstitial();
        OppenApp_Not_Shown = true;
    }

    // ---- rewarded video ----------------------------------------------------------------------------

    public void InitializeRewardedAds()
    {
        if (Ads is null) return;
        var channel = Ads.Rewarded;
        // Registered once for the session and never removed, so call this only once: a second call
        // would count failures and report clicks twice.
        channel.Loaded += OnRewardedAdLoadedEvent;
        channel.LoadFailed += OnRewardedAdFailedEvent;
        channel.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        channel.Clicked += OnRewardedAdClickedEvent;
        channel.Hidden += OnRewardedAdDismissedEvent;
        channel.ReceivedReward += OnRewardedAdReceivedRewardEvent;
        channel.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        LoadRewardedVideo();
    }

    public void LoadRewardedVideo()
    {
        // Offline this does nothing and plans no retry; the next attempt comes from a show request
        // without a ready ad or from another load event.
        if (Online) Ads?.Rewarded.Load(RewardedAdUnitId);
    }

    public void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (!Online || Ads is null) return;
        if (!IsRewardedAdReady())
        {
            LoadRewardedVideo();
            return;
        }
        // Stored only when an ad will really be shown. OnRewardedAdReceivedRewardEvent pays it;
        // closing the ad without that event pays nothing.
        NotifyReward = _delegate;
        Ads.Rewarded.Show(RewardedAdUnitId);
    }

    public bool IsRewardedAdReady() => Ads?.Rewarded.IsReady(RewardedAdUnitId) ?? false;

    public void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => rewardedRetryAttempt = 0;

    public void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        // Same counting as for the interstitial: the third failure in a row waits 2^3 = 8 seconds.
        rewardedRetryAttempt++;
        Schedule(nameof(LoadRewardedVideo), RetryDelay(rewardedRetryAttempt));
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => LoadRewardedVideo();

    public void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
    {
        OppenApp_Not_Shown = true;
        TrackAdClick(adUnitId, adInfo, AdTypeRewarded, "");
    }

    public void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => TrackAdImpression(adUnitId, adInfo, AdTypeRewarded, "");

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        // Game time is restored first, so the reward callback already runs at normal speed, and
        // this happens even without a delegate.
        Runtime.Clock.TimeScale = 1f;
        var pay = NotifyReward;
        if (pay is null) return;
        pay();
        // Emptied after paying, so a repeated reward event finds null and pays nothing.
        NotifyReward = null;
    }

    /// <summary>
    /// Only prepares the next ad and holds back the app-open ad for one return of focus; the reward
    /// is no part of closing.
    /// </summary>
    public void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        OppenApp_Not_Shown = true;
        LoadRewardedVideo();
    }

    // ---- app-open ad -------------------------------------------------------------------------------

    public void InitializeAppOppen()
    {
        if (Ads is null) return;
        var channel = Ads.AppOpen;
        // Handlers go in before the load, as the first Loaded event also triggers the first show.
        // They stay for the session, so run this once.
        channel.Hidden += OnAppOpenDismissedEvent;
        channel.Clicked += OnAppOpenClickedEvent;
        channel.RevenuePaid += OnAppOpenRevenuePaidEvent;
        channel.Loaded += OnAppOpenLoadedEvent;
        LoadAppOpen();
    }

    public void LoadAppOpen()
    {
        if (Online) Ads?.AppOpen.Load(AppOpenAdUnitId);
    }

    /// <summary>
    /// Without a ready ad it only starts a load. What arrives is shown straight away only while
    /// firstOpen is true; otherwise it waits for the next call, usually a return of focus.
    /// </summary>
    public void ShowAppOpen()
    {
        if (!Online || Ads is null) return;
        if (Ads.AppOpen.IsReady(AppOpenAdUnitId)) Ads.AppOpen.Show(AppOpenAdUnitId);
        else LoadAppOpen();
    }

    public void OnAppOpenLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        if (!firstOpen) return;
        // Cleared before showing, so this happens for one load only and OnApplicationFocus takes
        // over from here, even if ShowAppOpen finds the device offline.
        firstOpen = false;
        ShowAppOpen();
    }

    /// <summary>
    /// Loads the next ad right after the close, so that one can be ready when focus returns.
    /// </summary>
    public void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo) => LoadAppOpen();

    public void OnAppOpenClickedEvent(string adUnitId, AdInfo adInfo) => TrackAdClick(adUnitId, adInfo, AdTypeAppOpen, "");

    public void OnAppOpenRevenuePaidEvent(string adUnitId, AdInfo adInfo) => TrackAdImpression(adUnitId, adInfo, AdTypeAppOpen, "");
}
