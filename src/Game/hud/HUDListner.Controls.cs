/*
 * Feeds the on-screen driving controls into the runtime's DrivingInput and switches between touch,
 * wheel and tilt steering. Button handlers set the static properties, whose setters change only
 * the Screen part, while their getters return the value of all sources together. A scheme change
 * goes through setstatus_MobileController, which keeps the kit's setting, the selected control
 * type and the visible buttons in step. OnStart must store the brake button's position before it
 * applies the first scheme, because tilt moves that button. Engine, reset and indicator presses go
 * to the selected vehicle or the gameplay controller.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Timing;
using Engine.UI;
using Game.core;
using Game.gameplay;
using Game.run;
using Kits.Vehicles;

namespace Game.hud;

/// <summary>The five driving inputs as the HUD mirrors them for tuning.</summary>
public sealed class InputValues
{
    /// <summary>
    /// These fields are copies that Updatestats refreshes while ShowInput is set; writing to them
    /// does not drive the vehicle.
    /// </summary>
    public float Throtle;
    public float Brake;
    public float steering;
    public float Boostinput;
    public float Handbrake;
}

/// <summary>
/// The HUD's driving controls: the on-screen buttons' handlers write the five shared driving
/// values (the on-screen part of the runtime's <see cref="DrivingInput"/>; read, they are what
/// the vehicle reads from all sources together), the control schemes, tilt steering, and the
/// indicator, engine and reset buttons.
/// </summary>
public sealed partial class HUDListner
{
    public static readonly UiColor IndicatorOnColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly UiColor IndicatorOffColor = new(1f, 1f, 1f, 1f);
    // The labelled palette: a dark indicator with a light arrow when on.
    public static readonly UiColor SafeIndicatorOnColor = new(0.1f, 0.11f, 0.14f, 1f);

    // ---- the five shared driving values: what the player's vehicle reads (the runtime's driving
    // input, all sources together); written here, they are the on-screen controls' part of it.
    private static DrivingInput Inputs => DrivingInput.Of(GameRuntime.Current);

    /// <summary>
    /// Reading back may not return what was just written, since the getter includes the other
    /// sources. A compound assignment such as += would therefore write their input into the Screen
    /// part. The with expression keeps the other four screen values.
    /// </summary>
    public static float Throtle { get => Inputs.Value.Throttle; set => Inputs.Screen = Inputs.Screen with { Throttle = value }; }
    public static float Brake { get => Inputs.Value.Brake; set => Inputs.Screen = Inputs.Screen with { Brake = value }; }
    public static float steering { get => Inputs.Value.Steering; set => Inputs.Screen = Inputs.Screen with { Steering = value }; }
    public static float Boostinput { get => Inputs.Value.Boost; set => Inputs.Screen = Inputs.Screen with { Boost = value }; }
    public static float Handbrake { get => Inputs.Value.Handbrake; set => Inputs.Screen = Inputs.Screen with { Handbrake = value }; }

    // ---- driving controls
    public SceneObject? Left;
    public SceneObject? right;
    public SceneObject? Steering;
    public SceneObject? brake;
    public SceneObject? race;
    public SceneObject? leftindicators;
    public SceneObject? Rightindicators;
    /// <summary>
    /// The brake button's own place, taken in OnStart. The touch and wheel schemes put the button
    /// back here after tilt has moved it.
    /// </summary>
    [RuntimeState] public Vector2 orgBrakeButtonPos;
    public bool ShowInput;
    public InputValues inputs = new();

    /// <summary>Tilt eases the screen's steering towards the device's lean, each frame while the scheme is gyro.</summary>
    private void UpdateTilt()
    {
        // Under the other schemes the wheel or buttons own the screen's steering, and easing
        // towards the lean would pull against them.
        if (Constants.SelectedControltype != Controls.Gyro) return;
        var a = InputState.Of(Runtime).Acceleration.X;
        // At a frame of 0.02 s, t is 0.1, a tenth of the remaining gap; from 0.2 s up it is held
        // at 1, so a slow frame lands on the target and does not overshoot.
        var t = Math.Clamp(5f * Time.Delta, 0f, 1f);
        // Reads the Screen part, not the steering property, so that steering from the keys is not
        // eased into the tilt value.
        var screen = DrivingInput.Of(Runtime).Screen.Steering;
        // With screen at 0, a scaled lean of 0.5 and t at 0.1, the new steering is 0.05.
        steering = screen + (a * VehicleKit.Settings.GyroSensitivity - screen) * t;
    }

    // ---- driving controls -------------------------------------------------------------------

    public void onpress_Gas() => Throtle = 1f;
    public void onpress_ReleaseGas() => Throtle = 0f;
    public void onpress_Left() => steering = -1f;
    public void onpress_ReleaseLeft() => steering = 0f;
    public void onpress_Right() => steering = 1f;
    public void onpress_ReleaseRight() => steering = 0f;

    /// <summary>
    /// Boost brings its own throttle, so the vehicle accelerates without the gas button; the
    /// release clears both.
    /// </summary>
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

    /// <summary>
    /// Brake wins over gas and boost by clearing them. Releasing it clears only the brake, so
    /// throttle stays at 0 until gas or boost is pressed again.
    /// </summary>
    public void Onpress_Brake()
    {
        Brake = 1f;
        Boostinput = 0f;
        Throtle = 0f;
    }

    public void Onpress_ReleaseBrake() => Brake = 0f;
    public void Onpress_InstantBrake() { }
    public void Onpress_ReleaseinstantBrake() { }

    /// <summary>Lets go of every driving value, whichever source wrote it.</summary>
    public static void Resetconrtrol() => Inputs.Clear();

    /// <summary>
    /// Reapplies the selected scheme. The cast relies on the numbers of Controls matching the case
    /// labels in setstatus_MobileController; a value outside 0 to 2 becomes 0, and touch is then
    /// stored as the selection.
    /// </summary>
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
                // Tilt hides the left button, so the brake takes its place. Without a left button
                // the brake stays where it is.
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
                // An index with no case of its own, such as 7, also gets touch, and only the log
                // text tells it from a real 0.
                Log.Info(index == 0 ? "TouchScreen" : "DefaultTouchScreen");
                break;
        }
    }

    /// <summary>
    /// Runs before Driver_Ready when called from RunStartButtons.EngineStart. Showing the controls
    /// panel also lets the driving keys work, as DesktopControls checks that it is active; its
    /// pause key likewise needs the pause button active. Without a selected vehicle the HUD still
    /// switches.
    /// </summary>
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
        // Noted here, so the on-screen button and the reset key are both recorded.
        ReplayRecorder.Note(RunAction.Reset);
        GameplayController.Instance.Resetvehicle();
    }

    public void onpress_LeftIndicators() => ToggleIndicator(IndicatorState.Left, leftindicators, Rightindicators, "onpress_LeftIndicators");
    public void onpress_RightIndicators() => ToggleIndicator(IndicatorState.Right, Rightindicators, leftindicators, "onpress_RightIndicators");
    public void Right_Indicators() { }

    /// <summary>
    /// At most one side is on. From Off, left gives Left; right then gives Right and restores the
    /// left button's colours; right again gives Off. Without a vehicle nothing changes.
    /// </summary>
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
        // Runs after both branches so the vehicle's CameraFlip gets the final state; Off passes
        // false for both sides.
        SpawnedVehicleComponent<CameraFlip>()?.IndicatorsOn(vehicle.Indicators == IndicatorState.Left, vehicle.Indicators == IndicatorState.Right);
    }

    private void ShowControls(bool wheel, bool buttons)
    {
        Steering?.SetActive(wheel);
        Left?.SetActive(buttons);
        right?.SetActive(buttons);
        // Brake and gas stay visible in every scheme, since only the steering differs.
        brake?.SetActive(true);
        race?.SetActive(true);
    }

    private static void SetColour(SceneObject? button, UiColor colour)
    {
        if (button?.GetComponent<UiImage>() is { } image) image.Color = colour;
    }

    /// <summary>The dark arrow of an indicator button.</summary>
    public static readonly UiColor IndicatorLabelColor = new(0.1f, 0.11f, 0.14f);

    private static void SetLabelColour(SceneObject? button, UiColor colour)
    {
        // The arrow is found by the child name "Label"; if that child is renamed, the colour
        // silently stops changing.
        if (button?.Transform.Find("Label")?.SceneObject.GetComponent<UiText>() is { } label) label.Color = colour;
    }
}
