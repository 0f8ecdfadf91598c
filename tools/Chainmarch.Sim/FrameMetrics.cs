using System.Diagnostics;

namespace Chainmarch.Sim;

/// <summary>Times and weighs each game frame: wall milliseconds and bytes allocated on the game thread.</summary>
public sealed class FrameMetrics
{
    readonly List<double> frameMs;
    long allocated, frameStartBytes, frameStartTicks;

    // a fight stops at its end, long before the frames it may take: room for a few minutes, grown as needed
    public FrameMetrics(int expectedFrames) => frameMs = new List<double>(Math.Clamp(expectedFrames, 1, 60 * 600));

    public int Frames => frameMs.Count;
    public long AllocatedBytes => allocated;

    public void BeginFrame()
    {
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        // The clock is read first here and last in BeginFrame, so reading the allocation counter
        // stays out of the time.
        long ticks = Stopwatch.GetTimestamp() - frameStartTicks;
        allocated += GC.GetAllocatedBytesForCurrentThread() - frameStartBytes;
        frameMs.Add(ticks * 1000.0 / Stopwatch.Frequency);
    }

    public double AllocBytesPerFrame => Frames > 0 ? (double)allocated / Frames : 0;
    public double MedianMs => Percentile(0.5);
    public double P99Ms => Percentile(0.99);
    public double MaxMs => Frames > 0 ? frameMs.Max() : 0;

    /// <summary>The nearest-rank percentile of the frame times (0 with no frames).</summary>
    public double Percentile(double p)
    {
        if (Frames == 0) return 0;
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        // With 5 frames, p = 0.5 gives rank 3, index 2; the clamp lets p = 0 return the smallest.
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
