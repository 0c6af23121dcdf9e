using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.model;

namespace Game.run;

/// <summary>At the root of every level template: reports the spawn point, rain and fireworks to the run controller and has it spawn the chosen vehicle.</summary>
public sealed class LevelHandler : Component
{
    public Transform? VehiclespawnPoint;
    public SceneObject? Fireworks;
    public Material? Skybox;
    public bool IsRaining;
    public SceneObject? character;

    public override void OnStart()
    {
        var controller = GameplayController.Instance;
        if (IsRaining) controller.Rain?.SetActive(true);
        controller.levelhandler = this;
        SpawnVehicle();
    }

    public void LevelStartHandling() => SpawnVehicle();

    public void SpawnVehicle()
    {
        var path = LevelPaths.VehicleTemplate(Profile.Of(Runtime).Selection.Vehicle);
        Log.Info("Path :" + path);
        var controller = GameplayController.Instance;
        controller.selectedVehicleObject = Runtime.Resources.LoadTemplate(path);
        controller.VehicleSpawnPoint = VehiclespawnPoint;
        controller.Gamestart();
    }
}
