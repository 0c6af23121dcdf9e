using Engine.Core;
using Engine.UI;
using Game.ads;
using Game.core;
using Game.model;

namespace Game.menus;

/// <summary>The coin store: both balances kept current every frame, and 300 coins for a watched rewarded video.</summary>
public sealed class StoreListner : Component
{
    public const int VideoCoins = 300;

    public UiText? coinsTxt;
    public UiText? daimondTxt;
    [RuntimeState] private AdsManager? _mediation;

    public override void OnCreated() => _mediation = MenuHelpers.FindAds();

    public override void OnStart() => UpdateTxts();
    public override void OnUpdate() => UpdateTxts();

    public void UpdateTxts()
    {
        MenuHelpers.ShowBalances(Profile.Of(Runtime).Wallet, coinsTxt, daimondTxt);
    }

    public void OnPress_Close()
    {
        Constants.Analytic_EventDesign("Store_Press_Close");
        MenuHelpers.ButtonPress();
        SceneObject.SetActive(false);
    }

    /// <summary>Asks for a rewarded video whose reward is <see cref="addstorecoins"/> (with an ad manager and a network).</summary>
    public void OnPress_WatchVideo()
    {
        MenuHelpers.ButtonPress();
        MenuHelpers.OfferRewardedVideo(_mediation ??= MenuHelpers.FindAds(), addstorecoins);
    }

    public void addstorecoins()
    {
        Profile.Of(Runtime).Wallet.Pay(VideoCoins, "store_video");
        MenuBalances.Refresh();
    }
}
