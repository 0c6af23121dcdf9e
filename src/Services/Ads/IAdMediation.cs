namespace Services.Ads;

/// <summary>What an ad event says about the ad it concerns. Revenue is in US dollars, for this one impression.</summary>
public sealed record AdInfo(string AdUnitId, string AdFormat, string NetworkName, double Revenue, string Placement = "");

/// <summary>Why a load or a display failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int NoConnection = -1009;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;
}

/// <summary>What a rewarded ad pays, as the network labels it; the game reads neither.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>The consent-flow user geography the network reports: 0 undetermined, 1 a GDPR region, 2 other.</summary>
public sealed record MediationConfiguration(int UserGeography);

/// <summary>A banner colour, each part 0..1.</summary>
public readonly record struct AdColor(float R, float G, float B, float A);

/// <summary>
/// Screen anchors in the numbering the game uses: 0 top left, 1 top centre, 2 top right, 3 centred,
/// 4 centre left, 5 centre right, 6 bottom left, 7 bottom centre, 8 bottom right.
/// </summary>
public static class AdAnchor
{
    public const int Count = 9;
    public static bool IsValid(int anchor) => anchor is >= 0 and < Count;
}

/// <summary>
/// Events every channel raises. Handlers are counted registrations: adding a handler twice makes it
/// run twice per event, removing it once removes one registration. The service raises every event
/// on the main thread at the delivery point of a frame, never inside the call that caused it.
/// </summary>
public interface IAdChannelEvents
{
    event Action<string, AdInfo>? Loaded;
    event Action<string, AdError>? LoadFailed;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdInfo>? RevenuePaid;
}

/// <summary>Ads that stay on screen beside the game (small banners, the MRec). Creating one loads it.</summary>
public interface IViewAdChannel : IAdChannelEvents
{
    void Create(string adUnitId, int anchor);
    void SetExtraParameter(string adUnitId, string key, string value);
    void SetWidth(string adUnitId, float width);
    void SetBackgroundColor(string adUnitId, AdColor color);
    void Show(string adUnitId);
    void Hide(string adUnitId);
    void UpdatePosition(string adUnitId, int anchor);
    void Destroy(string adUnitId);
}

/// <summary>Ads that cover the game until closed (interstitial, rewarded, app-open).</summary>
public interface IFullScreenAdChannel : IAdChannelEvents
{
    void Load(string adUnitId);
    bool IsReady(string adUnitId);
    void Show(string adUnitId);
    event Action<string, AdError, AdInfo>? DisplayFailed;
    event Action<string, AdInfo>? Displayed;
    /// <summary>The ad was closed.</summary>
    event Action<string, AdInfo>? Hidden;
    /// <summary>Raised by rewarded ads watched to the end, before they are closed.</summary>
    event Action<string, AdReward, AdInfo>? ReceivedReward;
}

/// <summary>The ad mediation service: consent, set-up and one channel per kind of ad.</summary>
public interface IAdMediation
{
    void SetUserConsent(bool consented);
    void SetTestDevices(IReadOnlyList<string> ids);
    void SetServiceKey(string key);
    void Initialize();
    event Action<MediationConfiguration>? Initialized;
    /// <summary>Null until initialisation has finished.</summary>
    MediationConfiguration? Configuration { get; }

    /// <summary>Both small banners share this channel.</summary>
    IViewAdChannel Banners { get; }
    IViewAdChannel MRecs { get; }
    /// <summary>The interstitial and the rewarded interstitial share this channel.</summary>
    IFullScreenAdChannel Interstitials { get; }
    IFullScreenAdChannel Rewarded { get; }
    IFullScreenAdChannel AppOpen { get; }
}
