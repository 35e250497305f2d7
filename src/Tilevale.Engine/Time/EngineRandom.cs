namespace Tilevale.Engine.Time;

/// <summary>The engine's random numbers; seeded by the host so headless runs repeat.</summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int seed) { _random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _random = new Random(seed); Seed = seed; }

    /// <summary>[0, 1).</summary>
    public float Value => (float)_random.NextDouble();
    /// <summary>Integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();
    public double NextDouble() => _random.NextDouble();
}
