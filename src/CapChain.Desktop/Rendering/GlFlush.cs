using System.Runtime.InteropServices;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Hands the drawing queued so far to the GL's rasteriser without waiting for it (glFlush), so it can be
/// rasterised while more is sent. Only a matter of time: where the call cannot be made, nothing changes.
/// </summary>
internal static class GlFlush
{
    // The window library's GL on Linux; elsewhere the call is not made.
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Now()
    {
        if (unavailable) return;
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [DllImport("libGL.so.1")]
    private static extern void glFlush();
}
