using System.Runtime.InteropServices;
using Tilevale.Engine.Input;

namespace Tilevale.Engine.Host;

/// <summary>
/// Hears the left mouse button and the mouse's moves as the window's platform layer (SDL, which the DesktopGL
/// window runs on) receives them, through SDL's event watch, and queues them on a <see cref="WindowPointerFeed"/>.
/// MonoGame offers only a poll of the mouse; SDL calls a watch for every event as it enters its queue, on the
/// thread that pumps the events (the game's main thread), so nothing between two frames is missed.
/// <see cref="TryInstall"/> answers false, and the host keeps polling, where the library or its calls are not found.
/// </summary>
public sealed class SdlPointerHook : IDisposable
{
    // SDL 2 event types and the layout of the events read here (SDL_events.h).
    internal const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    internal const int EventSize = 56;
    private const byte LeftButton = 1;
    private const uint InitEvents = 0x4000;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventWatch watch, IntPtr userdata);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int PushEventCall(IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int InitCall(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void QuitCall(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FlushCall(uint minType, uint maxType);

    private readonly WindowPointerFeed _feed;
    private readonly EventWatch _watch;
    private readonly WatchCall _del;
    private readonly PushEventCall? _push;
    private readonly QuitCall? _quitEvents;
    private readonly FlushCall? _flush;
    private bool _disposed;

    private SdlPointerHook(IntPtr lib, WindowPointerFeed feed, bool ownsEvents)
    {
        _feed = feed;
        // The delegate is held by this object for as long as SDL may call it.
        _watch = OnEvent;
        _del = Export<WatchCall>(lib, "SDL_DelEventWatch")!;
        _push = Export<PushEventCall>(lib, "SDL_PushEvent");
        if (ownsEvents)
        {
            _quitEvents = Export<QuitCall>(lib, "SDL_QuitSubSystem");
            // Without a window nobody takes events out of SDL's queue: what the watch has heard is dropped there.
            _flush = Export<FlushCall>(lib, "SDL_FlushEvents");
        }
        Export<WatchCall>(lib, "SDL_AddEventWatch")!(_watch, IntPtr.Zero);
        feed.EventsLive = true;
    }

    /// <summary>
    /// Installs the watch on the SDL library the window uses; null when it cannot be had. With
    /// <paramref name="initEvents"/> SDL's event queue is started here too (no window needed), for a process
    /// without a window.
    /// </summary>
    public static SdlPointerHook? TryInstall(WindowPointerFeed feed, bool initEvents = false)
    {
        try
        {
            if (LoadSdl() is not { } lib) return null;
            if (Export<WatchCall>(lib, "SDL_AddEventWatch") == null || Export<WatchCall>(lib, "SDL_DelEventWatch") == null) return null;
            if (initEvents && (Export<InitCall>(lib, "SDL_InitSubSystem") is not { } init || init(InitEvents) != 0)) return null;
            return new SdlPointerHook(lib, feed, initEvents);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Log.Warn("<color=yellow>SdlPointerHook-->TryInstall</color> the mouse is polled once per frame: " + e.Message);
            return null;
        }
    }

    internal static IntPtr? LoadSdl()
    {
        // The names the DesktopGL package ships the library under; it is loaded already once the window is open.
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var near = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, near, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var h)) return h;
            if (NativeLibrary.TryLoad(name, out h)) return h;
            string beside = Path.Combine(AppContext.BaseDirectory, name);
            if (File.Exists(beside) && NativeLibrary.TryLoad(beside, out h)) return h;
            string? runtimes = RuntimesPath(name);
            if (runtimes != null && NativeLibrary.TryLoad(runtimes, out h)) return h;
        }
        return null;
    }

    /// <summary>runtimes/&lt;rid&gt;/native/&lt;name&gt; beside the game, where a build of a portable app puts it.</summary>
    private static string? RuntimesPath(string name)
    {
        string rid = (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux")
                     + (OperatingSystem.IsMacOS() ? "" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "-arm64" : "-x64");
        string p = Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name);
        return File.Exists(p) ? p : null;
    }

    internal static T? Export<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var fn) ? Marshal.GetDelegateForFunctionPointer<T>(fn) : null;

    private int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            if (Read(ev) is { } e) _feed.Push(e);
        }
        catch (Exception x)
        {
            // Nothing may leave a callback of native code.
            Log.Error("<color=red>SdlPointerHook-->OnEvent</color> an event could not be read", x);
        }
        return 1;
    }

    /// <summary>The pointer event an SDL event stands for, or null for any other event.</summary>
    internal static WindowPointerEvent? Read(IntPtr ev)
    {
        uint type = (uint)Marshal.ReadInt32(ev, 0);
        switch (type)
        {
            case MouseButtonDown:
            case MouseButtonUp:
                // type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y
                if (Marshal.ReadByte(ev, 16) != LeftButton) return null;
                return new WindowPointerEvent(type == MouseButtonDown ? WindowPointerKind.Down : WindowPointerKind.Up,
                    Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
            case MouseMotion:
                // type, timestamp, windowID, which, state (4 bytes each), x, y, xrel, yrel
                return new WindowPointerEvent(WindowPointerKind.Move, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
            default:
                return null;
        }
    }

    /// <summary>Puts a left-button or move event into SDL's queue as the platform would (the watch hears it).</summary>
    public bool Push(WindowPointerEvent e)
    {
        if (_push == null || _disposed) return false;
        IntPtr ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            for (int i = 0; i < EventSize; i++) Marshal.WriteByte(ev, i, 0);
            uint type = e.Kind switch { WindowPointerKind.Down => MouseButtonDown, WindowPointerKind.Up => MouseButtonUp, _ => MouseMotion };
            Marshal.WriteInt32(ev, 0, (int)type);
            if (type != MouseMotion)
            {
                Marshal.WriteByte(ev, 16, LeftButton);
                Marshal.WriteByte(ev, 17, (byte)(type == MouseButtonDown ? 1 : 0));
                Marshal.WriteByte(ev, 18, 1);
            }
            Marshal.WriteInt32(ev, 20, e.X);
            Marshal.WriteInt32(ev, 24, e.Y);
            bool queued = _push(ev) == 1;
            _flush?.Invoke(MouseMotion, MouseButtonUp);
            return queued;
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _del(_watch, IntPtr.Zero);
        _feed.EventsLive = false;
        _quitEvents?.Invoke(InitEvents);
        GC.KeepAlive(_watch);
    }
}
