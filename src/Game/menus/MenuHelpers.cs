using System.Globalization;
using Engine.App;
using Engine.Core;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.hud;
using Game.model;

namespace Game.menus;

/// <summary>What the spending and earning screens share: the click sounds and the rewarded video.</summary>
public static class MenuHelpers
{
    public static void ButtonPress() => SoundsManager.Instance.PlaySound(SoundsManager.Instance.buttonPress);
    public static void UiClick() => SoundsManager.Instance.PlaySound(SoundsManager.Instance.GameUIclicks);

    /// <summary>The live ad manager of this runtime, or null.</summary>
    public static AdsManager? FindAds() =>
        AdsManager.instance is { IsAlive: true } m && m.Runtime == GameRuntime.Current ? m : SceneObject.FindFirstOfType<AdsManager>();

    public const string NoVideoHeader = "NO VIDEO";
    public const string NoVideoMessage = "No video is available right now. Check your connection and try again.";
    public const string LoadingVideoHeader = "VIDEO LOADING";
    public const string LoadingVideoMessage = "The video is on its way. Try again in a moment.";

    /// <summary>
    /// Asks for a rewarded video that pays <paramref name="reward"/>, only with an ad manager and a
    /// network. When none can be shown the player is told why on the menu's message popup (when the
    /// scene has one); a video not ready yet is still asked for, which starts loading it.
    /// </summary>
    public static bool OfferRewardedVideo(AdsManager? mediation, AdsManager.RewardUserDelegate reward)
    {
        if (mediation is null || !mediation.IsAlive || GameRuntime.Current.App.InternetReachability == Reachability.NotReachable)
        {
            Tell(NoVideoMessage, NoVideoHeader);
            return false;
        }
        var ready = mediation.IsRewardedAdReady();
        mediation.ShowRewardedVideo(reward);
        if (!ready) Tell(LoadingVideoMessage, LoadingVideoHeader);
        return ready;
    }

    /// <summary>A message on the menu scene's popup, closing by itself after a while.</summary>
    private static void Tell(string message, string header)
    {
        if (SceneObject.FindFirstOfType<UIManager>()?.MessagePopup?.GetComponent<MessageListner>() is not { } popup) return;
        popup.UpdateTxt(message, header);
        popup.set_statuspanel();
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The coin balance and the diamond count on a screen's two read-outs (either may be absent).</summary>
    public static void ShowBalances(Wallet wallet, UiText? coins, UiText? diamonds)
    {
        if (coins is not null) coins.Text = Decimal(wallet.Balance);
        if (diamonds is not null) diamonds.Text = Decimal(wallet.Diamonds);
    }
}

/// <summary>Puts a changed coin balance on every balance read-out of the menu scene at once.</summary>
public static class MenuBalances
{
    public static void Refresh()
    {
        SceneObject.FindFirstOfType<MainMenuListner>()?.UpdateTxts();
        SceneObject.FindFirstOfType<StoreListner>()?.UpdateTxts();
        SceneObject.FindFirstOfType<Envselectionlistener>()?.Updatestats();
        SceneObject.FindFirstOfType<DailyRewardListner>()?.UpdateTxts();
    }
}
