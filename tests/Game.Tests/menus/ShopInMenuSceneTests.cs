using Game.core;
using Game.menus;
using Game.platform;
using TestKit;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.menus;

/// <summary>The spending and earning screens in the game's own menu scene, reached from the main menu.</summary>
public sealed class ShopInMenuSceneTests : IDisposable
{
    private const string Main = Screens + "MainMenu/";
    private readonly TestSession _s = Menu(s => LocalClock.Install(s.Runtime, new DateTime(2026, 5, 1, 8, 0, 0)));

    public void Dispose() => _s.Dispose();

    private string MainCoins => _s.Find(Main).GetComponent<MainMenuListner>()!.coinsTxt!.Text;

    [Fact]
    public void Rewards_claimed_over_the_main_menu_show_on_its_balance_at_once()
    {
        Game.model.Profile.Of(_s.Runtime).DailyReward.NextTime = DateTime.MinValue; // due now
        _s.ClickButton(Main + "Row/DailyRewardButton");
        _s.StepFrames(2);
        _s.ClickButton(Dialogs + "DailyReward/Panel/ClaimButton");
        Assert.Equal("1000", MainCoins);

        _s.Find(Dialogs + "DailyReward/Congrats").SetActive(false);
        _s.ClickButton(Dialogs + "DailyReward/Panel/CloseButton");
        _s.ClickButton(Main + "Row/CoinStoreButton");
        _s.Find(Dialogs + "Shop_Panel").GetComponent<StoreListner>()!.addstorecoins(); // the video's reward
        Assert.Equal("1300", MainCoins);
    }

    [Fact]
    public void The_vehicles_button_opens_the_showroom_and_its_back_leads_to_the_level_screen()
    {
        _s.ClickButton(Main + "Row/VehiclesButton");
        _s.StepFrames(2);
        Assert.True(_s.Shown(Screens + "GunSelection"));
        Assert.True(_s.Shown("Showroom"));
        Assert.Equal(Engine.Rendering.Camera.ActiveIn(_s.Runtime), _s.Find("Showroom/Stage/ShowroomCamera").GetComponent<Engine.Rendering.Camera>());
        _s.ClickButton(Screens + "GunSelection/BackButton");
        Assert.Equal(UIManager.LevelScreen, UIManager.Instance.CurrentScreen);
        Assert.False(_s.Shown("Showroom"));
    }
}
