using Engine.Animation;
using Engine.Core;

namespace Game.openworld;

/// <summary>Switches its object's animation on when enabled; <see cref="OffAimation"/> switches it off.</summary>
public sealed class AnimationTriggers : Component
{
    public override void OnEnabled()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = true;
    }

    public void OffAimation()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
    }
}
