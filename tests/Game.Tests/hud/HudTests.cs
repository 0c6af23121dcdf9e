/*
 * Checks the driving HUD from its pure display rules up to its place on the screen. Most tests use
 * a run fixture, which holds a session with a HUD, a vehicle and a run; they call the HUD's
 * handlers or feed keys and clicks, then read the widgets, the vehicle or the log. On-screen
 * buttons and keys meet in the HUD's shared throttle, brake, steering and boost values, and these
 * reach the vehicle. Many checks therefore start the engine first and step a frame before they
 * read. The framing test loads a real level instead, because it needs the true camera.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Game.audio;
using Game.core;
using Game.gameplay;
using Game.hud;
using Game.run;
using Game.Tests.run;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.hud;

public class HudDisplayTests
{
    /// <summary>
    /// The needle's angle is 40 minus the rotation, read back within 0 to 360. At 100 km/h shown in
    /// miles, the rotation of 186 is 3 degrees for each of 62 units, and 40 - 186 = -146 reads as
    /// 214.
    /// </summary>
    [Theory]
    [InlineData(0f, SpeedUnit.KilometresPerHour, 0f, 40f)]
    [InlineData(100f, SpeedUnit.KilometresPerHour, 300f, 100f)] // 40 − 300 = −260, read back as 100
    [InlineData(100f, SpeedUnit.MilesPerHour, 186f, 214f)]
    public void The_needle_turns_three_degrees_per_unit_from_40(float speed, SpeedUnit unit, float rotation, float z)
    {
        using var f = new RunFixture();
        VehicleKit.Settings.SpeedUnit = unit;
        f.Hud.Setstatus_speed(speed);
        Assert.Equal(rotation, f.Hud.KMHNeedleRotation, 3);
        Assert.Equal(z, f.Hud.Needle!.Transform.LocalEulerAngles.Z, 2);
        // The expected text comes from the same helper, so this shows only that the HUD uses it;
        // its rounding is tested on its own below.
        Assert.Equal(DrivingGauges.SpeedText(speed), f.Hud.Speed!.Text);
    }

    /// <summary>
    /// The row 2.5 separates this rule from rounding halves to even, which would give 2. The row
    /// -0.4 must read 0 with no minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.49f, "0")]
    [InlineData(0.5f, "1")]
    [InlineData(2.5f, "3")]
    [InlineData(3.5f, "4")]
    [InlineData(2.4999f, "2")]
    [InlineData(99.5f, "100")]
    [InlineData(-0.4f, "0")]
    [InlineData(-2.5f, "-3")]
    public void The_speed_reads_whole_units_with_halves_rounded_away_from_zero(float speed, string text) =>
        Assert.Equal(text, DrivingGauges.SpeedText(speed));

    /// <summary>
    /// The limit itself still belongs to green. Only red and green are compared, so the blue part
    /// is not checked here.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, 1f)]
    [InlineData(0.41f, 0f, 0f)]
    public void Heat_shows_green_up_to_04_and_blue_above(float fill, float red, float green)
    {
        var colour = DrivingGauges.HeatColour(fill);
        Assert.Equal((red, green), (colour.R, colour.G));
    }

    [Fact]
    public void The_gauges_follow_the_vehicle_and_the_speed_bar_eases_towards_its_share_of_top_speed()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Controller.FuelInTank = f.Controller.FuelTankCapacity / 2f;
        // Starts the bar at 0 so that the size of one easing step can be worked out below.
        f.Hud.Nosfillbar!.FillAmount = 0f;
        f.Session.StepFrames(1);
        Assert.Equal(0.5f, f.Hud.fuelGauge!.FillAmount, 2);
        // The gauge shows heat as a share of 110.
        Assert.Equal(f.Controller.EngineHeat / 110f, f.Hud.heatGauge!.FillAmount, 3);
        f.Hud.Setstatus_speed(f.Controller.TopSpeedKmh);
        // One call moves the bar by 2/60 of the way to its target. At top speed the target is 1,
        // so from 0 it reaches about 0.033, not the full bar.
        Assert.Equal(2f / 60f, f.Hud.Nosfillbar.FillAmount, 2);
    }

    /// <summary>
    /// Both limits are exclusive: heat is HOT above 0.4 and the tank LOW below 0.25, so exactly 0.4
    /// and 0.25 add no warning. Without labels the captions stay the same at any value.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, false, "ENGINE HEAT", "FUEL TANK")]
    [InlineData(0.9f, 0.1f, false, "ENGINE HEAT", "FUEL TANK")]
    [InlineData(0.4f, 0.25f, true, "ENGINE HEAT: OK", "FUEL TANK")]
    [InlineData(0.41f, 0.24f, true, "ENGINE HEAT: HOT", "FUEL TANK: LOW")]
    public void The_labelled_palette_names_hot_heat_and_a_low_tank(float heat, float tank, bool labelled, string heatCaption, string tankCaption) =>
        Assert.Equal((heatCaption, tankCaption), (DrivingGauges.HeatCaption(heat, labelled), DrivingGauges.TankCaption(tank, labelled)));

    [Fact]
    public void The_labelled_palette_shows_on_the_running_hud_and_marks_an_indicator_by_lightness()
    {
        using var f = new RunFixture();
        // The preference is stored before driving starts, and the tank is set to 10%, well under
        // the limit for LOW.
        f.Session.Runtime.Store.SetInt(AccessibilityPrefs.LabelledHudKey, 1);
        f.StartDriving();
        f.Controller.FuelInTank = f.Controller.FuelTankCapacity * 0.1f;
        f.Session.StepFrames(1);
        Assert.Equal("FUEL TANK: LOW", f.Hud.tankCaption!.Text);
        Assert.StartsWith("ENGINE HEAT: ", f.Hud.heatCaption!.Text);

        f.Hud.onpress_LeftIndicators();
        var on = f.Hud.leftindicators!.GetComponent<UiImage>()!.Color;
        var off = f.Hud.Rightindicators!.GetComponent<UiImage>()!.Color;
        // The sign matters: a lit indicator must be the darker of the two, by more than half of
        // the full range. A player who cannot tell the hues apart can then still read it.
        Assert.True(Lightness(off) - Lightness(on) > 0.5f, $"on {on} and off {off} differ too little in lightness");
    }

    /// <summary>
    /// Weighs the channels by how bright they look, green most. The weights add up to 1, so black
    /// gives 0 and white gives 1.
    /// </summary>
    private static float Lightness(UiColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void The_radio_steps_through_the_game_tracks_and_wraps()
    {
        using var f = new RunFixture();
        var sounds = SoundsManager.Instance;
        Assert.Equal(3, sounds.gameBG.Count);
        var played = new List<string>();
        // Four presses for three tracks: the first press starts track 0 and the fourth must come
        // back to it.
        for (var n = 0; n < 4; n++)
        {
            f.Hud.set_StatusRadioMusic();
            played.Add(sounds.musicSource!.Clip!.Name);
        }
        Assert.Equal(new[] { sounds.gameBG[0].Name, sounds.gameBG[1].Name, sounds.gameBG[2].Name, sounds.gameBG[0].Name }, played);
    }

    [Fact]
    public void Status_operations_switch_their_objects()
    {
        using var f = new RunFixture();
        f.Hud.SetTotalLives(7);
        // One call must change both the text and the run's own count, or the display and the game
        // would disagree.
        Assert.Equal(("7", 7), (f.Hud.totalLivesTxt!.Text, f.Run.lives));
        f.Hud.set_Statuscheckpoint(true);
        Assert.True(f.Hud.Checkpoint!.ActiveSelf);
        f.Hud.setstatus_FadeEffect(true);
        Assert.True(f.Hud.Fadeimage!.ActiveSelf);
        // Leaves the game in slow motion, so that the next call has something to restore to normal
        // speed.
        Engine.Timing.Time.Scale = 0.03f;
        f.Hud.Set_PlayerHealth();
        Assert.Equal(1f, Engine.Timing.Time.Scale);
        // The stored level number becomes part of the log line that pausing writes, hence the 4 in
        // the expected text.
        f.Session.Store.SetInt(Constants.lastselectedLevel, 4);
        f.Hud.OnPress_Pause();
        Assert.True(f.Hud.PausePanel!.ActiveSelf);
        f.Session.AssertLogged("Career_Mode_4Pause_sPress");
    }
}

public class DrivingControlTests
{
    /// <summary>
    /// Walks the handlers in a fixed order, each starting from the values the one before left
    /// behind; moving a step changes the later expectations.
    /// </summary>
    [Fact]
    public void Boost_brake_and_steering_handlers_write_the_shared_values()
    {
        using var f = new RunFixture();
        var h = f.Hud;
        h.OnPress_Nos();
        Assert.Equal((1f, 2f), (HUDListner.Throtle, HUDListner.Boostinput));
        h.onpress_ReleaseGas();
        // Letting go of the gas clears the throttle alone, and the boost stays at 2. The brake is
        // what clears both.
        Assert.Equal((0f, 2f), (HUDListner.Throtle, HUDListner.Boostinput));
        h.OnPress_Nos();
        h.Onpress_Brake();
        Assert.Equal((0f, 0f, 1f), (HUDListner.Throtle, HUDListner.Boostinput, HUDListner.Brake));
        h.Onpress_ReleaseBrake();
        Assert.Equal((0f, 0f, 0f), (HUDListner.Throtle, HUDListner.Boostinput, HUDListner.Brake));
        h.onpress_Right();
        h.onpress_Left();
        h.onpress_ReleaseLeft(); // right still held: steering is 0 all the same
        Assert.Equal(0f, HUDListner.steering);
        // Puts a value in place first, so that the reset has something to clear.
        h.onpress_Gas();
        HUDListner.Resetconrtrol();
        Assert.Equal(0f, HUDListner.Throtle + HUDListner.Brake + HUDListner.steering + HUDListner.Boostinput + HUDListner.Handbrake);
    }

    [Fact]
    public void The_on_screen_gas_button_drives_the_vehicle_while_held()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Session.PressButton("HUDCanvas/PlayerHud/Controls/Gas");
        Assert.Equal(1f, HUDListner.Throtle);
        // The pointer stays down for these 2 s. A button that acted only on the first press would
        // leave the car too slow for the next check.
        f.Session.AdvanceSeconds(2f);
        Assert.True(f.Controller.SpeedKmh > 10f);
        f.Session.ReleasePointer();
        Assert.Equal(0f, HUDListner.Throtle);
    }

    /// <summary>
    /// The last row casts a number that the table does not know; it must behave as touch.
    /// </summary>
    [Theory]
    [InlineData(Controls.Gyro, MobileControllerType.Gyro, "Gyro", false, false)]
    [InlineData(Controls.steering, MobileControllerType.SteeringWheel, "SteeringWheel", true, false)]
    [InlineData(Controls.Touch, MobileControllerType.TouchScreen, "TouchScreen", false, true)]
    [InlineData((Controls)5, MobileControllerType.TouchScreen, "TouchScreen", false, true)]
    public void The_scheme_table_sets_the_kit_the_scheme_and_the_controls(Controls scheme, MobileControllerType kit, string logText, bool wheel, bool buttons)
    {
        using var f = new RunFixture();
        Constants.SelectedControltype = scheme;
        f.Hud.check_statuscontrols();
        Assert.Equal(kit, VehicleKit.Settings.MobileController);
        // An unknown scheme is also replaced by Touch in the stored selection, so later reads get
        // a valid value.
        Assert.Equal(scheme == (Controls)5 ? Controls.Touch : scheme, Constants.SelectedControltype);
        // Reads the very last log entry, so nothing may be logged after the scheme's name.
        Assert.Equal(logText, f.Session.LogEntries[^1].Message);
        Assert.Equal(wheel, f.Hud.Steering!.ActiveSelf);
        Assert.Equal((buttons, buttons), (f.Hud.Left!.ActiveSelf, f.Hud.right!.ActiveSelf));
        // Brake and gas stay on screen in all four cases; only the steering controls change.
        Assert.True(f.Hud.brake!.ActiveSelf && f.Hud.race!.ActiveSelf);
    }

    [Fact]
    public void An_index_outside_the_table_logs_the_default_touch_screen()
    {
        using var f = new RunFixture();
        f.Hud.setstatus_MobileController(9);
        // This path logs a text of its own, different from the TouchScreen of a regular choice,
        // although both end in the same scheme.
        Assert.Equal("DefaultTouchScreen", f.Session.LogEntries[^1].Message);
        Assert.Equal(Controls.Touch, Constants.SelectedControltype);
    }

    [Fact]
    public void Gyro_moves_the_brake_to_the_left_button_and_touch_brings_it_back()
    {
        using var f = new RunFixture();
        var brake = f.Hud.brake!.GetComponent<UiRect>()!;
        // Remembers the layout's own position before gyro moves the brake, so that the return can
        // be compared exactly.
        var placed = brake.AnchoredPosition;
        f.Hud.setstatus_MobileController(2);
        Assert.Equal(f.Hud.Left!.GetComponent<UiRect>()!.AnchoredPosition, brake.AnchoredPosition);
        f.Hud.setstatus_MobileController(0);
        Assert.Equal(placed, brake.AnchoredPosition);
    }

    [Fact]
    public void Gyro_steering_eases_towards_the_tilt_times_the_sensitivity()
    {
        using var f = new RunFixture();
        f.Hud.setstatus_MobileController(2);
        VehicleKit.Settings.GyroSensitivity = 0.5f;
        InputState.Of(f.Session.Runtime).Acceleration = new Vector3(1f, -0.5f, 0f);
        // Steering starts at 0 to make the single step computable. The target is tilt 1 times
        // sensitivity 0.5, and one frame covers 5/60 of the way: 0.5 * 5 / 60, about 0.042. After
        // 3 s the rest is too small to show in two decimals.
        HUDListner.steering = 0f;
        f.Session.StepFrames(1);
        Assert.Equal(0.5f * 5f / 60f, HUDListner.steering, 3);
        f.Session.AdvanceSeconds(3f);
        Assert.Equal(0.5f, HUDListner.steering, 2);
    }

    [Fact]
    public void Indicators_toggle_and_hand_over_between_sides()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var left = f.Hud.leftindicators!.GetComponent<UiImage>()!;
        var right = f.Hud.Rightindicators!.GetComponent<UiImage>()!;
        f.Hud.onpress_LeftIndicators();
        Assert.Equal(IndicatorState.Left, f.Controller.Indicators);
        Assert.Equal(HUDListner.IndicatorOnColor, left.Color);
        Assert.True(f.Session.Find("Car/LeftLamps").ActiveSelf);
        f.Session.AssertLogged("onpress_LeftIndicators");
        // A second press on the same side switches it off and gives the button its off colour
        // back.
        f.Hud.onpress_LeftIndicators();
        Assert.Equal(IndicatorState.Off, f.Controller.Indicators);
        Assert.Equal(HUDListner.IndicatorOffColor, left.Color);

        f.Hud.onpress_LeftIndicators();
        // Pressing the other side while one is on must hand over in one step: state, both button
        // colours and both sets of lamps change together, so the two sides do not blink at once.
        f.Hud.onpress_RightIndicators();
        Assert.Equal(IndicatorState.Right, f.Controller.Indicators);
        Assert.Equal((HUDListner.IndicatorOffColor, HUDListner.IndicatorOnColor), (left.Color, right.Color));
        Assert.False(f.Session.Find("Car/LeftLamps").ActiveSelf);
        Assert.True(f.Session.Find("Car/RightLamps").ActiveSelf);
    }

    [Fact]
    public void The_engine_button_starts_driving_and_shows_the_hud_controls_and_pause()
    {
        using var f = new RunFixture();
        Assert.False(f.Hud.PlayerHudCanvas!.ActiveSelf);
        // The order is fixed: the engine button appears only after the objective is read, and the
        // driving controls only after the engine starts.
        f.Session.ClickButton("HUDCanvas/Objective/OkButton");
        Assert.False(f.Hud.objectivepanel!.ActiveSelf);
        Assert.True(f.Hud.Startengine!.ActiveSelf);
        f.Session.ClickButton("HUDCanvas/StartEngine");
        Assert.False(f.Hud.Startengine.ActiveSelf);
        Assert.True(f.Hud.PlayerHudCanvas.ActiveSelf && f.Hud.playerControlsPanel!.ActiveSelf && f.Hud.pauseBtn!.SceneObject.ActiveSelf);
        Assert.True(f.Controller.EngineRunning && f.Controller.CanControl);
    }

    [Fact]
    public void Keys_press_and_release_the_same_handlers()
    {
        using var f = new RunFixture();
        // Press and release fall in separate frames here, so that the second Enter counts as a new
        // press. The same key does two jobs in turn: it closes the objective, then starts the
        // engine.
        f.Session.HoldKey(Key.Enter);
        f.Session.StepFrames(1);
        f.Session.ReleaseKey(Key.Enter);
        f.Session.StepFrames(1);
        Assert.True(f.Hud.Startengine!.ActiveSelf); // Enter read the objective
        f.Session.HoldKey(Key.Enter);
        f.Session.StepFrames(1);
        f.Session.ReleaseKey(Key.Enter);
        Assert.Equal(RunState.Driving, f.Run.State);

        f.Session.HoldKey(Key.W);
        f.Session.HoldKey(Key.A);
        f.Session.StepFrames(1);
        Assert.Equal((1f, -1f), (HUDListner.Throtle, HUDListner.steering));
        // Presses the opposite key while A stays down. Once D is released, steering returns to -1
        // because the held keys are looked at again, whereas letting go of an on-screen arrow sets
        // it to 0.
        f.Session.HoldKey(Key.D);
        f.Session.StepFrames(1);
        f.Session.ReleaseKey(Key.D);
        f.Session.StepFrames(1);
        Assert.Equal(-1f, HUDListner.steering); // left is still held
        f.Session.ReleaseKey(Key.W);
        f.Session.ReleaseKey(Key.A);
        f.Session.StepFrames(1);
        Assert.Equal((0f, 0f), (HUDListner.Throtle, HUDListner.steering));

        f.Session.HoldKey(Key.C);
        f.Session.StepFrames(1);
        Assert.True(f.Session.Find("Car/BonnetCamera").ActiveSelf);
    }
}

public class CameraAndObjectiveTests
{
    [Fact]
    public void With_two_views_four_presses_show_view_0_view_1_the_chase_camera_and_view_0()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var chase = f.Run.vehicleCamera!;
        var bonnet = f.Session.Find("Car/BonnetCamera");
        var top = f.Session.Find("Car/TopCamera");
        var seen = new List<string>();
        for (var n = 0; n < 4; n++)
        {
            f.Hud.OnPress_Camera();
            // Writes down the first active view in this order, or none, so a press that left no
            // camera on would show in the list.
            seen.Add(bonnet.ActiveSelf ? "bonnet" : top.ActiveSelf ? "top" : chase.ActiveSelf ? "chase" : "none");
        }
        Assert.Equal(new[] { "bonnet", "top", "chase", "bonnet" }, seen);
    }

    [Fact]
    public void An_open_world_mission_shows_its_random_message()
    {
        using var f = new RunFixture();
        var panel = f.Hud.objectivepanel!.GetComponent<ObjectivePanel>()!;
        f.Session.Store.SetInt(Constants.IsFreeModeSelected, 1);
        f.Session.Store.SetInt(Constants.currentMissionId, 2);
        // Called directly so that the panel reads the stored mission again. Id 2 picks the message
        // at index 2; id 9 has no message and must give an empty text without failing.
        panel.OnStart();
        Assert.Equal(panel.RandomMessages[2], panel.Descriptionbody!.Text);
        f.Session.Store.SetInt(Constants.currentMissionId, 9);
        panel.OnStart();
        Assert.Equal("", panel.Descriptionbody.Text);
    }
}

public class DesktopKeyTests
{
    /// <summary>
    /// The keys handed to each simulated keyboard read below.
    /// </summary>
    private static readonly Key[] Keys = { Key.Escape, Key.R, Key.Enter };

    [Fact]
    public void An_esc_tap_inside_one_frame_opens_the_pause_panel_once()
    {
        using var f = new RunFixture();
        f.StartDriving();
        var input = InputState.Of(f.Session.Runtime);
        // Reports Escape as pressed while the held check answers no for each key: a tap that went
        // down and up between two reads. It must still count, and the empty read that follows must
        // not repeat it.
        input.ReadKeyboard(new[] { Key.Escape }, Keys, _ => false);
        f.Session.StepFrames(1);
        input.ReadKeyboard(Array.Empty<Key>(), Keys, _ => false);
        f.Session.StepFrames(1);
        Assert.True(f.Hud.PausePanel!.ActiveSelf);
        Assert.Equal(1, f.Session.CountLogged("Career_Mode_0Pause_sPress"));
    }

    [Theory]
    [InlineData("failed")]
    [InlineData("paused")]
    [InlineData("driving")]
    public void R_resets_the_car_only_while_driving(string state)
    {
        using var f = new RunFixture();
        f.StartDriving();
        // Moves the car away from its start, so that a reset would have a real effect in each
        // state.
        f.PlaceAt(50f);
        if (state == "failed") f.Run.LevelFailHandling();
        if (state == "paused") f.Hud.OnPress_Pause();
        f.Session.HoldKey(Key.R);
        f.Session.StepFrames(1);
        f.Session.ReleaseKey(Key.R);
        f.Session.StepFrames(1);
        // The log line tells whether the reset ran. Comparing with exactly 1 also fails if one
        // press resets twice.
        var reset = f.Session.CountLogged("ResetPosition") == 1;
        Assert.Equal(state == "driving", reset);
    }

    [Fact]
    public void A_gas_key_pressed_in_a_frame_drives_the_vehicle_in_that_frames_physics_steps()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Session.StepFrames(2);
        Assert.Equal(0f, f.Controller.ThrottleInput);
        // Kept to prove that the next frame runs a physics step. Without one, the throttle check
        // could not show that the key arrived in time for it.
        var stepsBefore = f.Session.Runtime.Clock.FixedTime;

        f.Session.HoldKey(Key.W);
        f.Session.StepFrames(1);
        Assert.True(f.Session.Runtime.Clock.FixedTime > stepsBefore, "the frame ran a physics step");
        Assert.Equal(1f, f.Controller.ThrottleInput);

        // Releases the gas and presses brake and right between two frames; the vehicle must get
        // all three changes together in the next one.
        f.Session.ReleaseKey(Key.W);
        f.Session.HoldKey(Key.S);
        f.Session.HoldKey(Key.D);
        f.Session.StepFrames(1);
        Assert.Equal((0f, 1f, 1f), (f.Controller.ThrottleInput, f.Controller.BrakeInput, f.Controller.SteeringInput));
    }

    [Fact]
    public void A_gas_key_held_while_a_panel_had_the_keyboard_drives_once_the_panel_closes()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Session.TapKey(Key.Escape);
        Assert.True(f.Hud.PausePanel!.ActiveSelf);
        f.Session.HoldKey(Key.W); // pressed while the pause panel holds the keyboard
        // The held key must not leak through the open panel, however many frames pass.
        f.Session.StepFrames(3);
        Assert.Equal(0f, HUDListner.Throtle);

        f.Session.ClickButton(f.Hud.PausePanel.Path + "/Panel/ResumeButton");
        Assert.False(f.Hud.PausePanel.ActiveSelf);
        // One frame after closing, the gas works without a new key press, so the held state is
        // read again rather than only the moment of pressing.
        f.Session.StepFrames(1);
        Assert.Equal(1f, HUDListner.Throtle);
        Assert.Equal(1f, f.Controller.ThrottleInput);
        var z = f.Position.Z;
        f.Session.AdvanceSeconds(1f);
        Assert.True(f.Position.Z > z + 0.5f, $"the held gas drove the car on (z {z} → {f.Position.Z})");
    }
}

/// <summary>The HUD leaves the vehicle in sight: in the chase and the overhead camera the car is on screen, low in the middle, and no gauge or button covers it.</summary>
public class HudFramingTests
{
    /// <summary>
    /// No press keeps the chase camera; three presses of C reach the overhead one.
    /// </summary>
    [Theory]
    [InlineData(0, "chase")]
    [InlineData(3, "overhead")]
    public void The_vehicle_stays_visible_in_the_camera_view(int cameraPresses, string view)
    {
        using var s = TestSession.Create(rt => Game.platform.GameSetup.Install(rt, new Game.platform.GameLaunch { Start = (0, 0, 0) }), contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        // The window must be the same size as the 1280 by 720 used for projecting the car below,
        // or car and gauges would be compared in different units.
        s.SetWindowSize(1280, 720);
        Assert.True(s.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && Engine.Core.SceneObject.FindByPath("LoadingScreen") is null, 20f), s.Tail());
        s.ClickButton("HUDCanvas/Objective/OkButton");
        s.ClickButton("HUDCanvas/StartEngine");
        for (var i = 0; i < cameraPresses; i++)
        {
            s.HoldKey(Key.C);
            s.StepFrames(1);
            // The key has to be seen up for a frame, so that the next round counts as another
            // press.
            s.ReleaseKey(Key.C);
            s.StepFrames(1);
        }
        // Gives the camera time to settle behind or above the car before it is measured.
        s.AdvanceSeconds(1.5f);

        var car = GameplayController.Instance.selectedVehicleController!;
        var camera = Engine.Rendering.Camera.ActiveIn(s.Runtime)!;
        // The first solid box collider stands for the car's body; triggers would make it look
        // larger than it is.
        var chassis = car.SceneObject.GetComponentsInChildren<Engine.Physics.BoxCollider>().First(b => !b.IsTrigger);
        var size = chassis.Size;
        var screen = new Vector2(1280, 720);
        var points = new List<Vector2>();
        for (var k = 0; k < 8; k++)
        {
            // The three bits of k choose the corner. For k = 5, binary 101, it is half a size to
            // the plus side in X, to the minus side in Y and to the plus side in Z.
            var local = new Vector3(((k & 1) - 0.5f) * size.X, ((k >> 1 & 1) - 0.5f) * size.Y, ((k >> 2 & 1) - 0.5f) * size.Z);
            var (p, inFront) = camera.WorldToScreenPoint(chassis.Transform.TransformPoint(chassis.Center + local), screen);
            // A point behind the camera has no usable screen position, so this is checked before
            // the corner joins the outline.
            Assert.True(inFront, $"{view}: a corner of the car is behind the camera");
            points.Add(p);
        }
        var rect = new Engine.UI.ScreenRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y));
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= 1280 && rect.Bottom <= 720, $"{view}: the car at {rect} leaves the screen");
        // The centre must lie in the middle third of the width, about 427 to 853, and between 324
        // and 612 in height, which is the lower middle of the picture.
        Assert.InRange(rect.Center.X, 1280 / 3f, 1280 * 2 / 3f);
        Assert.InRange(rect.Center.Y, 720 * 0.45f, 720 * 0.85f);

        // Collects HUD images that overlap the car's outline. An image counts only if its own
        // colour and its effective alpha are both above 0.2, so invisible holders do not matter.
        // Touching edges are no overlap.
        var covering = Engine.UI.UiSystem.Of(s.Runtime).Layout()
            .Where(n => n.Object.Path.StartsWith("HUDCanvas/PlayerHud/", StringComparison.Ordinal) && n.Object.GetComponent<UiImage>() is { Color.A: > 0.2f } && n.Alpha > 0.2f)
            .Where(n => n.Rect.X < rect.Right && rect.X < n.Rect.Right && n.Rect.Y < rect.Bottom && rect.Y < n.Rect.Bottom)
            .Select(n => n.Object.Path).ToList();
        Assert.True(covering.Count == 0, $"{view}: the car at {rect} is covered by {string.Join(", ", covering)}");
    }
}

public class HudReadabilityTests
{
    [Fact]
    public void After_one_press_of_q_both_indicators_keep_an_arrow_that_stands_out_from_their_colour()
    {
        using var f = new RunFixture();
        f.StartDriving();
        f.Session.HoldKey(Key.Q);
        f.Session.StepFrames(1);
        f.Session.ReleaseKey(Key.Q);
        f.Session.StepFrames(1);
        // One press of Q lights the left side and leaves the right one off, so both colours are
        // tested against the arrow at once.
        foreach (var (path, colour) in new[] { ("LeftIndicator", HUDListner.IndicatorOnColor), ("RightIndicator", HUDListner.IndicatorOffColor) })
        {
            var button = f.Session.Find("HUDCanvas/PlayerHud/Controls/" + path);
            Assert.Equal(colour, button.GetComponent<UiImage>()!.Color);
            var arrow = button.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Color;
            static float Luma(UiColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
            Assert.True(MathF.Abs(Luma(colour) - Luma(arrow)) > 0.5f, $"{path}: arrow {arrow} on {colour}");
        }
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "Esc")]
    [InlineData(InputDevice.Pad, "Start")]
    [InlineData(InputDevice.Pointer, "")]
    public void Buttons_name_their_key_or_pad_button_for_the_device_used_last(InputDevice device, string hint)
    {
        using var f = new RunFixture();
        f.StartDriving();
        var input = InputState.Of(f.Session.Runtime);
        // The input only has to mark its device as the one used last, so it is pressed and
        // released before the frame runs. F1 and the pad's up button are used so that no pause
        // opens.
        if (device == InputDevice.Keyboard) { input.SetKey(Key.F1, true); input.SetKey(Key.F1, false); }
        if (device == InputDevice.Pad) { input.SetPadButton(PadButton.DpadUp, true); input.SetPadButton(PadButton.DpadUp, false); }
        if (device == InputDevice.Pointer) { input.SetPointerHeld(true); input.SetPointerHeld(false); }
        f.Session.StepFrames(1);
        var text = f.Session.Find("HUDCanvas/PlayerHud/PauseButton/Hint");
        // After the pointer the hint is hidden altogether, so there is no text to compare.
        Assert.Equal(hint.Length > 0, text.ActiveSelf);
        if (hint.Length > 0) Assert.Equal(hint, text.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_latching_gas_holds_from_one_tap_to_the_next_and_lets_go_when_driving_stops()
    {
        using var f = new RunFixture();
        // The latch is switched on before driving starts, and only for the gas.
        f.Session.Runtime.Store.SetInt(AccessibilityPrefs.LatchGasKey, 1);
        f.Session.ClickButton("HUDCanvas/Objective/OkButton");
        f.Session.ClickButton("HUDCanvas/StartEngine");
        f.Session.TapKey(Key.W);
        // The key is already up during these frames; the latch alone keeps the throttle at 1 until
        // the second tap.
        f.Session.StepFrames(3);
        Assert.Equal(1f, HUDListner.Throtle);
        f.Session.TapKey(Key.W);
        Assert.Equal(0f, HUDListner.Throtle);
        f.Session.HoldKey(Key.S); // brake still holds as before
        f.Session.StepFrames(1);
        Assert.Equal(1f, HUDListner.Brake);
        f.Session.ReleaseKey(Key.S);
        f.Session.StepFrames(1);
        Assert.Equal(0f, HUDListner.Brake);

        // Latches the gas once more, so that pausing has something to release.
        f.Session.TapKey(Key.W);
        Assert.Equal(1f, HUDListner.Throtle);
        f.Session.TapKey(Key.Escape); // pause: a latch must not stay down behind the panel
        f.Session.StepFrames(1);
        Assert.Equal(0f, HUDListner.Throtle);
    }
}
