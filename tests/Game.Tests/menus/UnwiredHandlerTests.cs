/*
 * Calls button handlers directly on their components, since no button leads to them, and checks
 * what each leaves behind: a log line, a closed panel, or a changed or unchanged store.
 */
using Engine.Core;
using Game.audio;
using Game.core;
using Game.menus;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.menus;

/// <summary>Handlers the screens keep for their buttons though no button of this build is bound to them.</summary>
public sealed class UnwiredHandlerTests
{
    [Fact]
    public void The_social_page_button_logs_its_event_and_opens_the_empty_address_as_nothing()
    {
        using var s = Menu();
        SceneObject.FindFirstOfType<MainMenuListner>()!.OnPress_FB();
        s.AssertLogged("MainMenu_Press_FB");
        Assert.Empty(s.Opened.Addresses);
    }

    [Fact]
    public void Withdraw_closes_the_settings_like_close()
    {
        using var s = SettingsTests.OnSettings();
        Assert.True(s.Shown(Dialogs + "SettingsPanel"));
        SceneObject.FindFirstOfType<SettingsListner>()!.OnPress_Withdraw();
        Assert.False(s.Shown(Dialogs + "SettingsPanel"));
    }

    [Fact]
    public void The_daily_reward_pays_200_by_its_own_line_the_3d_view_and_free_coins_change_nothing()
    {
        using var m = new ShopMenu();
        m.Store.SetInt(Constants.Totalreward, 50);
        m.Show(UIManager.VehicleScreen);
        // A snapshot of the whole store, so a write to any key by the two calls below would fail
        // the comparison, not just a change of the coins.
        var before = m.Store.ReadAll();
        m.VehicleScreen.OnPress_3DView(1);
        Constants.Freecoins_Onwatchvieo();
        Assert.Equal(before, m.Store.ReadAll());

        // Starting from the 50 coins seeded above, 50 + 200 gives the 250 that both the balance
        // and the log line must show.
        m.DailyPanel.Reward200();
        Assert.Equal(250, m.Coins);
        m.Session.AssertLogged("COINS +200 reason=daily_reward_video balance=250");
    }
}
