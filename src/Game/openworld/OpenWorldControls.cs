using Engine.Core;
using Engine.Input;

namespace Game.openworld;

/// <summary>The open world's own keys: E or pad D-pad up leaves the bus while driving (on foot the walking control boards with E or pad A), 1-3 call bus 1-3, Tab or D-pad down opens the phone.</summary>
public sealed class OpenWorldControls : Component
{
    public OpenWorldGameManager? manager;

    public override void OnUpdate()
    {
        var m = manager ?? OpenWorldGameManager.instance;
        if (m is null) return;
        var input = InputState.Of(Runtime);
        if (m.isBusActive && (input.WasPressed(Key.E) || input.WasPressed(PadButton.DpadUp))) m.OnPress_ActionKey();
        if (!m.isBusActive)
        {
            if (input.WasPressed(Key.Digit1)) m.SpawnVehicle(0);
            if (input.WasPressed(Key.Digit2)) m.SpawnVehicle(1);
            if (input.WasPressed(Key.Digit3)) m.SpawnVehicle(2);
        }
        if (!m.isBusActive && (input.WasPressed(Key.Tab) || input.WasPressed(PadButton.DpadDown))) Game.hud.HUDListner.Instance.MobileEnable();
    }
}
