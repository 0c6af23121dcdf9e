using Engine.Core;
using Engine.Physics;
using Game.ads;
using Game.gameplay;
using Game.hud;

namespace Game.openworld;

/// <summary>The volume beside a bus's door: the character standing in it may board bus <see cref="busNo"/>.</summary>
public sealed class BusEnterTrigger : Component
{
    /// <summary>The tag the walking character carries.</summary>
    public const string CharacterTag = "police";

    public int busNo;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != CharacterTag || OpenWorldGameManager.instance is not { } manager) return;
        manager.BusToEquip = busNo;
        manager.BusEnter?.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != CharacterTag || OpenWorldGameManager.instance is not { } manager) return;
        manager.BusToEquip = -1;
        manager.BusEnter?.SetActive(false);
    }
}

/// <summary>On each bus: its driver figure and the marker shown while the bus stands free, switched as the player boards and leaves.</summary>
public sealed class BusPickup : Component
{
    public SceneObject? Particle;
    public SceneObject? driver;
    public DriverController? driverControl;
    public AdsManager? mediation;

    public override void OnCreated()
    {
        mediation = AdsManager.instance is { IsAlive: true } ads && ads.Runtime == Runtime ? ads : SceneObject.FindFirstOfType<AdsManager>();
        driverControl = GetComponent<DriverController>();
    }

    public void ActiveBus()
    {
        if (mediation is not null && Runtime.App.InternetReachability != Engine.App.Reachability.NotReachable) mediation.ShowInterstitial();
        if (driverControl is not null)
        {
            driver?.SetActive(true);
            driverControl.Enabled = true;
        }
        OpenWorldGameManager.instance?.BusEnter?.SetActive(false);
        Particle?.SetActive(false);
    }

    public void DeActiveBus()
    {
        if (driverControl is not null)
        {
            driver?.SetActive(false);
            driverControl.Enabled = false;
        }
        Particle?.SetActive(true);
        if (OpenWorldGameManager.instance?.CharacterTransform is { } character && Particle is not null)
        {
            var motor = character.SceneObject.GetComponent<Kits.Character.CharacterMotor>();
            if (motor is not null) motor.Teleport(Particle.Transform.Position);
            else character.Position = Particle.Transform.Position;
        }
    }
}

/// <summary>A point on the map where driving in offers a level of another mode through the HUD's mode-change panel.</summary>
public sealed class ModeChangeTrigger : Component
{
    public int modeName;
    public int levelToLoad;
    public int curId;
    public int weatherNum;
    public bool isWeather;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != TriggerTags.Player) return;
        // Every bus carries the player's tag; only the one being driven is the player's vehicle.
        var player = Kits.Vehicles.VehicleKit.Settings.PlayerVehicle;
        if (player is null || other.GetComponentInParent<Kits.Vehicles.VehicleController>() != player) return;
        var hud = SceneObject.FindFirstOfType<HUDListner>();
        if (hud is null) return;
        if (isWeather) hud.CustomModePanel(modeName, levelToLoad, curId, weatherNum);
        else hud.CustomModePanel(modeName, levelToLoad, curId);
    }
}
