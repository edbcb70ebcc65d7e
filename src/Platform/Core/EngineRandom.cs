namespace Quorvale.Platform;

/// <summary>
/// The engine's one uniform generator. Unseeded (different every run) unless <see cref="Seed"/> is called,
/// so tests, replays and benchmarks can fix the sequence.
/// </summary>
public sealed class EngineRandom
{
    private Random random = new();

    /// <summary>The generator of the current world.</summary>
    public static EngineRandom Current => World.Current.Random;

    public int? SeedValue { get; private set; }

    public void Seed(int seed)
    {
        SeedValue = seed;
        random = new Random(seed);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)Unit();

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (float)Unit() * (max - min);

    // Next() is uniform over [0, int.MaxValue - 1], so dividing by its largest value reaches 1 exactly.
    private double Unit() => random.Next() / (double)(int.MaxValue - 1);

    /// <summary>An int in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    public bool Chance(float probability) => random.NextDouble() < probability;
}
