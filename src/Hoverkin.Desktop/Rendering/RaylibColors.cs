/*
 * Converts engine colours to raylib's byte colour, or to a float RGB vector that leaves alpha out.
 */
using System.Numerics;
using EngineColor = Hoverkin.Engine.Mathematics.Color;

namespace Hoverkin.Desktop.Rendering;

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
}
