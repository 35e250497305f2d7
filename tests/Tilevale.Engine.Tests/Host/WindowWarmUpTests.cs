using Tilevale.Engine.Host;

namespace Tilevale.Engine.Tests.Host;

public class WindowWarmUpTests
{
    // The warm-up names MonoGame's binding classes: a release of MonoGame that names them otherwise would leave it
    // warming nothing, silently, and the window's creation slower again. Each class must be found and hold the
    // delegate types of its native functions.
    [Fact]
    public void FindsMonoGamesBindingsAndTheirDelegateTypes()
    {
        var monoGame = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (string name in WindowWarmUp.BindingTypes)
            Assert.True(monoGame.GetType(name) != null, $"MonoGame has no class {name} any more: the warm-up finds nothing");
        Assert.NotNull(monoGame.GetType(WindowWarmUp.SdlBindings));
        // The GL bindings alone have far more than this; the SDL ones add their own.
        Assert.True(WindowWarmUp.Run() > 150, "the binding classes hold fewer delegate types than the window uses");
        // A second run (the main thread's window after the worker's) finds them loaded and does no harm.
        Assert.Equal(WindowWarmUp.Run(), WindowWarmUp.Run());
    }
}

public class WindowLibrariesTests
{
    // Where Mesa is installed (CI's machine), every library the warm-up names loads: a name that no longer exists
    // (another SDL or Mesa release) would leave the window loading it on the main thread again, silently.
    [Fact]
    public void OnAMachineWithMesaEveryLibraryNamedLoads()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad(WindowLibraries.GlLibraries[^1], out _)) return;
        Assert.Equal(WindowLibraries.SdlLibraries.Length + WindowLibraries.GlLibraries.Length, WindowLibraries.Run());
    }
}
