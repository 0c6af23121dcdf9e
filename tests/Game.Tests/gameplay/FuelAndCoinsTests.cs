/*
 * Checks the fuel gauge and the coin counter against simulated time. The fuel tests build a bare
 * FuelConsumption with its display parts through Tank, then advance the clock and read the text,
 * the warning and the fail flag. The coin tests use RunFixture, which supplies a vehicle on a
 * level, and move the vehicle onto coins or a stop to set off their triggers. Since fuel burns and
 * the flash fades with time, the order and length of the advances are part of what is tested.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Game.core;
using Game.gameplay;
using Game.run;
using Game.Tests.run;
using TestKit;

namespace Game.Tests.gameplay;

public class FuelTests
{
    /// <summary>
    /// Owns the session and the fuel card built in it; disposing the tank disposes the session. The
    /// warning parts and the empty notice start switched off, so a test that finds one on knows
    /// FuelConsumption did it.
    /// </summary>
    private sealed class Tank : IDisposable
    {
        public Tank(int mode, int level, float start)
        {
            Session = TestSession.Create();
            // Mode and level go into the store before the component exists, because the starting
            // fuel depends on them: on mode 0 level 1 a tank of 500 shows 100.
            Session.Store.SetInt(Constants.lastselectedMode, mode);
            Session.Store.SetInt(Constants.lastselectedLevel, level);
            var card = SceneObject.Create("Fuel");
            Fuel = card.AddComponent<FuelConsumption>();
            Fuel.currentfuel = start;
            Fuel.FuelDisplay = SceneObject.Create("Text", card.Transform).AddComponent<UiText>();
            Fuel.fuel_Level = SceneObject.Create("Bar", card.Transform).AddComponent<UiImage>();
            var icon = SceneObject.Create("Icon", card.Transform);
            Blink = icon.AddComponent<Animator>();
            Blink.Enabled = false;
            Beep = icon.AddComponent<AudioSource>();
            Beep.Enabled = false;
            Fuel.fuelicon = icon;
            Fuel.fuelempty = SceneObject.Create("Empty", card.Transform);
            Fuel.fuelempty.SetActive(false);
        }

        public TestSession Session { get; }
        public FuelConsumption Fuel { get; }
        public Animator Blink { get; }
        public AudioSource Beep { get; }
        public string Shown => Fuel.FuelDisplay!.Text;
        public void Dispose() => Session.Dispose();
    }

    [Fact]
    public void Mode_0_level_1_starts_on_a_fifth_of_the_tank_and_warns_at_once()
    {
        using var t = new Tank(0, 1, 500f);
        t.Session.StepFrames(1);
        Assert.Equal("100", t.Shown);
        Assert.True(t.Blink.Enabled);
        Assert.True(t.Beep.Enabled);
        t.Session.AdvanceSeconds(3.1f);
        Assert.False(t.Beep.Enabled); // the sound stops after 3 s
        Assert.False(t.Fuel.checkk);
    }

    [Fact]
    public void A_tank_of_101_warns_once_when_it_reaches_100()
    {
        using var t = new Tank(0, 0, 101f);
        t.Session.StepFrames(1);
        Assert.False(t.Blink.Enabled);
        // One unit burns in about a second, so 1.1 s takes 101 down to 100, the warning level.
        t.Session.AdvanceSeconds(1.1f);
        Assert.Equal("100", t.Shown);
        Assert.True(t.Blink.Enabled);
        t.Session.AdvanceSeconds(3.5f);
        // The blink is cleared by hand so that a second warning would show up as it being switched
        // on again.
        t.Blink.Enabled = false;
        // Despite its name this call refills the tank: the next test sees the display go from 37
        // to 500 after it.
        t.Fuel.rewardcoins();
        t.Session.AdvanceSeconds(1f);
        Assert.False(t.Blink.Enabled);
    }

    [Fact]
    public void A_refill_at_37_shows_500_with_full_bars_and_does_not_warn_again()
    {
        using var t = new Tank(0, 0, 37f);
        t.Session.StepFrames(2);
        t.Fuel.checkk = false; // as after the warning at 100
        t.Fuel.rewardcoins();
        t.Session.StepFrames(1);
        Assert.Equal("500", t.Shown);
        Assert.Equal(1f, t.Fuel.fuel_Level!.FillAmount);
        Assert.False(t.Blink.Enabled);
        Assert.False(Constants.isGamePaused);
    }

    [Fact]
    public void An_empty_tank_fails_the_run_and_shows_the_notice()
    {
        // Two units last about two seconds, so the first frame must not fail the run and the 2.2 s
        // advance must.
        using var t = new Tank(4, 0, 2f);
        t.Session.StepFrames(1);
        Assert.False(GameplayController.Instance.levelFail);
        t.Session.AdvanceSeconds(2.2f);
        Assert.Equal("0", t.Shown);
        Assert.True(GameplayController.Instance.levelFail);
        Assert.True(t.Fuel.fuelempty!.ActiveSelf);
    }

    [Fact]
    public void Stopped_or_paused_consumption_changes_nothing_not_even_the_display()
    {
        using var t = new Tank(4, 0, 150f);
        t.Fuel.IsStop = true;
        t.Session.AdvanceSeconds(3f);
        // No frame has run without the stop, so the text is still the empty one it was created
        // with, not "150".
        Assert.Equal("", t.Shown);
        t.Fuel.IsStop = false;
        // IsStop is already false again, so from here Video_refuel alone has to hold the
        // consumption.
        t.Fuel.Video_refuel();
        t.Session.AdvanceSeconds(3f);
        Assert.Equal("", t.Shown);
        Assert.Equal(150f, t.Fuel.currentfuel);
    }
}

public class CoinsTests
{
    [Fact]
    public void The_target_coin_completes_the_level_later_coins_still_count_and_the_flash_restarts()
    {
        // With no finish on the level, collecting coins is the only way left to complete it.
        using var f = new RunFixture(level: 5, layout: new Game.content.LevelLayout { Coins = 3, HasFinish = false }, withFinish: false);
        var counter = f.Vehicle!.GetComponent<CoinsCounter>()!;
        Assert.Equal(30, counter.target_Coins); // mode 0 level 5 needs 30
        // Lowering the target below the three coins laid out leaves one to pick up after the level
        // is complete.
        counter.target_Coins = 2;
        f.StartDriving();
        var flash = counter.coinimg!;
        f.PlaceAt(RunFixture.CoinZ[0]);
        Assert.Equal(1, counter.coins);
        Assert.Equal("1/2", counter.coins_Txt!.Text);
        Assert.True(flash.ActiveSelf);
        f.Session.AdvanceSeconds(2f);
        f.PlaceAt(RunFixture.CoinZ[1]); // second coin 2 s later: the flash starts again
        Assert.True(f.Hud.CompletePanel!.ActiveSelf);
        // Now 4 s after the first coin but only 2 s after the second. The flash is off at 5.2 s,
        // 3.2 s after the second coin, so without a restart it would already be out here.
        f.Session.AdvanceSeconds(2f);
        Assert.True(flash.ActiveSelf);
        f.Session.AdvanceSeconds(1.2f);
        Assert.False(flash.ActiveSelf);
        f.PlaceAt(RunFixture.CoinZ[2]);
        // The count is not capped at the target, and the extra coin must leave the run completed.
        Assert.Equal("3/2", counter.coins_Txt.Text);
        // Picked coins pay nothing: the balance holds only the complete panel's reward.
        Assert.Equal(f.Hud.CompletePanel.GetComponent<Game.hud.LevelCompleteListner>()!.coinsReward, f.Session.Store.GetInt(Constants.Totalreward));
        Assert.Equal(RunState.Completed, f.Run.State);
    }

    [Fact]
    public void The_read_out_starts_at_zero_half_a_second_after_the_counter_is_enabled()
    {
        using var f = new RunFixture(level: 9, layout: new Game.content.LevelLayout { Coins = 3, HasFinish = false }, withFinish: false);
        var counter = f.Vehicle!.GetComponent<CoinsCounter>()!;
        Assert.Equal(45, counter.target_Coins);
        // The test advances no time itself, so the half second has to pass while the fixture sets
        // itself up.
        Assert.Equal("0/45", counter.coins_Txt!.Text);
    }

    /// <summary>
    /// Lets the test choose which body counts as the bus in use; BusInUse is null until Body is
    /// set.
    /// </summary>
    private sealed class Bus : Component, IPassengerBusSource
    {
        public PhysicsBody? Body;
        public PhysicsBody? BusInUse => Body;
    }

    [Fact]
    public void A_passenger_stop_holds_the_bus_in_use()
    {
        using var f = new RunFixture();
        var bus = SceneObject.Create("OpenWorld").AddComponent<Bus>();
        bus.Body = f.Vehicle!.GetComponent<PhysicsBody>();
        RunFixture.Volume(f.Level, "Stop", TriggerTags.PessengerPick, 100f);
        f.Session.StepFrames(1);
        f.PlaceAt(100f);
        // The stop must raise both drags; with only the linear one the bus could still turn.
        Assert.Equal(CoinsCounter.StopDrag, bus.Body!.Drag);
        Assert.Equal(CoinsCounter.StopDrag, bus.Body.AngularDrag);
    }
}
