using Game.openworld;
using TestKit;

namespace Game.Tests.openworld;

public class PauseDuringLoadTests
{
    [Fact]
    public void The_pause_button_during_a_restart_neither_opens_the_panel_nor_holds_the_load()
    {
        using var f = new OpenWorldFixture();
        var before = f.World;
        f.Session.ClickButton("HUDCanvas/FootHud/PauseButton");
        f.Session.ClickButton("HUDCanvas/PausePanel/Panel/RestartButton");
        Assert.True(f.Session.Find("HUDCanvas/Loadingpanel").ActiveSelf);
        // The foot HUD stays above the loading overlay, so its pause button can still be pressed.
        f.Session.ClickButton("HUDCanvas/FootHud/PauseButton");

        Assert.False(f.Session.Find("HUDCanvas/PausePanel").ActiveSelf);
        Assert.Equal(1f, f.Session.Runtime.Clock.TimeScale);
        Assert.True(f.Session.RunUntil(() => OpenWorldGameManager.instance is { } w && w != before, 5f), "the restart never loaded: " + f.Session.Tail());
    }
}
