using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Host;

/// <summary>The few calls on the window's SDL window the host makes itself: showing it before MonoGame's loop does,
/// and reading the display it opens on.</summary>
internal static class SdlWindow
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ShowCall(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayIndexCall(IntPtr window);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayBoundsCall(int displayIndex, out SdlRect rect);

    /// <summary>Shows <paramref name="window"/> (an SDL_Window); nothing when SDL or the call cannot be had, as
    /// MonoGame shows it when its loop starts anyway.</summary>
    public static void Show(IntPtr window)
    {
        if (window == IntPtr.Zero) return;
        try
        {
            if (SdlPointerHook.LoadSdl() is { } lib && SdlPointerHook.Export<ShowCall>(lib, "SDL_ShowWindow") is { } show) show(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Warn("<color=yellow>SdlWindow-->Show</color> the window is shown when its loop starts: " + e.Message);
        }
    }

    /// <summary>
    /// The usable area (without task bars and docks where the desktop says so) of the display
    /// <paramref name="window"/> is on, in pixels; the whole display when the usable area is not known; null when SDL
    /// cannot tell.
    /// </summary>
    public static Rectangle? DisplayArea(IntPtr window)
    {
        if (window == IntPtr.Zero) return null;
        try
        {
            if (SdlPointerHook.LoadSdl() is not { } lib) return null;
            int index = SdlPointerHook.Export<DisplayIndexCall>(lib, "SDL_GetWindowDisplayIndex") is { } displayOf ? displayOf(window) : 0;
            if (index < 0) index = 0;
            foreach (var name in new[] { "SDL_GetDisplayUsableBounds", "SDL_GetDisplayBounds" })
                if (SdlPointerHook.Export<DisplayBoundsCall>(lib, name) is { } bounds && bounds(index, out var r) == 0 && r.W > 0 && r.H > 0)
                    return new Rectangle(r.X, r.Y, r.W, r.H);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Warn("<color=yellow>SdlWindow-->DisplayArea</color> the display's size is not known: " + e.Message);
            return null;
        }
    }
}
