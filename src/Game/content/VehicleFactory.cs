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
            LeftIndicators = Lamp(root, "LeftIndicators", look, new Vector3(-s.X / 2f, 0.05f, s.Z / 2f), new Vector3(-s.X / 2f, 0.05f, -s.Z / 2f)),
            RightIndicators = Lamp(root, "RightIndicators", look, new Vector3(s.X / 2f, 0.05f, s.Z / 2f), new Vector3(s.X / 2f, 0.05f, -s.Z / 2f)),
            Wiper = Wiper(root, look),
            Driver = Driver(root, look),
            DirtParticles = Effect(root, "DirtParticles", ParticleKind.Mud, new Vector3(0, -s.Y / 2f, -s.Z / 2f)),
            WaterParticles = Effect(root, "WaterParticles", ParticleKind.Splash, new Vector3(0, -s.Y / 2f, s.Z * 0.3f)),
        };
        Game.gameplay.WheelEffects.AddTo(root, vehicle.DirtParticles, vehicle.WaterParticles);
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

    private static SceneObject Lamp(SceneObject root, string name, VehicleLook look, Vector3 front, Vector3 rear)
    {
        var lamps = SceneObject.Create(name, root.Transform);
        foreach (var p in new[] { front, rear }) Props.Part(lamps, "Lamp", VehicleLook.LampMesh, look.Indicator, p);
        lamps.SetActive(false);
        return lamps;
    }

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
        driver.AddComponent<SteeringPose>().Hands = hands.Transform;
        return driver;
    }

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
        var animator = GetComponent<Animator>();
        if (animator is null || Hands is null) return;
        Hands.LocalEulerAngles = new Vector3(0, 0, -70f * Math.Clamp(animator.GetFloat("Steering "), -1f, 1f));
    }
}

/// <summary>Sweeps the wiper to and fro while the animator's bool "on" is set.</summary>
public sealed class WiperSweep : Component
{
    [RuntimeState] private float _phase;

    public override void OnUpdate()
    {
        var animator = GetComponent<Animator>();
        if (animator is null) return;
        if (animator.GetBool("on")) _phase += Engine.Timing.Time.Delta * 4f;
        else if (MathF.Sin(_phase) > 0.05f) _phase += Engine.Timing.Time.Delta * 4f; // finish the stroke
        Transform.LocalEulerAngles = new Vector3(0, 0, 55f * MathF.Sin(_phase) - 55f);
    }
}

/// <summary>The look of one vehicle: body meshes and materials by style, shared with its wheels and extras.</summary>
/// <remarks>
/// Each draw costs the submitting thread more than its few hundred vertices under software GL, so
/// the parts that move with the body (paint, trim, glass) are one mesh whose vertex colours carry the
/// parts' colours over one textured material; the lamps stay apart because they are unlit, and each
/// wheel is one mesh of tyre and rim. The meshes of a model are made once per process and shared by
/// every vehicle of it (the open world's traffic): meshes are immutable.
/// </remarks>
internal sealed class VehicleLook
{
    public static readonly Mesh LampMesh = LowPolyBox(new Vector3(0.18f, 0.12f, 0.08f));

    /// <summary>Torso and head, origin at the seat.</summary>
    public static readonly Mesh DriverMesh = MakeDriver();

    private static Mesh MakeDriver()
    {
        var b = new LowPoly(colored: true);
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.45f, 0.6f, 0.3f), new Vector4(0.2f, 0.35f, 0.7f, 1f));
        b.Rock(new Vector3(0, 0.78f, 0), new Vector3(0.3f, 0.286f, 0.28f), 5, new Vector4(0.85f, 0.65f, 0.5f, 1f));
        return b.Build("driver");
    }

    /// <summary>Mean brightness of the "noise" texture (between white and 150/255): an untextured part's colour is raised by its inverse when it is drawn with the texture.</summary>
    private const float NoiseMean = (1f + 150f / 255f) / 2f;

    private sealed record Shape(Mesh Body, Mesh? Lights, Vector3 WindscreenBase, Vector3 Seat);

    private static readonly Dictionary<VehicleModel, Shape> Shapes = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<VehicleModel, Mesh> WheelMeshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Paint, trim and glass in one: white over the "noise" texture, the parts' colours in the mesh.</summary>
    public Engine.Rendering.Material Body { get; } = new("Body") { Texture = "noise" };
    public Engine.Rendering.Material Trim { get; private init; } = null!;
    public Engine.Rendering.Material Light { get; } = new("HeadLight") { Color = new UiColor(1f, 0.95f, 0.7f), Unlit = true };
    public Engine.Rendering.Material Indicator { get; } = new("Indicator") { Color = new UiColor(1f, 0.6f, 0.05f), Unlit = true };
    /// <summary>Tyre and rim in one, as <see cref="Body"/> is.</summary>
    public Engine.Rendering.Material WheelMaterial { get; } = new("Wheel") { Texture = "noise" };
    /// <summary>The driver's torso and head, coloured in the mesh (shirt, skin).</summary>
    public Engine.Rendering.Material Driver { get; } = new("Driver");
    public Vector3 WindscreenBase { get; private init; }
    public Vector3 Seat { get; private init; }

    private static Mesh LowPolyBox(Vector3 size)
    {
        var b = new LowPoly();
        b.Box(Vector3.Zero, size);
        return b.Build("box");
    }

    /// <summary>Adds the body of <paramref name="model"/> under <paramref name="parent"/> (whose origin is the chassis centre).</summary>
    public static VehicleLook Build(VehicleModel model, SceneObject parent)
    {
        Shape shape;
        lock (Shapes)
            if (!Shapes.TryGetValue(model, out shape!)) Shapes[model] = shape = MakeShape(model);
        var look = new VehicleLook
        {
            Trim = new Engine.Rendering.Material("Trim") { Color = model.Trim },
            WindscreenBase = shape.WindscreenBase,
            Seat = shape.Seat,
        };
        var bodyObj = SceneObject.Create("Body", parent.Transform);
        Add(bodyObj, "Paint", shape.Body, look.Body);
        if (shape.Lights is not null) Add(bodyObj, "Lights", shape.Lights, look.Light);
        return look;
    }

    /// <summary>A part's colour as a vertex colour under a textured material; <paramref name="textured"/> when it was drawn with the texture before.</summary>
    private static Vector4 Tone(UiColor c, bool textured = false)
    {
        var k = textured ? 1f : 1f / NoiseMean;
        return new Vector4(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), 1f);
    }

    private static readonly UiColor GlassColor = new(0.35f, 0.5f, 0.62f);

    private static Shape MakeShape(VehicleModel model)
    {
        Vector3 windscreenBase = default, seat = default;
        var s = model.Build.BodySize;
        var body = new LowPoly(colored: true);
        var lights = new LowPoly();
        Vector4 paint = Tone(model.Paint, textured: true), trim = Tone(model.Trim), glass = Tone(GlassColor);
        float hx = s.X / 2f, hy = s.Y / 2f, hz = s.Z / 2f;
        switch (model.Style)
        {
            case VehicleStyle.Jeep:
                body.Box(new Vector3(0, -hy * 0.2f, 0), new Vector3(s.X, s.Y * 0.8f, s.Z), paint);
                body.Box(new Vector3(0, hy * 0.2f + 0.75f, -hz * 0.15f), new Vector3(s.X * 0.95f, 0.08f, s.Z * 0.55f), trim); // soft top
                foreach (var x in new[] { -hx * 0.92f, hx * 0.92f })
                    foreach (var z in new[] { hz * 0.12f, -hz * 0.42f })
                        body.Box(new Vector3(x, hy * 0.2f + 0.38f, z), new Vector3(0.08f, 0.75f, 0.08f), trim);
                body.Box(new Vector3(0, hy * 0.2f + 0.35f, hz * 0.15f), new Vector3(s.X * 0.9f, 0.6f, 0.05f), glass);
                body.Box(new Vector3(0, -hy * 0.3f, hz + 0.12f), new Vector3(s.X * 0.8f, s.Y * 0.35f, 0.12f), trim); // bull bar
                body.Box(new Vector3(0, hy * 0.1f, -hz - 0.2f), new Vector3(0.7f, 0.7f, 0.3f), trim); // spare wheel
                windscreenBase = new Vector3(0, hy * 0.2f + 0.05f, hz * 0.17f);
                seat = new Vector3(-hx * 0.45f, -hy * 0.2f, -hz * 0.1f);
                break;
            case VehicleStyle.Pickup:
                body.Box(new Vector3(0, -hy * 0.25f, 0), new Vector3(s.X, s.Y * 0.75f, s.Z), paint);
                body.Box(new Vector3(0, hy * 0.6f, hz * 0.05f), new Vector3(s.X * 0.94f, s.Y * 0.8f, s.Z * 0.36f), paint);
                body.Box(new Vector3(0, hy * 0.65f, hz * 0.24f + 0.02f), new Vector3(s.X * 0.86f, s.Y * 0.55f, 0.05f), glass);
                body.Box(new Vector3(0, hy * 0.65f, 0), new Vector3(s.X * 0.96f, s.Y * 0.45f, s.Z * 0.24f), glass);
                body.Box(new Vector3(0, hy * 0.25f, -hz * 0.55f), new Vector3(s.X * 0.9f, 0.1f, s.Z * 0.4f), trim); // bed floor
                body.Box(new Vector3(0, hy * 0.75f + 0.35f, hz * 0.05f), new Vector3(s.X * 0.8f, 0.08f, 0.5f), trim); // roof bar
                lights.Box(new Vector3(0, hy * 0.75f + 0.43f, hz * 0.05f), new Vector3(s.X * 0.6f, 0.1f, 0.12f));
                windscreenBase = new Vector3(0, hy * 0.3f, hz * 0.26f);
                seat = new Vector3(-hx * 0.45f, -hy * 0.1f, hz * 0.0f);
                break;
            case VehicleStyle.Buggy:
                body.Box(new Vector3(0, -hy * 0.5f, 0), new Vector3(s.X * 0.7f, s.Y * 0.3f, s.Z), trim);
                body.Box(new Vector3(0, -hy * 0.1f, hz * 0.6f), new Vector3(s.X * 0.8f, s.Y * 0.5f, s.Z * 0.35f), paint);
                body.Box(new Vector3(0, -hy * 0.1f, -hz * 0.7f), new Vector3(s.X * 0.9f, s.Y * 0.6f, s.Z * 0.3f), paint);
                foreach (var x in new[] { -hx * 0.7f, hx * 0.7f })
                {
                    body.Box(new Vector3(x, hy + 0.2f, -hz * 0.2f), new Vector3(0.08f, 0.08f, s.Z * 0.45f), trim); // roll cage
                    body.Box(new Vector3(x, hy * 0.5f, hz * 0.1f), new Vector3(0.08f, 1f, 0.08f), trim);
                    body.Box(new Vector3(x, hy * 0.5f, -hz * 0.55f), new Vector3(0.08f, 1f, 0.08f), trim);
                }
                body.Box(new Vector3(0, hy + 0.2f, hz * 0.1f), new Vector3(s.X * 1.4f, 0.08f, 0.08f), trim);
                body.Box(new Vector3(0, hy * 0.6f, -hz - 0.1f), new Vector3(s.X * 1.1f, 0.06f, 0.35f), trim); // wing
                windscreenBase = new Vector3(0, hy * 0.2f, hz * 0.3f);
                seat = new Vector3(0, -hy * 0.4f, -hz * 0.15f);
                break;
            case VehicleStyle.MonsterTruck:
                body.Box(new Vector3(0, hy * 0.1f, 0), new Vector3(s.X * 0.9f, s.Y * 0.6f, s.Z), paint);
                body.Box(new Vector3(0, hy * 0.75f, -hz * 0.1f), new Vector3(s.X * 0.85f, s.Y * 0.55f, s.Z * 0.42f), paint);
                body.Box(new Vector3(0, hy * 0.8f, hz * 0.11f + 0.02f), new Vector3(s.X * 0.78f, s.Y * 0.38f, 0.05f), glass);
                body.Box(new Vector3(0, -hy * 0.55f, 0), new Vector3(s.X * 0.5f, s.Y * 0.3f, s.Z * 0.9f), trim); // frame
                body.Box(new Vector3(0, -hy * 0.1f, hz + 0.15f), new Vector3(s.X, 0.25f, 0.2f), trim);
                lights.Box(new Vector3(0, hy * 1.05f + 0.1f, hz * 0.05f), new Vector3(s.X * 0.7f, 0.12f, 0.12f));
                windscreenBase = new Vector3(0, hy * 0.5f, hz * 0.13f);
                seat = new Vector3(-hx * 0.4f, hy * 0.3f, -hz * 0.15f);
                break;
            case VehicleStyle.Truck:
                body.Box(new Vector3(0, hy * 0.2f, hz * 0.72f), new Vector3(s.X, s.Y * 1.05f, s.Z * 0.28f), paint); // cab
                body.Box(new Vector3(0, hy * 0.45f, hz * 0.86f + 0.02f), new Vector3(s.X * 0.88f, s.Y * 0.38f, 0.05f), glass);
                body.Box(new Vector3(0, -hy * 0.55f, 0), new Vector3(s.X * 0.7f, s.Y * 0.25f, s.Z), trim); // chassis rails
                body.Box(new Vector3(0, hy * 0.05f, -hz * 0.28f), new Vector3(s.X * 0.98f, s.Y * 0.75f, s.Z * 0.66f), trim); // cargo
                body.Box(new Vector3(0, hy * 0.05f + s.Y * 0.38f, -hz * 0.28f), new Vector3(s.X, 0.12f, s.Z * 0.68f), paint);
                windscreenBase = new Vector3(0, hy * 0.25f, hz * 0.87f);
                seat = new Vector3(-hx * 0.45f, hy * 0.0f, hz * 0.7f);
                break;
            case VehicleStyle.Bus:
                body.Box(new Vector3(0, 0, 0), new Vector3(s.X, s.Y, s.Z), paint);
                body.Box(new Vector3(0, hy * 0.35f, 0), new Vector3(s.X + 0.04f, s.Y * 0.32f, s.Z * 0.86f), glass); // side windows
                body.Box(new Vector3(0, hy * 0.25f, hz + 0.02f), new Vector3(s.X * 0.9f, s.Y * 0.45f, 0.05f), glass);
                body.Box(new Vector3(0, -hy * 0.75f, 0), new Vector3(s.X + 0.03f, s.Y * 0.12f, s.Z + 0.03f), trim); // skirt
                windscreenBase = new Vector3(0, -hy * 0.05f, hz + 0.05f);
                seat = new Vector3(-hx * 0.5f, -hy * 0.25f, hz * 0.82f);
                break;
        }
        foreach (var x in new[] { -hx * 0.7f, hx * 0.7f }) lights.Box(new Vector3(x, model.Style == VehicleStyle.Bus ? -hy * 0.5f : 0, hz + 0.02f), new Vector3(0.26f, 0.16f, 0.06f));
        return new Shape(body.Build("body"), lights.VertexCount > 0 ? lights.Build("lights") : null, windscreenBase, seat);
    }

    /// <summary>A wheel visual: tyre and rim whose axle is the local X axis, as the kit spins it.</summary>
    public static SceneObject Wheel(VehicleModel model, SceneObject parent, string name, VehicleLook look)
    {
        Mesh mesh;
        lock (WheelMeshes)
            if (!WheelMeshes.TryGetValue(model, out mesh!)) WheelMeshes[model] = mesh = WheelMesh(model);
        var w = SceneObject.Create(name, parent.Transform);
        Add(w, "Tyre", mesh, look.WheelMaterial);
        return w;
    }

    private static Mesh WheelMesh(VehicleModel model)
    {
        var r = model.Build.WheelRadius;
        var width = model.Style is VehicleStyle.MonsterTruck ? r * 0.9f : r * 0.65f;
        var wheel = new LowPoly(colored: true);
        wheel.Prism(Vector3.Zero, r, width, 12, Tone(new UiColor(0.12f, 0.12f, 0.13f), textured: true), alongX: true);
        wheel.Prism(Vector3.Zero, r * 0.55f, width * 1.06f, 6, Tone(new UiColor(0.7f, 0.7f, 0.72f)), alongX: true);
        return wheel.Build("wheel");
    }

    private static void Add(SceneObject parent, string name, Mesh mesh, Engine.Rendering.Material material)
    {
        var o = SceneObject.Create(name, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
