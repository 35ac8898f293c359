using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Hoverkin.Engine.Physics;

/// <summary>The only place where engine maths meets Jitter2 maths; both use x right, y up, z forward.</summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Drag in 1/s over one step as an exact exponential: with dv/dt = a − c·v, after dt
    /// v' = v·<paramref name="decay"/> + a·dt·<paramref name="gain"/>, so the result does not depend on the step length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void DragOverStep(float drag, float dt, out float decay, out float gain)
    {
        // Double precision: 1 − e^(−x) loses most float digits when x is small.
        double x = (double)drag * dt;
        double e = Math.Exp(-x);
        decay = (float)e;
        gain = (float)(x < 1e-6 ? 1.0 - 0.5 * x : (1.0 - e) / x);
    }
}
