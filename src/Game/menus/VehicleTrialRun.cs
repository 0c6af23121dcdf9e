using Engine.Core;
using Game.core;
using Game.model;

namespace Game.menus;

/// <summary>
/// In a play scene: a run driven with the vehicle lent for a trial ends the trial when the run's
/// scene goes (Home, Restart, Next) or the game quits.
/// </summary>
public sealed class VehicleTrialRun : Component
{
    [RuntimeState] private bool _trialRun;

    public override void OnCreated()
    {
        var profile = Profile.Of(Runtime);
        _trialRun = Constants.TryWeapon && profile.Garage.TrialVehicle == profile.Selection.Vehicle;
    }

    public override void OnDestroyed() => End();
    public override void OnApplicationQuit() => End();

    private void End()
    {
        if (!_trialRun || !GameRuntime.HasCurrent) return;
        _trialRun = false;
        VehicleUnlocks.EndTrial(Profile.Of(Runtime).Garage);
    }
}
