using Engine.Core;

namespace Game.openworld;

/// <summary>Switches its own object off <see cref="time"/> seconds after each enable.</summary>
public sealed class OffObject : Component
{
    public float time = 2f;

    public override void OnEnabled() => Schedule(nameof(Off), time);

    public void Off() => SceneObject.SetActive(false);
}
