using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;
using Game.core;
using Kits.Paths;

namespace Game.openworld;

#pragma warning disable CS8981 // the game's own name for this component, kept letter for letter
/// <summary>
/// On the player's vehicle (and the walking character): collects the "coin", "health" and
/// "health1" pick-ups it passes through, adds 100 to the run's collected coins for each, and
/// flashes the matching picture for 3 s.
/// </summary>
public sealed class newpick : Component
#pragma warning restore CS8981
{
    public const float FlashSeconds = 3f;
    public const int CoinsPerPickup = 100;

    /// <summary>The collector that woke last in the current runtime.</summary>
    public static newpick? ins
    {
        get => GameRuntime.HasCurrent ? GameRuntime.Current.GetService<newpick>() : null;
        set { if (value is not null) GameRuntime.Current.SetService(value); }
    }
    public SceneObject? healthimg;
    public SceneObject? coinimg;
    public SceneObject? health1;

    public override void OnCreated() => ins = this;

    public override void OnDestroyed() => Runtime.RemoveService(this);

    public override void OnTriggerEnter(Collider other)
    {
        var tag = other.SceneObject.Tag;
        if (tag is not ("coin" or "health" or "health1")) return;
        var picture = tag == "coin" ? coinimg : tag == "health" ? healthimg : health1;
        other.SceneObject.SetActive(false);
        Constants.gamePlaycoinscollected += CoinsPerPickup;
        if (picture is { ActiveSelf: true })
        {
            picture.SetActive(false);
            CancelAllScheduled();
        }
        picture?.SetActive(true);
        Schedule(nameof(Waitoff), FlashSeconds);
    }

    public void Waitoff()
    {
        coinimg?.SetActive(false);
        healthimg?.SetActive(false);
        health1?.SetActive(false);
    }
}

/// <summary>A passenger figure that turns to and walks towards the second child of the player's vehicle, 1 m/s.</summary>
public sealed class Pick : Component
{
    public const float Speed = 1f;

    public SceneObject? des;
    public SceneObject? player;

    public override void OnStart()
    {
        player = SceneObject.FindWithTag(Game.gameplay.TriggerTags.Player);
        des = player is { Transform.ChildCount: > 1 } ? player.Transform.GetChild(1).SceneObject : null;
    }

    public override void OnUpdate()
    {
        if (player is null || !player.IsAlive || player.Transform.ChildCount < 2) return;
        var target = player.Transform.GetChild(1).Position;
        var position = Transform.Position;
        var toTarget = target - position;
        var flat = new Vector3(toTarget.X, 0f, toTarget.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(flat));
        var step = Speed * Time.Delta;
        var distance = toTarget.Length();
        Transform.Position = distance <= step ? target : position + toTarget / distance * step;
    }
}

/// <summary>The five paths of a pick-up and drop-off stop; other components walk them.</summary>
public sealed class PickdroppathHandler : Component
{
    public WaypointPath? Pickrighpath;
    public WaypointPath? Pickleftpath;
    public WaypointPath? Droprightpath;
    public WaypointPath? Dropleftpath;
    public WaypointPath? dropdriverpath;
}
