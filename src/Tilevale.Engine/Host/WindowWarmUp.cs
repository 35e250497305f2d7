using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Host;

/// <summary>
/// Work the window's creation would otherwise do on the main thread, done ahead on a worker as the process starts:
/// MonoGame binds the SDL library and every GL entry point through delegates, and the first window loads each of
/// those delegate types (a few hundred) and runs the SDL bindings' static set-up before it can draw. Loading types
/// and binding a library's functions is the same on any thread, so the main thread then finds them ready (or waits
/// for the one being loaded, never doing it twice). Nothing here calls into SDL or GL. Should a MonoGame release
/// name these types otherwise, nothing is warmed and the window comes up as it always did.
/// </summary>
public static class WindowWarmUp
{
    /// <summary>MonoGame's binding classes whose delegate types the window's creation loads.</summary>
    internal static readonly string[] BindingTypes = ["Sdl", "MonoGame.OpenGL.GL"];

    /// <summary>The binding class whose static set-up (the library's load and its functions' lookup) runs ahead.</summary>
    internal const string SdlBindings = "Sdl";

    /// <summary>Starts the warm-up on a thread of its own; the task answers how many delegate types it loaded.</summary>
    public static Task<int> Begin()
    {
        // A thread of its own: the first frame waits on this work, and the pool's own start-up would come first.
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() => done.SetResult(Run())) { IsBackground = true, Name = "window warm-up" }.Start();
        return done.Task;
    }

    /// <summary>Loads the binding classes' delegate types and runs the SDL bindings' static set-up; answers the
    /// number of delegate types loaded (0 when MonoGame has none of the names). Never throws: a failure here is
    /// met again, and reported, where the window is made.</summary>
    internal static int Run()
    {
        int loaded = 0;
        try
        {
            var monoGame = typeof(Game).Assembly;
            // The SDL bindings' set-up first: the window's creation waits for it before anything else.
            if (monoGame.GetType(SdlBindings) is { } sdl) RuntimeHelpers.RunClassConstructor(sdl.TypeHandle);
            // Then the libraries the window's creation loads.
            WindowLibraries.Run();
            // Then the delegate types of both binding classes, the GL ones needed only once the device is made.
            foreach (string name in BindingTypes)
                if (monoGame.GetType(name) is { } bindings) loaded += LoadDelegateTypes(bindings);
        }
        catch (Exception)
        {
            // Whatever failed here, the window's creation runs into the same and says so there; a throw on this
            // thread would end the process before it could.
        }
        return loaded;
    }

    private static int LoadDelegateTypes(Type bindings)
    {
        int loaded = 0;
        foreach (var nested in bindings.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (typeof(Delegate).IsAssignableFrom(nested))
            {
                // The type and its Invoke signature, which making a delegate for a native function reads.
                _ = nested.TypeHandle;
                _ = nested.GetMethod("Invoke");
                loaded++;
            }
            else loaded += LoadDelegateTypes(nested);
        }
        return loaded;
    }
}
