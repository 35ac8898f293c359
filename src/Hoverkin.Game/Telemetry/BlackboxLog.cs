using System.Globalization;
using System.Text;
using Hoverkin.Flight;

namespace Hoverkin.Telemetry;

/// <summary>
/// Writes recorded flights in the binary blackbox log format that pilots' log viewers and tuning tools read:
/// ASCII "H name:value" header lines, then intra ("I") and inter ("P") frames of variable-length integers,
/// closed by an end-of-log event. Every field uses predictor 0, so each frame carries its values as they are.
/// </summary>
public static class BlackboxLog
{
    public const string FileExtension = ".bbl";

    /// <summary>An intra frame every this many frames; the frames between are inter frames.</summary>
    public const int IntraInterval = 32;

    /// <summary>Mixer units (motor command share) to logged integers for the axisP/axisI/axisD terms.</summary>
    public const float TermScale = 1000f;

    /// <summary>Gains to integers in the PID header lines (the exact gains follow in lines of their own).</summary>
    public const float GainScale = 10000f;

    /// <summary>Frame fields in order. Sticks are −500..500 and throttle 1000..2000; setpoints and gyro in deg/s;
    /// vbatLatest in 0.01 V, amperageLatest in 0.01 A; motors 1000..2000 in the logged motor order.</summary>
    public static readonly IReadOnlyList<string> FieldNames = new[]
    {
        "loopIteration", "time",
        "axisP[0]", "axisP[1]", "axisP[2]",
        "axisI[0]", "axisI[1]", "axisI[2]",
        "axisD[0]", "axisD[1]", "axisD[2]",
        "rcCommand[0]", "rcCommand[1]", "rcCommand[2]", "rcCommand[3]",
        "setpoint[0]", "setpoint[1]", "setpoint[2]", "setpoint[3]",
        "vbatLatest", "amperageLatest",
        "gyroADC[0]", "gyroADC[1]", "gyroADC[2]",
        "motor[0]", "motor[1]", "motor[2]", "motor[3]",
    };

    // Unsigned fields: the counters, throttle command, battery voltage and motors.
    private static readonly bool[] Signed =
    {
        false, false,
        true, true, true,
        true, true, true,
        true, true, true,
        true, true, true, false,
        true, true, true, false,
        false, true,
        true, true, true,
        false, false, false, false,
    };

    private const int FieldCount = 28;
    private const byte EncodingSignedVariable = 0;
    private const byte EncodingUnsignedVariable = 1;
    private const byte LogEndEvent = 255;

    /// <summary>
    /// The log of <paramref name="records"/> flown with <paramref name="profile"/>. <paramref name="batteryVoltages"/> gives
    /// each record's voltage; when it has fewer entries than there are records the profile's nominal voltage stands in.
    /// </summary>
    public static byte[] Write(IReadOnlyList<FlightRecord> records, IReadOnlyList<float>? batteryVoltages, VehicleProfile profile, float stepSeconds)
    {
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(profile);

        using var stream = new MemoryStream(4096 + records.Count * 48);
        WriteHeader(stream, profile, stepSeconds);

        bool haveVoltages = batteryVoltages is not null && batteryVoltages.Count >= records.Count;
        Span<int> values = stackalloc int[FieldCount];
        for (int i = 0; i < records.Count; i++)
        {
            float voltage = haveVoltages ? batteryVoltages![i] : profile.batteryNominalVoltage;
            FrameValues(i, records[i], voltage, profile, values);
            stream.WriteByte(i % IntraInterval == 0 ? (byte)'I' : (byte)'P');
            for (int f = 0; f < FieldCount; f++)
            {
                if (Signed[f])
                {
                    WriteSigned(stream, values[f]);
                }
                else
                {
                    WriteUnsigned(stream, (uint)Math.Max(0, values[f]));
                }
            }
        }

        stream.WriteByte((byte)'E');
        stream.WriteByte(LogEndEvent);
        stream.Write("End of log"u8);
        stream.WriteByte(0);
        return stream.ToArray();
    }

    /// <summary>The integers of one frame, in <see cref="FieldNames"/> order.</summary>
    public static void FrameValues(int index, in FlightRecord record, float batteryVoltage, VehicleProfile profile, Span<int> values)
    {
        ArgumentNullException.ThrowIfNull(profile);
        FlightInputSample input = record.Input;
        FlightState state = record.State;
        (float rollTarget, float pitchTarget, float yawTarget) = input.Armed
            ? QuadFlightController.RateTargets(input, state, profile)
            : (0f, 0f, 0f);
        float throttle = Clamp01(input.Throttle);
        MotorCommand m = record.Motors;

        values[0] = index;
        values[1] = Round(record.Time * 1_000_000.0);

        // The controller's law: its proportional part from the target, its damping part from the measured rate, no integral.
        values[2] = input.Armed ? Round(rollTarget * profile.rollKp * TermScale) : 0;
        values[3] = input.Armed ? Round(pitchTarget * profile.pitchKp * TermScale) : 0;
        values[4] = input.Armed ? Round(yawTarget * profile.yawKp * TermScale) : 0;
        values[5] = 0;
        values[6] = 0;
        values[7] = 0;
        values[8] = input.Armed ? Round(-state.RollRate * profile.rollKd * TermScale) : 0;
        values[9] = input.Armed ? Round(-state.PitchRate * profile.pitchKd * TermScale) : 0;
        values[10] = input.Armed ? Round(-state.YawRate * profile.yawKd * TermScale) : 0;

        values[11] = Round(Finite(input.Roll) * 500.0);
        values[12] = Round(Finite(input.Pitch) * 500.0);
        values[13] = Round(Finite(input.Yaw) * 500.0);
        values[14] = 1000 + Round(throttle * 1000.0);

        values[15] = Round(rollTarget);
        values[16] = Round(pitchTarget);
        values[17] = Round(yawTarget);
        values[18] = Round(throttle * 1000.0);

        values[19] = Round(batteryVoltage * 100.0);
        float average = (m.FrontLeft + m.FrontRight + m.RearRight + m.RearLeft) * 0.25f;
        values[20] = Round(Clamp01(average) * profile.motorCurrentAtFullThrottle * 100.0);

        values[21] = Round(state.RollRate);
        values[22] = Round(state.PitchRate);
        values[23] = Round(state.YawRate);

        // Logged motor order of a quad X: rear right, front right, rear left, front left.
        values[24] = Motor(m.RearRight);
        values[25] = Motor(m.FrontRight);
        values[26] = Motor(m.RearLeft);
        values[27] = Motor(m.FrontLeft);
    }

    internal static void WriteUnsigned(Stream stream, uint value)
    {
        while (value > 127)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        stream.WriteByte((byte)value);
    }

    internal static void WriteSigned(Stream stream, int value) =>
        WriteUnsigned(stream, (uint)((value << 1) ^ (value >> 31)));

    private static void WriteHeader(Stream stream, VehicleProfile p, float stepSeconds)
    {
        var sb = new StringBuilder(2048);
        int loopMicros = Round(stepSeconds * 1_000_000.0);
        Line(sb, "Product", "Blackbox flight data recorder by Hoverkin");
        Line(sb, "Data version", "2");
        Line(sb, "I interval", Invariant(IntraInterval));
        Line(sb, "P interval", "1/1");
        Line(sb, "P ratio", "1");
        Line(sb, "Firmware type", "Hoverkin");
        Line(sb, "Firmware revision", "KESTRIX FPV Simulator 1.0");
        Line(sb, "Craft name", "KESTRIX");

        string names = string.Join(',', FieldNames);
        string signed = string.Join(',', Signed.Select(s => s ? "1" : "0"));
        string predictors = string.Join(',', Enumerable.Repeat("0", FieldCount));
        string encodings = string.Join(',', Signed.Select(s => Invariant(s ? EncodingSignedVariable : EncodingUnsignedVariable)));
        Line(sb, "Field I name", names);
        Line(sb, "Field I signed", signed);
        Line(sb, "Field I predictor", predictors);
        Line(sb, "Field I encoding", encodings);
        Line(sb, "Field P predictor", predictors);
        Line(sb, "Field P encoding", encodings);

        Line(sb, "looptime", Invariant(loopMicros));
        Line(sb, "pid_process_denom", "1");
        Line(sb, "minthrottle", "1000");
        Line(sb, "maxthrottle", "2000");
        Line(sb, "motorOutput", "1000,2000");
        Line(sb, "vbatscale", "110");
        Line(sb, "vbat_unit", "0.01V");
        Line(sb, "current_unit", "0.01A");
        Line(sb, "gyro_scale", "0x3f800000");
        Line(sb, "rollPID", Gains(p.rollKp, p.rollKd));
        Line(sb, "pitchPID", Gains(p.pitchKp, p.pitchKd));
        Line(sb, "yawPID", Gains(p.yawKp, p.yawKd));
        Line(sb, "levelPID", Gains(p.angleKp, p.angleKd));
        Line(sb, "pid_gain_scale", Invariant((int)GainScale));
        Line(sb, "pid_term_scale", Invariant((int)TermScale));
        Line(sb, "gains", string.Format(CultureInfo.InvariantCulture,
            "roll {0:R}/{1:R} pitch {2:R}/{3:R} yaw {4:R}/{5:R} angle {6:R}/{7:R}",
            p.rollKp, p.rollKd, p.pitchKp, p.pitchKd, p.yawKp, p.yawKd, p.angleKp, p.angleKd));
        Line(sb, "rates", string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", Round(p.maxRollRate), Round(p.maxPitchRate), Round(p.maxYawRate)));
        Line(sb, "rates_type", "linear deg/s");
        Line(sb, "rc_rates", "100,100,100");
        Line(sb, "rc_expo", "0,0,0");
        Line(sb, "angle_limit", Invariant(Round(p.maxAngle)));
        Line(sb, "motor_poles", "14");
        stream.Write(Encoding.ASCII.GetBytes(sb.ToString()));
    }

    private static void Line(StringBuilder sb, string name, string value) =>
        sb.Append("H ").Append(name).Append(':').Append(value).Append('\n');

    private static string Gains(float kp, float kd) =>
        string.Format(CultureInfo.InvariantCulture, "{0},0,{1}", Round(kp * GainScale), Round(kd * GainScale));

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Motor(float command) => 1000 + Round(Clamp01(command) * 1000.0);

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    // Saturating, so a wild reading can never wrap into a plausible value of the other sign.
    private static int Round(double value)
    {
        if (!double.IsFinite(value))
        {
            return 0;
        }

        return (int)Math.Clamp(Math.Round(value, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);
    }
}
