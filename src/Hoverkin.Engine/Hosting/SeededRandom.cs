namespace Hoverkin.Engine.Hosting;

/// <summary>Seeded generator of doubles in [0, 1); the same seed gives the same sequence on every run.</summary>
public sealed class SeededRandom
{
    private readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public double NextDouble() => _random.NextDouble();
}
