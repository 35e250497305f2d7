namespace Tilevale.Framework.Orvane.Download;

/// <summary>Single awaitable requests: the body of a GET, or the body written to a file.</summary>
public static class Downloader
{
    /// <summary>The body of a GET of <paramref name="uri"/>; fails with "Network Get Error" on any failure.</summary>
    public static async Task<byte[]> Get(string uri, int timeout)
    {
        try
        {
            var checkedUri = DownloadBody.CheckUri(uri);
            long cap = OrvDownloadManager.MaxBytes;
            return await Task.Run(async () =>
            {
                using var ms = new MemoryStream();
                await DownloadBody.CopyTo(checkedUri, TimeSpan.FromSeconds(timeout), cap, ms, null).ConfigureAwait(false);
                return ms.ToArray();
            });
        }
        catch (Exception e)
        {
            // The address is a deployment value: only its path is named.
            string where = Uri.TryCreate(uri, UriKind.Absolute, out var u) ? u.AbsolutePath : "(bad address)";
            Log.Error("<color=red>Downloader-->Get</color> Network Get " + where + " Error: " + OrvDownloadCertHandler.Describe(e));
            throw new DownloadFailedException("Network Get Error");
        }
    }

    /// <summary>GETs <paramref name="uri"/> and writes the body to <paramref name="filePathName"/> (folder created),
    /// through a temp file so that a failed write never leaves half a file.</summary>
    public static async Task Download(string uri, int timeout, string filePathName)
    {
        byte[] bytes = await Get(uri, timeout);
        string? folder = Path.GetDirectoryName(filePathName);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string tmp = filePathName + DownloadBody.TempSuffix;
        try
        {
            await File.WriteAllBytesAsync(tmp, bytes);
            File.Move(tmp, filePathName, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
