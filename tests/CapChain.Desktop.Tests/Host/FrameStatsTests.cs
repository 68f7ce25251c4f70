/*
 * Runs FrameStats through matched BeginFrame and EndFrame pairs and checks the wording of its
 * report, both for runs too short to measure and for one long enough.
 */
using CapChain.Desktop.Host;

namespace CapChain.Desktop.Tests.Host;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(120)]
    public void A_run_shorter_than_the_warm_up_says_it_had_too_few_frames(int frames)
    {
        var stats = new FrameStats(frames);
        for (var i = 0; i < frames; i++)
        {
            stats.BeginFrame();
            stats.EndFrame();
        }

        var report = stats.Report();

        // Averaging over no steady frames would be 0 / 0, which floating-point division prints as
        // NaN.
        Assert.DoesNotContain("NaN", report);
        Assert.Contains("allocated per steady frame: not measured: too few frames", report);
    }

    [Fact]
    public void A_long_run_reports_bytes_per_frame()
    {
        var stats = new FrameStats(200);
        for (var i = 0; i < 200; i++)
        {
            stats.BeginFrame();
            stats.EndFrame();
        }

        Assert.Matches(@"allocated per steady frame: [\d.]+ bytes", stats.Report());
    }
}
