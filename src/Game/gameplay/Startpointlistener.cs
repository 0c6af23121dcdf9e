using Engine.Core;
using Engine.Physics;
using Game.audio;

namespace Game.gameplay;

/// <summary>On the start-line volume: fireworks and the "get ready" sound the first time the player crosses it.</summary>
public sealed class Startpointlistener : Component
{
    public SceneObject? Fireworks;
    [RuntimeState] public bool Startcross;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != TriggerTags.Player || Startcross || SceneObject.Tag != TriggerTags.StartPoint) return;
        Startcross = true;
        Fireworks?.SetActive(true);
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.GetReady);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == TriggerTags.Player && Startcross && SceneObject.Tag == TriggerTags.StartPoint && Fireworks is not null)
            Fireworks.SetActive(false);
    }
}
