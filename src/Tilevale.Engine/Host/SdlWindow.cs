using System.Runtime.InteropServices;

namespace Tilevale.Engine.Host;

/// <summary>The one call on the window's SDL window the host makes itself: showing it before MonoGame's loop does.</summary>
internal static class SdlWindow
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ShowCall(IntPtr window);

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
}
