using System.Numerics;

namespace Hoverkin.Desktop.Rendering;

internal enum FogKind
{
    None = 0,
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Fog as the lit shader takes it; colours are linear 0..1.</summary>
internal readonly record struct FogSettings(FogKind Kind, Vector3 Color, float Density, float Start, float End)
{
    public static FogSettings Off => new(FogKind.None, Vector3.Zero, 0f, 0f, 1f);
}
