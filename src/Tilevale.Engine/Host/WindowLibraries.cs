using System.Runtime.InteropServices;

namespace Tilevale.Engine.Host;

/// <summary>
/// Loads the native libraries the window's creation loads, ahead, on the window warm-up's thread: those SDL opens
/// for its video and input (X11 and its extensions, D-Bus, udev), then SDL's GL library, glvnd's Mesa vendor and
/// Mesa's driver. The driver is by far the largest (with its LLVM, 25–40 ms of linking and set-up on a slow
/// machine), and the window's creation used to pay for all of it on the main thread. A library loaded twice is
/// loaded once, so the window then finds them ready. Mesa's drivers are one library under many names
/// (swrast_dri.so, iris_dri.so ... are the same file), so loading the software one loads whichever of them the
/// context picks; where Mesa has no driver folder (another vendor's GL) its driver is not loaded. Nothing here
/// calls into the libraries; one that is missing is skipped, and the window loads what it needs as it always did.
/// </summary>
internal static class WindowLibraries
{
    /// <summary>What SDL opens itself for its X11 video and its input, in the order it opens them.</summary>
    internal static readonly string[] SdlLibraries =
        ["libdbus-1.so.3", "libX11.so.6", "libXext.so.6", "libXcursor.so.1", "libXi.so.6", "libXrandr.so.2", "libXss.so.1", "libudev.so.1"];

    /// <summary>What SDL loads as the GL library on X11.</summary>
    internal const string GlLibrary = "libGL.so.1";
    /// <summary>glvnd's vendor library for Mesa, loaded when the context is made.</summary>
    internal const string MesaVendor = "libGLX_mesa.so.0";
    /// <summary>Mesa's software driver, in its driver folder.</summary>
    internal const string MesaDriver = "swrast_dri.so";

    // dlopen flags: every symbol bound now (what a lazy load leaves for the first calls); the driver's global, as
    // Mesa's loader opens it.
    private const int RtldNow = 0x2, RtldGlobal = 0x100;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr DlOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>Loads what it can; answers the libraries loaded. Linux only; never throws.</summary>
    public static int Run()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            if (Open() is not { } open) return 0;
            int loaded = 0;
            foreach (string name in SdlLibraries)
                if (open(name, RtldNow) != IntPtr.Zero) loaded++;
            if (open(GlLibrary, RtldNow) == IntPtr.Zero) return loaded;
            loaded++;
            if (open(MesaVendor, RtldNow) == IntPtr.Zero) return loaded;
            loaded++;
            if (DriverPath(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), LoadedFolder(MesaVendor)) is { } driver
                && open(driver, RtldNow | RtldGlobal) != IntPtr.Zero)
                loaded++;
            return loaded;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException
                                      or MarshalDirectiveException or IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The C library's dlopen (in libdl on older glibc, in libc itself since 2.34).</summary>
    private static DlOpen? Open()
    {
        foreach (string lib in (string[])["libdl.so.2", "libc.so.6"])
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "dlopen", out var fn))
                return Marshal.GetDelegateForFunctionPointer<DlOpen>(fn);
        return null;
    }

    /// <summary>
    /// Where Mesa's software driver lies: in the first folder of <paramref name="driversPath"/> (Mesa's own
    /// override, colon-separated) that has it, else in the "dri" folder beside <paramref name="vendorFolder"/>,
    /// the folder Mesa's vendor library was loaded from (Debian, Fedora and Arch all keep it there). Null when
    /// neither has it.
    /// </summary>
    internal static string? DriverPath(string? driversPath, string? vendorFolder)
    {
        var folders = new List<string>();
        if (!string.IsNullOrEmpty(driversPath)) folders.AddRange(driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries));
        if (!string.IsNullOrEmpty(vendorFolder)) folders.Add(Path.Combine(vendorFolder, "dri"));
        foreach (string folder in folders)
        {
            string path = Path.Combine(folder, MesaDriver);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The folder a loaded library <paramref name="name"/> was mapped from, read from /proc/self/maps.</summary>
    private static string? LoadedFolder(string name)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            // Mapped under its real file name, which carries the full version (libGLX_mesa.so.0.0.0).
            if (Path.GetFileName(path).StartsWith(name, StringComparison.Ordinal)) return Path.GetDirectoryName(path);
        }
        return null;
    }
}
