using System.Text.RegularExpressions;

namespace Tilevale.Framework.Orvane.Download;

/// <summary>One queued download: the address, the target file and the callbacks.</summary>
public sealed class OrvDownloadConfig
{
    public string url = "";
    public string savePath = "";

    /// <summary>Called with the url when the download has ended, whether or not it succeeded.</summary>
    public Action<string>? finshCallBack;

    /// <summary>Called with the url and whether the file was written.</summary>
    public Action<string, bool>? resultCallBack;

    /// <summary>Why the task was refused when it was queued (bad name or path); null when it may run.</summary>
    public string? refusal;
}

/// <summary>
/// One running download. The transfer runs on a worker; the end (done flag, callbacks) is handled on the main
/// thread. The body goes to a temp file that replaces the target only when it is complete.
/// </summary>
public sealed class OrvDownload
{
    private readonly OrvDownloadConfig _config;
    private long _received, _expected;

    public OrvDownload(OrvDownloadConfig config)
    {
        _config = config;
        url = config.url;
        savePath = config.savePath;
        finishHandler = config.finshCallBack;
    }

    public readonly string url;
    public readonly string savePath;
    public readonly Action<string>? finishHandler;
    private bool isDone;

    public bool IsDone => isDone;

    /// <summary>True once the file has been written in full.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>0 to 1 while the body arrives (0 while its length is unknown).</summary>
    public float Progress
    {
        get
        {
            long expected = Interlocked.Read(ref _expected);
            if (isDone && Succeeded) return 1f;
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    public string SavePath => savePath;

    /// <summary>Starts the download; the caller does not await it. Never fails: failures are logged.</summary>
    public async Task StartDownload()
    {
        try
        {
            if (_config.refusal != null) throw new DownloadFailedException(_config.refusal);
            var uri = DownloadBody.CheckUri(url);
            var timeout = TimeSpan.FromSeconds(OrvDownloadManager.TimeoutSeconds);
            long cap = OrvDownloadManager.MaxBytes;
            await Task.Run(() => DownloadBody.ToFile(uri, timeout, cap, savePath, (got, of) =>
            {
                Interlocked.Exchange(ref _received, got);
                Interlocked.Exchange(ref _expected, of);
            }));
            Succeeded = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OrvDownload-->StartDownload</color> e.message===" + OrvDownloadCertHandler.Describe(e)
                      + " (" + Path.GetFileName(savePath) + ")");
        }
        finally
        {
            isDone = true;
            try
            {
                finishHandler?.Invoke(url);
                _config.resultCallBack?.Invoke(url, Succeeded);
            }
            catch (Exception e)
            {
                Log.Error("<color=red>OrvDownload-->StartDownload</color> finish callback failed", e);
            }
        }
    }
}

/// <summary>
/// Downloads files one after another into folders, in the order they were added, driven by the frame loop.
/// The file name comes from the address's last part and must be a plain name that stays inside the folder.
/// </summary>
public sealed partial class OrvDownloadManager : Component
{
    public const string ObjectName = "OrvDownloadManager";

    /// <summary>The run's limits (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public int TimeoutSeconds = 30;
        public long MaxBytes = 256L * 1024 * 1024;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Time-out of one download, seconds.</summary>
    public static int TimeoutSeconds { get => Run.TimeoutSeconds; set => Run.TimeoutSeconds = value; }

    /// <summary>Largest body accepted, bytes.</summary>
    public static long MaxBytes { get => Run.MaxBytes; set => Run.MaxBytes = value; }

    private static readonly object _lock = new();

    private readonly Queue<OrvDownloadConfig> queue = new();
    private OrvDownload? _download;

    /// <summary>The run's download queue: the one of the current scene, made there on first use.</summary>
    public static OrvDownloadManager Instance
    {
        get
        {
            var context = GameContext.Current;
            lock (_lock)
            {
                var instance = context.Find<OrvDownloadManager>();
                if (SceneSingletons.IsLiveInCurrentScene(instance)) return instance!;
                instance = SceneSingletons.Find<OrvDownloadManager>()
                           ?? SceneSingletons.Create<OrvDownloadManager>(ObjectName, keepAcrossLoads: true);
                context.Set(instance);
                return instance;
            }
        }
    }

    /// <summary>The download in progress, or null.</summary>
    public OrvDownload? Current => _download;

    public void AddTask(string url, string savePath) => Enqueue(url, savePath, null, null);

    public void AddTask(string url, string savePath, Action<string>? handler) => Enqueue(url, savePath, handler, null);

    /// <summary>As <see cref="AddTask(string,string,Action{string})"/>; the handler also learns whether the file was written.</summary>
    public void AddTask(string url, string savePath, Action<string, bool>? handler) => Enqueue(url, savePath, null, handler);

    private void Enqueue(string url, string savePath, Action<string>? finish, Action<string, bool>? result)
    {
        var config = new OrvDownloadConfig { url = url, finshCallBack = finish, resultCallBack = result };
        if (TryGetTargetPath(url, savePath, out string target, out string? refusal)) config.savePath = target;
        else
        {
            config.savePath = savePath;
            config.refusal = refusal;
            Log.Error("<color=red>OrvDownloadManager-->AddTask</color> refused: " + refusal);
        }
        queue.Enqueue(config);
    }

    public bool IsAllFinish() => queue.Count == 0 && _download == null;

    public void StartDownload(OrvDownloadConfig config)
    {
        _download = new OrvDownload(config);
        _ = _download.StartDownload();
    }

    protected override void Update()
    {
        if (queue.Count > 0 && _download == null) StartDownload(queue.Dequeue());
        else if (_download is { IsDone: true }) _download = null;
    }

    protected override void OnDestroy()
    {
        if (GameContext.Running is not { } context) return;
        lock (_lock)
            if (context.Find<OrvDownloadManager>() == this) context.Set<OrvDownloadManager>(null);
    }

    [GeneratedRegex("^[A-Za-z0-9._-]+\\z")]
    private static partial Regex PlainName();

    /// <summary>
    /// The file a url is saved to: the folder joined with the url's last part (without query or fragment), or
    /// the folder itself for a url without "/". The name must be plain ([A-Za-z0-9._-], not "." or "..") and the
    /// path must stay inside the folder.
    /// </summary>
    public static bool TryGetTargetPath(string url, string savePath, out string target, out string? refusal)
    {
        target = savePath;
        refusal = null;
        int slash = url.LastIndexOf('/');
        if (slash < 0) return true;

        string name = url[(slash + 1)..];
        int cut = name.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) name = name[..cut];
        if (!PlainName().IsMatch(name) || name is "." or "..")
        {
            refusal = "the address does not end in a plain file name";
            return false;
        }
        string folder = Path.GetFullPath(savePath);
        string full = Path.GetFullPath(Path.Combine(folder, name));
        string root = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            refusal = "the file would land outside its folder";
            return false;
        }
        target = full;
        return true;
    }
}
