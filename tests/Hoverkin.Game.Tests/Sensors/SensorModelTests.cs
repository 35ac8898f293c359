/*
 * Pins down how the simple sensor model adds noise to a flight state. With zero noise the values
 * pass through, and otherwise each field gets one uniform draw from a seeded generator. The tests
 * replay the same generator beside the model, compare models by seed, and check the statistics of
 * a long run.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Flight;
using Hoverkin.Sensors;

namespace Hoverkin.Game.Tests.Sensors;

public sealed class SensorModelTests
{
    /// <summary>
    /// The order is roll, pitch and yaw rate, roll and pitch angle, altitude, vertical speed. The
    /// sample starts with altitude and vertical speed and leaves the angles out.
    /// </summary>
    private static readonly FlightState State = new(10f, -20f, 30f, 5f, -6f, 12.5f, -1.5f);

    [Fact]
    public void ZeroNoiseReturnsTheStateUnchanged()
    {
        var model = new SensorModel(7, 0f);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new SensorSample(12.5f, -1.5f, 10f, -20f, 30f), model.Sample(State));
        }
    }

    [Theory]
    [InlineData(1337, 0.5f)]
    [InlineData(0, 2f)]
    [InlineData(-5, 0.01f)]
    public void EachFieldGetsOneUniformDrawInFieldOrder(int seed, float noise)
    {
        var model = new SensorModel(seed, noise);
        var reference = new SeededRandom(seed);
        // Maps a draw from 0 to 1 onto −noise to +noise: with noise 2, a draw of 0.75 gives 2 ×
        // (1.5 − 1) = 1.
        float Next() => noise * (2f * (float)reference.NextDouble() - 1f);

        for (int i = 0; i < 50; i++)
        {
            // These lines must stay in the sample's field order, because every call moves the
            // reference stream on by one draw.
            float altitude = 12.5f + Next();
            float verticalSpeed = -1.5f + Next();
            float rollRate = 10f + Next();
            float pitchRate = -20f + Next();
            float yawRate = 30f + Next();
            Assert.Equal(new SensorSample(altitude, verticalSpeed, rollRate, pitchRate, yawRate), model.Sample(State));
        }
    }

    [Theory]
    [InlineData(1337)]
    [InlineData(2024)]
    [InlineData(-1)]
    public void SameSeedGivesTheSameReadings(int seed)
    {
        var a = new SensorModel(seed, 0.3f);
        var b = new SensorModel(seed, 0.3f);
        var c = new SensorModel(seed + 1, 0.3f);
        int differing = 0;
        for (int i = 0; i < 100; i++)
        {
            var s = a.Sample(State);
            Assert.Equal(s, b.Sample(State));
            differing += s == c.Sample(State) ? 0 : 1;
        }

        Assert.Equal(100, differing);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(4f)]
    public void NoiseIsUniformWithinTheAmplitude(float noise)
    {
        const int n = 40_000;
        var model = new SensorModel(11, noise);
        double sum = 0, sumSquares = 0, min = double.MaxValue, max = double.MinValue;
        for (int i = 0; i < n; i++)
        {
            double v = model.Sample(State).Altitude - 12.5;
            sum += v;
            sumSquares += v * v;
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }

        // A uniform spread of ±a has standard deviation a/√3, so 0.3 gives about 0.173. With √n =
        // 200, the mean may be off by four standard errors, 0.02 σ.
        double sigma = noise / Math.Sqrt(3);
        double mean = sum / n;
        double sd = Math.Sqrt(sumSquares / n - mean * mean);
        Assert.InRange(mean, -4 * sigma / Math.Sqrt(n), 4 * sigma / Math.Sqrt(n));

        // A uniform's fourth moment is lower than a Gaussian's, so its sample standard deviation is tighter than σ/√(2n).
        Assert.InRange(sd, sigma * (1 - 4 / Math.Sqrt(2.0 * n)), sigma * (1 + 4 / Math.Sqrt(2.0 * n)));
        // The outer 1% of the amplitude on one side is 0.5% of the range, so about 200 of the
        // 40,000 draws fall there. The 1.0001 leaves room for float rounding.
        Assert.InRange(min, -noise * 1.0001, -noise * 0.99);
        Assert.InRange(max, noise * 0.99, noise * 1.0001);
    }
}
