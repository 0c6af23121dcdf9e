/*
 * Plays the shop screens with keys and pad buttons only, to show that focus lands on a useful
 * button and that going back works at each level. A test shows a screen or switches a panel on,
 * taps keys, then checks the focused button's name, the navigator's current screen or the stored
 * coins. Focus is worked out as frames run, so a panel that has just opened needs a frame before
 * its focus is read or used.
 */
using Engine.Input;
using Engine.UI;
using Game.core;
using Game.menus;
using TestKit;

namespace Game.Tests.menus;

/// <summary>Every spending and earning screen goes on and back by keyboard: Enter presses the focus, Esc goes back.</summary>
public sealed class ShopKeyboardTests : IDisposable
{
    private readonly ShopMenu _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that two taps of the same key
    /// count as two presses. Both frames have run on return, and callers can check the result
    /// straight away.
    /// </summary>
    private void Tap(Key key)
    {
        _m.Session.HoldKey(key);
        _m.Session.StepFrames(1);
        _m.Session.ReleaseKey(key);
        _m.Session.StepFrames(1);
    }

    /// <summary>
    /// Null when nothing has the focus. Only the object's name is given, not its path, so
    /// PlayButton could belong to the vehicle or the weather screen.
    /// </summary>
    private string? Focused => FocusNavigator.Of(_m.Session.Runtime).Focused?.Name;

    [Fact]
    public void The_vehicle_screen_plays_by_enter_and_steps_back_by_escape()
    {
        _m.Show(UIManager.VehicleScreen);
        Assert.Equal("PlayButton", Focused);
        Tap(Key.Enter);
        Assert.Equal(UIManager.EnvironmentScreen, _m.Ui.CurrentScreen);
        Tap(Key.Escape);
        Assert.Equal(UIManager.VehicleScreen, _m.Ui.CurrentScreen);
        Tap(Key.Escape);
        Assert.Equal(UIManager.LevelScreen, _m.Ui.CurrentScreen);
    }

    [Fact]
    public void The_pad_plays_and_steps_back_on_the_vehicle_screen()
    {
        _m.Show(UIManager.VehicleScreen);
        var input = InputState.Of(_m.Session.Runtime);
        // Each press starts from the screen the last one reached. The release and its frame are
        // needed between them, because East comes twice in a row and must register as two presses.
        foreach (var (button, screen) in new[] { (PadButton.South, UIManager.EnvironmentScreen), (PadButton.East, UIManager.VehicleScreen), (PadButton.East, UIManager.LevelScreen) })
        {
            input.SetPadButton(button, true);
            _m.Session.StepFrames(1);
            input.SetPadButton(button, false);
            _m.Session.StepFrames(1);
            Assert.Equal(screen, _m.Ui.CurrentScreen);
        }
    }

    [Fact]
    public void Arrows_reach_the_browse_buttons_of_the_vehicle_screen()
    {
        _m.Show(UIManager.VehicleScreen);
        // The limit of 12 taps ends the search when the button cannot be reached, so the next
        // check fails and the test does not hang.
        for (var i = 0; i < 12 && Focused != "PrevButton"; i++) Tap(Key.Left);
        Assert.Equal("PrevButton", Focused);
        Tap(Key.Enter);
        // Browsing wraps round: one step back from vehicle 0 gives 11, and one step on from 11
        // gives 0 below.
        Assert.Equal(11, _m.VehicleScreen.curGunIndex);
        for (var i = 0; i < 12 && Focused != "NextButton"; i++) Tap(Key.Right);
        Assert.Equal("NextButton", Focused);
        Tap(Key.Enter);
        Assert.Equal(0, _m.VehicleScreen.curGunIndex);
    }

    [Fact]
    public void The_low_coin_panel_takes_the_keys_over_the_vehicle_screen_and_escape_closes_it()
    {
        // Selects a vehicle that an empty balance cannot pay for, so the buy button opens the
        // low-coin panel. It is stored before the screen is shown.
        _m.Store.SetInt(Constants.LastSelectedVehicle, 2);
        _m.Show(UIManager.VehicleScreen);
        _m.Click(_m.Vehicle, "BuyButton");
        Assert.True(_m.LowCoin.ActiveSelf);
        _m.Session.StepFrames(1);
        Assert.Equal("WatchVideoButton", Focused);
        Tap(Key.Escape);
        Assert.False(_m.LowCoin.ActiveSelf);
        // Escape must be used up by the panel; if it also reached the screen below, the navigator
        // would have gone back to the level screen.
        Assert.Equal(UIManager.VehicleScreen, _m.Ui.CurrentScreen);
    }

    [Fact]
    public void The_daily_reward_is_claimed_by_enter_and_closed_by_escape()
    {
        // The fixture marks the reward as taken, so it is made due again before the panel opens.
        // The due time equals the moment the clock was set to.
        Game.model.Profile.Of(_m.Session.Runtime).DailyReward.NextTime = ShopMenu.Start; // due now
        _m.Daily.SetActive(true);
        _m.Session.StepFrames(2);
        Assert.Equal("ClaimButton", Focused);
        Tap(Key.Enter);
        Assert.Equal(1000, _m.Coins);
        Tap(Key.Escape); // the congratulation first
        Assert.False(_m.DailyPanel.Congratspanel!.ActiveSelf);
        Assert.Equal("CloseButton", Focused); // the way on, not a day that cannot be claimed yet
        Tap(Key.Escape);
        Assert.False(_m.Daily.ActiveSelf);
    }

    [Fact]
    public void The_weather_screen_steps_back_by_escape_and_the_coin_store_closes_by_escape()
    {
        _m.Show(UIManager.WeatherScreen);
        Tap(Key.Enter); // the first landscape card has the focus
        Assert.Equal(0, _m.Store.GetInt(Constants.LastSelectedWeather));
        Tap(Key.Escape);
        Assert.Equal(UIManager.EnvironmentScreen, _m.Ui.CurrentScreen);

        // The coin store is a panel and not one of the navigator's screens, so it is switched on
        // directly.
        _m.CoinStore.SetActive(true);
        _m.Session.StepFrames(1);
        Tap(Key.Escape);
        Assert.False(_m.CoinStore.ActiveSelf);
    }
}
