namespace Tilevale.Framework.Orvane.Download;

/// <summary>Shared transfer steps of the queue and of <see cref="Downloader"/>: one GET with a time-out and a size cap.</summary>
internal static class DownloadBody
{
    public const string TempSuffix = ".part";

    /// <summary>Checks that an address is an absolute http or https one.</summary>
    public static Uri CheckUri(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new DownloadFailedException("not an http or https address");
        return uri;
    }

    /// <summary>
    /// GETs <paramref name="uri"/> and copies the body to <paramref name="target"/>; fails on an error status, a body
    /// longer than <paramref name="maxBytes"/> and a body shorter than its declared length.
    /// </summary>
    public static async Task CopyTo(Uri uri, TimeSpan timeout, long maxBytes, Stream target, Action<long, long>? progress)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var response = await OrvDownloadCertHandler.Client
            .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new DownloadFailedException("download request failed: HTTP " + (int)response.StatusCode);
        long? declared = response.Content.Headers.ContentLength;
        if (declared > maxBytes) throw new DownloadFailedException("download larger than " + maxBytes + " bytes");

        await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > maxBytes) throw new DownloadFailedException("download larger than " + maxBytes + " bytes");
            await target.WriteAsync(buffer.AsMemory(0, n), cts.Token).ConfigureAwait(false);
            progress?.Invoke(total, declared ?? -1);
        }
        if (declared.HasValue && total != declared.Value)
            throw new DownloadFailedException("download ended after " + total + " of " + declared.Value + " bytes");
    }

    /// <summary>Downloads into a temp file beside <paramref name="path"/> and renames it into place only when complete.</summary>
    public static async Task ToFile(Uri uri, TimeSpan timeout, long maxBytes, string path, Action<long, long>? progress)
    {
        string tmp = path + TempSuffix;
        try
        {
            await using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                await CopyTo(uri, timeout, maxBytes, fs, progress).ConfigureAwait(false);
                await fs.FlushAsync().ConfigureAwait(false);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stale temp file is harmless */ }
    }
}
