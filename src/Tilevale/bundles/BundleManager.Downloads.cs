using static Tilevale.Bundles.BundleLog;

namespace Tilevale.Bundles;

// Downloads of missing bundles: one at a time per file, verified before they replace the local file, and the
// silent passes that fetch what the player will need soon.
public abstract partial class BundleManager
{
    // ---- Downloads ----

    /// <summary>Downloads a bundle that does not load (two attempts); the callback gets 200 at once when it loads.</summary>
    public void DownloadRoomBundle(string name, Action<int>? callback)
    {
        if (HasRoomBundle(name))
        {
            callback?.Invoke(200);
            return;
        }
        _ = DownloadRoomBundle(name, callback, 1, false);
    }

    /// <summary>
    /// One download attempt, retried <paramref name="retryCount"/> more times on failure. The callback is called
    /// exactly once, by the attempt that ends the chain: 200 when a file is already in place (and
    /// <paramref name="force"/> is false), else the last response code (0 when no response came).
    /// </summary>
    public async Task DownloadRoomBundle(string name, Action<int>? callback, int retryCount, bool force)
    {
        bool called = false;
        void Report(int code)
        {
            if (called) return;
            called = true;
            callback?.Invoke(code);
        }

        try
        {
            Note("<color=green>BundleManager-->DownloadRoomBundle</color> ");
            if (!CheckName(name, "DownloadRoomBundle"))
            {
                Report(0);
                return;
            }
            // Two passes may want the same bundle: one request per file at a time.
            while (_inFlight.Contains(name)) await Frame();
            string localPath = getRoomBundleDownloadPath(name);
            // A file in place counts only when it loads as a whole bundle; a corrupt one is deleted here and fetched.
            if (!force && File.Exists(localPath) && LoadBundle(name) != null)
            {
                Report(200);
                return;
            }

            _inFlight.Add(name);
            bool success;
            int code;
            try
            {
                (success, code) = await Attempt(name, localPath);
            }
            finally
            {
                _inFlight.Remove(name);
            }
            if (success || retryCount <= 0 || !Alive)
            {
                Report(code);
                return;
            }
            await DownloadRoomBundle(name, Report, retryCount - 1, false);
        }
        catch (Exception e)
        {
            Note("<color=red>BundleManager-->DownloadRoomBundle</color> " + name + " failed: " + e.Message, LogLevel.Error);
            Report(0);
        }
    }

    /// <summary>One request into a temporary file, aborted after <see cref="timeOut"/> seconds without progress,
    /// then verified as a bundle before it replaces the local file.</summary>
    private async Task<(bool Success, int Code)> Attempt(string name, string localPath)
    {
        string resUrl = getRoomBundleRemoteUrl(name);
        string where = Uri.TryCreate(resUrl, UriKind.Absolute, out var u) ? u.AbsolutePath : "(bad address)";
        string tmp = localPath + TempSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);

        var transfer = new BundleTransfer(MaxBundleBytes);
        var task = transfer.Run(resUrl, tmp);
        long lastDownloadProgress = transfer.Received;
        float timeOutCount = 0f;
        while (!task.IsCompleted)
        {
            long progress = transfer.Received;
            if (progress > lastDownloadProgress)
            {
                lastDownloadProgress = progress;
                timeOutCount = 0f;
            }
            else
            {
                timeOutCount += Loop.Time.UnscaledDeltaTime;
                if (timeOutCount >= timeOut && !transfer.Aborted)
                {
                    Note("<color=green>" + name + "下载超时，手动终止下载</color>", LogLevel.Warn);
                    transfer.Abort("no data for " + timeOut + " s");
                }
            }
            if (!Alive && !transfer.Aborted) transfer.Abort("the manager was destroyed");
            if (task.IsCompleted) break;
            await Frame();
        }

        if (transfer.Error != null)
        {
            Note("<color=green>BundleManager-->DownloadAsset error</color> " + transfer.Error + " " + where, LogLevel.Error);
            TryDelete(tmp);
            return (false, transfer.Code);
        }

        Note("<color=green>bundle文件下载完成！！！" + localPath + "</color>");
        var bundle = await OpenBundleFileInBackground(tmp);
        if (bundle == null)
        {
            // The body came but is not a whole bundle: the good local file stays, and the answer is a failure.
            Note("<color=red>已下载的文件解析失败！！！" + localPath + "</color>", LogLevel.Error);
            TryDelete(tmp);
            return (false, 0);
        }
        try
        {
            File.Move(tmp, localPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note("<color=red>BundleManager-->DownloadAsset</color> " + localPath + " could not be replaced: " + e.Message, LogLevel.Error);
            TryDelete(tmp);
            return (false, transfer.Code);
        }
        Note("<color=green>bundle文件验证成功！！！" + localPath + "</color>");
        ScanDownloadPath();
        if (!bundleDic.ContainsKey(name)) Cache(name, bundle);
        return (true, transfer.Code);
    }

    /// <summary>
    /// One silent download pass: the bundles the player will need soon that are not local, one after another.
    /// Runs on by itself; the returned task ends with the pass (it never fails).
    /// </summary>
    public Task TrySilenceDownload() => SilenceDownload();

    private async Task SilenceDownload()
    {
        bool started = false;
        try
        {
            await Frame();
            var list = await GetNeedDownloadIds();
            if (list == null || list.Count == 0)
            {
                PassLog("<color=green>检查结果：无需下载</color>");
                return;
            }
            PassLog(string.Format("<color=green>开始下载:需要下载{0}个" + PassItemWord + "</color>", list.Count));
            isDownloading = true;
            started = true;
            foreach (int id in list)
            {
                if (!Alive) break;
                string? name = PassBundleName(id, out var row);
                if (name == null || row == null || IsLocal(name)) continue;
                bool isDone = false;
                int netCode = -1;
                PassLog("<color=green>开始下载" + PassItemWord + name + "…… </color>");
                _ = DownloadRoomBundle(name, c =>
                {
                    netCode = c;
                    isDone = true;
                }, 1, false);
                await Until(() => isDone);
                if (!IsLocal(name))
                {
                    PassLog(string.Format("<color=red>" + PassItemWord + " {0} 下载失败!!! code = {1}</color>", name, netCode), LogLevel.Error);
                    continue;
                }
                PassLog(string.Format("<color=green>" + PassItemWord + " {0} 下载成功!!! code = {1}</color>", name, netCode));
                await Frame();
                await AfterPassDownload(row, name);
            }
            PassLog("<color=green>静默下载结束</color>");
        }
        catch (Exception e)
        {
            PassLog("<color=red>BundleManager-->TrySilenceDownload</color> the pass failed: " + e.Message, LogLevel.Error);
        }
        finally
        {
            if (started) isDownloading = false;
        }
    }

    public bool IsNetWorkReachability() => Util.IsInternetReachable();

    public bool IsDownloading() => isDownloading;

    public bool IsPreloading() => isPreloading;
}
