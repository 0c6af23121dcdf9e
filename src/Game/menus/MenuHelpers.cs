using System.Globalization;
using Engine.App;
using Engine.Core;
using Game.ads;
using Game.audio;

namespace Game.menus;

/// <summary>What the spending and earning screens share: the click sounds and the rewarded video.</summary>
public static class MenuHelpers
{
    public static void ButtonPress() => SoundsManager.Instance.PlaySound(SoundsManager.Instance.buttonPress);
    public static void UiClick() => SoundsManager.Instance.PlaySound(SoundsManager.Instance.GameUIclicks);

    /// <summary>The live ad manager of this runtime, or null.</summary>
    public static AdsManager? FindAds() =>
        AdsManager.instance is { IsAlive: true } m && m.Runtime == GameRuntime.Current ? m : SceneObject.FindFirstOfType<AdsManager>();

    /// <summary>Asks for a rewarded video that pays <paramref name="reward"/>, only with an ad manager and a network.</summary>
    public static bool OfferRewardedVideo(AdsManager? mediation, AdsManager.RewardUserDelegate reward)
    {
        if (mediation is null || !mediation.IsAlive) return false;
        if (GameRuntime.Current.App.InternetReachability == Reachability.NotReachable) return false;
        mediation.ShowRewardedVideo(reward);
        return true;
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Puts a changed coin balance on every balance read-out of the menu scene at once.</summary>
public static class MenuBalances
{
    public static void Refresh()
    {
        SceneObject.FindFirstOfType<StoreListner>()?.UpdateTxts();
        SceneObject.FindFirstOfType<Envselectionlistener>()?.Updatestats();
        SceneObject.FindFirstOfType<DailyRewardListner>()?.UpdateTxts();
    }
}
