using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.gameplay;
using Game.openworld;
using Kits.Vehicles;

namespace Game.content;

/// <summary>
/// Builds the twelve vehicles: drivable ones with the kit's builder and their look, extras and
/// effects, and showroom models (the look alone on a turntable). Runs inside a template build.
/// </summary>
public static class VehicleFactory
{
    /// <summary>A drivable vehicle, or null for an index outside 0..11.</summary>
    public static GeneratedVehicle? Build(int vehicleIndex)
    {
        var model = VehicleCatalogue.At(vehicleIndex);
        if (model is null) return null;
        var controller = VehicleBuilder.Build(model.Build, Vector3.Zero, Quaternion.Identity, "Vehicle" + vehicleIndex);
        controller.MaxSteerAngle = model.MaxSteerAngle;
        controller.FuelTankCapacity = controller.FuelInTank = model.TankLitres;
        var root = controller.SceneObject;
        root.Tag = TriggerTags.Player;
        foreach (var t in root.Transform.Children) if (t.SceneObject.Name == "Chassis") t.SceneObject.Tag = TriggerTags.Player;

        var look = VehicleLook.Build(model, root);
        var lamps = root.AddComponent<VehicleLamps>();
        lamps.Lamps = look.Lamps;
        lamps.Running = look.LampsRunning;
        lamps.Braking = look.LampsBraking;
        foreach (var wheel in root.GetComponentsInChildren<VehicleWheel>(includeInactive: true))
        {
            var visual = VehicleLook.Wheel(model, root, wheel.SceneObject.Name + "Visual", look);
            visual.Transform.LocalPosition = wheel.Transform.LocalPosition - Vector3.UnitY * model.Build.SuspensionTravel * 0.5f;
            wheel.Visual = visual.Transform;
        }

        var audio = SceneObject.Create("All Audio Sources", root.Transform);
        var engine = audio.AddComponent<AudioSource>();
        engine.SetClip(ClipNames.EngineLoop);
        engine.Loop = true;
        engine.PlayOnStart = true;
        engine.Volume = 0.6f;

        var s = model.Build.BodySize;
        var vehicle = new GeneratedVehicle
        {
            Root = root,
            Controller = controller,
            Body = controller.SceneObject.GetComponent<Engine.Physics.PhysicsBody>()!,
            AllAudioSources = audio,
            LeftIndicators = Lamp(root, "LeftIndicators", look, new Vector3(-s.X / 2f, look.LampHeight, s.Z / 2f), new Vector3(-s.X / 2f, look.LampHeight, -s.Z / 2f)),
            RightIndicators = Lamp(root, "RightIndicators", look, new Vector3(s.X / 2f, look.LampHeight, s.Z / 2f), new Vector3(s.X / 2f, look.LampHeight, -s.Z / 2f)),
            Wiper = Wiper(root, look),
            Driver = Driver(root, look),
            DirtParticles = Effect(root, "DirtParticles", ParticleKind.Mud, new Vector3(0, -s.Y / 2f, -s.Z / 2f)),
            WaterParticles = Effect(root, "WaterParticles", ParticleKind.Splash, new Vector3(0, -s.Y / 2f, s.Z * 0.3f)),
        };
        Game.gameplay.WheelEffects.AddTo(root, vehicle.DirtParticles, vehicle.WaterParticles);
        Game.gameplay.SpeedStreaks.AddTo(root);
        foreach (var (name, at, pitch) in new[]
                 {
                     ("BonnetCamera", new Vector3(0, s.Y * 0.7f, s.Z * 0.15f), 4f),
                     ("WheelCamera", new Vector3(s.X / 2f + 0.3f, -s.Y * 0.2f, s.Z * 0.1f), 2f),
                     // Looking down past the car, so it sits in the lower middle of the view, above the HUD's dial and gauges.
                     ("TopCamera", new Vector3(0, s.Y + 9f, -s.Z * 1.2f), 56f),
                 })
        {
            var view = SceneObject.Create(name, root.Transform);
            view.Transform.LocalPosition = at;
            view.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
            view.AddComponent<Camera>().Depth = 5f;
            view.SetActive(false);
            vehicle.CameraViews.Add(view);
        }
        return vehicle;
    }

    /// <summary>The showroom model of a vehicle: its look on a slow turntable, or null outside 0..11.</summary>
    public static SceneObject? BuildShowroom(int vehicleIndex)
    {
        var model = VehicleCatalogue.At(vehicleIndex);
        if (model is null) return null;
        var root = SceneObject.Create("Showroom" + vehicleIndex);
        var turntable = SceneObject.Create("Turntable", root.Transform);
        var spin = turntable.AddComponent<RotateAlways>();
        spin.yRotation = true;
        spin.speed = 0.5f;
        var body = SceneObject.Create("Model", turntable.Transform);
        body.Transform.LocalPosition = Vector3.UnitY * VehicleBuilder.RestHeight(model.Build);
        var look = VehicleLook.Build(model, body);
        look.Lamps.SceneObject.SetActive(true);
        var build = model.Build;
        var axles = new List<float> { build.WheelBase / 2f, -build.WheelBase / 2f };
        for (var i = 1; i <= build.ExtraRearAxles; i++) axles.Add(-build.WheelBase / 2f - i * 1.4f);
        foreach (var z in axles)
            foreach (var side in new[] { -1f, 1f })
            {
                var w = VehicleLook.Wheel(model, body, "Wheel", look);
                w.Transform.LocalPosition = new Vector3(side * build.Track / 2f, build.MountHeight - build.SuspensionTravel * 0.6f, z);
            }
        return root;
    }

    /// <summary>
    /// Groups the front and rear lamp of one side under a single object, so one SetActive call
    /// switches both together. The left and right groups of a vehicle share one Indicator material,
    /// so recolouring it affects both.
    /// </summary>
    private static SceneObject Lamp(SceneObject root, string name, VehicleLook look, Vector3 front, Vector3 rear)
    {
        var lamps = SceneObject.Create(name, root.Transform);
        foreach (var p in new[] { front, rear }) Props.Part(lamps, "Lamp", VehicleLook.LampMesh, look.Indicator, p);
        lamps.SetActive(false);
        return lamps;
    }

    /// <summary>
    /// The wiper's origin is its pivot at the foot of the windscreen. The blade is centred 0.3 up
    /// with a height of 0.6, so turning the parent swings it about its lower end. The Animator has
    /// to be on this same object because WiperSweep looks for it there.
    /// </summary>
    private static SceneObject Wiper(SceneObject root, VehicleLook look)
    {
        var wiper = SceneObject.Create("Wiper", root.Transform);
        wiper.Transform.LocalPosition = look.WindscreenBase;
        wiper.AddComponent<Animator>();
        wiper.AddComponent<AudioSource>().Loop = true;
        wiper.AddComponent<WiperSweep>();
        Props.Part(wiper, "Blade", PropMeshes.Beam, look.Trim, new Vector3(0, 0.3f, 0), new Vector3(0.05f, 0.6f, 0.04f));
        return wiper;
    }

    /// <summary>
    /// Hands is a separate pivot because SteeringPose overwrites its whole rotation on every
    /// update. The steering ring's fixed 90° turn is therefore set on the ring itself, where it
    /// survives.
    /// </summary>
    private static SceneObject Driver(SceneObject root, VehicleLook look)
    {
        var driver = SceneObject.Create("Driver", root.Transform);
        driver.Transform.LocalPosition = look.Seat;
        driver.AddComponent<Animator>();
        Props.Part(driver, "Figure", VehicleLook.DriverMesh, look.Driver, Vector3.Zero);
        var hands = SceneObject.Create("Hands", driver.Transform);
        hands.Transform.LocalPosition = new Vector3(0, 0.45f, 0.35f);
        Props.Part(hands, "Wheel", PropMeshes.Ring, look.Trim, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f))
            .Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        // Hands is assigned after the component is added; SteeringPose does nothing while it is
        // null.
        driver.AddComponent<SteeringPose>().Hands = hands.Transform;
        return driver;
    }

    /// <summary>
    /// The emitter is attached before the object is switched off, so activating the object is all
    /// that is needed to use the effect.
    /// </summary>
    private static SceneObject Effect(SceneObject root, string name, ParticleKind kind, Vector3 at)
    {
        var fx = SceneObject.Create(name, at, root.Transform);
        ParticleEmitter.AddTo(fx, kind);
        fx.SetActive(false);
        return fx;
    }
}

/// <summary>Turns the driver's hands with the animator's "Steering " value (−1 left … 1 right).</summary>
public sealed class SteeringPose : Component
{
    public Transform? Hands;

    public override void OnUpdate()
    {
        // Looked up on the same object at each update; with no Animator, or no Hands, the pose is
        // left as it is.
        var animator = GetComponent<Animator>();
        if (animator is null || Hands is null) return;
        // The trailing space belongs to the parameter name and must match whatever sets it. Values
        // are clamped first, so 0.5 gives -35° and 3 gives the full -70°.
        Hands.LocalEulerAngles = new Vector3(0, 0, -70f * Math.Clamp(animator.GetFloat("Steering "), -1f, 1f));
    }
}

/// <summary>Sweeps the wiper to and fro while the animator's bool "on" is set.</summary>
public sealed class WiperSweep : Component
{
    /// <summary>
    /// Angle of the sweep in radians. It is kept while the wiper is off, so the next run resumes
    /// from where the blade stopped.
    /// </summary>
    [RuntimeState] private float _phase;

    public override void OnUpdate()
    {
        var animator = GetComponent<Animator>();
        if (animator is null) return;
        // At 4 radians a second a full to-and-fro takes about 1.57 s. Once "on" clears, the phase
        // advances only while its sine is above 0.05, that is while the blade stands above about
        // -52°.
        if (animator.GetBool("on")) _phase += Engine.Timing.Time.Delta * 4f;
        else if (MathF.Sin(_phase) > 0.05f) _phase += Engine.Timing.Time.Delta * 4f; // finish the stroke
        // Shifting the sine by -55 keeps the blade between -110° and 0°. A fresh wiper, at phase
        // 0, rests at -55°.
        Transform.LocalEulerAngles = new Vector3(0, 0, 55f * MathF.Sin(_phase) - 55f);
    }
}

/// <summary>The look of one vehicle: its body, lamps and wheel meshes with their materials, shared with its extras.</summary>
/// <remarks>
/// Each draw costs the submitting thread more than its few hundred vertices under software GL, so
/// everything that moves with the body (paint, trim, glass, unlit lenses) is one mesh whose vertex
/// colours carry the parts' colours over one untextured material; the lamps that light up are one
/// unlit mesh each, drawn only while lit, and the wheels share one mesh of tyre and rim, so a
/// vehicle's wheels are one batched draw. The meshes of a model are made once per process and
/// shared by every vehicle of it (the open world's traffic): meshes are immutable.
/// </remarks>
internal sealed class VehicleLook
{
    /// <summary>
    /// Static initialisers run in textual order, so LampMesh and DriverMesh are made before the
    /// caches and GlassColor below are set; their makers must not read those fields.
    /// </summary>
    public static readonly Mesh LampMesh = LowPolyBox(new Vector3(0.18f, 0.12f, 0.08f));

    /// <summary>Torso and head, origin at the seat.</summary>
    public static readonly Mesh DriverMesh = MakeDriver();

    /// <summary>
    /// The torso is 0.6 high and centred at 0.3, so it stands exactly on the seat origin. Colours
    /// go in as they are, without Tone, because the Driver material is given no texture.
    /// </summary>
    private static Mesh MakeDriver()
    {
        var b = new LowPoly(colored: true);
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.45f, 0.6f, 0.3f), new Vector4(0.2f, 0.35f, 0.7f, 1f));
        b.Rock(new Vector3(0, 0.78f, 0), new Vector3(0.3f, 0.286f, 0.28f), 5, new Vector4(0.85f, 0.65f, 0.5f, 1f));
        return b.Build("driver");
    }

    private static readonly Dictionary<VehicleModel, VehicleMeshes> Meshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Paint, trim, glass and lenses in one, coloured in the mesh.</summary>
    public Engine.Rendering.Material Body { get; private init; } = null!;
    public Engine.Rendering.Material Trim { get; private init; } = null!;
    public Engine.Rendering.Material Indicator { get; } = new("Indicator") { Color = new UiColor(1f, 0.6f, 0.05f), Unlit = true };
    /// <summary>Tyre and rim in one, as <see cref="Body"/> is.</summary>
    public Engine.Rendering.Material WheelMaterial { get; } = new("Wheel");
    /// <summary>The driver's torso and head, coloured in the mesh (shirt, skin).</summary>
    public Engine.Rendering.Material Driver { get; } = new("Driver");
    public Vector3 WindscreenBase { get; private init; }
    public Vector3 Seat { get; private init; }
    /// <summary>Height of the head and tail lamps, where the indicators blink beside them.</summary>
    public float LampHeight { get; private init; }
    /// <summary>The lamps that light up, unlit; the factory switches them on (see <see cref="VehicleLamps"/>).</summary>
    public MeshRenderer Lamps { get; private init; } = null!;
    public Mesh LampsRunning { get; private init; } = null!;
    public Mesh LampsBraking { get; private init; } = null!;
    /// <summary>Swaps body and wheels for their coarse meshes on the Low preset; the wheels join it as they are made.</summary>
    public VehicleDetail Detail { get; private init; } = null!;

    private static Mesh LowPolyBox(Vector3 size)
    {
        var b = new LowPoly();
        b.Box(Vector3.Zero, size);
        return b.Build("box");
    }

    private static VehicleMeshes MeshesOf(VehicleModel model)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(model, out var meshes)) Meshes[model] = meshes = VehicleModels.Make(model);
            return meshes;
        }
    }

    /// <summary>Adds the body of <paramref name="model"/> under <paramref name="parent"/> (whose origin is the chassis centre), its lamps off.</summary>
    public static VehicleLook Build(VehicleModel model, SceneObject parent)
    {
        var meshes = MeshesOf(model);
        var bodyObj = SceneObject.Create("Body", parent.Transform);
        Add(bodyObj, "Paint", meshes.Body, new Engine.Rendering.Material("Body"));
        Add(bodyObj, "Lamps", meshes.Lamps, new Engine.Rendering.Material("Lamps") { Unlit = true });
        var renderers = bodyObj.GetComponentsInChildren<MeshRenderer>();
        var look = new VehicleLook
        {
            Body = renderers[0].Material!,
            Trim = new Engine.Rendering.Material("Trim") { Color = model.Trim },
            WindscreenBase = meshes.WindscreenBase,
            Seat = meshes.Seat,
            LampHeight = meshes.IndicatorHeight,
            Lamps = renderers[1],
            LampsRunning = meshes.Lamps,
            LampsBraking = meshes.LampsBraking,
            Detail = parent.AddComponent<VehicleDetail>(),
        };
        look.Detail.Add(renderers[0], meshes.Body, meshes.CoarseBody);
        look.Lamps.SceneObject.SetActive(false);
        return look;
    }

    /// <summary>A wheel visual: tyre and rim whose axle is the local X axis, as the kit spins and steers it.</summary>
    public static SceneObject Wheel(VehicleModel model, SceneObject parent, string name, VehicleLook look)
    {
        var w = SceneObject.Create(name, parent.Transform);
        var meshes = MeshesOf(model);
        Add(w, "Tyre", meshes.Wheel, look.WheelMaterial);
        look.Detail.Add(w.GetComponentsInChildren<MeshRenderer>()[0], meshes.Wheel, meshes.CoarseWheel);
        return w;
    }

    /// <summary>
    /// Adds a renderer and nothing else, so parts made here bring no collider or body of their own.
    /// </summary>
    private static void Add(SceneObject parent, string name, Mesh mesh, Engine.Rendering.Material material)
    {
        var o = SceneObject.Create(name, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

/// <summary>
/// Lights the lamps from the controller: the head lamps while the engine runs, and the brake lamps
/// with them while the brake or the handbrake is pressed (by swapping the lamps' mesh, so braking
/// costs no draw). Switches only on a change.
/// </summary>
public sealed class VehicleLamps : Component
{
    public MeshRenderer? Lamps;
    public Mesh? Running;
    public Mesh? Braking;

    public bool Lit => Lamps is not null && Lamps.SceneObject.ActiveSelf;
    public bool BrakeLit => Lit && Lamps!.Mesh == Braking;

    public override void OnUpdate()
    {
        var controller = GetComponent<VehicleController>();
        if (controller is null || Lamps is null) return;
        var running = controller.EngineRunning;
        if (Lamps.SceneObject.ActiveSelf != running) Lamps.SceneObject.SetActive(running);
        var mesh = controller.BrakeInput > 0.05f || controller.HandbrakeInput > 0.05f ? Braking : Running;
        if (mesh is not null && Lamps.Mesh != mesh) Lamps.Mesh = mesh;
    }
}

/// <summary>
/// Draws a vehicle's body and wheels with their coarse meshes while the quality preset is Low,
/// which spends no more per frame than the plain boxes the vehicles once were; checks on every
/// frame, switches only on a change of preset.
/// </summary>
public sealed class VehicleDetail : Component
{
    // Parallel lists, so instantiating a template points the copy at its own renderers.
    public List<MeshRenderer> Renderers = new();
    public List<Mesh> Near = new();
    public List<Mesh> CoarseMeshes = new();
    [RuntimeState] private int _quality = -1;

    public void Add(MeshRenderer renderer, Mesh near, Mesh coarse)
    {
        Renderers.Add(renderer);
        Near.Add(near);
        CoarseMeshes.Add(coarse);
    }

    public bool Coarse => _quality == 0;

    public override void OnUpdate()
    {
        var quality = Runtime.App.QualityLevel <= 0 ? 0 : 1;
        if (quality == _quality) return;
        _quality = quality;
        for (var i = 0; i < Renderers.Count; i++) Renderers[i].Mesh = quality == 0 ? CoarseMeshes[i] : Near[i];
    }
}
