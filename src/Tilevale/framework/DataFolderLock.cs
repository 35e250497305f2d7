using System.Runtime.InteropServices;

namespace Tilevale.Framework;

/// <summary>
/// The lock that keeps a data folder to one running game: "tilevale.lock" in the folder, opened for this
/// process alone and held for the run by the operating system (on Linux and macOS an exclusive flock on the open
/// handle, taken here whatever the runtime's own file locking is set to; on Windows the handle's sharing), which
/// lets it go when the process ends, however it ends. A second game on the same folder cannot take it and stops before it writes anything: two games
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
            if (!OperatingSystem.IsWindows() && !LockExclusive(file))
            {
                file.Dispose();
                inUse = true;
                why = InUse(folder);
                return null;
            }
            why = null;
            return new DataFolderLock(file, folder);
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, FileName)))
        {
            inUse = true;
            why = InUse(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"the data folder {folder} cannot be used: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    private static string InUse(string folder) =>
        $"the data folder {folder} is in use by another Tilevale (close that one, or name another folder with --data-dir)";

    private const int LOCK_EX = 2, LOCK_NB = 4;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    /// <summary>An exclusive flock on the file's handle, not waiting: false when another process holds one.</summary>
    private static bool LockExclusive(FileStream file)
    {
        try
        {
            return Flock((int)file.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to ask: the runtime's own lock on the handle is all there is.
            return true;
        }
    }

    /// <summary>Lets the folder go (a test that runs one game after another in one process).</summary>
    public void Release() => file.Dispose();
}
