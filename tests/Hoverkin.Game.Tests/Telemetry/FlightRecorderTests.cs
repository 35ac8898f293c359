/*
 * Checks how recorded flight samples are stored and turned into comma-separated text. Tests feed
 * hand-made samples through Record, then read them back from Records, BatteryVoltages or ToCsv,
 * which writes a header line and one line per record. CultureScope switches the culture around the
 * formatting, because a decimal comma would split a field. Further tests measure allocations and
 * the reuse of memory pages. The pool behind those pages belongs to the process, so the test that
 * counts on pages released by another recorder sits in a second class with its own collection.
 */
using System.Globalization;
using Hoverkin.Flight;
using Hoverkin.Telemetry;

namespace Hoverkin.Game.Tests.Telemetry;

public sealed class FlightRecorderTests
{
    /// <summary>
    /// The column order stands here as a literal of its own, so a renamed or moved column fails the
    /// tests. The rates come last, although FlightState takes them first.
    /// </summary>
    private const string Header = "time,roll,pitch,yaw,throttle,armed,mode,altitude,verticalSpeed,rollRate,pitchRate,yawRate";

    /// <summary>
    /// The expected text keeps seven significant digits and turns to an exponent from 1E+07 upwards
    /// and below 0.0001. So 1234567 stays plain, 12345678 becomes 1.234568E+07 and 0.00001 becomes
    /// 1E-05.
    /// </summary>
    public static TheoryData<float, string> NumberCases => new()
    {
        { 0.02f, "0.02" },
        { 1f / 3f, "0.3333333" },
        { -0.5f, "-0.5" },
        { 100f, "100" },
        { 0.0001f, "0.0001" },
        { 0.00001f, "1E-05" },
        { 12345678f, "1.234568E+07" },
        { 1234567f, "1234567" },
        { 9999999.5f, "1E+07" }, // rounding to 7 digits carries into the exponent
        { 123456.7f, "123456.7" },
        { -0.00012345f, "-0.00012345" },
        { -1.5e-7f, "-1.5E-07" },
        { 3.4e38f, "3.4E+38" },
        { 0f, "0" },
        { -0f, "0" }, // never a minus sign on zero
        { float.NaN, "NaN" },
        { float.PositiveInfinity, "Infinity" },
        { float.NegativeInfinity, "-Infinity" },
    };

    public static TheoryData<string> Cultures => new() { "", "en-US", "de-DE", "tr-TR", "fr-FR" };

    [Theory]
    [MemberData(nameof(NumberCases))]
    public void NumbersUseGeneralFormatWithSevenDigitsInEveryCulture(float value, string expected)
    {
        // The loop keeps a case down to a number and its text; a failure therefore shows the value
        // but not the culture that caused it.
        foreach (var culture in new[] { "", "de-DE", "tr-TR", "fr-FR", "ar-EG" })
        {
            using (new CultureScope(culture))
            {
                Assert.Equal(expected, FlightRecorder.FormatNumber(value));
            }
        }
    }

    [Fact]
    public void EmptyLogIsTheHeaderLineAlone()
    {
        Assert.Equal(Header + "\n", new FlightRecorder().ToCsv());
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void EveryLineHasTwelveFieldsAndEndsWithALineFeed(string culture)
    {
        using var scope = new CultureScope(culture);
        var recorder = new FlightRecorder();
        // The values differ so that a swapped column shows. The rates -123.5, 45.25 and 0.001 come
        // out last, altitude 1.5 and vertical speed -0.125 come before them, and the angles 10 and
        // -5 stay out of the log.
        recorder.Record(0.002f, new FlightInputSample(-0.25f, 0.5f, 1f / 3f, 0.75f, true, FlightMode.Horizon),
            new FlightState(-123.5f, 45.25f, 0.001f, 10f, -5f, 1.5f, -0.125f), new MotorCommand(0.1f, 0.2f, 0.3f, 0.4f));
        // Pitch is negative zero here and must come out as a plain 0 in the third field.
        recorder.Record(0.004f, new FlightInputSample(0f, -0f, 0f, 0f, false, FlightMode.Acro), default, default);

        string csv = recorder.ToCsv();

        Assert.DoesNotContain('\r', csv);
        Assert.EndsWith("\n", csv, StringComparison.Ordinal);
        Assert.DoesNotContain("\n\n", csv, StringComparison.Ordinal);
        // Without cutting the final line feed, Split would return a fourth, empty entry and both
        // the line count and the field count would fail.
        string[] lines = csv[..^1].Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal(Header, lines[0]);
        Assert.All(lines, line => Assert.Equal(12, line.Split(',').Length));
        Assert.Equal("0.002,-0.25,0.5,0.3333333,0.75,True,Horizon,1.5,-0.125,-123.5,45.25,0.001", lines[1]);
        Assert.Equal("0.004,0,0,0,0,False,Acro,0,0,0,0,0", lines[2]);
    }

    [Fact]
    public void AnglesAndMotorsAreRecordedButNotExported()
    {
        var recorder = new FlightRecorder();
        var motors = new MotorCommand(0.9f, 0.8f, 0.7f, 0.6f);
        var state = new FlightState(0f, 0f, 0f, 77.5f, -33.25f, 0f, 0f);
        recorder.Record(1f, new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Angle), state, motors);

        // The comparison takes in the whole record, so the angles 77.5 and -33.25 and the four
        // motor values must be kept even though the exported line shows none of them.
        Assert.Equal(new FlightRecord(1f, new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Angle), state, motors), recorder.Records[0]);
        string line = recorder.ToCsv().Split('\n')[1];
        Assert.Equal("1,0,0,0,0,False,Angle,0,0,0,0,0", line);
    }

    [Fact]
    public void ClearKeepsTheCapacity()
    {
        var recorder = new FlightRecorder();
        Assert.Equal(FlightRecorder.InitialCapacity, recorder.Capacity);
        for (int i = 0; i < 5000; i++)
        {
            recorder.Record(i, default, default, default);
        }

        int grown = recorder.Capacity;
        // Clear drops the records but must keep the pages, so the capacity read just before it has
        // to stand afterwards.
        recorder.Clear();
        Assert.Empty(recorder.Records);
        Assert.Equal(grown, recorder.Capacity);
    }

    /// <summary>Across page boundaries the records read back as one sequence, by index, by enumeration and in the log.</summary>
    [Fact]
    public void RecordsReadAsOneSequenceAcrossPages()
    {
        var recorder = new FlightRecorder();
        // The count passes the initial capacity by two full pages and seven records, so indexing,
        // enumeration and export have to cross page boundaries.
        int n = FlightRecorder.InitialCapacity + (2 * PagedList<FlightRecord>.PageLength) + 7;
        for (int i = 0; i < n; i++)
        {
            // Time is the index, roll its last two digits as hundredths and voltage the index plus
            // ten, so a misplaced record shows whichever way it is read.
            recorder.Record(i, new FlightInputSample(i % 100 / 100f, 0f, 0f, 0f, false, FlightMode.Acro), default, default, 10f + i);
        }

        Assert.Equal(n, recorder.Records.Count);
        Assert.Equal(Enumerable.Range(0, n).Select(i => (float)i), recorder.Records.Select(r => r.Time));
        Assert.Equal(Enumerable.Range(0, n).Select(i => (float)i), Enumerable.Range(0, n).Select(i => recorder.Records[i].Time));
        Assert.Equal(Enumerable.Range(0, n).Select(i => 10f + i), recorder.BatteryVoltages);
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.Records[n]);

        string[] lines = recorder.ToCsv().Split('\n');
        // Split gives the header, n records and an empty entry after the last line feed, hence n +
        // 2. The header also shifts record 4096 to entry 4097, and 4096 % 100 = 96 gives its roll
        // of 0.96.
        Assert.Equal(n + 2, lines.Length);
        Assert.StartsWith("4096,0.96,", lines[1 + 4096], StringComparison.Ordinal);
    }

    /// <summary>A recorder that lets go of its pages hands them to the next one, which then records without new pages.</summary>
    [Fact]
    public void RecordingWithinCapacityAllocatesNothing()
    {
        var recorder = new FlightRecorder();
        var input = new FlightInputSample(0.1f, 0.2f, 0.3f, 0.4f, true, FlightMode.Acro);
        // Recording once and clearing before the measurement keeps first-use costs out of it.
        recorder.Record(0f, input, default, default);
        recorder.Clear();

        Assert.Equal(0, Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < FlightRecorder.InitialCapacity; i++)
            {
                recorder.Record(i * 0.002f, input, default, default);
            }

            // Clearing inside the measured action makes it repeatable: a further run starts empty
            // and again stays within the initial capacity.
            recorder.Clear();
        }));
    }

    /// <summary>Reads the log the way a spreadsheet would and checks every column against the records.</summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("")]
    public void ParsedLogMatchesEveryColumnOfTheRecords(string culture)
    {
        var recorder = new FlightRecorder();
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(8);
        FlightMode[] modes = [FlightMode.Acro, FlightMode.Angle, FlightMode.Horizon];
        for (int i = 1; i <= 200; i++)
        {
            recorder.Record(i * 0.002f,
                new FlightInputSample(Signed(random), Signed(random), Signed(random), (float)random.NextDouble(), i % 3 == 0, modes[i % 3]),
                new FlightState(Signed(random) * 900f, Signed(random) * 900f, Signed(random) * 600f, 0f, 0f, (float)random.NextDouble() * 40f, Signed(random) * 12f),
                default);
        }

        string csv;
        using (new CultureScope(culture))
        {
            // Where culture data is missing, this check fails instead of letting the case pass for
            // want of a decimal comma.
            if (culture.Length > 0)
            {
                // The case only means something where the culture's own separator would split a field.
                Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            }

            csv = recorder.ToCsv();
        }

        // Parsing starts after the scope has ended and AssertNumber reads with the invariant
        // culture, so the tested culture affects the writing alone.
        var rows = ParseCsv(csv);
        Assert.Equal(Header.Split(','), rows[0]);
        Assert.Equal(recorder.Records.Count + 1, rows.Count);
        for (int i = 0; i < recorder.Records.Count; i++)
        {
            var r = recorder.Records[i];
            var row = rows[i + 1];
            Assert.Equal(12, row.Length);
            AssertNumber(r.Time, row[0]);
            AssertNumber(r.Input.Roll, row[1]);
            AssertNumber(r.Input.Pitch, row[2]);
            AssertNumber(r.Input.Yaw, row[3]);
            AssertNumber(r.Input.Throttle, row[4]);
            Assert.Equal(r.Input.Armed, bool.Parse(row[5]));
            Assert.Equal(r.Input.Mode, Enum.Parse<FlightMode>(row[6]));
            AssertNumber(r.State.Altitude, row[7]);
            AssertNumber(r.State.VerticalSpeed, row[8]);
            AssertNumber(r.State.RollRate, row[9]);
            AssertNumber(r.State.PitchRate, row[10]);
            AssertNumber(r.State.YawRate, row[11]);
        }
    }

    private static float Signed(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    /// <summary>
    /// The bound fits the worst case, a number just above a power of ten: half a unit in the
    /// seventh digit of 1.000000 is 5e-7. The added 1e-30 keeps the bound above zero when 0 is
    /// expected. NaN and infinity would fail, so callers pass finite numbers.
    /// </summary>
    private static void AssertNumber(float expected, string text)
    {
        float parsed = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Seven significant digits: a relative error of at most half a unit in the seventh digit.
        Assert.True(MathF.Abs(parsed - expected) <= MathF.Abs(expected) * 5e-7f + 1e-30f, $"{text} does not read back as {expected:R}");
    }

    /// <summary>A strict reader of comma-separated lines: no quoting allowed, every line ended by a line feed.</summary>
    private static List<string[]> ParseCsv(string csv)
    {
        Assert.EndsWith("\n", csv, StringComparison.Ordinal);
        var rows = new List<string[]>();
        foreach (var line in csv[..^1].Split('\n'))
        {
            Assert.DoesNotContain('"', line);
            Assert.DoesNotContain('\r', line);
            rows.Add(line.Split(','));
        }

        return rows;
    }
}

/// <summary>The page pool is shared by every recorder of the process, so this runs with no other test beside it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class FlightRecorderPagePoolTests
{
    [Fact]
    public void ReleasedPagesServeTheNextRecorder()
    {
        var first = new FlightRecorder();
        // The first recorder fills three times as much as the second one needs, so its release
        // leaves pages to spare.
        for (int i = 0; i < 6 * FlightRecorder.InitialCapacity; i++)
        {
            first.Record(i, default, default, default);
        }

        first.Release();
        Assert.Empty(first.Records);

        // The counter covers the current thread alone and is read after Release, so what the first
        // recorder allocated is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = new FlightRecorder();
        for (int i = 0; i < 2 * FlightRecorder.InitialCapacity; i++)
        {
            second.Record(i, default, default, default);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The recorder itself and its page table only; a page alone is 42 KB or more.
        Assert.InRange(allocated, 0, 8 * 1024);
        Assert.Equal(2 * FlightRecorder.InitialCapacity, second.Records.Count);
    }
}
