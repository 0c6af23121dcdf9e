using Engine.Core;
using Game.ads;
using Game.model;

namespace Game.menus;

/// <summary>The panel shown when the coins do not cover a vehicle's price: 200 coins for a rewarded video.</summary>
public sealed class LowCoinVehicleBuy : Component
{
    public const int VideoCoins = 200;

    public int curVehicle;
    public AdsManager? mediation;

    public int CurVehicle { get => curVehicle; set => curVehicle = value; }

    public override void OnCreated() => mediation = MenuHelpers.FindAds();

    public void OnPress_Close()
    {
        MenuHelpers.ButtonPress();
        SceneObject.SetActive(false);
    }

    public void OnPress_Unlock()
    {
        MenuHelpers.UiClick();
        OnPress_Close();
    }

    public void OnPress_Watchvideo()
    {
        MenuHelpers.UiClick();
        Video();
    }

    public void Video() => MenuHelpers.OfferRewardedVideo(mediation, Reward);

    /// <summary>The video was watched: 200 coins, the balances refreshed (main menu, vehicle screen); the panel stays open.</summary>
    public void Reward()
    {
        Profile.Of(Runtime).Wallet.Pay(VideoCoins, "vehicle_screen_video");
        MenuBalances.Refresh();
        SceneObject.FindFirstOfType<VehicleSelectionListner>()?.Refreshview();
    }
}
