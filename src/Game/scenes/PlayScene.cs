using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.audio;
using Game.content;
using Game.gameplay;
using Game.hud;
using Game.menus;
using Game.model;
using Game.platform;
using Game.run;
using Kits.Vehicles;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// The play scenes "GamePlay" and "ChallengeMode": run controller, level manager, chase-camera rig
/// with rain, and the HUD with every panel of the run. A fuel gauge and a coin read-out are added
/// when the stored level asks for them (its descriptor's fuel and coins).
/// </summary>
public static class PlayScene
{
    public static void Build(Scene scene)
    {
        // A custom level's own rules first, so its Esc is seen before the HUD's keys.
        Game.editor.CustomRun.Furnish();
        var layout = StoredLevelLayout();
        var controller = SceneObject.Create("GameplayController").AddComponent<GameplayController>();
        SceneObject.Create("LevelsManager").AddComponent<LevelsManager>();
        SceneObject.Create("RunWeather").AddComponent<RunWeather>();
        SceneObject.Create("VehicleTrialRun").AddComponent<Game.menus.VehicleTrialRun>();

        var rig = BuildCameraRig();
        controller.vehicleCamera = rig;
        controller.Rain = rig.Transform.Find("Rain")!.SceneObject;

        var hud = BuildHud(layout);
        var desktop = SceneObject.Create("DesktopControls").AddComponent<DesktopControls>();
        desktop.hud = hud;
        var launch = GameLaunch.Of(GameRuntime.Current);
        var recorder = SceneObject.Create("ReplayRecorder").AddComponent<ReplayRecorder>();
        if (ReplayWatch.TakePending(GameRuntime.Current, scene) is { } watched)
        {
            var player = recorder.SceneObject.AddComponent<ReplayPlayer>();
            player.Replay = watched;
            recorder.SceneObject.AddComponent<ReplayWatchQuit>();
            // The replay drives; the player's keys only choose what to watch.
            desktop.Enabled = false;
            ReplayWatchBuild.Build(hud, recorder, player);
        }
        else if (launch.Replay is { } replay) recorder.SceneObject.AddComponent<ReplayPlayer>().Replay = replay;
        else
        {
            if (launch.Autopilot) SceneObject.Create("Autopilot").AddComponent<Autopilot>().Idle = launch.AutopilotIdle;
            GhostBuild.AddTo(recorder.SceneObject, hud);
        }
    }

    /// <summary>
    /// The run's heavy work ahead of its build, one share a frame behind the loading bar: the stored
    /// level's data and its template, generated in shares, its map picture and its copy, then the
    /// chosen vehicle's, then their meshes, textures and draw states made by the renderer over the
    /// next draws. The level manager and handler later find all of it in the resource cache; a
    /// missing level is left for them to handle as before.
    /// </summary>
    public static IEnumerable<object?> Prepare()
    {
        var runtime = GameRuntime.Current;
        var chosen = Profile.Of(runtime).Selection;
        var (mode, level) = (chosen.Mode, chosen.Level);
        runtime.Resources.LoadData<LevelsData>(LevelPaths.LevelData(mode, level));
        var path = LevelPaths.LevelTemplate(mode, level);
        SceneObject? levelTemplate = null;
        if (runtime.Resources.HasTemplateFactory(path))
        {
            foreach (var step in runtime.Resources.LoadTemplateInSteps(path)) yield return step;
            levelTemplate = runtime.Resources.LoadTemplate(path);
        }
        yield return null;
        if (levelTemplate is not null)
        {
            Minimap.DrawAhead(runtime, levelTemplate);
            yield return null;
            // The level manager's instantiate on the scene's first frame then only places it.
            SceneObject.PrepareInstance(levelTemplate);
            yield return null;
        }
        var vehicleTemplate = runtime.Resources.LoadTemplate(LevelPaths.VehicleTemplate(chosen.Vehicle));
        yield return null;
        var preload = RenderPreload.Of(runtime);
        if (levelTemplate is not null) preload.Request(levelTemplate);
        if (vehicleTemplate is not null) preload.Request(vehicleTemplate);
        // The renderer makes them a few milliseconds a draw; behind a loading bar the build waits
        // until it has (a plain load has no draws to wait for: the level's first draws finish them).
        do yield return null;
        while (preload.Pending > 0 && runtime.Scenes.PreparingInBackground);
    }

    private static LevelLayout? StoredLevelLayout()
    {
        var chosen = Profile.Of(GameRuntime.Current).Selection;
        var path = LevelPaths.LevelData(chosen.Mode, chosen.Level);
        return GameRuntime.Current.Resources.LoadData<LevelDescriptor>(path)?.Layout;
    }

    /// <summary>Rig → pivot → camera → pick-up flash (the coin marker rule finds it three levels down); rain rides along.</summary>
    internal static SceneObject BuildCameraRig()
    {
        var rig = SceneObject.Create("VehicleCamera");
        rig.AddComponent<ChaseCamera>();
        var pivot = SceneObject.Create("Pivot", rig.Transform);
        var camera = SceneObject.Create("Camera", pivot.Transform);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        // A child of the camera, so it keeps its place in the view: 0.3 below the centre and 4
        // along the camera's z axis.
        var flash = SceneObject.Create("PickupFlash", new Vector3(0, -0.3f, 4f), camera.Transform);
        var sparks = ParticleEmitter.AddTo(flash, ParticleKind.Fireworks);
        sparks.MaxParticles = 60;
        // Off until a pick-up needs it. The emitter is set up beforehand, so showing the flash
        // takes no more than activating the object.
        flash.SetActive(false);
        // Hangs on the rig and not on the camera, so turning the pivot or the camera doesn't swing
        // the rain about with the view.
        var rain = SceneObject.Create("Rain", new Vector3(0, 8f, 6f), rig.Transform);
        ParticleEmitter.AddTo(rain, ParticleKind.Rain);
        rain.SetActive(false);
        // The rig is handed over inactive and has to be activated by its user. The rain and the
        // flash have their own inactive flags, so activating the rig alone brings up neither.
        rig.SetActive(false);
        return rig;
    }

    // ---- HUD ---------------------------------------------------------------------------------

    internal static HUDListner BuildHud(LevelLayout? layout)
    {
        var canvas = Canvas("HUDCanvas", sortOrder: 10);
        var hud = canvas.AddComponent<HUDListner>();
        // Driving is played with the game's own keys; the panels over it are screens of their own.
        canvas.AddComponent<NavigationScope>().Navigable = false;
        var root = canvas.Transform;

        var player = HudLayer("PlayerHud", root);
        hud.PlayerHudCanvas = player;
        BuildStatusCards(hud, player.Transform, layout);
        BuildTopButtons(hud, player.Transform);
        BuildSpeedometer(hud, player.Transform, runFuel: layout is { Fuel: > 0 });
        MinimapBuild.Build(player.Transform);
        var controls = Fill("Controls", player.Transform);
        hud.playerControlsPanel = controls;
        // Faded out, not switched off, while keys or the pad drive: a press where a control stands still lands.
        controls.AddComponent<HudScheme>().TouchControls = controls.AddComponent<UiGroup>();
        BuildDrivingControls(hud, controls.Transform);
        player.SetActive(false);

        BuildNotices(hud, root);
        BuildObjective(hud, root);
        // Low and right of the car the chase camera frames, clear of its tailgate.
        var engine = Button("StartEngine", root, Bottom, new Vector2(450, -60), new Vector2(460, 130), "START ENGINE", Go, 50f);
        engine.Clicked += () => RunStartButtons.EngineStart(hud);
        Hint(engine, GameActions.EngineStart);
        hud.Startengine = engine.SceneObject;
        // No way back from the run's start: Esc does nothing here, pad B starts the engine through its binding.
        Screen(engine.SceneObject, back: null, first: engine);
        engine.SceneObject.SetActive(false);
        BuildResultPanels(hud, root);
        return hud;
    }

    /// <summary>
    /// The lives card is built for each level, while the other two depend on the layout. The "3" is
    /// only the text shown until something writes to totalLivesTxt.
    /// </summary>
    private static void BuildStatusCards(HUDListner hud, Transform parent, LevelLayout? layout)
    {
        var lives = At("LivesCard", parent, TopLeft, new Vector2(40, 40), new Vector2(250, 96));
        Image(lives, CardColor, 20f);
        Text(At("Heart", lives.Transform, TopLeft, new Vector2(18, 14), new Vector2(68, 68)), "★", 56f, Stop);
        Text(At("Caption", lives.Transform, TopLeft, new Vector2(96, 10), new Vector2(140, 30)), "LIVES", 24f, Muted, TextAlignment.Left);
        hud.totalLivesTxt = Text(At("Value", lives.Transform, TopLeft, new Vector2(96, 38), new Vector2(140, 50)), "3", 46f, UiColor.White, TextAlignment.Left);

        if (layout is { Fuel: > 0 }) BuildFuelCard(parent, layout.Fuel);
        // The card counts towards the target if the level sets one, otherwise towards all its
        // coins. With 20 coins and a target of 15 it starts at "0/15"; with a target of 0 it
        // starts at "0/20".
        if (layout is { Coins: > 0 }) BuildCoinsCard(parent, layout.CoinTarget > 0 ? layout.CoinTarget : layout.Coins);
    }

    private static void BuildFuelCard(Transform parent, int startFuel)
    {
        // This place is used twice more below: the FuelEmpty banner repeats it to cover the card
        // exactly, and the refuel button starts at 436, which is 40 + 380 plus a gap of 16. Move
        // or resize the three together.
        var card = At("FuelCard", parent, TopLeft, new Vector2(40, 152), new Vector2(380, 96));
        Image(card, CardColor, 20f);
        Text(At("Caption", card.Transform, TopLeft, new Vector2(22, 10), new Vector2(150, 30)), "FUEL", 24f, Muted, TextAlignment.Left);
        var fuel = card.AddComponent<FuelConsumption>();
        // The starting amount is set both here and in the text, so the card already reads
        // correctly before the component's first update.
        fuel.currentfuel = startFuel;
        // The offset of -96 keeps the number clear of the warning icon, which takes up the 14 to
        // 82 nearest the card's right edge. The invariant culture keeps the digits the same
        // whatever the player's locale.
        fuel.FuelDisplay = Text(At("Value", card.Transform, TopRight, new Vector2(-96, 8), new Vector2(160, 40)), startFuel.ToString(System.Globalization.CultureInfo.InvariantCulture), 36f, UiColor.White, TextAlignment.Right);
        fuel.fuel_Level = Bar("Bar", card.Transform, BottomLeft, new Vector2(22, -16), new Vector2(250, 22), Accent);
        var icon = At("LowFuel", card.Transform, TopRight, new Vector2(-14, 14), new Vector2(68, 68));
        Image(icon, Stop, picture: "circle");
        Label("Mark", icon.Transform, "!", 48f);
        icon.AddComponent<UiGroup>();
        // The animator is added switched off, like the sound source below, so the warning is in
        // place but idle when the run begins.
        icon.AddComponent<Animator>().Enabled = false;
        var beep = icon.AddComponent<AudioSource>();
        beep.SetClip(ClipNames.Checkpoint);
        beep.Loop = true;
        beep.PlayOnStart = true;
        // Set to loop and to play on start, yet left disabled, so that building the card doesn't
        // sound the alarm.
        beep.Enabled = false;
        icon.AddComponent<UiBlink>();
        fuel.fuelicon = icon;

        // A rewarded video refills the tank; the ad manager shows it only while online and ready.
        Button("RefuelButton", parent, TopLeft, new Vector2(436, 152), new Vector2(220, 96), "REFUEL ▶", Go, 32f).Clicked += fuel.On_Presswatchvideorefuel;

        // Over the fuel card it empties: the fail panel tells the reason in its own body.
        fuel.fuelempty = Notice("FuelEmpty", parent, TopLeft, new Vector2(40, 152), new Vector2(380, 96), new UiColor(0.55f, 0.08f, 0.06f, 0.95f), 20f, "OUT OF FUEL", 44f);
    }

    private static void BuildCoinsCard(Transform parent, int target)
    {
        var card = At("CoinsCard", parent, Top, new Vector2(0, 40), new Vector2(300, 96));
        Image(card, CardColor, 20f);
        Image(At("Coin", card.Transform, TopLeft, new Vector2(20, 18), new Vector2(60, 60)), Accent, picture: "circle");
        var display = card.AddComponent<CoinsDisplay>();
        // Must be the same number as in the text below: the component counts towards this one, and
        // the text only shows it until the first change.
        display.TargetCoins = target;
        display.Text = Text(At("Value", card.Transform, TopLeft, new Vector2(96, 18), new Vector2(190, 60)), "0/" + target.ToString(System.Globalization.CultureInfo.InvariantCulture), 48f, UiColor.White, TextAlignment.Left);
        // Offsets grow downwards, so the positive 70 puts the flash under the card: its foot is 70
        // below the card's, and at 56 high it leaves a gap of 14.
        var flash = At("Flash", card.Transform, Bottom, new Vector2(0, 70), new Vector2(140, 56));
        Image(flash, Accent, 18f);
        Label("Text", flash.Transform, "+1", 40f, new UiColor(0.2f, 0.12f, 0f));
        flash.SetActive(false);
        display.Flash = flash;
    }

    private static void BuildTopButtons(HUDListner hud, Transform parent)
    {
        // The four buttons run leftwards from the corner in steps of 130, a width of 110 plus a
        // gap of 20: -40, -170, -300, -430. A fifth would go at -560.
        var pause = Button("PauseButton", parent, TopRight, new Vector2(-40, 40), new Vector2(110, 110), "II", CardColor, 44f);
        pause.Clicked += hud.OnPress_Pause;
        hud.pauseBtn = pause;
        Hint(pause, GameActions.Pause);
        var camera = Button("CameraButton", parent, TopRight, new Vector2(-170, 40), new Vector2(110, 110), "CAM", CardColor, 32f);
        camera.Clicked += hud.OnPress_Camera;
        Hint(camera, GameActions.Camera);
        // The one button in this row without a key hint, so no reference to it is kept.
        Button("RadioButton", parent, TopRight, new Vector2(-300, 40), new Vector2(110, 110), "♫", CardColor, 52f).Clicked += hud.set_StatusRadioMusic;
        var reset = Button("ResetButton", parent, TopRight, new Vector2(-430, 40), new Vector2(110, 110), "RESET", CardColor, 28f);
        reset.Clicked += hud.OnPress_resetButton;
        Hint(reset, GameActions.Reset);
    }

    /// <summary>
    /// The dial sits left of the car and the gauges right of it, both low and clear of the middle
    /// third, where every camera frames the vehicle. Captions and bars stand on dark plates, so
    /// they read against a pale sky as well as on grass. With a run fuel budget (the FUEL card)
    /// the kit's own tank is not shown: one fuel read-out, one truth.
    /// </summary>
    private static void BuildSpeedometer(HUDListner hud, Transform parent, bool runFuel)
    {
        var dial = At("Speedometer", parent, Bottom, new Vector2(-400, -20), new Vector2(250, 250));
        var catalog = TextureCatalog.Of(GameRuntime.Current);
        InstrumentPictures.RegisterShapes(catalog);
        var speedDial = dial.AddComponent<SpeedDial>();
        speedDial.Gauges = hud.Gauges;
        speedDial.Face = Image(dial, UiColor.White, picture: InstrumentPictures.DialFace(catalog, SpeedDial.DefaultScaleMax, SpeedDial.DefaultScaleMax));
        speedDial.DigitRadius = 72f;
        for (var d = 0; d <= 10; d++)
            speedDial.Digits.Add(Text(At("Digit" + d, dial.Transform, Centre, Vector2.Zero, new Vector2(60, 30)), "", 22f, Muted));
        hud.Speed = Text(At("Speed", dial.Transform, Centre, new Vector2(0, 50), new Vector2(130, 46)), "0", 44f);
        speedDial.Unit = Text(At("Unit", dial.Transform, Centre, new Vector2(0, 80), new Vector2(120, 26)), "km/h", 20f, Muted);
        // The share of top speed, a thin bar under the read-out.
        hud.Nosfillbar = Bar("SpeedBar", dial.Transform, Centre, new Vector2(0, 101), new Vector2(76, 10), new UiColor(0.25f, 0.8f, 1f, 0.95f));
        hud.Nosfillbar.FillAmount = 0f;

        // The needle turns about the dial's centre; the hub caps its pivot.
        var needle = At("Needle", dial.Transform, Centre, Vector2.Zero, new Vector2(26, 216));
        speedDial.Pointer = Image(needle, new UiColor(1f, 0.36f, 0.2f, 1f), picture: InstrumentPictures.NeedleName);
        speedDial.Pointer.BlocksPointer = false;
        hud.Needle = needle;
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, DrivingGauges.NeedleZeroAngle);
        Image(At("Hub", dial.Transform, Centre, Vector2.Zero, new Vector2(34, 34)), new UiColor(0.55f, 0.58f, 0.63f, 1f), picture: InstrumentPictures.DiscName);
        Image(At("HubCap", dial.Transform, Centre, Vector2.Zero, new Vector2(18, 18)), new UiColor(0.12f, 0.13f, 0.16f, 1f), picture: InstrumentPictures.DiscName);

        var gauges = At("Gauges", parent, Bottom, new Vector2(330, -20), new Vector2(runFuel ? 200 : 390, 200));
        Image(gauges, CardColor, 18f);
        (hud.heatGauge, hud.heatCaption) = Gauge(gauges.Transform, "HeatGauge", 25f, "ENGINE HEAT", "C", "H", new UiColor(0f, 1f, 0f), 0.8f, 1f);
        if (runFuel) return;
        (hud.fuelGauge, hud.tankCaption) = Gauge(gauges.Transform, "TankGauge", 215f, "FUEL TANK", "E", "F", Accent, 0f, DrivingGauges.LowTankFill);
    }

    /// <summary>
    /// A small round gauge: a face with five ticks over 100°, its ends lettered, a red band over the
    /// share <paramref name="redFrom"/> … <paramref name="redTo"/>, and a needle that the image's fill
    /// turns (the image is the needle); the caption stands under it. Returns the needle and the caption.
    /// </summary>
    private static (UiImage Needle, UiText Caption) Gauge(Transform card, string name, float x, string caption, string low, string high, UiColor colour, float redFrom, float redTo)
    {
        const float sweep = 100f;
        var face = At(name, card, TopLeft, new Vector2(x, 8), new Vector2(150, 150));
        Image(face, UiColor.White, picture: InstrumentPictures.GaugeFace(TextureCatalog.Of(GameRuntime.Current), "hud-gauge-" + name, sweep, redFrom, redTo));
        Text(At("Low", face.Transform, Centre, new Vector2(-34, -12), new Vector2(30, 26)), low, 20f, Muted);
        Text(At("High", face.Transform, Centre, new Vector2(34, -12), new Vector2(30, 26)), high, 20f, Muted);
        var needle = At("Needle", face.Transform, Centre, Vector2.Zero, new Vector2(14, 130));
        var image = Image(needle, colour, picture: InstrumentPictures.NeedleName);
        image.BlocksPointer = false;
        image.FillAmount = 0f;
        var turn = needle.AddComponent<GaugeNeedle>();
        turn.Needle = image;
        turn.Sweep = sweep;
        Image(At("Hub", face.Transform, Centre, Vector2.Zero, new Vector2(22, 22)), new UiColor(0.55f, 0.58f, 0.63f, 1f), picture: InstrumentPictures.DiscName);
        var text = Text(At(name.Replace("Gauge", "Caption"), card, TopLeft, new Vector2(x - 25f, 160), new Vector2(200, 32)), caption, 21f, UiColor.White);
        return (image, text);
    }

    /// <summary>
    /// Two ways of steering are built in the same corner, arrows and wheel, and both are handed to
    /// the HUD so it can swap them. The arrows start visible and the wheel hidden, as they would
    /// overlap.
    /// </summary>
    private static void BuildDrivingControls(HUDListner hud, Transform parent)
    {
        var left = HoldButton("Left", parent, BottomLeft, new Vector2(40, -40), 190, "←", hud.onpress_Left, hud.onpress_ReleaseLeft, action: GameActions.SteerLeft);
        var right = HoldButton("Right", parent, BottomLeft, new Vector2(250, -40), 190, "→", hud.onpress_Right, hud.onpress_ReleaseRight, action: GameActions.SteerRight);
        hud.Left = left;
        hud.right = right;

        var wheel = At("SteeringWheel", parent, BottomLeft, new Vector2(60, -40), new Vector2(340, 340));
        Image(wheel, new UiColor(0.12f, 0.13f, 0.16f, 0.85f), picture: "circle");
        Image(Fill("Hub", wheel.Transform, 110f), new UiColor(0.3f, 0.32f, 0.36f, 0.95f), picture: "circle");
        var widget = wheel.AddComponent<SteeringWheelWidget>();
        // The value goes to a static field, not to this HUD instance, so it is shared by anything
        // that reads HUDListner.steering.
        widget.SteeringChanged = v => HUDListner.steering = v;
        var mark = wheel.AddComponent<UiDialPointer>();
        mark.AngleOffset = 90f;
        // Both marks lie between 130 and 150 from the centre. The wheel's radius is 170 and a mark
        // reaches 13 beyond its middle, so they stay on the rim and show how far the wheel is
        // turned.
        mark.InnerRadius = 130f;
        mark.OuterRadius = 150f;
        for (var d = 0; d < 2; d++)
        {
            var dot = At("Mark" + d, wheel.Transform, Centre, Vector2.Zero, new Vector2(26, 26));
            Image(dot, Accent, picture: "circle");
            mark.Dots.Add(dot.GetComponent<UiRect>()!);
        }
        hud.Steering = wheel;
        wheel.SetActive(false);

        // Sizes and offsets depend on each other: Brake sits at 270, which is Gas's margin of 40
        // plus its size of 210 plus a gap of 20, and Nos starts at 280, above the top of Gas at
        // 250. Resizing Gas means moving the other two.
        hud.race = HoldButton("Gas", parent, BottomRight, new Vector2(-40, -40), 210, "GAS", hud.onpress_Gas, hud.onpress_ReleaseGas, Go, GameActions.Gas);
        hud.brake = HoldButton("Brake", parent, BottomRight, new Vector2(-270, -40), 190, "BRAKE", hud.Onpress_Brake, hud.Onpress_ReleaseBrake, Stop, GameActions.Brake);
        HoldButton("Nos", parent, BottomRight, new Vector2(-60, -280), 150, "NOS", hud.OnPress_Nos, hud.OnPress_ReleaseNos, Blue, GameActions.Boost);

        // Above the dial and the gauges. Off is white, on is yellow (the run's colours); the arrow is
        // dark on both, so a switched-off indicator still reads as one.
        hud.leftindicators = Indicator("LeftIndicator", parent, -400, "«", hud.onpress_LeftIndicators, GameActions.IndicatorLeft);
        hud.Rightindicators = Indicator("RightIndicator", parent, 400, "»", hud.onpress_RightIndicators, GameActions.IndicatorRight);
    }

    private static SceneObject Indicator(string name, Transform parent, float x, string arrow, Action toggle, string action)
    {
        // A dark rim, so the white button stands out against snow and a pale sky.
        Image(At(name + "Rim", parent, Bottom, new Vector2(x, -284), new Vector2(132, 96)), new UiColor(0.05f, 0.06f, 0.08f, 0.85f), 24f).BlocksPointer = false;
        var button = Button(name, parent, Bottom, new Vector2(x, -290), new Vector2(120, 84), arrow, HUDListner.IndicatorOffColor, 56f);
        button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Color = HUDListner.IndicatorLabelColor;
        button.Clicked += toggle;
        Hint(button, action, new UiColor(0.1f, 0.11f, 0.14f));
        return button.SceneObject;
    }

    private static SceneObject HoldButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, string label, Action press, Action release, UiColor? color = null, string? action = null)
    {
        // The label size follows the button size: 190 and 210 give 56, while 150 gives 40. A
        // button without a colour gets the translucent dark one.
        var button = Button(name, parent, anchor, position, new Vector2(size, size), label, color ?? new UiColor(0.1f, 0.12f, 0.16f, 0.7f), size > 180 ? 56f : 40f);
        // Press and release have to be wired as a pair; with only the first, the input would stay
        // on after the finger lifts.
        button.Pressed += press;
        button.Released += release;
        if (action is not null) Hint(button, action);
        return button.SceneObject;
    }

    /// <summary>A small text child at the foot of the button naming its key or pad button (see <see cref="KeyHint"/>).</summary>
    private static void Hint(UiButton button, string action, UiColor? color = null)
    {
        var size = button.GetComponent<UiRect>()!.SizeDelta;
        // As wide as the button itself, taken from its rectangle, so the button must have its
        // final size before this is called. The text starts empty and is left to KeyHint to fill.
        var text = Text(At("Hint", button.SceneObject.Transform, Bottom, new Vector2(0, -4), new Vector2(size.X, 30)), "", 22f, color ?? new UiColor(1f, 1f, 1f, 0.85f));
        var hint = button.SceneObject.AddComponent<KeyHint>();
        hint.Action = action;
        hint.Text = text;
    }

    private static void BuildNotices(HUDListner hud, Transform root)
    {
        // Checkpoint and OutOfBounds share one spot at the top and both carry a UiNoticeFade. The
        // two end-of-run banners share the centre and get no fade, so how long they stay is up to
        // the code that shows them.
        var checkpoint = Notice("Checkpoint", root, Top, new Vector2(0, 170), new Vector2(560, 100), new UiColor(0.1f, 0.55f, 0.25f, 0.9f), 24f, "CHECKPOINT", 60f);
        checkpoint.AddComponent<UiGroup>();
        checkpoint.AddComponent<UiNoticeFade>();
        hud.Checkpoint = checkpoint;

        var outOfBounds = Notice("OutOfBounds", root, Top, new Vector2(0, 170), new Vector2(900, 100), new UiColor(0.7f, 0.42f, 0.05f, 0.92f), 24f, "OFF THE MAP: BACK TO THE LAST CHECKPOINT", 44f);
        outOfBounds.AddComponent<UiGroup>();
        // Longer text to read, so the time is set explicitly; Checkpoint keeps the component's
        // default.
        outOfBounds.AddComponent<UiNoticeFade>().Seconds = 3f;
        hud.OutOfBounds = outOfBounds;

        hud.ObjectiveClear = Notice("ObjectiveClear", root, Centre, new Vector2(0, -120), new Vector2(860, 150), new UiColor(0.08f, 0.5f, 0.2f, 0.92f), 30f, "OBJECTIVE CLEAR", 84f);
        hud.MissionFailtext = Notice("MissionFailed", root, Centre, new Vector2(0, -120), new Vector2(860, 150), new UiColor(0.6f, 0.1f, 0.08f, 0.92f), 30f, "MISSION FAILED", 84f);
    }

    /// <summary>A coloured banner with one line of text, hidden until the run shows it.</summary>
    private static SceneObject Notice(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, UiColor color, float corner, string text, float fontSize)
    {
        var notice = At(name, parent, anchor, position, size);
        Image(notice, color, corner);
        Label("Text", notice.Transform, text, fontSize);
        // Comes after the children are built, so a notice is complete when first activated. The
        // caller gets it inactive and may still add components, as the fading ones do.
        notice.SetActive(false);
        return notice;
    }

    private static void BuildObjective(HUDListner hud, Transform root)
    {
        var panel = At("Objective", root, Centre, Vector2.Zero, new Vector2(1000, 520));
        panel.AddComponent<UiFitInParent>();
        Image(panel, PanelColor, 30f);
        var band = At("Title", panel.Transform, Top, Vector2.Zero, new Vector2(1000, 110));
        Image(band, Accent, 30f);
        Label("Text", band.Transform, "OBJECTIVE", 60f, new UiColor(0.15f, 0.1f, 0f));
        var objective = panel.AddComponent<ObjectivePanel>();
        // Left empty here; the panel component gets the text field together with a pool of three
        // messages to draw on.
        objective.Descriptionbody = Text(At("Description", panel.Transform, Top, new Vector2(0, 150), new Vector2(880, 200)), "", 42f);
        objective.RandomMessages.AddRange(new[]
        {
            "Pick up the passengers at the stops and drop them at the terminal.",
            "Drive the bus along the lake road without a scratch.",
            "Take the evening route through town before the lights change.",
        });
        var ok = Button("OkButton", panel.Transform, Bottom, new Vector2(0, -40), new Vector2(320, 110), "OK", Go, 54f);
        ok.Clicked += () => RunStartButtons.ObjectiveOk(hud, objective);
        // Shows the same action as the START ENGINE button, so one key carries the player through
        // both steps of the start.
        Hint(ok, GameActions.EngineStart);
        // With no way back, OK is the only button that leaves the panel, so the objective can't be
        // skipped with Esc.
        Screen(panel, back: null, first: ok);
        panel.SetActive(false);
        hud.objectivepanel = panel;
    }

    /// <summary>
    /// The result, revive and pause panels, each one screen for the keyboard and pad (its first
    /// button focused, Esc / pad B its way back), then the loading overlay and the fade above them.
    /// </summary>
    private static void BuildResultPanels(HUDListner hud, Transform root)
    {
        hud.CompletePanel = BuildCompletePanel(root);
        hud.FailPanel = BuildFailPanel(root);
        // The reason the run failed, in the panel's body under its title band.
        hud.FailReason = Text(At("Reason", hud.FailPanel.Transform.Find("Panel")!, Top, new Vector2(0, 136), new Vector2(900, 60)), "", TypeScale.Title, Accent);
        hud.RevivePanel = BuildRevivePanel(root);
        hud.PausePanel = ResultPanel(root, "PausePanel", "PAUSED", Blue, "Resume", "Restart", "Home");
        // The panel's empty middle says what it is at a glance.
        Icon("PausedIcon", hud.PausePanel.Transform.Find("Panel")!, Top, new Vector2(0, 170), 150f, MenuIcon.Pause, Muted.WithAlpha(0.5f));
        var pause = hud.PausePanel.AddComponent<PauseListner>();
        hud.PausePanel.AddComponent<Game.ads.MediumBanner>(); // the MRec keeps the paused player company
        BindButton(hud.PausePanel, "ResumeButton", pause.OnPress_Resume);
        BindButton(hud.PausePanel, "RestartButton", pause.OnPress_Restart);
        BindButton(hud.PausePanel, "HomeButton", pause.OnPress_Home);
        var resume = FindButton(hud.PausePanel, "ResumeButton");
        Hint(resume, GameActions.Pause);
        Screen(hud.PausePanel, back: resume, first: resume);

        var loading = Fill("Loadingpanel", root);
        Image(loading, new UiColor(0.03f, 0.04f, 0.06f, 1f));
        Label("Text", loading.Transform, "Loading…", 64f);
        // Nothing to press while the next scene is on its way.
        loading.AddComponent<NavigationScope>().Navigable = false;
        loading.GetComponent<NavigationScope>()!.Priority = 100;
        loading.SetActive(false);
        hud.Loadingpanel = loading;

        var fade = Fill("Fadeimage", root);
        Image(fade, new UiColor(0f, 0f, 0f, 0.85f));
        fade.SetActive(false);
        hud.Fadeimage = fade;
    }

    private static SceneObject BuildCompletePanel(Transform root)
    {
        var panel = Dialog("CompletePanel", root, new Vector2(1000, 900), "LEVEL COMPLETE", Go);
        var shade = panel.Transform.Parent!.SceneObject;
        var listener = shade.AddComponent<LevelCompleteListner>();
        listener.StuntrewardTxt = RewardLine(panel.Transform, "Stunt", "STUNT BONUS", 160);
        listener.LevelrewardTxt = RewardLine(panel.Transform, "Level", "LEVEL BONUS", 240);
        listener.totalTxt = RewardLine(panel.Transform, "Total", "TOTAL", 330, Accent);
        var times = shade.AddComponent<RunTimeReadout>();
        listener.Times = times;
        times.TimeTxt = RewardLine(panel.Transform, "Time", "TIME", 400);
        times.BestTxt = RewardLine(panel.Transform, "Best", "BEST", 462);
        times.MedalTxt = Text(At("Medal", panel.Transform, Top, new Vector2(0, 532), new Vector2(900, 56)), "", TypeScale.Button);
        times.MedalTimesTxt = Text(At("MedalTimes", panel.Transform, Top, new Vector2(0, 588), new Vector2(900, 40)), "", TypeScale.Small, Muted);

        var three = ButtonRow(panel.Transform, "Buttons3", ("Next", Go, listener.OnPress_Next), ("Restart", Blue, listener.OnPress_Restart), ("Home", Blue, listener.OnPress_Home));
        var two = ButtonRow(panel.Transform, "Buttons2", ("Restart", Go, listener.OnPress_Restart), ("Home", Blue, listener.OnPress_Home));
        two.SetActive(false);
        listener.panel_3Buttons = three;
        listener.panel_2Buttons = two;
        listener.NextButton = FindButton(three, "NextButton");
        listener.RestartButton = FindButton(two, "RestartButton");
        listener.HomeWithNext = FindButton(three, "HomeButton");
        listener.HomeWithoutNext = FindButton(two, "HomeButton");
        // Above both rows, so either row keeps its place; the focus reaches it with Up.
        var watch = Button("WatchReplayButton", panel.Transform, Bottom, new Vector2(0, -175), new Vector2(440, 90), "Watch Replay", Blue, TypeScale.Body);
        MenuBuild.Labelled(watch);
        watch.Clicked += listener.OnPress_WatchReplay;
        listener.WatchReplayButton = watch;
        Screen(shade, back: listener.HomeWithNext, first: listener.NextButton);
        shade.SetActive(false);
        return shade;
    }

    private static SceneObject BuildFailPanel(Transform root)
    {
        var panel = Dialog("FailPanel", root, new Vector2(1000, 560), "LEVEL FAILED", Stop);
        var shade = panel.Transform.Parent!.SceneObject;
        var listener = shade.AddComponent<LevelFailListner>();
        // Starts at 200 to leave room for the failure reason, which BuildResultPanels adds to this
        // same panel from 136 to 196.
        listener.cashearnedTxt = RewardLine(panel.Transform, "Earned", "COINS EARNED", 200, Accent);
        var row = ButtonRow(panel.Transform, "Buttons", ("Restart", Go, listener.OnPress_Restart), ("Home", Blue, listener.OnPress_Home), ("Skip Level", Blue, listener.skiplevel));
        listener.RestartButton = FindButton(row, "RestartButton");
        // Esc or pad B goes home, while the focus starts on Restart, so a quick confirm tries the
        // level again.
        Screen(shade, back: FindButton(row, "HomeButton"), first: listener.RestartButton);
        shade.SetActive(false);
        return shade;
    }

    private static SceneObject BuildRevivePanel(Transform root)
    {
        var panel = Dialog("RevivePanel", root, new Vector2(1100, 700), "REVIVE?", Blue);
        var shade = panel.Transform.Parent!.SceneObject;
        var listener = shade.AddComponent<ReviveListner>();

        // Why the run failed, between the title and the ring.
        listener.reasonTxt = Text(At("Reason", panel.Transform, Top, new Vector2(0, 134), new Vector2(1000, 56)), "", TypeScale.Button, Accent);
        var dial = At("Ring", panel.Transform, Top, new Vector2(0, 196), new Vector2(220, 220));
        Image(dial, new UiColor(0f, 0f, 0f, 0.45f), picture: "circle");
        var ring = Image(Fill("Fill", dial.Transform, 6f), Accent, picture: "circle");
        ring.FillMethod = FillMethod.Radial;
        listener.timeRing = ring;
        Image(Fill("Face", dial.Transform, 30f), PanelColor, picture: "circle");
        Label("Text", dial.Transform, "GO ON?", TypeScale.Body);
        listener.EnoughCoinTxt = Text(At("Message", panel.Transform, Top, new Vector2(0, 428), new Vector2(900, 60)), "", TypeScale.Body, Stop);

        var row = ButtonRow(panel.Transform, "Buttons", ("Watch Video", Go, listener.OnPress_Revive), ("Coins", Accent, listener.OnPress_UseCoins), ("No Thanks", Blue, listener.OnPress_Close));
        var coins = FindButton(row, "CoinsButton");
        coins.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text = "";
        listener.coinsTxt = Text(At("Price", coins.SceneObject.Transform, Centre, new Vector2(24, -14), new Vector2(200, 56)), "", TypeScale.Button, MenuBuild.Dark);
        Text(At("Caption", coins.SceneObject.Transform, Centre, new Vector2(24, 30), new Vector2(200, 34)), "COINS", TypeScale.Caption, MenuBuild.Dark);
        listener.VideoButton = FindButton(row, "WatchVideoButton");
        Screen(shade, back: FindButton(row, "NoThanksButton"), first: listener.VideoButton);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>A caption on the left and its value on the right, at <paramref name="y"/> from the panel's top; returns the value.</summary>
    private static UiText RewardLine(Transform panel, string name, string caption, float y, UiColor? valueColour = null)
    {
        Text(At(name + "Caption", panel, Top, new Vector2(-180, y), new Vector2(440, 64)), caption, TypeScale.Button, Muted, TextAlignment.Left);
        return Text(At(name + "Value", panel, Top, new Vector2(260, y), new Vector2(240, 64)), "", TypeScale.Title, valueColour ?? UiColor.White, TextAlignment.Right);
    }

    /// <summary>A row of buttons along the panel's bottom, named after their labels ("Skip Level" → "SkipLevelButton").</summary>
    private static SceneObject ButtonRow(Transform panel, string name, params (string Label, UiColor Colour, Action Handler)[] buttons)
    {
        var width = 290f;
        var gap = 40f;
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        var row = At(name, panel, Bottom, new Vector2(0, -50), new Vector2(total, 110));
        for (var b = 0; b < buttons.Length; b++)
        {
            var (label, colour, handler) = buttons[b];
            var button = MenuBuild.Labelled(Button(label.Replace(" ", "") + "Button", row.Transform, TopLeft, new Vector2(b * (width + gap), 0), new Vector2(width, 110), label, colour, TypeScale.Body));
            button.Clicked += handler;
        }
        return row;
    }

    /// <summary>Marks a panel as one screen for keyboard and pad focus.</summary>
    private static void Screen(SceneObject panel, UiButton? back, UiButton? first)
    {
        // Null for back means that Esc does nothing on this screen. The fixed priority puts panels
        // on a level with each other and below the loading overlay.
        var scope = panel.AddComponent<NavigationScope>();
        scope.Back = back;
        scope.FirstFocus = first;
        scope.Priority = 1;
    }

    /// <summary>
    /// Single throws if there is no match or more than one, so a mistyped or duplicate name shows
    /// up while the scene is built. Inactive objects are searched too, because some panels are
    /// already hidden when their buttons are looked up.
    /// </summary>
    private static UiButton FindButton(SceneObject under, string name) =>
        under.GetComponentsInChildren<UiButton>(includeInactive: true).Single(b => b.SceneObject.Name == name);

    private static void BindButton(SceneObject panel, string name, Action handler) => FindButton(panel, name).Clicked += handler;

    private static SceneObject ResultPanel(Transform root, string name, string title, UiColor colour, params string[] buttons)
    {
        var panel = Dialog(name, root, new Vector2(1000, 600), title, colour);
        var width = 280f;
        var gap = 40f;
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (var b = 0; b < buttons.Length; b++)
            MenuBuild.Labelled(Button(buttons[b] + "Button", panel.Transform, Bottom, new Vector2(-total / 2f + width / 2f + b * (width + gap), -50), new Vector2(width, 110), buttons[b], b == 0 ? colour : Blue, TypeScale.Button));
        panel.Transform.Parent!.SceneObject.SetActive(false);
        return panel.Transform.Parent!.SceneObject;
    }
}
