using Tilevale.Framework;

namespace Tilevale.Tools.Tests;

/// <summary>A test's own game run, as the tool's entry point begins one: the commands a test calls find it, and
/// disposing it ends the run. Its records go to a data folder of its own (made when the run first saves one,
/// taken away at the end), never to the player's.</summary>
public sealed class ToolRun : IDisposable
{
    private readonly Tilevale.Tests.Shared.OwnDataFolder _folder;

    public ToolRun()
    {
        Context = GameContext.Begin();
        _folder = new Tilevale.Tests.Shared.OwnDataFolder("tilevale-tools-run");
    }

    public GameContext Context { get; }

    public void Dispose()
    {
        Context.Dispose();
        _folder.Dispose();
    }
}
