namespace Engine.Physics;

/// <summary>
/// Which of the 32 object layers collide with which. Every pair collides until switched off; the
/// matrix is symmetric. Trigger events and contacts both respect it; queries use layer masks instead.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    /// <summary>A mask that selects every layer.</summary>
    public const int AllLayers = ~0;

    private readonly uint[] _collides = Enumerable.Repeat(uint.MaxValue, Count).ToArray();

    public void SetCollision(int layerA, int layerB, bool collide)
    {
        Check(layerA);
        Check(layerB);
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
    }

    public bool Collide(int layerA, int layerB)
    {
        Check(layerA);
        Check(layerB);
        return (_collides[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>The mask of the given layers, for queries.</summary>
    public static int MaskOf(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            Check(layer);
            mask |= 1 << layer;
        }
        return mask;
    }

    internal static bool InMask(int layer, int mask) => (uint)layer < Count && (mask & (1 << layer)) != 0;

    private static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
