/*
 * Checks how a stick deflection becomes a turn rate, how that rate becomes the stick value handed
 * to the drone, and how the settings persist. RateAt gives degrees-style figures for a curve or
 * null for the linear kind, and Shape builds on the same curves with an airframe rate. The last
 * test goes through a real directory on disk, so it cleans up after itself.
 */
using Hoverkin.Engine.Storage;
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

public sealed class StickRatesTests
{
    /// <summary>
    /// With Actual at half stick and no expo, 0.5 * 70 + 0.25 * (670 - 70) = 185. Expo lowers the
    /// middle and leaves full stick at 670. With Classic at half stick, 200 * 0.5 / (1 - 0.5 * 0.7)
    /// = 153.85.
    /// </summary>
    [Theory]
    // Actual: centre 70, max 670.
    [InlineData(RateCurveKind.Actual, 70f, 670f, 0f, 0.5f, 185.0f)]
    [InlineData(RateCurveKind.Actual, 70f, 670f, 0f, 1f, 670f)]
    [InlineData(RateCurveKind.Actual, 70f, 670f, 0.54f, 0.5f, 109.06f)]
    [InlineData(RateCurveKind.Actual, 70f, 670f, 0.54f, 1f, 670f)]
    [InlineData(RateCurveKind.Actual, 70f, 670f, 0.54f, -0.5f, -109.06f)]
    [InlineData(RateCurveKind.Actual, 70f, 670f, 0f, 0f, 0f)]
    // Classic: rate 1.0, super rate 0.7.
    [InlineData(RateCurveKind.Classic, 1f, 0.7f, 0f, 0.5f, 153.85f)]
    [InlineData(RateCurveKind.Classic, 1f, 0.7f, 0f, 1f, 666.67f)]
    [InlineData(RateCurveKind.Classic, 1f, 0.7f, 0f, -1f, -666.67f)]
    [InlineData(RateCurveKind.Classic, 1f, 0f, 0f, 0.5f, 100f)]
    public void CurvesMatchTheWorkedFigures(RateCurveKind kind, float a, float b, float expo, float stick, float expected)
    {
        // Null is reserved for the linear kind, so a real curve must give a value even at stick 0.
        float? rate = new AxisRates(kind, a, b, expo).RateAt(stick);
        Assert.NotNull(rate);
        Assert.Equal(expected, rate!.Value, 0.01f);
    }

    [Fact]
    public void LinearLeavesTheStickAsItIs()
    {
        Assert.Null(AxisRates.Linear.RateAt(0.3f));
        Assert.Equal(0.3f, AxisRates.Linear.Shape(0.3f, 720f));
    }

    /// <summary>
    /// The curve's rate is divided by the airframe rate and capped at full stick: 670 / 500 = 1.34
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 720f, 185f / 720f)]
    [InlineData(1f, 720f, 670f / 720f)]
    [InlineData(1f, 500f, 1f)] // a curve faster than the airframe tops out at full stick
    [InlineData(float.NaN, 720f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)] // no airframe rate to scale by: the stick passes
    public void ShapingHandsTheDroneTheStickThatFliesTheCurve(float stick, float airframeRate, float expected)
    {
        var actual = new AxisRates(RateCurveKind.Actual, 70f, 670f, 0f);
        Assert.Equal(expected, actual.Shape(stick, airframeRate), 4);
    }

    [Theory]
    [InlineData(float.NaN, 670f, 0f)]
    [InlineData(70f, float.PositiveInfinity, 0f)]
    [InlineData(70f, 670f, float.NaN)]
    public void NonFiniteSettingsNeverGiveANonFiniteRate(float a, float b, float expo)
    {
        foreach (var kind in new[] { RateCurveKind.Actual, RateCurveKind.Classic })
        {
            // A step of 0.125 is exact in binary, so the loop lands on 0 and on both ends.
            for (float s = -1f; s <= 1f; s += 0.125f)
            {
                Assert.True(float.IsFinite(new AxisRates(kind, a, b, expo).RateAt(s)!.Value));
            }
        }
    }

    [Fact]
    public void RatesSurviveARestartThroughThePreferenceStore()
    {
        string dir = Directory.CreateTempSubdirectory("hoverkin-rates").FullName;
        try
        {
            using (var log = new Hoverkin.Engine.Hosting.Log())
            {
                var store = new PreferenceStore(dir, log);
                var rates = new StickRates
                {
                    roll = new AxisRates(RateCurveKind.Actual, 70f, 670f, 0.54f),
                    pitch = new AxisRates(RateCurveKind.Classic, 1.1f, 0.7f, 0.2f),
                };
                // The rates go into the store before the store is saved, because the reload shares
                // only the directory with this half.
                rates.Save(store);
                store.Save();
            }

            using var log2 = new Hoverkin.Engine.Hosting.Log();
            var loaded = new StickRates();
            loaded.Load(new PreferenceStore(dir, log2));
            Assert.Equal(new AxisRates(RateCurveKind.Actual, 70f, 670f, 0.54f), loaded.roll);
            Assert.Equal(new AxisRates(RateCurveKind.Classic, 1.1f, 0.7f, 0.2f), loaded.pitch);
            // Yaw was never set before saving, so it must come back as linear.
            Assert.Equal(AxisRates.Linear, loaded.yaw);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
