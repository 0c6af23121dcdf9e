/*
 * Starts the game in a TestSession with a level and a car built in code, and gives tests short
 * ways to reach and steer the run. The constructor registers data and templates under the paths
 * the game looks up, then runs the session until the objective is on show and the car is live. The
 * static builders are called from the registered template functions, not by the constructor
 * itself. After that a test usually calls StartDriving, then PlaceAt or the controller's own
 * methods, and disposes the fixture to end the session.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.content;
using Game.core;
using Game.gameplay;
using Game.hud;
using Game.platform;
using Game.run;
using Kits.Vehicles;
using TestKit;

namespace Game.Tests.run;

/// <summary>
/// A small hand-built level along +Z on flat ground, turned into templates by the game's own
/// assembly: spawn at z 0, start line at 8, coins at 12, 19 and 38, checkpoints at 30 and 60, mud at 45, water at 75,
/// finish at 120; a car fixture with two extra camera views. The run is played in the real
/// "GamePlay" scene, up to the moment the objective shows.
/// </summary>
public sealed class RunFixture : IDisposable
{
    /// <summary>
    /// Used both for the launch and for the registered paths; the two must agree or the game would
    /// not look up the level built here.
    /// </summary>
    public const int Mode = 0;
    /// <summary>Where the three coins stand, clear of each other and of every volume for a parked car.</summary>
    public static readonly float[] CoinZ = [12f, 19f, 38f];

    /// <summary>
    /// A layout passed in is used as it is, so rain then has no effect, while withFinish still
    /// decides whether the finish volume gets built.
    /// </summary>
    public RunFixture(int level = 0, LevelLayout? layout = null, LevelsData? data = null, bool autopilot = false, bool withFinish = true, bool rain = false)
    {
        Layout = layout ?? new LevelLayout { Fuel = 0, Rain = rain, HasFinish = withFinish };
        Session = TestSession.Create(rt =>
        {
            GameSetup.Install(rt, new GameLaunch { Start = (Mode, level, 0), Autopilot = autopilot });
            // One path carries two registrations of different types: LevelsData for the statement
            // and lives, and LevelDescriptor for the layout.
            rt.Resources.RegisterData(LevelPaths.LevelData(Mode, level), data ?? new LevelsData { Missionstatement = "Reach the flag." });
            rt.Resources.RegisterData(LevelPaths.LevelData(Mode, level), new LevelDescriptor { Layout = Layout });
            rt.Resources.RegisterTemplate(LevelPaths.LevelTemplate(Mode, level), () => LevelTemplates.Assemble(BuildLevel(Layout, withFinish)));
            // Vehicle 0 matches the last number of Start above; change both together.
            rt.Resources.RegisterTemplate(LevelPaths.VehicleTemplate(0), () => VehicleTemplates.Assemble(BuildVehicle()));
        }, contentDirectory: Engine.Resources.ResourceStore.LocateContentRoot());
        // Until the loading screen has faded out and removed itself, it covers the HUD.
        Assert.True(Session.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && Vehicle is not null && SceneObject.FindByPath("LoadingScreen") is null, 15f), Session.Tail());
    }

    public TestSession Session { get; }
    public LevelLayout Layout { get; }
    /// <summary>
    /// Looked up on each use and not stored, so it follows whichever controller is the current
    /// instance.
    /// </summary>
    public GameplayController Run => GameplayController.Instance;
    public HUDListner Hud => HUDListner.Instance;
    /// <summary>
    /// Null while the selected object is still a template, so the constructor's wait ends only when
    /// a real car is in the scene.
    /// </summary>
    public SceneObject? Vehicle => Run.selectedVehicleObject is { IsTemplate: false } v ? v : null;
    public VehicleController Controller => Run.selectedVehicleController!;
    public Vector3 Position => Vehicle!.Transform.Position;
    /// <summary>
    /// The last part of the path is the root name given in BuildLevel.
    /// </summary>
    public SceneObject Level => Session.Find("LevelsManager/Level");

    /// <summary>Taps the objective's OK and the engine button, as a player does.</summary>
    public void StartDriving()
    {
        Session.ClickButton("HUDCanvas/Objective/OkButton");
        Session.ClickButton("HUDCanvas/StartEngine");
        // Stops a test here if the run never reached Driving, before its own checks can fail for a
        // less obvious reason.
        Assert.Equal(RunState.Driving, Run.State);
    }

    /// <summary>Puts the vehicle at z (on the road, facing +Z, at rest) and lets the triggers see it.</summary>
    public void PlaceAt(float z)
    {
        // Half a unit above the rest height, so the wheels do not start inside the ground. The
        // height is taken from the same VehicleBuild.Car() that BuildVehicle uses.
        Vehicle!.Transform.Position = new Vector3(0, VehicleBuilder.RestHeight(VehicleBuild.Car()) + 0.5f, z);
        Vehicle.Transform.Rotation = Quaternion.Identity;
        var body = Vehicle.GetComponent<PhysicsBody>()!;
        // Without clearing both velocities the car would carry its old motion on from the new
        // place and leave the z that was asked for.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Session.StepFrames(3);
    }

    public void Dispose() => Session.Dispose();

    // ---- the hand-built level and car ---------------------------------------------------------

    public static GeneratedLevel BuildLevel(LevelLayout layout, bool withFinish)
    {
        var root = SceneObject.Create("Level");
        // One unit thick and centred at y -0.5, so its top is at y 0. Centred at z 100 and 400
        // long, it runs from z -100 to 300, well beyond the spawn and the finish.
        var ground = SceneObject.Create("Ground", new Vector3(0, -0.5f, 100f), root.Transform);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 400f);
        ground.AddComponent<PhysicsBody>().Kind = BodyKind.Static;
        var spawn = SceneObject.Create("VehicleSpawnPoint", new Vector3(0, 1f, 0f), root.Transform);
        var fireworks = SceneObject.Create("Fireworks", new Vector3(0, 8f, 120f), root.Transform);
        // Starts inactive, so a test that finds it active knows the finish turned it on.
        fireworks.SetActive(false);
        var startFireworks = SceneObject.Create("StartFireworks", new Vector3(0, 5f, 8f), root.Transform);
        startFireworks.SetActive(false);
        // Finish stays null when withFinish is false, which gives a level that cannot be ended by
        // driving through a finish volume.
        var level = new GeneratedLevel
        {
            Root = root,
            Descriptor = new LevelDescriptor { Layout = layout },
            SpawnPoint = spawn.Transform,
            Fireworks = fireworks,
            StartLine = Volume(root, "StartLine", TriggerTags.StartPoint, 8f),
            StartLineFireworks = startFireworks,
            Finish = withFinish ? Volume(root, "Finish", TriggerTags.FinishPoint, 120f) : null,
        };
        level.Checkpoints.Add(Volume(root, "CheckPoint0", TriggerTags.CheckPoint, 30f));
        level.Checkpoints.Add(Volume(root, "CheckPoint1", TriggerTags.CheckPoint, 60f));
        // Mud and water are 6 long instead of the default 3: the mud covers z 42 to 48 and the
        // water 72 to 78.
        level.MudZones.Add(Volume(root, "Mud", TriggerTags.Mud, 45f, length: 6f));
        level.WaterZones.Add(Volume(root, "Water", TriggerTags.WaterTrigger, 75f, length: 6f));
        var barrier = Volume(root, "Barrier", TriggerTags.Barrier, 90f);
        barrier.AddComponent<Animator>();
        level.Barriers.Add(barrier);
        // The count must not exceed the length of CoinZ, which supplies each coin's place.
        for (var i = 0; i < 3; i++)
            level.Coins.Add(Coin(root, i, CoinZ[i]));
        // A point every 4 units from 0 to 140, 36 in all, so the line goes on past the finish at
        // 120.
        for (var z = 0f; z <= 140f; z += 4f) level.DrivingLine.Add(new Vector3(0, 0, z));
        return level;
    }

    private static SceneObject Coin(SceneObject root, int i, float z)
    {
        var coin = SceneObject.Create("Coin" + i, new Vector3(0, 1f, z), root.Transform);
        coin.Tag = TriggerTags.Coins;
        // At height 1 with radius 0.6, the trigger spans y 0.4 to 1.6, low enough for a car on the
        // ground to touch.
        var sphere = coin.AddComponent<SphereCollider>();
        sphere.Radius = 0.6f;
        sphere.IsTrigger = true;
        return coin;
    }

    /// <summary>
    /// Makes a trigger box centred on z along the road, 14 wide and standing on the ground from y 0
    /// to 4. With the default length, a checkpoint at 30 covers z 28.5 to 31.5. The tag tells the
    /// game what kind of volume was entered.
    /// </summary>
    public static SceneObject Volume(SceneObject root, string name, string tag, float z, float length = 3f)
    {
        var v = SceneObject.Create(name, new Vector3(0, 0, z), root.Transform);
        v.Tag = tag;
        var box = v.AddComponent<BoxCollider>();
        box.Size = new Vector3(14f, 4f, length);
        box.Center = new Vector3(0, 2f, 0);
        box.IsTrigger = true;
        return v;
    }

    public static GeneratedVehicle BuildVehicle()
    {
        // Tests find parts of the car by paths that begin with this name, such as the audio object
        // below, so renaming it breaks them.
        var controller = VehicleBuilder.Build(VehicleBuild.Car(), Vector3.Zero, Quaternion.Identity, "Car");
        var root = controller.SceneObject;
        var audio = SceneObject.Create(GameplayController.AllAudioSourcesName, root.Transform);
        var driver = SceneObject.Create("Driver", root.Transform);
        driver.AddComponent<Animator>();
        var vehicle = new GeneratedVehicle
        {
            Root = root,
            Controller = controller,
            Body = root.GetComponent<PhysicsBody>()!,
            AllAudioSources = audio,
            Driver = driver,
            DirtParticles = Inactive(root, "Dirt"),
            WaterParticles = Inactive(root, "Splash"),
            LeftIndicators = Inactive(root, "LeftLamps"),
            RightIndicators = Inactive(root, "RightLamps"),
        };
        // The views are added in this order, so the bonnet view is at index 0 of CameraViews and
        // the top view at index 1.
        foreach (var name in new[] { "BonnetCamera", "TopCamera" })
        {
            var view = Inactive(root, name);
            view.AddComponent<Camera>().Depth = 5f;
            vehicle.CameraViews.Add(view);
        }
        return vehicle;
    }

    /// <summary>
    /// Makes a child that is already switched off when it is returned, so a component the caller
    /// adds, such as a camera, goes onto an inactive object.
    /// </summary>
    private static SceneObject Inactive(SceneObject root, string name)
    {
        var o = SceneObject.Create(name, root.Transform);
        o.SetActive(false);
        return o;
    }
}
