using Engine.Core;
using Engine.UI;

namespace Game.menus;

/// <summary>One day of the daily reward panel (child d of the panel's buttons is day d).</summary>
public sealed class DailyRewardBtnListner : Component
{
    public UiText? Daytxt;
    public SceneObject? Hover;
    /// <summary>The reward's label, quoted in the congratulation.</summary>
    public UiText? Reward;
    /// <summary>This day gives a vehicle instead of coins.</summary>
    public bool IsDynamicRewrad;
    /// <summary>The mark of a day already claimed in this cycle.</summary>
    public SceneObject? Claimed;
    /// <summary>The highlight's word: "TODAY" while the day is due, "NEXT" while it is waited for.</summary>
    public UiText? HoverLabel;

    /// <summary>
    /// The day that can be claimed next pulses and takes presses; days already claimed in this cycle
    /// wear their mark and fade; the days to come stand still.
    /// </summary>
    public void SetState(bool claimed, bool claimable)
    {
        if (GetComponent<UiButton>() is { } button) button.Interactable = claimable;
        if (GetComponent<UiPulse>() is { } pulse) pulse.Enabled = claimable;
        Claimed?.SetActive(claimed);
        if (!claimable && GetComponent<UiGroup>() is { } group) group.Alpha = claimed ? 0.5f : 1f;
    }
}

/// <summary>Breathes the opacity of the object's group while enabled, to draw the eye; still when disabled.</summary>
public sealed class UiPulse : Component
{
    public float Period = 1.2f;

    public override void OnUpdate()
    {
        if (GetComponent<UiGroup>() is { } group)
            group.Alpha = 0.85f + 0.15f * MathF.Cos((float)Runtime.Clock.UnscaledTime * MathF.Tau / Period);
    }

    public override void OnDisabled()
    {
        if (GetComponent<UiGroup>() is { } group) group.Alpha = 1f;
    }
}
