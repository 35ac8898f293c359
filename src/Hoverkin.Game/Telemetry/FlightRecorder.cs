using System.Globalization;
using System.Text;
using Hoverkin.Flight;

namespace Hoverkin.Telemetry;

/// <summary>One physics step of flight data, stored by value.</summary>
public readonly record struct FlightRecord(float Time, FlightInputSample Input, FlightState State, MotorCommand Motors);

/// <summary>The records of one recording, in order, and their flight-log text.</summary>
public sealed class FlightRecorder
{
    public const int InitialCapacity = 4096;

    public const string CsvHeader = "time,roll,pitch,yaw,throttle,armed,mode,altitude,verticalSpeed,rollRate,pitchRate,yawRate";

    // A record line is at most 12 numbers of up to 14 characters plus the flags; this keeps the buffer from regrowing.
    private const int CharactersPerLineEstimate = 120;

    private readonly PagedList<FlightRecord> records = new(InitialCapacity);

    // Beside the records rather than in them, so the record keeps its four members; empty when nothing supplied voltages.
    private readonly PagedList<float> batteryVoltages = new(InitialCapacity);

    public IReadOnlyList<FlightRecord> Records => records;

    /// <summary>Records the recorder can hold before it takes another page.</summary>
    public int Capacity => records.Capacity;

    /// <summary>Battery voltage of each record, when every record was made with one; otherwise fewer entries than records.</summary>
    public IReadOnlyList<float> BatteryVoltages => batteryVoltages;

    public void Record(float time, FlightInputSample input, FlightState state, MotorCommand motors) =>
        records.Add(new FlightRecord(time, input, state, motors));

    /// <summary>Appends a record together with the battery voltage of its step.</summary>
    public void Record(float time, FlightInputSample input, FlightState state, MotorCommand motors, float batteryVoltage)
    {
        records.Add(new FlightRecord(time, input, state, motors));
        batteryVoltages.Add(batteryVoltage);
    }

    /// <summary>Removes every record; the pages are kept for the next recording.</summary>
    public void Clear()
    {
        records.Clear();
        batteryVoltages.Clear();
    }

    /// <summary>Gives the pages back for another recorder; the recorder is empty afterwards and takes pages again when used.</summary>
    public void Release()
    {
        records.Release();
        batteryVoltages.Release();
    }

    /// <summary>
    /// The flight log: a header and one line per record, each ended by a single line feed. Numbers are written
    /// with the invariant culture so that a decimal comma can never split a field.
    /// </summary>
    public string ToCsv()
    {
        var sb = new StringBuilder(CsvHeader.Length + 1 + records.Count * CharactersPerLineEstimate);
        sb.Append(CsvHeader).Append('\n');
        for (int i = 0; i < records.Count; i++)
        {
            ref readonly var r = ref records.ItemRef(i);
            AppendNumber(sb, r.Time);
            sb.Append(',');
            AppendNumber(sb, r.Input.Roll);
            sb.Append(',');
            AppendNumber(sb, r.Input.Pitch);
            sb.Append(',');
            AppendNumber(sb, r.Input.Yaw);
            sb.Append(',');
            AppendNumber(sb, r.Input.Throttle);
            sb.Append(',');
            sb.Append(r.Input.Armed ? "True" : "False");
            sb.Append(',');
            sb.Append(ModeName(r.Input.Mode));
            sb.Append(',');
            AppendNumber(sb, r.State.Altitude);
            sb.Append(',');
            AppendNumber(sb, r.State.VerticalSpeed);
            sb.Append(',');
            AppendNumber(sb, r.State.RollRate);
            sb.Append(',');
            AppendNumber(sb, r.State.PitchRate);
            sb.Append(',');
            AppendNumber(sb, r.State.YawRate);
            sb.Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>General format, at most 7 significant digits, invariant culture; zero of either sign is "0".</summary>
    internal static void AppendNumber(StringBuilder sb, float value)
    {
        if (value == 0f)
        {
            sb.Append('0');
            return;
        }

        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out int written, "G7", CultureInfo.InvariantCulture);
        sb.Append(text[..written]);
    }

    internal static string FormatNumber(float value)
    {
        var sb = new StringBuilder(16);
        AppendNumber(sb, value);
        return sb.ToString();
    }

    private static string ModeName(FlightMode mode) => mode switch
    {
        FlightMode.Acro => "Acro",
        FlightMode.Angle => "Angle",
        FlightMode.Horizon => "Horizon",
        _ => ((int)mode).ToString(CultureInfo.InvariantCulture),
    };
}
