using System.Runtime.InteropServices;

namespace Tilevale.Engine.Host;

/// <summary>
/// Loads the native libraries the window's creation loads, ahead, on the window warm-up's thread: those SDL opens
/// for its X11 video and input (X11 and its extensions, D-Bus, udev), then SDL's GL library and glvnd's Mesa vendor
/// library. The window's creation used to load each of them on the main thread. A library loaded twice is loaded
/// once, so the window then finds them ready. Mesa's driver itself is left to the GL context: loaded ahead it saved
/// the first frame a further 15 ms but left the game 7–10 MB larger at home. Nothing here calls into the
/// libraries; one that is missing is skipped, and the window loads what it needs as it always did.
/// </summary>
internal static class WindowLibraries
{
    /// <summary>What SDL opens itself for its X11 video and its input, in the order it opens them.</summary>
    internal static readonly string[] SdlLibraries =
        ["libdbus-1.so.3", "libX11.so.6", "libXext.so.6", "libXcursor.so.1", "libXi.so.6", "libXrandr.so.2", "libXss.so.1", "libudev.so.1"];

    /// <summary>What SDL loads as the GL library on X11, then glvnd's vendor library for Mesa (loaded when the
    /// context is made).</summary>
    internal static readonly string[] GlLibraries = ["libGL.so.1", "libGLX_mesa.so.0"];

    // dlopen's flag for every symbol bound now, as SDL opens its libraries.
    private const int RtldNow = 0x2;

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
            foreach (string name in (string[])[.. SdlLibraries, .. GlLibraries])
                if (open(name, RtldNow) != IntPtr.Zero) loaded++;
            return loaded;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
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
}
