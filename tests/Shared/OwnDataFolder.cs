using Tilevale.Framework;

namespace Tilevale.Tests.Shared;

/// <summary>
/// A data folder of a test run's own, in the temporary folder, put in force for the run: made when the run first
/// saves a record, taken away when it ends. A test's records never go to the player's folder.
/// </summary>
internal sealed class OwnDataFolder : IDisposable
{
    public OwnDataFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
