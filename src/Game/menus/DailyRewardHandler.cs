using Engine.Core;
using Game.model;
using Game.platform;

namespace Game.menus;

/// <summary>
/// Opens the daily reward panel by itself, each time its object is enabled, when a reward is due.
/// A profile that never stored a next-reward time is due at once (the panel's own first opening
/// would make it so), so the first launch's reward opens by itself as well.
/// </summary>
public sealed class DailyRewardHandler : Component
{
    public SceneObject? DailrewardPanel;

    public override void OnEnabled() => InitDailyreward();

    public void InitDailyreward()
    {
        var state = Profile.Of(Runtime).DailyReward;
        if (DailrewardPanel is null) return;
        // An absent or unreadable time reads as the zero date-time: due.
        var due = LocalClock.Now >= state.NextTime;
        DailrewardPanel.SetActive(due);
        if (DailrewardPanel.GetComponent<DailyRewardListner>() is { } panel) panel.dailyrewardclaimed = !due;
    }
}
