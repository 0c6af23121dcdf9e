using Engine.App;
using Engine.Core;
using Game.ads;
using Game.audio;
using Game.core;
using Game.model;

namespace Game.menus;

/// <summary>
/// The first scene's start-up decision: once the privacy dialog has been answered (now or on an
/// earlier launch) the main menu follows after <see cref="MenuDelay"/> seconds; until then the
/// dialog shows over the splash and waits for the player.
/// </summary>
public sealed class SplashManager : Component
{
    /// <summary>Seconds of game time the splash shows before the main menu.</summary>
    public const float MenuDelay = 8f;

    public SceneObject? Splash;
    public SceneObject? PrivacyPolicy;
    public AdsManager? mediation;

    public override void OnStart()
    {
        if (Profile.Of(Runtime).Settings.ConsentAnswered)
        {
            PrivacyPolicy?.SetActive(false);
            Splash?.SetActive(true);
            GameManager.Instance.Load_Scene(Constants.scene_Menu, MenuDelay);
        }
        else
        {
            PrivacyPolicy?.SetActive(true);
            Splash?.SetActive(true);
            // Until it is answered no full-screen ad covers it.
            if (AdsManager.instance is { IsAlive: true } ads) ads.HoldForConsent();
        }
    }

    public void App_Open()
    {
        if (mediation is { IsAlive: true } && Runtime.App.InternetReachability != Reachability.NotReachable) mediation.ShowAppOpen();
        CancelScheduled(nameof(App_Open));
    }
}

/// <summary>
/// The splash's loading read-out: a row of dots cycling ".", ". .", ". . ." every 0.5 s, and the
/// loading texts 0 to 3 then "READY", one every 1.5 s.
/// </summary>
public sealed class Splashloading : Component
{
    public const float DotPeriod = 0.5f;
    public const float TextPeriod = 1.5f;
    public const string ReadyText = "READY";

    public string[] Text = [];
    public Engine.UI.UiText? Assetloadingtext;
    public Engine.UI.UiText? LOADINDOT;
    [RuntimeState] public int dot;
    [RuntimeState] public int index;

    public override void OnStart()
    {
        ScheduleRepeating(nameof(LaodingDots), DotPeriod, DotPeriod);
        ScheduleRepeating(nameof(Laodassets), TextPeriod, TextPeriod);
    }

    public void LaodingDots()
    {
        string row;
        if (dot == 0) { row = "."; dot++; }
        else if (dot == 1) { row = ". ."; dot++; }
        else { row = ". . ."; dot = 0; }
        if (LOADINDOT is not null) LOADINDOT.Text = row;
    }

    public void Laodassets()
    {
        if (Assetloadingtext is null) return;
        // Fewer than four texts authored: the missing ones show empty rather than stopping the cycle.
        if (index is >= 0 and <= 3)
        {
            Assetloadingtext.Text = index < Text.Length ? Text[index] : "";
            index++;
        }
        else
        {
            Assetloadingtext.Text = ReadyText;
            index = 0;
        }
    }
}

/// <summary>
/// The privacy dialog of the first scene (and of the menu, opened again from the main menu). Any
/// answer records that it was answered and leads to the main menu: at once when it had been
/// answered before, after <see cref="SplashManager.MenuDelay"/> seconds on a first answer.
/// </summary>
public sealed class PrivacyPolicyListner : Component
{
    public AdsManager? mediation;

    public override void OnCreated() => mediation ??= MenuAds.Find(Runtime);

    public void OnPress_Yes()
    {
        Constants.Analytic_EventDesign("PrivacyPolicy_Press_Yes");
        Close();
        UiSounds.GameClick();
    }

    public void OnPress_No()
    {
        Constants.Analytic_EventDesign("PrivacyPolicy_Press_No");
        Profile.Of(Runtime).Settings.ConsentAnswered = false;
        Close();
        UiSounds.GameClick();
    }

    public void Close()
    {
        var settings = Profile.Of(Runtime).Settings;
        var answered = settings.ConsentAnswered;
        var manager = GameManager.Instance;
        manager.StartRoutine(manager.CR_LoadScene(Constants.scene_Menu, answered ? 0f : SplashManager.MenuDelay));
        settings.ConsentAnswered = true;
        Constants.Analytic_EventDesign("PrivacyPolicy_Press_Close");
        SceneObject.SetActive(false);
        // A full-screen ad held back while the dialog waited may show now that it is answered.
        if (AdsManager.instance is { IsAlive: true } ads) ads.OnConsentAnswered();
    }

    /// <summary>Opens the privacy page; the dialog stays open and nothing is recorded as answered.</summary>
    public void OnPress_PrivacyLink()
    {
        Constants.Analytic_EventDesign("PrivacyPolicy_Press_PrivacyLink");
        PageLinks.Open(Constants.link_PrivacyPolicy);
    }

    public void App_Open()
    {
        if (mediation is { IsAlive: true } && Runtime.App.InternetReachability != Reachability.NotReachable) mediation.ShowAppOpen();
    }
}
