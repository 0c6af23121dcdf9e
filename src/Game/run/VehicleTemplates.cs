using System.Globalization;
using Engine.Core;
using Engine.Physics;
using Game.content;
using Game.gameplay;
using Game.hud;

namespace Game.run;

/// <summary>
/// Turns generated vehicles into the drivable templates of the run: tagged "Player", with the
/// trigger listener, camera views, driver animation and coin counter, reading the HUD's shared
/// inputs. The factory is a parameter so tests can hand in small fixtures.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>Registers Templates/Vehicles/{i}; an index the factory does not know yields no template.</summary>
    public static void Register(GameRuntime runtime, Func<int, GeneratedVehicle?> build)
    {
        runtime.Resources.RegisterTemplateFolder(LevelPaths.VehicleTemplateFolder, rest =>
            int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && build(index) is { } vehicle
                ? Assemble(vehicle)
                : null);
    }

    public static SceneObject Assemble(GeneratedVehicle vehicle)
    {
        var root = vehicle.Root;
        TagColliders(root);
        vehicle.Controller.InputSource = DrivingInput.Of(root.Runtime);

        var triggers = root.AddComponent<PlayerTriggerListener>();
        triggers.DirtParticles = vehicle.DirtParticles;
        triggers.WaterParticles = vehicle.WaterParticles;
        root.AddComponent<CheckpointBurst>();

        var flip = root.AddComponent<CameraFlip>();
        flip.cameras.AddRange(vehicle.CameraViews);
        flip.leftIndicators = vehicle.LeftIndicators;
        flip.rightIndicators = vehicle.RightIndicators;
        flip.wiper = vehicle.Wiper;

        if (vehicle.Driver?.GetComponent<Engine.Animation.Animator>() is { } driverAnimator)
            root.AddComponent<DriverController>().Driveranimatorcontroller = driverAnimator;
        root.AddComponent<CoinsCounter>();
        return root;
    }

    /// <summary>The root and every collider's object carry "Player", which the start line and water volumes look for.</summary>
    private static void TagColliders(SceneObject root)
    {
        root.Tag = TriggerTags.Player;
        foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true))
            if (!collider.IsTrigger) collider.SceneObject.Tag = TriggerTags.Player;
    }
}
