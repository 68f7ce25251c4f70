using System.Runtime.InteropServices;

namespace CapChain.Tests.Shared;

/// <summary>A FIFO where a test needs one in a hostile folder (no .NET call makes one).</summary>
internal static class Fifos
{
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
