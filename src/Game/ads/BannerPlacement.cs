using Engine.Core;
using Game.platform;

namespace Game.ads;

// The components a panel carries to decide which banner-type ads are on screen while it is open.
// Which panels carry them, and their fields, are scene data. With no ad manager they do nothing.

/// <summary>Marks a panel as one that carries banner ads; it does nothing itself.</summary>
public sealed class BannerAdz : Component
{
    public bool Hidemediumbanner;
}

/// <summary>Hides both small banners (and the MRec when asked) while its panel is open, and puts them back as configured when it closes.</summary>
public sealed class HideBanner : Component
{
    public AdsManager? mediation;
    public int bannnerposition;
    public bool hideMedium;
    public bool customBanner1;
    public bool hideBanner2;
    public bool showMedium;

    public override void OnEnabled()
    {
        mediation = SceneObject.FindFirstOfType<AdsManager>();
        if (mediation is null) return;
        mediation.HideBannerAd();
        mediation.HideBanner2Ad();
        if (hideMedium) mediation.HideMRecAd();
    }

    public override void OnDisabled()
    {
        if (mediation is not { IsAlive: true }) return;
        if (customBanner1) mediation.ResetBannerPos(bannnerposition);
        else mediation.ShowBannerAd();
        if (!hideBanner2) mediation.ShowBanner2Ad();
        if (showMedium) mediation.ShowMRecAd();
    }
}

/// <summary>Shows small banner 1 while its panel is open (online only).</summary>
public sealed class AutoShowBanner : Component
{
    public override void OnEnabled()
    {
        if (GameServices.IsOnline(Runtime)) AdsManager.instance?.ShowBannerAd();
    }

    public override void OnDisabled()
    {
        if (GameServices.IsOnline(Runtime)) AdsManager.instance?.HideBannerAd();
    }
}

/// <summary>Every opening of its panel is one interstitial request (online only).</summary>
public sealed class AutoShowInterstitial : Component
{
    public override void OnEnabled()
    {
        if (GameServices.IsOnline(Runtime)) AdsManager.instance?.ShowInterstitial();
    }
}

/// <summary>Shows the MRec while its panel is open.</summary>
public sealed class MediumBanner : Component
{
    public override void OnEnabled() => Quietly(m => m.ShowMRecAd());

    public override void OnDisabled() => Quietly(m => m.HideMRecAd());

    private static void Quietly(Action<AdsManager> call)
    {
        try
        {
            if (SceneObject.FindFirstOfType<AdsManager>() is { } m) call(m);
        }
        catch (Exception)
        {
            // A banner that cannot be shown or hidden is no reason to disturb the panel.
        }
    }
}

/// <summary>Moves small banner 1 to its anchor and shows it while its panel is open; hides it on closing unless told not to.</summary>
public sealed class ShowBanner : Component
{
    public int _BannerPosition = 1;
    public AdsManager? mediation;
    public bool dontHide;

    public override void OnCreated() => mediation = SceneObject.FindFirstOfType<AdsManager>();

    public override void OnEnabled()
    {
        if (mediation is { IsAlive: true } && GameServices.IsOnline(Runtime)) mediation.ResetBannerPos(_BannerPosition);
    }

    public override void OnDisabled()
    {
        if (mediation is { IsAlive: true } && !dontHide) mediation.HideBannerAd();
    }
}

/// <summary>As <see cref="ShowBanner"/>, for small banner 2.</summary>
public sealed class ShowBanner2 : Component
{
    public int _BannerPosition = 1;
    public AdsManager? mediation;
    public bool dontHide;

    public override void OnCreated() => mediation = SceneObject.FindFirstOfType<AdsManager>();

    public override void OnEnabled()
    {
        if (mediation is { IsAlive: true } && GameServices.IsOnline(Runtime)) mediation.ResetBannerPos2(_BannerPosition);
    }

    public override void OnDisabled()
    {
        if (mediation is { IsAlive: true } && !dontHide) mediation.HideBanner2Ad();
    }
}
