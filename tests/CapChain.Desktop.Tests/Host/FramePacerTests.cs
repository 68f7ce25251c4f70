/*
 * Checks when FramePacer draws a frame and how long it waits before the next tick. The clock is
 * passed in as seconds, so no test sleeps and the numbers can be followed by hand. A pacer carries
 * its schedule from one Wait to the next, so the order of the calls matters.
 */
using CapChain.Desktop.Host;
using CapChain.Desktop.Rendering;

namespace CapChain.Desktop.Tests.Host;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(nameof(FrameChange.None), false, false)]
    [InlineData(nameof(FrameChange.Slight), false, false)]
    [InlineData(nameof(FrameChange.Visible), false, true)]
    [InlineData(nameof(FrameChange.None), true, true)]
    [InlineData(nameof(FrameChange.Slight), true, true)]
    public void Only_a_visible_change_or_a_forced_frame_is_drawn(string change, bool forced, bool drawn) =>
        Assert.Equal(drawn, FramePacer.Draws(Enum.Parse<FrameChange>(change), forced));

    [Fact]
    public void Ticks_are_due_at_even_steps_of_the_interval_whatever_each_tick_took()
    {
        var pacer = new FramePacer();
        // 100 frames a second; ticks that take 2 ms, then 7 ms, then 4 ms.
        var first = pacer.Wait(drew: true, tickStart: 0, now: 0.002, frameRate: 100);
        // At 100 frames a second the due times are 0.010, 0.020 and 0.030. This tick ends at
        // 0.017, which leaves 0.003; the third ends at 0.024, which leaves 0.006.
        var second = pacer.Wait(drew: true, tickStart: 0.010, now: 0.017, frameRate: 100);
        var third = pacer.Wait(drew: true, tickStart: 0.020, now: 0.024, frameRate: 100);

        Assert.Equal(0.008, first.Seconds, 6);
        Assert.Equal(0.003, second.Seconds, 6);
        Assert.Equal(0.006, third.Seconds, 6);
    }

    [Fact]
    public void A_tick_late_by_less_than_an_interval_keeps_the_schedule()
    {
        var pacer = new FramePacer();
        pacer.Wait(drew: true, tickStart: 0, now: 0.001, frameRate: 100);
        // This tick took 14 ms: the next is due at once, and the one after it at 30 ms.
        var late = pacer.Wait(drew: true, tickStart: 0.010, now: 0.024, frameRate: 100);
        // The schedule still stands at 0.030, so 0.004 is left at 0.026. Counting from this tick's
        // start at 0.024 would give 0.008 instead.
        var after = pacer.Wait(drew: true, tickStart: 0.024, now: 0.026, frameRate: 100);

        Assert.Equal(0, late.Seconds, 6);
        Assert.Equal(0.004, after.Seconds, 6);
    }

    [Fact]
    public void A_stall_starts_the_schedule_again_instead_of_rushing_the_ticks_it_missed()
    {
        var pacer = new FramePacer();
        pacer.Wait(drew: true, tickStart: 0, now: 0.001, frameRate: 100);
        // The next tick was due at 0.020, so at 0.5 the loop is 48 intervals behind. The schedule
        // restarts from there: the following tick is due at 0.510, which leaves 0.009 at 0.501.
        var stalled = pacer.Wait(drew: true, tickStart: 0.010, now: 0.5, frameRate: 100);
        var after = pacer.Wait(drew: true, tickStart: 0.5, now: 0.501, frameRate: 100);

        Assert.Equal(0, stalled.Seconds, 6);
        Assert.Equal(0.009, after.Seconds, 6);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Input_ends_the_wait_only_after_a_frame_left_undrawn(bool drew, bool untilInput) =>
        Assert.Equal(untilInput, new FramePacer().Wait(drew, tickStart: 0, now: 0, frameRate: 120).UntilInput);

    /// <summary>
    /// A frame rate of zero means no cap, so it must not be used as a divisor for the interval.
    /// </summary>
    [Fact]
    public void An_uncapped_loop_never_waits() =>
        Assert.Equal(0, new FramePacer().Wait(drew: false, tickStart: 5, now: 5, frameRate: 0).Seconds);
}
