/*
 * Runs the download manager and the static Downloader against an in-process HTTP server and checks
 * files, callbacks and requests. Add queues a URL on the manager singleton with a callback that
 * appends to _done; nothing moves until the frame driver steps. Tests therefore queue first, run
 * frames until a condition holds, then compare _done, the server's request list and the files left
 * in a per-test temp folder. The target path check is also called directly, with no frames or
 * server traffic.
 */
using Tilevale.Engine;
using Tilevale.Framework.Orvane.Download;
using Tilevale.Tests.Time;

namespace Tilevale.Tests.Downloads;

public sealed class DownloadQueueTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly TinyHttpServer _server = new();
    /// <summary>
    /// The random name gives each test instance its own folder, so file listings see only what that
    /// test wrote.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tv-dl-" + Guid.NewGuid().ToString("N"));
    private readonly FrameDriver _driver = new();
    private readonly List<(string url, bool ok)> _done = new();

    public DownloadQueueTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The server closes before its download folder is deleted, and the run fixture, created first,
    /// goes last.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        _run.Dispose();
    }

    private OrvDownloadManager Manager => OrvDownloadManager.Instance;

    private void Add(string url) => Manager.AddTask(url, _dir, (u, ok) => _done.Add((u, ok)));

    /// <summary>
    /// Both halves matter: an idle manager with no callback yet must not end the wait, nor may a
    /// first callback while other tasks are queued.
    /// </summary>
    private void RunAll() => _driver.RunUntil(() => Manager.IsAllFinish() && _done.Count > 0);

    /// <summary>
    /// Sorted because Directory.GetFiles promises no order; subfolders are not searched.
    /// </summary>
    private string[] FilesLeft() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Tasks_download_one_at_a_time_in_the_order_added()
    {
        _server.Add("/a.txt", "first");
        _server.Add("/b.txt", "second");
        _server.Add("/c.txt", "third");
        Add(_server.Url("/a.txt"));
        Add(_server.Url("/b.txt"));
        Add(_server.Url("/c.txt"));
        Assert.Null(Manager.Current); // nothing starts before the manager's next update

        bool sawLastRunning = false;
        _driver.RunUntil(() =>
        {
            // While c.txt runs nothing is queued behind it, so this catches a manager that reports
            // finished on an empty queue alone. The |= keeps one sighting through later frames.
            if (Manager.Current?.url.EndsWith("c.txt") == true && !Manager.Current.IsDone) sawLastRunning |= !Manager.IsAllFinish();
            return _done.Count == 3 && Manager.IsAllFinish();
        });

        Assert.True(sawLastRunning);
        Assert.Equal(new[] { "/a.txt", "/b.txt", "/c.txt" }, _server.Requested.ToArray());
        Assert.Equal(new[] { _server.Url("/a.txt"), _server.Url("/b.txt"), _server.Url("/c.txt") }, _done.Select(d => d.url));
        Assert.All(_done, d => Assert.True(d.ok));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_dir, "b.txt")));
        Assert.Equal(new[] { "a.txt", "b.txt", "c.txt" }, FilesLeft());
    }

    [Fact]
    public void A_404_writes_no_file_and_still_calls_back_with_the_url()
    {
        using var log = Log.Capture();
        string url = _server.Url("/gone.png");
        string? plainCallback = null;
        // The same URL is queued twice, once per callback overload. Tasks run in order, so the
        // _done entry from the second implies the first has ended too.
        Manager.AddTask(url, _dir, u => plainCallback = u);
        Add(url);
        _driver.RunUntil(() => _done.Count == 1 && Manager.IsAllFinish());

        Assert.Equal(url, plainCallback);
        Assert.Equal((url, false), _done[0]);
        Assert.Empty(FilesLeft());
        Assert.True(log.Contains("download request failed: HTTP 404"));
        Assert.DoesNotContain(log.PlainLines, l => l.Contains("127.0.0.1"));
    }

    [Theory]
    [InlineData("/files/..")]
    [InlineData("/files/.")]
    [InlineData("/files/")]
    [InlineData("/files/a%2F..%2F..%2Fevil")]
    [InlineData("/files/bad name.txt")]
    [InlineData("/files/..%5Cevil")]
    public void A_bad_file_name_is_refused_without_a_request(string path)
    {
        Add(_server.Url(path));
        RunAll();
        Assert.False(_done[0].ok);
        Assert.Empty(_server.Requested);
        Assert.Empty(FilesLeft());
        // Decoded, a/../../evil would land one level above the download folder, so the parent is
        // searched as well.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_dir)!, "evil*"));
    }

    [Theory]
    [InlineData("level.json\n", false)]
    [InlineData("level.json\r\n", false)]
    [InlineData("level\n.json", false)]
    [InlineData("level.json", true)]
    public void A_file_name_is_checked_to_its_very_end(string name, bool ok)
    {
        // In .NET regular expressions $ also matches before a final newline, so a name ending in
        // \n is the case a pattern check can let through.
        bool accepted = OrvDownloadManager.TryGetTargetPath("http://127.0.0.1/files/" + name, _dir, out var target, out var refusal);
        Assert.Equal(ok, accepted);
        if (ok) Assert.Equal(Path.Combine(_dir, name), target);
        else Assert.NotNull(refusal);
    }

    [Fact]
    public void A_body_cut_short_keeps_the_old_file_and_leaves_no_temp_file()
    {
        File.WriteAllText(Path.Combine(_dir, "level.json"), "old");
        // The server declares 500 bytes but sends 11, so the transfer ends early.
        _server.Add("/level.json", "only a part", declared: 500);
        Add(_server.Url("/level.json"));
        RunAll();
        Assert.False(_done[0].ok);
        Assert.Equal("old", File.ReadAllText(Path.Combine(_dir, "level.json")));
        Assert.Equal(new[] { "level.json" }, FilesLeft());
    }

    [Fact]
    public void A_body_over_the_size_cap_is_refused()
    {
        long cap = OrvDownloadManager.MaxBytes;
        // The cap is static: without the finally, later tests would inherit 8 bytes. The body here
        // is 16.
        OrvDownloadManager.MaxBytes = 8;
        try
        {
            _server.Add("/big.bin", "0123456789abcdef");
            Add(_server.Url("/big.bin"));
            RunAll();
        }
        finally { OrvDownloadManager.MaxBytes = cap; }
        Assert.False(_done[0].ok);
        Assert.Empty(FilesLeft());
    }

    [Theory]
    [InlineData("plainname", "", true)]
    [InlineData("http://h/x/pic.png?v=3#top", "pic.png", true)]
    [InlineData("http://h/x/pic.png", "pic.png", true)]
    [InlineData("http://h/x/..", null, false)]
    public void The_target_path(string url, string? name, bool ok)
    {
        bool result = OrvDownloadManager.TryGetTargetPath(url, _dir, out string target, out string? refusal);
        Assert.Equal(ok, result);
        // A URL without a slash is accepted and yields the folder itself; for pic.png?v=3#top the
        // query and fragment are dropped.
        if (ok) Assert.Equal(name == "" ? _dir : Path.Combine(_dir, name!), target);
        else Assert.NotNull(refusal);
    }

    [Fact]
    public void Downloader_gets_a_body_and_writes_a_file_through_a_temp_file()
    {
        _server.Add("/promo.png", "picture");
        // The promo subfolder does not exist yet, so the download has to create it.
        string file = Path.Combine(_dir, "promo", "main.png");
        var write = Downloader.Download(_server.Url("/promo.png"), 30, file);
        _driver.RunUntil(() => write.IsCompleted);
        Assert.True(write.IsCompletedSuccessfully);
        Assert.Equal("picture", File.ReadAllText(file));
        Assert.Equal(new[] { "main.png" }, Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));

        var missing = Downloader.Get(_server.Url("/none"), 30);
        _driver.RunUntil(() => missing.IsCompleted);
        // Task.Exception is an AggregateException, so the download's own error is its inner one.
        var error = Assert.IsType<DownloadFailedException>(missing.Exception!.InnerException);
        Assert.Equal("Network Get Error", error.Message);
    }
}
