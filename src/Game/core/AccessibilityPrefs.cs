using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.model;

namespace Game.core;

/// <summary>
/// The player's UI scale, the latching driving pedals and the labelled HUD palette, kept in the profile under keys of their own
/// beside the game's keys. The scale is stored in whole percent, 75–150, in steps of 25.
/// </summary>
public static class AccessibilityPrefs
{
    public const string UiScaleKey = ProfileKeys.UiScalePercent;
    public const string LatchGasKey = ProfileKeys.GasTapToLatch;
    public const string LatchBrakeKey = ProfileKeys.BrakeTapToLatch;
    public const string LabelledHudKey = ProfileKeys.HudLabelledPalette;
    public const int MinPercent = 75;
    public const int MaxPercent = 150;
    public const int StepPercent = 25;

    /// <summary>The stored scale in percent; a missing or out-of-range value reads as 100.</summary>
    public static int UiScalePercent(IKeyValueStore store)
    {
        var p = store.GetInt(UiScaleKey, 100);
        return p is >= MinPercent and <= MaxPercent ? p : 100;
    }

    /// <summary>Stores the scale (clamped to 75–150 %) and lays the UI out with it from the next frame.</summary>
    public static int SetUiScale(GameRuntime runtime, int percent)
    {
        percent = Math.Clamp(percent, MinPercent, MaxPercent);
        runtime.Store.SetInt(UiScaleKey, percent);
        UiSystem.Of(runtime).UserScale = percent / 100f;
        return percent;
    }

    public static void ApplyAtLaunch(GameRuntime runtime) =>
        UiSystem.Of(runtime).UserScale = UiScalePercent(runtime.Store) / 100f;

    /// <summary>Turns an on/off setting over; a setting never stored counts as <paramref name="unsetValue"/> (0 off, else on).</summary>
    public static void Flip(IKeyValueStore store, string key, int unsetValue) => store.SetInt(key, store.GetInt(key, unsetValue) != 0 ? 0 : 1);

    public static bool LatchGas(IKeyValueStore store) => store.GetInt(LatchGasKey) == 1;
    public static bool LatchBrake(IKeyValueStore store) => store.GetInt(LatchBrakeKey) == 1;
    public static bool LabelledHud(IKeyValueStore store) => store.GetInt(LabelledHudKey) == 1;
}
