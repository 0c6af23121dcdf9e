using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;

namespace Game.gameplay;

/// <summary>
/// On a water volume: the player's vehicle wades while inside (the kit's water mode: little grip,
/// weak drive). The route's water is a ford a hand deep over the road, so the surface handed to the
/// kit lies <see cref="FordSurfaceBelowGround"/> under the volume's origin (the road): the kit then
/// neither floats the vehicle off its wheels nor holds it in water drag it could not drive out of.
/// </summary>
public sealed class WaterZoneTrigger : Component
{
    public const float FordSurfaceBelowGround = 1.5f;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == TriggerTags.Player) other.GetComponentInParent<VehicleController>()?.SetWaterPhysics(true, Transform.Position.Y - FordSurfaceBelowGround);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == TriggerTags.Player) other.GetComponentInParent<VehicleController>()?.SetWaterPhysics(false);
    }
}
