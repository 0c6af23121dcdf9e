using Engine.Core;
using Game.model;
using Game.platform;

namespace Game.menus;

/// <summary>Opens the daily reward panel by itself, each time its object is enabled, when a reward is due.</summary>
public sealed class DailyRewardHandler : Component
{
    public SceneObject? DailrewardPanel;

    public override void OnEnabled() => InitDailyreward();

    public void InitDailyreward()
    {
        var state = Profile.Of(Runtime).DailyReward;
        if (DailrewardPanel is null || !state.HasNextTime) return;
        var due = LocalClock.Now >= state.NextTime;
        DailrewardPanel.SetActive(due);
        if (DailrewardPanel.GetComponent<DailyRewardListner>() is { } panel) panel.dailyrewardclaimed = !due;
    }
}
