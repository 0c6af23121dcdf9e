using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.gameplay;
using Game.run;

namespace Game.hud;

/// <summary>
/// Keyboard and pad play through the HUD's own handlers: a press of an action's key calls the
/// button's press handler, its release the release handler, so desktop and touch drive the same
/// shared values. Driving keys act while the driving controls are on screen; releases always pass.
/// </summary>
public sealed class DesktopControls : Component
{
    public HUDListner? hud;
    public ObjectivePanel? objective;

    public override void OnUpdate()
    {
        var h = hud ?? HUDListner.Instance;
        var input = InputState.Of(Runtime);
        var driving = h.playerControlsPanel is { ActiveInHierarchy: true };

        Pair(input, GameActions.Gas, driving, h.onpress_Gas, h.onpress_ReleaseGas);
        Pair(input, GameActions.Brake, driving, h.Onpress_Brake, h.Onpress_ReleaseBrake);
        Pair(input, GameActions.Boost, driving, h.OnPress_Nos, h.OnPress_ReleaseNos);
        Steer(input, driving, h);

        if (driving && input.WasActionPressed(GameActions.Reset)) h.OnPress_resetButton();
        if (driving && input.WasActionPressed(GameActions.Camera)) h.OnPress_Camera();
        if (driving && input.WasActionPressed(GameActions.IndicatorLeft)) h.onpress_LeftIndicators();
        if (driving && input.WasActionPressed(GameActions.IndicatorRight)) h.onpress_RightIndicators();
        // A key the UI focus already used this frame (Enter on the focused button, Esc on a
        // panel's back) must not act a second time here.
        var focusUsedKey = FocusNavigator.Of(Runtime).ConsumedInput;
        if (!focusUsedKey && input.WasActionPressed(GameActions.Pause))
        {
            // The same key closes the pause panel it opened.
            if (h.PausePanel is { ActiveInHierarchy: true } && h.PausePanel.GetComponent<PauseListner>() is { } pause) pause.OnPress_Resume();
            else if (h.pauseBtn is { SceneObject.ActiveInHierarchy: true }) h.OnPress_Pause();
        }
        if (!focusUsedKey && input.WasActionPressed(GameActions.EngineStart)) Confirm(h);
    }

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

    private static void Pair(InputState input, string action, bool driving, Action press, Action release)
    {
        if (driving && input.WasActionPressed(action)) press();
        if (input.WasActionReleased(action)) release();
    }

    // A released steer key hands over to the other one if it is still held, as fingers on two buttons would.
    private static void Steer(InputState input, bool driving, HUDListner h)
    {
        var left = input.IsActionHeld(GameActions.SteerLeft);
        var right = input.IsActionHeld(GameActions.SteerRight);
        if (input.WasActionReleased(GameActions.SteerLeft)) { h.onpress_ReleaseLeft(); if (right && driving) h.onpress_Right(); }
        if (input.WasActionReleased(GameActions.SteerRight)) { h.onpress_ReleaseRight(); if (left && driving) h.onpress_Left(); }
        if (driving && input.WasActionPressed(GameActions.SteerLeft)) h.onpress_Left();
        if (driving && input.WasActionPressed(GameActions.SteerRight)) h.onpress_Right();
    }
}

/// <summary>What the run's two start buttons do, shared by their on-screen buttons and the Enter key.</summary>
public static class RunStartButtons
{
    /// <summary>The objective panel's OK: the panel closes and the engine start button appears.</summary>
    public static void ObjectiveOk(HUDListner hud, ObjectivePanel? panel)
    {
        var sounds = Game.audio.SoundsManager.Instance;
        sounds.PlaySound(sounds.GameUIclicks);
        hud.objectivepanel?.SetActive(false);
        if (panel is not null) panel.startGame();
        else hud.set_statusEnginebutton(true);
    }

    /// <summary>The engine start button: the engine runs, the HUD and controls show, the driver takes control.</summary>
    public static void EngineStart(HUDListner hud)
    {
        hud.onpress_Engine();
        GameplayController.Instance.Driver_Ready();
    }
}
