using Tilevale.Framework.Orvane.Download;

namespace Tilevale.Bundles;

/// <summary>The run's live bundle managers (the room and the card one), so each can reuse a bundle another has open.</summary>
internal sealed class LiveBundleManagers
{
    public readonly List<BundleManager> Managers = new();
}

/// <summary>
/// One bundle request on a worker: the body goes into a temporary file, capped in size and checked against
/// its declared length. The main thread reads <see cref="Received"/> to see progress and may abort.
/// </summary>
internal sealed class BundleTransfer
{
    private readonly long _maxBytes;
    private readonly CancellationTokenSource _cts = new();
    private long _received;
    private volatile string? _abortReason;

    public BundleTransfer(long maxBytes)
    {
        _maxBytes = maxBytes;
    }

    public long Received => Interlocked.Read(ref _received);

    public bool Aborted => _abortReason != null;

    /// <summary>The failure (no address in it), or null after a complete body. Read once the run has ended.</summary>
    public string? Error { get; private set; }

    /// <summary>The response's status code; 0 when no response came.</summary>
    public int Code { get; private set; }

    public void Abort(string reason)
    {
        _abortReason = reason;
        _cts.Cancel();
    }

    public Task Run(string url, string tmp) => Task.Run(async () =>
    {
        try
        {
            var uri = DownloadBody.CheckUri(url);
            using var response = await OrvDownloadCertHandler.Client
                .GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            Code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) throw new DownloadFailedException("HTTP " + Code);
            long? declared = response.Content.Headers.ContentLength;
            if (declared > _maxBytes) throw new DownloadFailedException("the bundle is larger than " + _maxBytes + " bytes");
            await using (var body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false))
            await using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > _maxBytes) throw new DownloadFailedException("the bundle is larger than " + _maxBytes + " bytes");
                    await fs.WriteAsync(buffer.AsMemory(0, n), _cts.Token).ConfigureAwait(false);
                    Interlocked.Exchange(ref _received, total);
                }
                if (declared.HasValue && total != declared.Value)
                    throw new DownloadFailedException("the body ended after " + total + " of " + declared.Value + " bytes");
                await fs.FlushAsync(_cts.Token).ConfigureAwait(false);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e)
        {
            Error = _abortReason != null ? "aborted: " + _abortReason : OrvDownloadCertHandler.Describe(e);
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    });
}
