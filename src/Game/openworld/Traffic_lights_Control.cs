using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Randomness;
using Engine.Timing;
using Game.gameplay;
using Kits.Vehicles;

namespace Game.openworld;

/// <summary>
/// One traffic light on its approach volume: red 8 s, yellow 1 s, green 7 s on its own timer,
/// starting in a random phase. When the player's vehicle leaves the approach, the shared emoji for
/// a pass on green or on red shows for 2 s. A full brake inside the volume counts as stopping.
/// </summary>
public sealed class Traffic_lights_Control : Component
{
    public const float FirstChangeSeconds = 5f;
    public const float ChangePeriodSeconds = 8f;
    public const float YellowSeconds = 1f;
    public const float EmojiSeconds = 2f;

    public SceneObject? red;
    public SceneObject? yellow;
    public SceneObject? green;
    [RuntimeState] public bool stop;
    [RuntimeState] public bool move;

    [RuntimeState] private float _nextChangeAt;

    /// <summary>Game seconds until the next change of phase (red → yellow, or green → red); infinite for a light whose cycle is stopped.</summary>
    public float SecondsToNextChange => IsScheduled(nameof(signalchange)) ? MathF.Max(0f, _nextChangeAt - Time.Now) : float.PositiveInfinity;
    /// <summary>Leaving the approach now would count as passing on red.</summary>
    public bool IsRedPhase => !move && stop;

    public override void OnEnabled()
    {
        var r = RandomNumbers.Range(0, 9);
        if (r > 3)
        {
            move = true;
            (stop ? red : green)?.SetActive(true);
        }
        else
        {
            stop = true;
            red?.SetActive(true);
        }
        ScheduleRepeating(nameof(signalchange), FirstChangeSeconds, ChangePeriodSeconds);
        _nextChangeAt = Time.Now + FirstChangeSeconds;
    }

    public override void OnDisabled() => CancelAllScheduled();

    public void signalchange()
    {
        _nextChangeAt = Time.Now + ChangePeriodSeconds;
        if (stop)
        {
            stop = false;
            move = true;
            yellow?.SetActive(true);
            red?.SetActive(false);
            Schedule(nameof(greenon), YellowSeconds);
        }
        else
        {
            stop = true;
            move = false;
            red?.SetActive(true);
            green?.SetActive(false);
        }
    }

    public void greenon()
    {
        green?.SetActive(true);
        yellow?.SetActive(false);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Tag != TriggerTags.Player) return;
        if (VehicleKit.Settings.PlayerVehicle is { } vehicle && vehicle.BrakeInput == 1f) stop = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != TriggerTags.Player) return;
        var emojis = EmojisOn.emoji_ins;
        if (move)
        {
            emojis?.obj2?.SetActive(true);
        }
        else if (stop)
        {
            emojis?.obj1?.SetActive(true);
            Log.Info($"Red light passed at '{SceneObject.Name}'");
            OpenWorldGameManager.instance?.CountRedLight();
        }
        else
        {
            return;
        }
        Schedule(nameof(objectsoff), EmojiSeconds);
    }

    public void objectsoff()
    {
        var emojis = EmojisOn.emoji_ins;
        if (emojis is null) return;
        emojis.obj2?.SetActive(false);
        emojis.obj1?.SetActive(false);
    }
}

/// <summary>The two emoji figures every light shows: <see cref="obj1"/> after passing on red, <see cref="obj2"/> after passing on green.</summary>
public sealed class EmojisOn : Component
{
    /// <summary>The shared instance of the current runtime.</summary>
    public static EmojisOn? emoji_ins
    {
        get => GameRuntime.HasCurrent ? GameRuntime.Current.GetService<EmojisOn>() is { IsAlive: true } e ? e : null : null;
        set { if (value is not null) GameRuntime.Current.SetService(value); }
    }
    public SceneObject? obj1;
    public SceneObject? obj2;

    public override void OnEnabled()
    {
        if (emoji_ins is null) emoji_ins = this;
        obj1?.SetActive(false);
        obj2?.SetActive(false);
    }

    public override void OnDestroyed() => Runtime.RemoveService(this);
}

/// <summary>Gives its emoji figure a random picture from <see cref="emojis"/> each time it is shown.</summary>
public sealed class EmojiChange : Component
{
    /// <summary>Pictures: texture names for <see cref="emojiParticle"/>, or glyphs for <see cref="emojiText"/>.</summary>
    public List<string> emojis = new();
    public Engine.Rendering.Material? emojiParticle;
    /// <summary>A figure drawn as a glyph of the interface font instead of a textured material.</summary>
    public Engine.UI.UiText? emojiText;
    /// <summary>Kept for scene data; no code plays them.</summary>
    public List<string> clips = new();

    public override void OnEnabled()
    {
        if (emojis.Count == 0) return;
        var pick = emojis[RandomNumbers.Range(0, emojis.Count)];
        if (emojiParticle is not null) emojiParticle.Texture = pick;
        if (emojiText is not null) emojiText.Text = pick;
    }
}
