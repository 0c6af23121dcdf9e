using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.gameplay;
using Game.run;
using Kits.Cameras;
using Kits.Vehicles;

namespace Game.hud;

/// <summary>
/// The screen over a watched replay: the "REPLAY" label with the run's time, the camera in use,
/// pause / play, restart of the playback, the way back to the complete panel and Home, and at the
/// end of the playback a small panel (Watch again, Back, Home). The driving controls of the run
/// underneath are hidden and take no clicks: the replay drives.
/// Cameras, in order: the chase camera, each view the vehicle carries, then a free orbit camera
/// (mouse drag, W/A/S/D, the right stick; Q / E move it in and out).
/// </summary>
public sealed class ReplayWatchHud : Component
{
    public const string Title = "REPLAY";

    public HUDListner? hud;
    public UiText? ReplayTxt;
    public UiText? CameraTxt;
    public UiText? PlayPauseTxt;
    public UiText? EndTimeTxt;
    public SceneObject? Toolbar;
    public SceneObject? EndPanel;
    public UiButton? WatchAgainButton;
    public FreeLookCamRobot? FreeCamera;
    public ReplayRecorder? Recorder;
    public ReplayPlayer? Player;

    /// <summary>Degrees a second the free camera turns under a held key; metres a second it moves in or out.</summary>
    public float KeyTurnSpeed = 90f, KeyZoomSpeed = 8f;
    public const float FreeMinDistance = 3f, FreeMaxDistance = 25f;

    [RuntimeState] private float _scaleBeforePause = 1f;
    [RuntimeState] private bool _ended;
    [RuntimeState] private VehicleController? _cameraVehicle;
    [RuntimeState] private readonly List<SceneObject> _views = new();
    [RuntimeState] private string _shownTime = "";

    public bool Paused { get; private set; }
    public bool Ended => _ended;

    /// <summary>The cameras to choose from: "CHASE", each of the vehicle's views by name, "FREE".</summary>
    public IReadOnlyList<string> CameraNames
    {
        get
        {
            var names = new List<string> { "CHASE" };
            foreach (var view in _views) names.Add(ViewName(view.Name));
            names.Add("FREE");
            return names;
        }
    }

    public int CameraIndex => Watch?.Camera ?? 0;
    public string CameraName => CameraNames[Math.Clamp(CameraIndex, 0, CameraNames.Count - 1)];

    private ReplayWatch? Watch => ReplayWatch.Of(Runtime);
    private HUDListner Hud => hud ?? HUDListner.Instance;

    public override void OnUpdate()
    {
        HideDrivingControls();
        TakeVehicleCameras();
        Shortcuts(InputState.Of(Runtime));
        ShowTime();
        if (!_ended && GameplayController.Instance is { levelComplete: true } or { levelFail: true }) ShowEnd();
    }

    // ---- what the buttons do ------------------------------------------------------------------

    public void OnPress_PlayPause()
    {
        RunPanels.Click();
        var clock = Runtime.Clock;
        if (Paused)
        {
            clock.TimeScale = _scaleBeforePause;
            Paused = false;
        }
        else
        {
            // The run's own slow motion (a revive offer) carries on where it was after the pause.
            _scaleBeforePause = clock.TimeScale;
            clock.TimeScale = 0f;
            Paused = true;
        }
        if (PlayPauseTxt is not null) PlayPauseTxt.Text = Paused ? "PLAY" : "PAUSE";
    }

    public void OnPress_NextCamera()
    {
        RunPanels.Click();
        if (Watch is not { } watch) return;
        watch.Camera = (watch.Camera + 1) % CameraNames.Count;
        ApplyCamera();
    }

    /// <summary>Restart and Watch again: the play scene again with the same replay, behind the loading screen.</summary>
    public void OnPress_Restart()
    {
        RunPanels.Click();
        if (Watch is not { } watch) return;
        ReplayWatch.Request(Runtime, watch.Replay, watch.Results);
        Leave();
        RunPanels.LoadModeScene();
    }

    /// <summary>Back to the run's complete panel as it was; the player's profile is theirs again from here.</summary>
    public void OnPress_Back()
    {
        RunPanels.Click();
        if (Watch is not { } watch) return;
        Leave();
        watch.ReturnToResults();
        // What the replay still had to do is left undone: the vehicle stops where it is.
        if (Player is not null) Player.Replay = null;
        if (GameplayController.Instance.selectedVehicleController is { } vehicle)
        {
            vehicle.CanControl = false;
            if (vehicle.Body is { } body)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
                body.AngularVelocity = System.Numerics.Vector3.Zero;
                body.Kind = Engine.Physics.BodyKind.Kinematic;
            }
        }
        Hud.CompletePanel?.GetComponent<LevelCompleteListner>()?.ShowAgain(watch.Results);
    }

    public void OnPress_Home()
    {
        RunPanels.Click();
        Watch?.Cancel();
        Leave();
        RunPanels.GoHome(Runtime, interstitial: false);
    }

    private void Leave()
    {
        // Loads wait in game time, which a pause would hold.
        if (Paused) OnPress_PlayPause();
        Runtime.Clock.TimeScale = 1f;
        SceneObject.SetActive(false);
    }

    // ---- each frame ---------------------------------------------------------------------------

    private void Shortcuts(InputState input)
    {
        var navigator = FocusNavigator.Of(Runtime);
        bool Fresh(Key key) => input.WasPressed(key) && !navigator.WasConsumed(key);
        bool FreshPad(PadButton button) => input.WasPressed(button) && !navigator.WasConsumed(button);
        if (_ended) return;
        if (input.WasActionPressed(GameActions.Camera)) OnPress_NextCamera();
        if (Fresh(Key.Space) || Fresh(Key.P) || FreshPad(PadButton.Start)) OnPress_PlayPause();
        if (input.WasActionPressed(GameActions.Reset)) { OnPress_Restart(); return; }
        if (FreeCamera is { SceneObject.ActiveInHierarchy: true } free) SteerFreeCamera(input, free);
    }

    private void SteerFreeCamera(InputState input, FreeLookCamRobot free)
    {
        var dt = Runtime.Clock.UnscaledDelta;
        float Axis(Key minus, Key plus) => (input.IsHeld(plus) ? 1f : 0f) - (input.IsHeld(minus) ? 1f : 0f);
        var turn = Axis(Key.A, Key.D) * KeyTurnSpeed * dt / free.m_TurnSpeed;
        var tilt = Axis(Key.S, Key.W) * KeyTurnSpeed * dt / free.m_TurnSpeed;
        if (turn != 0f || tilt != 0f) free.Turn(turn, -tilt);
        var zoom = Axis(Key.Q, Key.E);
        if (zoom != 0f) free.Distance = Math.Clamp(free.Distance - zoom * KeyZoomSpeed * dt, FreeMinDistance, FreeMaxDistance);
    }

    private void ShowTime()
    {
        if (ReplayTxt is null) return;
        var steps = Recorder is { FinishStep: >= 0 } && RecordedSteps is { } recorded ? recorded : Recorder?.RunSteps ?? 0;
        var text = $"{Title}   {BestTimes.Format(Math.Max(0, steps))}{(Paused ? "   PAUSED" : "")}";
        if (text != _shownTime) ReplayTxt.Text = _shownTime = text;
    }

    /// <summary>The run shows its driving controls at the engine start; while watching they stay hidden.</summary>
    private void HideDrivingControls()
    {
        var h = Hud;
        if (h.playerControlsPanel is { ActiveSelf: true } controls) controls.SetActive(false);
        if (_hidden is null)
        {
            _hidden = new List<SceneObject>();
            foreach (var name in PlayerButtons)
                if (h.PlayerHudCanvas?.Transform.Find(name)?.SceneObject is { } found) _hidden.Add(found);
        }
        foreach (var o in _hidden)
            if (o.ActiveSelf) o.SetActive(false);
    }

    // The run's buttons, and the status cards whose corner the watch's label and buttons take.
    private static readonly string[] PlayerButtons = ["PauseButton", "CameraButton", "RadioButton", "ResetButton", "RefuelButton", "LivesCard", "FuelCard"];
    [RuntimeState] private List<SceneObject>? _hidden;

    private void TakeVehicleCameras()
    {
        var vehicle = GameplayController.Instance.selectedVehicleController;
        if (vehicle is null || vehicle.SceneObject.IsTemplate || ReferenceEquals(vehicle, _cameraVehicle)) return;
        _cameraVehicle = vehicle;
        _views.Clear();
        if (vehicle.GetComponent<CameraFlip>() is { } flip) _views.AddRange(flip.cameras);
        if (FreeCamera is { } free)
        {
            free.Target = vehicle.Transform;
            free.IgnoreBody = vehicle.Body;
        }
        ApplyCamera();
    }

    /// <summary>One camera on: a vehicle view or the free camera draws over the chase camera (greater depth), which stays on below them.</summary>
    private void ApplyCamera()
    {
        if (Watch is not { } watch) return;
        var index = Math.Clamp(watch.Camera, 0, _views.Count + 1);
        for (var v = 0; v < _views.Count; v++) _views[v].SetActive(index == v + 1);
        if (FreeCamera is { } free)
        {
            var on = index == _views.Count + 1;
            if (on && !free.SceneObject.ActiveSelf && _cameraVehicle is { } vehicle)
            {
                free.SceneObject.SetActive(true);
                // It starts behind the vehicle, looking the way it drives.
                free.m_LookAngle = Engine.Core.Rotations.Normalize360(vehicle.Transform.EulerAngles.Y);
                free.Turn(0f, 0f);
                free.Snap();
            }
            else if (!on) free.SceneObject.SetActive(false);
        }
        if (CameraTxt is not null) CameraTxt.Text = CameraName + " CAMERA";
    }

    private void ShowEnd()
    {
        _ended = true;
        if (Paused) OnPress_PlayPause();
        Toolbar?.SetActive(false);
        if (EndTimeTxt is not null)
        {
            EndTimeTxt.Text = RecordedSteps is { } steps && Recorder is { FinishStep: >= 0 } ? "TIME   " + BestTimes.Format(steps) : "THE RUN DID NOT FINISH";
        }
        EndPanel?.SetActive(true);
        if (WatchAgainButton is not null) FocusNavigator.Of(Runtime).Focus(WatchAgainButton.SceneObject);
    }

    // Past the finish line the run's own time stands: in a window, whose frames vary, the
    // playback may cross it a step or two apart from the run.
    private int? RecordedSteps => Watch?.Replay is { Finished: true } replay ? replay.RunSteps : null;

    private static string ViewName(string objectName) =>
        (objectName.EndsWith("Camera", StringComparison.Ordinal) ? objectName[..^"Camera".Length] : objectName).ToUpperInvariant();
}

/// <summary>A small text naming a key, or a pad button once the pad was used last (none after the mouse).</summary>
public sealed class ShortcutHint : Component
{
    public Key Key;
    public PadButton Pad;
    public UiText? Text;

    public override void OnLateUpdate()
    {
        if (Text is null) return;
        var label = InputState.Of(Runtime).LastDevice switch
        {
            InputDevice.Keyboard when Key != Key.None => KeyHint.KeyName(Key),
            InputDevice.Pad when Pad != PadButton.None => KeyHint.PadName(Pad),
            _ => "",
        };
        if (Text.Text != label) Text.Text = label;
    }
}
