namespace Hoverkin.Desktop.Hosting;

/// <summary>Frame durations after a warm-up, summarised as median and 99th percentile.</summary>
internal sealed class FrameStatistics
{
    private readonly int warmUpFrames;
    private readonly List<double> milliseconds = new(4096);
    private int seen;
    private long allocatedAtStart;

    public FrameStatistics(int warmUpFrames) => this.warmUpFrames = warmUpFrames;

    public int Count => milliseconds.Count;

    public void Add(double frameMilliseconds)
    {
        if (++seen > warmUpFrames)
        {
            milliseconds.Add(frameMilliseconds);
        }
        else if (seen == warmUpFrames)
        {
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>Managed bytes this thread allocated per recorded frame.</summary>
    public double AllocatedPerFrame => milliseconds.Count == 0 ? 0.0 : (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / (double)milliseconds.Count;

    /// <summary>Nearest-rank percentile (0..100) of the recorded frames, or NaN without any.</summary>
    public double Percentile(double percent)
    {
        if (milliseconds.Count == 0)
        {
            return double.NaN;
        }

        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
