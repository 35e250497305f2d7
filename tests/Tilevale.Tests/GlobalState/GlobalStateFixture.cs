using Tilevale.Engine;

namespace Tilevale.Tests.GlobalState;

/// <summary>
/// The one way tests put the process-wide state back: the game's reset point (which resets the engine's too)
/// runs when the fixture is made and again when it is disposed, so a test starts from the state of a fresh
/// process and leaves nothing behind. The console log sink is kept quiet in between. Tests that use it belong
/// to the "Global state" collection. The fixtures of the saved records, the start-up and the screens build on it.
/// </summary>
public sealed class GlobalStateFixture : IDisposable
{
    public GlobalStateFixture()
    {
        Tilevale.App.GlobalState.ResetForTests();
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => Tilevale.App.GlobalState.ResetForTests();
}
