namespace Tilevale.Framework;

/// <summary>
/// The lock that keeps a data folder to one running game: "tilevale.lock" in the folder, opened for this
/// process alone and held for the run (the operating system lets it go when the process ends, however it
/// ends). A second game on the same folder cannot take it and stops before it writes anything: two games
/// would otherwise overwrite each other's records and run two servers on one database file.
/// </summary>
public sealed class DataFolderLock
{
    public const string FileName = "tilevale.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file, string folder)
    {
        this.file = file;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (created if missing) for the run, or says why not
    /// (<paramref name="why"/>). <paramref name="inUse"/>: another game holds it. A folder that cannot be
    /// written at all is not in use; the start-up's own check reports it and the game plays without saving.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse, out string? why)
    {
        inUse = false;
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = null;
            return new DataFolderLock(file, folder);
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, FileName)))
        {
            inUse = true;
            why = $"the data folder {folder} is in use by another Tilevale (close that one, or name another folder with --data-dir)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"the data folder {folder} cannot be used: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>Lets the folder go (a test that runs one game after another in one process).</summary>
    public void Release() => file.Dispose();
}
