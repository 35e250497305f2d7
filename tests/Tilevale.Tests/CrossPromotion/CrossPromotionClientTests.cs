/*
 * Runs the promotion client end to end: a test puts tile bundles and an ad list on a local server,
 * lets the client update from it, then checks the files, tiles, counts and reported events. Bundle
 * and Serve prepare the server side and have to come before Update, which fetches what is there at
 * that moment. The client's tasks are started on a headless host, whose frames are stepped by
 * Await or by a test's own loop. Logged errors, analytics events and opened store pages are
 * collected in lists, so the assertions read them from there.
 */
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json.Linq;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Online.Promotion;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Tables;
using Promotion = Tilevale.Online.Promotion.CrossPromotion;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrossPromotion;

/// <summary>
/// The promotion client against a real server on a loopback port: the update, the plain-name rule of the tile
/// bundles, the level-clear row and the events that reach the event-analytics service.
/// </summary>
public sealed class CrossPromotionClientTests : IDisposable
{
    private const string Key = "TestNetworkKey-0123456789abcdefg";
    /// <summary>
    /// Field initialisers run from the top down, so the game is started before the temp folder, the
    /// host and the constructor body; Dispose takes it down last.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;
    private readonly TempDir _files = new();
    private readonly GameServer _server;
    private readonly TestSettings _settings;
    private readonly HeadlessHost _host = new();
    private readonly MemoryAnalyticsSink _events = new();
    private List<string> _errors => _logs.Lines;
    private readonly LogLines _logs;
    private readonly ServerContent _content = new();
    private readonly List<(IapProvider Store, string Id)> _opened = new();

    /// <summary>
    /// Adds to the list it is given, which is the test's own _opened, so a tap can be checked
    /// without a real store page.
    /// </summary>
    private sealed class RecordingStorePages(List<(IapProvider, string)> opened) : IStorePages
    {
        public void Open(IapProvider store, string appId) => opened.Add((store, appId));
    }

    public CrossPromotionClientTests()
    {
        // Started through Task.Run so that the blocking wait cannot hold up a continuation that
        // needs the test's synchronization context. The server keeps the _content object, and
        // Serve later fills that same object.
        _server = Task.Run(() => GameServer.StartAsync(new GameServerOptions
        {
            NetworkKey = Key,
            CipherIv = TestSettings.Iv,
            FilesRoot = _files.Path,
            Content = _content,
        })).GetAwaiter().GetResult();
        // The server has to be up first, because its base address goes into the settings text.
        // Bundles are fetched from below /cp, which is why Bundle writes into a cp folder under
        // the files root.
        _settings = new TestSettings($"\"storeBuild\": \"Amazon\", \"crossPromotionApiUrl\": \"{_server.BaseUrl}\", \"crossPromotionResUrl\": \"{_server.BaseUrl}/cp\"");
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _events);
        _logs = LogLines.Errors();
        // Some tests provoke an error on purpose and look for its text in _errors, so the host
        // must not turn it into an exception.
        _host.ThrowOnErrors = false;
        NativePlatform.StorePages = new RecordingStorePages(_opened);
    }

    /// <summary>
    /// The host stops before the server, and the server before the folder it serves; deleting the
    /// folder earlier could meet a file still in use.
    /// </summary>
    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
        _settings.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _files.Dispose();
        _game.Dispose();
    }

    private void Serve(JObject basic, params (string App, string Placement, string AdName, float ECPM)[] ads)
    {
        var content = _content;
        // The info crosses from Newtonsoft to System.Text.Json as text, since the two node types
        // don't mix. It and the ad list are replaced whole, so nothing of an earlier call remains.
        content.CrossPromotionBasicInfo = System.Text.Json.Nodes.JsonNode.Parse(basic.ToString(Newtonsoft.Json.Formatting.None))!.AsObject();
        content.AdInfos = new System.Text.Json.Nodes.JsonArray(ads.Select(a => (System.Text.Json.Nodes.JsonNode)new System.Text.Json.Nodes.JsonObject
            { ["toApp"] = a.App, ["placement"] = a.Placement, ["adName"] = a.AdName, ["eCPM"] = a.ECPM }).ToArray());
    }

    /// <summary>
    /// Seaside has an Amazon id and Orchard an empty one, so a single row can test both a tap that
    /// opens a page and a tap that finds no id.
    /// </summary>
    private static JObject Basic(int blocks = 8, int maxApp = -1) => new()
    {
        ["appInfos"] = new JArray(
            new JObject { ["app"] = "Seaside", ["amazon"] = "B0SEASIDE", ["googlePlay"] = "com.seaside" },
            new JObject { ["app"] = "Orchard", ["amazon"] = "", ["googlePlay"] = "com.orchard" }),
        ["clearUIBlockNum"] = blocks,
        ["mainUIMaxSameAppNum"] = 2,
        ["clearUIMaxCPDisplayNum"] = -1,
        ["clearUIMaxAppDisplayNum"] = maxApp,
    };

    /// <summary>A tile bundle on the server: one document with a label.</summary>
    private void Bundle(string name)
    {
        string dir = Path.Combine(_files.Path, "cp", "android");
        Directory.CreateDirectory(dir);
        // Create mode refuses a file that already exists, so a test can write each bundle name
        // once.
        using var zip = ZipFile.Open(Path.Combine(dir, name), ZipArchiveMode.Create);
        // The usings close in reverse order: the writer first flushes its text into the entry,
        // then the archive writes its directory. The bundle is readable only after both, when the
        // method has returned.
        using var w = new StreamWriter(zip.CreateEntry("tile.json").Open(), new UTF8Encoding(false));
        w.Write("{\"name\":\"Tile_" + name + "\",\"size\":[276,276],\"components\":[{\"type\":\"Label\",\"text\":\"" + name + "\"}]}");
    }

    /// <summary>
    /// Works on the shared instance, so a second call in one test goes on from the first one's
    /// state, including its download count. It returns normally when the update fails; callers
    /// check isUpdateServerInfoFinished.
    /// </summary>
    private Promotion Update()
    {
        var p = Promotion.Instance;
        p.Init(new CrossPromotionConfig(_f.Data.PlayerData.UserId, Promotion.AppNameOfThisGame, false));
        Await(_host.Start(p.UpdateServerInfo));
        return p;
    }

    /// <summary>Steps frames at about real pace (the server and the disk answer in real time) until the task ends.</summary>
    private T Await<T>(Task<T> task)
    {
        // The cast picks the overload for a plain Task; without it this method would call itself
        // without end.
        Await((Task)task);
        return task.GetAwaiter().GetResult();
    }

    private void Await(Task task)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < until)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "still running after 20 s");
        // The task has ended here, so this doesn't block; it rethrows the task's own exception
        // instead of an AggregateException.
        task.GetAwaiter().GetResult();
    }

    private string LocalFile(string name) => Path.Combine(DataFolder.Path, CrossPromotionConfig.FolderName, name);

    /// <summary>
    /// A name is refused when it is empty, only dots, starts with a space or holds a separator of
    /// either kind, whatever the platform. A dot inside a name is fine, as in tile.v2.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("../tile", false)]
    [InlineData(" tile", false)]
    [InlineData("seaside_clear", true)]
    [InlineData("tile.v2", true)]
    public void Only_plain_bundle_names_are_valid(string name, bool plain)
    {
        Assert.Equal(plain, AdLoader.IsPlainName(name));
    }

    /// <summary>
    /// Of three ads only "seaside" has a plain name, so Downloads is 1. The other two are skipped
    /// with a logged error and the update still finishes, unlike a download that fails.
    /// </summary>
    [Fact]
    public void Names_that_are_not_plain_are_never_downloaded_and_load_nothing()
    {
        Bundle("seaside");
        Serve(Basic(), ("Seaside", "ClearBlocks", "seaside", 2f), ("Orchard", "ClearBlocks", "../evil", 1f), ("Orchard", "MainBlock", "a\\b", 1f));

        var p = Update();

        Assert.True(p.isUpdateServerInfoFinished);
        Assert.Equal(1, p.Downloads);
        Assert.True(File.Exists(LocalFile("seaside")));
        Assert.False(File.Exists(Path.Combine(DataFolder.Path, CrossPromotionConfig.FolderName, "..", "evil")));
        Assert.Null(Await(_host.Start(() => p.adLoader.LoadAd("../evil"))));
        Assert.Contains(_errors, e => e.Contains("not a plain bundle name, not downloaded: ../evil"));
    }

    /// <summary>
    /// Seaside's two placements share one bundle, so the ads need two downloads. Downloads runs on
    /// over both updates: still 2 after the second means that nothing was fetched again. No bundle
    /// exists for "self", so trying to fetch it would fail the update.
    /// </summary>
    [Fact]
    public void A_full_update_downloads_each_bundle_once_and_a_second_run_downloads_none()
    {
        Bundle("seaside");
        Bundle("orchard");
        Serve(Basic(), ("Seaside", "ClearBlocks", "seaside", 2f), ("Seaside", "MainBlock", "seaside", 2f), ("Orchard", "ClearBlocks", "orchard", 1f),
            ("Tilevale", "ClearBlocks", "self", 9f));

        var p = Update();
        Assert.Equal(2, p.Downloads);
        // The server never offers this game its own ads.
        Assert.DoesNotContain(p.adInfos!, a => a.toApp == "Tilevale");

        var again = Update();
        Assert.Equal(2, again.Downloads);
        Assert.True(again.isUpdateServerInfoFinished);
    }

    /// <summary>
    /// No bundle named "missing" is written, so its download fails. The basic info is still set
    /// afterwards, so its presence doesn't show that the update succeeded.
    /// </summary>
    [Fact]
    public void A_failed_download_leaves_the_feature_off_for_the_run()
    {
        Serve(Basic(), ("Seaside", "ClearBlocks", "missing", 2f));
        var tile = BuildBar();

        var p = Update();

        Assert.False(p.isUpdateServerInfoFinished);
        Assert.Contains(_errors, e => e.StartsWith("CrossPromotion UpdateServerInfo Fail: ", StringComparison.Ordinal));
        Assert.False(p.CanShowClearUIAds());
        Assert.False(p.LoadClearUIAds(tile));
        Assert.NotNull(p.basicInfo);
    }

    /// <summary>
    /// Builds a holder of the given width with a row inside it and one 200 by 200 tile in the row.
    /// Loading brings the row to as many tiles as there are ads. The row is returned, not the tile.
    /// </summary>
    private Node BuildBar(float parentWidth = 500)
    {
        var canvas = _host.CreateCanvas();
        var holder = new Node("Holder", canvas.Node) { SizeDelta = new Microsoft.Xna.Framework.Vector2(parentWidth, 300) };
        var row = new Node("Bar", holder) { SizeDelta = new Microsoft.Xna.Framework.Vector2(parentWidth, 300) };
        var tile = BlockAdViews.BuildTile(row, Microsoft.Xna.Framework.Vector2.Zero);
        tile.Node.SizeDelta = new Microsoft.Xna.Framework.Vector2(200, 200);
        return row;
    }

    [Fact]
    public void The_level_clear_row_fills_its_tiles_counts_them_and_reports_one_impression()
    {
        Bundle("seaside");
        Bundle("orchard");
        Bundle("meadow");
        Serve(Basic(), ("Seaside", "ClearBlocks", "seaside", 5f), ("Orchard", "ClearBlocks", "orchard", 3f), ("Meadow", "ClearBlocks", "meadow", 1f));
        var bar = BuildBar();
        var p = Update();

        Assert.True(p.CanShowClearUIAds());
        Assert.True(p.LoadClearUIAds(bar));
        var until = DateTime.UtcNow.AddSeconds(20);
        // LoadClearUIAds returns before its tiles are ready. Three file loads alone are not
        // enough, since a tile turns active later, so the loop waits for both.
        while (p.adLoader.FileLoads < 3 || bar.Children.Any(c => c.GetComponent<BlockAdWidget>() is { isShowActive: false }))
        {
            Assert.True(DateTime.UtcNow < until, "tiles not shown after 20 s");
            _host.Step();
            Thread.Sleep(1);
        }

        // Three tiles of 200 with two gaps of 30 are wider than the parent's 500.
        Assert.Equal(660, bar.LocalRect.Width, 3);
        var tiles = bar.Children.Select(c => c.GetComponent<BlockAdWidget>()!).ToList();
        Assert.Equal(3, tiles.Count);
        Assert.All(tiles, t => Assert.True(t.isShowActive && t.Node.ActiveSelf));
        Assert.Equal(new[] { 0, 1, 2 }, tiles.Select(t => t.clearPos));
        Assert.Equal(3, p.adLoader.FileLoads);
        // One event covers the whole row. Its apps are a JSON array in tile order, and that order
        // is drawn, so the expected text is built from the tiles themselves.
        var impression = Assert.Single(_events.Named("ad_cp_clear_impression"));
        string apps = (string)impression.Properties.Single(kv => kv.Key == "apps").Value!;
        Assert.Equal("[" + string.Join(",", tiles.Select(t => "\"" + t.adInfo!.toApp + "\"")) + "]", apps);
        Assert.Equal(1, p.crossPromotionLogic.data.getClearUIAppDisplayNum("Seaside"));

        // A tap on a tile whose app has an Amazon id opens its page and reports the position.
        var seaside = tiles.Single(t => t.adInfo!.toApp == "Seaside");
        seaside.OnSelect();
        var click = Assert.Single(_events.Named("ad_cp_clear_click"));
        Assert.Equal(seaside.clearPos, click.Properties.Single(kv => kv.Key == "ad_pos").Value);
        Assert.Equal((IapProvider.Amazon, "B0SEASIDE"), Assert.Single(_opened));
        // The app without an Amazon id opens nothing and reports nothing.
        tiles.Single(t => t.adInfo!.toApp == "Orchard").OnSelect();
        Assert.Single(_events.Named("ad_cp_clear_click"));
        Assert.Single(_opened);
        Assert.Contains(_errors, e => e == "BlockAdWidget OnSelect Should find appId for Orchard");
    }

    /// <summary>
    /// Both loads begin before either is awaited, so the second has to share the first one's read.
    /// Each caller still gets a node of its own, which it can place or destroy without touching the
    /// other's.
    /// </summary>
    [Fact]
    public void Two_loads_of_one_bundle_read_its_file_once()
    {
        Bundle("seaside");
        Serve(Basic(), ("Seaside", "ClearBlocks", "seaside", 5f));
        var p = Update();

        var both = Await(_host.Start(() => Task.WhenAll(p.adLoader.LoadAd("seaside"), p.adLoader.LoadAd("seaside"))));

        Assert.Equal(1, p.adLoader.FileLoads);
        Assert.All(both, n => Assert.NotNull(n));
        Assert.NotSame(both[0], both[1]);
    }

    /// <summary>
    /// With zero blocks there is no row to fill, yet LoadClearUIAds returns true; after a failed
    /// update it returns false. No impression is sent and the run's row count stays at 0.
    /// </summary>
    [Fact]
    public void Nothing_to_show_makes_the_row_hide_without_counting()
    {
        Bundle("seaside");
        Serve(Basic(blocks: 0), ("Seaside", "ClearBlocks", "seaside", 5f));
        var bar = BuildBar();
        var p = Update();

        Assert.False(p.CanShowClearUIAds());
        Assert.True(p.LoadClearUIAds(bar));
        Assert.Empty(_events.Named("ad_cp_clear_impression"));
        Assert.Equal(0, p.crossPromotionLogic.clearCurrentCPDiplayNum);
    }
}
