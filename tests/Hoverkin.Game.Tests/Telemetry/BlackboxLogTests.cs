/*
 * Checks the binary blackbox log that BlackboxLog writes, by decoding it again with a small reader
 * kept here for the purpose. BlackboxReader.Read takes the header lines first, then uses the field
 * names and encodings found there to decode the frames through ByteReader. The tests fly a
 * TelemetryRig or build records by hand, write them, and compare decoded integers with the source
 * records within rounding. BlackboxPlotTests checks the roll traces in the same way and can hand
 * them to TracePlot, which builds a PNG from raw pixels without an imaging library.
 */
using System.Text;
using Hoverkin.Engine.Devices;
using Hoverkin.Flight;
using Hoverkin.Telemetry;

namespace Hoverkin.Game.Tests.Telemetry;

public sealed class BlackboxLogTests
{
    /// <summary>
    /// The values sit on both sides of the byte boundaries. Seven bits fit in one byte, and the
    /// signed form spends one of them on the sign, so 63 and -64 are the last signed values in one
    /// byte, while 127 and 128 straddle the unsigned limit. The int extremes need five bytes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(63)]
    [InlineData(-64)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(300)]
    [InlineData(-300)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void VariableLengthIntegersRoundTrip(int value)
    {
        using var stream = new MemoryStream();
        BlackboxLog.WriteSigned(stream, value);
        if (value >= 0)
        {
            // A negative value has no unsigned form to compare, so only the signed path is
            // exercised for it. For the others both encodings follow each other in one stream,
            // which also shows that the first read stops exactly where the second begins.
            BlackboxLog.WriteUnsigned(stream, (uint)value);
        }

        var reader = new BlackboxReader.ByteReader(stream.ToArray(), 0);
        Assert.Equal(value, reader.ReadSigned());
        if (value >= 0)
        {
            Assert.Equal((uint)value, reader.ReadUnsigned());
        }

        // Leftover bytes would mean the writer emitted more than the reader needs, which would
        // shift the fields that follow in a real frame.
        Assert.True(reader.AtEnd);
    }

    [Fact]
    public void EveryFrameDecodesToTheRecordItCameFrom()
    {
        using var rig = new TelemetryRig();
        var drone = rig.Drone!;
        rig.Recorder.BeginRecording();
        // Climb, then roll, pitch and yaw through all three modes, then disarm: every field moves at some point.
        FlyPhase(rig, drone, 150, 0f, 0f, 0f, 0.8f, true, FlightMode.Acro);
        FlyPhase(rig, drone, 120, 0.6f, -0.3f, 0.4f, 0.55f, true, FlightMode.Acro);
        FlyPhase(rig, drone, 120, -0.8f, 0.5f, -0.2f, 0.6f, true, FlightMode.Angle);
        FlyPhase(rig, drone, 120, 0.3f, 0.9f, 1f, 0.5f, true, FlightMode.Horizon);
        FlyPhase(rig, drone, 40, 0f, 0f, 0f, 0f, false, FlightMode.Acro);

        var records = rig.Recorder.Records!;
        var voltages = rig.Recorder.BatteryVoltages!;
        byte[] bytes = BlackboxLog.Write(records, voltages, drone.Profile, TelemetryRig.Step);
        var log = BlackboxReader.Read(bytes);

        Assert.Equal(BlackboxLog.FieldNames, log.FieldNames);
        Assert.Equal(records.Count, log.Frames.Count);
        Assert.True(log.EndedWithLogEnd);
        VehicleProfile p = drone.Profile;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var f = log.Frames[i];
            Assert.Equal(i % BlackboxLog.IntraInterval == 0 ? 'I' : 'P', f.Kind);
            Assert.Equal(i, f["loopIteration"]);
            Near(r.Time * 1e6, f["time"]);
            Near(r.Input.Roll * 500, f["rcCommand[0]"]);
            Near(r.Input.Pitch * 500, f["rcCommand[1]"]);
            Near(r.Input.Yaw * 500, f["rcCommand[2]"]);
            // Throttle 0.8 is logged as 1800 in rcCommand[3] but as 800 in setpoint[3]: the stick
            // column carries the 1000 offset and the setpoint column does not.
            Near(1000 + r.Input.Throttle * 1000, f["rcCommand[3]"]);
            Near(r.Input.Throttle * 1000, f["setpoint[3]"]);
            Near(r.State.RollRate, f["gyroADC[0]"]);
            Near(r.State.PitchRate, f["gyroADC[1]"]);
            Near(r.State.YawRate, f["gyroADC[2]"]);
            // The log's motor order is rear right, front right, rear left, front left. Changing it
            // would swap traces without breaking the decoding, so each index is tied to its named
            // motor here.
            Near(1000 + r.Motors.RearRight * 1000, f["motor[0]"]);
            Near(1000 + r.Motors.FrontRight * 1000, f["motor[1]"]);
            Near(1000 + r.Motors.RearLeft * 1000, f["motor[2]"]);
            Near(1000 + r.Motors.FrontLeft * 1000, f["motor[3]"]);
            // Voltages are a list parallel to the records, one per record under the same index,
            // logged in hundredths of a volt: 16.2 V becomes 1620.
            Near(voltages[i] * 100, f["vbatLatest"]);
            // The bitwise OR is zero only if all three integral terms are zero.
            Assert.Equal(0, f["axisI[0]"] | f["axisI[1]"] | f["axisI[2]"]);

            if (!r.Input.Armed)
            {
                // Disarmed frames log zero for the roll term and setpoint even if the sticks are
                // off centre, so the target comparisons below do not apply to them.
                Assert.Equal(0, f["axisP[0]"]);
                Assert.Equal(0, f["setpoint[0]"]);
                continue;
            }

            // In Acro the setpoint is the stick times the top rate; the other modes take the controller's own targets.
            var targets = r.Input.Mode == FlightMode.Acro
                ? (Roll: r.Input.Roll * p.maxRollRate, Pitch: r.Input.Pitch * p.maxPitchRate, Yaw: r.Input.Yaw * p.maxYawRate)
                : QuadFlightController.RateTargets(r.Input, r.State, p);
            Near(targets.Roll, f["setpoint[0]"]);
            Near(targets.Pitch, f["setpoint[1]"]);
            Near(targets.Yaw, f["setpoint[2]"]);
            // The proportional term is compared with target times gain and holds no measured rate.
            // The rate enters only through the D term below, with its sign reversed, so a positive
            // roll rate gives a negative axisD[0].
            Near(targets.Roll * p.rollKp * BlackboxLog.TermScale, f["axisP[0]"]);
            Near(targets.Yaw * p.yawKp * BlackboxLog.TermScale, f["axisP[2]"]);
            Near(-r.State.RollRate * p.rollKd * BlackboxLog.TermScale, f["axisD[0]"]);
            Near(-r.State.PitchRate * p.pitchKd * BlackboxLog.TermScale, f["axisD[1]"]);
        }

        // The flight really moved every field the viewers plot.
        Assert.Contains(log.Frames, f => Math.Abs(f["gyroADC[0]"]) > 50);
        Assert.Contains(log.Frames, f => f["motor[0]"] > 1300);
        Assert.Contains(log.Frames, f => f["setpoint[2]"] != 0);
    }

    [Fact]
    public void HeaderNamesTheFormatTheLoopAndTheAirframe()
    {
        var profile = new VehicleProfile { rollKp = 0.0123f, rollKd = 0.004f, maxRollRate = 670f };
        // One record is enough, because the header is built from the profile and the step, and the
        // single frame serves the voltage check at the end.
        var records = new[] { new FlightRecord(0.002f, default, default, default) };
        var log = BlackboxReader.Read(BlackboxLog.Write(records, null, profile, 0.002f));

        Assert.Equal("2", log.Header["Data version"]);
        Assert.Equal("32", log.Header["I interval"]);
        Assert.Equal("1/1", log.Header["P interval"]);
        // The loop time is the step in microseconds: 0.002 s gives 2000.
        Assert.Equal("2000", log.Header["looptime"]);
        Assert.Equal("123,0,40", log.Header["rollPID"]);
        Assert.StartsWith("670,", log.Header["rates"], StringComparison.Ordinal);
        Assert.Equal("1000,2000", log.Header["motorOutput"]);
        foreach (string key in new[] { "Product", "Firmware type", "Firmware revision", "Field I signed", "Field I predictor", "Field I encoding", "Field P predictor", "Field P encoding", "vbatscale", "pitchPID", "yawPID" })
        {
            Assert.True(log.Header.ContainsKey(key), key);
        }

        // Without voltages the nominal pack voltage stands in.
        Assert.Equal((int)MathF.Round(profile.batteryNominalVoltage * 100), log.Frames[0]["vbatLatest"]);
    }

    [Fact]
    public void F6WritesTheBlackboxLogBesideTheCsvWithTheSameStem()
    {
        using var rig = new TelemetryRig();
        // A fixed clock makes the file names predictable, and both files must take their stem from
        // it.
        rig.Recorder.UtcNow = static () => new DateTime(2026, 12, 23, 19, 5, 7, DateTimeKind.Utc);
        rig.Drone!.SetInput(0f, 0f, 0f, 0.6f, true, FlightMode.Acro);
        rig.Recorder.BeginRecording();
        rig.Steps(100);
        rig.Tap(Key.F6);

        string folder = Path.Combine(rig.Host.DataPath, FlightRecorderBehaviour.FolderName);
        string csv = Path.Combine(folder, "flight_20261223_190507.csv");
        string bbl = Path.Combine(folder, "flight_20261223_190507.bbl");
        Assert.True(File.Exists(csv));
        var log = BlackboxReader.Read(File.ReadAllBytes(bbl));
        // The CSV has one header line that is not a sample. The 100 steps plus the one run by the
        // frame of the key tap give 101 rows.
        int csvRows = File.ReadAllLines(csv).Length - 1;
        Assert.Equal(101, csvRows);
        Assert.Equal(csvRows, log.Frames.Count);
        Assert.True(rig.Log.Contains("[Hoverkin] Blackbox log exported: " + bbl));
    }

    [Fact]
    public void NothingRecordedWritesNoBlackboxLogAndSaysSo()
    {
        using var rig = new TelemetryRig();
        Assert.Equal(string.Empty, rig.Recorder.ExportBlackbox());
        string folder = Path.Combine(rig.Host.DataPath, FlightRecorderBehaviour.FolderName);
        // The existence test has to come first, since enumerating a missing folder throws.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.bbl").Any());
        Assert.True(rig.Log.Contains("[Hoverkin] Blackbox log not written: nothing recorded"));
    }

    private static void FlyPhase(TelemetryRig rig, DroneBody drone, int steps, float roll, float pitch, float yaw, float throttle, bool armed, FlightMode mode)
    {
        drone.SetInput(roll, pitch, yaw, throttle, armed, mode);
        rig.Steps(steps);
    }

    // Each field is the value rounded to the nearest integer.
    private static void Near(double expected, int actual) =>
        Assert.True(Math.Abs(expected - actual) <= 0.5 + 1e-3 * Math.Abs(expected), $"expected {expected}, logged {actual}");
}

/// <summary>A reader of the blackbox log format for tests: header lines, then I/P frames of plain variable-length integers.</summary>
internal static class BlackboxReader
{
    public sealed record Frame(char Kind, string[] Names, int[] Values)
    {
        /// <summary>
        /// An unknown field name makes IndexOf return -1, and the array access then throws, so a
        /// misspelt name fails the test instead of reading as zero.
        /// </summary>
        public int this[string name] => Values[Array.IndexOf(Names, name)];
    }

    public sealed record Log(Dictionary<string, string> Header, string[] FieldNames, List<Frame> Frames, bool EndedWithLogEnd);

    public static Log Read(byte[] bytes)
    {
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        int pos = 0;
        // Header lines start with "H " and end with a line feed. The first position without that
        // prefix is where the frames begin.
        while (pos + 1 < bytes.Length && bytes[pos] == (byte)'H' && bytes[pos + 1] == (byte)' ')
        {
            int end = Array.IndexOf(bytes, (byte)'\n', pos);
            string line = Encoding.ASCII.GetString(bytes, pos + 2, end - pos - 2);
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            header[line[..colon]] = line[(colon + 1)..];
            pos = end + 1;
        }

        string[] names = header["Field I name"].Split(',');
        int[] encodings = header["Field I encoding"].Split(',').Select(int.Parse).ToArray();
        Assert.Equal(encodings, header["Field P encoding"].Split(',').Select(int.Parse).ToArray());
        // Values are stored as they are read, with nothing added from earlier frames, so a
        // predictor other than 0 would make the decoded numbers wrong.
        Assert.All(header["Field I predictor"].Split(','), p => Assert.Equal("0", p));
        Assert.All(header["Field P predictor"].Split(','), p => Assert.Equal("0", p));
        Assert.Equal(names.Length, encodings.Length);

        var frames = new List<Frame>();
        var reader = new ByteReader(bytes, pos);
        bool ended = false;
        while (!reader.AtEnd)
        {
            char kind = (char)reader.ReadByte();
            if (kind == 'E')
            {
                Assert.Equal(255, reader.ReadByte());
                // The end marker must be the last thing in the data. A single byte after it makes
                // the comparison false, and data that stops without an E frame leaves the flag
                // false too.
                ended = Encoding.ASCII.GetString(bytes, reader.Position, bytes.Length - reader.Position) == "End of log\0";
                break;
            }

            Assert.True(kind is 'I' or 'P', $"unexpected frame byte {(int)kind} at {reader.Position - 1}");
            var values = new int[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                // Encoding 0 is read as signed and any other number as unsigned. The checked cast
                // throws for an unsigned value above int.MaxValue instead of turning it negative.
                values[i] = encodings[i] == 0 ? reader.ReadSigned() : checked((int)reader.ReadUnsigned());
            }

            frames.Add(new Frame(kind, names, values));
        }

        return new Log(header, names, frames, ended);
    }

    internal sealed class ByteReader(byte[] bytes, int position)
    {
        public int Position { get; private set; } = position;

        public bool AtEnd => Position >= bytes.Length;

        /// <summary>
        /// Reading past the end throws from the array access, so a truncated frame fails the test
        /// instead of yielding a short one.
        /// </summary>
        public byte ReadByte() => bytes[Position++];

        /// <summary>
        /// Collects seven bits per byte, lowest group first, until a byte has its top bit clear.
        /// The bytes 0xAC 0x02 give 44 + (2 &lt;&lt; 7) = 300. Five bytes cover 32 bits, so a fifth
        /// byte that still asks for more is an error.
        /// </summary>
        public uint ReadUnsigned()
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = ReadByte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value;
                }
            }

            throw new InvalidDataException("variable-length integer too long");
        }

        public int ReadSigned()
        {
            uint raw = ReadUnsigned();
            // Undoes the zigzag mapping, in which the lowest bit holds the sign: raw 126 gives 63,
            // and raw 127 gives 63 ^ -1 = -64.
            return (int)(raw >> 1) ^ -(int)(raw & 1);
        }
    }
}

/// <summary>A decoded flight drawn as a picture: roll gyro (white) against roll setpoint (orange) over time.</summary>
public sealed class BlackboxPlotTests
{
    [Fact]
    public void DecodedRollTracesFollowTheSticksAndCanBePlotted()
    {
        using var rig = new TelemetryRig();
        var drone = rig.Drone!;
        rig.Recorder.BeginRecording();
        // Roll doublets in Acro at hover throttle: right, centre, left, centre.
        for (int i = 0; i < 6; i++)
        {
            // Each pass is 60 steps of stick and 60 of centre, so frame 50 lies late in the first
            // right push and frame 170 late in the first left push (frames 120 to 179), after the
            // drone has had time to respond.
            float stick = i % 2 == 0 ? 0.2f : -0.2f;
            drone.SetInput(stick, 0f, 0f, 0.55f, true, FlightMode.Acro);
            rig.Steps(60);
            drone.SetInput(0f, 0f, 0f, 0.55f, true, FlightMode.Acro);
            rig.Steps(60);
        }

        var log = BlackboxReader.Read(BlackboxLog.Write(rig.Recorder.Records!, rig.Recorder.BatteryVoltages, drone.Profile, TelemetryRig.Step));
        int[] time = log.Frames.Select(f => f["time"]).ToArray();
        int[] gyro = log.Frames.Select(f => f["gyroADC[0]"]).ToArray();
        int[] setpoint = log.Frames.Select(f => f["setpoint[0]"]).ToArray();
        Assert.True(time.Zip(time.Skip(1), (a, b) => b > a).All(x => x));
        // Right stick rolls right and left stick rolls left in the decoded gyro, as the setpoint asks.
        Assert.True(gyro[50] > 0 && setpoint[50] > 0);
        Assert.True(gyro[170] < 0 && setpoint[170] < 0);

        // The picture is only written when this variable names a folder, which must already exist.
        // The assertions above do not depend on it.
        string? folder = System.Environment.GetEnvironmentVariable("HOVERKIN_PLOT_DIR");
        if (!string.IsNullOrEmpty(folder))
        {
            File.WriteAllBytes(Path.Combine(folder, "blackbox-roll.png"), TracePlot.Render(time, gyro, setpoint, 900, 300));
        }
    }
}

/// <summary>Two traces on a dark background as an RGB PNG; enough to look at a decoded log.</summary>
internal static class TracePlot
{
    /// <summary>
    /// Draws b first and a on top of it, so a stays visible where they coincide. The arrays share
    /// their index, and x must not be empty because Min and Max throw on an empty array.
    /// </summary>
    public static byte[] Render(int[] x, int[] a, int[] b, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (int i = 0; i < pixels.Length; i += 3)
        {
            pixels[i] = 16;
            pixels[i + 1] = 20;
            pixels[i + 2] = 28;
        }

        double xMin = x.Min(), xMax = x.Max();
        // The scale is symmetric about zero with a tenth of headroom. The floor of 1 keeps two
        // all-zero traces from dividing by zero in Row.
        double yMax = Math.Max(1, Math.Max(a.Max(Math.Abs), b.Max(Math.Abs))) * 1.1;
        // Row 0 is the top of the picture, so the value is flipped: with height 300, zero lands on
        // row 149 and +yMax on row 0.
        int Row(double v) => Math.Clamp((int)((1 - (v / yMax + 1) / 2) * (height - 1)), 0, height - 1);
        int Col(double v) => Math.Clamp((int)((v - xMin) / Math.Max(1, xMax - xMin) * (width - 1)), 0, width - 1);
        for (int c = 0; c < width; c++)
        {
            Put(pixels, width, c, Row(0), 70, 80, 95);
        }

        for (int i = 1; i < x.Length; i++)
        {
            Line(pixels, width, Col(x[i - 1]), Row(b[i - 1]), Col(x[i]), Row(b[i]), 255, 150, 40);
            Line(pixels, width, Col(x[i - 1]), Row(a[i - 1]), Col(x[i]), Row(a[i]), 235, 240, 245);
        }

        return Png(pixels, width, height);
    }

    private static void Line(byte[] p, int w, int x0, int y0, int x1, int y1, byte r, byte g, byte bl)
    {
        // One step more than the longer side leaves no gaps in the line, and the added one keeps
        // the division below valid when both ends fall on the same pixel.
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)) + 1;
        for (int s = 0; s <= steps; s++)
        {
            Put(p, w, x0 + (x1 - x0) * s / steps, y0 + (y1 - y0) * s / steps, r, g, bl);
        }
    }

    private static void Put(byte[] p, int w, int x, int y, byte r, byte g, byte b)
    {
        // There is no bounds check. Row and Col clamp their results, and a column beyond the width
        // would land in the next row.
        int i = (y * w + x) * 3;
        p[i] = r;
        p[i + 1] = g;
        p[i + 2] = b;
    }

    private static byte[] Png(byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, because that writes out its last
        // block and checksum.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG puts a filter type byte before each row, and 0 means the row is stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }

        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel and colour type 2, plain RGB, match the three bytes per pixel in
        // the buffer. The last three header bytes stay zero, for standard compression and
        // filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone, 13
    /// for IHDR, while the checksum covers type and data. The four-byte buffer is reused for both
    /// numbers.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typeBytes, data));
        s.Write(len);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG requires, working from the lowest bit up, starting from all ones
    /// and inverted at the end.
    /// </summary>
    private static uint Crc(byte[] type, byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in type.Concat(data))
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}
