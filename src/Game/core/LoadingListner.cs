using Engine.Core;

namespace Game.core;

/// <summary>Marks the loading panel; it has no behaviour of its own.</summary>
public sealed class LoadingListner : Component
{
    public override void OnEnabled() { }
    public override void OnDisabled() { }
}
