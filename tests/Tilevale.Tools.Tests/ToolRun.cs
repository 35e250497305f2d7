using Tilevale.Framework;

namespace Tilevale.Tools.Tests;

/// <summary>A test's own game run, as the tool's entry point begins one: the commands a test calls find it, and
/// disposing it ends the run. Its records go to a data folder of its own (made when the run first saves one, taken away at the end), never to
/// the player's.</summary>
public sealed class ToolRun : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tilevale-tools-run-" + Guid.NewGuid().ToString("N"));

    public ToolRun()
    {
        Context = GameContext.Begin();
        DataFolder.Override(_folder);
    }

    public GameContext Context { get; }

    public void Dispose()
    {
        Context.Dispose();
        try
        {
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
