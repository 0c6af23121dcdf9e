using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

using Game.scenes;
using Services.Ads;
using static Game.scenes.UiBuild;

namespace Game.ads;

/// <summary>
/// One house ad: the game or mode it advertises, a line under it, the paint of the pictured vehicle
/// and the index of the mode it advertises (−1: none, the game itself).
/// </summary>
public sealed record HouseCreative(string Title, string Tagline, UiColor Paint, int Mode = -1);

/// <summary>
/// Draws the local network's ads with the engine's UI model, on a canvas above everything that
/// survives scene loads. A full-screen ad covers the window with a panel that takes the pointer and
/// a navigation scope of the highest priority; while it shows, the game's key bindings are set aside
/// (only fullscreen and screenshot stay), so neither pointer nor keys reach the game. Its scope's
/// back is the close button once that is shown, so the focus navigator's Esc / pad B press it.
/// Banners and the MRec sit at their anchors.
/// </summary>
public sealed class HouseAdPresenter : IAdPresenter
{
    public const string RootName = "AdOverlay";
    public const int SortOrder = 30000;
    public const string GameName = "Trail Drive";
    /// <summary>Reference pixels per banner width unit; a 320-wide banner is 640 reference pixels.</summary>
    public const float BannerScale = 2f;
    public static readonly Vector2 BannerSize = new(640, 100);
    public static readonly Vector2 MRecSize = new(480, 400);

    private static readonly Vector2[] Anchors =
    [
        new(0, 0), new(0.5f, 0), new(1, 0), new(0.5f, 0.5f), new(0, 0.5f), new(1, 0.5f), new(0, 1), new(0.5f, 1), new(1, 1),
    ];

    private readonly GameRuntime _runtime;
    private readonly LocalAdNetwork _network;
    private readonly IReadOnlyList<HouseCreative> _creatives;
    private readonly Dictionary<string, (SceneObject Slot, int Creative, int Anchor, AdFormatKind Kind)> _slots = new(StringComparer.Ordinal);
    private SceneObject? _root;
    private SceneObject? _banners;
    private FullScreenView? _full;
    private KeyBindings? _setAside;
    private bool _capturePending;

    public HouseAdPresenter(GameRuntime runtime, LocalAdNetwork network, IReadOnlyList<HouseCreative> creatives)
    {
        _runtime = runtime;
        _network = network;
        _creatives = creatives.Count > 0 ? creatives : [new HouseCreative(GameName, "Drive further.", new UiColor(0.9f, 0.4f, 0.1f))];
        // Read once, at start-up: a player who answered the privacy dialog on an earlier launch is coming back.
        _returningPlayer = Game.model.Profile.Of(runtime).Settings.ConsentAnswered;
    }

    private readonly bool _returningPlayer;

    /// <summary>The keys a full-screen ad leaves to the window while it takes every other input.</summary>
    public static KeyBindings CaptureBindings()
    {
        var b = new KeyBindings();
        b.Bind(GameActions.Fullscreen, Key.F11);
        b.Bind(GameActions.Screenshot, Key.F12);
        return b;
    }

    public SceneObject? FullScreenObject => _full?.Root;

    /// <summary>
    /// Closes each full-screen ad as soon as it may be closed (a rewarded video once its reward is
    /// earned), as a player would: set for autopilot runs, where nobody else is there to close it.
    /// </summary>
    public bool CloseWhenAllowed { get; set; }

    public void Present(IReadOnlyCollection<ViewAd> views, FullScreenAd? fullScreen)
    {
        if (_root is null && views.Count == 0 && fullScreen is null) return;
        EnsureRoot();
        PresentViews(views);
        PresentFullScreen(fullScreen);
    }

    private void EnsureRoot()
    {
        if (_root is { IsAlive: true }) return;
        _slots.Clear();
        _full = null;
        _root = SceneObject.Create(RootName);
        var canvas = _root.AddComponent<UiCanvas>();
        canvas.SortOrder = SortOrder;
        // Ads keep the size they are served at; the player's UI scale is for the game's own screens.
        canvas.FollowsUserScale = false;
        SceneObject.KeepAcrossLoads(_root);
        _banners = SceneObject.Create("Banners", _root.Transform);
    }

    // ---- banners and MRec -------------------------------------------------------------------------

    private readonly List<string> _gone = new();

    private static bool Shows(IReadOnlyCollection<ViewAd> views, string adUnitId)
    {
        foreach (var v in views)
            if (v.AdUnitId == adUnitId) return true;
        return false;
    }

    private void PresentViews(IReadOnlyCollection<ViewAd> views)
    {
        // Runs every frame: the slots whose ad is gone are collected in a list kept between frames.
        _gone.Clear();
        foreach (var id in _slots.Keys)
            if (!Shows(views, id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            SceneObject.Destroy(_slots[id].Slot);
            _slots.Remove(id);
        }
        foreach (var view in views)
        {
            if (_slots.TryGetValue(view.AdUnitId, out var s) && (s.Creative != view.Creative || s.Anchor != view.Anchor || s.Kind != view.Kind || !s.Slot.IsAlive))
            {
                SceneObject.Destroy(s.Slot);
                _slots.Remove(view.AdUnitId);
            }
            if (!view.OnScreen)
            {
                if (_slots.TryGetValue(view.AdUnitId, out var hidden)) hidden.Slot.SetActive(false);
                continue;
            }
            if (!_slots.TryGetValue(view.AdUnitId, out s))
            {
                s = (BuildView(view), view.Creative, view.Anchor, view.Kind);
                _slots[view.AdUnitId] = s;
            }
            s.Slot.SetActive(true);
        }
    }

    private SceneObject BuildView(ViewAd view)
    {
        var creative = _creatives[view.Creative % _creatives.Count];
        var mrec = view.Kind == AdFormatKind.MRec;
        var size = mrec ? MRecSize : new Vector2(view.Width > 0 ? view.Width * BannerScale : BannerSize.X, BannerSize.Y);
        var anchor = Anchors[view.Anchor];
        var slot = At((mrec ? "MRec " : "Banner ") + view.AdUnitId, _banners!.Transform, anchor, Vector2.Zero, size);
        var bg = view.Background;
        Image(slot, new UiColor(bg.R, bg.G, bg.B, bg.A), 8f);
        // A tap anywhere on it is a click. It is no button, so keyboard and pad focus never land on
        // an ad beside the game's own screens.
        var id = view.AdUnitId;
        slot.AddComponent<AdTapArea>().Tapped = () => _network.ClickView(id);
        // The game's screens keep their content out of the strip it stands in.
        slot.AddComponent<UiReservedArea>();
        Badge(slot.Transform);
        if (mrec)
        {
            Vehicle(At("Picture", slot.Transform, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 200)).Transform, creative.Paint);
            Text(At("Title", slot.Transform, new Vector2(0.5f, 0), new Vector2(0, 228), new Vector2(440, 56)), creative.Title, 38f);
            Text(At("Tagline", slot.Transform, new Vector2(0.5f, 0), new Vector2(0, 282), new Vector2(440, 52)), creative.Tagline, 21f, new UiColor(0.8f, 0.85f, 0.9f));
            Plate(At("Install", slot.Transform, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(220, 44)), "PLAY NOW", 26f);
        }
        else
        {
            Vehicle(At("Picture", slot.Transform, new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(130, 76)).Transform, creative.Paint);
            Text(At("Title", slot.Transform, new Vector2(0, 0.5f), new Vector2(196, -12), new Vector2(300, 60)), creative.Title, 30f, null, TextAlignment.Left);
            Text(At("Tagline", slot.Transform, new Vector2(0, 0.5f), new Vector2(196, 26), new Vector2(300, 30)), creative.Tagline, 20f, new UiColor(0.8f, 0.85f, 0.9f), TextAlignment.Left);
            Plate(At("Install", slot.Transform, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(120, 56)), "PLAY", 26f);
        }
        return slot;
    }

    // ---- full-screen ads ---------------------------------------------------------------------------

    private sealed class FullScreenView
    {
        public required FullScreenAd Ad;
        public required SceneObject Root;
        public required UiButton Close;
        public required UiText Status;
        public required NavigationScope Scope;
        public UiImage? Progress;
    }

    private void PresentFullScreen(FullScreenAd? ad)
    {
        if (_capturePending)
        {
            _capturePending = false;
            if (_full is not null) SetAsideBindings();
        }
        if (_full is not null && _full.Ad != ad)
        {
            SceneObject.Destroy(_full.Root);
            _full.Root.SetActive(false);
            _full = null;
            RestoreBindings();
        }
        if (ad is null) return;
        if (_full is null)
        {
            _full = BuildFullScreen(ad);
            ReleaseHeldKeys();
            _capturePending = true;
        }
        UpdateFullScreen(_full);
        if (CloseWhenAllowed && ad.CanClose && !ad.Closing && (ad.Kind != AdFormatKind.Rewarded || ad.RewardEarned))
        {
            _runtime.Log.Write(Engine.Logging.LogLevel.Info, $"Autopilot: closed the {AdNetworkOptions.FormatName(ad.Kind)} ad.");
            _network.CloseFullScreen();
        }
    }

    private FullScreenView BuildFullScreen(FullScreenAd ad)
    {
        var creative = CreativeFor(ad);
        var root = Fill(ad.Kind switch { AdFormatKind.Rewarded => "RewardedVideo", AdFormatKind.AppOpen => "AppOpen", _ => "Interstitial" }, _root!.Transform);
        Image(root, new UiColor(0.02f, 0.03f, 0.05f, 0.97f));
        var scope = root.AddComponent<NavigationScope>();
        scope.Priority = int.MaxValue;

        var card = At("Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 820));
        Image(card, ShadeOf(creative.Paint), 36f);
        Badge(card.Transform);
        var heading = ad.Kind == AdFormatKind.AppOpen ? Greeting(creative, _returningPlayer, IsOpen(creative)) : creative.Title;
        Text(At("Title", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1160, 100)), heading, 60f);
        Text(At("Tagline", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1160, 60)), ad.Kind == AdFormatKind.Rewarded ? "Watch to the end to earn your reward." : creative.Tagline, 34f, new UiColor(0.85f, 0.9f, 0.95f));
        Vehicle(At("Picture", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(640, 330)).Transform, creative.Paint);

        var cta = Cta(At("LearnMore", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(420, 100)), ad.Kind == AdFormatKind.AppOpen ? "CONTINUE" : "LEARN MORE", 40f);
        if (ad.Kind == AdFormatKind.AppOpen) cta.Clicked += _network.CloseFullScreen;
        else cta.Clicked += _network.ClickFullScreen;

        var status = Text(At("Status", root.Transform, new Vector2(1, 0), new Vector2(-170, 40), new Vector2(520, 60)), "", 32f, new UiColor(0.85f, 0.9f, 0.95f), TextAlignment.Right);
        var close = Cta(At("CloseButton", root.Transform, new Vector2(1, 0), new Vector2(-40, 30), new Vector2(110, 110)), "×", 64f, new UiColor(0.15f, 0.16f, 0.2f));
        close.Clicked += _network.CloseFullScreen;
        close.SceneObject.SetActive(false);

        UiImage? progress = null;
        if (ad.Kind == AdFormatKind.Rewarded)
        {
            var track = At("Progress", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1280, 26));
            Image(track, new UiColor(1, 1, 1, 0.18f), 13f);
            progress = Image(Fill("Fill", track.Transform), new UiColor(1f, 0.75f, 0.15f), 13f);
            progress.FillMethod = FillMethod.Horizontal;
            progress.FillAmount = 0f;
        }
        // No focus until the ad can be closed (Enter must not open the advertiser's page); then it
        // starts on the close control.
        scope.Navigable = false;
        return new FullScreenView { Ad = ad, Root = root, Close = close, Status = status, Scope = scope, Progress = progress };
    }

    private void UpdateFullScreen(FullScreenView v)
    {
        var ad = v.Ad;
        var canClose = ad.CanClose && !ad.Closing;
        if (v.Close.SceneObject.ActiveSelf != canClose)
        {
            v.Close.SceneObject.SetActive(canClose);
            // Once it can be closed, Enter closes it too: the focus moves to the close button.
            if (canClose)
            {
                v.Scope.Navigable = true;
                v.Scope.FirstFocus = v.Close;
                FocusNavigator.Of(_runtime).Focus(v.Close.SceneObject);
            }
        }
        v.Scope.Back = canClose ? v.Close : null;
        if (v.Progress is not null) v.Progress.FillAmount = (float)ad.Progress;
        v.Status.Text = ad.Kind switch
        {
            AdFormatKind.Rewarded when ad.RewardEarned => "Reward earned",
            AdFormatKind.Rewarded => $"Reward in {Seconds(ad.Duration - ad.Elapsed)} s",
            _ when !canClose && !ad.Closing => $"Close in {Seconds(ad.CloseAfter - ad.Elapsed)}",
            _ => "",
        };
    }

    /// <summary>
    /// The creative a full-screen ad shows. An app-open ad greets the player, so it pictures a mode
    /// they can play: one of a locked mode gives way to the first open mode's.
    /// </summary>
    private HouseCreative CreativeFor(FullScreenAd ad)
    {
        var creative = _creatives[ad.Creative % _creatives.Count];
        if (ad.Kind != AdFormatKind.AppOpen || IsOpen(creative)) return creative;
        return _creatives.FirstOrDefault(IsOpen) ?? creative;
    }

    private bool IsOpen(HouseCreative creative) => creative.Mode < 0 || Game.model.Profile.Of(_runtime).Progress.IsOpen(creative.Mode);

    /// <summary>
    /// The app-open ad's heading: a returning player is welcomed back to an open mode it pictures; a
    /// first launch, or a mode still locked, is welcomed to the game itself.
    /// </summary>
    public static string Greeting(HouseCreative creative, bool returningPlayer, bool modeOpen) =>
        !returningPlayer ? "Welcome to " + GameName
        : modeOpen ? "Welcome back to " + creative.Title
        : "Welcome back to " + GameName;

    private static string Seconds(double left) => Math.Max(0, Math.Ceiling(left - 1e-6)).ToString("0", CultureInfo.InvariantCulture);

    // Keys held as the ad opens read as released to the game this frame, so no gas or steering is
    // left on behind the ad; from the next frame the game's bindings are set aside until it closes.
    private void ReleaseHeldKeys()
    {
        var input = _runtime.Input;
        foreach (var key in Enum.GetValues<Key>())
            if (input.IsHeld(key)) input.SetKey(key, false);
        foreach (var button in Enum.GetValues<PadButton>())
            if (input.IsHeld(button)) input.SetPadButton(button, false);
    }

    private void SetAsideBindings()
    {
        var input = _runtime.Input;
        if (_setAside is not null) return;
        _setAside = input.Bindings;
        input.Bindings = CaptureBindings();
    }

    private void RestoreBindings()
    {
        _capturePending = false;
        var input = _runtime.Input;
        if (_setAside is null) return;
        input.Bindings = _setAside;
        _setAside = null;
    }

    // ---- drawing helpers ----------------------------------------------------------------------------

    private static UiColor ShadeOf(UiColor paint) => new(paint.R * 0.25f + 0.05f, paint.G * 0.25f + 0.06f, paint.B * 0.25f + 0.09f, 1f);

    /// <summary>A call-to-action look without a button: a rounded green plate with its label.</summary>
    private static void Plate(SceneObject o, string label, float fontSize, UiColor? color = null)
    {
        var size = o.GetComponent<UiRect>()!.SizeDelta;
        Image(o, color ?? new UiColor(0.18f, 0.68f, 0.32f), MathF.Min(size.X, size.Y) * 0.25f);
        Label("Label", o.Transform, label, fontSize);
    }

    private static UiButton Cta(SceneObject o, string label, float fontSize, UiColor? color = null)
    {
        Plate(o, label, fontSize, color);
        return o.AddComponent<UiButton>();
    }

    private static void Badge(Transform parent)
    {
        var badge = At("AdBadge", parent, new Vector2(0, 0), new Vector2(6, 6), new Vector2(52, 30));
        Image(badge, new UiColor(1f, 0.8f, 0.1f), 6f);
        Label("Label", badge.Transform, "Ad", 20f, new UiColor(0.1f, 0.08f, 0f));
    }

    /// <summary>A side view of a small offroad vehicle drawn in rectangles and circles, filling its parent.</summary>
    private static void Vehicle(Transform parent, UiColor paint)
    {
        Part("Body", parent, 0.04f, 0.38f, 0.92f, 0.34f, paint, 0.3f);
        Part("Cabin", parent, 0.30f, 0.10f, 0.42f, 0.32f, paint, 0.3f);
        Part("Window", parent, 0.35f, 0.15f, 0.32f, 0.22f, new UiColor(0.6f, 0.8f, 0.95f), 0.2f);
        Part("Light", parent, 0.88f, 0.44f, 0.07f, 0.08f, new UiColor(1f, 0.95f, 0.6f), 0.3f);
        foreach (var (name, x) in new[] { ("RearWheel", 0.12f), ("FrontWheel", 0.64f) })
        {
            Part(name, parent, x, 0.56f, 0.26f, 0.44f, new UiColor(0.08f, 0.08f, 0.09f), 0f, "circle");
            Part(name + "Hub", parent, x + 0.08f, 0.70f, 0.10f, 0.16f, new UiColor(0.75f, 0.75f, 0.78f), 0f, "circle");
        }
    }

    /// <summary>A child covering a share of its parent: left, top, width and height as fractions.</summary>
    private static void Part(string name, Transform parent, float x, float y, float w, float h, UiColor color, float cornerShare, string? picture = null)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = new Vector2(x, y);
        r.AnchorMax = new Vector2(x + w, y + h);
        r.SizeDelta = Vector2.Zero;
        var img = Image(o, color, cornerShare * 60f, picture);
        img.BlocksPointer = false;
    }
}

/// <summary>Raises <see cref="Tapped"/> when the pointer goes down on its element.</summary>
public sealed class AdTapArea : Component, IPointerDownHandler
{
    public Action? Tapped;

    public void OnPointerDown(UiPointerEvent e) => Tapped?.Invoke();
}
