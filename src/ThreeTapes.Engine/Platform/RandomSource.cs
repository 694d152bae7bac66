namespace ThreeTapes.Engine.Platform;

/// <summary>Uniform random numbers in [0, 1].</summary>
public interface IRandomSource
{
    float Value();
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public int Seed { get; } = seed;

    // NextDouble is in [0, 1); the closed upper end costs nothing and matches the contract.
    public float Value() => (float)_random.NextDouble();
}
