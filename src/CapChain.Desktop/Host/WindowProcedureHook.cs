using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CapChain.Engine.Services;
using Raylib_cs;

namespace CapChain.Desktop.Host;

/// <summary>
/// On Windows the window library's build keeps no symbol table, so its callbacks cannot be found; instead
/// the window's own procedure is subclassed, and each mouse and key message is seen as the system sends it.
/// Every message goes on to the library's procedure first, so its state stays whole.
/// </summary>
internal static unsafe class WindowProcedureHook
{
    private const int WindowProcedureIndex = -4;
    private const uint MouseMove = 0x0200;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonUp = 0x0202;
    private const uint MouseWheel = 0x020A;
    private const float WheelNotch = 120f;
    private const uint KeyDown = 0x0100;
    private const uint KeyUp = 0x0101;
    private const uint SystemKeyDown = 0x0104;
    private const uint SystemKeyUp = 0x0105;
    private const uint Nothing = 0x0000;
    private const nint WasDown = 1 << 30;
    private const nint Extended = 1 << 24;

    private static WindowInput? target;
    private static IntPtr window;
    private static IntPtr libraryProcedure;
    private static bool buttonHeld;

    /// <summary>Subclasses the open window's procedure; false, with the reason logged, where that cannot be done.</summary>
    public static bool TryInstall(WindowInput into, ILog log)
    {
        if (!OperatingSystem.IsWindows()) return false;
        if (Environment.GetEnvironmentVariable(GlfwCallbacks.NoHookVariable) == "1")
        {
            log.Info($"Input: window messages not hooked ({GlfwCallbacks.NoHookVariable} is set); {GlfwCallbacks.FallbackNote}");
            return false;
        }
        try
        {
            var handle = (IntPtr)Raylib.GetWindowHandle();
            if (handle == IntPtr.Zero)
            {
                log.Info($"Input: the window has no handle; {GlfwCallbacks.FallbackNote}");
                return false;
            }
            target = into;
            window = handle;
            libraryProcedure = SetWindowLongPtrW(handle, WindowProcedureIndex,
                (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, nint, nint, nint>)&Procedure);
            if (libraryProcedure == IntPtr.Zero)
            {
                target = null;
                log.Info($"Input: the window's procedure could not be replaced (error {Marshal.GetLastPInvokeError()}); {GlfwCallbacks.FallbackNote}");
                return false;
            }
            into.Hooked = true;
            into.ScrollHooked = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            target = null;
            log.Info($"Input: window messages not hooked ({e.Message}); {GlfwCallbacks.FallbackNote}");
            return false;
        }
    }

    /// <summary>The work area (the monitor less the taskbar) of the monitor the window is on; null off Windows.</summary>
    public static (int X, int Y, int Width, int Height)? WorkArea()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var monitor = MonitorFromWindow((IntPtr)Raylib.GetWindowHandle(), NearestMonitor);
        var info = new MonitorInfo { Size = sizeof(MonitorInfo) };
        if (monitor == IntPtr.Zero || !GetMonitorInfoW(monitor, ref info)) return null;
        return (info.WorkLeft, info.WorkTop, info.WorkRight - info.WorkLeft, info.WorkBottom - info.WorkTop);
    }

    private const uint NearestMonitor = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public int Size;
        public int Left, Top, Right, Bottom;
        public int WorkLeft, WorkTop, WorkRight, WorkBottom;
        public uint Flags;
    }

    [DllImport("user32")]
    private static extern IntPtr MonitorFromWindow(IntPtr window, uint flags);

    [DllImport("user32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetMonitorInfoW(IntPtr monitor, ref MonitorInfo info);

    /// <summary>Wakes the window library's wait for events from any thread (a posted message ends the wait).</summary>
    public static void Wake()
    {
        if (window != IntPtr.Zero) _ = PostMessageW(window, Nothing, 0, 0);
    }

    /// <summary>Before the window closes: the library's procedure back, and nothing calls into a collected target.</summary>
    public static void Uninstall()
    {
        if (libraryProcedure != IntPtr.Zero) _ = SetWindowLongPtrW(window, WindowProcedureIndex, libraryProcedure);
        libraryProcedure = IntPtr.Zero;
        window = IntPtr.Zero;
        target = null;
        buttonHeld = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(IntPtr handle, uint message, nint wParam, nint lParam)
    {
        var result = CallWindowProcW(libraryProcedure, handle, message, wParam, lParam);
        if (target is not { } input) return result;
        switch (message)
        {
            case LeftButtonDown:
                buttonHeld = true;
                lastStep = (ScreenPoint(handle, lParam), GetMessageTime());
                input.Deliver(new WindowEvent(WindowEventKind.ButtonDown, At(lParam)));
                break;
            case LeftButtonUp:
                buttonHeld = false;
                input.Deliver(new WindowEvent(WindowEventKind.ButtonUp, At(lParam)));
                break;
            // Only a drag needs every step: a quick swipe within one frame still passes over each cap on its way.
            case MouseMove when buttonHeld:
                DeliverSteps(input, handle, lParam);
                break;
            // The wheel's turn in the high word, a notch a unit, as the window library counts it.
            case MouseWheel when (short)((wParam >> 16) & 0xffff) is var turn && turn != 0:
                input.Deliver(new WindowEvent(WindowEventKind.Scroll, new Vector2(0f, turn / WheelNotch)));
                break;
            case KeyDown or SystemKeyDown when KeyCode(wParam, lParam) is var key and not 0:
                input.Deliver(new WindowEvent((lParam & WasDown) != 0 ? WindowEventKind.KeyRepeat : WindowEventKind.KeyDown, Key: key));
                break;
            case KeyUp or SystemKeyUp when KeyCode(wParam, lParam) is var key and not 0:
                input.Deliver(new WindowEvent(WindowEventKind.KeyUp, Key: key));
                break;
        }
        return result;
    }

    /// <summary>
    /// The system merges the moves that wait in the queue into one message; the steps it merged are still in its
    /// record of the mouse's way, so a quick swipe passes over every cap it crossed. Where that record is not to
    /// be had, the message's own position is the one step.
    /// </summary>
    private static void DeliverSteps(WindowInput input, IntPtr handle, nint lParam)
    {
        var (x, y) = ScreenPoint(handle, lParam);
        var now = new MouseMovePoint { X = x, Y = y, Time = GetMessageTime() };
        var count = GetMouseMovePointsEx((uint)sizeof(MouseMovePoint), &now, steps, StepsKept, UseDisplayPoints);
        var newer = count <= 0 ? 0 : StepsBetween(new ReadOnlySpan<MouseMovePoint>(steps, count), lastStep.At, lastStep.Time);
        for (var i = newer; i >= 1; i--)
        {
            var client = new Point { X = steps[i].X, Y = steps[i].Y };
            if (ScreenToClient(handle, ref client)) input.Deliver(new WindowEvent(WindowEventKind.Move, new Vector2(client.X, client.Y)));
        }
        lastStep = ((now.X, now.Y), now.Time);
        input.Deliver(new WindowEvent(WindowEventKind.Move, At(lParam)));
    }

    /// <summary>
    /// How many of the mouse's steps, newest first after the one of this message, came after the last step
    /// delivered (at <paramref name="lastAt"/>, <paramref name="lastTime"/> in the system's milliseconds, which wrap).
    /// </summary>
    internal static int StepsBetween(ReadOnlySpan<MouseMovePoint> newestFirst, (int X, int Y) lastAt, int lastTime)
    {
        var newer = 0;
        while (newer + 1 < newestFirst.Length && IsAfter(newestFirst[newer + 1], lastAt, lastTime)) newer++;
        return newer;
    }

    private static bool IsAfter(in MouseMovePoint step, (int X, int Y) lastAt, int lastTime) =>
        (uint)(step.Time - lastTime) < int.MaxValue && !(step.Time == lastTime && (step.X, step.Y) == lastAt);

    private static (int X, int Y) ScreenPoint(IntPtr handle, nint lParam)
    {
        var point = new Point { X = (short)(lParam & 0xffff), Y = (short)((lParam >> 16) & 0xffff) };
        ClientToScreen(handle, ref point);
        return (point.X, point.Y);
    }

    private const int StepsKept = 64;
    private const uint UseDisplayPoints = 1;
    private static readonly MouseMovePoint* steps = (MouseMovePoint*)NativeMemory.Alloc(StepsKept, (nuint)sizeof(MouseMovePoint));
    private static ((int X, int Y) At, int Time) lastStep;

    [StructLayout(LayoutKind.Sequential)]
    internal struct MouseMovePoint
    {
        public int X;
        public int Y;
        public int Time;
        public nuint ExtraInfo;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X;
        public int Y;
    }

    [DllImport("user32", SetLastError = true)]
    private static extern int GetMouseMovePointsEx(uint size, MouseMovePoint* point, MouseMovePoint* buffer, int bufferPoints, uint resolution);

    [DllImport("user32")]
    private static extern int GetMessageTime();

    [DllImport("user32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool ClientToScreen(IntPtr window, ref Point point);

    [DllImport("user32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool ScreenToClient(IntPtr window, ref Point point);

    // The client position in the message's low and high words, signed: a drag may leave the window.
    private static Vector2 At(nint lParam) => new((short)(lParam & 0xffff), (short)((lParam >> 16) & 0xffff));

    /// <summary>The raylib key code of a virtual key; 0 for keys neither the game nor the host uses.</summary>
    internal static int KeyCode(nint virtualKey, nint lParam) => (int)virtualKey switch
    {
        0x1B => (int)KeyboardKey.Escape,
        0x0D => (int)((lParam & Extended) != 0 ? KeyboardKey.KpEnter : KeyboardKey.Enter),
        0x20 => (int)KeyboardKey.Space,
        0x09 => (int)KeyboardKey.Tab,
        0x10 or 0xA0 => (int)KeyboardKey.LeftShift,
        0xA1 => (int)KeyboardKey.RightShift,
        0x12 or 0xA4 => (int)KeyboardKey.LeftAlt,
        0xA5 => (int)KeyboardKey.RightAlt,
        0x25 => (int)KeyboardKey.Left,
        0x26 => (int)KeyboardKey.Up,
        0x27 => (int)KeyboardKey.Right,
        0x28 => (int)KeyboardKey.Down,
        >= 0x61 and <= 0x69 => (int)KeyboardKey.Kp1 + (int)virtualKey - 0x61,
        0x7A => (int)KeyboardKey.F11,
        _ => 0,
    };

    [DllImport("user32", SetLastError = true)]
    private static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [DllImport("user32")]
    private static extern nint CallWindowProcW(IntPtr procedure, IntPtr window, uint message, nint wParam, nint lParam);

    [DllImport("user32")]
    private static extern int PostMessageW(IntPtr window, uint message, nint wParam, nint lParam);
}
