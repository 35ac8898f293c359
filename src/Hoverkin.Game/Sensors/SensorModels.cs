using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Flight;

namespace Hoverkin.Sensors;

/// <summary>A flight state with uniform noise on each field; units as in <see cref="FlightState"/>.</summary>
public readonly record struct SensorSample(
    float Altitude,
    float VerticalSpeed,
    float RollRate,
    float PitchRate,
    float YawRate);

/// <summary>Gyro (roll, pitch, yaw rate) in deg/s and accelerometer (x, y, z) in m/s², both with noise.</summary>
public readonly record struct ImuSensorSample(
    Vector3 GyroDegreesPerSecond,
    Vector3 AccelerationMetersPerSecondSquared);

/// <summary>
/// A GPS fix. <see cref="LocalPositionMeters"/> is (east, altitude above sea level, north) from the origin.
/// </summary>
public readonly record struct GpsSensorSample(
    double Latitude,
    double Longitude,
    float AltitudeMeters,
    Vector3 LocalPositionMeters);

/// <summary>Barometric altitude above sea level and the pressure it implies.</summary>
public readonly record struct BarometerSensorSample(
    float AltitudeMeters,
    float PressurePascals);

/// <summary>One set of readings of every simulated sensor.</summary>
public readonly record struct SensorRuntimeSample(
    ImuSensorSample Imu,
    GpsSensorSample Gps,
    BarometerSensorSample Barometer);

/// <summary>Noise amplitudes (standard deviations), the geographic origin and gravity of the sensor bridge.</summary>
public class SensorRuntimeConfig
{
    /// <summary>
    /// The standard gravity an accelerometer at rest reads, the default of <see cref="gravity"/>. It is kept apart from
    /// the world's <see cref="Engine.Physics.PhysicsWorld.DefaultGravityMetersPerSecondSquared"/> on purpose: a sensor at
    /// rest reports the standard figure whatever the simulation pulls with.
    /// </summary>
    public const float StandardGravityMetersPerSecondSquared = 9.80665f;

    public int seed;
    public float gyroNoiseDegreesPerSecond;
    public float accelerometerNoiseMetersPerSecondSquared;
    public float gpsHorizontalNoiseMeters;
    public float gpsAltitudeNoiseMeters;
    public float barometerAltitudeNoiseMeters;
    public double originLatitude;
    public double originLongitude;
    public float originAltitudeMeters;
    public float gravity;

    public SensorRuntimeConfig()
    {
        seed = 1337;
        gyroNoiseDegreesPerSecond = 0.15f;
        accelerometerNoiseMetersPerSecondSquared = 0.02f;
        gpsHorizontalNoiseMeters = 0.75f;
        gpsAltitudeNoiseMeters = 1.2f;
        barometerAltitudeNoiseMeters = 0.15f;
        originLatitude = 41.0082;
        originLongitude = 28.9784;
        originAltitudeMeters = 0f;
        gravity = StandardGravityMetersPerSecondSquared;
    }
}

/// <summary>A stand-alone sampler that adds uniform noise in −noise..noise to a flight state.</summary>
public sealed class SensorModel
{
    private readonly SeededRandom random;
    private readonly float noise;

    public SensorModel(int seed, float noise)
    {
        random = new SeededRandom(seed);
        this.noise = noise;
    }

    /// <summary>Draws five numbers, one per field in field order, even when the amplitude is 0.</summary>
    public SensorSample Sample(FlightState state)
    {
        float altitude = state.Altitude + Noise();
        float verticalSpeed = state.VerticalSpeed + Noise();
        float rollRate = state.RollRate + Noise();
        float pitchRate = state.PitchRate + Noise();
        float yawRate = state.YawRate + Noise();
        return new SensorSample(altitude, verticalSpeed, rollRate, pitchRate, yawRate);
    }

    private float Noise() => noise * (2f * (float)random.NextDouble() - 1f);
}
