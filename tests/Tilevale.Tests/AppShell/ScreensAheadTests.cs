using Tilevale.App;
using Tilevale.UI;

namespace Tilevale.Tests.AppShell;

/// <summary>A window run builds its screen registry on a worker while the window comes up; the run takes it once.</summary>
public class ScreensAheadTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void TheRegistryBuiltAheadIsTheRunsOwn_OffTheMainThread_AndHoldsEveryScreen()
    {
        int main = Environment.CurrentManagedThreadId, builtOn = main;
        UIScreenRegistry? built = null;
        using var done = new ManualResetEventSlim();
        StartupWarmUp.BuildScreensAhead(() =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            built = BaseServices.BuildScreens();
            done.Set();
            return built;
        });
        // As in a window run, the build has ended before the run first asks (else the asking thread may run it).
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));

        var shared = UIScreenRegistry.Shared;

        Assert.Same(built, shared);
        Assert.NotEqual(main, builtOn);
        // The same screens as a registry built where it is first asked for.
        Assert.Equal(BaseServices.BuildScreens().RegisteredNames.Order(), shared.RegisteredNames.Order());
        Assert.Contains(UIName.LoadingUI, shared.RegisteredNames);
        // Handed over once: nothing is left to take, and the run keeps its registry.
        Assert.Null(StartupWarmUp.TakeScreens());
        Assert.Same(shared, UIScreenRegistry.Shared);
    }

    [Fact]
    public void ABuildAheadThatFailed_IsLogged_AndTheRunBuildsItsOwn()
    {
        StartupWarmUp.BuildScreensAhead(() => throw new InvalidOperationException("screen 'X' is registered already"));
        using var log = Tilevale.Engine.Log.Capture();

        var shared = UIScreenRegistry.Shared;

        Assert.True(shared.IsRegistered(UIName.LoadingUI));
        Assert.Contains(log.Entries, e => e.Level == Tilevale.Engine.LogLevel.Warn
                                          && e.Message.Contains("screens built ahead are not used (screen 'X' is registered already); they are made again", StringComparison.Ordinal));
    }
}
