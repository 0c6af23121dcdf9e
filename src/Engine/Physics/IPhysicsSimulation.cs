namespace Engine.Physics;

/// <summary>The physics world as the frame loop sees it: one fixed step at a time.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances by <paramref name="dt"/> seconds and delivers trigger events.</summary>
    void Step(float dt);

    /// <summary>
    /// Called once the old scene is gone at a scene load: a simulation left empty gives back the
    /// capacity the largest scene so far made it grow to.
    /// </summary>
    void ReleaseUnusedCapacity() { }
}
