using Engine.Core;
using Engine.Storage;
using Game.content;
using Game.core;
using Game.model;

// Usage: PurchaseProbe buy DIR | buy-unsafe DIR
// Buys the first locked vehicle with the game's purchase, again and again; when every vehicle is
// owned, one transaction gives the coins back and locks them again. Through all of it the coins
// plus the prices of the unlocked vehicles equal PurchaseLedger.Total. It prints "ready" once the
// profile is open, then a line after every purchase, and never stops by itself.
// "buy-unsafe" writes the balance and the unlock as two separate writes, to show that the test can
// tell the difference.
if (args.Length < 2) { Console.Error.WriteLine("usage: PurchaseProbe buy|buy-unsafe DIR"); return 2; }
var unsafeWrites = args[0] == "buy-unsafe";
var opening = SqliteKeyValueStore.Open(args[1], (level, message) => Console.Error.WriteLine($"{level}: {message}"));
using var store = opening.Store;
using var runtime = new GameRuntime(new RuntimeOptions { DataDirectory = args[1], Store = store, LogConsole = TextWriter.Null, LogToFile = false });
using var current = runtime.MakeCurrent();
var garage = Profile.Of(runtime).Garage;

if (!store.HasKey(Constants.Totalreward)) PurchaseLedger.Restart(store);
Console.WriteLine("ready " + opening.Outcome);
for (var n = 0; ; n++)
{
    var unlocked = garage.Unlocked();
    var next = Array.IndexOf(unlocked, false);
    if (next < 0)
    {
        PurchaseLedger.Restart(store);
        Console.WriteLine("restart");
        continue;
    }
    var price = VehicleCatalogue.Models[next].Price;
    if (unsafeWrites)
    {
        store.SetInt(Constants.Totalreward, store.GetInt(Constants.Totalreward) - price);
        unlocked[next] = true;
        garage.SetUnlocked(unlocked);
    }
    else if (garage.Buy(unlocked, next, price) != Garage.Purchase.Bought)
    {
        Console.WriteLine("refused " + next);
        return 1;
    }
    Console.WriteLine("bought " + next);
}

public static class PurchaseLedger
{
    /// <summary>Coins plus the prices of the unlocked vehicles, at every moment.</summary>
    public const int Total = 100_000;

    /// <summary>Back to the starter only and every coin returned, in one transaction.</summary>
    public static void Restart(IKeyValueStore store)
    {
        var flags = new bool[VehicleCatalogue.Count];
        flags[0] = true;
        store.SetMany(
        [
            StoredEntry.OfInt(Constants.Totalreward, Total - VehicleCatalogue.Models[0].Price),
            StoredEntry.OfText(ProfileKeys.GunsUnlocked, StoredValues.BoolArrayText(flags)),
        ]);
    }
}
