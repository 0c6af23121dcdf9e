using Engine.Core;

namespace Engine.Randomness;

/// <summary>A seedable random source; the same seed gives the same sequence.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Integer in [min, max); max ≤ min gives min.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();
}

/// <summary>The current runtime's random source, for game code.</summary>
public static class RandomNumbers
{
    public static int Range(int minInclusive, int maxExclusive) => GameRuntime.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => GameRuntime.Current.Random.Range(minInclusive, maxInclusive);
    public static float Value => GameRuntime.Current.Random.Value;
}
