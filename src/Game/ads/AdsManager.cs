using Engine.Core;

namespace Game.ads;

/// <summary>
/// The game's one advertising manager: the only code that talks to the ad network. The first copy
/// that wakes becomes <see cref="instance"/> and survives scene loads.
/// <para>
/// This is the public surface every screen calls. Until the local ad network is wired behind it,
/// no format is ever ready: show requests start nothing, show nothing and never pay, exactly as
/// the rules say for an ad that is not ready.
/// </para>
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Called when a reward is earned (rewarded video) or a rewarded close happens.</summary>
    public delegate void RewardUserDelegate();

    /// <summary>The manager's process-wide state, one per runtime; the start values are written here only.</summary>
    private sealed class LaunchState
    {
        public AdsManager? instance;
        public bool OppenApp_Not_Shown;
        public RewardUserDelegate? NotifyReward;
        public bool firstOpen = true;
        public bool RewardedinterReward;
        public bool isRewarded;
    }

    private static LaunchState State => GameRuntime.Current.GetOrAddService<LaunchState>();

    public static AdsManager? instance { get => State.instance; set => State.instance = value; }
    /// <summary>The next return of focus shows no app-open ad and clears the flag.</summary>
    public static bool OppenApp_Not_Shown { get => State.OppenApp_Not_Shown; set => State.OppenApp_Not_Shown = value; }
    public static RewardUserDelegate? NotifyReward { get => State.NotifyReward; set => State.NotifyReward = value; }
    public static bool firstOpen { get => State.firstOpen; set => State.firstOpen = value; }
    public static bool RewardedinterReward { get => State.RewardedinterReward; set => State.RewardedinterReward = value; }
    public static bool isRewarded { get => State.isRewarded; set => State.isRewarded = value; }

    public int dependencyStatus = 7;
    public List<string> TestDevices = [];
    public bool isTestMode;
    public bool isShowBanner;
    public bool isShowBanner2;
    /// <summary>Screen anchors: 0 top left … 8 bottom right.</summary>
    public int _BannerPosition = 1;
    public int _BannerPosition2 = 1;
    public int _MRecPosition = 6;

    /// <summary>Puts the current runtime's ad state back to its launch values.</summary>
    public static void ResetLaunchState() => ResetLaunchState(GameRuntime.Current);

    /// <summary>Puts <paramref name="runtime"/>'s ad state back to its launch values.</summary>
    public static void ResetLaunchState(GameRuntime runtime) => runtime.SetService(new LaunchState());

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
    }

    // ---- banners and MRec ----------------------------------------------------------------------
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void ResetBannerPos(int pos) { }
    public void ShowBanner2Ad() { }
    public void HideBanner2Ad() { }
    public void ResetBannerPos2(int pos) { }
    public void DestroyBanner2Ad() { }
    public void ShowMRecAd() { }
    public void HideMRecAd() { }
    public void ResetMediumBannerPos(int pos) { }
    public bool IsMediumBannerReady() => false;

    // ---- full-screen formats -------------------------------------------------------------------
    public void ShowInterstitial() { }
    public void ShowInterstitial(RewardUserDelegate _delegate) { }
    public bool IsInterstitialAdReady() => false;
    public void LoadInterstitialAds() { }
    public void InitializeInterstitialAds() => LoadInterstitialAds();
    public void ShowRewardedVideo(RewardUserDelegate _delegate) { }
    public bool IsRewardedAdReady() => false;
    public void LoadRewardedVideo() { }
    public void ShowRewardedInterstitial(RewardUserDelegate _delegate) { }
    public bool IsRewardedInterstitialAdReady() => false;
    public void LoadRewardedInterstitial() { }
    public void InitializeRewardedInterstitialAds() => LoadRewardedInterstitial();
    public void ShowAppOpen() { }

    // ---- analytics and attribution -------------------------------------------------------------
    public void LogEvent(string name) { }
    public void OnPanelOpened(string panelName) { }
    public void OnPanelClosed(string panelName) { }
    public Dictionary<string, object> getCustomProperties(string AdName) => new() { ["AdName"] = AdName };
}
