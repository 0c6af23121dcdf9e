using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.core;

namespace Game.openworld;

/// <summary>A balloon that vanishes when tapped, unless the tap lands on the interface.</summary>
public sealed class Baloon : Component
{
    public override void OnPointerDown()
    {
        var pointer = InputState.Of(Runtime).PointerPosition;
        if (UiSystem.Of(Runtime).ReceiverAt(pointer).Receiver is not null)
        {
            Constants.Logs("Over UI Object.................");
            return;
        }
        Constants.Logs("Baloon Reward...................");
        SceneObject.SetActive(false);
    }
}
