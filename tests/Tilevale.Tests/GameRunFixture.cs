using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Tests;

/// <summary>
/// A test's own game run, as a fresh process would start it: a new game context, made current for the test's
/// flow, and this thread's and flow's engine-loop slots forgotten. Disposing it ends the run (its record writer,
/// open bundles and other services let go). Tests run side by side, each in its own run; nothing is reset.
/// The fixtures of the saved records, the start-up and the screens build on it. Its records go to a data folder
/// of its own (made when the run first saves one, taken away at the end), never to the player's.
/// </summary>
public sealed class GameRunFixture : IDisposable
{
    private readonly Shared.OwnDataFolder _folder;

    public GameRunFixture()
    {
        EngineState.ResetForTests();
        Context = GameContext.Begin();
        _folder = new Shared.OwnDataFolder("tilevale-run");
    }

    /// <summary>The test's run.</summary>
    public GameContext Context { get; }

    public void Dispose()
    {
        Context.Dispose();
        _folder.Dispose();
    }
}
