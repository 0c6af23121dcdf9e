/*
 * Clicks through the menu to the shop's two rewarded videos and checks what the store and the
 * vehicle screen hold afterwards. Both tests start from the same helper, which leaves the menu
 * loaded and a video ready.
 */
using Game.core;
using Game.menus;
using TestKit;

namespace Game.Tests.ads;

/// <summary>The shop's rewarded videos through the local ad network, watched to the end in the menu scene.</summary>
public class ShopVideoTests
{
    private const string Dialogs = "MenuCanvas/Dialogs/";

    private static AdsFixture MenuWithReadyVideo()
    {
        var f = new AdsFixture();
        f.WaitForStartUp();
        f.Session.Runtime.Scenes.Load(Constants.scene_Menu);
        f.Session.StepFrames(2);
        // Waiting here keeps the tests' clicks from racing the loading of the video.
        f.Until(() => f.Manager.IsRewardedAdReady(), 5f, "a ready video");
        return f;
    }

    [Fact]
    public void The_store_video_pays_300_coins_once_watched()
    {
        using var f = MenuWithReadyVideo();
        f.Session.ClickButton("MenuCanvas/Screens/MainMenu/Row/CoinStoreButton");
        f.Session.ClickButton(Dialogs + "Shop_Panel/Panel/WatchVideoButton");
        f.Session.StepFrames(3);
        Assert.NotNull(f.Network.OnScreen);
        Assert.Equal(0, f.Session.Store.GetInt(Constants.Totalreward)); // nothing before the end
        f.Session.AdvanceSeconds(5.5f);
        // The total stood at 0 before the video ended, so it now equals the payment itself.
        Assert.Equal(StoreListner.VideoCoins, f.Session.Store.GetInt(Constants.Totalreward));
    }

    [Fact]
    public void The_try_video_lends_the_shown_vehicle_once_watched()
    {
        using var f = MenuWithReadyVideo();
        f.Session.ClickButton("MenuCanvas/Screens/MainMenu/Row/VehiclesButton");
        var screen = Engine.Core.SceneObject.FindFirstOfType<VehicleSelectionListner>()!;
        // Vehicle 3 rather than the first, so that a stored number left at its default of 0 would
        // fail the check below.
        screen.ShowGun(3);
        f.Session.ClickButton(screen.SceneObject.Path + "/TryButton");
        f.Session.StepFrames(3);
        Assert.NotNull(f.Network.OnScreen);
        f.Session.AdvanceSeconds(5.5f);
        Assert.True(Constants.TryWeapon);
        Assert.Equal(3, f.Session.Store.GetInt(Constants.TyrweaponNo));
        Assert.True(screen.GunsUnlocked[3]);
    }
}
