namespace Services.Ads;

/// <summary>A full-screen ad on screen: what it is and how far it has run.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(AdFormatKind kind, AdInfo info, int creative) { Kind = kind; Info = info; Creative = creative; }

    public AdFormatKind Kind { get; }
    public AdInfo Info { get; }
    /// <summary>Index of the house creative it shows.</summary>
    public int Creative { get; }
    /// <summary>Seconds on screen (unscaled).</summary>
    public double Elapsed { get; internal set; }
    /// <summary>Seconds the player must wait before the close button shows; 0 shows it at once.</summary>
    public double CloseAfter { get; internal set; }
    /// <summary>Length of a rewarded video; 0 for the other kinds.</summary>
    public double Duration { get; internal set; }
    public bool RewardEarned { get; internal set; }
    public bool CanClose => Kind == AdFormatKind.Rewarded || Elapsed + 1e-9 >= CloseAfter;
    /// <summary>0..1 share of a rewarded video watched.</summary>
    public double Progress => Duration > 0 ? Math.Clamp(Elapsed / Duration, 0, 1) : 1;
    public bool Closing { get; internal set; }
}

/// <summary>A banner or MRec the game has created.</summary>
public sealed class ViewAd
{
    internal ViewAd(AdFormatKind kind, string adUnitId, int anchor) { Kind = kind; AdUnitId = adUnitId; Anchor = anchor; }

    public AdFormatKind Kind { get; }
    public string AdUnitId { get; }
    public int Anchor { get; internal set; }
    /// <summary>The game asked for it to be on screen; it appears once it has an ad.</summary>
    public bool Visible { get; internal set; }
    public bool Loaded => Info is not null;
    public AdInfo? Info { get; internal set; }
    public int Creative { get; internal set; }
    public float Width { get; internal set; }
    public AdColor Background { get; internal set; } = new(0, 0, 0, 1);
    public IReadOnlyDictionary<string, string> ExtraParameters => Extras;
    internal Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    internal double LoadLeft = -1;
    /// <summary>Revenue has been paid for the current stretch on screen.</summary>
    internal bool Impressed;
    public bool OnScreen => Visible && Loaded;
}

/// <summary>Draws what the network shows; the game's UI model implements it, tests may leave it out.</summary>
public interface IAdPresenter
{
    /// <summary>Called once per delivery with the current state; makes the screen match it.</summary>
    void Present(IReadOnlyCollection<ViewAd> views, FullScreenAd? fullScreen);
}

/// <summary>
/// A local ad network that loads, fails, shows and pays like a real one. Each format loads after its
/// configured delay and fills with its configured probability, drawn from a seeded random source;
/// tests can force fill or failure per format. Its creatives are house ads drawn by the game's own
/// UI. Everything it raises waits in an <see cref="EventQueue"/> for the frame's delivery point;
/// <see cref="Pump"/> advances its clock and delivers.
/// </summary>
public sealed class LocalAdNetwork : IAdMediation
{
    private readonly EventQueue _queue;
    private readonly Random _random;
    private readonly Func<bool> _online;
    private readonly Action<bool>? _focusChanged;
    private readonly Dictionary<AdFormatKind, bool?> _forced = new();
    private readonly Dictionary<string, ViewAd> _views = new(StringComparer.Ordinal);
    private readonly List<ViewAd> _dueViews = new();
    private readonly List<FullScreenUnit> _dueUnits = new();
    private readonly Dictionary<(AdFormatKind, string), FullScreenUnit> _units = new();
    private double _initializeLeft = -1;
    private int _nextCreative;

    public LocalAdNetwork(AdNetworkOptions options, EventQueue queue, Func<bool> isOnline, Action<bool>? focusChanged = null, int creativeCount = 1)
    {
        Options = options;
        _queue = queue;
        _online = isOnline;
        _focusChanged = focusChanged;
        _random = new Random(options.Seed);
        CreativeCount = Math.Max(1, creativeCount);
        Banners = new ViewChannel(this, AdFormatKind.Banner);
        MRecs = new ViewChannel(this, AdFormatKind.MRec);
        Interstitials = new FullScreenChannel(this, AdFormatKind.Interstitial);
        Rewarded = new FullScreenChannel(this, AdFormatKind.Rewarded);
        AppOpen = new FullScreenChannel(this, AdFormatKind.AppOpen);
    }

    public AdNetworkOptions Options { get; }
    public int CreativeCount { get; }
    public IAdPresenter? Presenter { get; set; }

    public bool UserConsented { get; private set; }
    public IReadOnlyList<string> TestDevices { get; private set; } = Array.Empty<string>();
    public string ServiceKey { get; private set; } = "";
    public MediationConfiguration? Configuration { get; private set; }
    public event Action<MediationConfiguration>? Initialized;

    public IViewAdChannel Banners { get; }
    public IViewAdChannel MRecs { get; }
    public IFullScreenAdChannel Interstitials { get; }
    public IFullScreenAdChannel Rewarded { get; }
    public IFullScreenAdChannel AppOpen { get; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAd? OnScreen { get; private set; }
    public IReadOnlyCollection<ViewAd> Views => _views.Values;
    public ViewAd? View(string adUnitId) => _views.TryGetValue(adUnitId, out var v) ? v : null;

    /// <summary>Loads of this format fill (true), fail (false) or draw against the fill rate (null) from now on.</summary>
    public void ForceFill(AdFormatKind kind, bool? fill) => _forced[kind] = fill;

    // ---- set-up -------------------------------------------------------------------------------

    public void SetUserConsent(bool consented) => UserConsented = consented;
    public void SetTestDevices(IReadOnlyList<string> ids) => TestDevices = ids.ToArray();
    public void SetServiceKey(string key) => ServiceKey = key ?? "";

    public void Initialize()
    {
        if (Configuration is not null || _initializeLeft >= 0) return;
        _initializeLeft = Options.InitializeSeconds;
    }

    // ---- the frame's delivery point -----------------------------------------------------------

    /// <summary>Advances the network by <paramref name="unscaledSeconds"/>, delivers due events and brings the screen up to date.</summary>
    public void Pump(long frame, double unscaledSeconds, Action<Exception> onError)
    {
        Advance(unscaledSeconds);
        _queue.Deliver(frame, onError);
        Presenter?.Present(_views.Values, OnScreen);
    }

    private void Advance(double dt)
    {
        if (_initializeLeft >= 0 && (_initializeLeft -= dt) <= 1e-9)
        {
            _initializeLeft = -1;
            var config = new MediationConfiguration(Options.UserGeography);
            Configuration = config;
            Raise(() => Initialized?.Invoke(config));
        }
        // Due loads are finished after the pass over the tables, collected in lists kept between
        // frames: this runs every frame, and copying the tables each time was garbage.
        _dueViews.Clear();
        foreach (var view in _views.Values)
            if (view.LoadLeft >= 0 && (view.LoadLeft -= dt) <= 1e-9) _dueViews.Add(view);
        foreach (var view in _dueViews) FinishViewLoad(view);
        _dueUnits.Clear();
        foreach (var unit in _units.Values)
            if (unit.LoadLeft >= 0 && (unit.LoadLeft -= dt) <= 1e-9) _dueUnits.Add(unit);
        foreach (var unit in _dueUnits) FinishLoad(unit);
        if (OnScreen is { Closing: false } ad)
        {
            ad.Elapsed += dt;
            if (ad.Kind == AdFormatKind.Rewarded && !ad.RewardEarned && ad.Elapsed + 1e-9 >= ad.Duration)
            {
                ad.RewardEarned = true;
                var channel = (FullScreenChannel)Rewarded;
                Raise(() => channel.RaiseReward(ad.Info.AdUnitId, new AdReward("fuel", 1), ad.Info));
            }
        }
    }

    private void Raise(Action deliver) => _queue.Enqueue(deliver);

    private bool Fills(AdFormatKind kind) =>
        _forced.TryGetValue(kind, out var f) && f is { } forced ? forced : _random.NextDouble() < Options.InventoryOf(kind).FillRate;

    private AdInfo NewInfo(AdFormatKind kind, string adUnitId)
    {
        var o = Options;
        var revenue = o.RevenueMinUsd + _random.NextDouble() * Math.Max(0, o.RevenueMaxUsd - o.RevenueMinUsd);
        return new AdInfo(adUnitId, AdNetworkOptions.FormatName(kind), o.NetworkName, Math.Round(revenue, 6));
    }

    private int NextCreative() => _nextCreative++ % CreativeCount;

    private AdError? LoadError(AdFormatKind kind)
    {
        if (!_online()) return new AdError(AdError.NoConnection, "No internet connection.");
        return Fills(kind) ? null : new AdError(AdError.NoFill, "No fill.");
    }

    // ---- banners and MRec ---------------------------------------------------------------------

    private void StartViewLoad(ViewAd view) => view.LoadLeft = Math.Max(0, Options.InventoryOf(view.Kind).LoadDelaySeconds);

    private void FinishViewLoad(ViewAd view)
    {
        view.LoadLeft = -1;
        var channel = ChannelOf(view.Kind);
        var error = LoadError(view.Kind);
        if (error is not null)
        {
            Raise(() => channel.RaiseLoadFailed(view.AdUnitId, error));
            return;
        }
        var info = NewInfo(view.Kind, view.AdUnitId);
        view.Info = info;
        view.Creative = NextCreative();
        view.Impressed = false;
        Raise(() => channel.RaiseLoaded(view.AdUnitId, info));
        PayIfShown(view);
    }

    private void PayIfShown(ViewAd view)
    {
        if (!view.OnScreen || view.Impressed) return;
        view.Impressed = true;
        var info = view.Info!;
        var channel = ChannelOf(view.Kind);
        Raise(() => channel.RaiseRevenue(view.AdUnitId, info));
    }

    private ViewChannel ChannelOf(AdFormatKind kind) => (ViewChannel)(kind == AdFormatKind.MRec ? MRecs : Banners);

    /// <summary>A press on a banner or MRec.</summary>
    public void ClickView(string adUnitId)
    {
        if (!_views.TryGetValue(adUnitId, out var view) || !view.OnScreen) return;
        var info = view.Info!;
        var channel = ChannelOf(view.Kind);
        Raise(() => channel.RaiseClicked(adUnitId, info));
    }

    private sealed class ViewChannel(LocalAdNetwork net, AdFormatKind kind) : IViewAdChannel
    {
        public event Action<string, AdInfo>? Loaded;
        public event Action<string, AdError>? LoadFailed;
        public event Action<string, AdInfo>? Clicked;
        public event Action<string, AdInfo>? RevenuePaid;

        public void RaiseLoaded(string id, AdInfo info) => Loaded?.Invoke(id, info);
        public void RaiseLoadFailed(string id, AdError e) => LoadFailed?.Invoke(id, e);
        public void RaiseClicked(string id, AdInfo info) => Clicked?.Invoke(id, info);
        public void RaiseRevenue(string id, AdInfo info) => RevenuePaid?.Invoke(id, info);

        public void Create(string adUnitId, int anchor)
        {
            if (string.IsNullOrEmpty(adUnitId)) return;
            // Creating an ad unit again replaces it, as a fresh ad view that loads anew.
            var view = new ViewAd(kind, adUnitId, AdAnchor.IsValid(anchor) ? anchor : 1);
            if (net._views.TryGetValue(adUnitId, out var old))
            {
                view.Visible = old.Visible;
                view.Width = old.Width;
                view.Background = old.Background;
                foreach (var (k, v) in old.Extras) view.Extras[k] = v;
            }
            net._views[adUnitId] = view;
            net.StartViewLoad(view);
        }

        public void SetExtraParameter(string adUnitId, string key, string value)
        {
            if (net.View(adUnitId) is { } v) v.Extras[key] = value;
        }

        public void SetWidth(string adUnitId, float width)
        {
            if (net.View(adUnitId) is { } v && float.IsFinite(width) && width > 0) v.Width = width;
        }

        public void SetBackgroundColor(string adUnitId, AdColor color)
        {
            if (net.View(adUnitId) is { } v) v.Background = color;
        }

        public void Show(string adUnitId)
        {
            if (net.View(adUnitId) is not { } v || v.Visible) return;
            v.Visible = true;
            v.Impressed = false;
            net.PayIfShown(v);
        }

        public void Hide(string adUnitId)
        {
            if (net.View(adUnitId) is { } v) v.Visible = false;
        }

        public void UpdatePosition(string adUnitId, int anchor)
        {
            if (net.View(adUnitId) is { } v && AdAnchor.IsValid(anchor)) v.Anchor = anchor;
        }

        public void Destroy(string adUnitId) => net._views.Remove(adUnitId);
    }

    // ---- full-screen formats ------------------------------------------------------------------

    private sealed class FullScreenUnit(AdFormatKind kind, string adUnitId)
    {
        public AdFormatKind Kind { get; } = kind;
        public string AdUnitId { get; } = adUnitId;
        public double LoadLeft = -1;
        public AdInfo? Ready;
    }

    private FullScreenUnit Unit(AdFormatKind kind, string adUnitId)
    {
        if (!_units.TryGetValue((kind, adUnitId), out var unit)) _units[(kind, adUnitId)] = unit = new FullScreenUnit(kind, adUnitId);
        return unit;
    }

    private FullScreenChannel ChannelOfFullScreen(AdFormatKind kind) =>
        (FullScreenChannel)(kind switch { AdFormatKind.Interstitial => Interstitials, AdFormatKind.Rewarded => Rewarded, _ => AppOpen });

    private void FinishLoad(FullScreenUnit unit)
    {
        unit.LoadLeft = -1;
        var channel = ChannelOfFullScreen(unit.Kind);
        var error = LoadError(unit.Kind);
        if (error is not null)
        {
            Raise(() => channel.RaiseLoadFailed(unit.AdUnitId, error));
            return;
        }
        var info = NewInfo(unit.Kind, unit.AdUnitId);
        unit.Ready = info;
        Raise(() => channel.RaiseLoaded(unit.AdUnitId, info));
    }

    /// <summary>The on-screen ad's call-to-action was pressed: clicked is raised, nothing is opened.</summary>
    public void ClickFullScreen()
    {
        if (OnScreen is not { Closing: false } ad) return;
        var channel = ChannelOfFullScreen(ad.Kind);
        Raise(() => channel.RaiseClicked(ad.Info.AdUnitId, ad.Info));
    }

    /// <summary>The on-screen ad's close button was pressed; ignored until it may close.</summary>
    public void CloseFullScreen()
    {
        if (OnScreen is not { Closing: false } ad || !ad.CanClose) return;
        ad.Closing = true;
        var channel = ChannelOfFullScreen(ad.Kind);
        Raise(() =>
        {
            if (OnScreen == ad) OnScreen = null;
            channel.RaiseHidden(ad.Info.AdUnitId, ad.Info);
            _focusChanged?.Invoke(true);
        });
    }

    private sealed class FullScreenChannel(LocalAdNetwork net, AdFormatKind kind) : IFullScreenAdChannel
    {
        public event Action<string, AdInfo>? Loaded;
        public event Action<string, AdError>? LoadFailed;
        public event Action<string, AdInfo>? Clicked;
        public event Action<string, AdInfo>? RevenuePaid;
        public event Action<string, AdError, AdInfo>? DisplayFailed;
        public event Action<string, AdInfo>? Displayed;
        public event Action<string, AdInfo>? Hidden;
        public event Action<string, AdReward, AdInfo>? ReceivedReward;

        public void RaiseLoaded(string id, AdInfo info) => Loaded?.Invoke(id, info);
        public void RaiseLoadFailed(string id, AdError e) => LoadFailed?.Invoke(id, e);
        public void RaiseClicked(string id, AdInfo info) => Clicked?.Invoke(id, info);
        public void RaiseHidden(string id, AdInfo info) => Hidden?.Invoke(id, info);
        public void RaiseReward(string id, AdReward r, AdInfo info) => ReceivedReward?.Invoke(id, r, info);

        public void Load(string adUnitId)
        {
            if (string.IsNullOrEmpty(adUnitId)) return;
            var unit = net.Unit(kind, adUnitId);
            if (unit.Ready is not null || unit.LoadLeft >= 0) return; // already ready or on its way
            unit.LoadLeft = Math.Max(0, net.Options.InventoryOf(kind).LoadDelaySeconds);
        }

        public bool IsReady(string adUnitId) =>
            !string.IsNullOrEmpty(adUnitId) && net._units.TryGetValue((kind, adUnitId), out var u) && u.Ready is not null;

        public void Show(string adUnitId)
        {
            var unit = string.IsNullOrEmpty(adUnitId) ? null : net.Unit(kind, adUnitId);
            var info = unit?.Ready;
            if (unit is null || info is null)
            {
                var empty = new AdInfo(adUnitId ?? "", AdNetworkOptions.FormatName(kind), net.Options.NetworkName, 0);
                net.Raise(() => DisplayFailed?.Invoke(adUnitId ?? "", new AdError(AdError.NotReady, "The ad is not ready."), empty));
                return;
            }
            if (net.OnScreen is not null)
            {
                net.Raise(() => DisplayFailed?.Invoke(adUnitId, new AdError(AdError.AlreadyShowing, "Another ad is on screen."), info));
                return;
            }
            unit.Ready = null; // one impression per load
            var o = net.Options;
            var ad = new FullScreenAd(kind, info, net.NextCreative())
            {
                CloseAfter = kind switch
                {
                    AdFormatKind.Interstitial => o.InterstitialCloseAfterSeconds,
                    AdFormatKind.AppOpen => o.AppOpenCloseAfterSeconds,
                    _ => 0,
                },
                Duration = kind == AdFormatKind.Rewarded ? Math.Max(0.1, o.RewardedVideoSeconds) : 0,
            };
            net.OnScreen = ad;
            net.Raise(() =>
            {
                net._focusChanged?.Invoke(false);
                Displayed?.Invoke(adUnitId, info);
                RevenuePaid?.Invoke(adUnitId, info);
            });
        }
    }
}
