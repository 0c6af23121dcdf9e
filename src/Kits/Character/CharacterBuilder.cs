/*
 * Assembles low-poly people out of shared meshes and cached materials. Build makes the root with
 * its motor, capsule and kinematic body, then calls Figure for the visible parts and hands the
 * motor to the returned pose, which reads its speed to swing the limbs. Figure also works alone,
 * in which case the pose needs a SpeedSource or it stays idle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Kits.Character;

/// <summary>Colours of a low-poly figure.</summary>
public sealed record FigureColours(UiColor Shirt, UiColor Trousers, UiColor Skin, UiColor Hair)
{
    public static readonly FigureColours Default = new(new UiColor(0.85f, 0.3f, 0.2f), new UiColor(0.2f, 0.25f, 0.4f), new UiColor(0.9f, 0.72f, 0.58f), new UiColor(0.25f, 0.17f, 0.1f));
}

/// <summary>
/// Builds characters: a low-poly figure (hips, torso, head, two arms and two legs on pivots) and,
/// for a walking character, the capsule, kinematic body, motor and pose around it.
/// </summary>
public static class CharacterBuilder
{
    private static readonly Mesh TorsoMesh = MeshFactory.Box(new Vector3(0.46f, 0.6f, 0.26f));
    private static readonly Mesh HeadMesh = MeshFactory.Sphere(0.15f, 5, 7);
    private static readonly Mesh HairMesh = MeshFactory.Box(new Vector3(0.3f, 0.1f, 0.3f));
    private static readonly Mesh LimbMesh = MeshFactory.Box(new Vector3(0.15f, 0.7f, 0.16f));
    private static readonly Mesh ArmMesh = MeshFactory.Box(new Vector3(0.12f, 0.6f, 0.12f));

    /// <summary>A walking character whose feet stand at <paramref name="position"/>.</summary>
    public static CharacterMotor Build(string name, Vector3 position, FigureColours colours, int layer = 0, Transform? parent = null)
    {
        var root = SceneObject.Create(name, parent);
        root.Layer = layer;
        root.Transform.Position = position;
        var motor = root.AddComponent<CharacterMotor>();
        var capsule = root.AddComponent<CapsuleCollider>();
        // The size is copied once from the motor, so a later change to the motor's Radius or
        // Height does not reach the capsule. The root's origin is the feet, hence the centre at
        // half height: 1.8 m gives 0.9.
        capsule.Radius = motor.Radius;
        capsule.Height = motor.Height;
        capsule.Center = new Vector3(0f, motor.Height / 2f, 0f);
        var body = root.AddComponent<PhysicsBody>();
        // The motor computes gravity and writes the position itself, and its casts ignore this
        // body so that the character does not hit its own capsule.
        body.Kind = BodyKind.Kinematic;
        body.UseGravity = false;
        var pose = Figure(root, colours);
        pose.Motor = motor;
        return motor;
    }

    /// <summary>The figure alone under <paramref name="parent"/> (feet at its origin), with its pose component.</summary>
    public static CharacterPose Figure(SceneObject parent, FigureColours colours)
    {
        var shirt = Paint(colours.Shirt);
        var trousers = Paint(colours.Trousers);
        var skin = Paint(colours.Skin);
        var hair = Paint(colours.Hair);
        var figure = SceneObject.Create("Figure", parent.Transform);
        // CharacterPose overwrites this object's local position and angles on each update, so an
        // offset for the whole figure belongs on its parent. Limbs hang under it and follow the
        // lean and bob.
        var body = SceneObject.Create("Body", figure.Transform);
        var pose = figure.AddComponent<CharacterPose>();
        pose.Body = body.Transform;
        Part(body, "Torso", TorsoMesh, shirt, new Vector3(0f, 1.15f, 0f));
        Part(body, "Head", HeadMesh, skin, new Vector3(0f, 1.62f, 0f));
        Part(body, "Hair", HairMesh, hair, new Vector3(0f, 1.75f, -0.02f));
        // The hang of 0.35 is half the 0.7 leg length, which puts the top of the leg at the hip
        // joint.
        pose.LeftLeg = Limb(body, "LeftLeg", new Vector3(-0.12f, 0.85f, 0f), LimbMesh, trousers, 0.35f);
        pose.RightLeg = Limb(body, "RightLeg", new Vector3(0.12f, 0.85f, 0f), LimbMesh, trousers, 0.35f);
        pose.LeftArm = Limb(body, "LeftArm", new Vector3(-0.31f, 1.42f, 0f), ArmMesh, shirt, 0.28f);
        pose.RightArm = Limb(body, "RightArm", new Vector3(0.31f, 1.42f, 0f), ArmMesh, shirt, 0.28f);
        return pose;
    }

    // Figures of one colour share a material, so a crowd draws in a few instanced batches.
    private static readonly Dictionary<UiColor, Material> s_paints = new();

    private static Material Paint(UiColor colour)
    {
        // The cache is static, so lookup and insert happen under one lock. The returned material
        // is shared: recolouring it would change each figure using it.
        lock (s_paints)
        {
            if (!s_paints.TryGetValue(colour, out var m)) s_paints[colour] = m = new Material("Figure") { Color = colour };
            return m;
        }
    }

    /// <summary>
    /// Returns the pivot at the joint, not the mesh. The mesh sits lower by the hang distance, so
    /// turning the pivot swings the limb from its upper end.
    /// </summary>
    private static Transform Limb(SceneObject body, string name, Vector3 joint, Mesh mesh, Material material, float hang)
    {
        var pivot = SceneObject.Create(name, joint, body.Transform);
        Part(pivot, "Mesh", mesh, material, new Vector3(0f, -hang, 0f));
        return pivot.Transform;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var o = SceneObject.Create(name, local, parent.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
