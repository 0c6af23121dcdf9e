using Engine.Animation;
using Engine.Core;
using Game.hud;
using Game.run;

namespace Game.gameplay;

/// <summary>Turns the driver figure's hands with the steering: the vehicle's own steering input plus the HUD's shared value.</summary>
public sealed class DriverController : Component
{
    public Animator? Driveranimatorcontroller;
    public float steeringinput;

    public override void OnUpdate()
    {
        var controller = GameplayController.Instance.selectedVehicleController;
        steeringinput = (controller?.SteeringInput ?? 0f) + HUDListner.steering;
        Driveranimatorcontroller?.SetFloat(TriggerTags.SteeringParameter, steeringinput);
    }
}
