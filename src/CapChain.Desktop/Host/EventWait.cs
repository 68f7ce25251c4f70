using Raylib_cs;

namespace CapChain.Desktop.Host;

/// <summary>
/// Waits out the time the frame pacer gives before the next tick, then takes in the window's events the way a
/// presented frame does. A wait that input may end is the window library's wait for events with a timeout,
/// where its input is hooked; elsewhere, and for a wait that input may not end, the loop sleeps.
/// </summary>
internal static class EventWait
{
    public static void Wait(double seconds, bool untilInput)
    {
        if (seconds > 0)
        {
            if (untilInput && GlfwCallbacks.CanWait) GlfwCallbacks.WaitForEvents(seconds);
            else Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
        Raylib.PollInputEvents();
    }
}
