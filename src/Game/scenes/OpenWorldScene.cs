/*
 * Builds the open world in one pass and links its parts by setting fields on them. Build sets the
 * door collision rule, then makes the managers, town, cameras, HUD, walking character, panels,
 * buses and cars, and last the intro flight and the keyboard controls. OpenWorldGameManager is the
 * hub: it gets the buses, stops, pause buttons and the two groups of objects for walking and
 * driving. The order is a chain of needs: panels bind to the character's control, buses take flash
 * cards from the panels, and the minimap reads the finished bus list. OpenWorldHud carries the
 * panels that later steps need.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.audio;
using Game.content;
using Game.hud;
using Game.model;
using Game.openworld;
using Game.platform;
using Game.run;
using Kits.Cameras;
using Kits.Character;
using Kits.Input;
using Kits.Paths;
using Kits.Vehicles;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// "OpenWorld", mode 2: the generated town with three buses in their lay-bys, the town's cars, the
/// walking character with its orbit camera, the bus chase camera, the driving HUD with the open
/// world's own panels (on foot, board prompt, message, mode-change offer, phone, emojis) and the
/// intro flight.
/// </summary>
public static class OpenWorldScene
{
    /// <summary>
    /// The seed Build hands to the town generator; the weather is the other input.
    /// </summary>
    public const int TownSeed = 7;
    /// <summary>
    /// The catalogue model used for every bus. The spot where a called bus is placed takes its
    /// height from the same model, so the two stay in step.
    /// </summary>
    public const int BusVehicleIndex = 1;
    /// <summary>
    /// Catalogue models for the traffic, dealt out in turn by BuildCar. Each entry must be a valid
    /// index of VehicleCatalogue.Models; the bus model, 1, is left out.
    /// </summary>
    public static readonly int[] CarVehicleIndices = { 0, 2, 4, 6, 9 };

    /// <summary>
    /// Keep the order of the steps when adding to them. BuildCharacter needs the manager,
    /// BuildOpenWorldHud needs the character's OnFootControl, BuildBus needs the flash cards of the
    /// panels, and ShowTownOnMinimap needs manager.Buses filled.
    /// </summary>
    public static void Build(Scene scene)
    {
        // A bus's door volume is for the walking character alone: the stops, lights and pick-ups
        // the bus drives through must hear of its body, not of its door.
        var layers = PhysicsWorld.For(GameRuntime.Current).Layers;
        // Writes the rule for every layer, switching the pair on for the character's layer and off
        // for the rest, the door layer itself included. Nothing is left to whatever the matrix
        // held before.
        for (var l = 0; l < PhysicsLayers.Count; l++) layers.SetCollision(TownGenerator.DoorLayer, l, l == TownGenerator.CharacterLayer);
        // The managers come first: finding them by kind then stops at the scene's first objects.
        var run = SceneObject.Create("GameplayController").AddComponent<GameplayController>();
        var managerObj = SceneObject.Create("OpenWorldGameManager");
        var manager = managerObj.AddComponent<OpenWorldGameManager>();
        var traffic = managerObj.AddComponent<TrafficSystem>();
        var weather = Profile.Of(GameRuntime.Current).Selection.Weather;
        // A weather outside 0 to 2 falls back to 0, so a stored 3 or -1 still gives a town.
        var town = TownGenerator.Generate(TownSeed, weather is >= 0 and <= 2 ? weather : 0);
        // The order fixes the lane numbers: BuildCar treats 0 as LaneA and anything else as LaneB,
        // so LaneA has to be added first.
        traffic.Lanes.Add(TownLayout.LaneA);
        traffic.Lanes.Add(TownLayout.LaneB);
        foreach (var (light, stop, dir) in town.Lights) traffic.AddLight(light, stop, dir);

        var chase = PlayScene.BuildCameraRig();
        // The run gets the camera rig's object, while the manager below gets the ChaseCamera
        // component on it.
        run.vehicleCamera = chase;
        manager.vehicleCamera = chase.GetComponent<ChaseCamera>();
        // Every layer but the character's: the shift makes the one bit of that layer and the
        // complement clears it, so the walking figure does not count as an obstacle for the chase
        // camera.
        chase.GetComponent<ChaseCamera>()!.CollisionMask = ~(1 << TownGenerator.CharacterLayer);

        var hud = PlayScene.BuildHud(null);
        // Lives belong to a level run; the open world has none.
        hud.PlayerHudCanvas!.Transform.Find("LivesCard")?.SceneObject.SetActive(false);
        var character = BuildCharacter(town, manager);
        // Traffic gets the character's transform, not a position, so it can follow the figure as
        // it walks.
        traffic.Character = character.Transform;
        var orbit = BuildOrbitRig(character);
        var ui = BuildOpenWorldHud(hud, manager, character.SceneObject.GetComponent<OnFootControl>()!);
        // The open world's own layers (walking controls, board prompt, phone, offers) go under the
        // pause panel, and the loading overlay and the fade over everything.
        foreach (var top in new[] { hud.PausePanel, hud.Loadingpanel, hud.Fadeimage }) top?.Transform.SetAsLastSibling();

        // The number b is the bus's identity: its place in manager.Buses, the busNo on its door
        // and the id its phone button sends. Adding buses in another order would make a door or a
        // call pick the wrong one.
        for (var b = 0; b < town.BusBays.Count; b++)
        {
            var bus = BuildBus(b, town.BusBays[b].Position, town.BusBays[b].Rotation, ui);
            manager.Buses.Add(bus);
            traffic.Vehicles.Add(bus);
        }
        // Has to follow the loop above, as it copies the bus list as it stands at this moment.
        ShowTownOnMinimap(hud, town, manager);
        for (var c = 0; c < town.CarStarts.Count; c++)
            traffic.Vehicles.Add(BuildCar(c, town.CarStarts[c].Lane, town.CarStarts[c].Along));

        // Two matching groups, one for walking and one for driving: the character or bus HUD, the
        // camera rig that goes with it, and the panel layer. An object that belongs to one way of
        // moving should join its group, so that it is switched together with the rest.
        manager.ThirdPersonItems.AddRange(new[] { character.SceneObject, orbit, ui.FootHud });
        manager.VehicleItems.AddRange(new[] { hud.PlayerHudCanvas!, chase, ui.DriveHud });
        manager.CharacterTransform = character.Transform;
        manager.PassengerStops.AddRange(town.Stops);
        // Buildings and vehicles count as obstacles; the character's own layer is not in the mask.
        manager.obstacleLayers = PhysicsLayers.MaskOf(TownGenerator.BuildingLayer, TownGenerator.VehicleLayer);
        manager.checkRadius = 5.5f;
        // There are two pause buttons because they sit in different layers: this one is in
        // FootHud, the other belongs to the driving HUD.
        manager.footPauseButton = ui.FootPause;
        manager.drivePauseButton = hud.pauseBtn;

        BuildIntro(town, ui, character.SceneObject.GetComponent<OnFootControl>()!);
        var desktop = SceneObject.Create("DesktopControls").AddComponent<DesktopControls>();
        desktop.hud = hud;
        SceneObject.Create("OpenWorldControls").AddComponent<OpenWorldControls>().manager = manager;
        if (GameLaunch.Of(GameRuntime.Current).Autopilot) SceneObject.Create("OpenWorldAutopilot").AddComponent<OpenWorldAutopilot>();
    }

    /// <summary>The bus's minimap shows the town: the ring road and its two cross streets, the stops and the buses.</summary>
    private static void ShowTownOnMinimap(HUDListner hud, GeneratedTown town, OpenWorldGameManager manager)
    {
        // Inactive objects are searched too, since the minimap may be hidden when the scene is
        // built. Without a minimap the method returns and the town simply goes undrawn.
        var minimap = hud.PlayerHudCanvas!.GetComponentInChildren<Minimap>(includeInactive: true);
        if (minimap is null) return;
        // ToList makes a copy, so the point added next does not alter the layout's own line.
        // Repeating the first point closes the ring: A, B, C, D becomes A, B, C, D, A. The line
        // must have at least one point, or ring[0] throws.
        var ring = TownLayout.RingCentreLine.ToList();
        ring.Add(ring[0]);
        minimap.Streets.Add(ring);
        // The two cross streets are straight lines through the origin, this one along Z and the
        // next along X, so two end points are enough for each.
        minimap.Streets.Add(new List<Vector3> { new(0, 0, -TownLayout.HalfZ), new(0, 0, TownLayout.HalfZ) });
        minimap.Streets.Add(new List<Vector3> { new(-TownLayout.HalfX, 0, 0), new(TownLayout.HalfX, 0, 0) });
        minimap.Stops.AddRange(town.Stops.Select(s => s.Transform));
        // Transforms are handed over, not positions, so the marks can follow the moving buses. The
        // list is read once, here; a bus added to the manager later would not appear.
        minimap.Buses.AddRange(manager.Buses.Select(b => b.Transform));
    }

    // ---- the walking character and its camera ---------------------------------------------------

    private static CharacterMotor BuildCharacter(GeneratedTown town, OpenWorldGameManager manager)
    {
        var motor = CharacterBuilder.Build("Character", town.CharacterSpawn, FigureColours.Default, TownGenerator.CharacterLayer);
        var obj = motor.SceneObject;
        // BusEnterTrigger owns this tag, and sharing its constant keeps the figure and the bus
        // doors agreed on who may board.
        obj.Tag = BusEnterTrigger.CharacterTag;
        obj.Transform.Rotation = town.CharacterHeading;
        // Leaves the figure's own layer out, so the motor does not run into its own collider.
        motor.CollisionMask = ~(1 << TownGenerator.CharacterLayer);
        // Its flash cards do not exist yet; BuildOpenWorldHud looks this component up again and
        // fills them in.
        obj.AddComponent<newpick>();
        var control = obj.AddComponent<OnFootControl>();
        control.Motor = motor;
        control.ActionPressed = manager.OnPress_ActionKey;
        // Where a called bus is placed: beside the character, facing the way it faces.
        manager.vehicleTransform = SceneObject.Create("VehicleSpot", new Vector3(5.5f, VehicleBuilder.RestHeight(VehicleCatalogue.Models[BusVehicleIndex].Build) + 0.3f, 2f), obj.Transform).Transform;
        return motor;
    }

    /// <summary>
    /// Builds three nested objects: the rig at the character's position, a pivot 1.7 above it, and
    /// the camera 5 behind the pivot. Moving the rig, or turning either of the upper two, therefore
    /// carries the camera along.
    /// </summary>
    private static SceneObject BuildOrbitRig(CharacterMotor character)
    {
        var rig = SceneObject.Create("FreeLookCameraRig");
        rig.Transform.Position = character.Transform.Position;
        var pivot = SceneObject.Create("Pivot", new Vector3(0, 1.7f, 0), rig.Transform);
        var camera = SceneObject.Create("Camera", new Vector3(0, 0, -5f), pivot.Transform);
        camera.AddComponent<Camera>().FieldOfView = 60f;
        var robot = rig.AddComponent<FreeLookCamRobot>();
        robot.Target = character.Transform;
        robot.m_MoveSpeed = 8f;
        robot.m_TiltAngle = 14f;
        // Starts from the character's own heading, so the first view is from behind its back.
        // BuildCharacter must have set the rotation by now.
        robot.m_LookAngle = Rotations.ToEuler(character.Transform.Rotation).Y;
        robot.Distance = 5.5f;
        // Character and vehicle layers are both cleared, so neither the figure nor a bus beside it
        // obstructs this camera, while buildings still do.
        robot.CollisionMask = ~((1 << TownGenerator.CharacterLayer) | (1 << TownGenerator.VehicleLayer));
        robot.IgnoreBody = character.SceneObject.GetComponent<PhysicsBody>();
        return rig;
    }

    // ---- buses and cars ---------------------------------------------------------------------------

    private static VehicleController BuildBus(int index, Vector3 position, Quaternion rotation, OpenWorldHud ui)
    {
        var vehicle = VehicleFactory.Build(BusVehicleIndex)!;
        var root = VehicleTemplates.Assemble(vehicle);
        root.Name = "Bus" + index;
        var spec = VehicleCatalogue.Models[BusVehicleIndex].Build;
        // Rest height puts the wheels on the ground, and the extra 0.25 starts the bus slightly
        // above it, so that it settles down instead of starting inside the surface.
        root.Transform.Position = position + Vector3.UnitY * (VehicleBuilder.RestHeight(spec) + 0.25f);
        root.Transform.Rotation = rotation;
        // Called before the marker and door are added, so it deals with the vehicle's own parts;
        // the door gets its separate layer below.
        SetLayer(root, TownGenerator.VehicleLayer);
        var rest = VehicleBuilder.RestHeight(spec);
        // Half the body's width and length, used to place things from the bus's centre. The root
        // stands at rest height, so a local height of -rest is ground level, hx is the right side
        // and hz the front.
        var hx = spec.BodySize.X / 2f;
        var hz = spec.BodySize.Z / 2f;

        // The marker by the front door where the character boards and steps out.
        var marker = SceneObject.Create("Particle", new Vector3(hx + 1.1f, -rest + 0.1f, hz - 2.2f), root.Transform);
        var glow = Props.Part(marker, "Glow", PropMeshes.Ring, BusMarker, new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // A quarter turn about Z brings the ring's own X axis upright.
        glow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var spin = glow.AddComponent<Game.openworld.RotateAlways>();
        spin.xRotation = true;
        spin.speed = 2f;

        // The box stands on the ground and reaches 2.4 up, as its centre is at 1.2. Across, it
        // runs from hx - 0.2 to hx + 2.4, slightly into the body and well out beside it; along,
        // from hz - 4.9 to hz - 0.3.
        var door = SceneObject.Create("BusEnterTrigger", new Vector3(hx + 1.1f, -rest + 1.2f, hz - 2.6f), root.Transform);
        // This layer meets the character's layer alone, by the rule set at the start of Build.
        door.Layer = TownGenerator.DoorLayer;
        var box = door.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.6f, 2.4f, 4.6f);
        // A trigger reports who is inside without blocking the way, so the character can walk up
        // to the door.
        box.IsTrigger = true;
        door.AddComponent<BusEnterTrigger>().busNo = index;

        var pickup = root.AddComponent<BusPickup>();
        pickup.Particle = marker;
        pickup.driver = vehicle.Driver;
        // A parked bus starts with no driver to be seen and its DriverController switched off, so
        // it does not answer to driving input until someone takes it over. Either may be missing
        // from the model.
        vehicle.Driver?.SetActive(false);
        if (root.GetComponent<Game.gameplay.DriverController>() is { } driver) driver.Enabled = false;
        root.AddComponent<BusPassengers>();
        var pick = root.AddComponent<newpick>();
        // The buses and the walking character share the same three flash cards, so a pick-up looks
        // the same on foot and at the wheel.
        pick.coinimg = ui.CoinFlash;
        pick.healthimg = ui.HealthFlash;
        pick.health1 = ui.Health1Flash;
        return vehicle.Controller;
    }

    /// <summary>
    /// One material for the marker rings of all the buses, so a change made to it at run time shows
    /// on every bus. Unlit keeps the green equally bright in any light.
    /// </summary>
    private static readonly Material BusMarker = new("BusMarker") { Color = new UiColor(0.3f, 1f, 0.5f), Unlit = true };

    /// <summary>
    /// Builds one traffic car on its lane. The index picks model and speed, lane picks the path,
    /// and along is the place on that path; the caller adds the result to the traffic system.
    /// </summary>
    private static VehicleController BuildCar(int index, int lane, float along)
    {
        // Wraps round the list: cars 0 to 4 take models 0, 2, 4, 6 and 9, and car 5 starts again
        // with 0.
        var model = CarVehicleIndices[index % CarVehicleIndices.Length];
        var vehicle = VehicleFactory.Build(model)!;
        var root = vehicle.Root;
        root.Name = "TrafficCar" + index;
        root.Tag = "Traffic";
        // Direct children tagged as the player are renamed along with the root, so a trigger that
        // looks for the player's tag does not take a passing car for the player. Deeper children
        // are not visited.
        foreach (var t in root.Transform.Children) if (t.SceneObject.Tag == Game.gameplay.TriggerTags.Player) t.SceneObject.Tag = "Traffic";
        SetLayer(root, TownGenerator.VehicleLayer);
        var path = lane == 0 ? TownLayout.LaneA : TownLayout.LaneB;
        // Placed on the lane and lifted like the buses, with the rest height of the car's own
        // model plus 0.25. The rotation below points it the way the lane runs at that spot.
        root.Transform.Position = path.PointAt(along) + Vector3.UnitY * (VehicleBuilder.RestHeight(VehicleCatalogue.Models[model].Build) + 0.25f);
        root.Transform.Rotation = Rotations.LookRotation(path.DirectionAt(along));
        // Turns the engine down to 0.15, so the traffic does not drown the bus; a model without an
        // audio source there is left as it is.
        if (vehicle.AllAudioSources.GetComponent<Engine.Audio.AudioSource>() is { } engine) engine.Volume = 0.15f;
        var car = root.AddComponent<TrafficCar>();
        car.Lane = lane;
        // Gives 26, 29 and 32 km/h in turn, so neighbours in the list differ in speed. Models
        // repeat after five cars and speeds after three, so the same pairing returns after
        // fifteen.
        car.CruiseKmh = 26f + 3f * (index % 3);
        return vehicle.Controller;
    }

    /// <summary>
    /// Moves the root and its solid colliders to one layer, inactive ones included. Trigger volumes
    /// below the root keep their layers, as they may rely on a collision rule of their own.
    /// </summary>
    private static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            if (!c.IsTrigger) c.SceneObject.Layer = layer;
    }

    // ---- the open world's panels -------------------------------------------------------------------

    /// <summary>The panels the open world adds to the HUD.</summary>
    public sealed record OpenWorldHud(SceneObject FootHud, SceneObject DriveHud, UiButton FootPause, SceneObject SkipIntro,
        SceneObject CoinFlash, SceneObject HealthFlash, SceneObject Health1Flash);

    /// <summary>
    /// Builds the panels under the HUD's root and hands most of them straight to the manager, the
    /// HUD or the character's control. What it returns are the parts needed later, by the buses,
    /// the manager's groups and the intro. Later children lie in front of earlier ones, so the
    /// order of the calls is also the drawing order.
    /// </summary>
    private static OpenWorldHud BuildOpenWorldHud(HUDListner hud, OpenWorldGameManager manager, OnFootControl control)
    {
        var root = hud.SceneObject.Transform;

        var foot = HudLayer("FootHud", root);
        var stickBase = At("WalkStick", foot.Transform, BottomLeft, new Vector2(60, -60), new Vector2(300, 300));
        Image(stickBase, new UiColor(0.08f, 0.1f, 0.14f, 0.55f), picture: "circle");
        var knob = At("Knob", stickBase.Transform, Centre, Vector2.Zero, new Vector2(130, 130));
        Image(knob, new UiColor(0.9f, 0.92f, 0.95f, 0.8f), picture: "circle");
        var stick = stickBase.AddComponent<OnScreenStick>();
        stick.Knob = knob.GetComponent<UiRect>();
        control.Stick = stick;
        var runButton = RoundButton("RunButton", foot.Transform, BottomRight, new Vector2(-60, -60), 200f, "RUN", Blue, 48f);
        // The button reports two moments, press and release, and the control wants a state, so the
        // pair turns them into a flag that is true while the finger is down.
        runButton.Pressed += () => control.RunButtonHeld = true;
        runButton.Released += () => control.RunButtonHeld = false;
        // Walking by keys or the pad, the stick and RUN fade out as the driving controls do.
        foreach (var touch in new[] { stickBase, runButton.SceneObject }) touch.AddComponent<HudScheme>().TouchControls = touch.AddComponent<UiGroup>();
        var phone = Button("PhoneButton", foot.Transform, TopRight, new Vector2(-170, 40), new Vector2(110, 110), "CALL", CardColor, 30f);
        // The phone's CLOSE button calls the same method, so MobileEnable has to serve both for
        // opening and for closing.
        phone.Clicked += hud.MobileEnable;
        var footPause = Button("PauseButton", foot.Transform, TopRight, new Vector2(-40, 40), new Vector2(110, 110), "II", CardColor, 44f);
        footPause.Clicked += hud.OnPress_Pause;
        Text(At("Hint", foot.Transform, Bottom, new Vector2(0, -30), new Vector2(1100, 44)),
            "WASD walk · Shift run · E board · drag to look · 1-3 call a bus", 30f, Muted);

        // A child of the root, not of FootHud, so the prompt is shown and hidden by itself through
        // manager.BusEnter. It starts hidden, as no bus is in reach yet.
        var board = Button("BusEnter", root, Bottom, new Vector2(0, -120), new Vector2(420, 120), "ENTER BUS  [E]", Go, 44f);
        board.Clicked += manager.BusActive;
        board.SceneObject.SetActive(false);
        manager.BusEnter = board.SceneObject;

        var drive = HudLayer("DriveHud", root);
        var leave = Button("LeaveBus", drive.Transform, TopLeft, new Vector2(330, 40), new Vector2(300, 96), "LEAVE BUS  [E]", Stop, 34f);
        leave.Clicked += manager.ThirdPersonActive;
        // The scene opens on foot: this layer starts hidden while FootHud is left active.
        drive.SetActive(false);

        BuildPhone(hud, manager, root);
        BuildMessage(manager, root);
        BuildModeChange(hud, root);
        BuildEmojis(root);
        var coin = Flash(root, "CoinFlash", "+100  ●", Accent, 0);
        var health = Flash(root, "HealthFlash", "+ HEALTH", Stop, 1);
        var health1 = Flash(root, "Health1Flash", "+ FULL HEALTH", Stop, 2);
        // The character was made before these cards existed, so its newpick is completed here; the
        // buses get the same cards later through the returned record.
        var pick = control.SceneObject.GetComponent<newpick>();
        if (pick is not null)
        {
            pick.coinimg = coin;
            pick.healthimg = health;
            pick.health1 = health1;
        }

        // Sits on the root so that it stays visible while the flight hides FootHud, whose RUN
        // button has the same corner. Its click is wired in BuildIntro, as the flight does not
        // exist yet.
        var skip = Button("SkipIntro", root, BottomRight, new Vector2(-40, -40), new Vector2(320, 100), "SKIP  ▶▶", CardColor, 40f);
        skip.SceneObject.SetActive(false);
        return new OpenWorldHud(foot, drive, footPause, skip.SceneObject, coin, health, health1);
    }

    private static SceneObject Flash(Transform root, string name, string text, UiColor colour, int slot)
    {
        // Slots 0, 1 and 2 start at 170, 180 and 190. The step is small against the card's height
        // of 96, so the three share nearly the same place and a later slot lies in front.
        var card = At(name, root, Top, new Vector2(0, 170 + slot * 10), new Vector2(420, 96));
        Image(card, colour, 24f);
        Label("Text", card.Transform, text, 48f, new UiColor(0.1f, 0.08f, 0.05f));
        card.SetActive(false);
        return card;
    }

    private static void BuildPhone(HUDListner hud, OpenWorldGameManager manager, Transform root)
    {
        var phone = At("MobilePhone", root, Right, new Vector2(-60, 0), new Vector2(460, 760));
        Image(phone, new UiColor(0.05f, 0.06f, 0.08f, 0.95f), 40f);
        var main = Fill("MainScreen", phone.Transform, 24f);
        Image(main, new UiColor(0.12f, 0.16f, 0.22f, 1f), 24f);
        Label("Title", At("Header", main.Transform, Top, new Vector2(0, 20), new Vector2(400, 70)).Transform, "CALL A BUS", 46f, Accent);
        var first = (UiButton?)null;
        for (var b = 0; b < 3; b++)
        {
            // A copy for the handler, which would otherwise see b as 3 after the loop. Ids count
            // from 0 and labels from 1: the button marked BUS 1 calls SpawnVehicle(0).
            var id = b;
            // The buttons start at 120, 260 and 400, and the last ends at 510. CLOSE starts at 586
            // on the 712 high screen, so a fourth button at this spacing would not fit.
            var call = Button($"CallBus{b + 1}", main.Transform, Top, new Vector2(0, 120 + b * 140), new Vector2(360, 110), $"BUS {b + 1}  [{b + 1}]", Blue, 40f);
            call.Clicked += () => manager.SpawnVehicle(id);
            first ??= call;
        }
        var close = Button("Close", main.Transform, Bottom, new Vector2(0, -30), new Vector2(300, 96), "CLOSE", Stop, 38f);
        close.Clicked += hud.MobileEnable;
        var scope = phone.AddComponent<NavigationScope>();
        scope.Back = close;
        scope.FirstFocus = first;
        phone.SetActive(false);
        hud.MobilePhone = phone;
        hud.mobileMainScreen = main;
    }

    /// <summary>
    /// The middle of the right edge as an anchor; the phone's offset of -60 then moves it inwards.
    /// </summary>
    private static readonly Vector2 Right = new(1, 0.5f);

    private static void BuildMessage(OpenWorldGameManager manager, Transform root)
    {
        var panel = Dialog("MessagePanel", root, new Vector2(1000, 460), "NOTICE", Blue);
        manager.messageText = Text(At("Message", panel.Transform, Top, new Vector2(0, 150), new Vector2(900, 150)), "", 40f);
        var ok = Button("OkButton", panel.Transform, Bottom, new Vector2(0, -40), new Vector2(300, 110), "OK", Go, 50f);
        ok.Clicked += manager.CloseMessage;
        // OK is the one button, so it serves as back and as first focus. Priority 5 puts the
        // notice ahead of the mission offer's 4 when both are open.
        manager.MessagePanel = Modal(panel, back: ok, first: ok, priority: 5);
    }

    private static void BuildModeChange(HUDListner hud, Transform root)
    {
        var panel = Dialog("ModeChangePanel", root, new Vector2(1000, 640), "NEW MISSION", Accent);
        var picture = At("Picture", panel.Transform, Top, new Vector2(0, 140), new Vector2(520, 250));
        hud.mobileRender = Image(picture, UiColor.White, 20f, "forest_ground");
        // Picture names the HUD can choose from for the offer. The first is also the one the image
        // starts with, and each has to be a name the picture loader knows.
        hud.randomImages.AddRange(new[] { "forest_ground", "snow_ground", "desert_ground", "forest_road", "desert_rock" });
        Text(At("Offer", panel.Transform, Top, new Vector2(0, 400), new Vector2(900, 60)), "A driver is needed out of town. Take the job?", 36f);
        var accept = Button("AcceptButton", panel.Transform, Bottom, new Vector2(-170, -40), new Vector2(300, 110), "ACCEPT", Go, 46f);
        accept.Clicked += hud.On_Accept_ModeChange;
        var deny = Button("DenyButton", panel.Transform, Bottom, new Vector2(170, -40), new Vector2(300, 110), "NO THANKS", Stop, 40f);
        deny.Clicked += hud.On_Deny_ModeChange;
        // Back means NO THANKS, so leaving the dialog by key or pad never accepts the job,
        // although ACCEPT has the first focus.
        hud.ModeChangePanel = Modal(panel, back: deny, first: accept, priority: 4);
    }

    /// <summary>The dialog's shade, hidden, marked as one screen for keys and pad.</summary>
    private static SceneObject Modal(SceneObject panel, UiButton back, UiButton first, int priority)
    {
        // Dialog returns the inner panel, whose parent is the shade. Scope and hiding go on the
        // shade, and it is what the callers store, so one SetActive switches the dimmed
        // background, the dialog and its key handling together.
        var shade = panel.Transform.Parent!.SceneObject;
        var scope = shade.AddComponent<NavigationScope>();
        scope.Back = back;
        scope.FirstFocus = first;
        scope.Priority = priority;
        shade.SetActive(false);
        return shade;
    }

    private static void BuildEmojis(Transform root)
    {
        // The holder stays active while both figures are hidden, so EmojisOn is on an active
        // object and can show either of them.
        var holder = SceneObject.Create("Emojis", root);
        holder.AddComponent<UiRect>();
        var emojis = holder.AddComponent<EmojisOn>();
        emojis.obj1 = Emoji(holder.Transform, "RedLightEmoji", Stop, new[] { "☹", "✖", "!" }, "RAN A RED LIGHT");
        emojis.obj2 = Emoji(holder.Transform, "GreenLightEmoji", Go, new[] { "☺", "✔", "★" }, "GOOD DRIVING");
    }

    private static SceneObject Emoji(Transform parent, string name, UiColor colour, string[] glyphs, string caption)
    {
        var figure = At(name, parent, TopLeft, new Vector2(40, 300), new Vector2(260, 260));
        var face = At("Face", figure.Transform, Top, Vector2.Zero, new Vector2(180, 180));
        Image(face, colour, picture: "circle");
        // Shows the first glyph until EmojiChange takes over, so the array must not be empty.
        var glyph = Text(Fill("Glyph", face.Transform), glyphs[0], 120f);
        Text(At("Caption", figure.Transform, Bottom, Vector2.Zero, new Vector2(260, 60)), caption, 30f);
        var change = figure.AddComponent<EmojiChange>();
        change.emojis.AddRange(glyphs);
        change.emojiText = glyph;
        figure.SetActive(false);
        return figure;
    }

    /// <summary>
    /// Sets up the opening flight: a camera of its own, the town's path for it to follow, and the
    /// parts of the walking mode it has to hold back meanwhile. It runs after the panels are built
    /// because it needs FootHud and the SKIP button.
    /// </summary>
    private static void BuildIntro(GeneratedTown town, OpenWorldHud ui, OnFootControl control)
    {
        var intro = SceneObject.Create("IntroCutscene");
        var cam = intro.AddComponent<Camera>();
        cam.Depth = 20f;
        cam.FieldOfView = 55f;
        // Made a sibling of the camera object, not a child: the flight moves the camera, and a
        // path below it would be carried along with it.
        var path = SceneObject.Create("FlightPath", intro.Transform.Parent).AddComponent<WaypointPath>();
        path.Points.AddRange(town.IntroPath);
        var flight = intro.AddComponent<IntroFlight>();
        flight.Path = path;
        flight.LookAt = new Vector3(0, 0, -20f);
        flight.Control = control;
        flight.HiddenDuring.Add(ui.FootHud);
        flight.SkipButton = ui.SkipIntro;
        intro.AddComponent<CutsceneComplete>();
        // The button was made before the flight, so the two can first be joined here.
        ui.SkipIntro.GetComponent<UiButton>()!.Clicked += flight.Skip;
    }
}
