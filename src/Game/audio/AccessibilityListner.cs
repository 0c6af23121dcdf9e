using Engine.Core;
using Engine.UI;
using Game.core;
using Game.run;

namespace Game.audio;

/// <summary>
/// The settings' accessibility page: the UI scale (75–150 % in steps of 25, laid out at once), gas
/// and brake as held pedals or tap-to-latch ones, the HUD's states in words and lightness as well
/// as hue, and the best run's ghost on or off. Each is kept
/// in the profile as soon as it changes.
/// </summary>
public sealed class AccessibilityListner : Component
{
    public UiText? scaleTxt;
    public UiText? gasTxt;
    public UiText? brakeTxt;
    public UiText? ghostTxt;
    public UiText? paletteTxt;

    public override void OnEnabled() => Show();

    public void OnPress_ScaleDown() => StepScale(-AccessibilityPrefs.StepPercent);
    public void OnPress_ScaleUp() => StepScale(AccessibilityPrefs.StepPercent);

    public void OnPress_Gas() => Flip(AccessibilityPrefs.LatchGasKey, 0);
    public void OnPress_Brake() => Flip(AccessibilityPrefs.LatchBrakeKey, 0);
    public void OnPress_Ghost() => Flip(GhostRun.SettingKey, 1);
    public void OnPress_Palette() => Flip(AccessibilityPrefs.LabelledHudKey, 0);

    public void OnPress_Back()
    {
        UiSounds.ButtonPress();
        SceneObject.SetActive(false);
    }

    private void StepScale(int delta)
    {
        UiSounds.ButtonPress();
        AccessibilityPrefs.SetUiScale(Runtime, AccessibilityPrefs.UiScalePercent(Runtime.Store) + delta);
        Show();
    }

    private void Flip(string key, int unsetValue)
    {
        UiSounds.ButtonPress();
        AccessibilityPrefs.Flip(Runtime.Store, key, unsetValue);
        Show();
    }

    private void Show()
    {
        var store = Runtime.Store;
        if (scaleTxt is not null) scaleTxt.Text = AccessibilityPrefs.UiScalePercent(store) + " %";
        if (gasTxt is not null) gasTxt.Text = AccessibilityPrefs.LatchGas(store) ? "TAP TO LATCH" : "HOLD";
        if (brakeTxt is not null) brakeTxt.Text = AccessibilityPrefs.LatchBrake(store) ? "TAP TO LATCH" : "HOLD";
        if (paletteTxt is not null) paletteTxt.Text = AccessibilityPrefs.LabelledHud(store) ? "LABELLED" : "STANDARD";
        if (ghostTxt is not null) ghostTxt.Text = GhostRun.IsOn(store) ? "ON" : "OFF";
    }
}
