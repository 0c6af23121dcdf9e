using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace TestKit;

/// <summary>What a player does with pointer and keys, through the same input state and hit-testing as the window.</summary>
public static class PlayerInput
{
    /// <summary>Puts the pointer down on the button's centre and runs a frame; it stays down until <see cref="ReleasePointer"/>.</summary>
    public static void PressButton(this TestSession session, string path)
    {
        var input = InputState.Of(session.Runtime);
        input.SetPointerPosition(session.ReachableCentre(path));
        input.SetPointerHeld(true);
        session.StepFrames(1);
    }

    /// <summary>Lifts the pointer where it is and runs a frame.</summary>
    public static void ReleasePointer(this TestSession session)
    {
        InputState.Of(session.Runtime).SetPointerHeld(false);
        session.StepFrames(1);
    }

    /// <summary>A tap on the button: down in one frame, up in the next.</summary>
    public static void ClickButton(this TestSession session, string path)
    {
        session.PressButton(path);
        session.ReleasePointer();
    }

    /// <summary>Presses at a window position (pixels, y down), drags by <paramref name="delta"/> over <paramref name="steps"/> frames and releases.</summary>
    public static void Drag(this TestSession session, Vector2 from, Vector2 delta, int steps = 4)
    {
        var input = InputState.Of(session.Runtime);
        input.SetPointerPosition(from);
        input.SetPointerHeld(true);
        session.StepFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            input.SetPointerPosition(from + delta * i / steps);
            session.StepFrames(1);
        }
        input.SetPointerHeld(false);
        session.StepFrames(1);
    }

    /// <summary>A key press: down in one frame, up in the next.</summary>
    public static void TapKey(this TestSession session, Key key)
    {
        session.HoldKey(key);
        session.StepFrames(1);
        session.ReleaseKey(key);
        session.StepFrames(1);
    }

    /// <summary>A gamepad button press: down in one frame, up in the next.</summary>
    public static void TapPad(this TestSession session, PadButton button)
    {
        var input = InputState.Of(session.Runtime);
        input.SetPadButton(button, true);
        session.StepFrames(1);
        input.SetPadButton(button, false);
        session.StepFrames(1);
    }

    public static void HoldKey(this TestSession session, Key key) => InputState.Of(session.Runtime).SetKey(key, true);
    public static void ReleaseKey(this TestSession session, Key key) => InputState.Of(session.Runtime).SetKey(key, false);

    /// <summary>Sets the window size the UI lays out for (pixels).</summary>
    public static void SetWindowSize(this TestSession session, int width, int height)
    {
        session.Runtime.App.ScreenWidth = width;
        session.Runtime.App.ScreenHeight = height;
    }

    /// <summary>The element's rectangle on screen now (window pixels); fails when it is not laid out (inactive or not under a canvas).</summary>
    public static ScreenRect ScreenRectOf(this TestSession session, string path)
    {
        var obj = session.Find(path);
        var node = UiSystem.Of(session.Runtime).Layout().Find(n => n.Object == obj)
            ?? throw new Xunit.Sdk.XunitException($"'{path}' is not on screen: it is inactive or not under an active canvas.");
        return node.Rect;
    }

    /// <summary>The element's centre, checked to reach the element through hit-testing (nothing else on top).</summary>
    private static Vector2 ReachableCentre(this TestSession session, string path)
    {
        var centre = session.ScreenRectOf(path).Center;
        var obj = session.Find(path);
        var (receiver, _) = UiSystem.Of(session.Runtime).ReceiverAt(centre);
        if (receiver != obj)
            throw new Xunit.Sdk.XunitException($"A press on '{path}' would reach {(receiver is null ? "nothing" : $"'{receiver.Path}'")} instead.");
        return centre;
    }
}
