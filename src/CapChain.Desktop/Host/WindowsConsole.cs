using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace CapChain.Desktop.Host;

/// <summary>
/// The game is a window program on Windows, which gets no console of its own. Started from a terminal, it
/// writes into that terminal instead; with its output redirected (a pipe, a file), it writes there as any program.
/// </summary>
internal static class WindowsConsole
{
    private const int StandardOutput = -11;
    private const int StandardError = -12;
    private const int ParentProcess = -1;
    private const uint GenericWrite = 0x40000000;
    private const uint ShareWrite = 0x2;
    private const uint OpenExisting = 3;

    public static void AttachToTerminal()
    {
        if (!OperatingSystem.IsWindows()) return;
        var outputGiven = IsSet(GetStdHandle(StandardOutput));
        var errorGiven = IsSet(GetStdHandle(StandardError));
        if ((outputGiven && errorGiven) || !AttachConsole(ParentProcess)) return;
        var handle = CreateFileW("CONOUT$", GenericWrite, ShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (handle.IsInvalid) return;
        var terminal = TextWriter.Synchronized(new StreamWriter(new FileStream(handle, FileAccess.Write), new UTF8Encoding(false)) { AutoFlush = true });
        // A prompt was already drawn when the game started: begin on a line of its own.
        terminal.WriteLine();
        if (!outputGiven) Console.SetOut(terminal);
        if (!errorGiven) Console.SetError(terminal);
    }

    private static bool IsSet(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    [DllImport("kernel32")]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32")]
    private static extern bool AttachConsole(int process);

    [DllImport("kernel32", CharSet = CharSet.Unicode)]
    private static extern SafeFileHandle CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
