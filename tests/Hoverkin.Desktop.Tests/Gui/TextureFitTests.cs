/*
 * Checks which part of a picture is drawn, and where, for the three scale modes and for an empty
 * target.
 */
using Hoverkin.Desktop.Gui;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Desktop.Tests.Gui;

public class TextureFitTests
{
    /// <summary>
    /// Fitting 200×100 uses the smaller ratio, 0.5, giving 100×50 with 25 units free above and
    /// below, hence y = 35. Cropping uses the larger ratio, 1, so a 100-wide source strip starting
    /// at x = 50 remains. The 50×200 picture works the same way on the other axis.
    /// </summary>
    public static TheoryData<ScaleMode, int, int, Rect, Rect> Cases => new()
    {
        // A 200×100 picture into a 100×100 square at (10, 10).
        { ScaleMode.StretchToFill, 200, 100, new Rect(0, 0, 200, 100), new Rect(10, 10, 100, 100) },
        { ScaleMode.ScaleToFit, 200, 100, new Rect(0, 0, 200, 100), new Rect(10, 35, 100, 50) },
        { ScaleMode.ScaleAndCrop, 200, 100, new Rect(50, 0, 100, 100), new Rect(10, 10, 100, 100) },
        // A tall picture: bars left and right, or cropped top and bottom.
        { ScaleMode.ScaleToFit, 50, 200, new Rect(0, 0, 50, 200), new Rect(47.5f, 10, 25, 100) },
        { ScaleMode.ScaleAndCrop, 50, 200, new Rect(0, 75, 50, 50), new Rect(10, 10, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScaleModesChooseSourceAndDestination(ScaleMode mode, int w, int h, Rect source, Rect destination)
    {
        var (src, dst) = TextureFit.Compute(mode, new Rect(10, 10, 100, 100), w, h);

        Assert.Equal(source, src);
        Assert.Equal(destination, dst);
    }

    [Fact]
    public void EmptyRectangleDrawsNothing()
    {
        var (_, dst) = TextureFit.Compute(ScaleMode.ScaleToFit, new Rect(5, 5, 0, 40), 10, 10);

        // The product is zero if either side is zero, and a NaN from dividing by the empty width
        // would fail here.
        Assert.Equal(0f, dst.Width * dst.Height);
    }
}
