/*
 * Plays the open world from the player's side: boarding and leaving a bus, calling one to the
 * character, the launch into the scene and the minimap. Each test builds an OpenWorldFixture,
 * moves the character or presses keys through it, steps the session, and then reads the manager,
 * the bus and the HUD. The vehicle registered in VehicleKit.Settings, isBusActive and the two item
 * lists have to change together, so the tests check them side by side. Input and moves take effect
 * only once frames have run, which is why steps stand between an action and its checks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.content;
using Game.core;
using Game.openworld;
using Game.run;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.openworld;

public sealed class BoardingTests
{
    [Fact]
    public void The_open_world_starts_on_foot_with_its_keys_written_and_no_bus_registered()
    {
        using var f = new OpenWorldFixture();
        var w = f.World;
        Assert.Equal(2, f.Session.Store.GetInt(Constants.lastselectedMode));
        Assert.Equal(0, f.Session.Store.GetInt(Constants.IsFreeMode));
        Assert.Equal(0, f.Session.Store.GetInt(Constants.IsFreeModeSelected));
        Assert.True(Game.hud.HUDListner.isWeatherChange);
        Assert.All(w.ThirdPersonItems, o => Assert.True(o.ActiveSelf, o.Name));
        Assert.All(w.VehicleItems, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Null(VehicleKit.Settings.PlayerVehicle);
        // The tests below address buses 0, 1 and 2 by index, so the scene has to hold at least
        // three.
        Assert.True(w.Buses.Count >= 3);
        Assert.All(w.Buses, b => Assert.False(b.CanControl));
        // Minus one means that no bus is at hand; otherwise BusToEquip is an index into Buses.
        Assert.Equal(-1, w.BusToEquip);
        Assert.True(OpenWorldGameManager.isFirstTime, "the intro's end marks it seen");
    }

    [Fact]
    public void Standing_at_a_bus_door_offers_boarding_and_walking_away_withdraws_it()
    {
        using var f = new OpenWorldFixture();
        f.PlaceCharacter(f.Door(1));
        Assert.Equal(1, f.World.BusToEquip);
        Assert.True(f.World.BusEnter!.ActiveInHierarchy);

        f.PlaceCharacter(f.Door(1) + new Vector3(0, 0, 0) + f.Bus(1).Transform.Right * 12f);
        Assert.Equal(-1, f.World.BusToEquip);
        Assert.False(f.World.BusEnter.ActiveInHierarchy);
        // E is pressed with no bus at hand, to show that the withdrawn prompt also takes the
        // boarding itself away.
        f.TapKey(Key.E);
        Assert.False(f.World.isBusActive);
        Assert.Null(VehicleKit.Settings.PlayerVehicle);
    }

    [Fact]
    public void Boarding_hands_the_bus_to_the_player_and_leaving_puts_the_character_at_its_door()
    {
        using var f = new OpenWorldFixture();
        var bus = f.Bus(0);
        var pickup = bus.GetComponent<BusPickup>()!;
        f.World.BusActive(); // no bus at hand yet: nothing happens
        Assert.False(f.World.isBusActive);
        Assert.Null(VehicleKit.Settings.PlayerVehicle);

        f.Board(0);
        var w = f.World;
        Assert.All(w.ThirdPersonItems, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.All(w.VehicleItems, o => Assert.True(o.ActiveSelf, o.Name));
        Assert.Same(bus, VehicleKit.Settings.PlayerVehicle);
        Assert.Same(bus, GameplayController.Instance.selectedVehicleController);
        Assert.Same(bus.SceneObject, GameplayController.Instance.selectedVehicleObject);
        Assert.True(bus.CanControl);
        // Right after boarding the engine only has to have left Off. Running is asked for 1.5 s
        // later, which leaves time for it to start.
        Assert.NotEqual(EngineState.Off, bus.EngineState);
        Assert.True(pickup.driver!.ActiveSelf);
        Assert.False(pickup.Particle!.ActiveSelf);
        Assert.False(w.BusEnter!.ActiveSelf);
        f.Session.AdvanceSeconds(1.5f);
        Assert.True(bus.EngineRunning);
        // Boarding with E does not also switch the right indicator on.
        Assert.Equal(IndicatorState.Off, bus.Indicators);

        // Drive a few metres, then leave.
        Game.hud.HUDListner.Throtle = 1f;
        f.Session.AdvanceSeconds(2f);
        // Throtle is static and keeps its value until it is written again, so the gas has to be
        // let go by hand before leaving.
        Game.hud.HUDListner.Throtle = 0f;
        f.Session.ClickButton("HUDCanvas/DriveHud/LeaveBus");
        Assert.False(w.isBusActive);
        Assert.Null(VehicleKit.Settings.PlayerVehicle);
        Assert.Equal(EngineState.Off, bus.EngineState);
        Assert.False(bus.CanControl);
        Assert.False(pickup.driver.ActiveSelf);
        Assert.True(pickup.Particle.ActiveSelf);
        Assert.All(w.ThirdPersonItems, o => Assert.True(o.ActiveSelf, o.Name));
        // The bus has moved since boarding, so this compares with the door's present place and not
        // with the spot where the character got on.
        Assert.True(Vector3.Distance(f.Character.Transform.Position, pickup.Particle.Transform.Position) < 0.8f);
        // The door trigger needs a few frames to notice the character before BusToEquip can be set
        // again.
        f.Session.StepFrames(3);
        // Standing at the door again: the board prompt is back.
        Assert.Equal(0, w.BusToEquip);
        Assert.True(w.BusEnter.ActiveInHierarchy);
    }

    [Fact]
    public void Gas_held_while_the_mode_change_offer_had_the_keyboard_drives_the_bus_once_it_closes()
    {
        using var f = new OpenWorldFixture();
        var bus = f.Bus(0);
        f.Board(0);
        f.Session.AdvanceSeconds(1.5f);
        Assert.True(bus.EngineRunning);

        Game.hud.HUDListner.Instance.CustomModePanel(0, 1, 0);
        f.Session.StepFrames(1);
        f.Session.HoldKey(Key.W); // pressed while the offer holds the keyboard
        f.Session.StepFrames(3);
        // The key is down, but while the offer is open it must not reach the bus, even after three
        // frames.
        Assert.Equal(0f, bus.ThrottleInput);

        Game.hud.HUDListner.Instance.On_Deny_ModeChange();
        f.Session.StepFrames(1);
        // W was never released or pressed again, so the throttle has to follow the key's held
        // state and not the moment of pressing.
        Assert.Equal(1f, bus.ThrottleInput);
        var start = bus.Transform.Position;
        f.Session.AdvanceSeconds(2f);
        Assert.True(Vector3.Distance(start, bus.Transform.Position) > 1f, "the held gas drove the bus on");
    }

    [Fact]
    public void A_called_bus_comes_to_a_free_spot_and_a_blocked_or_driving_call_says_why()
    {
        using var f = new OpenWorldFixture();
        var w = f.World;
        // On the west cross street facing east: the spot on the right is the middle of the street.
        f.PlaceCharacter(new Vector3(-70f, 0, 3.5f));
        f.Character.Transform.Rotation = Rotations.LookRotation(Vector3.UnitX);
        // The spot moves with the character's position and facing, so frames have to run after the
        // turn before it is read.
        f.Session.StepFrames(2);
        var spot = w.vehicleTransform!.Position;
        // The digit keys count from one and the buses from zero, so key 2 calls bus 1.
        f.TapKey(Key.Digit2);
        Assert.True(Vector3.Distance(f.Bus(1).Transform.Position, spot) < 0.5f, $"bus 1 at {f.Bus(1).Transform.Position}, spot {spot}");
        Assert.False(w.MessagePanel!.ActiveSelf);

        // Bus 1 now stands on the spot: bus 2 comes to the nearest free spot round it, clear of bus 1 and of the character.
        w.SpawnVehicle(2);
        Assert.False(w.MessagePanel.ActiveSelf, w.messageText!.Text);
        var second = f.Bus(2).Transform.Position;
        var fromSpot = Vector3.Distance(second, spot);
        // More than 1 m away shows that bus 2 did not land on bus 1. The upper limit is the search
        // distance with half a metre of slack.
        Assert.True(fromSpot is > 1f and <= OpenWorldGameManager.SpotSearchMetres + 0.5f, $"bus 2 at {second}, {fromSpot:0.0} m from the spot");
        // Repeats the free-spot test with the manager's own radius and layers. Bus 2 now stands
        // there itself, so hits on its own body are left out.
        Assert.DoesNotContain(Engine.Physics.PhysicsWorld.For(f.Session.Runtime).OverlapSphere(second, w.checkRadius, w.obstacleLayers), c => c.AttachedBody != f.Bus(2).Body);
        // Heights are set to zero so that only the distance on the ground counts, with 5 cm of
        // slack.
        Assert.True(Vector3.Distance(second with { Y = 0 }, f.Character.Transform.Position with { Y = 0 }) >= Vector3.Distance(spot with { Y = 0 }, f.Character.Transform.Position with { Y = 0 }) - 0.05f, "bus 2 stands nearer the character than the asked spot");

        // Nowhere free within the search: refused, and nothing moves.
        w.checkRadius = 40f;
        var before = f.Bus(0).Transform.Position;
        w.SpawnVehicle(0);
        Assert.Equal(before, f.Bus(0).Transform.Position);
        Assert.True(w.MessagePanel.ActiveSelf);
        Assert.Equal(OpenWorldGameManager.NoRoomMessage, w.messageText.Text);
        f.Session.ClickButton("HUDCanvas/MessagePanel/Panel/OkButton");
        Assert.False(w.MessagePanel.ActiveSelf);
        // Brought down again so that the next refusal comes from driving and not from lack of
        // room. The message text tells the two apart.
        w.checkRadius = 5.5f;

        f.Board(0);
        var parked = f.Bus(2).Transform.Position;
        w.SpawnVehicle(2);
        Assert.Equal(OpenWorldGameManager.GetOutMessage, w.messageText.Text);
        Assert.True(Vector3.Distance(parked, f.Bus(2).Transform.Position) < 0.05f, "bus 2 moved while the player drove");
    }
}

public sealed class OpenWorldLaunchTests
{
    [Fact]
    public void The_open_world_is_build_index_5_and_start_2_0_reaches_it_through_the_loading_screen()
    {
        using var f = new OpenWorldFixture();
        Assert.Equal(Constants.scenename_Mode3, f.Session.Runtime.Scenes.Definitions[5].Name);
        Assert.Equal("OpenWorld", f.Session.Runtime.Scenes.ActiveScene.Name);
        // The open world is already the active scene here, so only the log can show that the
        // loading screen came first.
        f.Session.AssertLogged("Scene loaded: Loading");
    }
}

public sealed class TownMinimapTests
{
    [Fact]
    public void The_buses_minimap_shows_the_town_its_stops_the_other_buses_and_the_player_as_a_heading_arrow()
    {
        using var f = new OpenWorldFixture();
        f.Board(0);
        f.Session.StepFrames(2);
        var map = f.Session.Find("HUDCanvas/PlayerHud/Minimap");
        var minimap = map.GetComponent<Game.hud.Minimap>()!;
        Assert.Equal("minimap-town", minimap.Map!.Picture);
        Assert.Equal(1f, minimap.Map.Color.A);
        Assert.Equal(f.World.PassengerStops.Count, map.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Stop", StringComparison.Ordinal)));
        bool Shown(string name) => map.Transform.Find(name)!.SceneObject.ActiveSelf;
        Assert.False(Shown("Bus0")); // the bus being driven is the player's arrow
        Assert.True(Shown("Bus1") && Shown("Bus2"));
        var arrow = minimap.PlayerMarker!.GetComponent<Engine.UI.UiImage>()!;
        // Compared to one decimal place, as the angle is worked out from the bus's forward
        // direction.
        Assert.Equal(Game.hud.Minimap.HeadingDegrees(f.Bus(0).Transform.Forward), arrow.Rotation, 1);
        // The player sits where the bus stands on the map.
        var pixel = minimap.PixelOf(f.Bus(0).Transform.Position) * (Game.scenes.MinimapBuild.MapSize / Game.hud.Minimap.PictureSize);
        var rect = minimap.PlayerMarker.GetComponent<Engine.UI.UiRect>()!;
        // The marker's centre is its anchored position plus half its size. It may lag the exact
        // pixel by up to MarkerStep.
        Assert.InRange(Vector2.Distance(pixel, rect.AnchoredPosition + rect.SizeDelta / 2f), 0f, Game.hud.Minimap.MarkerStep);
    }
}
