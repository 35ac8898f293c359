using System.Numerics;
using Hoverkin.Desktop.Rendering;
using Raylib_cs;

namespace Hoverkin.Desktop.Tests.Rendering;

public class CameraViewTests
{
    /// <summary>
    /// A quarter-height view at the bottom starts at row 720 - 180 = 540. Parts outside the window
    /// are cut off: x from -0.5 to 0.5 keeps 640 pixels, and y from 0.8 upwards keeps 0.2 × 720 =
    /// 144. A view wholly to the right collapses to zero width at the edge.
    /// </summary>
    public static TheoryData<float, float, float, float, Rectangle> Viewports => new()
    {
        { 0f, 0f, 1f, 1f, new Rectangle(0, 0, 1280, 720) },
        { 0f, 0f, 0.5f, 1f, new Rectangle(0, 0, 640, 720) },
        { 0.5f, 0f, 0.5f, 1f, new Rectangle(640, 0, 640, 720) },
        // y counts from the bottom, pixel rows from the top
        { 0.5f, 0.5f, 0.5f, 0.5f, new Rectangle(640, 0, 640, 360) },
        { 0f, 0f, 0.25f, 0.25f, new Rectangle(0, 540, 320, 180) },
        { -0.5f, 0.8f, 1f, 1f, new Rectangle(0, 0, 640, 144) },
        { 1.2f, 0f, 0.5f, 1f, new Rectangle(1280, 0, 0, 720) },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void NormalizedViewportMapsToPixels(float x, float y, float w, float h, Rectangle expected)
    {
        Assert.Equal(expected, CameraView.PixelRectFromNormalized(x, y, w, h, 1280, 720));
    }

    [Theory]
    [InlineData(2f, 0f, 6f, 1, 0)]
    [InlineData(-2f, 0f, 6f, -1, 0)]
    [InlineData(0f, 2f, 6f, 0, -1)]
    [InlineData(0f, -2f, 6f, 0, 1)]
    public void CameraLookingAlongPlusZSeesRightAsRightAndUpAsUp(float x, float y, float z, int screenDx, int screenDy)
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f, new Rectangle(0, 0, 1280, 720));

        var p = view.Project(RaylibSpace.Point(new Vector3(x, y, z)));

        Assert.NotNull(p);
        // Rounding first removes float noise, so a point on the axis gives a sign of exactly 0.
        Assert.Equal(screenDx, Math.Sign(MathF.Round(p.Value.X - 640f)));
        // Pixel rows grow downwards, so a point above the axis must give -1.
        Assert.Equal(screenDy, Math.Sign(MathF.Round(p.Value.Y - 360f)));
    }

    [Fact]
    public void PointBehindTheCameraIsNotProjected()
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f, new Rectangle(0, 0, 1280, 720));

        // Dividing by a negative depth would still yield a plausible pixel, so null is what tells
        // callers to skip the point.
        Assert.Null(view.Project(RaylibSpace.Point(new Vector3(0f, 0f, -5f))));
    }

    [Fact]
    public void YawedRightCameraSeesPlusXAhead()
    {
        // A positive rotation about y turns the nose from +z towards +x.
        var yawRight = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var view = new CameraView(Vector3.Zero, yawRight, 60f, 0.1f, 100f, new Rectangle(0, 0, 1280, 720));

        var p = view.Project(RaylibSpace.Point(new Vector3(10f, 0f, 0f)));

        // After the turn the camera's right is -z, so a point moved towards +z must appear left of
        // centre.
        var leftOfIt = view.Project(RaylibSpace.Point(new Vector3(10f, 0f, 3f)));
        Assert.NotNull(p);
        Assert.Equal(640f, p.Value.X, 0.5f);
        Assert.NotNull(leftOfIt);
        Assert.True(leftOfIt.Value.X < 600f);
    }

    // Camera at the origin looking along +z, 60° high over 16:9, clipping at 0.1 and 100 m.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -1f, 1.5f, true)]      // behind, but reaching past the eye
    [InlineData(30f, 0f, 10f, 1f, false)]      // far off to the right
    [InlineData(-30f, 0f, 10f, 1f, false)]     // far off to the left
    [InlineData(0f, 20f, 10f, 1f, false)]      // overhead
    [InlineData(10.5f, 0f, 10f, 1f, true)]     // its centre just outside the edge, the sphere overlapping it
    [InlineData(0f, 0f, 150f, 10f, false)]     // past the far plane
    [InlineData(0f, 0f, 105f, 10f, true)]      // straddling the far plane
    public void TheViewVolumeLeavesOutOnlyWhatLiesWhollyOutside(float x, float y, float z, float radius, bool expected)
    {
        var view = new CameraView(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f, new Rectangle(0, 0, 1280, 720));

        Assert.Equal(expected, view.Volume.MayShow(RaylibSpace.Point(new Vector3(x, y, z)), radius));
    }

    [Fact]
    public void TheViewVolumeTurnsWithTheCamera()
    {
        // Turned to look along +x, the point ahead before is now off to the left, and one along +x is ahead.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var view = new CameraView(Vector3.Zero, turned, 60f, 0.1f, 100f, new Rectangle(0, 0, 1280, 720));
        var ahead = Vector3.Transform(Vector3.UnitZ, turned) * 10f;

        Assert.True(view.Volume.MayShow(RaylibSpace.Point(ahead), 0.1f));
        Assert.False(view.Volume.MayShow(RaylibSpace.Point(-ahead), 0.1f));
    }
}
