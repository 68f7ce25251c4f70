using CapChain.Desktop.Rendering;

namespace CapChain.Desktop.Host;

/// <summary>
/// The frame loop's one decision after each tick: draw the frame or not, and how long to wait before the next
/// tick. A frame that shows what is on screen already is neither drawn nor presented; one that moves less
/// than a pixel from it waits until the motion adds up to a pixel, so a slow motion is drawn as often as it
/// moves a pixel on screen and a fast one every frame. The scene still ticks at the frame rate, since only its
/// own behaviours know when they next change, and a tick costs little beside a frame drawn. Ticks are due at
/// even steps of the frame interval; after a frame left undrawn, input ends the wait at once.
/// </summary>
internal sealed class FramePacer
{
    private double next = double.NaN;

    /// <summary>Whether the frame of this tick is drawn and presented.</summary>
    public static bool Draws(FrameChange change, bool forced) => forced || change == FrameChange.Visible;

    /// <summary>
    /// Seconds to wait from <paramref name="now"/> (the loop's clock, seconds) before the next tick, and whether
    /// input may end the wait early; at <paramref name="frameRate"/> 0 (uncapped) no wait at all.
    /// </summary>
    /// <param name="tickStart">When the tick just run started; the first tick starts the schedule.</param>
    public (double Seconds, bool UntilInput) Wait(bool drew, double tickStart, double now, int frameRate)
    {
        if (frameRate <= 0) return (0, false);
        var interval = 1.0 / frameRate;
        next = double.IsNaN(next) ? tickStart + interval : next + interval;
        // A stall of more than an interval (a dragged window) starts the schedule again instead of rushing ticks.
        if (next < now - interval) next = now;
        return (Math.Max(0, next - now), !drew);
    }
}
