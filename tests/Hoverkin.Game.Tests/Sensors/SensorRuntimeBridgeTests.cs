/*
 * Calls the sensor bridge's Sample directly with made-up flight states and checks the numbers for
 * IMU, GPS and barometer. With noise off, readings are compared with closed formulas; with noise
 * on, the tests check the order of random draws, repeatability by seed, and the statistics of each
 * channel. A bridge carries state between calls, namely its random stream and the last vertical
 * speed, so the order of Sample calls matters and ResetStream starts both afresh. NewBridge,
 * Quiet, Level and Varied supply the bridges, configurations and states.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Hoverkin.Engine.Hosting;
using Hoverkin.Flight;
using Hoverkin.Sensors;

namespace Hoverkin.Game.Tests.Sensors;

public sealed class SensorRuntimeBridgeTests : IDisposable
{
    private const float G = 9.80665f;
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The object is already active, so the bridge has set itself up before a given configuration
    /// is assigned. ResetStream then restarts the random stream from the new seed; without it the
    /// stream would still follow the old one.
    /// </summary>
    private SensorRuntimeBridge NewBridge(SensorRuntimeConfig? config = null)
    {
        var obj = _t.Host.CreateObject("Sensors " + Guid.NewGuid().ToString("N"));
        var bridge = obj.AddComponent<SensorRuntimeBridge>();
        if (config is not null)
        {
            bridge.config = config;
            bridge.ResetStream();
        }

        return bridge;
    }

    /// <summary>
    /// Zero amplitudes leave only the ideal readings. Seed and origin keep their defaults.
    /// </summary>
    private static SensorRuntimeConfig Quiet() => new()
    {
        gyroNoiseDegreesPerSecond = 0f,
        accelerometerNoiseMetersPerSecondSquared = 0f,
        gpsHorizontalNoiseMeters = 0f,
        gpsAltitudeNoiseMeters = 0f,
        barometerAltitudeNoiseMeters = 0f,
    };

    /// <summary>
    /// The first five arguments are the three body rates, roll angle and pitch angle, all zero
    /// here.
    /// </summary>
    private static FlightState Level(float altitude = 0f, float verticalSpeed = 0f) => new(0f, 0f, 0f, 0f, 0f, altitude, verticalSpeed);

    /// <summary>
    /// Depends on nothing but the index, so a sequence can be replayed exactly. For i = 0 the rates
    /// are 0, 150 and 0, the pitch is 30, and the other values are 0.
    /// </summary>
    private static FlightState Varied(int i) => new(
        MathF.Sin(i * 0.1f) * 200f,
        MathF.Cos(i * 0.07f) * 150f,
        i * 0.5f,
        MathF.Sin(i * 0.03f) * 40f,
        MathF.Cos(i * 0.05f) * 30f,
        i * 0.02f,
        MathF.Sin(i * 0.2f));

    [Fact]
    public void NoNoiseLevelAtRestReadsTheIdealSensorsAndDrawsNothing()
    {
        var quiet = NewBridge(Quiet());
        var s = quiet.Sample(Level(), 0.002f);

        Assert.Equal(Vector3.Zero, s.Imu.GyroDegreesPerSecond);
        // A level sensor at rest reads +G upwards, not zero.
        Assert.Equal(new Vector3(0f, G, 0f), s.Imu.AccelerationMetersPerSecondSquared);
        Assert.Equal(41.0082, s.Gps.Latitude);
        Assert.Equal(28.9784, s.Gps.Longitude);
        Assert.Equal(0f, s.Gps.AltitudeMeters);
        Assert.Equal(Vector3.Zero, s.Gps.LocalPositionMeters);
        Assert.Equal(0f, s.Barometer.AltitudeMeters);
        Assert.Equal(101325f, s.Barometer.PressurePascals);

        // Turn the noise on: if the quiet samples had drawn numbers, the stream would now be ahead of a fresh one.
        quiet.Sample(Level(), 0.002f);
        var noisy = new SensorRuntimeConfig();
        // The configuration is swapped without ResetStream on purpose, as a reset would hide
        // numbers already drawn. Both configurations have the same default seed, and the vertical
        // speed stays 0, so the two samples must match in full.
        quiet.config = noisy;
        var fresh = NewBridge(new SensorRuntimeConfig());
        Assert.Equal(fresh.Sample(Level(), 0.002f), quiet.Sample(Level(), 0.002f));
    }

    /// <summary>
    /// The third row has an origin of 200 m and must equal 1000 m from zero, which shows that the
    /// origin is added. The last three rows reach or pass 0.99 × 44330 = 43886.7 m, where the floor
    /// takes over.
    /// </summary>
    public static TheoryData<float, float, float> BarometerCases()
    {
        // At 1000 m the base is 1 − 1000 / 44330 ≈ 0.9774, giving about 89,900 Pa. Above 44330 m
        // the base would be negative and the fractional power NaN; the floor of 0.01 prevents
        // that.
        static float Expected(double altitude) => (float)(101325.0 * Math.Pow(Math.Max(0.01, 1.0 - altitude / 44330.0), 5.255));
        return new TheoryData<float, float, float>
        {
            { 0f, 0f, 101325f },
            { 0f, 1000f, Expected(1000) },
            { 200f, 800f, Expected(1000) },
            { 0f, 5000f, Expected(5000) },
            { -100f, 0f, Expected(-100) },
            { 0f, 0.99f * 44330f, Expected(0.99 * 44330) },
            { 0f, 44000f, Expected(44000) },
            { 0f, 1_000_000f, Expected(1e6) },
        };
    }

    [Theory]
    [MemberData(nameof(BarometerCases))]
    public void BarometerFollowsTheStandardAtmosphereWithAFloor(float originAltitude, float altitude, float expectedPascals)
    {
        var config = Quiet();
        config.originAltitudeMeters = originAltitude;
        var s = NewBridge(config).Sample(Level(altitude), 0.002f);

        Assert.Equal(originAltitude + altitude, s.Barometer.AltitudeMeters);
        Assert.Equal(originAltitude + altitude, s.Gps.AltitudeMeters);
        // The tolerance is relative, because the pressure runs from about 100,000 Pa down to a few
        // millionths of a pascal at the floor.
        Assert.Equal(expectedPascals, s.Barometer.PressurePascals, expectedPascals * 1e-5f);
        Assert.True(s.Barometer.PressurePascals >= (float)(101325.0 * Math.Pow(0.01, 5.255)) * 0.9999f);
    }

    /// <summary>
    /// The extra is rise divided by step: 0.2 / 0.02 = 10 and −0.5 / 0.1 = −5. For a zero or
    /// negative step the expected 10 from a rise of 0.001 means that 0.0001 s is used as the
    /// divisor.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.02f, 10f)]
    [InlineData(-0.5f, 0.1f, -5f)]
    [InlineData(0.001f, 0f, 10f)]
    [InlineData(0.001f, -1f, 10f)]
    [InlineData(0f, 0.002f, 0f)]
    public void VerticalAccelerationComesFromTheChangeOfVerticalSpeed(float rise, float step, float expectedExtra)
    {
        var bridge = NewBridge(Quiet());
        // The first sample has no earlier speed to compare with, so it reads exactly G although
        // the state already climbs at 1.
        var first = bridge.Sample(Level(3f, 1f), step);
        Assert.Equal(G, first.Imu.AccelerationMetersPerSecondSquared.Y);

        var second = bridge.Sample(Level(3f, 1f + rise), step);
        Assert.Equal(G + expectedExtra, second.Imu.AccelerationMetersPerSecondSquared.Y, 1e-3f);
    }

    [Fact]
    public void TheFirstSampleAfterAResetReportsNoVerticalAcceleration()
    {
        var bridge = NewBridge(Quiet());
        bridge.Sample(Level(0f, 0f), 0.002f);
        bridge.ResetStream();
        // If the speed of 0 from before the reset were still remembered, this would read an extra
        // 5 / 0.002 = 2500.
        var s = bridge.Sample(Level(0f, 5f), 0.002f);
        Assert.Equal(G, s.Imu.AccelerationMetersPerSecondSquared.Y);
    }

    /// <summary>
    /// The expected values are x = G·sin(pitch), y = G·cos(pitch)·cos(roll) and z = G·sin(roll).
    /// The last row turns both angles at once, so a swapped angle or a wrong sign shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, G, 0f)]
    [InlineData(0f, 30f, G * 0.5f, G * 0.8660254f, 0f)]
    [InlineData(30f, 0f, 0f, G * 0.8660254f, G * 0.5f)]
    [InlineData(-90f, 0f, 0f, 0f, -G)]
    [InlineData(20f, -40f, -G * 0.64278764f, G * 0.76604444f * 0.9396926f, G * 0.34202015f)]
    public void AccelerometerSeesGravityThroughTheAttitude(float rollAngle, float pitchAngle, float x, float y, float z)
    {
        // Three different body rates show that the gyro passes them on in order and unaffected by
        // the attitude.
        var state = new FlightState(12f, -7f, 3f, rollAngle, pitchAngle, 2f, 0f);
        var s = NewBridge(Quiet()).Sample(state, 0.002f);

        Assert.Equal(new Vector3(12f, -7f, 3f), s.Imu.GyroDegreesPerSecond);
        var a = s.Imu.AccelerationMetersPerSecondSquared;
        Assert.Equal(x, a.X, 1e-4f);
        Assert.Equal(y, a.Y, 1e-4f);
        Assert.Equal(z, a.Z, 1e-4f);
    }

    /// <summary>
    /// A negative cosine asks the test to compute it from the latitude. At ±90° and 89.9999° the
    /// true cosine is almost zero, and the floor of 0.01 keeps the longitude from blowing up.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(41.0082, -1.0)]
    [InlineData(60.0, 0.5)]
    [InlineData(90.0, 0.01)]
    [InlineData(-90.0, 0.01)]
    [InlineData(89.9999, 0.01)]
    public void GpsTurnsTheHorizontalNoiseIntoDegreesWithACosineFloor(double originLatitude, double cosine)
    {
        var config = new SensorRuntimeConfig { originLatitude = originLatitude, originLongitude = -70.5, originAltitudeMeters = 12f };
        var bridge = NewBridge(config);
        if (cosine < 0)
        {
            cosine = Math.Cos(originLatitude * Math.PI / 180.0);
        }

        // One metre north is about 0.000009°. At the floor one metre east becomes a hundred times
        // that, about 0.0009°.
        for (int i = 0; i < 20; i++)
        {
            var gps = bridge.Sample(Level(4f), 0.002f).Gps;
            float east = gps.LocalPositionMeters.X;
            float north = gps.LocalPositionMeters.Z;
            // Guards against a trivial pass: with zero noise the formulas below would hold
            // whatever the cosine was.
            Assert.NotEqual(0f, east);
            Assert.Equal(originLatitude + north / 6378137.0 * 57.29578, gps.Latitude, 1e-9);
            Assert.Equal(-70.5 + east / (cosine * 6378137.0) * 57.29578, gps.Longitude, 1e-9);
            Assert.True(double.IsFinite(gps.Longitude));
            Assert.Equal(gps.AltitudeMeters, gps.LocalPositionMeters.Y);
        }
    }

    /// <summary>
    /// Each sensor group has its own amplitude from 1 to 5, so noise drawn for the wrong group
    /// gives a wrong number and not just a different order.
    /// </summary>
    [Fact]
    public void NoiseIsDrawnInAFixedOrderTwoNumbersPerGaussian()
    {
        var config = new SensorRuntimeConfig
        {
            seed = 99,
            gyroNoiseDegreesPerSecond = 1f,
            accelerometerNoiseMetersPerSecondSquared = 2f,
            gpsHorizontalNoiseMeters = 3f,
            gpsAltitudeNoiseMeters = 4f,
            barometerAltitudeNoiseMeters = 5f,
            originLatitude = 0,
            originLongitude = 0,
        };
        var reference = new SeededRandom(99);
        // Box–Muller transform, using the cosine half only, so each call takes two numbers from
        // the stream. The lower limit on u1 avoids the logarithm of zero and caps the result at
        // about 5.7 times the amplitude.
        float Gauss(float amplitude)
        {
            float u1 = Math.Max((float)reference.NextDouble(), 0.0000001f);
            float u2 = (float)reference.NextDouble();
            return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(u2 * 6.2831855f) * amplitude;
        }

        var s = NewBridge(config).Sample(Level(), 0.002f);

        // C# evaluates arguments and declarators from left to right, so these lines fix the order
        // of draws: gyro X, Y, Z, then accelerometer X, Y, Z, then north before east, then the two
        // altitudes. That is ten Gaussians and twenty numbers; reordering them changes every value
        // that follows.
        var gyro = new Vector3(Gauss(1f), Gauss(1f), Gauss(1f));
        var accel = new Vector3(Gauss(2f), G + Gauss(2f), Gauss(2f));
        float north = Gauss(3f), east = Gauss(3f), gpsAltitude = Gauss(4f), baroAltitude = Gauss(5f);
        Assert.Equal(gyro, s.Imu.GyroDegreesPerSecond);
        Assert.Equal(accel, s.Imu.AccelerationMetersPerSecondSquared);
        Assert.Equal(new Vector3(east, gpsAltitude, north), s.Gps.LocalPositionMeters);
        Assert.Equal(baroAltitude, s.Barometer.AltitudeMeters);
    }

    [Theory]
    [InlineData(1337)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-42)]
    [InlineData(int.MaxValue)]
    public void SameSeedAndStatesGiveTheSameReadingsAndResetRestarts(int seed)
    {
        var a = NewBridge(new SensorRuntimeConfig { seed = seed });
        var b = NewBridge(new SensorRuntimeConfig { seed = seed });
        // XOR with a non-zero constant gives a different seed for every row.
        var other = NewBridge(new SensorRuntimeConfig { seed = seed ^ 0x5A5A5A });
        var first = new SensorRuntimeSample[200];
        int differing = 0;
        for (int i = 0; i < first.Length; i++)
        {
            first[i] = a.Sample(Varied(i), 0.002f);
            Assert.Equal(first[i], b.Sample(Varied(i), 0.002f));
            differing += first[i] == other.Sample(Varied(i), 0.002f) ? 0 : 1;
        }

        // The other seed must differ in all 200 samples, not just in some.
        Assert.Equal(first.Length, differing);

        // The reset clears the latest sample and restarts the stream. Replaying the states from
        // index 0 matches from the first sample on, which also needs the remembered vertical speed
        // to be gone.
        a.ResetStream();
        Assert.Equal(default, a.LatestSample);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i], a.Sample(Varied(i), 0.002f));
        }
    }

    /// <summary>
    /// Pairs each channel with its sigma in the default configuration. The names must match the
    /// cases in Channel, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string, float> NoiseChannels() => new()
    {
        { "gyro roll", 0.15f },
        { "gyro pitch", 0.15f },
        { "gyro yaw", 0.15f },
        { "accel x", 0.02f },
        { "accel y", 0.02f },
        { "accel z", 0.02f },
        { "gps east", 0.75f },
        { "gps north", 0.75f },
        { "gps altitude", 1.2f },
        { "barometer", 0.15f },
    };

    /// <summary>
    /// Picks one reading and leaves only its noise for a level state at zero altitude. That is why
    /// G is taken off the vertical acceleration: every channel then has a mean of zero.
    /// </summary>
    private static float Channel(string name, SensorRuntimeSample s) => name switch
    {
        "gyro roll" => s.Imu.GyroDegreesPerSecond.X,
        "gyro pitch" => s.Imu.GyroDegreesPerSecond.Y,
        "gyro yaw" => s.Imu.GyroDegreesPerSecond.Z,
        "accel x" => s.Imu.AccelerationMetersPerSecondSquared.X,
        "accel y" => s.Imu.AccelerationMetersPerSecondSquared.Y - G,
        "accel z" => s.Imu.AccelerationMetersPerSecondSquared.Z,
        "gps east" => s.Gps.LocalPositionMeters.X,
        "gps north" => s.Gps.LocalPositionMeters.Z,
        "gps altitude" => s.Gps.AltitudeMeters,
        "barometer" => s.Barometer.AltitudeMeters,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Each row samples a new bridge with the default seed, so the run is repeatable and the limits
    /// can't fail by chance from one run to the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoiseChannels))]
    public void DefaultNoiseIsGaussianWithTheConfiguredStandardDeviation(string channel, float sigma)
    {
        const int n = 40_000;
        var bridge = NewBridge(new SensorRuntimeConfig());
        double sum = 0, sumSquares = 0;
        int withinOneSigma = 0;
        for (int i = 0; i < n; i++)
        {
            double v = Channel(channel, bridge.Sample(Level(), 0.002f));
            sum += v;
            sumSquares += v * v;
            withinOneSigma += Math.Abs(v) <= sigma ? 1 : 0;
        }

        double mean = sum / n;
        // The variance is the mean of the squares minus the square of the mean, so the 40,000
        // values needn't be stored.
        double sd = Math.Sqrt(sumSquares / n - mean * mean);
        double fraction = (double)withinOneSigma / n;

        // Four standard errors each: mean σ/√n, standard deviation about σ/√(2n), a binomial share √(p(1−p)/n).
        Assert.InRange(mean, -4 * sigma / Math.Sqrt(n), 4 * sigma / Math.Sqrt(n));
        // With n = 40,000 the limits are narrow: the mean within 0.02 sigma, the deviation within
        // about 1.4 percent, and the share within about 0.009 of 0.6827. The share tests the
        // shape, which mean and deviation alone would not.
        Assert.InRange(sd, sigma * (1 - 4 / Math.Sqrt(2.0 * n)), sigma * (1 + 4 / Math.Sqrt(2.0 * n)));
        Assert.InRange(fraction, 0.6827 - 4 * Math.Sqrt(0.6827 * 0.3173 / n), 0.6827 + 4 * Math.Sqrt(0.6827 * 0.3173 / n));
    }

    [Fact]
    public void SamplingAllocatesNothing()
    {
        var bridge = NewBridge(new SensorRuntimeConfig());
        // A first run before the measurement takes the one-off allocations of first use out of the
        // count.
        SampleMany(bridge, 1_000);

        float sink = 0f;
        long allocated = Allocations.SteadyBytes(() => sink += SampleMany(bridge, 10_000));

        // Pressure is positive even at the floor, so a positive sum proves that the measured calls
        // did sample.
        Assert.True(sink > 0f);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// NoInlining keeps the loop a method of its own, and AggressiveOptimization has it fully
    /// compiled at the first call, so no switch between compilation tiers falls into the
    /// measurement. Returning the sum keeps the readings in use.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static float SampleMany(SensorRuntimeBridge bridge, int samples)
    {
        float sink = 0f;
        for (int i = 0; i < samples; i++)
        {
            sink += bridge.Sample(Varied(i), 0.002f).Barometer.PressurePascals;
        }

        return sink;
    }
}
