using Tilevale.App.Loading;

namespace Tilevale.App;

/// <summary>
/// Work the first frames need, begun on a worker thread as the process starts, while the main thread
/// creates the window and the GL device: the deployment settings (the first JSON read, which also brings
/// the JSON library's code in), a JSON round trip of a small record, the cipher, the pictures of the
/// loading screen and the fonts. The pictures and the fonts, which the first frame (the window's splash among them)
/// waits for, are warmed beside the rest rather than after it. Everything it touches is shared behind locks (the settings, the asset store, the font
/// registry), so the main thread simply finds the results ready, or waits for the one it needs. Beside it the saved
/// records are read (<see cref="TakeRecords"/>) and the data folder is checked for writing
/// (<see cref="CheckDataFolderAhead"/>); the configuration tables are read ahead too, but only once the first frame is
/// drawn (<see cref="ReadTablesAfterFirstFrame"/>): they are needed well after it, and read beside the window's
/// creation they only slowed it.
/// </summary>
public static class StartupWarmUp
{
    private static readonly object s_gate = new();
    private static Task? s_running;

    /// <summary>Sprites of the loading screen, decoded ahead (their atlases, or their own pictures).</summary>
    public static readonly string[] LoadingSprites =
    [
        LoadingUI.BackgroundSprite, "ui/progress_bg", "ui/progress_fill_gold", "ui/ribbon_purple", LoadingUI.LogoFaces[0],
    ];

    /// <summary>Starts the warm-up once per process; later calls return the same task.</summary>
    public static Task Begin()
    {
        lock (s_gate)
        {
            if (s_running != null) return s_running;
            ReadRecordsAhead();
            ReadTablesAfterFirstFrame();
            CheckDataFolderAhead();
            return s_running = Run();
        }
    }

    /// <summary>The registry of the saved records read on a worker for the run, until the main thread takes it.</summary>
    private sealed class RecordsAhead(Task<DataMng> reading)
    {
        public readonly Task<DataMng> Reading = reading;
    }

    /// <summary>
    /// The saved records are read on a worker thread while the main thread brings the window and the GL device up:
    /// every record's file read, deciphered, checked and repaired into a registry that is not yet the run's. The
    /// main thread takes it once, where it first reaches the records (<see cref="DataMng.Instance"/>), and runs the
    /// records' migrations there; any record read on the main thread before then waits for these reads to end.
    /// </summary>
    internal static void ReadRecordsAhead()
    {
        GameContext.Current.Set(new RecordsAhead(StorageHelp.ReadAhead(DataMng.ReadAhead)));
    }

    /// <summary>
    /// The records read ahead for the run, once (null after the first call, or when none were read ahead or the
    /// reading failed: the registry then loads them itself). Waits for the reading should it still run.
    /// </summary>
    internal static DataMng? TakeRecords()
    {
        var context = GameContext.Current;
        var ahead = context.Find<RecordsAhead>();
        if (ahead == null) return null;
        context.Set<RecordsAhead>(null);
        try
        {
            return ahead.Reading.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warn("<color=yellow>StartupWarmUp-->TakeRecords</color> the records read ahead are not used (" + e.Message + "); they are read again");
            return null;
        }
    }

    /// <summary>The run's tables are to be read ahead once its first frame is drawn.</summary>
    private sealed class TablesAfterFirstFrame;

    /// <summary>
    /// The configuration tables are to be read on a worker (<see cref="GameTable.ReadAhead"/>) once the start-up has
    /// drawn its first frame (<see cref="FirstFrameDrawn"/>), for the start-up to take them where it loads them.
    /// </summary>
    internal static void ReadTablesAfterFirstFrame() => GameContext.Current.Set(new TablesAfterFirstFrame());

    /// <summary>The start-up has drawn its first frame: the reading ahead asked for then begins (once).</summary>
    internal static void FirstFrameDrawn()
    {
        var context = GameContext.Current;
        if (context.Find<TablesAfterFirstFrame>() == null) return;
        context.Set<TablesAfterFirstFrame>(null);
        GameTable.ReadAhead(GameStart.TableFolder);
    }

    /// <summary>The data folder's write check run on a worker for the run, until the start-up takes its answer.</summary>
    private sealed class DataFolderCheck(Task<(bool Writable, string? Why)> checking)
    {
        public readonly Task<(bool Writable, string? Why)> Checking = checking;
    }

    /// <summary>
    /// The data folder's write check (a probe file written through to the disk) runs on a worker while the window
    /// comes up; the start-up takes its answer once, at the step that checks the folder (<see cref="TakeDataFolderCheck"/>).
    /// </summary>
    internal static void CheckDataFolderAhead()
    {
        GameContext.Current.Set(new DataFolderCheck(Task.Run(() => (DataFolder.CheckWritable(out string? why), why))));
    }

    /// <summary>
    /// The answer of the write check run ahead, once (false after the first call, or when none was run ahead: the
    /// caller checks the folder itself). Waits for the check should it still run.
    /// </summary>
    internal static bool TakeDataFolderCheck(out bool writable, out string? why)
    {
        var context = GameContext.Current;
        var ahead = context.Find<DataFolderCheck>();
        writable = false;
        why = null;
        if (ahead == null) return false;
        context.Set<DataFolderCheck>(null);
        (writable, why) = ahead.Checking.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>The two halves of the warm-up side by side: what the first frame draws, and the code after it.</summary>
    private static Task Run() => Task.WhenAll(Task.Run(WarmFirstFrame), Task.Run(WarmCode));

    /// <summary>
    /// The loading screen's pictures and the fonts, which the first frame waits for: each picture decoded on a
    /// worker of its own, the fonts beside them.
    /// </summary>
    private static void WarmFirstFrame()
    {
        Guard(() =>
        {
            ArtFolder.Install();
            var fonts = Task.Run(() => Guard(() =>
            {
                _ = Fonts.Default;
                _ = Fonts.Display;
            }));
            // The pixels too: a picture of its own (the background) is otherwise decoded when first drawn.
            var pictures = LoadingSprites.Select(path => AssetStore.Default.LoadSprite(path)?.Texture).OfType<PixelImage>().Distinct().ToArray();
            Parallel.ForEach(pictures, picture => Guard(() => _ = picture.Rgba));
            fonts.Wait();
        });
    }

    /// <summary>
    /// Code the start-up runs after its first frame, brought in ahead: the deployment settings (the first JSON read,
    /// which also brings the JSON library's code in), a JSON round trip of a small record and the cipher.
    /// </summary>
    private static void WarmCode()
    {
        Guard(() =>
        {
            _ = DeploymentSettings.Current;
            _ = JsonUtil.FromJson<WarmUpRecord>(JsonUtil.ToJson(new WarmUpRecord()));
            // The cipher of the tables and records (the platform's crypto library is loaded on first use).
            // A throw-away key made here: the round trip only loads the cipher's code, it protects nothing.
            string key = Guid.NewGuid().ToString("N")[..16], iv = string.Concat(Enumerable.Range(0, 16).Select(_ => (char)('0' + System.Random.Shared.Next(10))));
            _ = SecurityUtil.Decrypt(SecurityUtil.Encrypt("warm", key, iv), key, iv);
        });
    }

    private static void Guard(Action warm)
    {
        try
        {
            warm();
        }
        catch (Exception e)
        {
            // Only time is lost: the start-up does the same work again where it needs it and reports failures there.
            Log.Warn("<color=yellow>StartupWarmUp-->Run</color> warm-up stopped: " + e.Message);
        }
    }

    /// <summary>Shaped like the saved records (numbers, texts, a list, a map, a date).</summary>
    private sealed class WarmUpRecord : Storage
    {
        public int Version = 1;
        public string Name = "warm";
        public List<int> Levels = [1, 2];
        public Dictionary<int, long> Times = new() { [1] = 2 };
        public DateTime Seen = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        public override string GetName() => nameof(WarmUpRecord);
    }
}
