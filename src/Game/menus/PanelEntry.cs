using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Engine.UI;

namespace Game.menus;

/// <summary>
/// A panel's entry: each time it is shown it rises <see cref="Rise"/> reference pixels into its
/// place while it fades in, easing out over <see cref="Duration"/> seconds of real time (a paused
/// game still animates its menus). Hidden part-way, it is put back at rest, so it always comes
/// to its built layout. It starts a little visible, so keyboard focus can land on it at once.
/// </summary>
public sealed class PanelEntry : Component
{
    public float Duration = 0.25f;
    public float Rise = 28f;
    /// <summary>Opacity on the first frame shown.</summary>
    public const float StartAlpha = 0.2f;

    [RuntimeState] public float Elapsed;
    [RuntimeState] private Vector2? _rest;

    private UiRect? Rect => GetComponent<UiRect>();
    private UiGroup Group => GetComponent<UiGroup>() ?? SceneObject.AddComponent<UiGroup>();

    public bool Done => Elapsed >= Duration;

    public override void OnEnabled()
    {
        if (Rect is { } rect) _rest ??= rect.AnchoredPosition;
        Elapsed = 0f;
        Apply();
    }

    public override void OnUpdate()
    {
        if (Done) return;
        Elapsed += Time.UnscaledDelta;
        Apply();
    }

    public override void OnDisabled()
    {
        Elapsed = Duration;
        Apply();
    }

    /// <summary>Ease-out cubic of the share of the entry played, 0 to 1.</summary>
    public static float Ease(float share)
    {
        var rest = 1f - Math.Clamp(share, 0f, 1f);
        return 1f - rest * rest * rest;
    }

    private void Apply()
    {
        var p = Duration > 0f ? Ease(Elapsed / Duration) : 1f;
        Group.Alpha = StartAlpha + (1f - StartAlpha) * p;
        if (Rect is { } rect && _rest is { } rest) rect.AnchoredPosition = rest + new Vector2(0f, Rise * (1f - p));
    }
}
