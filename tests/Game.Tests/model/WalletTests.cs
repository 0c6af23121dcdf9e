/*
 * Checks the coin wallet at two levels. The first class calls Pay and Spend directly on the
 * profile's wallet, then reads back the stored balance, the extra entries and the log lines that
 * start with COINS. The second sends whole game paths through one theory: Start prepares the
 * session and returns a Path, whose Act earns or spends the coins and returns the signed change to
 * expect. The preparation has to finish before the balance and the log count are read, so that
 * only what Act does is measured.
 */
using Engine.Storage;
using Game.core;
using Game.hud;
using Game.menus;
using Game.model;
using Game.Tests.ads;
using Game.Tests.menus;
using Game.Tests.run;
using TestKit;

namespace Game.Tests.model;

public sealed class WalletTests : IDisposable
{
    private readonly TestSession _s = TestSession.Create();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Looked up through the profile on each use, so a test may write Totalreward straight into the
    /// store first and then ask the wallet about it.
    /// </summary>
    private Wallet Coins => Profile.Of(_s.Runtime).Wallet;

    /// <summary>
    /// Selects by the raw prefix and not by Wallet.Parse, so a badly formed coin line still turns
    /// up here and fails the comparison.
    /// </summary>
    private List<string> Lines() => _s.LogEntries.Select(e => e.Message).Where(m => m.StartsWith("COINS", StringComparison.Ordinal)).ToList();

    [Theory]
    // what is asked, the amount, the reason; each is refused with the balance of 100 and the extra key left alone
    [InlineData("pay", -1, "level_complete", typeof(ArgumentOutOfRangeException))]
    [InlineData("spend", -1, "revive", typeof(ArgumentOutOfRangeException))]
    [InlineData("spend", 101, "revive", null)] // one coin short: false, nothing taken
    [InlineData("spend", int.MaxValue, "vehicle_purchase", null)]
    [InlineData("pay", 10, "Level Complete", typeof(ArgumentException))] // a reason must stay one word of the line
    [InlineData("spend", 10, "", typeof(ArgumentException))]
    [InlineData("pay", 10, "reason=x", typeof(ArgumentException))]
    public void A_refused_change_moves_no_coin_stores_nothing_and_logs_nothing(string what, int amount, string reason, Type? throws)
    {
        // Written to the store and not paid in, because a Pay would log a line of its own and the
        // log is expected to be empty below.
        _s.Store.SetInt(Constants.Totalreward, 100);
        // A row without an exception type expects a refusal by return value, which the
        // Assert.False inside the lambda checks. The other rows need exactly the named type: a
        // derived ArgumentOutOfRangeException would not satisfy a row that names
        // ArgumentException.
        var act = () =>
        {
            if (what == "pay") Coins.Pay(amount, reason);
            else Assert.False(Coins.Spend(amount, reason, [StoredEntry.OfInt("Bought", 1)]));
        };
        if (throws is null) act();
        else Assert.Throws(throws, act);

        Assert.Equal(100, Coins.Balance);
        Assert.False(_s.Store.HasKey("Bought"));
        Assert.Empty(Lines());
    }

    [Fact]
    public void Pays_and_spends_log_signed_amounts_and_the_balance_after_and_a_spend_stores_what_it_bought_with_it()
    {
        Coins.Pay(250, "level_complete");
        Assert.True(Coins.Spend(100, "revive"));
        Assert.True(Coins.Spend(150, "vehicle_purchase", [StoredEntry.OfInt("Bought", 1)]));
        Coins.Pay(0, "level_failed"); // nothing moves: no line
        // A spend of zero still succeeds and stores its entry, but adds no line: the log below
        // holds three lines for five calls.
        Assert.True(Coins.Spend(0, "vehicle_purchase", [StoredEntry.OfInt("Free", 1)]));

        Assert.Equal(0, Coins.Balance);
        Assert.Equal(1, _s.Store.GetInt("Bought"));
        Assert.Equal(1, _s.Store.GetInt("Free"));
        Assert.Equal(["COINS +250 reason=level_complete balance=250", "COINS -100 reason=revive balance=150", "COINS -150 reason=vehicle_purchase balance=0"], Lines());
        // Parsing has to give the sign back as well, so a spend of 100 reads as -100.
        Assert.Equal([250, -100, -150], Lines().Select(l => Wallet.Parse(l)!.Value.Amount));
        Assert.Equal(new CoinChange(-150, "vehicle_purchase", 0), Wallet.Parse(Lines()[^1]));
    }

    [Fact]
    public void A_pay_past_the_largest_balance_stops_there_and_logs_what_was_added()
    {
        // Only 10 coins of room are left, so of the 100 paid 10 are added and logged. A plain int
        // sum would wrap round to a negative balance.
        _s.Store.SetInt(Constants.Totalreward, int.MaxValue - 10);
        Coins.Pay(100, "daily_reward");
        Assert.Equal(int.MaxValue, Coins.Balance);
        Assert.Equal([$"COINS +10 reason=daily_reward balance={int.MaxValue}"], Lines());
    }

    /// <summary>
    /// The rows break the line in different ways: no fields, an amount that is no number, a missing
    /// balance, fields in the wrong order, and a line of another kind.
    /// </summary>
    [Theory]
    [InlineData("COINS")]
    [InlineData("COINS +x reason=a balance=1")]
    [InlineData("COINS +1 reason=a")]
    [InlineData("COINS +1 balance=1 reason=a")]
    [InlineData("Selected_Mode_Career_Mode")]
    public void Other_lines_are_no_coin_change(string line) => Assert.Null(Wallet.Parse(line));
}

/// <summary>The main ways coins come and go in the real game, each one change of the balance with one line.</summary>
public class CoinPathTests
{
    /// <summary>
    /// Owner is what the test disposes, as the fixture owns the session. Act returns the expected
    /// change with its sign, so a path that spends returns a negative number.
    /// </summary>
    private sealed record Path(TestSession Session, IDisposable Owner, Func<int> Act);

    /// <summary>
    /// Each word serves twice, as the case that Start prepares and as the reason expected in the
    /// log line, so both must stay the same.
    /// </summary>
    public static TheoryData<string> Reasons => new() { "level_complete", "revive", "vehicle_purchase", "daily_reward", "store_video" };

    private static Path Start(string reason)
    {
        switch (reason)
        {
            case "level_complete":
            {
                var f = new RunFixture();
                f.Session.Store.SetInt(Constants.Totalreward, 50);
                f.StartDriving();
                return new Path(f.Session, f, () =>
                {
                    f.Run.LevelCompleteHandling();
                    f.Session.StepFrames(2);
                    var panel = f.Hud.CompletePanel!.GetComponent<LevelCompleteListner>()!;
                    Assert.True(f.Session.RunUntil(() => panel.CountUpDone, 6f)); // the count-up pays nothing more
                    // The expected pay is read from the panel, which ties the amount shown to the
                    // player to the amount added to the balance.
                    return panel.coinsReward;
                });
            }
            case "revive":
            {
                var f = new RunFixture();
                // The balance has to cover reviveCoinsCost, or the button press in Act could not
                // revive the run.
                f.Session.Store.SetInt(Constants.Totalreward, 150);
                f.StartDriving();
                f.PlaceAt(30f);
                f.Run.FailWithReviveOffer(Game.run.FailCause.OutOfFuel);
                f.Session.StepFrames(1);
                return new Path(f.Session, f, () =>
                {
                    f.Session.ClickButton("HUDCanvas/RevivePanel/Panel/Buttons/CoinsButton");
                    Assert.True(f.Run.isRevived);
                    return -Constants.reviveCoinsCost;
                });
            }
            case "vehicle_purchase":
            {
                const int pickup = 2;
                // The selection is stored by the callback given to the constructor, so it is in
                // place when the vehicle screen is shown and BuyButton applies to this model.
                var m = new ShopMenu(store => store.SetInt(Constants.LastSelectedVehicle, pickup));
                m.Store.SetInt(Constants.Totalreward, 1500);
                m.Show(UIManager.VehicleScreen);
                return new Path(m.Session, m, () =>
                {
                    m.Click(m.Vehicle, "BuyButton");
                    Assert.True(m.Unlocked[pickup]);
                    return -Game.content.VehicleCatalogue.Models[pickup].Price;
                });
            }
            case "daily_reward":
            {
                var m = new ShopMenu(dailyRewardDue: true);
                m.Daily.SetActive(true);
                m.Session.StepFrames(2);
                return new Path(m.Session, m, () =>
                {
                    m.Click(m.Daily, "Panel/ClaimButton");
                    m.DailyPanel.OnPress_Claim(); // a second press pays nothing
                    return Constants.dailyReward[0];
                });
            }
            case "store_video":
            {
                var f = new AdsFixture();
                f.WaitForStartUp();
                f.Session.Runtime.Scenes.Load(Constants.scene_Menu);
                f.Session.StepFrames(2);
                // A video must be ready before Act presses the button. Waiting here also keeps the
                // ad start-up out of the measured log lines.
                f.Until(() => f.Manager.IsRewardedAdReady(), 5f, "a ready video");
                return new Path(f.Session, f, () =>
                {
                    f.Session.ClickButton("MenuCanvas/Screens/MainMenu/Row/CoinStoreButton");
                    f.Session.ClickButton("MenuCanvas/Dialogs/Shop_Panel/Panel/WatchVideoButton");
                    f.Session.AdvanceSeconds(6f);
                    return StoreListner.VideoCoins;
                });
            }
            default: throw new ArgumentOutOfRangeException(nameof(reason), reason, null);
        }
    }

    [Theory]
    [MemberData(nameof(Reasons))]
    public void Each_way_moves_the_balance_by_its_amount_and_logs_one_line(string reason)
    {
        var path = Start(reason);
        using var owner = path.Owner;
        var before = Wallet.BalanceOf(path.Session.Store);
        var linesBefore = path.Session.LogEntries.Count;

        var change = path.Act();

        // With an expected change of zero, the balance check below would pass even if the path had
        // done nothing.
        Assert.NotEqual(0, change);
        Assert.Equal(before + change, Wallet.BalanceOf(path.Session.Store));
        var lines = path.Session.LogEntries.Skip(linesBefore).Select(e => e.Message).Where(m => Wallet.Parse(m) is not null);
        // The format writes the sign for both directions: 250 becomes +250 and -100 stays -100.
        // Comparing the whole list also catches a second coin line from the same path.
        Assert.Equal([$"COINS {change:+0;-0} reason={reason} balance={before + change}"], lines);
    }
}
