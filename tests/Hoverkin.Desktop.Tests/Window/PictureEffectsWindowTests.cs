/*
 * Renders the DesktopShadow scene in separate game runs that differ only in the effects switched
 * off, then compares grey levels between them. Shot makes one run and returns its decoded picture,
 * and MeanGrey reduces a square patch to one number. The patch positions are fixed pixels, so they
 * hold only for this scene's camera and window size.
 */
using StbImageSharp;

namespace Hoverkin.Desktop.Tests.Window;

[Collection(VirtualScreenCollection.Name)]
public sealed class PictureEffectsWindowTests
{
    private readonly VirtualScreen screen;

    public PictureEffectsWindowTests(VirtualScreen screen) => this.screen = screen;

    private ImageResult Shot(params string[] extra)
    {
        Assert.True(screen.Display != null, screen.Problem);
        var args = new List<string> { "--scene", "DesktopShadow", "--frames", "6", "--screenshot", "shadow.png", "--all-effects" };
        args.AddRange(extra);
        using var run = GameRun.Start(screen.Display, null, args.ToArray());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StandardError}{run.Log}");
        // The picture is decoded into memory before the run is disposed of and its folder deleted.
        return GameRun.ReadPng(Path.Combine(run.Folder, "shadow.png"));
    }

    /// <summary>
    /// The whole square must lie inside the picture, as nothing is clipped here.
    /// </summary>
    private static double MeanGrey(ImageResult png, int x0, int y0, int size)
    {
        double sum = 0;
        for (int y = y0; y < y0 + size; y++)
        {
            for (int x = x0; x < x0 + size; x++)
            {
                var (r, g, b) = Pixels.At(png, x, y);
                sum += (r + g + b) / 3.0;
            }
        }

        return sum / (size * size);
    }

    [WindowFact]
    public void TheBlocksShadowFallsAwayFromTheMoon()
    {
        var lit = Shot();
        var unshadowed = Shot("--effects-off", "shadows");
        // The moon is low in the west (left): the ground just east of the block (right) is in shadow, the west is not.
        double east = MeanGrey(lit, 730, 345, 30), west = MeanGrey(lit, 520, 345, 30);
        Assert.True(east < west * 0.6, $"east {east:0} vs west {west:0}");
        // With a west level of 50, the shadowed patch must be below 30 and this distant one above
        // 40.
        Assert.True(MeanGrey(lit, 1000, 345, 30) > west * 0.8, "the shadow runs on far beyond the block");
        double eastUnshadowed = MeanGrey(unshadowed, 730, 345, 30), westUnshadowed = MeanGrey(unshadowed, 520, 345, 30);
        Assert.True(Math.Abs(eastUnshadowed - westUnshadowed) < 6, $"without shadows both sides are lit alike: {eastUnshadowed:0} vs {westUnshadowed:0}");
    }

    [WindowFact]
    public void EdgeSmoothingSoftensTheStairStepsOfASlantedEdge()
    {
        // Shadows are off in both runs, so their edges add no in-between greys and smoothing is
        // the only difference.
        var hard = Shot("--effects-off", "shadows,smoothing");
        var smooth = Shot("--effects-off", "shadows");
        // Along the block's slanted edges a hard edge jumps from ground to block; a smoothed one passes through
        // in-between greys. Count pixels clearly between the two surfaces' levels.
        int Between(ImageResult png)
        {
            double ground = MeanGrey(png, 100, 100, 20), block = MeanGrey(png, 630, 350, 20);
            // With ground at 40 and block at 90, the band runs from 50 to 80. The block has to be
            // the brighter surface, or lo would exceed hi and nothing would match.
            double lo = ground + ((block - ground) * 0.2), hi = ground + ((block - ground) * 0.8);
            return Pixels.Find(png, (r, g, b) => (r + g + b) / 3.0 > lo && (r + g + b) / 3.0 < hi, 400, 150, 880, 570).Count;
        }

        int before = Between(hard), after = Between(smooth);
        Assert.True(after > (before * 2) + 100, $"{after} in-between pixels with smoothing, {before} without");
    }
}
