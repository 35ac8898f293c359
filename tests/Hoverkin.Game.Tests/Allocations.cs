namespace Hoverkin.Game.Tests;

/// <summary>Bytes the test thread allocates while work runs, for the 0-byte checks of the steady frame.</summary>
internal static class Allocations
{
    /// <summary>
    /// The fewest bytes of three back-to-back windows of <paramref name="window"/>. Work that allocates every frame
    /// shows in all three; a one-off allocation by the runtime itself on a loaded machine (seen as a few hundred
    /// bytes at a random frame) shows in at most one, and is not the code's.
    /// </summary>
    public static long SteadyBytes(Action window)
    {
        ArgumentNullException.ThrowIfNull(window);
        long fewest = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
