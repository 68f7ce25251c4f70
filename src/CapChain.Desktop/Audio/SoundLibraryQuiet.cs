using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CapChain.Desktop.Audio;

/// <summary>
/// Keeps the system sound library from printing its own errors while the sound device is probed: on a
/// machine without a sound card it writes dozens of lines to standard error, where the player should see
/// only the game's one line. Uses the library's documented error-handler hook; where the library is not
/// there (not Linux, no ALSA), nothing happens.
/// </summary>
internal static unsafe class SoundLibraryQuiet
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="probe"/> with the library's error printing silenced, then restores it.</summary>
    public static T During<T>(Func<T> probe)
    {
        var silenced = Set(&Ignore);
        try
        {
            return probe();
        }
        finally
        {
            if (silenced) Set(null);
        }
    }

    private static bool Set(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The library calls this with a format and its arguments; there is nothing to print.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [DllImport(Library)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
