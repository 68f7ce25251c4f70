using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CapChain.Engine.Services;
using Raylib_cs;

namespace CapChain.Desktop.Host;

/// <summary>
/// Hooks the mouse-button, cursor and key callbacks of the window library's own window, so each press,
/// release and drag step is seen as it arrives rather than as per-frame state. The library does not export these calls, but its
/// Linux and macOS builds keep their symbol tables, so their addresses are read from the very file that is loaded
/// (checked against an exported function). The library's own handlers still run first, so its state stays
/// whole. Anything unexpected leaves the window as it was and returns false.
/// </summary>
internal static unsafe class GlfwCallbacks
{
    private const string SetMouseButton = "glfwSetMouseButtonCallback";
    private const string SetKey = "glfwSetKeyCallback";
    private const string SetCursorPos = "glfwSetCursorPosCallback";
    private const string GetCurrentContext = "glfwGetCurrentContext";
    private const string PostEmptyEvent = "glfwPostEmptyEvent";
    private const string SetRefresh = "glfwSetWindowRefreshCallback";
    private const string WaitEventsTimeout = "glfwWaitEventsTimeout";
    private const string SetScroll = "glfwSetScrollCallback";
    private const string GetMonitors = "glfwGetMonitors";
    private const string GetMonitorWorkarea = "glfwGetMonitorWorkarea";
    private const string Anchor = "InitWindow";
    private const int Release = 0;
    private const int Press = 1;
    private const int Repeat = 2;
    private const int LeftButton = 0;

    private static WindowInput? target;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> libraryMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> libraryKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> libraryCursorPos;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> libraryRefresh;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> libraryScroll;
    private static delegate* unmanaged[Cdecl]<void> postEmptyEvent;
    private static delegate* unmanaged[Cdecl]<double, void> waitEventsTimeout;
    private static bool buttonHeld;
    private static bool refreshWanted;

    /// <summary>
    /// The library's functions the hook calls, found in its file (the last two zero where the file lacks them);
    /// needs no window, so it is done while the window opens.
    /// </summary>
    public readonly record struct Setters(IntPtr MouseButton, IntPtr Key, IntPtr CursorPos, IntPtr CurrentContext, IntPtr PostEmptyEvent,
        IntPtr Refresh = 0, IntPtr WaitEventsTimeout = 0, IntPtr Scroll = 0, IntPtr Monitors = 0, IntPtr MonitorWorkarea = 0);

    /// <summary>
    /// The part of monitor <paramref name="index"/> (raylib's numbering) that windows may take, without the
    /// system's bars and docks, in screen coordinates; null where the library's file lacks the calls.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? WorkArea(Setters? found, int index)
    {
        if (found is not { Monitors: not 0, MonitorWorkarea: not 0 } setters) return null;
        int count;
        var monitors = ((delegate* unmanaged[Cdecl]<int*, IntPtr*>)setters.Monitors)(&count);
        if (monitors == null || index < 0 || index >= count) return null;
        int x, y, width, height;
        ((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void>)setters.MonitorWorkarea)(monitors[index], &x, &y, &width, &height);
        return width > 0 && height > 0 ? (x, y, width, height) : null;
    }

    /// <summary>Whether <see cref="WaitForEvents"/> and <see cref="Wake"/> can be used: the input is hooked and the file has both calls.</summary>
    public static bool CanWait => waitEventsTimeout != null && postEmptyEvent != null;

    /// <summary>
    /// Handles the window's events as they come until one comes or <paramref name="seconds"/> pass. Only with
    /// the input hooked: every press reaches the game through the hooks, so none is lost to the library's
    /// per-frame state.
    /// </summary>
    public static void WaitForEvents(double seconds)
    {
        if (waitEventsTimeout != null) waitEventsTimeout(seconds);
    }

    /// <summary>Ends the window library's wait for events, from any thread.</summary>
    public static void Wake()
    {
        var post = postEmptyEvent;
        if (post != null) post();
    }

    /// <summary>Whether the window system asked for the window's picture again (uncovered, say) since the last call.</summary>
    public static bool TakeRefresh()
    {
        var wanted = refreshWanted;
        refreshWanted = false;
        return wanted;
    }

    /// <summary>Set to 1 to read input once a frame, as where the hook cannot be set; for tests of that path.</summary>
    public const string NoHookVariable = "CAPCHAIN_NO_INPUT_HOOK";

    /// <summary>The line logged where the hook cannot be set, after its reason.</summary>
    public const string FallbackNote = "clicks shorter than a frame may be missed";

    /// <summary>Finds the setters in the loaded library's own file; null, with the reason logged, where that cannot be done.</summary>
    public static Setters? Find(ILog log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        if (Environment.GetEnvironmentVariable(NoHookVariable) == "1")
        {
            log.Info($"Input: window callbacks not hooked ({NoHookVariable} is set); {FallbackNote}");
            return null;
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, Anchor);
            var path = dladdr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(info.FileName);
            if (path is null)
            {
                log.Info($"Input: the window library's file could not be found; {FallbackNote}");
                return null;
            }

            string[] names = [Anchor, SetMouseButton, SetKey, SetCursorPos, GetCurrentContext, PostEmptyEvent];
            string[] optional = [SetRefresh, WaitEventsTimeout, SetScroll, GetMonitors, GetMonitorWorkarea];
            var symbols = OperatingSystem.IsMacOS() ? MachOSymbols.Functions(path, [.. names, .. optional]) : ElfSymbols.Functions(path, [.. names, .. optional]);
            if (names.Any(name => !symbols.ContainsKey(name)) || info.Base + (nint)symbols[Anchor] != anchor)
            {
                log.Info($"Input: {path} has no usable symbol table; {FallbackNote}");
                return null;
            }
            IntPtr At(string name) => symbols.TryGetValue(name, out var offset) ? info.Base + (nint)offset : IntPtr.Zero;
            return new Setters(At(SetMouseButton), At(SetKey), At(SetCursorPos), At(GetCurrentContext), At(PostEmptyEvent),
                At(SetRefresh), At(WaitEventsTimeout), At(SetScroll), At(GetMonitors), At(GetMonitorWorkarea));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException
                                       or UnauthorizedAccessException or BadImageFormatException)
        {
            log.Info($"Input: window callbacks not hooked ({e.Message}); {FallbackNote}");
            return null;
        }
    }

    /// <summary>Hooks the open window through the setters <see cref="Find"/> found; false, leaving the window as it was, without them.</summary>
    public static bool TryInstall(WindowInput into, Setters? found)
    {
        if (found is not { } setters) return false;
        // The library's own window, on every system (the handle raylib hands out is the system's window on some).
        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)setters.CurrentContext)();
        if (window == IntPtr.Zero) return false;
        var setMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setters.MouseButton;
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setters.Key;
        var setCursorPos = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setters.CursorPos;

        target = into;
        libraryMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
            setMouseButton(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        libraryKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
            setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
        libraryCursorPos = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
            setCursorPos(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursorPos);
        if (setters.Refresh != IntPtr.Zero)
        {
            var setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setters.Refresh;
            libraryRefresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)setRefresh(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        }
        // The library's own wheel reading is per frame and would lose turns taken in while waiting for events.
        if (setters.Scroll != IntPtr.Zero)
        {
            var setScroll = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setters.Scroll;
            libraryScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)
                setScroll(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll);
            into.ScrollHooked = true;
        }
        postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)setters.PostEmptyEvent;
        waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)setters.WaitEventsTimeout;
        into.Hooked = true;
        return true;
    }

    /// <summary>Before the window closes: nothing may call into a collected target.</summary>
    public static void Uninstall()
    {
        target = null;
        buttonHeld = false;
        postEmptyEvent = null;
        waitEventsTimeout = null;
    }

    // A frame that was not drawn again is still on screen, except where the window system lost it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        if (libraryRefresh != null) libraryRefresh(window);
        refreshWanted = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (libraryMouseButton != null) libraryMouseButton(window, button, action, mods);
        if (button != LeftButton || target is not { } input) return;
        // The library's cursor callback has already run for every motion before this press.
        var at = Raylib.GetMousePosition();
        buttonHeld = action == Press;
        if (action == Press) input.Deliver(new WindowEvent(WindowEventKind.ButtonDown, at));
        else if (action == Release) input.Deliver(new WindowEvent(WindowEventKind.ButtonUp, at));
    }

    // Only a drag needs every step: a quick swipe within one frame still passes over each cap on its way.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(IntPtr window, double x, double y)
    {
        if (libraryCursorPos != null) libraryCursorPos(window, x, y);
        if (buttonHeld && target is { } input) input.Deliver(new WindowEvent(WindowEventKind.Move, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        if (libraryScroll != null) libraryScroll(window, x, y);
        if (y != 0 && target is { } input) input.Deliver(new WindowEvent(WindowEventKind.Scroll, new Vector2(0f, (float)y)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (libraryKey != null) libraryKey(window, key, scancode, action, mods);
        if (target is not { } input) return;
        if (action == Press) input.Deliver(new WindowEvent(WindowEventKind.KeyDown, Key: key));
        else if (action == Release) input.Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: key));
        else if (action == Repeat) input.Deliver(new WindowEvent(WindowEventKind.KeyRepeat, Key: key));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public nint Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
