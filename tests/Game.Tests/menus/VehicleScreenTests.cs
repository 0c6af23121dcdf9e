/*
 * Tests buying, browsing, trying and choosing vehicles on the vehicle screen. Every test gets its
 * own ShopMenu, whose store is seeded with the pickup as the last selected vehicle, so the screen
 * opens on a locked vehicle with a known price. A test usually sets the coins and opens the screen
 * with OpenWith, presses buttons by their path, then compares the screen with the stored values.
 * Where no button can cause the event, as with a watched video or a second press on a hidden
 * button, the handler is called directly.
 */
using Engine.Core;
using Game.core;
using Game.menus;
using Game.platform;
using TestKit;

namespace Game.Tests.menus;

/// <summary>The vehicle screen in a small menu scene, pressed through its buttons as a player would.</summary>
public sealed class VehicleScreenTests : IDisposable
{
    private const int Pickup = 2;       // "Field Pickup", 1200 coins
    private const int PickupCost = 1200;
    private readonly ShopMenu _m;

    /// <summary>
    /// The callback seeds the store as the menu is being made, so the first showing of the screen
    /// already starts at the pickup instead of vehicle 0.
    /// </summary>
    public VehicleScreenTests() => _m = new ShopMenu(store => store.SetInt(Constants.LastSelectedVehicle, Pickup));

    public void Dispose() => _m.Dispose();

    private SceneObject Screen => _m.Vehicle;
    /// <summary>
    /// Takes a path below the screen and reads the object's own active flag, not that of its
    /// parents, so it can be true while the whole screen is hidden.
    /// </summary>
    private bool Shown(string name) => _m.Session.Find(Screen.Path + "/" + name).ActiveSelf;

    /// <summary>
    /// The coins are stored before the screen is shown, so the balance it opens with is the one the
    /// test asked for.
    /// </summary>
    private void OpenWith(int coins)
    {
        _m.Store.SetInt(Constants.Totalreward, coins);
        _m.Show(UIManager.VehicleScreen);
    }

    [Theory]
    [InlineData(PickupCost, true, 0)]            // exactly the price: bought, nothing left
    [InlineData(PickupCost - 1, false, PickupCost - 1)] // one coin short: the low-coin panel, nothing charged
    [InlineData(PickupCost + 500, true, 500)]
    public void Buying_charges_the_price_only_when_the_coins_cover_it(int coins, bool bought, int left)
    {
        OpenWith(coins);
        Assert.True(Shown("BuyButton"));
        Assert.False(Shown("PlayButton"));
        _m.Click(Screen, "BuyButton");

        // With 1700 coins, 1700 - 1200 leaves 500; with 1199 the purchase is refused and all 1199
        // remain.
        Assert.Equal(left, _m.Coins);
        Assert.Equal(bought, _m.Unlocked[Pickup]);
        Assert.Equal(!bought, _m.LowCoin.ActiveSelf);
        Assert.Equal(bought, Shown("PlayButton"));
        Assert.Equal(!bought, Shown("BuyButton"));
        // A refused purchase hands the vehicle's index to the low-coin panel; a completed one must
        // also refresh the balance text, not just the stored number.
        if (!bought) Assert.Equal(Pickup, _m.LowCoin.GetComponent<LowCoinVehicleBuy>()!.CurVehicle);
        else Assert.Equal(Game.Tests.menus.ShopMenuText.Decimal(left), _m.Session.Find(Screen.Path + "/Balances/Coins").GetComponent<Engine.UI.UiText>()!.Text);
    }

    [Fact]
    public void A_double_press_of_buy_charges_once()
    {
        OpenWith(PickupCost * 2);
        // The handler is called directly because the buy button hides after the first purchase.
        // The 2400 coins would cover the price twice, so a balance of 1200 shows that the second
        // press was ignored rather than unaffordable.
        _m.VehicleScreen.OnPress_UnlockVehicle();
        _m.VehicleScreen.OnPress_UnlockVehicle();
        Assert.Equal(PickupCost, _m.Coins);
        Assert.False(_m.LowCoin.ActiveSelf);
    }

    [Fact]
    public void The_low_coin_video_pays_200_refreshes_the_balance_and_leaves_the_panel_open()
    {
        OpenWith(PickupCost - 1);
        _m.Click(Screen, "BuyButton");
        var panel = _m.LowCoin.GetComponent<LowCoinVehicleBuy>()!;
        panel.Video(); // no ad manager here: nothing is asked and nothing paid, and the popup says so
        Assert.Equal(PickupCost - 1, _m.Coins);
        _m.Click(_m.Ui.MessagePopup!, "Panel/OkButton");

        panel.Reward(); // what the ad manager calls once the video was watched
        // 1199 + 200 = 1399, written here as the price plus 199, so the purchase at the end leaves
        // exactly 199.
        Assert.Equal(PickupCost + 199, _m.Coins);
        Assert.True(_m.LowCoin.ActiveSelf);
        Assert.Equal("1399", _m.Session.Find(Screen.Path + "/Balances/Coins").GetComponent<Engine.UI.UiText>()!.Text);

        _m.Click(_m.LowCoin, "Panel/CloseButton");
        Assert.False(_m.LowCoin.ActiveSelf);
        // The reward alone buys nothing: the player closes the panel and presses buy again, and
        // this time the coins cover the price.
        _m.Click(Screen, "BuyButton");
        Assert.Equal(199, _m.Coins);
        Assert.True(_m.Unlocked[Pickup]);
    }

    /// <summary>
    /// The first two rows cross the ends of the indexes 0 to 11, one in each direction; the other
    /// two are plain steps in the middle.
    /// </summary>
    [Theory]
    [InlineData(0, "PrevButton", 11)]
    [InlineData(11, "NextButton", 0)]
    [InlineData(4, "NextButton", 5)]
    [InlineData(4, "PrevButton", 3)]
    public void Browsing_wraps_around_the_twelve_vehicles(int from, string button, int to)
    {
        _m.Store.SetInt(Constants.LastSelectedVehicle, from);
        _m.Show(UIManager.VehicleScreen);
        _m.Click(Screen, button);
        Assert.Equal(to, _m.VehicleScreen.curGunIndex);
        // The expected name comes from the vehicle's own data asset, so the test holds when a
        // vehicle is renamed there.
        var expected = _m.Session.Runtime.Resources.LoadData<Game.content.GunSelection_Gun>(VehicleSelectionListner.DataPath(to))!;
        Assert.Equal(expected.name, _m.VehicleScreen.vehicleName!.Text);
        _m.Session.StepFrames(1); // the replaced model is gone at the end of the frame
        // The stand can also hold the BackdropVehicle model, so only children whose names start
        // with "Showroom" count. Exactly one may remain, or a replaced model was left behind.
        var models = _m.Session.Find("Showroom/Stage/Orbit/Stand").Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Showroom", StringComparison.Ordinal));
        Assert.Equal("Showroom" + to, Assert.Single(models).SceneObject.Name);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true halves: 12.5 goes down to 12 and 37.5
    /// goes up to 38. Rounding halves away from zero would show 13% in the first row.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")] // halves go to the even neighbour
    [InlineData(0.375f, "38%")]
    [InlineData(0.33f, "33%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void Stats_read_as_rounded_percentages(float stat, string shown) =>
        Assert.Equal(shown, VehicleSelectionListner.StatText(stat));

    [Fact]
    public void A_locked_vehicle_shows_its_price_lock_and_try_button_and_its_bars_glide_to_its_stats()
    {
        OpenWith(0);
        // The name is passed as the assertion's message, so a failure tells which of the four
        // parts is missing.
        foreach (var name in new[] { "BuyButton", "TryButton", "LockPanel", "InfoPanel/Price" }) Assert.True(Shown(name), name);
        Assert.Equal("1200", _m.VehicleScreen.vehicleCost!.Text);
        Assert.Equal("55%", _m.VehicleScreen.attributeValue[1]!.Text);
        // The percentage text is right at once, but the bar's fill moves over time; two seconds
        // are enough for it to reach 0.55 to two decimals.
        _m.Session.AdvanceSeconds(2f);
        Assert.Equal(0.55f, _m.VehicleScreen.attributeFillImg[1]!.FillAmount, 2);
        // The button strip: the pickup's lock shows, and its underline marks the vehicle shown.
        Assert.True(Shown("VehicleButtons/Vehicle2/Lock"));
        Assert.False(Shown("VehicleButtons/Vehicle0/Lock"));
        Assert.Equal("Field Pickup", _m.VehicleScreen.Nameofvehicle[2].Text);
    }

    /// <summary>The vehicles whose strip button carries the underline.</summary>
    private string Underlined() => string.Join(",", Enumerable.Range(0, _m.VehicleScreen.BarHover.Count).Where(i => _m.VehicleScreen.BarHover[i].ActiveSelf));

    [Fact]
    public void The_strips_underline_follows_the_vehicle_shown_by_arrow_strip_button_and_purchase()
    {
        OpenWith(PickupCost);
        Assert.Equal("2", Underlined());
        _m.Click(Screen, "NextButton");
        Assert.Equal("3", Underlined());
        _m.Click(Screen, "PrevButton");
        // The second press goes from the pickup to vehicle 1, so a strip that only remembered its
        // starting place would be caught.
        _m.Click(Screen, "PrevButton");
        Assert.Equal("1", Underlined());
        _m.Click(Screen, "VehicleButtons/Vehicle0");
        Assert.Equal("0", Underlined());
        _m.Click(Screen, "VehicleButtons/Vehicle2");
        // Buying refreshes the screen without changing the vehicle, so the underline must still be
        // at 2 and not doubled or lost.
        _m.Click(Screen, "BuyButton");
        Assert.Equal("2", Underlined());
    }

    [Fact]
    public void Every_display_model_stays_on_the_turntable_and_the_small_ones_keep_their_size()
    {
        OpenWith(0);
        var bus = 1;
        for (var v = 0; v < _m.VehicleScreen.GunsUnlocked.Length; v++)
        {
            // Showing each vehicle directly covers the whole list without depending on the arrow
            // buttons or on what is unlocked.
            _m.VehicleScreen.ShowGun(v);
            var model = _m.VehicleScreen.spawnedGunObj!;
            var scale = model.Transform.LocalScale.X;
            var reach = ShowroomFraming.Reach(model);
            // Reach is measured on the model after scaling and compared with the turntable's fit
            // radius; the extra millimetre absorbs floating-point error.
            Assert.True(reach <= ShowroomFraming.FitRadius + 1e-3f, $"vehicle {v} reaches {reach:0.00} m from the axis");
            if (v == bus) Assert.True(scale < 0.9f, $"the bus is framed down (scale {scale:0.00})");
            // A vehicle that already fits must keep a scale of exactly 1: framing only shrinks
            // large models and does not enlarge this small one.
            if (v == 0) Assert.Equal(1f, scale);
        }
    }

    [Fact]
    public void A_bought_vehicle_stays_unlocked_after_leaving_the_screen_and_play_stores_it()
    {
        OpenWith(PickupCost);
        _m.Click(Screen, "BuyButton");
        // Leaving and reopening the screen makes it show the vehicle anew, so a purchase held only
        // in the screen's passing state would be lost here.
        _m.Show(UIManager.EnvironmentScreen);
        // The model browsed goes with its screen; behind the others stands the chosen vehicle.
        _m.Session.StepFrames(1);
        Assert.False(_m.VehicleScreen.spawnedGunObj!.ActiveSelf);
        Assert.True(_m.Session.Shown("Showroom/Stage/Orbit/Stand/BackdropVehicle"));
        _m.Show(UIManager.VehicleScreen);
        Assert.True(Shown("PlayButton"));
        Assert.True(_m.Unlocked[Pickup]);

        _m.Click(Screen, "PlayButton");
        // The choice is stored by the play button, which also moves on to the environment screen;
        // browsing or buying alone is not what this checks.
        Assert.Equal(Pickup, _m.Store.GetInt(Constants.LastSelectedVehicle));
        Assert.Equal(UIManager.EnvironmentScreen, _m.Ui.CurrentScreen);
        Assert.True(_m.Environment.ActiveSelf);
    }

    [Fact]
    public void Back_after_the_shop_button_shows_the_level_screen()
    {
        // The jump skips the screens before it, so the back button has no visited screen to return
        // to and must go to the level screen, which stands before the vehicle screen in the list.
        _m.Ui.DirectShowShop();
        _m.Session.StepFrames(1);
        _m.Click(Screen, "BackButton");
        Assert.Equal(UIManager.LevelScreen, _m.Ui.CurrentScreen);
        Assert.True(_m.Ui.uiList[2]!.ActiveSelf);
        Assert.False(Screen.ActiveSelf);
    }

    [Fact]
    public void A_tried_vehicle_is_lent_for_the_run_it_is_used_in_and_locked_again_after_it()
    {
        OpenWith(0);
        // Lending sets the static flag TryWeapon and stores the vehicle's index under TyrweaponNo.
        // The play button then shows although no coins were paid.
        _m.VehicleScreen.RewardunlockTryWeapon(); // what the ad manager calls after the video
        Assert.True(Constants.TryWeapon);
        Assert.Equal(Pickup, _m.Store.GetInt(Constants.TyrweaponNo));
        Assert.True(Shown("PlayButton"));
        _m.Click(Screen, "PlayButton");
        Assert.Equal(Pickup, _m.Store.GetInt(Constants.LastSelectedVehicle));

        // The run: a play scene with the trial watcher, left again for the menu.
        _m.Session.Runtime.Scenes.Register("TrialRun", _ => SceneObject.Create("Run").AddComponent<VehicleTrialRun>());
        _m.Session.Runtime.Scenes.Load("TrialRun");
        _m.Session.StepFrames(2);
        _m.Session.Runtime.Scenes.Load(ShopMenu.SceneName);
        _m.Session.StepFrames(2);

        Assert.False(PrefsStore.GetBoolArray(Constants.GunsUnlockedKey)[Pickup]); // locked in the store at once
        // The lent pickup was the stored choice. Once locked it cannot stay chosen, so the choice
        // goes back to vehicle 0, the one still owned.
        Assert.Equal(0, _m.Store.GetInt(Constants.LastSelectedVehicle));
        _m.Show(UIManager.VehicleScreen);
        var screen = _m.VehicleScreen;
        Assert.False(screen.GunsUnlocked[Pickup]);
        Assert.False(Constants.TryWeapon);
        Assert.False(Constants.WeaponTrialFinished);
        Assert.Equal(0, _m.Store.GetInt(Constants.TyrweaponNo));
        Assert.Equal(0, screen.curGunIndex);
        // The screen now opens on vehicle 0, so the pickup has to be shown before its buy button
        // can prove that it is for sale again.
        screen.ShowGun(Pickup);
        Assert.True(_m.Session.Find(screen.SceneObject.Path + "/BuyButton").ActiveSelf);
    }

    [Fact]
    public void A_trial_that_a_quit_interrupted_is_over_at_the_next_launch()
    {
        using var later = new ShopMenu(store =>
        {
            // Writes the unlock flags in their stored form, encoded bytes as Base64 text. Vehicles
            // 0 and 5 are open, and the next two values mark 5 as both lent and chosen, as a quit
            // during a trial leaves them.
            store.SetString(Constants.GunsUnlockedKey, Convert.ToBase64String(PrefsCodec.EncodeBoolArray([true, false, false, false, false, true, false, false, false, false, false, false])));
            store.SetInt(Constants.TyrweaponNo, 5);
            store.SetInt(Constants.LastSelectedVehicle, 5);
        });
        later.Show(UIManager.VehicleScreen);
        // The trial's end must reach both the screen's own array and the unlocks read through
        // ShopMenu, or the two would disagree about vehicle 5.
        Assert.False(later.VehicleScreen.GunsUnlocked[5]);
        Assert.False(later.Unlocked[5]);
        Assert.Equal(0, later.Store.GetInt(Constants.TyrweaponNo));
        Assert.Equal(0, later.Store.GetInt(Constants.LastSelectedVehicle));
    }

    [Fact]
    public void Asking_for_a_video_with_no_ad_manager_says_there_is_none_and_lends_nothing()
    {
        OpenWith(0);
        _m.Click(Screen, "TryButton");
        // The video request ends in the shared message popup, whose header is compared with the
        // helper's constant so that the wording is kept in one place.
        var popup = _m.Ui.MessagePopup!.GetComponent<Game.hud.MessageListner>()!;
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(MenuHelpers.NoVideoHeader, popup.HeaderTxt!.Text);
        Assert.False(_m.VehicleScreen.GunsUnlocked[Pickup]);
        Assert.False(Constants.TryWeapon);
    }

    [Fact]
    public void A_second_trial_hands_the_first_vehicle_back()
    {
        OpenWith(0);
        _m.VehicleScreen.RewardunlockTryWeapon();
        // Play stores the lent pickup as the choice without starting a run, so the first trial is
        // still open when the second is granted.
        _m.Click(Screen, "PlayButton");
        Assert.Equal(Pickup, _m.Store.GetInt(Constants.LastSelectedVehicle));
        _m.VehicleScreen.ShowGun(4);
        _m.VehicleScreen.RewardunlockTryWeapon();
        // Only one index is stored for a trial, so the earlier vehicle must be locked before 4
        // takes its place; otherwise nothing would record that it was only lent.
        Assert.False(_m.VehicleScreen.GunsUnlocked[Pickup]);
        Assert.True(_m.VehicleScreen.GunsUnlocked[4]);
        Assert.Equal(4, _m.Store.GetInt(Constants.TyrweaponNo));
        // The first vehicle was the stored choice; it is locked again, so the choice falls back to one owned.
        Assert.Equal(0, _m.Store.GetInt(Constants.LastSelectedVehicle));
    }
}

internal static class ShopMenuText
{
    /// <summary>
    /// The invariant culture keeps the expected text free of the test machine's regional settings.
    /// </summary>
    public static string Decimal(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
