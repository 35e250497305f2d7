namespace Tilevale.Framework;

/// <summary>
/// The persistent data folder of saved records and local caches: $XDG_DATA_HOME/Tilevale, else
/// ~/.local/share/Tilevale. <c>--data-dir</c> and tests put another folder in force with <see cref="Override"/>.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Tilevale";

    /// <summary>The run's folder put in force by <see cref="Override"/> (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public string? Override;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The folder in force (not created here; savers create it when they first write).</summary>
    public static string Path => Run.Override ?? DefaultPath();

    /// <summary>Puts a folder in force; null returns to the user's data folder.</summary>
    public static void Override(string? folder) =>
        Run.Override = string.IsNullOrEmpty(folder) ? null : System.IO.Path.GetFullPath(folder);

    /// <summary>
    /// Whether saved records can be written to the folder in force: it is created if missing and a probe file is
    /// written, flushed and removed. <paramref name="why"/> says what failed (null when writable).
    /// </summary>
    public static bool CheckWritable(out string? why)
    {
        string folder = Path;
        string probe = System.IO.Path.Combine(folder, ".write-check-" + Environment.ProcessId + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte(1);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.GetType().Name + ": " + e.Message;
            return false;
        }
    }

    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppFolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = AppContext.BaseDirectory;
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }
}
