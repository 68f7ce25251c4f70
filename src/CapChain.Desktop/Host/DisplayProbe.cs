using System.Runtime.InteropServices;

namespace CapChain.Desktop.Host;

/// <summary>
/// Finds out before the window library starts whether a display can be opened: without one the library
/// crashes the process instead of reporting it. Only X displays are probed (what the window library opens);
/// where the X library is missing, or on other systems, the window library is left to try.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// Null when a window can be tried; otherwise the one line to show the player, or, for a designer's tool
    /// (which needs a display only to draw), the way to run it without one.
    /// </summary>
    public static string? WhyNoDisplay(Func<string, string?> environment, bool designerTool = false)
    {
        const string UnderXvfb = "; run the tool under xvfb-run -a";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display) && !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return "Could not open a window: this Wayland session has no XWayland, and the game needs X11 or XWayland (install XWayland, or start an X11 session).";
        }
        if (string.IsNullOrEmpty(display))
        {
            return $"Could not open a window: no display could be opened (DISPLAY is not set{(designerTool ? UnderXvfb : "; start the game in a desktop session")}).";
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == 0) return $"Could not open a window: no display could be opened (the display '{display}' is not there{(designerTool ? UnderXvfb : "")}).";
            // Held until the window has its own connection: a display server may reset when its last
            // client leaves, and the window would then find it gone.
            held = handle;
            return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static nint held;

    /// <summary>Lets go of the probe's connection; call once the window is open.</summary>
    public static void Release()
    {
        if (held == 0) return;
        _ = XCloseDisplay(held);
        held = 0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
