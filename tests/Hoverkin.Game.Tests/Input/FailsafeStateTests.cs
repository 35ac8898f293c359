/*
 * Drives the signal-loss timer by hand, one call to Update per simulated frame, and compares its
 * verdict and its running count with a small model kept in the test. The timer adds up absent
 * time, reports loss once the sum reaches the timeout and starts again from zero when the signal
 * returns.
 */
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

public class FailsafeStateTests
{
    [Fact]
    public void FreshStateWaitsAndDisarmsByDefault()
    {
        var state = new FailsafeState();

        Assert.Equal((0.5f, FailsafeAction.Disarm, false, 0f), (state.TimeoutSeconds, state.Action, state.SignalLost, state.LostForSeconds));
    }

    // Each step: signal present?, frame seconds, expected verdict.
    public static TheoryData<float, (bool Present, float Dt, bool Lost)[]> Sequences => new()
    {
        { 0.5f, new[] { (false, 0.2f, false), (false, 0.2f, false), (false, 0.2f, true), (true, 0.2f, false) } },
        { 0.5f, new[] { (false, 0.25f, false), (false, 0.25f, true) } },                        // exactly at the timeout
        { 0.5f, new[] { (false, 0.3f, false), (true, 0.01f, false), (false, 0.3f, false) } },    // presence restarts the count
        { 0f, new[] { (false, 0f, true) } },                                                      // zero timeout: first absent frame
        { 0f, new[] { (true, 1f, false) } },
        { 1f, new[] { (false, 2f, true), (false, 0f, true), (true, 0f, false) } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void UpdateDeclaresLossAfterTimeout(float timeout, (bool Present, float Dt, bool Lost)[] steps)
    {
        var state = new FailsafeState { TimeoutSeconds = timeout };
        // This expected count keeps growing after loss is declared and drops to zero on a present
        // frame. In the last sequence it runs 2, 2, 0, so a frame of zero length must keep the
        // verdict.
        float lostFor = 0f;

        foreach (var (present, dt, expected) in steps)
        {
            lostFor = present ? 0f : lostFor + dt;
            Assert.Equal(expected, state.Update(present, dt));
            Assert.Equal(expected, state.SignalLost);
            Assert.Equal(lostFor, state.LostForSeconds, 5);
        }
    }
}
