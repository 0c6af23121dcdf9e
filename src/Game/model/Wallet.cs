using System.Globalization;
using Engine.Logging;
using Engine.Storage;

namespace Game.model;

/// <summary>One change of the coin balance as the wallet logged it: a signed amount, its reason and the balance after.</summary>
public readonly record struct CoinChange(int Amount, string Reason, int Balance);

/// <summary>
/// The player's coin wallet, the stored balance "TotalLevelreward". Every change of the balance goes
/// through <see cref="Pay"/> or <see cref="Spend(int, string)"/>, and each writes one log line
/// <c>COINS +250 reason=level_complete balance=1250</c> (or <c>-100</c> for a spend), so the log
/// alone tells where every coin came from and went.
/// </summary>
public sealed class Wallet
{
    private const string LinePrefix = "COINS ";

    private readonly StoredValues _values;

    public Wallet(StoredValues values) => _values = values;

    public int Balance => BalanceOf(_values.Store);

    /// <summary>The diamond count shown beside the coins; nothing in the game writes it.</summary>
    public int Diamonds => _values.GetInt(ProfileKeys.Daimond);

    public static int BalanceOf(IKeyValueStore store) => store.GetInt(ProfileKeys.Totalreward);

    /// <summary>
    /// Adds <paramref name="amount"/> coins. A pay that would carry the balance past the largest
    /// int stops there (and logs what was actually added) rather than wrapping to a negative balance.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative amount: taking coins is a spend.</exception>
    public void Pay(int amount, string reason)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        CheckReason(reason);
        var store = _values.Store;
        var balance = BalanceOf(store);
        var after = (int)Math.Min((long)balance + amount, int.MaxValue);
        if (after == balance) return;
        store.SetInt(ProfileKeys.Totalreward, after);
        Write(after - balance, reason, after);
    }

    /// <summary>Takes <paramref name="amount"/> coins; false, and nothing taken, when the balance is short of it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative amount: giving coins is a pay.</exception>
    public bool Spend(int amount, string reason) => Spend(amount, reason, []);

    /// <summary>
    /// Takes <paramref name="amount"/> coins and stores <paramref name="together"/> in the same
    /// transaction (a purchase and what it bought), so a crash between them can lose neither side;
    /// false, and nothing stored, when the balance is short of it.
    /// </summary>
    public bool Spend(int amount, string reason, IReadOnlyList<StoredEntry> together)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        CheckReason(reason);
        var store = _values.Store;
        var balance = BalanceOf(store);
        if (balance < amount) return false;
        if (amount == 0)
        {
            if (together.Count > 0) store.SetMany(together);
            return true;
        }
        var after = balance - amount;
        if (together.Count == 0) store.SetInt(ProfileKeys.Totalreward, after);
        else store.SetMany([StoredEntry.OfInt(ProfileKeys.Totalreward, after), .. together]);
        Write(-amount, reason, after);
        return true;
    }

    /// <summary>The change a wallet log line records, or null for any other line.</summary>
    public static CoinChange? Parse(string line)
    {
        if (!line.StartsWith(LinePrefix, StringComparison.Ordinal)) return null;
        var fields = line[LinePrefix.Length..].Split(' ');
        if (fields.Length != 3 || !fields[1].StartsWith("reason=", StringComparison.Ordinal) || !fields[2].StartsWith("balance=", StringComparison.Ordinal)) return null;
        if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)) return null;
        if (!int.TryParse(fields[2]["balance=".Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance)) return null;
        return new CoinChange(amount, fields[1]["reason=".Length..], balance);
    }

    private void Write(int signedAmount, string reason, int balance) =>
        _values.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{signedAmount:+0;-0} reason={reason} balance={balance}"));

    // A reason is one word of the line: lower-case letters, digits and '_'.
    private static void CheckReason(string reason)
    {
        if (reason.Length == 0 || !reason.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            throw new ArgumentException($"A coin reason is a word of a-z, 0-9 and '_', not '{reason}'.", nameof(reason));
    }
}
