using System.Buffers.Binary;
using Hoverkin.Desktop.Devices;

namespace Hoverkin.Desktop.Tests.Devices;

public sealed class EvdevDecoderTests
{
    // A USB radio in joystick mode: eight channels 0..2047 centred on 1024 (X, Y, Z, RX, RY, RZ, throttle, rudder)
    // and a few switch buttons.
    private static EvdevDecoder Radio() => new(
        new[] { (7, 0, 2047, 1024), (0, 0, 2047, 1024), (1, 0, 2047, 1024), (2, 0, 2047, 0), (3, 0, 2047, 1024), (4, 0, 2047, 1024), (5, 0, 2047, 1024), (6, 0, 2047, 1024) },
        new[] { 0x121, 0x120, 0x122 });

    [Fact]
    public void ChannelsAreScaledFromTheDevicesRangeWithNoDeadZone()
    {
        var radio = Radio();
        Assert.Equal(8, radio.AxisCount);
        Assert.Equal(-1f, radio.Axis(2)); // throttle lever down at start
        radio.Feed(Events((3, 0, 1024), (3, 1, 1024 + 20), (3, 2, 2047), (3, 3, 0), (3, 7, 1536)));

        Assert.Equal(0f, radio.Axis(0), 3);
        // 20 counts off centre is about 2 % of half travel: a joystick node's dead zone would report 0 here.
        Assert.Equal(2f * 1044f / 2047f - 1f, radio.Axis(1), 4);
        Assert.True(radio.Axis(1) > 0.015f);
        Assert.Equal(1f, radio.Axis(2));
        Assert.Equal(-1f, radio.Axis(3));
        Assert.Equal(2f * 1536f / 2047f - 1f, radio.Axis(7), 4);
    }

    [Fact]
    public void ButtonsAreNumberedInCodeOrderAndFollowTheirEvents()
    {
        var radio = Radio();
        Assert.Equal(3, radio.ButtonCount);
        radio.Feed(Events((1, 0x121, 1), (1, 0x122, 1)));
        Assert.Equal(new[] { false, true, true }, new[] { radio.Button(0), radio.Button(1), radio.Button(2) });
        radio.Feed(Events((1, 0x122, 0)));
        Assert.False(radio.Button(2));
    }

    [Fact]
    public void UnknownCodesOtherEventTypesAndATornEventChangeNothing()
    {
        var radio = Radio();
        byte[] stream = Events((3, 0x30, 2047), (1, 0x200, 1), (0, 0, 0), (3, 0, 2047));
        radio.Feed(stream.AsSpan(0, stream.Length - 4)); // the last event arrives torn
        Assert.Equal(0f, radio.Axis(0), 3);
        Assert.False(radio.Button(0));
        Assert.Equal(0f, radio.Axis(99));
        Assert.False(radio.Button(-1));
    }

    [Theory]
    [InlineData(0, 0, 0, 0f)] // an axis without a range reads centred
    [InlineData(-5, -10, 10, -0.5f)]
    [InlineData(500, 0, 255, 1f)]
    public void ScalingHandlesEveryRange(int value, int min, int max, float expected) =>
        Assert.Equal(expected, EvdevDecoder.Scale(value, min, max), 4);

    private static byte[] Events(params (ushort Type, ushort Code, int Value)[] events)
    {
        var bytes = new byte[events.Length * EvdevDecoder.EventSize];
        for (int i = 0; i < events.Length; i++)
        {
            var span = bytes.AsSpan(i * EvdevDecoder.EventSize);
            BinaryPrimitives.WriteInt64LittleEndian(span, 1_700_000_000 + i); // seconds: ignored
            BinaryPrimitives.WriteUInt16LittleEndian(span[16..], events[i].Type);
            BinaryPrimitives.WriteUInt16LittleEndian(span[18..], events[i].Code);
            BinaryPrimitives.WriteInt32LittleEndian(span[20..], events[i].Value);
        }

        return bytes;
    }
}
