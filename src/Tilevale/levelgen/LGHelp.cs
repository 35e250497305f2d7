using System.Text;

namespace Tilevale.Levelgen;

/// <summary>
/// The generator data folder (under the developer's data folder, never inside the application) with its two
/// file operations, its one-tool-at-a-time lock, and the generator environment every offline tool runs in.
/// Files there are only ever appended to.
/// </summary>
public static class LGHelp
{
    /// <summary>Where the folder lies below the data folder.</summary>
    public const string FolderPath = "Scripts/AI/LG_Data";

    /// <summary>The folder a tool chose for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public string? folder;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The generator data folder in force: the data folder + "/Scripts/AI/LG_Data" unless a tool chose another.</summary>
    public static string Folder => Run.folder ?? Path.Combine(DataFolder.Path, "Scripts", "AI", "LG_Data");

    /// <summary>Puts another generator data folder in force (the command-line tool, tests); null returns to the default.</summary>
    public static void UseFolder(string? folder) => Run.folder = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Appends the text to the named file of the folder (created with its folders when missing).</summary>
    public static void AppendToFile(string outputStr, string name)
    {
        string path = Folder + "/" + name;
        int slash = path.LastIndexOf('/');
        if (slash > 0) Directory.CreateDirectory(path[..slash]);
        File.AppendAllText(path, outputStr, Utf8NoBom);
    }

    /// <summary>The whole text of the named file of the folder.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    public static string LoadFile(string name)
    {
        string path = Folder + "/" + name;
        if (!File.Exists(path)) throw new FileNotFoundException("the generator data file " + path + " does not exist", path);
        return File.ReadAllText(path, Utf8NoBom);
    }

    /// <summary>The lines of a file of the folder, split at line feeds, empty lines left out.</summary>
    public static IEnumerable<string> LoadLines(string name) =>
        LoadFile(name).Split('\n').Where(l => l.Length > 0);

    /// <summary>
    /// Ad removal on and the generator mode on: regular level starts then play the level table's rows as they
    /// stand, without the adaptive difficulty and without regeneration from the seed columns. Stays on until
    /// the game is restarted.
    /// </summary>
    public static void SetGeneratorEnv()
    {
        Records.Get<PlayerData>().IsRemoveAd = true;
        GameConfig.IsGeneratingLevel = true;
    }

    /// <summary>The generator environment of the daily-challenge generator (the same two settings).</summary>
    public static void SetGeneratorEnvForDC() => SetGeneratorEnv();

    /// <summary>Takes the folder's lock for one tool run (see <see cref="LGDataLock"/>).</summary>
    /// <exception cref="LGFolderBusyException">Another tool holds it.</exception>
    public static LGDataLock Lock(string tool) => LGDataLock.Acquire(Folder, tool);
}

/// <summary>The generator data folder is in use by another tool run.</summary>
public sealed class LGFolderBusyException : IOException
{
    public LGFolderBusyException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// One tool run's hold on a generator data folder: the file "lg_data.lock" in it, kept open exclusively until
/// disposed, so a second tool (in this process or another) started on the same folder is refused instead of
/// interleaving its lines with the first one's. The file itself stays; only the open handle is the lock.
/// </summary>
public sealed class LGDataLock : IDisposable
{
    public const string FileName = "lg_data.lock";

    private FileStream? _stream;

    private LGDataLock(FileStream stream) => _stream = stream;

    public static LGDataLock Acquire(string folder, string tool)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new LGFolderBusyException(
                $"the generator data folder {folder} is in use by another generator tool (its lock file {path} is held); " +
                $"\"{tool}\" did not start: wait for the other run to end or use another folder", e);
        }
        try
        {
            stream.SetLength(0);
            var line = Encoding.UTF8.GetBytes($"{tool} pid {Environment.ProcessId} since {DateTime.UtcNow:O}\n");
            stream.Write(line);
            stream.Flush();
        }
        catch (IOException e)
        {
            Log.Warn("<color=yellow>LGDataLock-->Acquire</color> could not note the holder in " + path + ": " + e.Message);
        }
        return new LGDataLock(stream);
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
