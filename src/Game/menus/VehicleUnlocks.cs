using Engine.Storage;
using Game.core;
using Game.platform;

namespace Game.menus;

/// <summary>
/// The stored vehicle unlocks ("GunsUnlocked"), the coin purchase and the trial of a locked vehicle.
/// A purchase writes the lowered balance and the unlock in one store transaction, so a crash between
/// the two can neither take the coins without the vehicle nor give the vehicle without the coins.
/// </summary>
public static class VehicleUnlocks
{
    public enum Purchase { Bought, AlreadyUnlocked, TooFewCoins, NoSuchVehicle }

    /// <summary>
    /// Buys vehicle <paramref name="index"/> for <paramref name="cost"/> coins, marking it in
    /// <paramref name="unlocked"/> (the screen's array, which is stored whole with the balance).
    /// A vehicle already unlocked costs nothing again, so a second press of Buy charges once.
    /// </summary>
    public static Purchase Buy(bool[] unlocked, int index, int cost)
    {
        if (index < 0 || index >= unlocked.Length) return Purchase.NoSuchVehicle;
        if (unlocked[index]) return Purchase.AlreadyUnlocked;
        var after = (bool[])unlocked.Clone();
        after[index] = true;
        if (!Coins.Spend(Math.Max(0, cost), "vehicle_purchase", [StoredEntry.OfText(Constants.GunsUnlockedKey, Convert.ToBase64String(PrefsCodec.EncodeBoolArray(after)))]))
            return Purchase.TooFewCoins;
        unlocked[index] = true;
        return Purchase.Bought;
    }

    /// <summary>The vehicle index lent for a trial, or null when no trial is on.</summary>
    public static int? TrialVehicle
    {
        get
        {
            var lent = Constants.Getprefs(Constants.TyrweaponNo);
            return lent > 0 ? lent : null;
        }
    }

    /// <summary>Owned for good: unlocked and not only lent for a trial.</summary>
    public static bool IsOwned(int index)
    {
        var stored = PrefsStore.GetBoolArray(Constants.GunsUnlockedKey);
        return index >= 0 && index < stored.Length && stored[index] && TrialVehicle != index;
    }

    /// <summary>
    /// A vehicle granted for good (a daily reward) while it is on trial stays: the trial is over
    /// without taking it back.
    /// </summary>
    public static void KeepIfOnTrial(int index)
    {
        if (TrialVehicle != index) return;
        Constants.SetPref(Constants.TyrweaponNo, 0);
        Constants.TryWeapon = false;
        Constants.WeaponTrialFinished = false;
    }

    /// <summary>
    /// Ends the trial after the run it was used in: the lent vehicle is locked again in the store at
    /// once (so Restart or Next cannot keep it), the chosen vehicle falls back to the best owned one,
    /// and <see cref="Constants.WeaponTrialFinished"/> tells the vehicle screen to finish the job.
    /// </summary>
    public static void EndTrial()
    {
        if (TrialVehicle is not { } lent) return;
        var stored = PrefsStore.GetBoolArray(Constants.GunsUnlockedKey);
        if (lent < stored.Length) stored[lent] = false;
        var chosen = Constants.Getprefs(Constants.LastSelectedVehicle);
        var fallback = chosen == lent ? HighestUnlocked(stored) : chosen;
        GameStore.Current.SetMany(
        [
            StoredEntry.OfText(Constants.GunsUnlockedKey, Convert.ToBase64String(PrefsCodec.EncodeBoolArray(stored))),
            StoredEntry.OfInt(Constants.LastSelectedVehicle, fallback),
        ]);
        Constants.TryWeapon = false;
        Constants.WeaponTrialFinished = true;
        Constants.Logs($"Vehicle trial of {lent} is over; vehicle {fallback} is chosen.");
    }

    /// <summary>The highest index whose flag is set; 0 when none is.</summary>
    public static int HighestUnlocked(bool[] unlocked)
    {
        for (var i = unlocked.Length - 1; i >= 0; i--)
            if (unlocked[i]) return i;
        return 0;
    }
}
