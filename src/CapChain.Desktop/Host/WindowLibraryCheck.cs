using System.Runtime.InteropServices;
using Raylib_cs;

namespace CapChain.Desktop.Host;

/// <summary>
/// Loads the window library before anything calls it, so a machine it cannot run on gets one line naming
/// what is missing and what the game needs, instead of an unhandled exception.
/// </summary>
internal static class WindowLibraryCheck
{
    private const string GlibcFloor = "2.35";

    /// <summary>What each system needs at the least.</summary>
    public static string Floor => OperatingSystem.IsWindows() ? "Windows 10 x64"
        : OperatingSystem.IsMacOS() ? "macOS 15 (Apple silicon or Intel)"
        : $"x86-64 Linux with glibc {GlibcFloor} or newer, and X11 or XWayland";

    /// <summary>Null when the library loads; otherwise the one line to show the player.</summary>
    public static string? WhyNotLoadable()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _)) return null;
        return $"Could not start: the window library could not be loaded ({Reason()}). CapChain needs {Floor}.";
    }

    private static string Reason()
    {
        var file = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        var architecture = RuntimeInformation.ProcessArchitecture;
        if (OperatingSystem.IsLinux())
        {
            if (architecture != Architecture.X64) return $"none is shipped for {architecture.ToString().ToLowerInvariant()} Linux";
            if (GlibcVersion() is not { } glibc) return "this Linux has no glibc";
            if (Version.TryParse(glibc, out var version) && version < Version.Parse(GlibcFloor)) return $"this Linux has glibc {glibc}";
        }
        if (OperatingSystem.IsMacOS() && !OperatingSystem.IsMacOSVersionAtLeast(15)) return $"this is macOS {Environment.OSVersion.Version}";
        var rid = $"{(OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux")}-{architecture.ToString().ToLowerInvariant()}";
        var places = new[] { Path.Combine(AppContext.BaseDirectory, file), Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file) };
        if (!places.Any(File.Exists)) return $"{file} is missing beside the game";
        return $"{file} is damaged or needs a library this system lacks";
    }

    private static string? GlibcVersion()
    {
        try
        {
            return Marshal.PtrToStringUTF8(gnu_get_libc_version());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc")]
    private static extern IntPtr gnu_get_libc_version();
}
