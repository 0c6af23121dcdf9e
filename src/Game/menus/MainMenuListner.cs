using Engine.Core;
using Engine.UI;
using Game.ads;
using Game.audio;
using Game.core;
using Game.hud;
using Game.model;

namespace Game.menus;

/// <summary>
/// The main menu (first screen of the menu): balances, Play, settings, rate, more games, privacy,
/// quit, the coin store, the vehicle screen and the daily reward. Showing it sets the time scale
/// back to 1, so a run that left the game paused cannot freeze the menus.
/// </summary>
public sealed class MainMenuListner : Component
{
    public AdsManager? mediation;
    public UiText? coinsTxt;
    public UiText? daimondTxt;
    /// <summary>The daily reward panel its button opens.</summary>
    public SceneObject? DailyReward;
    /// <summary>The confirmation before the privacy dialog opens again.</summary>
    public SceneObject? Sure;

    public override void OnEnabled()
    {
        Runtime.Clock.TimeScale = 1f;
        UpdateTxts();
    }

    public override void OnStart() => mediation = MenuAds.Find(Runtime);

    public void OnPress_Next()
    {
        UiSounds.GameClick();
        Constants.Analytic_EventDesign("MainMenu_Press_Next");
        Next();
    }

    public void Next()
    {
        UiSounds.GameClick();
        var ui = UIManager.Instance;
        ui.UIDummy_Loading?.SetActive(false);
        ui.ShowNextUI();
        CancelScheduled(nameof(Next));
    }

    public void OnPress_Settings() => Press("MainMenu_Press_Settings", () => UIManager.Instance.Settings_Panel?.SetActive(true));
    public void OnPress_RateUs() => Press("MainMenu_Press_RateUs", () => PageLinks.Open(StorePageAddress()));
    public void OnPress_MoreGames() => Press("MainMenu_Press_MoreGames", () => PageLinks.Open(Constants.link_MoreGames));
    public void OnPress_PrivacyPolicy() => Press(null, () => PageLinks.Open(Constants.link_PrivacyPolicy));
    public void OnPress_Quit() => Press(null, () => UIManager.Instance.Quit_Panel?.SetActive(true));
    public void OnPress_WatchVideo() => Press(null, null);
    public void OnPress_FB() => Press("MainMenu_Press_FB", () => PageLinks.Open(Constants.link_Facebook));
    public void OnPress_AdsScene() { }
    public void OnPress_Store() => Press("MainMenu_Press_Store", () => UIManager.Instance.Shop_Panel?.SetActive(true));
    public void On_Press_Shop() => Press("MainMenu_Press_Shop", () => UIManager.Instance.DirectShowShop());
    public void On_Press_Dailrewards() => Press("On_Press_Dailrewards", null);

    /// <summary>Asks before the privacy dialog opens again.</summary>
    public void OnPress_PrivacyChoices() => Press(null, () => Sure?.SetActive(true));

    public void SHOWInterstitialIAD() => mediation?.ShowInterstitial();

    public void UpdateTxts()
    {
        MenuHelpers.ShowBalances(Profile.Of(Runtime).Wallet, coinsTxt, daimondTxt);
    }

    /// <summary>The game's own store page: the store prefix followed by the application identifier.</summary>
    public static string StorePageAddress() =>
        string.IsNullOrEmpty(Constants.link_StoreInitial) ? "" : Constants.link_StoreInitial + GameRuntime.Current.App.Identifier;

    private static void Press(string? eventName, Action? then)
    {
        UiSounds.GameClick();
        if (eventName is not null) Constants.Analytic_EventDesign(eventName);
        then?.Invoke();
    }
}

/// <summary>The quit confirmation: Yes really quits the game, No closes the dialog.</summary>
public sealed class QuitListner : Component
{
    public void OnPress_Yes()
    {
        UiSounds.ButtonPress();
        Constants.Analytic_EventDesign("Quit_Press_Yes");
        SceneObject.SetActive(false);
        Runtime.App.Quit();
    }

    public void OnPress_No()
    {
        UiSounds.ButtonPress();
        Constants.Analytic_EventDesign("Quit_Press_No");
        SceneObject.SetActive(false);
    }
}

/// <summary>The confirmation before the privacy dialog opens again from the main menu.</summary>
public sealed class SureListner : Component
{
    public void OnPress_Yes()
    {
        Constants.Analytic_EventDesign("Sure_Press_Yes");
        UIManager.Instance.PrivacyPolicy?.SetActive(true);
        SceneObject.SetActive(false);
        UiSounds.GameClick();
    }

    public void OnPress_No()
    {
        Constants.Analytic_EventDesign("Sure_Press_No");
        UiSounds.GameClick();
        SceneObject.SetActive(false);
    }
}

/// <summary>The rate-us dialog of a play scene; however it closes, the level-complete panel follows.</summary>
public sealed class RateUsListner : Component
{
    public void OnPress_Rate()
    {
        UiSounds.ButtonPress();
        Constants.Analytic_EventDesign("RateUs_Pressed");
        Profile.Of(Runtime).Settings.AppRated = true;
        PageLinks.Open(MainMenuListner.StorePageAddress());
        Close();
    }

    public void OnPress_Close()
    {
        UiSounds.ButtonPress();
        Constants.Analytic_EventDesign("RateUs_Closed");
        Close();
    }

    public void Close()
    {
        HUDListner.Instance.CompletePanel?.SetActive(true);
        SceneObject.SetActive(false);
    }
}

/// <summary>Finds the launch's ad manager for a menu screen; none in a runtime without one.</summary>
public static class MenuAds
{
    public static AdsManager? Find(GameRuntime runtime) =>
        AdsManager.instance is { IsAlive: true } ads && ads.Runtime == runtime ? ads : SceneObject.FindFirstOfType<AdsManager>();
}

/// <summary>Shows a text in the menu's message popup, optionally closing itself after 7 s.</summary>
public static class MenuMessages
{
    public static void Show(string text, string header, bool autoClose)
    {
        var popup = UIManager.Instance.MessagePopup;
        if (popup is null) return;
        popup.SetActive(true);
        var message = popup.GetComponent<MessageListner>();
        message?.UpdateTxt(text, header);
        if (autoClose) message?.set_statuspanel();
    }
}
