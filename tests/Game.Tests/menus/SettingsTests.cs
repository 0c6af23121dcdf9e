/*
 * Exercises the settings dialogs through the running menu: sound, display and controls first, then
 * key bindings, then accessibility. The usual path is to open a page, change something by click,
 * key or slider, and check both the effect and the stored value. Many tests then dispose of the
 * session and start a second one on the same MemoryKeyValueStore to see what a new launch reads
 * back, so that store has to be created outside the session. SettingsTests.OnSettings is the
 * shared way in, from which the other two classes open their own pages. Some tests need no page
 * and call the preference helpers directly or install the game themselves.
 */
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Game.audio;
using Game.core;
using Game.hud;
using Game.menus;
using Game.model;
using TestKit;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.menus;

public class SettingsTests
{
    private const string Panel = Dialogs + "SettingsPanel/Panel/";

    /// <summary>
    /// Public because the key binding and accessibility tests start from this dialog. Passing one
    /// store to two calls gives the second session what the first one saved.
    /// </summary>
    public static TestSession OnSettings(IKeyValueStore? store = null)
    {
        var s = Menu(store: store);
        s.ClickButton(Screens + "MainMenu/Bottom/SettingsButton");
        return s;
    }

    [Fact]
    public void The_music_slider_stores_and_sets_the_channel_and_a_set_volume_is_kept_for_the_next_launch()
    {
        var store = new MemoryKeyValueStore();
        // The block disposes of the first session before the next one starts, and the static
        // SoundsManager.Instance is then read again for the new session.
        using (var s = OnSettings(store))
        {
            // Setting the value must reach the store, the sound channel and the label by itself,
            // as no frame is stepped before they are read.
            s.Find(Panel + "MusicSlider").GetComponent<Engine.UI.UiSlider>()!.Value = 0.4f;
            Assert.Equal(0.4f, store.GetFloat(ProfileKeys.MusicVolume), 4);
            Assert.Equal(0.4f, SoundsManager.Instance.musicSource!.Volume, 4);
            Assert.Equal("40 %", s.TextAt(Panel + "MusicValue"));
            s.Find(Panel + "EffectsSlider").GetComponent<Engine.UI.UiSlider>()!.Value = 0.745f;
            Assert.Equal("75 %", s.TextAt(Panel + "EffectsValue")); // whole percentages, halves up
            Assert.StartsWith("V", s.TextAt(Panel + "Version"));
            Assert.Equal("V" + s.Runtime.App.Version, s.TextAt(Panel + "Version"));
        }
        using var next = OnSettings(store);
        Assert.Equal(0.4f, SoundsManager.Instance.musicSource!.Volume, 4);
        Assert.Equal(0.4f, next.Find(Panel + "MusicSlider").GetComponent<Engine.UI.UiSlider>()!.Value, 4);
        Assert.Equal("40 %", next.TextAt(Panel + "MusicValue"));
        Assert.Equal("75 %", next.TextAt(Panel + "EffectsValue"));
    }


    [Fact]
    public void The_page_names_the_pad_in_use_as_pads_come_and_go()
    {
        using var s = OnSettings();
        Assert.Equal("GAMEPAD: NONE", s.TextAt(Panel + "Gamepad"));
        s.Runtime.Input.SetPad(true, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        s.Runtime.Input.PadName = "Test Pad";
        s.StepFrames();
        Assert.Equal("GAMEPAD: Test Pad", s.TextAt(Panel + "Gamepad"));
        // A name of 60 characters is cut to 39 plus an ellipsis, 40 in all, so a long name cannot
        // stretch the line.
        s.Runtime.Input.PadName = new string('x', 60);
        s.StepFrames();
        Assert.Equal("GAMEPAD: " + new string('x', 39) + "…", s.TextAt(Panel + "Gamepad"));
        // The test clears no name here: losing the pad is enough to bring NONE back.
        s.Runtime.Input.SetPad(false, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        s.StepFrames();
        Assert.Equal("GAMEPAD: NONE", s.TextAt(Panel + "Gamepad"));
    }

    [Fact]
    public void The_on_screen_controls_choice_is_reached_by_keys_stored_in_the_profile_and_shown_next_launch()
    {
        var store = new MemoryKeyValueStore();
        using (var s = OnSettings(store))
        {
            Assert.True(s.Shown(Panel + "AUTOOption/Hover"));
            // Down past the sliders, the graphics and the control schemes to AUTO, right twice to KEYBOARD.
            foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Right, Key.Right, Key.Enter }) s.TapKey(key);
            Assert.Equal(HudControls.Keys, Profile.Of(s.Runtime).Settings.HudControls);
            Assert.True(s.Shown(Panel + "KEYBOARDOption/Hover"));
            Assert.False(s.Shown(Panel + "AUTOOption/Hover"));
            // The second change goes by pointer and replaces KEYBOARD, so TOUCH is what the next
            // launch has to show.
            s.ClickButton(Panel + "TOUCHOption/Button");
            Assert.Equal(HudControls.Touch, Profile.Of(s.Runtime).Settings.HudControls);
        }
        using var next = OnSettings(store);
        Assert.True(next.Shown(Panel + "TOUCHOption/Hover"));
        // The choice is saved as the enum's number, so reordering HudControls would change the
        // meaning of profiles already stored.
        Assert.Equal((int)HudControls.Touch, store.GetInt(ProfileKeys.HudControls));
    }

    [Fact]
    public void Quality_and_fullscreen_apply_at_once_and_are_kept_across_launches()
    {
        var store = new MemoryKeyValueStore();
        using (var s = OnSettings(store))
        {
            // A fresh profile starts at HIGH, which is level 2; LOW is level 0.
            Assert.Equal(2, s.Runtime.App.QualityLevel);
            Assert.True(s.Shown(Panel + "HIGHOption/Hover"));
            s.ClickButton(Panel + "LOWOption/Button");
            Assert.Equal(0, s.Runtime.App.QualityLevel);
            Assert.True(s.Shown(Panel + "LOWOption/Hover"));
            Assert.False(s.Shown(Panel + "HIGHOption/Hover"));
            s.ClickButton(Panel + "FullscreenButton");
            Assert.True(s.Runtime.App.Fullscreen);
            Assert.Equal("FULLSCREEN: ON", s.TextAt(Panel + "FullscreenButton/Label"));
        }
        using var next = OnSettings(store);
        Assert.Equal(0, next.Runtime.App.QualityLevel);
        Assert.True(next.Runtime.App.Fullscreen);
        // Fullscreen is stored as an integer, 1 for on, next to the quality level.
        Assert.Equal((0, 1), (store.GetInt(DisplayPrefs.QualityKey), store.GetInt(DisplayPrefs.FullscreenKey)));
    }

    [Fact]
    public void The_window_size_is_kept_only_when_it_is_a_usable_windowed_size()
    {
        var store = new MemoryKeyValueStore();
        // An empty store gives null and not a size of 0 by 0, so a caller can tell that nothing
        // was kept.
        Assert.Null(DisplayPrefs.StoredWindowSize(store));
        DisplayPrefs.KeepWindowSize(store, 1600, 900, fullscreen: false);
        // The order matters: the fullscreen size and the zero size come after the usable one, and
        // both must be ignored for 1600 by 900 to survive.
        DisplayPrefs.KeepWindowSize(store, 2560, 1440, fullscreen: true);
        DisplayPrefs.KeepWindowSize(store, 0, 0, fullscreen: false);
        Assert.Equal((1600, 900), DisplayPrefs.StoredWindowSize(store));
    }

    [Fact]
    public void A_scheme_chosen_in_the_menu_lays_out_the_next_run_and_a_new_launch_starts_with_touch()
    {
        var store = new MemoryKeyValueStore();
        using (var s = OnSettings(store))
        {
            s.ClickButton(Panel + "TILTOption/Button");
            // Captions and enum names differ: TILT is Controls.Gyro, and BUTTONS, checked further
            // down, is Controls.Touch. The static field carries the choice from the menu into the
            // run.
            Assert.Equal(Controls.Gyro, Constants.SelectedControltype);
            Assert.True(s.Shown(Panel + "TILTOption/Hover"));
            s.Runtime.Scenes.Load(Constants.scenename_Mode1);
            // The HUD appears once the run's scene has loaded, so the test waits for it, for 3
            // seconds at most, before looking for the layout it logged.
            Assert.True(s.RunUntil(() => SceneObject.FindFirstOfType<HUDListner>() is not null, 3f));
            s.StepFrames(3);
            s.AssertLogged("Gyro");
        }
        using var next = OnSettings(store);
        // Unlike the volumes, the scheme is not carried over: the store is the same, yet the new
        // launch is back at Touch.
        Assert.Equal(Controls.Touch, Constants.SelectedControltype);
        Assert.True(next.Shown(Panel + "BUTTONSOption/Hover"));
    }

    [Fact]
    public void A_scheme_chosen_during_a_run_changes_the_HUD_at_once()
    {
        // The launch is given a Start, which leads into a run without the menu. The wait that
        // follows is needed because HUDListner.Instance is used below.
        using var s = TestSession.Create(rt => Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Start = (0, 0, 0) }),
            contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        Assert.True(s.RunUntil(() => SceneObject.FindFirstOfType<HUDListner>() is not null, 5f));
        s.StepFrames(3);
        // The component sits on a bare object with no dialog around it, so SteeringControls has to
        // work without the page's own controls.
        var settings = SceneObject.Create("Settings").AddComponent<SettingsListner>();
        settings.SteeringControls();
        // No frame is stepped after the call, so the vehicle setting and the HUD both have to
        // change within it: the wheel appears and the left button goes.
        Assert.Equal(Kits.Vehicles.MobileControllerType.SteeringWheel, Kits.Vehicles.VehicleKit.Settings.MobileController);
        Assert.True(HUDListner.Instance.Steering!.ActiveSelf);
        Assert.False(HUDListner.Instance.Left!.ActiveSelf);
    }
}

/// <summary>
/// Slots 0 and 1 of an action hold keys, slots 2 and 3 gamepad buttons: Gas starts with W and Up,
/// then RightTrigger and South. The saved text keeps that order, with keys before the bar and
/// buttons after it, and a semicolon between actions.
/// </summary>
public class KeyBindingTests
{
    private const string Page = Dialogs + "KeyBindingsPage/";

    private static TestSession OnPage(IKeyValueStore? store = null)
    {
        var s = SettingsTests.OnSettings(store);
        s.ClickButton(Dialogs + "SettingsPanel/Panel/KeyBindingsButton");
        return s;
    }

    /// <summary>
    /// These are the live bindings that input uses, so a test can compare them with the saved text.
    /// </summary>
    private static KeyBindings Bindings(TestSession s) => InputState.Of(s.Runtime).Bindings;

    [Fact]
    public void A_rebound_key_is_saved_and_drives_the_next_launch()
    {
        var store = new MemoryKeyValueStore();
        using (var s = OnPage(store))
        {
            Assert.Equal("W", s.TextAt(Page + "Panel/GasSlot0/Label"));
            // Clicking a slot opens the Capture overlay, which takes the next key for that slot
            // and then closes. The action's other slots keep what they had, so Up stays beside G.
            s.ClickButton(Page + "Panel/GasSlot0");
            Assert.True(s.Shown(Page + "Capture"));
            s.TapKey(Key.G);
            Assert.False(s.Shown(Page + "Capture"));
            Assert.Equal("G", s.TextAt(Page + "Panel/GasSlot0/Label"));
            Assert.Equal([Key.G, Key.Up], Bindings(s).KeysOf(GameActions.Gas));
            Assert.Equal("South", s.TextAt(Page + "Panel/GasSlot3/Label"));
            s.ClickButton(Page + "Panel/BoostSlot2");
            // The pad press is made by hand, down for one frame and up for the next, while Capture
            // waits for a button.
            InputState.Of(s.Runtime).SetPadButton(PadButton.LeftStick, true);
            s.StepFrames(1);
            InputState.Of(s.Runtime).SetPadButton(PadButton.LeftStick, false);
            s.StepFrames(1);
            Assert.Equal([PadButton.LeftStick], Bindings(s).ButtonsOf(GameActions.Boost));
        }
        Assert.Contains("Gas=G,Up|RightTrigger,South", store.GetString(KeyBindingPrefs.Key));
        using var next = OnPage(store);
        Assert.Equal([Key.G, Key.Up], Bindings(next).KeysOf(GameActions.Gas));
        Assert.Equal([PadButton.LeftStick], Bindings(next).ButtonsOf(GameActions.Boost));
    }

    [Theory]
    [InlineData("BrakeSlot0", Key.W, "W is already used by Gas; nothing changed.")]
    [InlineData("CameraSlot1", Key.F11, "F11 is already used by Fullscreen; nothing changed.")]
    public void A_key_another_action_uses_is_refused_and_nothing_changes(string slot, Key key, string message)
    {
        using var s = OnPage();
        // The saved text and the keys of Brake are noted before the attempt, because a refusal may
        // alter neither the live bindings nor the store.
        var saved = s.Store.GetString(KeyBindingPrefs.Key);
        var before = Bindings(s).KeysOf(GameActions.Brake).ToArray();
        s.ClickButton(Page + "Panel/" + slot);
        s.TapKey(key);
        Assert.Equal(message, s.TextAt(Page + "Panel/Status"));
        Assert.Equal(before, Bindings(s).KeysOf(GameActions.Brake));
        // The key must not be taken from its present owner either.
        Assert.Equal([Key.W, Key.Up], Bindings(s).KeysOf(GameActions.Gas));
        Assert.Equal(saved, s.Store.GetString(KeyBindingPrefs.Key));
    }

    [Fact]
    public void Escape_cancels_a_wait_backspace_empties_a_slot_and_reset_brings_the_defaults_back()
    {
        using var s = OnPage();
        s.ClickButton(Page + "Panel/ResetSlot0");
        s.TapKey(Key.Escape);
        Assert.False(s.Shown(Page + "Capture"));
        Assert.True(s.Shown(Page)); // the page's own back did not fire
        Assert.Equal([Key.R], Bindings(s).KeysOf(GameActions.Reset));

        s.ClickButton(Page + "Panel/ResetSlot0");
        s.TapKey(Key.T);
        Assert.Equal([Key.T], Bindings(s).KeysOf(GameActions.Reset));
        s.ClickButton(Page + "Panel/ResetSlot2"); // Backspace empties a slot …
        s.TapKey(Key.Backspace);
        // Reset had a single button, so emptying this slot leaves T as its last input, which is
        // what makes the next Backspace a refused one.
        Assert.Empty(Bindings(s).ButtonsOf(GameActions.Reset));
        s.ClickButton(Page + "Panel/ResetSlot0"); // … but not an action's last one
        s.TapKey(Key.Backspace);
        Assert.Equal([Key.T], Bindings(s).KeysOf(GameActions.Reset));
        Assert.Equal("Reset needs at least one key or button; nothing changed.", s.TextAt(Page + "Panel/Status"));
        s.ClickButton(Page + "Panel/RESETTODEFAULTSButton");
        Assert.Equal([Key.R], Bindings(s).KeysOf(GameActions.Reset));
        Assert.Equal("R", s.TextAt(Page + "Panel/ResetSlot0/Label"));
        // The defaults are saved as well as restored in memory, and North, emptied above, is back
        // with them.
        Assert.Contains("Reset=R|North", s.Store.GetString(KeyBindingPrefs.Key));
    }

    [Fact]
    public void The_loading_screen_names_the_keys_as_they_are_bound()
    {
        var bindings = KeyBindings.CreateDefault();
        Assert.Equal("W/S gas and brake · A/D steer · Shift boost · R reset · C camera · Enter start", KeyBindingPrefs.Hint(bindings));
        // The hint names the key in slot 0, which is why Up never appears for Gas, and writes
        // Digit8 as a plain 8.
        KeyBindingPrefs.SetKey(bindings, GameActions.Gas, 0, Key.Digit8);
        Assert.StartsWith("8/S gas and brake", KeyBindingPrefs.Hint(bindings));
    }

    [Fact]
    public void A_stored_text_that_does_not_read_keeps_the_defaults_for_what_it_spoils()
    {
        using var s = TestSession.Create(rt =>
        {
            // The text has to be in the store before Install, which starts the game that reads it.
            // Gas keeps Q and drops Nope, Fly names no action and is skipped, and Brake has no
            // equals sign, so it stays at S and Down.
            rt.Store.SetString(KeyBindingPrefs.Key, "Gas=Q,Nope|South;Fly=W;Brake");
            Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch());
        });
        s.StepFrames(1);
        Assert.Equal([Key.Q], Bindings(s).KeysOf(GameActions.Gas));
        Assert.Equal([Key.S, Key.Down], Bindings(s).KeysOf(GameActions.Brake));
        // The pieces that were dropped are named in the log, so a hand-edited entry does not
        // vanish silently.
        s.AssertLoggedContaining("'Nope' is not a Key");
        s.AssertLoggedContaining("'Fly=W' names no driving action");
    }
}

public class AccessibilitySettingsTests
{
    private const string Page = Game.scenes.MenuDialogs.AccessibilityCanvas + "/AccessibilityPage/Panel/";

    private static TestSession OnAccessibility(IKeyValueStore store)
    {
        var s = SettingsTests.OnSettings(store);
        s.ClickButton(Dialogs + "SettingsPanel/Panel/AccessibilityButton");
        return s;
    }

    [Fact]
    public void The_ui_scale_steps_within_its_range_applies_at_once_and_at_the_next_launch()
    {
        var store = new MemoryKeyValueStore();
        using (var s = OnAccessibility(store))
        {
            Assert.Equal("100 %", s.TextAt(Page + "ScaleValue"));
            // The screens behind the page take the scale at once (the page itself keeps its size).
            var before = s.ScreenRectOf(Screens + "MainMenu/PlayButton");
            // A step is 25 points: 125, 150, and the third click meets the upper end and changes
            // nothing.
            for (var i = 0; i < 3; i++) s.ClickButton(Page + "ScaleUpButton");
            Assert.Equal("150 %", s.TextAt(Page + "ScaleValue"));
            Assert.Equal(150, store.GetInt(AccessibilityPrefs.UiScaleKey));
            s.StepFrames(1);
            // The scale rose by half, but a fifth is enough here, so the layout need not grow in
            // exact proportion.
            Assert.True(s.ScreenRectOf(Screens + "MainMenu/PlayButton").Width > before.Width * 1.2f, "the main menu grew behind the page");
            // Down through 125 and 100 to 75, where the fourth click meets the lower end. The two
            // clicks up that follow leave 125 for the next launch, which applies it as the factor
            // 1.25.
            for (var i = 0; i < 4; i++) s.ClickButton(Page + "ScaleDownButton");
            Assert.Equal("75 %", s.TextAt(Page + "ScaleValue"));
            s.ClickButton(Page + "ScaleUpButton");
            s.ClickButton(Page + "ScaleUpButton");
        }
        using var next = SettingsTests.OnSettings(store);
        Assert.Equal(1.25f, Engine.UI.UiSystem.Of(next.Runtime).UserScale);
        // A value outside 75 to 150 is not pulled to the nearest end: 400 reads as 100 and not as
        // 150.
        store.SetInt(AccessibilityPrefs.UiScaleKey, 400); // edited by hand: read as the default
        Assert.Equal(100, AccessibilityPrefs.UiScalePercent(store));
    }

    /// <summary>
    /// In the first row the third press comes when 150 is already reached, so the button has to
    /// hold its place at the limit too.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "ScaleUpButton", 3, 150)]
    [InlineData(1920, 1080, "ScaleUpButton", 2, 150)]
    [InlineData(1280, 720, "ScaleDownButton", 1, 75)]
    public void A_scale_button_stays_under_a_pointer_that_does_not_move(int width, int height, string button, int presses, int percent)
    {
        using var s = OnAccessibility(new MemoryKeyValueStore());
        s.SetWindowSize(width, height);
        s.AdvanceSeconds(0.5f); // past the page's entry, which moves it
        var input = Engine.Input.InputState.Of(s.Runtime);
        var at = s.ScreenRectOf(Page + button).Center;
        // The pointer is placed once and then left alone. The presses go through raw input, since
        // ClickButton is given a path and would find the button wherever it had moved.
        input.SetPointerPosition(at);
        for (var i = 0; i < presses; i++)
        {
            // Held and released take a frame apiece, so that the presses count as separate clicks.
            input.SetPointerHeld(true);
            s.StepFrames(1);
            input.SetPointerHeld(false);
            s.StepFrames(1);
            var now = s.ScreenRectOf(Page + button).Center;
            // Measured from the first position and not from the previous press, so small shifts
            // cannot add up unnoticed.
            Assert.True(System.Numerics.Vector2.Distance(at, now) < 1f, $"press {i + 1}: the button moved from {at} to {now}");
        }
        Assert.Equal(percent + " %", s.TextAt(Page + "ScaleValue"));
    }

    [Fact]
    public void The_pedal_and_ghost_rows_flip_their_keys()
    {
        var store = new MemoryKeyValueStore();
        using var s = OnAccessibility(store);
        Assert.Equal(("HOLD", "HOLD", "ON"), (s.TextAt(Page + "GASToggleButton/Label"), s.TextAt(Page + "BRAKEToggleButton/Label"), s.TextAt(Page + "GHOSTToggleButton/Label")));
        s.ClickButton(Page + "GASToggleButton");
        s.ClickButton(Page + "GHOSTToggleButton");
        // BRAKE was not clicked and must keep HOLD, which shows that the two pedals are stored
        // apart.
        Assert.Equal(("TAP TO LATCH", "HOLD", "OFF"), (s.TextAt(Page + "GASToggleButton/Label"), s.TextAt(Page + "BRAKEToggleButton/Label"), s.TextAt(Page + "GHOSTToggleButton/Label")));
        Assert.True(AccessibilityPrefs.LatchGas(store));
        // One click turns the ghost off and the next turns it on again, so the row flips its
        // stored state both ways.
        Assert.False(Game.run.GhostRun.IsOn(store));
        s.ClickButton(Page + "GHOSTToggleButton");
        Assert.True(Game.run.GhostRun.IsOn(store));
        s.ClickButton(Page + "HUDCOLOURSToggleButton");
        Assert.Equal("LABELLED", s.TextAt(Page + "HUDCOLOURSToggleButton/Label"));
        Assert.True(AccessibilityPrefs.LabelledHud(store));
    }
}
