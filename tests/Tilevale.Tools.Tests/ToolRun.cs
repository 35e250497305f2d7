using Tilevale.Framework;

namespace Tilevale.Tools.Tests;

/// <summary>A test's own game run, as the tool's entry point begins one: the commands a test calls find it, and
/// disposing it ends the run.</summary>
public sealed class ToolRun : IDisposable
{
    public GameContext Context { get; } = GameContext.Begin();

    public void Dispose() => Context.Dispose();
}
