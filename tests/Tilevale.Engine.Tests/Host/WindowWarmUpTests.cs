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
