using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Timing;
using Engine.UI;
using Game.audio;
using Game.core;
using Game.gameplay;
using Game.run;
using Kits.Vehicles;

namespace Game.hud;

/// <summary>The five driving inputs as the HUD mirrors them for tuning.</summary>
public sealed class InputValues
{
    public float Throtle;
    public float Brake;
    public float steering;
    public float Boostinput;
    public float Handbrake;
}

/// <summary>
/// The driving HUD of a play scene: the panels other parts switch, speed and gauges each frame,
/// lives and the checkpoint notice, and the driving controls. Its button handlers write five
/// process-wide input values that the player's vehicle reads through <see cref="HudInputSource"/>.
/// </summary>
public sealed partial class HUDListner : GenericSingletonClass<HUDListner>
{
    public static readonly UiColor IndicatorOnColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly UiColor IndicatorOffColor = new(1f, 1f, 1f, 1f);
    public static readonly UiColor HeatHighColor = new(0f, 0f, 1f, 1f);
    public static readonly UiColor HeatNormalColor = new(0f, 1f, 0f, 1f);
    // The labelled palette: states differ in words and in lightness, not in hue alone (orange on
    // pale blue, a dark indicator with a light arrow when on).
    public static readonly UiColor SafeHeatHighColor = new(0.9f, 0.45f, 0f, 1f);
    public static readonly UiColor SafeHeatNormalColor = new(0.55f, 0.8f, 1f, 1f);
    public static readonly UiColor SafeIndicatorOnColor = new(0.1f, 0.11f, 0.14f, 1f);
    /// <summary>Below this share of the tank the labelled palette reads "LOW".</summary>
    public const float LowTankFill = 0.25f;
    /// <summary>Needle angle at speed 0, degrees about z; each km/h turns it 3 degrees clockwise.</summary>
    public const float NeedleZeroAngle = 40f;
    public const float HeatScale = 110f;

    // ---- shared driving inputs (one set per runtime; zeroed by each HUD's first frame and at a level's end)
    private sealed class DrivingInputs
    {
        public float Throtle, Brake, steering, Boostinput, Handbrake;
    }

    private static DrivingInputs Inputs => GameRuntime.Current.GetOrAddService<DrivingInputs>();

    public static float Throtle { get => Inputs.Throtle; set => Inputs.Throtle = value; }
    public static float Brake { get => Inputs.Brake; set => Inputs.Brake = value; }
    public static float steering { get => Inputs.steering; set => Inputs.steering = value; }
    public static float Boostinput { get => Inputs.Boostinput; set => Inputs.Boostinput = value; }
    public static float Handbrake { get => Inputs.Handbrake; set => Inputs.Handbrake = value; }

    // ---- panels and display
    public SceneObject? PausePanel;
    public SceneObject? FailPanel;
    public SceneObject? CompletePanel;
    public SceneObject? RevivePanel;
    public SceneObject? objectivepanel;
    public SceneObject? Loadingpanel;
    public SceneObject? Fadeimage;
    public SceneObject? Startengine;
    public SceneObject? PlayerHudCanvas;
    public SceneObject? playerControlsPanel;
    public UiButton? pauseBtn;
    public UiButton? skipStartCinematicBtn;
    public SceneObject? Checkpoint;
    /// <summary>The fail panel's body text: why the run failed.</summary>
    public UiText? FailReason;
    /// <summary>Notice that the vehicle left the playable area and was put back at its last checkpoint.</summary>
    public SceneObject? OutOfBounds;
    public SceneObject? MissionFailtext;
    public SceneObject? ObjectiveClear;
    public UiText? totalLivesTxt;
    public UiText? Speed;
    public UiImage? Nosfillbar;
    public SceneObject? Needle;
    [RuntimeState] public float KMHNeedleRotation;
    public UiImage? heatGauge;
    public UiImage? fuelGauge;
    public UiText? heatCaption;
    public UiText? tankCaption;
    [RuntimeState] public int i;
    /// <summary>The scene's ad manager; the game has none yet, so it stays empty.</summary>
    public Component? mediation;

    // ---- driving controls
    public SceneObject? Left;
    public SceneObject? right;
    public SceneObject? Steering;
    public SceneObject? brake;
    public SceneObject? race;
    public SceneObject? leftindicators;
    public SceneObject? Rightindicators;
    [RuntimeState] public Vector2 orgBrakeButtonPos;
    public bool ShowInput;
    public InputValues inputs = new();

    public override void OnStart()
    {
        if (brake?.GetComponent<UiRect>() is { } brakeRect) orgBrakeButtonPos = brakeRect.AnchoredPosition;
        Resetconrtrol();
        // A desktop is not a mobile device: the kit's mobile controller stays as it is.
        check_statuscontrols();
        StartModeChangeCycle();
    }

    public override void OnUpdate() => Updatestats();

    // ---- per frame --------------------------------------------------------------------------

    public void Updatestats()
    {
        var vehicle = GameplayController.Instance.selectedVehicleController;
        if (vehicle is not null && vehicle.IsAlive) Setstatus_speed(vehicle.SpeedKmh);
        if (Constants.SelectedControltype == Controls.Gyro)
        {
            var a = InputState.Of(Runtime).Acceleration.X;
            var t = Math.Clamp(5f * Time.Delta, 0f, 1f);
            steering += (a * VehicleKit.Settings.GyroSensitivity - steering) * t;
        }
        if (ShowInput)
        {
            inputs.Throtle = Throtle;
            inputs.Brake = Brake;
            inputs.steering = steering;
            inputs.Boostinput = Boostinput;
            inputs.Handbrake = Handbrake;
        }
    }

    public void Setstatus_speed(float speed)
    {
        var vehicle = GameplayController.Instance.selectedVehicleController;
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
        var labelled = AccessibilityPrefs.LabelledHud(Runtime.Store);
        if (heatGauge is not null && vehicle is not null)
        {
            heatGauge.FillAmount = vehicle.EngineHeat / HeatScale;
            heatGauge.Color = labelled ? (HeatIsHigh(heatGauge.FillAmount) ? SafeHeatHighColor : SafeHeatNormalColor) : HeatColour(heatGauge.FillAmount);
            if (heatCaption is not null) heatCaption.Text = HeatCaption(heatGauge.FillAmount, labelled);
        }
        if (fuelGauge is not null && vehicle is not null && vehicle.FuelTankCapacity > 0f)
        {
            fuelGauge.FillAmount = vehicle.FuelInTank / vehicle.FuelTankCapacity;
            if (tankCaption is not null) tankCaption.Text = TankCaption(fuelGauge.FillAmount, labelled);
        }
    }

    /// <summary>
    /// The speed with no decimals, halves rounded away from zero (2.5 reads "3", as a "0" format
    /// does); a speed that rounds to nothing reads "0", never "-0".
    /// </summary>
    public static string SpeedText(float speed)
    {
        var whole = MathF.Round(speed, MidpointRounding.AwayFromZero);
        return (whole == 0f ? 0f : whole).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>Blue above 0.4 of the heat scale, green up to it.</summary>
    public static UiColor HeatColour(float fill) => HeatIsHigh(fill) ? HeatHighColor : HeatNormalColor;

    private static bool HeatIsHigh(float fill) => fill > 0.4f;

    /// <summary>The heat gauge's caption; the labelled palette says the state in words.</summary>
    public static string HeatCaption(float fill, bool labelled) =>
        !labelled ? "ENGINE HEAT" : HeatIsHigh(fill) ? "ENGINE HEAT: HOT" : "ENGINE HEAT: OK";

    /// <summary>The tank gauge's caption; the labelled palette says "LOW" under a quarter of the tank.</summary>
    public static string TankCaption(float fill, bool labelled) =>
        labelled && fill < LowTankFill ? "FUEL TANK: LOW" : "FUEL TANK";

    // ---- status operations ------------------------------------------------------------------

    public void Setstatus_Lives()
    {
        if (totalLivesTxt is not null) totalLivesTxt.Text = GameplayController.Instance.lives.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTotalLives(int _val)
    {
        if (totalLivesTxt is not null) totalLivesTxt.Text = _val.ToString(CultureInfo.InvariantCulture);
        GameplayController.Instance.lives = _val;
    }

    public void set_statusEnginebutton(bool _Val) => Startengine?.SetActive(_Val);

    public void SetStatus_SkipAnimationButton(bool _val) => skipStartCinematicBtn?.SceneObject.SetActive(_val);

    public void set_Statuscheckpoint(bool _val)
    {
        if (Checkpoint is null) return;
        Checkpoint.SetActive(false);
        Checkpoint.SetActive(_val);
    }

    /// <summary>Why the run is failing, for the fail panel (after a revive, the next failure tells its own).</summary>
    public void SetFailReason(string reason)
    {
        if (FailReason is not null) FailReason.Text = reason;
    }

    /// <summary>Restarts the left-the-area notice, as the checkpoint notice restarts.</summary>
    public void set_StatusOutOfBounds(bool _val)
    {
        if (OutOfBounds is null) return;
        OutOfBounds.SetActive(false);
        OutOfBounds.SetActive(_val);
    }

    public void handleplayerhud(bool _Val) => PlayerHudCanvas?.SetActive(_Val);
    public void Set_PlayerControls(bool _val) => playerControlsPanel?.SetActive(_val);
    public void setstatus_FadeEffect(bool _val) => Fadeimage?.SetActive(_val);
    public void Set_PlayerHealth() => Time.Scale = 1f;
    public void set_statusLevelCounter() { }
    public void SetTime(int _val) { }
    public void set_StatusAicontrolsTutorial(bool _val) { }
    public void set_StatusAicontrolsIndicators(bool _val) { }
    public void SkipSAnimations() { }
    public void ShowBanner() { }

    // ---- the HUD's own buttons --------------------------------------------------------------

    public void OnPress_Pause()
    {
        // A scene change behind a loading overlay (the HUD's own, or the loading screen still fading
        // out over a scene just loaded) waits in game time, which a pause would stop, and the overlay
        // hides the pause panel's buttons: nothing could be pressed to get out.
        if (Loadingpanel is { ActiveInHierarchy: true } || SceneObject.FindFirstOfType<ScreenLoader>() is not null) return;
        PressPanelButton(PausePanel);
    }
    public void OnPress_Fail() => PressPanelButton(FailPanel);
    public void OnPress_Complete() => PressPanelButton(CompletePanel);

    public void OnPress_OkTutorial()
    {
        PlayClick();
        playerControlsPanel?.SetActive(true);
        handleplayerhud(true);
        SetStatus_SkipAnimationButton(false);
    }

    public void set_StatusRadioMusic()
    {
        var sounds = SoundsManager.Instance;
        if (sounds.gameBG.Count == 0) return;
        if (i >= sounds.gameBG.Count) i = 0;
        sounds.PlayMusic_Game(i);
        i += 1;
        if (i >= sounds.gameBG.Count) i = 0;
    }

    /// <summary>The camera button: the player's vehicle shows its next view.</summary>
    public void OnPress_Camera()
    {
        PlayClick();
        SpawnedVehicleComponent<CameraFlip>()?.FlipCamera();
    }

    // ---- driving controls -------------------------------------------------------------------

    public void onpress_Gas() => Throtle = 1f;
    public void onpress_ReleaseGas() => Throtle = 0f;
    public void onpress_Left() => steering = -1f;
    public void onpress_ReleaseLeft() => steering = 0f;
    public void onpress_Right() => steering = 1f;
    public void onpress_ReleaseRight() => steering = 0f;

    public void OnPress_Nos()
    {
        Boostinput = 2f;
        Throtle = 1f;
    }

    public void OnPress_ReleaseNos()
    {
        Boostinput = 0f;
        Throtle = 0f;
    }

    public void Onpress_Brake()
    {
        Brake = 1f;
        Boostinput = 0f;
        Throtle = 0f;
    }

    public void Onpress_ReleaseBrake() => Brake = 0f;
    public void Onpress_InstantBrake() { }
    public void Onpress_ReleaseinstantBrake() { }

    public static void Resetconrtrol()
    {
        Throtle = 0f;
        Brake = 0f;
        steering = 0f;
        Boostinput = 0f;
        Handbrake = 0f;
    }

    public void check_statuscontrols()
    {
        var index = (int)Constants.SelectedControltype;
        setstatus_MobileController(index is >= 0 and <= 2 ? index : 0);
    }

    public void setstatus_MobileController(int index)
    {
        var settings = VehicleKit.Settings;
        var brakeRect = brake?.GetComponent<UiRect>();
        switch (index)
        {
            case 2:
                settings.MobileController = MobileControllerType.Gyro;
                Constants.SelectedControltype = Controls.Gyro;
                ShowControls(wheel: false, buttons: false);
                if (brakeRect is not null && Left?.GetComponent<UiRect>() is { } leftRect) brakeRect.AnchoredPosition = leftRect.AnchoredPosition;
                Log.Info("Gyro");
                break;
            case 1:
                settings.MobileController = MobileControllerType.SteeringWheel;
                Constants.SelectedControltype = Controls.steering;
                ShowControls(wheel: true, buttons: false);
                if (brakeRect is not null) brakeRect.AnchoredPosition = orgBrakeButtonPos;
                Log.Info("SteeringWheel");
                break;
            default:
                settings.MobileController = MobileControllerType.TouchScreen;
                Constants.SelectedControltype = Controls.Touch;
                ShowControls(wheel: false, buttons: true);
                if (brakeRect is not null) brakeRect.AnchoredPosition = orgBrakeButtonPos;
                Log.Info(index == 0 ? "TouchScreen" : "DefaultTouchScreen");
                break;
        }
    }

    public void onpress_Engine()
    {
        GameplayController.Instance.selectedVehicleController?.StartEngineInstantly();
        Startengine?.SetActive(false);
        handleplayerhud(true);
        playerControlsPanel?.SetActive(true);
        pauseBtn?.SceneObject.SetActive(true);
    }

    public void OnPress_resetButton()
    {
        ReplayRecorder.Note(RunAction.Reset);
        GameplayController.Instance.Resetvehicle();
    }

    public void onpress_LeftIndicators() => ToggleIndicator(IndicatorState.Left, leftindicators, Rightindicators, "onpress_LeftIndicators");
    public void onpress_RightIndicators() => ToggleIndicator(IndicatorState.Right, Rightindicators, leftindicators, "onpress_RightIndicators");
    public void Right_Indicators() { }

    private void ToggleIndicator(IndicatorState side, SceneObject? own, SceneObject? other, string logText)
    {
        var vehicle = GameplayController.Instance.selectedVehicleController;
        if (vehicle is null) return;
        if (vehicle.Indicators != side)
        {
            vehicle.Indicators = side;
            var labelled = AccessibilityPrefs.LabelledHud(Runtime.Store);
            SetColour(own, labelled ? SafeIndicatorOnColor : IndicatorOnColor);
            SetLabelColour(own, labelled ? UiColor.White : IndicatorLabelColor);
            SetColour(other, IndicatorOffColor);
            SetLabelColour(other, IndicatorLabelColor);
            Log.Info(logText);
        }
        else
        {
            SetColour(own, IndicatorOffColor);
            SetLabelColour(own, IndicatorLabelColor);
            vehicle.Indicators = IndicatorState.Off;
        }
        SpawnedVehicleComponent<CameraFlip>()?.IndicatorsOn(vehicle.Indicators == IndicatorState.Left, vehicle.Indicators == IndicatorState.Right);
    }

    private void ShowControls(bool wheel, bool buttons)
    {
        Steering?.SetActive(wheel);
        Left?.SetActive(buttons);
        right?.SetActive(buttons);
        brake?.SetActive(true);
        race?.SetActive(true);
    }

    private void PressPanelButton(SceneObject? panel)
    {
        PlayClick();
        Constants.Analytic_EventDesign(Constants.GetCurGameModeName(Constants.Getprefs(Constants.lastselectedMode)) + "_"
            + Constants.Getprefs(Constants.lastselectedLevel).ToString(CultureInfo.InvariantCulture) + "Pause_sPress");
        panel?.SetActive(true);
    }

    private static void PlayClick()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
    }

    private static void SetColour(SceneObject? button, UiColor colour)
    {
        if (button?.GetComponent<UiImage>() is { } image) image.Color = colour;
    }

    /// <summary>The dark arrow of an indicator button.</summary>
    public static readonly UiColor IndicatorLabelColor = new(0.1f, 0.11f, 0.14f);

    private static void SetLabelColour(SceneObject? button, UiColor colour)
    {
        if (button?.Transform.Find("Label")?.SceneObject.GetComponent<UiText>() is { } label) label.Color = colour;
    }

    private static T? SpawnedVehicleComponent<T>() where T : class
    {
        var vehicle = GameplayController.Instance.selectedVehicleObject;
        return vehicle is { IsTemplate: false } && vehicle.IsAlive ? vehicle.GetComponent<T>() : null;
    }
}

/// <summary>The vehicle kit's view of the HUD's five shared input values.</summary>
public sealed class HudInputSource : IVehicleInputSource
{
    public static readonly HudInputSource Shared = new();

    public float Throttle => HUDListner.Throtle;
    public float Brake => HUDListner.Brake;
    public float Steering => HUDListner.steering;
    public float Boost => HUDListner.Boostinput;
    public float Handbrake => HUDListner.Handbrake;
}
