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

/// <summary>
/// The driving HUD of a play scene. This part wires the run's panels: the references other parts
/// switch, the status operations, lives and the checkpoint notice, and the HUD's own buttons. The
/// gauges are a component of their own (<see cref="DrivingGauges"/>), the driving controls are
/// in HUDListner.Controls.cs and the open world's mode-change offer and phone are components of
/// their own (<see cref="ModeChangeOffer"/>, <see cref="InGamePhone"/>); the HUD keeps their names.
/// </summary>
public sealed partial class HUDListner : GenericSingletonClass<HUDListner>
{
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
    [RuntimeState] public int i;
    /// <summary>The scene's ad manager; the game has none yet, so it stays empty.</summary>
    public Component? mediation;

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
        UpdateTilt();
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
        Gauges.Show(speed, vehicle is not null && vehicle.IsAlive ? vehicle : null);
    }

    // ---- the gauges (their own component on this object; the fields keep the HUD's names) ----

    public DrivingGauges Gauges => _gauges ??= SceneObject.GetComponent<DrivingGauges>() ?? SceneObject.AddComponent<DrivingGauges>();
    [RuntimeState] private DrivingGauges? _gauges;

    public UiText? Speed { get => Gauges.Speed; set => Gauges.Speed = value; }
    public UiImage? Nosfillbar { get => Gauges.Nosfillbar; set => Gauges.Nosfillbar = value; }
    public SceneObject? Needle { get => Gauges.Needle; set => Gauges.Needle = value; }
    public float KMHNeedleRotation => Gauges.KMHNeedleRotation;
    public UiImage? heatGauge { get => Gauges.heatGauge; set => Gauges.heatGauge = value; }
    public UiImage? fuelGauge { get => Gauges.fuelGauge; set => Gauges.fuelGauge = value; }
    public UiText? heatCaption { get => Gauges.heatCaption; set => Gauges.heatCaption = value; }
    public UiText? tankCaption { get => Gauges.tankCaption; set => Gauges.tankCaption = value; }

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

    private void PressPanelButton(SceneObject? panel)
    {
        PlayClick();
        Constants.Analytic_EventDesign(RunPanels.RunName(Game.model.Profile.Of(Runtime)) + "Pause_sPress");
        panel?.SetActive(true);
    }

    private static void PlayClick()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
    }

    private static T? SpawnedVehicleComponent<T>() where T : class
    {
        var vehicle = GameplayController.Instance.selectedVehicleObject;
        return vehicle is { IsTemplate: false } && vehicle.IsAlive ? vehicle.GetComponent<T>() : null;
    }
}
