/*
 * Drives the touch flight controls with a scripted touchscreen on a 1280 by 720 screen. A frame
 * turns touches into two sticks: the left half gives yaw and throttle, the right half roll and
 * pitch. Read then combines the sticks with the armed flag and flight mode passed to it, and
 * scales roll and pitch where the layout calls for it. Tests either add touches and run a frame,
 * or set the sticks directly, and then compare the sample or the sticks.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Flight;
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

public sealed class TouchFlightInputTests : IDisposable
{
    /// <summary>
    /// Float constants, so that the attribute rows can compute positions from them; the screen
    /// itself takes whole pixels.
    /// </summary>
    private const float W = 1280f;
    private const float H = 720f;
    private readonly GameTestHost rig = new();
    private readonly ScriptedTouchScreen screen = new();
    private readonly TouchFlightInput touch;

    /// <summary>
    /// xUnit builds a new instance for each case, so touches and stick values never carry over.
    /// DualStick is chosen because it applies no scaling, which keeps the expected figures equal to
    /// the raw deflection.
    /// </summary>
    public TouchFlightInputTests()
    {
        rig.Host.Screen.Width = (int)W;
        rig.Host.Screen.Height = (int)H;
        rig.Host.Devices.Touchscreen = screen;
        touch = rig.Host.CreateObject("Touch").AddComponent<TouchFlightInput>();
        touch.SetLayout(TouchFlightInput.Layout.DualStick);
    }

    public void Dispose() => rig.Dispose();

    // Positions as the device reports them: pixels from the top-left corner.
    [Theory]
    [InlineData(W / 4, 0f, 0f, 1f, 0f, 0f)]         // top of the left half's middle: full throttle, no yaw
    [InlineData(0f, H, -1f, 0f, 0f, 0f)]            // bottom-left corner: yaw -1, throttle 0
    [InlineData(W / 4, H / 2, 0f, 0.5f, 0f, 0f)]    // centre of the left stick
    [InlineData(W / 8, H / 4, -0.5f, 0.75f, 0f, 0f)]
    [InlineData(W, H / 2, 0f, 0.5f, 1f, 0f)]        // right edge, mid-height: full roll
    [InlineData(W / 2, H / 2, 0f, 0.5f, -1f, 0f)]   // exactly half-way belongs to the right stick
    [InlineData(W * 0.75f, H / 4, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(W * 0.75f, H * 2, 0f, 0.5f, 0f, -1f)] // below the screen clamps
    [InlineData(W, 0f, 0f, 0.5f, 1f, 1f)]           // corners reach both full deflections
    [InlineData(W / 2 - 1, H, 0.9969f, 0f, 0f, 0f)]
    public void TouchPositionSetsTheStickOfItsHalf(float x, float y, float yaw, float throttle, float roll, float pitch)
    {
        // Each half spans -1 to 1 on both axes, with up positive. For (W / 8, H / 4), x is 160 of
        // 640, giving (0.25 - 0.5) * 2 = -0.5 yaw; y is a quarter down, giving 0.5 up, and
        // throttle is (0.5 + 1) / 2 = 0.75.
        screen.Touches.Add(new Touch(0, new Vector2(x, y), TouchPhase.Stationary));
        // Touches reach the sticks during a frame, so one has to run between adding a touch and
        // reading.
        rig.Host.RunFrame(1f / 60f);

        var sample = touch.Read(true, FlightMode.Acro);

        Assert.Equal(yaw, sample.Yaw, 4);
        Assert.Equal(throttle, sample.Throttle, 4);
        Assert.Equal(roll, sample.Roll, 4);
        Assert.Equal(pitch, sample.Pitch, 4);
        Assert.True(sample.Armed);
    }

    [Fact]
    public void NoTouchCentresBothSticksAtHalfThrottle()
    {
        // Off-centre values are set first, to show that a frame without touches overwrites them. A
        // centred left stick means half throttle, not zero.
        touch.SetSticks(new Vector2(0.4f, 0.4f), new Vector2(0.4f, 0.4f));
        rig.Host.RunFrame(1f / 60f);

        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0.5f, false, FlightMode.Angle), touch.Read(false, FlightMode.Angle));
    }

    [Fact]
    public void LaterTouchOnTheSameHalfWinsAndLiftedFingersAreIgnored()
    {
        // Touch 0 alone would give a left stick of (-1, 1), but touch 1 comes later in the list
        // and replaces it. Touch 2 would centre the left stick and touch 3 would push the right
        // one into its corner if ended or cancelled touches counted.
        screen.Touches.Add(new Touch(0, new Vector2(0f, 0f), TouchPhase.Moved));
        screen.Touches.Add(new Touch(1, new Vector2(W / 2 - 1, H), TouchPhase.Began));
        screen.Touches.Add(new Touch(2, new Vector2(W / 4, H / 2), TouchPhase.Ended));
        screen.Touches.Add(new Touch(3, new Vector2(W, 0f), TouchPhase.Canceled));
        rig.Host.RunFrame(1f / 60f);

        // The expected x repeats the mapping step by step because the vectors are compared without
        // a tolerance.
        Assert.Equal(new Vector2((((W / 2 - 1) / (W / 2)) - 0.5f) * 2f, -1f), touch.LeftStick);
        Assert.Equal(Vector2.Zero, touch.RightStick);
    }

    [Fact]
    public void BrokenTouchPositionLeavesItsStickCentred()
    {
        // One bad coordinate discards the whole touch. The first has a usable y of 10, which alone
        // would give a throttle near 0.986, yet the expected throttle is 0.5.
        screen.Touches.Add(new Touch(0, new Vector2(float.NaN, 10f), TouchPhase.Moved));
        screen.Touches.Add(new Touch(1, new Vector2(W, float.PositiveInfinity), TouchPhase.Moved));
        rig.Host.RunFrame(1f / 60f);

        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0.5f, false, FlightMode.Acro), touch.Read(false, FlightMode.Acro));
    }

    /// <summary>
    /// The expected roll is 1 - 0.5 * assist in the Beginner layout, so an assist of 0.5 gives
    /// 0.75. Acro mode or another layout passes full roll even at full assist.
    /// </summary>
    [Theory]
    [InlineData(TouchFlightInput.Layout.Beginner, FlightMode.Angle, 1f, 0.5f)]
    [InlineData(TouchFlightInput.Layout.Beginner, FlightMode.Horizon, 1f, 0.5f)]
    [InlineData(TouchFlightInput.Layout.Beginner, FlightMode.Angle, 0.5f, 0.75f)]
    [InlineData(TouchFlightInput.Layout.Beginner, FlightMode.Angle, 0f, 1f)]
    [InlineData(TouchFlightInput.Layout.Beginner, FlightMode.Acro, 1f, 1f)]
    [InlineData(TouchFlightInput.Layout.DualStick, FlightMode.Angle, 1f, 1f)]
    [InlineData(TouchFlightInput.Layout.Acro, FlightMode.Horizon, 1f, 1f)]
    public void BeginnerLayoutScalesRollAndPitchInSelfLevellingModes(TouchFlightInput.Layout layout, FlightMode mode, float assist, float expected)
    {
        touch.readTouchscreen = false;
        touch.SetLayout(layout);
        touch.SetAssist(assist);
        // A left y of 0.2 becomes a throttle of (0.2 + 1) / 2 = 0.6.
        touch.SetSticks(new Vector2(0.5f, 0.2f), new Vector2(1f, 0f));

        var sample = touch.Read(true, mode);

        Assert.Equal(expected, sample.Roll, 5);
        Assert.Equal(0.5f, sample.Yaw);          // yaw and throttle are never scaled
        Assert.Equal(0.6f, sample.Throttle, 5);
        Assert.Equal(mode, sample.Mode);
    }

    [Fact]
    public void SetSticksLimitsLengthAndSetAssistClamps()
    {
        // (3, 4) has length 5 and is scaled down to length 1, keeping its direction; a vector
        // already shorter than 1 is left alone.
        touch.SetSticks(new Vector2(3f, 4f), new Vector2(0.2f, 0.1f));
        Assert.Equal(new Vector2(0.6f, 0.8f), touch.LeftStick);
        Assert.Equal(new Vector2(0.2f, 0.1f), touch.RightStick);

        touch.SetAssist(1.7f);
        Assert.Equal(1f, touch.Assist);
        touch.SetAssist(-0.3f);
        Assert.Equal(0f, touch.Assist);
        touch.SetAssist(float.NaN);
        Assert.Equal(0f, touch.Assist);

        // Here only the non-finite component turns to 0 and its finite partner stays, unlike a
        // broken touch, which centres the whole stick.
        touch.SetSticks(new Vector2(float.NaN, 0.5f), new Vector2(float.PositiveInfinity, float.NegativeInfinity));
        Assert.Equal(new Vector2(0f, 0.5f), touch.LeftStick);
        Assert.Equal(Vector2.Zero, touch.RightStick);
    }

    [Fact]
    public void WithoutTouchscreenReadingSetSticksValuesStay()
    {
        touch.readTouchscreen = false;
        touch.SetSticks(new Vector2(-0.3f, 0.9f), new Vector2(0.25f, -0.5f));
        // This touch would set the right stick to (1, 1) if it were read.
        screen.Touches.Add(new Touch(0, new Vector2(W, 0f), TouchPhase.Moved));
        rig.Host.RunFrames(3);

        Assert.Equal(new FlightInputSample(0.25f, -0.5f, -0.3f, 0.95f, true, FlightMode.Acro), touch.Read(true, FlightMode.Acro));
    }
}
