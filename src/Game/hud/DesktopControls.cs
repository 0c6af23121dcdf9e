using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.gameplay;
using Game.run;

namespace Game.hud;

/// <summary>
/// Keyboard and pad play through the HUD's own handlers: a press of an action's key calls the
/// button's press handler, its release the release handler, so desktop and touch drive the same
/// shared values. Driving keys act while the driving controls are on screen, no panel holds the
/// keyboard focus and the run has not ended; releases always pass. A key the focus navigator acted
/// on this frame (Enter on a focused button, Esc on a panel's way back) does nothing more here;
/// behind the loading overlay no key acts.
/// </summary>
public sealed class DesktopControls : Component
{
    public HUDListner? hud;
    public ObjectivePanel? objective;

    public override void OnUpdate()
    {
        var h = hud ?? HUDListner.Instance;
        var input = InputState.Of(Runtime);
        var navigator = FocusNavigator.Of(Runtime);
        var loading = h.Loadingpanel is { ActiveInHierarchy: true };
        var panelOpen = navigator.ActiveScope is { Navigable: true };
        var driving = h.playerControlsPanel is { ActiveInHierarchy: true } && !panelOpen && !loading && !RunOver();
        bool Pressed(string action) => !loading && Fresh(input, navigator, action);

        Pair(input, GameActions.Gas, driving, h.onpress_Gas, h.onpress_ReleaseGas);
        Pair(input, GameActions.Brake, driving, h.Onpress_Brake, h.Onpress_ReleaseBrake);
        Pair(input, GameActions.Boost, driving, h.OnPress_Nos, h.OnPress_ReleaseNos);
        Steer(input, driving, h);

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

    private static bool RunOver() => GameplayController.Instance is { levelFail: true } or { levelComplete: true };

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

    // Both edges in one frame: still held means it was let go and pressed again, else it was tapped.
    private static void Pair(InputState input, string action, bool driving, Action press, Action release)
    {
        var pressed = driving && input.WasActionPressed(action);
        var released = input.WasActionReleased(action);
        if (released && input.IsActionHeld(action))
        {
            release();
            if (pressed) press();
            return;
        }
        if (pressed) press();
        if (released) release();
    }

    // A released steer key hands over to the other one if it is still held, as fingers on two buttons would.
    private static void Steer(InputState input, bool driving, HUDListner h)
    {
        var left = input.IsActionHeld(GameActions.SteerLeft);
        var right = input.IsActionHeld(GameActions.SteerRight);
        if (input.WasActionReleased(GameActions.SteerLeft)) { h.onpress_ReleaseLeft(); if (right && driving) h.onpress_Right(); }
        if (input.WasActionReleased(GameActions.SteerRight)) { h.onpress_ReleaseRight(); if (left && driving) h.onpress_Left(); }
        // A tap within the frame is already up again: its press leaves nothing to hold.
        if (driving && left && input.WasActionPressed(GameActions.SteerLeft)) h.onpress_Left();
        if (driving && right && input.WasActionPressed(GameActions.SteerRight)) h.onpress_Right();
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
