using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Engine.UI;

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

    /// <summary>What was wrong when the launch began, read on the notice's first frame; the start-up scene says where from.</summary>
    public Func<GameRuntime, IEnumerable<string>> LaunchFaults = static _ => [];

    public override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    public override void OnUpdate()
    {
        if (!_launchFaultsRead)
        {
            _launchFaultsRead = true;
            foreach (var text in LaunchFaults(Runtime)) Add(text);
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
}
