using System.Diagnostics;

namespace GolemRail.Bench;

/// <summary>
/// The one warm-up and measuring loop behind the suites' own figures. BenchmarkDotNet times the benchmark methods; this
/// records what it does not: for every measured frame, the bytes allocated on the stepping thread and the time it
/// took, so that a suite can report totals, means, percentiles or the frames of one kind (a shot, a grab).
/// </summary>
/// <remarks>
/// A frame is whatever the suite steps (a world frame, a physics step with its target moved). <c>frame(i)</c> runs
/// for <c>i</c> from 0 through the warm-up and on through the measured frames; <c>between(i)</c>, when given, runs
/// before each frame outside the measurement (input, checks). Both delegates are made before the loop starts, so the
/// loop itself allocates nothing while it measures.
/// </remarks>
public sealed class FrameLoop
{
    private FrameLoop(int frames)
    {
        Bytes = new long[frames];
        Milliseconds = new double[frames];
    }

    /// <summary>Bytes allocated by each measured frame (index 0 is the first frame after the warm-up).</summary>
    public long[] Bytes { get; }

    /// <summary>Wall time of each measured frame, in milliseconds.</summary>
    public double[] Milliseconds { get; }

    /// <summary>The number of measured frames.</summary>
    public int Frames => Bytes.Length;

    /// <summary>The measured frames' time together.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Bytes allocated by all measured frames.</summary>
    public long TotalBytes => BytesFrom(0);

    /// <summary>The most one measured frame allocated.</summary>
    public long WorstBytes
    {
        get
        {
            long worst = 0;
            foreach (long b in Bytes) worst = Math.Max(worst, b);
            return worst;
        }
    }

    /// <summary>How many measured frames allocated anything.</summary>
    public int FramesThatAllocated
    {
        get
        {
            int n = 0;
            foreach (long b in Bytes)
                if (b > 0) n++;
            return n;
        }
    }

    /// <summary>Mean frame time, in milliseconds.</summary>
    public double MeanMilliseconds
    {
        get
        {
            double sum = 0;
            foreach (double ms in Milliseconds) sum += ms;
            return sum / Math.Max(1, Frames);
        }
    }

    /// <summary>Bytes allocated by the measured frames from <paramref name="first"/> to the end.</summary>
    public long BytesFrom(int first)
    {
        long sum = 0;
        for (int i = first; i < Bytes.Length; i++) sum += Bytes[i];
        return sum;
    }

    /// <summary>The frame time below which <paramref name="percent"/> percent of the measured frames fall (50: the median).</summary>
    public double PercentileMilliseconds(int percent)
    {
        var sorted = (double[])Milliseconds.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * percent / 100)];
    }

    /// <summary>Runs <paramref name="warmup"/> frames, then measures <paramref name="frames"/> more.</summary>
    public static FrameLoop Run(int warmup, int frames, Action<int> frame, Action<int>? between = null)
    {
        for (int i = 0; i < warmup; i++)
        {
            between?.Invoke(i);
            frame(i);
        }

        var run = new FrameLoop(frames);
        long ticks = 0;
        for (int m = 0; m < frames; m++)
        {
            int i = warmup + m;
            between?.Invoke(i);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            frame(i);
            long end = Stopwatch.GetTimestamp();
            run.Bytes[m] = GC.GetAllocatedBytesForCurrentThread() - bytes;
            run.Milliseconds[m] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            ticks += end - start;
        }

        run.Elapsed = Stopwatch.GetElapsedTime(0, ticks);
        return run;
    }
}
