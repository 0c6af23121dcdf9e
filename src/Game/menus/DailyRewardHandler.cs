using Engine.Core;
using Game.core;
using Game.platform;

namespace Game.menus;

/// <summary>Opens the daily reward panel by itself, each time its object is enabled, when a reward is due.</summary>
public sealed class DailyRewardHandler : Component
{
    public SceneObject? DailrewardPanel;

    public override void OnEnabled() => InitDailyreward();

    public void InitDailyreward()
    {
        if (DailrewardPanel is null || !GameStore.Current.HasKey(Constants.NextDailyRewardTime)) return;
        var due = LocalClock.Now >= PrefsStore.GetDateTime(Constants.NextDailyRewardTime, DateTime.MinValue);
        DailrewardPanel.SetActive(due);
        if (DailrewardPanel.GetComponent<DailyRewardListner>() is { } panel) panel.dailyrewardclaimed = !due;
    }
}
