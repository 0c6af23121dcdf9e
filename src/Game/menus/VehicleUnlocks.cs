using Game.core;
using Game.model;

namespace Game.menus;

/// <summary>
/// The vehicle trial's launch flags (<see cref="Constants.TryWeapon"/>, <see cref="Constants.WeaponTrialFinished"/>)
/// kept in step with the garage's lent vehicle; the unlocks and purchases themselves are the <see cref="Garage"/>'s.
/// </summary>
public static class VehicleUnlocks
{
    /// <summary>
    /// A vehicle granted for good (a daily reward) while it is on trial stays: the trial is over
    /// without taking it back.
    /// </summary>
    public static void KeepIfOnTrial(Garage garage, int index)
    {
        if (garage.TrialVehicle != index) return;
        garage.ClearTrial();
        Constants.TryWeapon = false;
        Constants.WeaponTrialFinished = false;
    }

    /// <summary>
    /// Ends the trial after the run it was used in: the lent vehicle is locked again in the store at
    /// once (so Restart or Next cannot keep it), the chosen vehicle falls back to the best owned one,
    /// and <see cref="Constants.WeaponTrialFinished"/> tells the vehicle screen to finish the job.
    /// </summary>
    public static void EndTrial(Garage garage)
    {
        if (garage.TrialVehicle is not { } lent || garage.TakeBackTrialVehicle() is not { } fallback) return;
        Constants.TryWeapon = false;
        Constants.WeaponTrialFinished = true;
        Constants.Logs($"Vehicle trial of {lent} is over; vehicle {fallback} is chosen.");
    }
}
