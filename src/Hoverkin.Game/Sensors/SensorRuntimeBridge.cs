using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Sensors;

/// <summary>
/// Samples the drone body on every physics step into simulated IMU, GPS and barometer readings with seeded
/// Gaussian noise. The same seed and the same sequence of states give the same readings.
/// </summary>
/// <remarks>
/// Runs after the default order so that, within one physics step, it reads the state the drone body has just
/// measured whichever of the two was created first.
/// </remarks>
[ExecutionOrder(SampleOrder)]
public sealed class SensorRuntimeBridge : Behaviour
{
    public const int SampleOrder = 100;
    public const double EarthRadiusMeters = 6378137.0;
    public const float StandardPressurePascals = 101325f;
    public const float BarometricExponent = 5.255f;

    private const float DegreesToRadians = Rotation.Deg2Rad;
    private const double RadiansToDegrees = Rotation.Rad2DegFiveDecimals;
    private const float TwoPi = 6.2831855f;
    private const float SmallestUniform = 0.0000001f;
    private const float ShortestStepSeconds = 0.0001f;
    private const float CosineFloor = 0.01f;
    private const float BarometricScaleHeightMeters = 44330f;
    private const float PressureRatioFloor = 0.01f;

    public SensorRuntimeConfig? config;
    public DroneBody? drone;

    private SeededRandom? random;
    private FlightState previousState;
    private bool hasPreviousState;
    private bool duplicate;

    /// <summary>The readings of the last physics step; all zero after a reset.</summary>
    public SensorRuntimeSample LatestSample { get; private set; }

    /// <summary>The configuration in use.</summary>
    public SensorRuntimeConfig Config => config ??= new SensorRuntimeConfig();

    /// <summary>Restarts the noise stream from the configured seed and forgets the previous state.</summary>
    public void ResetStream()
    {
        config ??= new SensorRuntimeConfig();
        random = new SeededRandom(config.seed);
        previousState = default;
        hasPreviousState = false;
        LatestSample = default;
    }

    /// <summary>One set of readings for <paramref name="state"/>; advances the noise stream and the stored previous state.</summary>
    public SensorRuntimeSample Sample(FlightState state, float deltaTime)
    {
        if (random is null)
        {
            ResetStream();
        }

        float verticalAcceleration = hasPreviousState
            ? (state.VerticalSpeed - previousState.VerticalSpeed) / MathF.Max(ShortestStepSeconds, deltaTime)
            : 0f;

        // Called in this order so that the noise draws come in a fixed order.
        var imu = SampleImu(state, verticalAcceleration);
        var gps = SampleGps(state);
        var barometer = SampleBarometer(state);

        previousState = state;
        hasPreviousState = true;
        return new SensorRuntimeSample(imu, gps, barometer);
    }

    protected override void Awake()
    {
        // One bridge per object: a second one would sample the same drone with its own stream.
        if (GetComponent<SensorRuntimeBridge>() != this)
        {
            duplicate = true;
            Log.Warning($"'{Name}' already has a sensor bridge; the extra one is removed.");
            Host.Destroy(this);
            return;
        }

        config ??= new SensorRuntimeConfig();
        drone = Partner(drone);
        ResetStream();
    }

    protected override void Start()
    {
        // A drone created after the bridge in the same build is found here.
        drone = Partner(drone);
    }

    protected override void FixedUpdate()
    {
        if (duplicate || drone is null || drone.IsDestroyed)
        {
            return;
        }

        LatestSample = Sample(drone.CurrentState, Time.FixedDeltaTime);
    }

    private ImuSensorSample SampleImu(FlightState state, float verticalAcceleration)
    {
        var c = Config;
        float gR = Noise(c.gyroNoiseDegreesPerSecond);
        float gP = Noise(c.gyroNoiseDegreesPerSecond);
        float gY = Noise(c.gyroNoiseDegreesPerSecond);
        float aX = Noise(c.accelerometerNoiseMetersPerSecondSquared);
        float aY = Noise(c.accelerometerNoiseMetersPerSecondSquared);
        float aZ = Noise(c.accelerometerNoiseMetersPerSecondSquared);

        float g = c.gravity;
        float r = state.RollAngle * DegreesToRadians;
        float p = state.PitchAngle * DegreesToRadians;
        var gyro = new Vector3(state.RollRate + gR, state.PitchRate + gP, state.YawRate + gY);
        var acceleration = new Vector3(
            g * MathF.Sin(p) + aX,
            g * MathF.Cos(p) * MathF.Cos(r) + verticalAcceleration + aY,
            g * MathF.Sin(r) + aZ);
        return new ImuSensorSample(gyro, acceleration);
    }

    private GpsSensorSample SampleGps(FlightState state)
    {
        var c = Config;
        float nN = Noise(c.gpsHorizontalNoiseMeters);
        float nE = Noise(c.gpsHorizontalNoiseMeters);
        float nA = Noise(c.gpsAltitudeNoiseMeters);

        // At the poles a metre east is no longer a finite number of degrees: the cosine has a floor.
        float cosLatitude = MathF.Max(CosineFloor, MathF.Cos((float)c.originLatitude * DegreesToRadians));
        double latitude = c.originLatitude + nN / EarthRadiusMeters * RadiansToDegrees;
        double longitude = c.originLongitude + nE / (cosLatitude * EarthRadiusMeters) * RadiansToDegrees;
        float altitude = c.originAltitudeMeters + state.Altitude + nA;
        return new GpsSensorSample(latitude, longitude, altitude, new Vector3(nE, altitude, nN));
    }

    private BarometerSensorSample SampleBarometer(FlightState state)
    {
        var c = Config;
        float altitude = c.originAltitudeMeters + state.Altitude + Noise(c.barometerAltitudeNoiseMeters);
        float ratio = MathF.Max(PressureRatioFloor, 1f - altitude / BarometricScaleHeightMeters);
        float pressure = StandardPressurePascals * MathF.Pow(ratio, BarometricExponent);
        return new BarometerSensorSample(altitude, pressure);
    }

    /// <summary>Gaussian noise (Box–Muller); draws exactly two numbers, u1 first, unless the amplitude is not positive.</summary>
    private float Noise(float amplitude)
    {
        if (amplitude <= 0f)
        {
            return 0f;
        }

        var generator = random!;
        float u1 = (float)generator.NextDouble();
        float u2 = (float)generator.NextDouble();
        if (u1 < SmallestUniform)
        {
            u1 = SmallestUniform;
        }

        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(u2 * TwoPi) * amplitude;
    }
}
