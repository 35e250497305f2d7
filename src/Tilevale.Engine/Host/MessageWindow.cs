using System.Runtime.InteropServices;

namespace Tilevale.Engine.Host;

/// <summary>
/// A message the player must see before the game ends without opening its window (another game holds the data
/// folder): SDL's own message window, with an OK button. Where no window can be shown (no display, no SDL) the
/// text goes to the console's error stream instead.
/// </summary>
public static class MessageWindow
{
    private const uint ErrorFlag = 0x10; // SDL_MESSAGEBOX_ERROR

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleCall(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    /// <summary>Shows <paramref name="message"/> under <paramref name="title"/> until the player closes it. True when
    /// the window was shown; false when it could not be (the text was written to the error stream).</summary>
    public static bool Show(string title, string message)
    {
        bool shown = false;
        try
        {
            if (SdlPointerHook.LoadSdl() is { } lib && SdlPointerHook.Export<ShowSimpleCall>(lib, "SDL_ShowSimpleMessageBox") is { } show)
                shown = show(ErrorFlag, title, message, IntPtr.Zero) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Warn("<color=yellow>MessageWindow-->Show</color> no message window: " + e.Message);
        }
        if (!shown) Console.Error.WriteLine(title + ": " + message);
        return shown;
    }
}
