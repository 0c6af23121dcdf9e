using Engine.Storage;
using Game.content;
using Game.core;
using TestKit;
using Xunit.Abstractions;

namespace Game.Tests.menus;

/// <summary>
/// A purchase killed part-way (SIGKILL, twenty times at random moments while a child process buys
/// vehicles as fast as it can) leaves the profile with both the lowered balance and the unlock, or
/// neither: the coins plus the prices of the unlocked vehicles stay the same.
/// </summary>
public sealed class PurchaseCrashTests(ITestOutputHelper output)
{
    private const int Total = PurchaseLedger.Total;

    [Fact]
    public void A_killed_purchase_leaves_both_the_balance_and_the_unlock_or_neither()
    {
        var dir = Path.Combine(Path.GetTempPath(), "purchase-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        try
        {
            var random = new Random(20261223);
            var purchases = 0;
            for (var kill = 0; kill < 20; kill++)
            {
                using (var child = ChildProgram.Start("PurchaseProbe.dll", "buy", dir))
                {
                    Assert.StartsWith("ready", child.ReadLine());
                    var lines = 0;
                    var stop = DateTime.UtcNow.AddMilliseconds(random.Next(30, 250));
                    // Keep reading so the child never waits on a full pipe: the kill lands mid-write.
                    while (DateTime.UtcNow < stop && child.ReadLine() is not null) lines++;
                    child.Kill();
                    purchases += lines;
                }
                var (coins, owned) = Read(dir);
                Assert.True(coins >= 0, $"kill {kill}: balance {coins}");
                Assert.True(coins + owned == Total, $"kill {kill}: {coins} coins + {owned} of vehicles ≠ {Total}");
            }
            output.WriteLine($"{purchases} purchases over 20 kills");
            Assert.True(purchases > 100, $"only {purchases} purchases: the kills did not land among them");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The stored balance and the prices of the unlocked vehicles.</summary>
    private static (int Coins, int Owned) Read(string dir)
    {
        var opening = SqliteKeyValueStore.Open(dir, (_, _) => { });
        using var store = opening.Store;
        Assert.True(store.IsPersistent, opening.Outcome.ToString());
        var flags = Convert.FromBase64String(store.GetString(Constants.GunsUnlockedKey));
        var unlocked = PrefsCodec.DecodeBoolArray(flags, out var problem) ?? throw new Xunit.Sdk.XunitException(problem);
        var owned = 0;
        for (var i = 0; i < unlocked.Length; i++) if (unlocked[i]) owned += VehicleCatalogue.Models[i].Price;
        return (store.GetInt(Constants.Totalreward), owned);
    }
}
