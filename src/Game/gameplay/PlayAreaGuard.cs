using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Game.hud;
using Game.run;

namespace Game.gameplay;

/// <summary>Where a level can be driven: near enough to the route, and not below the ground.</summary>
public interface IPlayArea
{
    /// <summary>False once a vehicle at this world position has left the area or fallen through the ground.</summary>
    bool Contains(Vector3 position);
}

/// <summary>
/// At the root of a level: a player's vehicle that leaves the playable area or drops below the
/// ground is put back at its last checkpoint, as the reset button does, and the HUD says why.
/// Nothing happens once the run has ended.
/// </summary>
public sealed class PlayAreaGuard : Component
{
    public const string LogLine = "Left the playable area: back to the last checkpoint";

    public IPlayArea? Area;
    [RuntimeState] private GameplayController? _run;
    [RuntimeState] private float _lookAgainIn;

    public override void OnUpdate()
    {
        if (Area is null || Run() is not { levelComplete: false, levelFail: false } run) return;
        var vehicle = run.selectedVehicleObject;
        if (vehicle is null || vehicle.IsTemplate || !vehicle.IsAlive) return;
        if (Area.Contains(vehicle.Transform.Position)) return;
        Log.Info(LogLine);
        run.Resetvehicle();
        HUDListner.Instance.set_StatusOutOfBounds(true);
    }

    // The level viewer shows levels without a run: no controller, nothing to guard; look again now and then.
    private GameplayController? Run()
    {
        if (_run is { IsAlive: true }) return _run;
        _lookAgainIn -= Runtime.Clock.UnscaledDelta;
        if (_lookAgainIn > 0f) return null;
        _lookAgainIn = 1f;
        return _run = SceneObject.FindFirstOfType<GameplayController>();
    }
}
