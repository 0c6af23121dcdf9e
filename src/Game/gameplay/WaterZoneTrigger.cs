using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;

namespace Game.gameplay;

/// <summary>On a water volume: the player's vehicle floats and drags while inside.</summary>
public sealed class WaterZoneTrigger : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == TriggerTags.Player) other.GetComponentInParent<VehicleController>()?.SetWaterPhysics(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == TriggerTags.Player) other.GetComponentInParent<VehicleController>()?.SetWaterPhysics(false);
    }
}
