/*
 * Pins how a ground shadow patch fades and widens with height: the expected strengths follow
 * strength * (1 - height / fadeHeight)², so 1.5 of 6 gives 0.7 * 0.75² = 0.394.
 */
using Hoverkin.Engine.Rendering;

namespace Hoverkin.Engine.Tests.Rendering;

public sealed class ContactShadowTests
{
    [Theory]
    [InlineData(0f, 0.7f)]
    [InlineData(1.5f, 0.394f)]
    [InlineData(3f, 0.175f)]
    [InlineData(6f, 0f)]
    [InlineData(9f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void DarkestOnTheGroundAndGoneAboveTheFadeHeight(float height, float expected)
    {
        var s = new ContactShadow { strength = 0.7f, fadeHeight = 6f };
        Assert.Equal(expected, s.StrengthAt(height), 3);
    }

    [Fact]
    public void ThePatchSpreadsAsTheDroneClimbsAndFollowsTheGroundHeight()
    {
        var s = new ContactShadow { radius = 0.2f, fadeHeight = 4f, groundHeight = 1f };
        Assert.Equal(0.2f, s.RadiusAt(1f), 4);
        Assert.True(s.RadiusAt(3f) > s.RadiusAt(2f));
        // Far above the fade height the radius stops at 1.6 times its ground value, 0.2 * 1.6 =
        // 0.32.
        Assert.Equal(0.32f, s.RadiusAt(50f), 4);
        Assert.Equal(0f, s.StrengthAt(0.5f));
        Assert.Equal(0f, new ContactShadow { fadeHeight = 0f }.StrengthAt(0f));
    }
}
