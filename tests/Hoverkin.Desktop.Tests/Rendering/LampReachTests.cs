using System.Numerics;
using Hoverkin.Desktop.Rendering;

namespace Hoverkin.Desktop.Tests.Rendering;

public sealed class LampReachTests
{
    // One lamp at the origin reaching 10 m, one at x = 100 reaching 5 m.
    private static readonly List<Vector4> Lamps = [new(0f, 0f, 0f, 10f), new(100f, 0f, 0f, 5f)];

    [Theory]
    [InlineData(5f, 0f, 0f, 0.5f, true)]     // inside a lamp's range
    [InlineData(10.5f, 0f, 0f, 1f, true)]    // centre beyond the range, the surface within it
    [InlineData(12f, 0f, 0f, 1f, false)]     // wholly beyond the first lamp
    [InlineData(0f, 0f, 300f, 295f, true)]   // a hill whose bulk reaches back to the lamp
    [InlineData(50f, 0f, 0f, 30f, false)]    // between the lamps, reached by neither
    [InlineData(96f, 3f, 0f, 1f, true)]      // at the second lamp's edge
    public void OnlyWhatNoLampCanReachIsDrawnWithoutLamps(float x, float y, float z, float radius, bool reached)
    {
        Assert.Equal(reached, SceneRenderer.AnyLampMayReach(Lamps, new Vector3(x, y, z), radius));
    }

    [Fact]
    public void WithoutLampsNothingIsReached()
    {
        Assert.False(SceneRenderer.AnyLampMayReach([], Vector3.Zero, 1000f));
    }
}
