using Engine.Core;

namespace Game.openworld;

/// <summary>Schedules a call that does nothing; kept for scene data that times against it.</summary>
public sealed class Off : Component
{
    public override void OnEnabled() => Schedule(nameof(Go_Off), 1.5f);

    public void Go_Off() { }
}
