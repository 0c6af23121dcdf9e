/*
 * Stones stay kinematic from start-up until Releasestones is called, which turns each one dynamic
 * and pushes it with one explosion impulse.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Game.run;

namespace Game.gameplay;

/// <summary>On a rock-fall volume: the rocks hang still until the player drives in, then burst away from the vehicle.</summary>
public sealed class TriggersProps : Component
{
    public const float ReleaseForce = 800f;
    public const float ReleaseRadius = 1000f;
    public const float ReleaseUpwardsModifier = 1000f;

    public List<SceneObject> Stones = new();

    public override void OnStart()
    {
        foreach (var stone in Stones)
            if (stone.GetComponent<PhysicsBody>() is { } body) body.IsKinematic = true;
    }

    public void Releasestones()
    {
        var vehicle = GameplayController.Instance.selectedVehicleObject;
        // The blast starts at the spawned vehicle; with none, or only a template, it starts at
        // this volume's own position.
        var centre = vehicle is { IsTemplate: false } ? vehicle.Transform.Position : Transform.Position;
        foreach (var stone in Stones)
        {
            stone.SetActive(true);
            if (stone.GetComponent<PhysicsBody>() is not { } body) continue;
            // Must come before the force, since a kinematic body does not react to forces.
            body.IsKinematic = false;
            Log.Info("Releasestones");
            // Acceleration mode ignores mass, so heavy and light stones are thrown alike.
            body.AddExplosionForce(ReleaseForce, centre, ReleaseRadius, ReleaseUpwardsModifier, ForceMode.Acceleration);
        }
    }
}
