using System.Numerics;
using Hoverkin.Desktop.Rendering;

namespace Hoverkin.Desktop.Tests.Rendering;

public sealed class LampReachTests
{
    // A ground tile is drawn with only the lamps the mask names, so the mask must agree with where the tile's
    // vertices really land (through the same model matrix and corner mapping the batch uses) for every tile.
    [Theory]
    [InlineData(0f, 10f, 1f, 10f, 5f)]    // the lab's 100 m ground, template ±5 m
    [InlineData(90f, 22f, 0.008f, 26f, 0.5f)] // a slab turned a quarter, unit cube template
    [InlineData(30f, 4f, 1f, 1.2f, 5f)]     // a 40 × 12 m field turned 30°
    public void TileMasksNameExactlyTheLampsWithinRangeOfTheTile(float yawDegrees, float sx, float sy, float sz, float templateHalf)
    {
        var position = new Vector3(3f, 0f, 23f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var scale = new Vector3(sx, sy, sz);
        var model = RaylibSpace.Model(position, rotation, scale);
        var half = new Vector3(templateHalf, sy > 0.5f ? 0f : 0.5f, templateHalf) * scale;
        // Lamps in game space, near corners and edges, inside and outside their range of the surface.
        var lampsGame = new[]
        {
            new Vector3(45f, 1f, 70f), new Vector3(-40f, 2f, -20f), new Vector3(10f, 8.6f, 30f),
            new Vector3(60f, 1f, 23f), new Vector3(3f, 0.5f, 31f), new Vector3(-12f, 3f, 12f),
        };
        var lamps = lampsGame.Select(p => new SceneRenderer.LampReach(RaylibSpace.Point(p), 6f)).ToList();
        int nx = 4, nz = 5, reached = 0, missed = 0;
        for (int ix = 0; ix < nx; ix++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                var piece = SceneRenderer.TilePiece(ix, iz, nx, nz);
                var (centre, tileHalf) = SceneRenderer.TileBox(half, piece);
                ulong mask = SceneRenderer.LampsReaching(lamps, RaylibSpace.Point(position), RaylibSpace.Rotation(rotation), centre, tileHalf);
                var corners = TileTopCorners(model, templateHalf, sy > 0.5f ? 0f : 0.5f, piece);
                for (int i = 0; i < lamps.Count; i++)
                {
                    bool truth = DistanceToQuad(lamps[i].Position, corners) < lamps[i].Range;
                    bool named = (mask & (1UL << i)) != 0;
                    if (truth)
                    {
                        Assert.True(named, $"tile {ix},{iz} is lit by lamp {i} but its mask leaves it out");
                        reached++;
                    }
                    else
                    {
                        missed += named ? 0 : 1;
                    }
                }
            }
        }

        Assert.True(reached > 0, "no lamp reaches any tile: the case tests nothing");
        Assert.True(missed > 0, "every lamp is named for every tile: nothing is culled");
    }

    [Fact]
    public void NeighbouringTilesShareTheirEdgeExactly()
    {
        for (int n = 1; n <= 8; n++)
        {
            for (int i = 0; i + 1 < n; i++)
            {
                var left = SceneRenderer.TilePiece(i, 0, n, n);
                var right = SceneRenderer.TilePiece(i + 1, 0, n, n);
                Assert.Equal(WorldBatch.Within(5f, -5f, 5f, left.X, left.Z), WorldBatch.Within(-5f, -5f, 5f, right.X, right.Z));
            }

            Assert.Equal(-5f, WorldBatch.Within(-5f, -5f, 5f, SceneRenderer.TilePiece(0, 0, n, n).X, SceneRenderer.TilePiece(0, 0, n, n).Z));
            Assert.Equal(5f, WorldBatch.Within(5f, -5f, 5f, SceneRenderer.TilePiece(n - 1, 0, n, n).X, SceneRenderer.TilePiece(n - 1, 0, n, n).Z));
        }
    }

    // The tile's top face in raylib space, mapped the way the batch maps template corners.
    private static Vector3[] TileTopCorners(Matrix4x4 m, float h, float top, Vector4 piece)
    {
        var result = new Vector3[4];
        int k = 0;
        foreach (var (x, z) in new[] { (-h, -h), (h, -h), (h, h), (-h, h) })
        {
            var p = new Vector3(WorldBatch.Within(x, -h, h, piece.X, piece.Z), top, WorldBatch.Within(z, -h, h, piece.Y, piece.W));
            result[k++] = new Vector3(
                (m.M11 * p.X) + (m.M12 * p.Y) + (m.M13 * p.Z) + m.M14,
                (m.M21 * p.X) + (m.M22 * p.Y) + (m.M23 * p.Z) + m.M24,
                (m.M31 * p.X) + (m.M32 * p.Y) + (m.M33 * p.Z) + m.M34);
        }

        return result;
    }

    // Distance from a point to a planar parallelogram given by its corners in order.
    private static float DistanceToQuad(Vector3 p, Vector3[] c)
    {
        var u = c[1] - c[0];
        var v = c[3] - c[0];
        var d = p - c[0];
        float s = Math.Clamp(Vector3.Dot(d, u) / u.LengthSquared(), 0f, 1f);
        float t = Math.Clamp(Vector3.Dot(d, v) / v.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, c[0] + (u * s) + (v * t));
    }
}
