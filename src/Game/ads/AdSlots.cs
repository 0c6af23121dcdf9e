using Services.Ads;

namespace Game.ads;

/// <summary>The events of an ad unit that the manager's handlers answer.</summary>
internal enum AdEvent { Loaded, LoadFailed, DisplayFailed, Displayed, Clicked, RevenuePaid, Hidden, Reward }

/// <summary>
/// The handlers of one ad unit, counted as the mediation service counts registrations: a handler
/// registered twice runs twice per event. A one-shot registration unregisters itself when it runs;
/// a kept one stays for the process. The slot subscribes to its channel once and asks these counts
/// how often an event of its own unit runs its handler.
/// </summary>
internal sealed class HandlerCounts
{
    private readonly int[] _count = new int[Enum.GetValues<AdEvent>().Length];
    private readonly bool[] _kept = new bool[Enum.GetValues<AdEvent>().Length];

    /// <summary>One more registration that runs once and is gone.</summary>
    public void AddOnce(AdEvent e) => _count[(int)e]++;

    /// <summary>One more registration that stays.</summary>
    public void Keep(AdEvent e)
    {
        _count[(int)e]++;
        _kept[(int)e] = true;
    }

    /// <summary>
    /// A single one-shot registration, replacing one still waiting. A load registers a handler for
    /// each of its possible answers and only the one that runs unregisters itself; added rather than
    /// replaced, the others (a load that worked never fails) grew by one per load, and a later
    /// failure then ran the retry once per stale copy, its count and delay jumping ahead.
    /// </summary>
    public void Replace(AdEvent e) => _count[(int)e] = 1;

    /// <summary>How many times an event runs its handler now; one-shot registrations are used up.</summary>
    public int Take(AdEvent e)
    {
        var n = _count[(int)e];
        if (!_kept[(int)e]) _count[(int)e] = 0;
        return n;
    }
}

/// <summary>
/// One ad unit on a channel the unit may share with another: subscribed to the channel's events
/// once, it passes on only its own unit's, as often as their handlers are registered.
/// </summary>
internal abstract class AdUnitSlot
{
    private readonly IAdChannelEvents _events;
    private readonly Func<string> _adUnitId;

    protected AdUnitSlot(AdsManager owner, IAdChannelEvents events, Func<string> adUnitId, int adType)
    {
        Owner = owner;
        _events = events;
        _adUnitId = adUnitId;
        AdType = adType;
        events.Loaded += OnLoaded;
        events.LoadFailed += OnLoadFailed;
        events.Clicked += OnClicked;
        events.RevenuePaid += OnRevenuePaid;
    }

    protected AdsManager Owner { get; }
    /// <summary>The ad type code of the unit's click and impression reports.</summary>
    protected int AdType { get; }
    protected HandlerCounts Handlers { get; } = new();
    protected string AdUnitId => _adUnitId();

    public virtual void Unsubscribe()
    {
        _events.Loaded -= OnLoaded;
        _events.LoadFailed -= OnLoadFailed;
        _events.Clicked -= OnClicked;
        _events.RevenuePaid -= OnRevenuePaid;
    }

    /// <summary>How many times an event of <paramref name="adUnitId"/> runs this unit's handler: none for another unit's.</summary>
    protected int Runs(string adUnitId, AdEvent e) => adUnitId == AdUnitId ? Handlers.Take(e) : 0;

    protected abstract void OnLoaded(string adUnitId, AdInfo adInfo);
    protected abstract void OnLoadFailed(string adUnitId, AdError error);
    protected abstract void OnClicked(string adUnitId, AdInfo adInfo);
    protected abstract void OnRevenuePaid(string adUnitId, AdInfo adInfo);
}

/// <summary>
/// A small banner or the MRec: one ad unit on its view channel, subscribed once and answering only
/// its own unit's events (both small banners share the banner channel).
/// Banners show on load when asked, are created again at once after a failed load, hide without a
/// condition and register their click and revenue handlers once per show; the MRec keeps those two
/// handlers from its set-up, never reloads and hides only once loaded.
/// </summary>
internal sealed class ViewAdSlot : AdUnitSlot
{
    private readonly IViewAdChannel _channel;
    private readonly Func<int> _anchor;
    private readonly Func<bool> _showOnLoad;
    private readonly string? _bannerName;

    private ViewAdSlot(AdsManager owner, IViewAdChannel channel, Func<string> adUnitId, Func<int> anchor, Func<bool> showOnLoad, int adType, string? bannerName)
        : base(owner, channel, adUnitId, adType)
    {
        _channel = channel;
        _anchor = anchor;
        _showOnLoad = showOnLoad;
        _bannerName = bannerName;
    }

    /// <summary>A small banner; <paramref name="name"/> ("BannerAd 1") names it in the click and impression log lines.</summary>
    public static ViewAdSlot Banner(AdsManager owner, IViewAdChannel channel, Func<string> adUnitId, Func<int> anchor, Func<bool> showOnLoad, string name) =>
        new(owner, channel, adUnitId, anchor, showOnLoad, AdsManager.AdTypeBanner, name);

    public static ViewAdSlot MRec(AdsManager owner, IViewAdChannel channel, Func<string> adUnitId, Func<int> anchor) =>
        new(owner, channel, adUnitId, anchor, () => false, AdsManager.AdTypeMRec, null);

    private bool IsBanner => _bannerName is not null;

    /// <summary>Has a loaded ad: set by a load, cleared by a failed one.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The set-up, once: the handlers that stay, then the first load.</summary>
    public void Initialize()
    {
        Handlers.Keep(AdEvent.Loaded);
        Handlers.Keep(AdEvent.LoadFailed);
        if (!IsBanner)
        {
            Handlers.Keep(AdEvent.Clicked);
            Handlers.Keep(AdEvent.RevenuePaid);
        }
        Load();
    }

    /// <summary>Creating the view is what loads it.</summary>
    public void Load()
    {
        var id = AdUnitId;
        _channel.Create(id, _anchor());
        if (!IsBanner) return;
        _channel.SetExtraParameter(id, "adaptive_banner", "true");
        _channel.SetWidth(id, 320.0f);
        _channel.SetBackgroundColor(id, new AdColor(0, 0, 0, 1));
    }

    public void Show()
    {
        if (!Owner.IsOnline || !Loaded) return;
        _channel.Show(AdUnitId);
        if (!IsBanner) return;
        Handlers.AddOnce(AdEvent.Clicked);
        Handlers.AddOnce(AdEvent.RevenuePaid);
    }

    public void Hide()
    {
        if (IsBanner || Loaded) _channel.Hide(AdUnitId);
    }

    /// <summary>Hides, moves and shows the view, loaded or not, online or not; it registers nothing.</summary>
    public void Reposition(int anchor)
    {
        var id = AdUnitId;
        _channel.Hide(id);
        _channel.UpdatePosition(id, anchor);
        _channel.Show(id);
    }

    public void Destroy() => _channel.Destroy(AdUnitId);

    protected override void OnLoaded(string adUnitId, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.Loaded); n > 0; n--)
        {
            Loaded = true;
            if (_showOnLoad()) Show();
        }
    }

    protected override void OnLoadFailed(string adUnitId, AdError error)
    {
        for (var n = Runs(adUnitId, AdEvent.LoadFailed); n > 0; n--)
        {
            Loaded = false;
            if (IsBanner) Load();
        }
    }

    protected override void OnClicked(string adUnitId, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.Clicked); n > 0; n--)
        {
            AdsManager.OppenApp_Not_Shown = true;
            Owner.TrackAdClick(adUnitId, adInfo, AdType, "");
            if (IsBanner) Owner.Say($"TrackAdClick {_bannerName} ");
        }
    }

    protected override void OnRevenuePaid(string adUnitId, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.RevenuePaid); n > 0; n--)
        {
            Owner.TrackAdImpression(adUnitId, adInfo, AdType, "");
            if (IsBanner) Owner.Say($"TrackAdImpression {_bannerName} ");
        }
    }
}

/// <summary>What sets one full-screen format apart from the others.</summary>
/// <param name="Name">Its name in log lines.</param>
/// <param name="AdType">The ad type code of its click and impression reports.</param>
/// <param name="PerRequest">
/// True (interstitial, rewarded interstitial): each load registers its three answers and loads only
/// when not ready, each show registers displayed, clicked, revenue and closed, all one-shot. False
/// (rewarded video, app-open ad): every handler is registered once at set-up and stays.
/// </param>
/// <param name="ClickSkipsAppOpen">A click sets <see cref="AdsManager.OppenApp_Not_Shown"/>.</param>
/// <param name="ReloadMethod">The manager's load operation, by name, that a failed load schedules after the retry delay.</param>
internal sealed record FullScreenFormat(string Name, int AdType, bool PerRequest, bool ClickSkipsAppOpen, string ReloadMethod);

/// <summary>
/// One full-screen ad unit on its channel, subscribed once and answering only its own unit's events
/// (the interstitial and the rewarded interstitial share the interstitial channel). What its close
/// and reward do, and what a load does beyond resetting the retry count, are the format's own.
/// </summary>
internal sealed class FullScreenAdSlot : AdUnitSlot
{
    private readonly IFullScreenAdChannel _channel;
    private readonly FullScreenFormat _format;

    public FullScreenAdSlot(AdsManager owner, IFullScreenAdChannel channel, Func<string> adUnitId, FullScreenFormat format)
        : base(owner, channel, adUnitId, format.AdType)
    {
        _channel = channel;
        _format = format;
        channel.DisplayFailed += OnDisplayFailed;
        channel.Displayed += OnDisplayed;
        channel.Hidden += OnHidden;
        channel.ReceivedReward += OnReward;
    }

    /// <summary>After a load has answered: only the app-open ad does more.</summary>
    public Action? Loaded { get; init; }
    /// <summary>When the ad was closed.</summary>
    public required Action Closed { get; init; }
    /// <summary>When the rewarded video was watched to the end.</summary>
    public Action? Rewarded { get; init; }

    /// <summary>Consecutive failed loads; a load that works puts it back to 0.</summary>
    public int RetryAttempt { get; private set; }

    public bool IsReady => _channel.IsReady(AdUnitId);

    public override void Unsubscribe()
    {
        base.Unsubscribe();
        _channel.DisplayFailed -= OnDisplayFailed;
        _channel.Displayed -= OnDisplayed;
        _channel.Hidden -= OnHidden;
        _channel.ReceivedReward -= OnReward;
    }

    /// <summary>The set-up of a format whose handlers stay (rewarded video, app-open ad), then its first load.</summary>
    public void Initialize(params AdEvent[] kept)
    {
        foreach (var e in kept) Handlers.Keep(e);
        Load();
    }

    public void Load()
    {
        if (!Owner.IsOnline) return;
        if (_format.PerRequest)
        {
            if (IsReady) return;
            Handlers.Replace(AdEvent.Loaded);
            Handlers.Replace(AdEvent.LoadFailed);
            Handlers.Replace(AdEvent.DisplayFailed);
        }
        _channel.Load(AdUnitId);
    }

    /// <summary>Shows the ad when online and ready and says so; not ready, or held back while the privacy dialog waits, it starts a load instead.</summary>
    public bool Show()
    {
        if (!Owner.IsOnline) return false;
        if (!IsReady)
        {
            Load();
            return false;
        }
        if (Owner.HoldsFullScreen) return false;
        if (_format.PerRequest)
            foreach (var e in new[] { AdEvent.Displayed, AdEvent.Clicked, AdEvent.RevenuePaid, AdEvent.Hidden })
                Handlers.AddOnce(e);
        _channel.Show(AdUnitId);
        return true;
    }

    protected override void OnLoaded(string adUnitId, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.Loaded); n > 0; n--)
        {
            RetryAttempt = 0;
            Loaded?.Invoke();
        }
    }

    protected override void OnLoadFailed(string adUnitId, AdError error)
    {
        for (var n = Runs(adUnitId, AdEvent.LoadFailed); n > 0; n--)
        {
            RetryAttempt++;
            var delay = AdsManager.RetryDelay(RetryAttempt);
            Owner.Say($"{_format.Name} failed to load ({error.Message}); retry {RetryAttempt} in {delay:0} s.");
            Owner.Schedule(_format.ReloadMethod, delay);
        }
    }

    private void OnDisplayFailed(string adUnitId, AdError error, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.DisplayFailed); n > 0; n--) Load();
    }

    private void OnDisplayed(string adUnitId, AdInfo adInfo) => Runs(adUnitId, AdEvent.Displayed);

    protected override void OnClicked(string adUnitId, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.Clicked); n > 0; n--)
        {
            if (_format.ClickSkipsAppOpen) AdsManager.OppenApp_Not_Shown = true;
            Owner.TrackAdClick(adUnitId, adInfo, AdType, "");
        }
    }

    protected override void OnRevenuePaid(string adUnitId, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.RevenuePaid); n > 0; n--) Owner.TrackAdImpression(adUnitId, adInfo, AdType, "");
    }

    private void OnHidden(string adUnitId, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.Hidden); n > 0; n--) Closed();
    }

    private void OnReward(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        for (var n = Runs(adUnitId, AdEvent.Reward); n > 0; n--) Rewarded?.Invoke();
    }
}
