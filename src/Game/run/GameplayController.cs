using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Randomness;
using Engine.Timing;
using Game.ads;
using Game.audio;
using Game.core;
using Game.gameplay;
using Game.hud;
using Game.model;
using Kits.Vehicles;

namespace Game.run;

/// <summary>
/// The controller of one run: spawns the vehicle at the level's spawn point, starts it when the
/// driver is ready, and ends the run through the finish sequence (brake, celebration, 3 s, the
/// objective banner for 5 s, the complete panel) or through failure (the revive offer or the fail
/// panel). Which of these may happen is decided by the run's <see cref="Status"/> alone; the flags
/// are views of it.
/// </summary>
public sealed class GameplayController : GenericSingletonClass<GameplayController>
{
    /// <summary>Drag of the vehicle's body during the finish sequence: it brakes to a stop.</summary>
    public const float FinishDrag = 50f;
    public const string AllAudioSourcesName = "All Audio Sources";

    public AdsManager? mediation;
    public SceneObject? vehicleCamera;
    public SceneObject? Rain;
    public Transform? VehicleSpawnPoint;
    public SceneObject? selectedVehicleObject;
    public VehicleController? selectedVehicleController;
    public LevelHandler? levelhandler;
    public LevelsData? selectedLevelData;
    public int lives = 3;

    /// <summary>The run's state; made fresh with each controller (a copy starts its own).</summary>
    public RunStatus Status => _status ??= new RunStatus();
    [RuntimeState] private RunStatus? _status;

    public bool levelComplete => Status.State == RunState.Completed;
    public bool levelFail => Status.State == RunState.Failed;
    public bool isRevived => Status.Revived;
    public bool isFinish => Status.IsEnding;

    public bool LevelComplete => levelComplete;
    public bool LevelFail => levelFail;
    public bool IsRevived => isRevived;
    /// <summary>What ended the run, once a failure has come; <see cref="FailCause.None"/> before.</summary>
    public FailCause FailCause => _failCause;
    [RuntimeState] private FailCause _failCause;
    public SceneObject? SelectedVehicleObject { get => selectedVehicleObject; set => selectedVehicleObject = value; }
    public LevelHandler? Levelhandler { get => levelhandler; set => levelhandler = value; }
    public VehicleController? SelectedVehicleController { get => selectedVehicleController; set => selectedVehicleController = value; }
    public int Lives { get => lives; set => lives = value; }
    public LevelsData? SelectedLevelData { get => selectedLevelData; set => selectedLevelData = value; }
    public bool IsFinish => isFinish;

    public RunState State => Status.State;

    public override void OnCreated()
    {
        base.OnCreated();
        if (!SceneObject.IsAlive) return;
        Time.Scale = 1f;
        _status = new RunStatus();
        _status.Changed += (from, to) => Log.Info($"Run state: {from} -> {to}");
    }

    public override void OnStart()
    {
        mediation = AdsManager.instance is { IsAlive: true } ads ? ads : null;
        SoundsManager.Instance.Set_MusicVolume(0.25f);
        var selection = Profile.Of(Runtime).Selection;
        Constants.Analytic_EventLevel_Started(Constants.GetCurGameModeName(selection.Mode), selection.Level);
        PlayRandomGameTrack();
    }

    // ---- spawning and start --------------------------------------------------------------------

    public void Gamestart()
    {
        SpawnVehicle();
        Log.Info("Gamestart");
    }

    public void Level_Andcutscenehandling() => SpawnVehicle();

    /// <summary>Places a copy of the held vehicle template at the spawn point; once the car is live it does nothing.</summary>
    public void SpawnVehicle()
    {
        // A second call would copy the live car and give the player two.
        if (selectedVehicleObject is not { IsDestroyed: false, IsTemplate: true }) return;
        Log.Info("SpawnVehicle");
        var position = VehicleSpawnPoint?.Position ?? System.Numerics.Vector3.Zero;
        var rotation = VehicleSpawnPoint?.Rotation ?? System.Numerics.Quaternion.Identity;
        selectedVehicleObject = SceneObject.Instantiate(selectedVehicleObject, position, rotation);
        if (selectedVehicleObject is not null)
        {
            selectedVehicleObject.SetActive(true);
            selectedVehicleController = selectedVehicleObject.GetComponent<VehicleController>();
        }
        HUDListner.Instance.objectivepanel?.SetActive(true);
        if (vehicleCamera is not null)
        {
            vehicleCamera.SetActive(true);
            // Framing the vehicle while the objective is read; Driver_Ready sets the same target.
            vehicleCamera.GetComponent<ChaseCamera>()?.SetTarget(selectedVehicleController);
        }
    }

    public void Driver_Ready()
    {
        selectedVehicleController = selectedVehicleObject?.GetComponent<VehicleController>();
        if (selectedVehicleController is not null)
        {
            selectedVehicleController.StartEngineInstantly();
            selectedVehicleController.CanControl = true;
            VehicleKit.Settings.RegisterPlayerVehicle(selectedVehicleController);
        }
        if (vehicleCamera is not null)
        {
            vehicleCamera.SetActive(true);
            vehicleCamera.GetComponent<ChaseCamera>()?.SetTarget(selectedVehicleController);
        }
        PlayRandomGameTrack();
        Status.Drive();
        HUD_Status(true);
    }

    public void HUD_Status(bool _val)
    {
        var hud = HUDListner.Instance;
        hud.handleplayerhud(_val);
        hud.Set_PlayerControls(_val);
        hud.pauseBtn?.SceneObject.SetActive(_val);
    }

    public void Resetvehicle()
    {
        if (selectedVehicleObject is null || selectedVehicleObject.IsTemplate || !selectedVehicleObject.IsAlive) return;
        selectedVehicleObject.GetComponent<PlayerTriggerListener>()?.Resetposition();
        HUDListner.Instance.Setstatus_Lives();
    }

    // ---- the end of the run --------------------------------------------------------------------

    public void LevelFinished()
    {
        if (!Status.Finish()) return;
        ReplayRecorder.NoteFinished();
        HUD_Status(false);
        var body = SpawnedBody();
        if (body is not null) body.Drag = FinishDrag;
        EndEffect_character();
        var sounds = SoundsManager.Instance;
        sounds.Stop_PlayingMusic();
        sounds.PlaySound(sounds.levelComplete);
        levelhandler?.Fireworks?.SetActive(true);
        StartRoutine(LevelComplete_Delay(2f));
    }

    public IEnumerator LevelComplete_Delay(float delay)
    {
        yield return Wait.Seconds(delay + 1f);
        var hud = HUDListner.Instance;
        hud.ObjectiveClear?.SetActive(true);
        hud.set_statusLevelCounter();
        yield return Wait.Seconds(5f);
        hud.ObjectiveClear?.SetActive(false);
        LevelCompleteHandling();
    }

    public void LevelCompleteHandling()
    {
        if (!Status.Complete()) return;
        // A watched replay ends on the watch's own panel: nothing is paid and no ad is shown.
        if (ReplayWatch.InWatchScene(Runtime)) return;
        HUDListner.Instance.CompletePanel?.SetActive(true);
        SHOWInterstitialIAD();
    }

    public void LevelFailHandling()
    {
        if (!Status.Fail()) return;
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.levelFail);
        var hud = HUDListner.Instance;
        hud.MissionFailtext?.SetActive(false);
        if (ReplayWatch.InWatchScene(Runtime)) return;
        hud.FailPanel?.SetActive(true);
        SHOWInterstitialIAD();
    }

    /// <summary>
    /// A hazard or an empty tank ends the run: in a run the rules still allow a revive, the revive
    /// offer comes first (the vehicle stops taking input meanwhile); otherwise, and when the scene
    /// has no offer, the fail panel. Safe to call every frame.
    /// </summary>
    public void FailWithReviveOffer(FailCause cause)
    {
        if (Status.IsOver || Status.State == RunState.ReviveOffered) return;
        _failCause = cause;
        if (HUDListner.Instance.RevivePanel is null || !Status.OfferRevive())
        {
            LevelFailHandling();
            return;
        }
        Log.Info("Revive offered");
        if (selectedVehicleController is not null) selectedVehicleController.CanControl = false;
        HUDListner.Resetconrtrol();
        CR_Revive();
    }

    public void LevelFail_Delay(float delay)
    {
        if (!Status.StartFailing()) return;
        HUDListner.Instance.MissionFailtext?.SetActive(true);
        HUD_Status(false);
        Schedule(nameof(LevelFailHandling), delay);
        var body = SpawnedBody();
        if (body is not null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.Drag = 0.1f;
        }
        if (selectedVehicleController is not null)
        {
            selectedVehicleController.KillEngine();
            selectedVehicleController.CanControl = false;
        }
    }

    public void SHOWInterstitialIAD() => mediation?.ShowInterstitial();

    // ---- revive --------------------------------------------------------------------------------

    /// <summary>Shows the revive offer; where the rules still allow a revive, the run is in the offer until it is taken or declined.</summary>
    public void CR_Revive()
    {
        Status.OfferRevive();
        HUD_Status(false);
        HUDListner.Instance.RevivePanel?.SetActive(true);
    }

    public IEnumerator CR_ReviveAfterDelay()
    {
        yield return Wait.Seconds(1f);
        CR_Revive();
    }

    public void RevivePlayer() => TryRevive();

    /// <summary>Uses the run's one revive, if the rules still allow it; false when they do not (nothing changes then).</summary>
    public bool TryRevive()
    {
        var fromOffer = Status.State == RunState.ReviveOffered;
        if (!Status.Revive()) return false;
        Time.Scale = 1f;
        HUD_Status(true);
        if (fromOffer) ResumeAfterRevive();
        Constants.Analytic_EventDesign(RunPanels.RunName(Profile.Of(Runtime)));
        return true;
    }

    /// <summary>
    /// A revive from the offer puts the run back on the road: the offer closes, the vehicle goes
    /// back to its last checkpoint with the engine running and the player in control, and an
    /// empty tank is refilled as a refuel would.
    /// </summary>
    private void ResumeAfterRevive()
    {
        HUDListner.Instance.RevivePanel?.SetActive(false);
        Resetvehicle();
        if (selectedVehicleController is not null)
        {
            selectedVehicleController.StartEngineInstantly();
            selectedVehicleController.CanControl = true;
        }
        var fuel = SceneObject.FindFirstOfType<FuelConsumption>();
        if (fuel is not null && fuel.currentfuel <= 0f)
        {
            fuel.currentfuel = RunRules.TankAfterRevive(fuel.currentfuel);
            Constants.isGamePaused = false;
            fuel.fuelempty?.SetActive(false);
        }
    }

    // ---- small operations of the scene data ----------------------------------------------------

    public void End_Pointcamera() => vehicleCamera?.SetActive(false);

    public void EndEffect_character()
    {
        if (selectedVehicleController is not null)
        {
            selectedVehicleController.KillEngine();
            selectedVehicleController.CanControl = false;
            selectedVehicleController.SceneObject.Transform.Find(AllAudioSourcesName)?.SceneObject.SetActive(false);
        }
        HUDListner.Resetconrtrol();
    }

    public void Startenginesound()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.buttonPress);
        HUDListner.Instance.set_statusEnginebutton(true);
    }

    public void GamePlaysoundPlay()
    {
        PlayRandomGameTrack();
        CancelScheduled(nameof(GamePlaysoundPlay));
    }

    /// <summary>Lets go of the level data; the resource store keeps no unload of its own, so its cache stays.</summary>
    public void UnloadAssetsFromMemory() => selectedLevelData = null;

    public void LoadingAdd() { }
    public void Show_Add() { }

    private void PlayRandomGameTrack()
    {
        var sounds = SoundsManager.Instance;
        if (sounds.gameBG.Count == 0) return;
        sounds.PlayMusic_Game(RandomNumbers.Range(0, sounds.gameBG.Count));
    }

    private PhysicsBody? SpawnedBody() =>
        selectedVehicleObject is { IsTemplate: false } v && v.IsAlive ? v.GetComponent<PhysicsBody>() : null;
}

