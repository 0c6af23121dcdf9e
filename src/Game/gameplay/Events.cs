using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.gameplay;

/// <summary>What <see cref="Events"/> needs of the vehicle selection screen: the showroom vehicle it spawned.</summary>
public interface IShowroomVehicleHolder
{
    SceneObject? ShowroomVehicle { get; }
}

/// <summary>Scene-data events of the showroom.</summary>
public sealed class Events : Component
{
    public IShowroomVehicleHolder? vehiclelistener;

    public void StopVehicles()
    {
        if (vehiclelistener?.ShowroomVehicle?.GetComponent<PhysicsBody>() is not { } body) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Drag = 2f;
    }
}
