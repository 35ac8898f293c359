namespace Hoverkin.Input;

/// <summary>
/// One calibration run: the stick centres averaged and the lever's travel seen while it lasts. It writes into a
/// calibration profile only when finished, so an aborted run leaves the profile as it was.
/// </summary>
public sealed class CalibrationRun
{
    /// <summary>Samples a run needs before it may be finished.</summary>
    public const int MinimumSamples = 10;

    /// <summary>Throttle travel a run must see (of the 0..1 raw range) before it replaces the kept range.</summary>
    public const float MinimumThrottleTravel = 0.5f;

    private float rollSum;
    private float pitchSum;
    private float yawSum;
    private float throttleMin;
    private float throttleMax;

    public bool InProgress { get; private set; }

    public int Samples { get; private set; }

    public void Begin()
    {
        rollSum = 0f;
        pitchSum = 0f;
        yawSum = 0f;
        Samples = 0;
        throttleMin = 1f;
        throttleMax = 0f;
        InProgress = true;
    }

    public void Cancel() => InProgress = false;

    /// <summary>One frame of raw axes: sticks -1..1, the lever already mapped onto 0..1.</summary>
    public void Add(float roll, float pitch, float yaw, float throttle)
    {
        rollSum += roll;
        pitchSum += pitch;
        yawSum += yaw;
        Samples++;
        if (throttle < throttleMin)
        {
            throttleMin = throttle;
        }

        if (throttle > throttleMax)
        {
            throttleMax = throttle;
        }
    }

    /// <summary>
    /// Ends the run and writes the measured centres and throttle travel into <paramref name="calibration"/>; false
    /// (run still going) below <see cref="MinimumSamples"/>. <paramref name="throttleRangeKept"/> tells that the lever
    /// barely moved and the profile kept its range.
    /// </summary>
    public bool TryFinish(CalibrationProfile calibration, out bool throttleRangeKept)
    {
        throttleRangeKept = false;
        if (!InProgress || Samples < MinimumSamples)
        {
            return false;
        }

        InProgress = false;
        calibration.rollCenter = rollSum / Samples;
        calibration.pitchCenter = pitchSum / Samples;
        calibration.yawCenter = yawSum / Samples;

        // Pilots are told to keep the sticks centred, so a run where the lever stayed put measured no range:
        // taking it would make a 5 % lever read as half throttle.
        throttleRangeKept = throttleMax - throttleMin < MinimumThrottleTravel;
        if (!throttleRangeKept)
        {
            calibration.throttleMin = throttleMin;
            calibration.throttleMax = MathF.Max(throttleMax, throttleMin + 0.1f);
        }

        return true;
    }
}
