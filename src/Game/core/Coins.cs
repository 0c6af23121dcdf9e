using Engine.Core;
using Engine.Storage;
using Game.model;

namespace Game.core;

/// <summary>
/// The current runtime's <see cref="Wallet"/>, for callers that have no runtime at hand. A
/// component reaches the wallet through <c>Profile.Of(Runtime).Wallet</c> instead.
/// </summary>
public static class Coins
{
    private static Wallet Wallet => Profile.Of(GameRuntime.Current).Wallet;

    public static int Balance => Wallet.Balance;

    public static int BalanceOf(IKeyValueStore store) => Wallet.BalanceOf(store);

    /// <inheritdoc cref="Wallet.Pay"/>
    public static void Pay(int amount, string reason) => Wallet.Pay(amount, reason);

    /// <inheritdoc cref="Wallet.Spend(int, string)"/>
    public static bool Spend(int amount, string reason) => Wallet.Spend(amount, reason);

    /// <inheritdoc cref="Wallet.Spend(int, string, IReadOnlyList{StoredEntry})"/>
    public static bool Spend(int amount, string reason, IReadOnlyList<StoredEntry> together) => Wallet.Spend(amount, reason, together);

    /// <inheritdoc cref="Wallet.Parse"/>
    public static CoinChange? Parse(string line) => Wallet.Parse(line);
}
