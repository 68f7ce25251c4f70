using System.Diagnostics;

namespace CapChain.Desktop.Host;

/// <summary>
/// Frame times and managed allocations of a run. Allocation is counted only after a warm-up, so the
/// figure is the steady state: level set-up, first draws and caches filling do not count.
/// </summary>
internal sealed class FrameStats
{
    private const int WarmUpFrames = 120;

    private readonly List<double> frameMilliseconds;
    private readonly Stopwatch clock = new();
    private long allocatedAtWarmUp = -1;
    private long steadyFrames;

    public FrameStats(int expectedFrames) => frameMilliseconds = new List<double>(Math.Max(expectedFrames, 1024));

    public int Frames { get; private set; }

    /// <summary>Frames drawn and presented: a frame that would show what is on screen already is not.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Milliseconds from the process's start to the end of its first frame, or -1 before it.</summary>
    public double FirstFrameMilliseconds { get; private set; } = -1;

    /// <summary>Milliseconds since this process started.</summary>
    public static double SinceProcessStart() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public void BeginFrame() => clock.Restart();

    public void EndFrame(bool drawn = true)
    {
        if (drawn) FramesDrawn++;
        if (frameMilliseconds.Count < frameMilliseconds.Capacity) frameMilliseconds.Add(clock.Elapsed.TotalMilliseconds);
        Frames++;
        if (Frames == 1) FirstFrameMilliseconds = SinceProcessStart();
        if (Frames == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
        else if (Frames > WarmUpFrames) steadyFrames++;
    }

    /// <summary>How the report names the start-up time, so a parent process can read it back.</summary>
    public const string FirstFrameLine = "first frame presented after";

    public string Report()
    {
        // Read first: building the report allocates.
        var allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        var sorted = frameMilliseconds.ToArray();
        Array.Sort(sorted);
        double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var allocated = steadyFrames > 0 && allocatedAtWarmUp >= 0
            ? string.Create(inv, $"{(allocatedNow - allocatedAtWarmUp) / (double)steadyFrames:F1} bytes (after {WarmUpFrames} warm-up frames)")
            : $"not measured: too few frames (the first {WarmUpFrames} are warm-up; run more, e.g. --frames {WarmUpFrames * 5})";
        return string.Create(inv,
            $"frames: {Frames}\nframes drawn: {FramesDrawn}\nframe time median: {Percentile(0.5):F3} ms\nframe time p99: {Percentile(0.99):F3} ms\nallocated per steady frame: {allocated}\n{FirstFrameLine}: {FirstFrameMilliseconds:F0} ms");
    }
}
