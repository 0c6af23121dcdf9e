namespace Engine.Input;

/// <summary>
/// Writes input in each frame's input phase, after the host has written the devices' reading and
/// before the UI sees the pointer: an autopilot's taps, a replay.
/// </summary>
public interface IFrameInputSource
{
    void WriteInput(InputState input);
}
