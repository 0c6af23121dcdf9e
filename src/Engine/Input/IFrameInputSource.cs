namespace Engine.Input;

/// <summary>
/// Writes input in each frame's input phase, after the host has written the devices' reading and
/// before the UI sees the pointer: an autopilot's taps, a replay, the game's driving input.
/// </summary>
public interface IFrameInputSource
{
    void WriteInput(InputState input);
}

/// <summary>Where in the input phase a source writes: all <see cref="Devices"/> sources first, then all <see cref="Derived"/> ones, each in the order added.</summary>
public enum InputStage
{
    /// <summary>Sources that stand in for devices: taps, key presses, a replay's presses.</summary>
    Devices,
    /// <summary>Sources that turn the frame's final device state into the game's own values (driving input).</summary>
    Derived,
}
