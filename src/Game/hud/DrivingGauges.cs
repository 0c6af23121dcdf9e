using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using Game.core;
using Kits.Vehicles;

namespace Game.hud;

/// <summary>
/// The driving HUD's gauges: the speed read-out, the speed bar easing towards the share of top
/// speed, the needle (40° at rest, 3° clockwise per km/h, or per mile an hour at 0.62 of that),
/// the engine heat gauge (of <see cref="HeatScale"/>, blue above 0.4 of it) and the tank gauge,
/// with captions that say the state in words in the labelled palette. Missing parts are skipped.
/// </summary>
public sealed class DrivingGauges : Component
{
    public static readonly UiColor HeatHighColor = new(0f, 0f, 1f, 1f);
    public static readonly UiColor HeatNormalColor = new(0f, 1f, 0f, 1f);
    // The labelled palette: states differ in words and in lightness, not in hue alone (orange on pale blue).
    public static readonly UiColor SafeHeatHighColor = new(0.9f, 0.45f, 0f, 1f);
    public static readonly UiColor SafeHeatNormalColor = new(0.55f, 0.8f, 1f, 1f);
    /// <summary>Below this share of the tank the labelled palette reads "LOW".</summary>
    public const float LowTankFill = 0.25f;
    /// <summary>Needle angle at speed 0, degrees about z; each km/h turns it 3 degrees clockwise.</summary>
    public const float NeedleZeroAngle = 40f;
    public const float HeatScale = 110f;

    public UiText? Speed;
    public UiImage? Nosfillbar;
    public SceneObject? Needle;
    [RuntimeState] public float KMHNeedleRotation;
    public UiImage? heatGauge;
    public UiImage? fuelGauge;
    public UiText? heatCaption;
    public UiText? tankCaption;

    /// <summary>Shows <paramref name="speed"/> km/h and, of <paramref name="vehicle"/> when there is one, the share of top speed, heat and tank.</summary>
    public void Show(float speed, VehicleController? vehicle)
    {
        if (Speed is not null) Speed.Text = SpeedText(speed);
        if (Nosfillbar is not null && vehicle is not null && vehicle.TopSpeedKmh > 0f)
        {
            var t = Math.Clamp(2f * Time.Delta, 0f, 1f);
            Nosfillbar.FillAmount += (speed / vehicle.TopSpeedKmh - Nosfillbar.FillAmount) * t;
        }
        KMHNeedleRotation = VehicleKit.Settings.SpeedUnit == SpeedUnit.KilometresPerHour ? speed * 3f : speed * 3f * 0.62f;
        if (Needle is not null)
        {
            var e = Needle.Transform.LocalEulerAngles;
            Needle.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, NeedleZeroAngle - KMHNeedleRotation);
        }
        if (vehicle is null) return;
        var labelled = AccessibilityPrefs.LabelledHud(Runtime.Store);
        if (heatGauge is not null)
        {
            heatGauge.FillAmount = vehicle.EngineHeat / HeatScale;
            heatGauge.Color = labelled ? (HeatIsHigh(heatGauge.FillAmount) ? SafeHeatHighColor : SafeHeatNormalColor) : HeatColour(heatGauge.FillAmount);
            if (heatCaption is not null) heatCaption.Text = HeatCaption(heatGauge.FillAmount, labelled);
        }
        if (fuelGauge is not null && vehicle.FuelTankCapacity > 0f)
        {
            fuelGauge.FillAmount = vehicle.FuelInTank / vehicle.FuelTankCapacity;
            if (tankCaption is not null) tankCaption.Text = TankCaption(fuelGauge.FillAmount, labelled);
        }
    }

    /// <summary>Blue above 0.4 of the heat scale, green up to it.</summary>
    /// <summary>
    /// The speed with no decimals, halves rounded away from zero (2.5 reads "3", as a "0" format
    /// does); a speed that rounds to nothing reads "0", never "-0".
    /// </summary>
    public static string SpeedText(float speed)
    {
        var whole = MathF.Round(speed, MidpointRounding.AwayFromZero);
        return (whole == 0f ? 0f : whole).ToString("0", CultureInfo.InvariantCulture);
    }

    public static UiColor HeatColour(float fill) => HeatIsHigh(fill) ? HeatHighColor : HeatNormalColor;

    private static bool HeatIsHigh(float fill) => fill > 0.4f;

    /// <summary>The heat gauge's caption; the labelled palette says the state in words.</summary>
    public static string HeatCaption(float fill, bool labelled) =>
        !labelled ? "ENGINE HEAT" : HeatIsHigh(fill) ? "ENGINE HEAT: HOT" : "ENGINE HEAT: OK";

    /// <summary>The tank gauge's caption; the labelled palette says "LOW" under a quarter of the tank.</summary>
    public static string TankCaption(float fill, bool labelled) =>
        labelled && fill < LowTankFill ? "FUEL TANK: LOW" : "FUEL TANK";
}
