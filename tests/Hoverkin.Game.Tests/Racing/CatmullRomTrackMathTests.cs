/*
 * Pins the curve formula with points whose result can be worked out by hand, then checks that
 * resampling a loop spreads its samples evenly over the segments and wraps round at the end. Input
 * that cannot form a loop must give an empty array, not an exception.
 */
using System.Numerics;
using Hoverkin.Racing;

namespace Hoverkin.Game.Tests.Racing;

public sealed class CatmullRomTrackMathTests
{
    /// <summary>
    /// Doubling the end points (A = B, C = D) leaves one scalar curve, scaled by 1, 2 and −3 on the
    /// three axes.
    /// </summary>
    private static readonly Vector3 A = new(0f, 0f, 0f);
    private static readonly Vector3 B = new(0f, 0f, 0f);
    private static readonly Vector3 C = new(1f, 2f, -3f);
    private static readonly Vector3 D = new(1f, 2f, -3f);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.203125f)]  // 0.5 × (−2 t³ + 3 t² + t) for the points 0, 0, 1, 1
    [InlineData(2f, -1f)]           // t is not clamped
    public void SampleOfAStepRunsFromTheSecondPointToTheThird(float t, float expected)
    {
        var p = CatmullRomTrackMath.Sample(A, B, C, D, t);
        Assert.Equal(expected, p.X, 1e-6f);
        Assert.Equal(2f * expected, p.Y, 1e-6f);
        Assert.Equal(-3f * expected, p.Z, 1e-6f);
    }

    [Fact]
    public void ResampleLoopIsClosedAndPassesThroughEveryControlPoint()
    {
        Vector3[] square = [new(0f, 0f, 0f), new(10f, 1f, 0f), new(10f, 2f, 10f), new(0f, 3f, 10f)];
        var points = CatmullRomTrackMath.ResampleLoop(square, 8);
        Assert.Equal(8, points.Length);
        for (int i = 0; i < 4; i++)
        {
            // Eight samples over four segments are two each: sample 2i starts segment i at t = 0,
            // sample 2i + 1 is its middle.
            Assert.Equal(square[i], points[2 * i]);
        }

        // The last sample lies on the closing segment, between the last point and the first.
        Assert.Equal(CatmullRomTrackMath.Sample(square[2], square[3], square[0], square[1], 0.5f), points[7]);
    }

    [Theory]
    [InlineData(3, 8)]
    [InlineData(0, 8)]
    [InlineData(4, 0)]
    [InlineData(4, -1)]
    public void ResampleLoopOfTooFewPointsOrNoSamplesIsEmpty(int count, int samples) =>
        Assert.Empty(CatmullRomTrackMath.ResampleLoop(Enumerable.Range(0, count).Select(i => new Vector3(i, 0f, 0f)).ToArray(), samples));

    [Fact]
    public void ResampleLoopOfNothingIsEmpty() => Assert.Empty(CatmullRomTrackMath.ResampleLoop(null, 8));
}
