using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.core;
using Game.gameplay;
using Game.run;

namespace Game.hud;

/// <summary>
/// Keyboard and pad play. The driving keys are read in the input phase, from what is held, into
/// the keys' part of the runtime's <see cref="DrivingInput"/>, so a key down in a frame drives in
/// that frame's physics steps, and a key held while a panel had the keyboard drives as soon as
/// the panel goes: gas, brake and boost as the HUD's buttons set them (brake wins over gas and
/// boost, boost gives throttle), the later pressed of two steering keys. Keys drive while the driving controls are on screen, no panel holds the keyboard focus,
/// no loading overlay shows and the run has not ended. Gas and brake may latch instead (a tap
/// holds, the next tap lets go) when the player chose it. The run's other keys (reset, camera,
/// indicators, pause, Enter) act in the update phase on a fresh press, after the focus navigator,
/// whose keys (Enter on a focused button, Esc on a panel's way back) do nothing more here.
/// </summary>
public sealed class DesktopControls : Component, IFrameInputSource
{
    public HUDListner? hud;
    public ObjectivePanel? objective;
    [RuntimeState] private bool _gasLatched, _brakeLatched;
    /// <summary>The steering key pressed last: −1 left, +1 right.</summary>
    [RuntimeState] private int _lastSteer;

    public override void OnEnabled() => Runtime.AddInputSource(this, InputStage.Derived);

    public override void OnDisabled()
    {
        Runtime.RemoveInputSource(this);
        DrivingInput.Of(Runtime).Keys = default;
    }

    void IFrameInputSource.WriteInput(InputState input)
    {
        var h = hud ?? HUDListner.Instance;
        var driving = h.playerControlsPanel is { ActiveInHierarchy: true } && !PanelHasFocus() && !Loading(h) && !RunOver();
        DrivingInput.Of(Runtime).Keys = Read(input, driving);
    }

    private DrivingValues Read(InputState input, bool driving)
    {
        var store = Runtime.Store;
        var gas = Pedal(input, GameActions.Gas, driving, AccessibilityPrefs.LatchGas(store), ref _gasLatched);
        var brake = Pedal(input, GameActions.Brake, driving, AccessibilityPrefs.LatchBrake(store), ref _brakeLatched);
        if (input.WasActionPressed(GameActions.SteerLeft)) _lastSteer = -1;
        if (input.WasActionPressed(GameActions.SteerRight)) _lastSteer = 1;
        if (!driving) return default;
        var boost = input.IsActionHeld(GameActions.Boost);

        var left = input.IsActionHeld(GameActions.SteerLeft);
        var right = input.IsActionHeld(GameActions.SteerRight);
        var steer = left && right ? _lastSteer : left ? -1f : right ? 1f : 0f;

        if (brake) return new DrivingValues(0f, 1f, steer, 0f, 0f);
        return new DrivingValues(gas || boost ? 1f : 0f, 0f, steer, boost ? 2f : 0f, 0f);
    }

    // Held, or latched: a press holds the pedal down until the next press; letting go of the key
    // does nothing. A latch lets go when driving stops (a panel, the end of the run), so no pedal
    // is left down behind a menu.
    private static bool Pedal(InputState input, string action, bool driving, bool latching, ref bool latched)
    {
        if (!latching) return input.IsActionHeld(action);
        if (!driving) return latched = false;
        if (input.WasActionPressed(action)) latched = !latched;
        return latched;
    }

    private bool PanelHasFocus() => FocusNavigator.Of(Runtime).ActiveScope is { Navigable: true, SceneObject.ActiveInHierarchy: true };

    private static bool Loading(HUDListner h) => h.Loadingpanel is { ActiveInHierarchy: true };

    public override void OnUpdate()
    {
        var h = hud ?? HUDListner.Instance;
        var input = InputState.Of(Runtime);
        var navigator = FocusNavigator.Of(Runtime);
        var loading = Loading(h);
        var driving = h.playerControlsPanel is { ActiveInHierarchy: true } && !PanelHasFocus() && !loading && !RunOver();
        bool Pressed(string action) => !loading && Fresh(input, navigator, action);

        if (driving && input.WasActionPressed(GameActions.Reset)) h.OnPress_resetButton();
        if (driving && input.WasActionPressed(GameActions.Camera)) h.OnPress_Camera();
        if (driving && input.WasActionPressed(GameActions.IndicatorLeft)) h.onpress_LeftIndicators();
        if (driving && input.WasActionPressed(GameActions.IndicatorRight)) h.onpress_RightIndicators();
        if (Pressed(GameActions.Pause))
        {
            // The same key closes the pause panel it opened.
            if (h.PausePanel is { ActiveInHierarchy: true } && h.PausePanel.GetComponent<PauseListner>() is { } pause) pause.OnPress_Resume();
            else if (h.pauseBtn is { SceneObject.ActiveInHierarchy: true }) h.OnPress_Pause();
        }
        if (Pressed(GameActions.EngineStart)) Confirm(h);
    }

    /// <summary>Whether a key or button of the action went down this frame that the focus navigator left alone.</summary>
    private static bool Fresh(InputState input, FocusNavigator navigator, string action)
    {
        foreach (var key in input.Bindings.KeysOf(action))
            if (input.WasPressed(key) && !navigator.WasConsumed(key)) return true;
        foreach (var button in input.Bindings.ButtonsOf(action))
            if (input.WasPressed(button) && !navigator.WasConsumed(button)) return true;
        return false;
    }

    private static bool RunOver() => GameplayController.Instance.Status.IsOver;

    /// <summary>Enter reads the objective, then starts the engine: the two buttons of the run's start, in order.</summary>
    private void Confirm(HUDListner h)
    {
        if (h.objectivepanel is { ActiveInHierarchy: true })
        {
            RunStartButtons.ObjectiveOk(h, objective ?? h.objectivepanel.GetComponent<ObjectivePanel>());
        }
        else if (h.Startengine is { ActiveInHierarchy: true })
        {
            RunStartButtons.EngineStart(h);
        }
    }
}

/// <summary>What the run's two start buttons do, shared by their on-screen buttons and the Enter key.</summary>
public static class RunStartButtons
{
    /// <summary>The objective panel's OK: the panel closes and the engine start button appears.</summary>
    public static void ObjectiveOk(HUDListner hud, ObjectivePanel? panel)
    {
        ReplayRecorder.Note(RunAction.ObjectiveOk);
        var sounds = Game.audio.SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
        hud.objectivepanel?.SetActive(false);
        if (panel is not null) panel.startGame();
        else hud.set_statusEnginebutton(true);
    }

    /// <summary>The engine start button: the engine runs, the HUD and controls show, the driver takes control.</summary>
    public static void EngineStart(HUDListner hud)
    {
        ReplayRecorder.Note(RunAction.EngineStart);
        hud.onpress_Engine();
        GameplayController.Instance.Driver_Ready();
    }
}
