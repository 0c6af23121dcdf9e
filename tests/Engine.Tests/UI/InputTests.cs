using Engine.Input;
using TestKit;

namespace Engine.Tests.UI;

public class InputTests
{
    [Fact]
    public void Held_keys_drive_actions_and_pressed_lasts_one_frame()
    {
        using var s = TestSession.Create();
        var input = InputState.Of(s.Runtime);
        var seen = new List<string>();
        s.Runtime.FrameStarted += () => seen.Add($"{input.IsActionHeld(GameActions.Gas)}/{input.WasActionPressed(GameActions.Gas)}/{input.WasActionReleased(GameActions.Gas)}/{input.GetAxis("Vertical")}");

        s.HoldKey(Key.Up);
        s.StepFrames(2);
        s.ReleaseKey(Key.Up);
        s.StepFrames(1);

        Assert.Equal(new[] { "True/True/False/1", "True/False/False/1", "False/False/True/0" }, seen);
    }

    [Theory]
    [InlineData(GameActions.Gas, Key.W)]
    [InlineData(GameActions.Brake, Key.Down)]
    [InlineData(GameActions.SteerLeft, Key.A)]
    [InlineData(GameActions.SteerRight, Key.Right)]
    [InlineData(GameActions.Boost, Key.LeftShift)]
    [InlineData(GameActions.Reset, Key.R)]
    [InlineData(GameActions.Pause, Key.Escape)]
    [InlineData(GameActions.Camera, Key.C)]
    [InlineData(GameActions.IndicatorLeft, Key.Q)]
    [InlineData(GameActions.IndicatorRight, Key.E)]
    [InlineData(GameActions.EngineStart, Key.Enter)]
    [InlineData(GameActions.Fullscreen, Key.F11)]
    [InlineData(GameActions.Screenshot, Key.F12)]
    public void The_default_table_binds_the_desktop_controls(string action, Key key)
    {
        var input = new InputState();
        input.SetKey(key, true);
        Assert.True(input.IsActionHeld(action));
        Assert.Equal(new[] { action }, input.Bindings.Actions.Where(input.IsActionHeld));
    }

    [Fact]
    public void A_pad_button_and_the_stick_drive_the_same_actions_and_axes()
    {
        var input = new InputState();
        input.SetPadButton(PadButton.RightTrigger, true);
        input.SetPad(true, new System.Numerics.Vector2(-3f, 0f), default);
        Assert.True(input.WasActionPressed(GameActions.Gas));
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
    }
}
