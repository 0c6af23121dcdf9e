using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using Game.platform;
using static Game.scenes.UiBuild;

namespace Game.core;

/// <summary>
/// The one on-screen notice for what the player must know and would otherwise find only in the log:
/// the profile in use by another copy, a profile that cannot be saved (from the start, or since a
/// write failed mid-session), a damaged profile moved aside, a settings file that was not used.
/// Each is shown once per launch, for <see cref="ShowSeconds"/> of real time, above every other
/// canvas and through pauses and scene loads; it takes no clicks, so the game plays on under it.
/// </summary>
public sealed class FaultNotice : GenericSingletonClass<FaultNotice>
{
    public const string ObjectName = "FaultNotice";
    public const int SortOrder = 32000;
    public const float ShowSeconds = 12f;

    public SceneObject? Banner;
    public UiRect? BannerRect;
    public UiText? Message;

    [RuntimeState] public float SecondsLeft;
    private readonly List<string> _showing = new();
    private bool _launchFaultsRead;
    private string? _writeFailureShown;

    /// <summary>The notice's own canvas; it keeps itself across scene loads.</summary>
    public static FaultNotice Create()
    {
        var canvas = Canvas(ObjectName, SortOrder);
        var banner = At("Banner", canvas.Transform, Top, new Vector2(0, 28), new Vector2(1500, 150));
        banner.AddComponent<UiFitInParent>(); // whole on a small window or at a large UI scale
        Image(banner, new UiColor(0.42f, 0.1f, 0.08f, 0.94f), 22f).BlocksPointer = false;
        var message = Text(Fill("Message", banner.Transform, 26f), "", 36f, UiColor.White, TextAlignment.Left);
        var notice = canvas.AddComponent<FaultNotice>();
        notice.Banner = banner;
        notice.BannerRect = banner.GetComponent<UiRect>();
        notice.Message = message;
        banner.SetActive(false);
        return notice;
    }

    public override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    public override void OnUpdate()
    {
        if (!_launchFaultsRead)
        {
            _launchFaultsRead = true;
            foreach (var text in LaunchFaults(Runtime)) Add(text);
            // Told on screen now: the next launch does not tell it again.
            if (Runtime.GetService<PreviousCrash>() is { } crash) Engine.App.CrashReports.MarkAnnounced(crash.ReportPath);
        }
        // A store stops saving at most once a launch; its reason is set then and never changes.
        if (Runtime.Store.WriteFailure is { } failure && !ReferenceEquals(failure, _writeFailureShown))
        {
            _writeFailureShown = failure;
            Add($"Saving stopped: {failure}. You can play on, but progress from now on is kept only until you quit.");
        }
        if (SecondsLeft <= 0f) return;
        SecondsLeft -= Time.UnscaledDelta;
        if (SecondsLeft <= 0f) Banner?.SetActive(false);
    }

    private void Add(string text)
    {
        if (SecondsLeft <= 0f) _showing.Clear();
        _showing.Add(text);
        Log.Info("Notice: " + text);
        SecondsLeft = ShowSeconds;
        if (Message is not null) Message.Text = string.Join("\n", _showing);
        // About two lines of text per notice at this size and width.
        if (BannerRect is not null) BannerRect.SizeDelta = new Vector2(1500, 52 + 96 * _showing.Count);
        Banner?.SetActive(true);
    }

    /// <summary>The text on screen now, or null when the notice is hidden.</summary>
    public string? Showing => Banner is { ActiveSelf: true } && Message is not null ? Message.Text : null;

    /// <summary>What was wrong when the launch began: how the profile opened, whether the player's settings were used.</summary>
    public static IEnumerable<string> LaunchFaults(GameRuntime runtime)
    {
        var opening = GameStore.OpeningOf(runtime);
        switch (opening?.Outcome)
        {
            case StoreOpenOutcome.InUse:
                yield return "This profile is in use by another running copy of Trail Drive. Progress made in this copy will not be kept.";
                break;
            case StoreOpenOutcome.NotWritable:
                yield return $"Progress cannot be saved: {opening.Reason}. You can play on, but progress is kept only until you quit.";
                break;
            case StoreOpenOutcome.Recovered:
                yield return $"Your profile was damaged and was put aside as {Path.GetFileName(opening.MovedAsidePath)}; the values that still read were kept.";
                break;
        }
        if (runtime.GetService<PreviousCrash>() is { } crash)
            yield return $"Trail Drive stopped on an error last time. A report was written to {crash.ReportPath}.";
        if (opening is { SetAside.Count: > 0 })
            yield return $"{opening.SetAside.Count} saved value(s) could not be used and were set aside ({string.Join(", ", opening.SetAside.Take(3).Select(r => r.Key))}{(opening.SetAside.Count > 3 ? ", …" : "")}); the rest of your profile loaded.";
        if (GameSettings.Of(runtime).PlayerFileProblem is { } problem)
            yield return $"Your settings file was not used ({problem}); the shipped settings apply.";
    }
}
