using System.Runtime.InteropServices;

namespace CapChain.Desktop.Rendering;

/// <summary>
/// Shows part of the window's back buffer without swapping it (GLX_MESA_copy_sub_buffer), so the back buffer
/// keeps the frame drawn and the next frame redraws only what changed. Where the GL lacks the call (or on
/// another system), frames are swapped whole as usual. Main thread, with the window's GL current.
/// </summary>
internal static unsafe class PartialPresent
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    /// <summary>Set to 1 to swap whole frames, where the call would be there; to compare pictures.</summary>
    public const string OffVariable = "CAPCHAIN_WHOLE_FRAMES";

    private static bool looked;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    public static bool Available
    {
        get
        {
            if (!looked) Find();
            return copySubBuffer != null;
        }
    }

    /// <summary>Shows the box of the back buffer, in view pixels from the top left, on a window <paramref name="windowHeight"/> high.</summary>
    public static void Show(ScreenRect box, int windowHeight)
    {
        if (!Available || box.IsEmpty) return;
        copySubBuffer(glXGetCurrentDisplay(), glXGetCurrentDrawable(), box.X0, windowHeight - box.Y1, box.Width, box.Height);
    }

    private static void Find()
    {
        looked = true;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(OffVariable) == "1") return;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero) return;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, 0)) ?? "";
            if (!extensions.Split(' ').Contains(Extension)) return;
            copySubBuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            copySubBuffer = null;
        }
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDrawable();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi)]
    private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
}
