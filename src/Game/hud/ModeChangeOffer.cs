using Engine.Core;
using Engine.Logging;
using Engine.Randomness;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.core;
using Game.model;
using Game.openworld;

namespace Game.hud;

/// <summary>
/// The open world's mode-change offer: from time to time (first after 180 s, then 70 s after each
/// answer) a panel offers a level of another mode; it closes itself after 7 s. Trigger points
/// open it with a fixed target. Accepting stores the target and loads its scene; the run then
/// counts as started from the open world ("IsFreeMode" = 1). It lives on the HUD's object.
/// </summary>
public sealed class ModeChangeOffer : Component
{
    public const float FirstOfferSeconds = 180f;
    public const float NextOfferSeconds = 70f;
    public const float OfferOpenSeconds = 7f;
    /// <summary>A random offer that could not be seen now comes this much later.</summary>
    public const float UnseenRetrySeconds = 5f;

    /// <summary>A weather choice comes with the pending mode change; the open world sets it when it starts. One per runtime.</summary>
    public static bool isWeatherChange
    {
        get => GameRuntime.HasCurrent && GameRuntime.Current.GetOrAddService<WeatherChangeFlag>().Set;
        set => GameRuntime.Current.GetOrAddService<WeatherChangeFlag>().Set = value;
    }

    private sealed class WeatherChangeFlag
    {
        public bool Set;
    }

    public static void ResetWeatherChange(GameRuntime runtime) => runtime.SetService(new WeatherChangeFlag());

    static ModeChangeOffer() => EnvTextureChanger.WeatherChangeFlag = () => isWeatherChange;

    public SceneObject? ModeChangePanel;
    public UiImage? mobileRender;
    public List<string> randomImages = new();
    [RuntimeState] public bool isCustomModeTrigger;
    [RuntimeState] public int customModeNum;
    [RuntimeState] public int customLevelNum;
    [RuntimeState] public int customCurMissionNum;
    [RuntimeState] public int weatherNum;

    private SceneObject? Loadingpanel => GetComponent<HUDListner>()?.Loadingpanel;

    public void ModeChangePanelActive() => Schedule(nameof(ModePanel), FirstOfferSeconds);

    /// <summary>Opens an offer of a random level of mode 0 or 1; one that could not be seen now waits a little.</summary>
    public void ModePanel()
    {
        if (CanBeSeen()) OpenOffer();
        else Schedule(nameof(ModePanel), UnseenRetrySeconds);
    }

    /// <summary>Opens an offer of a fixed target, when it can be seen; a trigger passed behind a panel or an ad offers nothing.</summary>
    public void CustomModePanel(int mode, int level, int curMissionId)
    {
        if (!CanBeSeen()) return;
        customModeNum = mode;
        customLevelNum = level;
        customCurMissionNum = curMissionId;
        isCustomModeTrigger = true;
        OpenOffer();
    }

    public void CustomModePanel(int mode, int level, int curMissionId, int weatherId)
    {
        if (!CanBeSeen()) return;
        weatherNum = weatherId;
        isWeatherChange = true;
        CustomModePanel(mode, level, curMissionId);
    }

    private void OpenOffer()
    {
        ModeChangePanel?.SetActive(true);
        if (mobileRender is not null && randomImages.Count > 0) mobileRender.Picture = randomImages[RandomNumbers.Range(0, randomImages.Count)];
        CancelScheduled(nameof(ModePanel));
        CancelScheduled(nameof(On_Deny_ModeChange));
        Schedule(nameof(On_Deny_ModeChange), OfferOpenSeconds);
        Log.Info("Mode change offered");
    }

    /// <summary>
    /// Whether an offer opened now would be seen: nothing covers the panel (pause panel, loading
    /// overlay or screen, a full-screen ad, the intro flight, a message, the phone) and its parent shows.
    /// </summary>
    public bool CanBeSeen()
    {
        if (ModeChangePanel is null || ModeChangePanel.Transform.Parent is { SceneObject.ActiveInHierarchy: false }) return false;
        var hud = GetComponent<HUDListner>();
        if (hud is not null && (hud.PausePanel is { ActiveInHierarchy: true } || hud.Loadingpanel is { ActiveInHierarchy: true })) return false;
        if (GetComponent<InGamePhone>() is { isMobileEnaled: true }) return false;
        if (SceneObject.FindFirstOfType<ScreenLoader>() is not null) return false;
        if (Game.platform.GameServices.Of(Runtime)?.Network.OnScreen is not null) return false;
        if (SceneObject.FindFirstOfType<IntroFlight>() is { IsPlaying: true }) return false;
        return OpenWorldGameManager.instance?.MessagePanel is not { ActiveInHierarchy: true };
    }

    public void On_Accept_ModeChange()
    {
        ShowInterstitialWhenOnline();
        ModeAccepted();
    }

    public void ModeAccepted()
    {
        var profile = Profile.Of(Runtime);
        var selection = profile.Selection;
        if (isWeatherChange) selection.Weather = weatherNum;
        if (isCustomModeTrigger)
        {
            SetGameMode(customModeNum, customLevelNum, customCurMissionNum);
            return;
        }
        var mode = RandomNumbers.Range(0, 2);
        var level = RandomNumbers.Range(0, profile.ModeTable.LevelCountOf(mode));
        selection.Mode = mode;
        selection.Level = level;
        selection.ModeLevelCount = profile.ModeTable.LevelCountOf(mode);
        selection.FromOpenWorld = true;
        Loadingpanel?.SetActive(true);
        Runtime.Scenes.Load(profile.ModeTable.SceneOf(mode));
    }

    /// <summary>Switches to a fixed target; only modes 0 and 1 have a scene to load from here.</summary>
    public void SetGameMode(int mode, int level, int curMissionId)
    {
        var profile = Profile.Of(Runtime);
        var selection = profile.Selection;
        selection.Mode = mode;
        selection.Level = level;
        selection.MissionId = curMissionId;
        selection.ModeLevelCount = profile.ModeTable.LevelCountOf(mode);
        selection.FromOpenWorld = true;
        selection.CustomMission = true;
        Loadingpanel?.SetActive(true);
        ShowInterstitialWhenOnline();
        if (mode is 0 or 1) Runtime.Scenes.Load(profile.ModeTable.SceneOf(mode));
    }

    public void On_Deny_ModeChange()
    {
        ShowInterstitialWhenOnline();
        isCustomModeTrigger = false;
        isWeatherChange = false;
        ModeChangePanel?.SetActive(false);
        if (OpenWorldGameManager.instance is { BusToEquip: >= 0 } world && world.BusInUse is { } bus)
        {
            bus.Drag = 0.01f;
            bus.AngularDrag = 0.5f;
        }
        CancelScheduled(nameof(ModePanel));
        Schedule(nameof(ModePanel), NextOfferSeconds);
        CancelScheduled(nameof(On_Deny_ModeChange));
    }

    private void ShowInterstitialWhenOnline()
    {
        var ads = AdsManager.instance is { IsAlive: true } a && a.Runtime == Runtime ? a : null;
        if (ads is not null && Runtime.App.InternetReachability != Engine.App.Reachability.NotReachable) ads.ShowInterstitial();
    }
}

/// <summary>The in-game phone of the open world: a button shows or hides it; its screens show one at a time. It lives on the HUD's object.</summary>
public sealed class InGamePhone : Component
{
    public SceneObject? MobilePhone;
    [RuntimeState] public bool isMobileEnaled;
    public SceneObject? mobileMainScreen;
    public SceneObject? currentScreen;

    /// <summary>Put away, on its main screen.</summary>
    public void PutAway()
    {
        isMobileEnaled = false;
        MobilePhone?.SetActive(false);
        currentScreen = mobileMainScreen;
    }

    /// <summary>The phone button: shows the phone, or hides it again.</summary>
    public void MobileEnable()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
        isMobileEnaled = !isMobileEnaled;
        MobilePhone?.SetActive(isMobileEnaled);
    }

    public void EnableScreen(SceneObject screen)
    {
        currentScreen?.SetActive(false);
        currentScreen = screen;
        screen.SetActive(true);
    }
}
