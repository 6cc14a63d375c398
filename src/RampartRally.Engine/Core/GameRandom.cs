namespace RampartRally.Engine;

/// <summary>
/// The one seedable random source of a scene. Everything in the game that draws a number goes through it,
/// so a run with the same seed and the same input is the same run.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>A percent roll: an integer from 0 to 99.</summary>
    public int Percent() => _random.Next(0, 100);

    public double NextDouble() => _random.NextDouble();
}
