namespace Tavirel.Engine;

/// <summary>The host's random numbers; seedable so tests can replay a draw.</summary>
public sealed class RandomSource
{
    private System.Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new System.Random(s) : new System.Random();

    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public float Value
    {
        get
        {
            // A double just below 1 can round up to 1f.
            var v = (float)_random.NextDouble();
            return v >= 1f ? 0.99999994f : v;
        }
    }

    public double NextDouble() => _random.NextDouble();

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public int NextInt() => _random.Next();
}
