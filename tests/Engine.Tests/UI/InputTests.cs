/*
 * Checks how raw key, pad and pointer state becomes held keys, one-frame presses and releases,
 * actions and axes. Some tests feed an InputState directly and read it straight away. Others run a
 * TestSession and sample inside FrameStarted, so that a press or release is judged by the frame in
 * which game code would see it. The keyboard tests pass ReadKeyboard both a queue of presses and a
 * poll of what is down now, and check that a tap the poll missed still counts.
 */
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
        // One string per frame, as held/pressed/released/axis. The first held frame gives
        // True/True/False/1, the second loses only the press, and the frame after ReleaseKey shows
        // the release with the axis back at 0.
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
        // Filters the whole binding table, so a key that also drove a second action would fail
        // here.
        Assert.Equal(new[] { action }, input.Bindings.Actions.Where(input.IsActionHeld));
    }

    [Fact]
    public void A_pad_button_and_the_stick_drive_the_same_actions_and_axes()
    {
        var input = new InputState();
        input.SetPadButton(PadButton.RightTrigger, true);
        // The stick's X of -3 must come out of GetAxis as -1, so the axis is limited even when the
        // input is not.
        input.SetPad(true, new System.Numerics.Vector2(-3f, 0f), default);
        Assert.True(input.WasActionPressed(GameActions.Gas));
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
    }
}

public class KeyboardQueueTests
{
    private static readonly Key[] Keys = { Key.Escape, Key.Enter, Key.W };

    [Fact]
    public void A_press_and_release_inside_one_frame_is_seen_once()
    {
        using var s = TestSession.Create();
        var input = InputState.Of(s.Runtime);
        var presses = 0;
        var releases = 0;
        // Counting over several frames shows a repeat: an edge still visible in the next frame
        // would make a count 2.
        s.Runtime.FrameStarted += () =>
        {
            if (input.WasPressed(Key.Escape)) presses++;
            if (input.WasReleased(Key.Escape)) releases++;
        };

        // The window polled Esc up, but its queue kept the tap.
        input.ReadKeyboard(new[] { Key.Escape }, Keys, _ => false);
        s.StepFrames(1);
        // An empty queue and an up key must add no further edge in the next two frames.
        input.ReadKeyboard(Array.Empty<Key>(), Keys, _ => false);
        s.StepFrames(2);

        Assert.Equal((1, 1), (presses, releases));
        Assert.False(input.IsHeld(Key.Escape));
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_within_a_frame_counts_both_and_stays_held()
    {
        var input = new InputState();
        input.ReadKeyboard(new[] { Key.W }, Keys, k => k == Key.W);
        // Ends the first press's frame, so the press asserted below has to come from the second
        // read.
        input.EndFrame();

        // W is already held here, so a queued press means it was let go in between. The poll still
        // says down, which leaves it held with both edges set.
        input.ReadKeyboard(new[] { Key.W }, Keys, k => k == Key.W);

        Assert.True(input.WasReleased(Key.W) && input.WasPressed(Key.W) && input.IsHeld(Key.W));
    }

    [Fact]
    public void Two_taps_of_different_keys_in_one_frame_both_count()
    {
        var input = new InputState();
        input.ReadKeyboard(new[] { Key.Enter, Key.Escape }, Keys, _ => false);
        Assert.True(input.WasActionPressed(GameActions.EngineStart) && input.WasActionPressed(GameActions.Pause));
    }

    [Theory]
    [InlineData("key", InputDevice.Keyboard)]
    [InlineData("pad", InputDevice.Pad)]
    [InlineData("stick", InputDevice.Pad)]
    [InlineData("pointer", InputDevice.Pointer)]
    public void The_last_device_used_follows_the_last_press(string what, InputDevice expected)
    {
        var input = new InputState();
        input.SetPointerHeld(true); // start from another device than the one pressed
        input.SetPointerHeld(false);
        // Leaves the pad as the last device, so the key and pointer cases have to switch it.
        input.SetPadButton(PadButton.South, true);
        input.SetPadButton(PadButton.South, false);
        switch (what)
        {
            case "key": input.SetKey(Key.Q, true); break;
            case "pad": input.SetPadButton(PadButton.North, true); break;
            // The key press first moves the last device to the keyboard, so the stick alone must
            // bring it back to the pad.
            case "stick": input.SetKey(Key.Q, true); input.SetPad(true, new System.Numerics.Vector2(0.9f, 0f), default); break;
            default: input.SetPointerHeld(true); break;
        }
        Assert.Equal(expected, input.LastDevice);
    }
}
