using System.Diagnostics;

namespace GolemRail.Bench;

/// <summary>
/// The one warm-up and measuring loop behind the suites' own figures. BenchmarkDotNet times the benchmark methods; this
/// records what it does not: for every measured frame, the bytes allocated on the stepping thread and the time it
/// took, so that a suite can report totals, means, percentiles or the frames of one kind (a shot, a grab).
/// </summary>
/// <remarks>
/// A frame is whatever the suite steps: a world frame, a physics step with its target moved, a level layout, a launch.
/// <see cref="Run"/> calls <c>frame(i)</c> for <c>i</c> from 0 through the warm-up and on through the measured frames;
/// <c>before(i)</c> and <c>after(i)</c>, when given, run around each frame outside the measurement (input, checks,
/// clean-up). A suite whose length is not a frame count (the bot plays for so many seconds) calls
/// <see cref="Measure"/> in its own loop. The delegates are made before the loop and the sample lists hold their
/// capacity, so measuring allocates nothing inside a frame.
/// </remarks>
public sealed class FrameLoop(int capacity = 0)
{
    private readonly List<long> _bytes = new(capacity);
    private readonly List<double> _milliseconds = new(capacity);
    private long _ticks;

    /// <summary>Bytes allocated by each measured frame, in order.</summary>
    public IReadOnlyList<long> Bytes => _bytes;

    /// <summary>Wall time of each measured frame, in milliseconds, in order.</summary>
    public IReadOnlyList<double> Milliseconds => _milliseconds;

    /// <summary>The number of measured frames.</summary>
    public int Frames => _bytes.Count;

    /// <summary>The measured frames' time together.</summary>
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(0, _ticks);

    /// <summary>Bytes allocated by all measured frames.</summary>
    public long TotalBytes => BytesFrom(0);

    /// <summary>The most one measured frame allocated.</summary>
    public long WorstBytes
    {
        get
        {
            long worst = 0;
            foreach (long b in _bytes) worst = Math.Max(worst, b);
            return worst;
        }
    }

    /// <summary>How many measured frames allocated anything.</summary>
    public int FramesThatAllocated
    {
        get
        {
            int n = 0;
            foreach (long b in _bytes)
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
            foreach (double ms in _milliseconds) sum += ms;
            return sum / Math.Max(1, Frames);
        }
    }

    /// <summary>Bytes allocated by the measured frames from <paramref name="first"/> to the end.</summary>
    public long BytesFrom(int first)
    {
        long sum = 0;
        for (int i = first; i < _bytes.Count; i++) sum += _bytes[i];
        return sum;
    }

    /// <summary>
    /// The frame time at <paramref name="percent"/> percent of the sorted measured frames (50: the median, 0: the
    /// fastest, 100: the slowest).
    /// </summary>
    public double PercentileMilliseconds(int percent)
    {
        var sorted = _milliseconds.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * percent / 100)];
    }

    /// <summary>Runs <paramref name="frame"/> once, measured, and keeps its sample; returns the bytes it allocated.</summary>
    public long Measure(Action frame)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        frame();
        long end = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Keep(bytes, start, end);
        return bytes;
    }

    /// <summary>Runs <paramref name="warmup"/> frames, then measures <paramref name="frames"/> more.</summary>
    public static FrameLoop Run(int warmup, int frames, Action<int> frame, Action<int>? before = null, Action<int>? after = null)
    {
        for (int i = 0; i < warmup; i++)
        {
            before?.Invoke(i);
            frame(i);
            after?.Invoke(i);
        }

        var loop = new FrameLoop(frames);
        for (int i = warmup; i < warmup + frames; i++)
        {
            before?.Invoke(i);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            frame(i);
            long end = Stopwatch.GetTimestamp();
            loop.Keep(GC.GetAllocatedBytesForCurrentThread() - bytes, start, end);
            after?.Invoke(i);
        }

        return loop;
    }

    private void Keep(long bytes, long start, long end)
    {
        _bytes.Add(bytes);
        _milliseconds.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        _ticks += end - start;
    }
}
