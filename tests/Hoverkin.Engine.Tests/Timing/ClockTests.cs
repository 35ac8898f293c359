/*
 * Checks how a frame's real duration becomes scaled game time and a number of fixed steps of 0.002
 * seconds. Tests set the clock, run frames through the host, and read back the step count and the
 * times. DeltaProbe records the delta time that a behaviour sees in each kind of update.
 */
namespace Hoverkin.Engine.Tests.Timing;

public sealed class ClockTests
{
    [Theory]
    [InlineData(0.01f, 1f, 5, 0.01f)]
    [InlineData(0.1f, 1f, 50, 0.1f)]
    [InlineData(1f, 1f, 50, 0.1f)]
    [InlineData(0.01f, 0f, 0, 0f)]
    [InlineData(0.01f, 2f, 10, 0.02f)]
    [InlineData(1f, 4f, 50, 0.1f)]
    [InlineData(float.NaN, 1f, 0, 0f)]
    [InlineData(-1f, 1f, 0, 0f)]
    public void FrameRunsTheFixedStepsItsScaledClampedTimeHolds(float frame, float scale, int steps, float scaledDelta)
    {
        using var t = new TestHost();
        var clock = t.Host.Time;
        clock.TimeScale = scale;

        t.Host.RunFrame(frame);

        // Scaling comes before the limit of 0.1 seconds: 1 s at scale 4 becomes 4 s, is cut to 0.1
        // and gives 50 steps. Limiting first would give 0.4 s and 200 steps.
        Assert.Equal(steps, t.Host.FixedStepsLastFrame);
        Assert.Equal(scaledDelta, clock.FrameDeltaTime, 6);
        // Unscaled time is not limited, so a one-second frame reports 1. A NaN or negative
        // duration counts as 0, yet the frame is still counted.
        Assert.Equal(float.IsFinite(frame) && frame > 0 ? frame : 0f, clock.UnscaledDeltaTime);
        Assert.Equal(1, clock.FrameCount);
    }

    [Fact]
    public void SixtyHertzFramesAverageFiveHundredStepsASecond()
    {
        using var t = new TestHost();
        int steps = 0;
        for (int i = 0; i < 600; i++)
        {
            t.Host.RunFrame(1f / 60f);
            steps += t.Host.FixedStepsLastFrame;
            // A frame holds 8.33 steps, so the remainder must carry over: some frames run 8 and
            // others 9. Ten seconds hold 5000, and the range below allows one step lost to
            // rounding.
            Assert.InRange(t.Host.FixedStepsLastFrame, 8, 9);
        }

        Assert.InRange(steps, 4999, 5000);
        Assert.Equal(10.0, t.Host.Time.FixedTime, 2);
        Assert.Equal(10.0, t.Host.Time.GameTime, 4);
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepInsideFixedUpdate()
    {
        using var t = new TestHost();
        var probe = t.Host.CreateObject("P").AddComponent<DeltaProbe>();
        t.Host.RunFrames(2, 0.02f);
        Assert.Equal(0.002f, probe.InFixed);
        Assert.Equal(0.02f, probe.InUpdate);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void UnusableFixedStepOrTimeScaleIsIgnored(float value)
    {
        using var t = new TestHost();
        t.Host.Time.FixedDeltaTime = value;
        // The scale receives the tested value just in the NaN row; elsewhere it is assigned to
        // itself, since 0 and 1 are legal scales though refused as fixed steps.
        t.Host.Time.TimeScale = float.IsNaN(value) ? value : t.Host.Time.TimeScale;
        Assert.Equal(0.002f, t.Host.Time.FixedDeltaTime);
        Assert.Equal(1f, t.Host.Time.TimeScale);
    }

    private sealed class DeltaProbe : Hoverkin.Engine.Scenes.Behaviour
    {
        public float InFixed;
        public float InUpdate;

        protected internal override void FixedUpdate() => InFixed = Time.DeltaTime;

        protected internal override void Update() => InUpdate = Time.DeltaTime;
    }
}
