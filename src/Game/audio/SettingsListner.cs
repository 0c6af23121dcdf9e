using Engine.Core;
using Engine.UI;
using Game.core;
using Game.hud;
using Game.model;
using Game.platform;

namespace Game.audio;

/// <summary>
/// The settings panel: effects and music volume (stored and heard at once), graphics quality Low /
/// Medium / High (applied at once and kept), fullscreen (kept), the driving control scheme (for
/// this launch; a running HUD takes it at once), the version, the privacy page, the key-binding
/// page and the accessibility page. A volume the player sets is kept across launches ("ConsentAd" is set, so the sound
/// manager starts from the stored volumes instead of full volume).
/// </summary>
public sealed class SettingsListner : Component
{
    public UiSlider? soundSlider;
    public UiSlider? musicSlider;
    /// <summary>The sliders' values as percentages, beside them.</summary>
    public UiText? soundValueTxt;
    public UiText? musicValueTxt;
    public UiText? versionTxt;
    /// <summary>Names the gamepad that drives, or says none is connected.</summary>
    public UiText? padTxt;
    /// <summary>One highlight per control scheme: 0 touch, 1 steering wheel, 2 gyro.</summary>
    public List<SceneObject?> ControlsHover = new();
    /// <summary>One highlight per quality level: 0 Low, 1 Medium, 2 High.</summary>
    public List<SceneObject?> QualityHover = new();
    /// <summary>One highlight per driving HUD choice: 0 auto, 1 touch controls, 2 keyboard (none).</summary>
    public List<SceneObject?> HudHover = new();
    public UiText? fullscreenTxt;
    public SceneObject? keyBindingsPage;
    public SceneObject? accessibilityPage;

    public override void OnEnabled()
    {
        var settings = Profile.Of(Runtime).Settings;
        soundSlider?.SetValueWithoutNotify(settings.SoundVolume);
        musicSlider?.SetValueWithoutNotify(settings.MusicVolume);
        ShowVolumes();
        if (versionTxt is not null) versionTxt.Text = "V" + Runtime.App.Version;
        set_StatusControls();
        ShowQuality();
        ShowHud();
        ShowFullscreen();
        ShowPad();
    }

    // A pad may be plugged in or out while the page is open.
    public override void OnUpdate() => ShowPad();

    private void ShowPad()
    {
        if (padTxt is null) return;
        const int LongestName = 40;
        var name = Runtime.Input.PadConnected ? Runtime.Input.PadName ?? "connected" : null;
        if (name is { Length: > LongestName }) name = name[..(LongestName - 1)] + "…";
        var text = name is null ? "GAMEPAD: NONE" : "GAMEPAD: " + name;
        if (padTxt.Text != text) padTxt.Text = text;
    }

    public void OnSoundSliderValueChange(float v)
    {
        SoundsManager.Instance.Set_SoundVolume(v);
        KeepVolumes();
        ShowVolumes();
    }

    public void OnMusicSliderValueChange(float v)
    {
        SoundsManager.Instance.Set_MusicVolume(v);
        KeepVolumes();
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        if (soundValueTxt is not null && soundSlider is not null) soundValueTxt.Text = Percent(soundSlider.Value);
        if (musicValueTxt is not null && musicSlider is not null) musicValueTxt.Text = Percent(musicSlider.Value);
    }

    /// <summary>A volume 0 … 1 as the page shows it: a whole percentage, halves away from zero ("45 %").</summary>
    public static string Percent(float volume) =>
        ((int)MathF.Round(volume * 100f, MidpointRounding.AwayFromZero)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    public void OnPress_Low() => SetQuality(0);
    public void OnPress_Medium() => SetQuality(1);
    public void OnPress_High() => SetQuality(2);

    public void touchControls() => SetScheme(Controls.Touch);
    public void SteeringControls() => SetScheme(Controls.steering);
    public void JyroControls() => SetScheme(Controls.Gyro);

    public void OnPress_HudAuto() => SetHud(HudControls.Auto);
    public void OnPress_HudTouch() => SetHud(HudControls.Touch);
    public void OnPress_HudKeys() => SetHud(HudControls.Keys);

    private void SetHud(HudControls choice)
    {
        UiSounds.ButtonPress();
        Profile.Of(Runtime).Settings.HudControls = choice;
        ShowHud();
    }

    private void ShowHud()
    {
        var chosen = (int)Profile.Of(Runtime).Settings.HudControls;
        for (var i = 0; i < HudHover.Count; i++) HudHover[i]?.SetActive(i == chosen);
    }

    public void set_StatusControls()
    {
        foreach (var h in ControlsHover) h?.SetActive(false);
        var shown = Constants.SelectedControltype switch
        {
            Controls.steering => 1,
            Controls.Gyro => 2,
            _ => 0,
        };
        if (shown < ControlsHover.Count) ControlsHover[shown]?.SetActive(true);
    }

    public void OnPress_Fullscreen()
    {
        UiSounds.ButtonPress();
        DisplayPrefs.SetFullscreen(Runtime, !Runtime.App.Fullscreen);
        ShowFullscreen();
    }

    public void OnPress_KeyBindings()
    {
        UiSounds.ButtonPress();
        keyBindingsPage?.SetActive(true);
    }

    public void OnPress_Accessibility()
    {
        UiSounds.ButtonPress();
        accessibilityPage?.SetActive(true);
    }

    public void OnPress_PrivacyPolicy()
    {
        UiSounds.ButtonPress();
        PageLinks.Open(Constants.link_PrivacyPolicy);
    }

    public void OnPress_Close()
    {
        UiSounds.ButtonPress();
        SceneObject.SetActive(false);
    }

    public void OnPress_Withdraw() => OnPress_Close();

    private void SetQuality(int level)
    {
        UiSounds.ButtonPress();
        DisplayPrefs.SetQuality(Runtime, level);
        ShowQuality();
    }

    private void SetScheme(Controls scheme)
    {
        Constants.SelectedControltype = scheme;
        UiSounds.ButtonPress();
        if (SceneObject.FindFirstOfType<HUDListner>() is { } hud) hud.check_statuscontrols();
        set_StatusControls();
    }

    private void KeepVolumes() => Profile.Of(Runtime).Settings.KeepVolumes = true;

    private void ShowQuality()
    {
        for (var i = 0; i < QualityHover.Count; i++) QualityHover[i]?.SetActive(i == Runtime.App.QualityLevel);
    }

    private void ShowFullscreen()
    {
        if (fullscreenTxt is not null) fullscreenTxt.Text = Runtime.App.Fullscreen ? "FULLSCREEN: ON" : "FULLSCREEN: OFF";
    }
}

/// <summary>Shows the picture of the other control scheme: the wheel while touch is chosen, the buttons otherwise.</summary>
public sealed class ControlsListener : Component
{
    public SceneObject? Steering;
    public SceneObject? Touch;
    public SceneObject? Jyro;

    public override void OnEnabled()
    {
        var touch = Constants.SelectedControltype == Controls.Touch;
        Steering?.SetActive(touch);
        Touch?.SetActive(!touch);
        Jyro?.SetActive(false);
    }
}
