using System.Globalization;

namespace Pollentide.Engine;

/// <summary>
/// Managed allocation on the main thread and garbage collections over a run, for the summary a host logs
/// at exit. Steady play should allocate nothing, so a frame that does shows up as a count of its own.
/// </summary>
public sealed class RunMeter
{
    private readonly int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
    private long mark = GC.GetAllocatedBytesForCurrentThread();
    private long bytes;
    private int frames, allocatingFrames, skip;

    /// <param name="skipFrames">Frames left out at the start (first uploads, compiles).</param>
    public RunMeter(int skipFrames = 30) => skip = skipFrames;

    /// <summary>Call once after each frame, on the thread that runs the frames.</summary>
    public void EndFrame()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long d = now - mark;
        mark = now;
        if (skip > 0) { skip--; return; }
        frames++;
        bytes += d;
        if (d > 0) allocatingFrames++;
    }

    public double BytesPerFrame => frames == 0 ? 0 : (double)bytes / frames;
    public int AllocatingFrames => allocatingFrames;

    /// <summary>Collections of each generation since the meter was made.</summary>
    public (int Gen0, int Gen1, int Gen2) Collections => (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);

    public string Describe()
    {
        var (c0, c1, c2) = Collections;
        // What the managed heap holds and has committed, against the process's memory as a whole.
        var gc = GC.GetGCMemoryInfo();
        return string.Format(CultureInfo.InvariantCulture,
            "managed allocation {0:F0} B a frame ({1} of {2} frames allocated), gen0/1/2 collections {3}/{4}/{5}, managed heap {6:F0} MB ({7:F0} MB committed)",
            BytesPerFrame, allocatingFrames, frames, c0, c1, c2, gc.HeapSizeBytes / 1e6, gc.TotalCommittedBytes / 1e6);
    }
}
