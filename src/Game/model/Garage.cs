using Engine.Storage;

namespace Game.model;

/// <summary>
/// The player's vehicles: which are unlocked ("GunsUnlocked", per vehicle index), buying one with
/// coins and the vehicle lent for a trial ("TyrweaponNo", 0 when none is). A purchase writes the
/// lowered balance and the unlock in one store transaction, so a crash between the two can neither
/// take the coins without the vehicle nor give the vehicle without the coins.
/// </summary>
public sealed class Garage
{
    public enum Purchase { Bought, AlreadyUnlocked, TooFewCoins, NoSuchVehicle }

    /// <summary>The garage's places; the shipped vehicle files fill each one (the catalogue refuses any other count).</summary>
    public const int VehicleCount = 12;

    private readonly StoredValues _values;
    private readonly Wallet _wallet;

    public Garage(StoredValues values, Wallet wallet)
    {
        _values = values;
        _wallet = wallet;
    }

    /// <summary>True once the unlocks have been stored (the vehicle screen stores its authored ones when they are not).</summary>
    public bool HasUnlocks => _values.Has(ProfileKeys.GunsUnlocked);

    /// <summary>Per vehicle index: unlocked (lent ones included); empty when nothing is stored.</summary>
    public bool[] Unlocked() => _values.GetBoolArray(ProfileKeys.GunsUnlocked);

    public void SetUnlocked(bool[] unlocked) => _values.SetBoolArray(ProfileKeys.GunsUnlocked, unlocked);

    /// <summary>The vehicle index lent for a trial, or null when no trial is on.</summary>
    public int? TrialVehicle
    {
        get
        {
            var lent = _values.GetInt(ProfileKeys.TyrweaponNo);
            return lent > 0 ? lent : null;
        }
    }

    /// <summary>Records <paramref name="vehicle"/> as the one lent; 0 records none.</summary>
    public void Lend(int vehicle) => _values.SetInt(ProfileKeys.TyrweaponNo, vehicle);

    public void ClearTrial() => Lend(0);

    /// <summary>Owned for good: unlocked and not only lent for a trial.</summary>
    public bool IsOwned(int vehicle)
    {
        var stored = Unlocked();
        return vehicle >= 0 && vehicle < stored.Length && stored[vehicle] && TrialVehicle != vehicle;
    }

    /// <summary>
    /// Buys vehicle <paramref name="index"/> for <paramref name="cost"/> coins, marking it in
    /// <paramref name="unlocked"/> (the caller's array, which is stored whole with the balance).
    /// A vehicle already unlocked costs nothing again, so a second press of Buy charges once.
    /// </summary>
    public Purchase Buy(bool[] unlocked, int index, int cost)
    {
        if (index < 0 || index >= unlocked.Length) return Purchase.NoSuchVehicle;
        if (unlocked[index]) return Purchase.AlreadyUnlocked;
        var after = (bool[])unlocked.Clone();
        after[index] = true;
        if (!_wallet.Spend(Math.Max(0, cost), "vehicle_purchase", [StoredEntry.OfText(ProfileKeys.GunsUnlocked, StoredValues.BoolArrayText(after))]))
            return Purchase.TooFewCoins;
        unlocked[index] = true;
        return Purchase.Bought;
    }

    /// <summary>
    /// Takes the lent vehicle back in one transaction: locked again, and the chosen vehicle moved to
    /// the best owned one when it was the lent one. The chosen vehicle after, or null when none was lent.
    /// The trial's record ("TyrweaponNo") stays until the vehicle screen has shown the end of it.
    /// </summary>
    public int? TakeBackTrialVehicle()
    {
        if (TrialVehicle is not { } lent) return null;
        var stored = Unlocked();
        if (lent < stored.Length) stored[lent] = false;
        var chosen = _values.GetInt(ProfileKeys.LastSelectedVehicle);
        var fallback = chosen == lent ? HighestUnlocked(stored) : chosen;
        _values.Store.SetMany(
        [
            StoredEntry.OfText(ProfileKeys.GunsUnlocked, StoredValues.BoolArrayText(stored)),
            StoredEntry.OfInt(ProfileKeys.LastSelectedVehicle, fallback),
        ]);
        return fallback;
    }

    /// <summary>The highest index whose flag is set; 0 when none is.</summary>
    public static int HighestUnlocked(bool[] unlocked)
    {
        for (var i = unlocked.Length - 1; i >= 0; i--)
            if (unlocked[i]) return i;
        return 0;
    }
}
