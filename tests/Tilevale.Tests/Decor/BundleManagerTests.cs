using Tilevale.Bundles;
using Tilevale.Cards;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>
/// The content bundle managers against a local content server with fault injection: the first-start copy and
/// the scan, loading, refusals of unsafe names, broken local files fetched again, damaged downloads refused
/// without touching the good file, the stall time-out with its one retry, and the silent passes.
/// </summary>
public sealed class BundleManagerTests
{
    [Fact]
    public void FirstStartCopiesThePackagedBundlesAndLaterStartsOnlyScan()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        // "gone" is listed but missing from the package; "../escape" is not a plain name.
        w.Package("room1\r\nroom2\n../escape\ngone\n", "room1", "room2");
        File.WriteAllBytes(Path.Combine(w.Packaged.Path, "escape"), TestGame.MakeBundle("escape"));
        w.InitBundles();

        Assert.Equal(["bundle_list.txt", "room1", "room2"], Directory.GetFiles(w.LocalFolder).Select(Path.GetFileName).Order());
        Assert.Equal("room1\r\nroom2\n../escape\ngone\n", File.ReadAllText(Path.Combine(w.LocalFolder, "bundle_list.txt")));
        Assert.Empty(Directory.GetFiles(DataFolder.Path, "escape", SearchOption.AllDirectories));
        Assert.Equal(["room1", "room2"], w.Bundles.localBundles.Keys.Order());
        Assert.Equal(1, w.LoggedTimes("refused bundle name '../escape'"));
        Assert.Equal(1, w.LoggedTimes("文件加载失败！@" + Path.Combine(w.PackagedFolder, "gone")));
        // The empty entry after the list's last line break is one more request, which fails and is logged.
        Assert.Equal(1, w.LoggedTimes("文件加载失败！@" + Path.Combine(w.PackagedFolder, "") + "  E:"));

        // A later start: the list is there, so nothing is copied again; the scan takes the folder's own files
        // without an extension, never those of sub-folders (a bundle loads from the folder's file of its name)
        // and never the list or other files with an extension.
        w.Package("room3\n", "room3");
        Directory.CreateDirectory(Path.Combine(w.LocalFolder, "old"));
        File.WriteAllBytes(Path.Combine(w.LocalFolder, "old", "room4"), TestGame.MakeBundle("room4"));
        File.WriteAllBytes(Path.Combine(w.LocalFolder, "old", "room1"), TestGame.MakeBundle("room1", 2));
        File.WriteAllText(Path.Combine(w.LocalFolder, "notes.txt"), "x");
        w.NewBundleManager();
        w.InitBundles();
        Assert.Equal(["room1", "room2"], w.Bundles.localBundles.Keys.Order());
        Assert.Equal(Path.Combine(w.LocalFolder, "room1"), w.Bundles.localBundles["room1"]);
        Assert.False(File.Exists(Path.Combine(w.LocalFolder, "room3")));
    }

    [Fact]
    public void AnUnreadablePackagedListCopiesNothingAndIsTriedAgainNextStart()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.InitBundles();
        Assert.False(File.Exists(Path.Combine(w.LocalFolder, "bundle_list.txt")));
        Assert.Equal(1, w.LoggedTimes("bundle_list 文件加载失败！"));
        w.Package("room1\n", "room1");
        w.NewBundleManager();
        w.InitBundles();
        Assert.True(w.Bundles.IsLocalHasRoomBundle("room1"));
    }

    [Fact]
    public void ALocalFolderThatCannotBeMadeLeavesTheManagerWithoutBundlesInsteadOfEndingTheStartUp()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Package("room1\n", "room1");
        File.WriteAllText(w.LocalFolder, "a file where the folder should be");
        w.InitBundles();
        Assert.Empty(w.Bundles.localBundles);
        Assert.Null(w.Bundles.LoadRoomBundle("room1"));
        w.Serve("room1");
        Assert.Equal([0], w.Download("room1"));
        Assert.Equal(1, w.LoggedTimes("the local bundle folder " + w.LocalFolder + " cannot be used"));
    }

    [Fact]
    public void BundlesLoadOnceAndGiveTheirAssetsByName()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Package("room1\n", "room1");
        w.InitBundles();
        var bundle = w.Bundles.LoadRoomBundle("room1");
        Assert.NotNull(bundle);
        Assert.Same(bundle, w.Bundles.LoadRoomBundle("room1"));
        Assert.Same(bundle, w.Bundles.IsBundleLoaded("room1"));

        var room = w.Bundles.LoadRoomAssetFromBundle<Node>("room1", "room1/Room");
        Assert.Equal("bg", room!.GetChild(0).Name);
        Assert.NotSame(room, w.Bundles.LoadRoomAssetFromBundle<Node>("room1", "Room1/Room.prefab")); // a new tree each time
        Assert.Equal("sofa_1", w.Bundles.LoadRoomAssetFromBundle<Node>("room1", "Room1/fur_prefab/sofa_1.prefab")!.Name);
        Assert.NotNull(w.Bundles.LoadRoomAssetFromBundle<Sprite>("room1", "room1/icon_1.png"));
        Assert.Null(w.Bundles.LoadRoomAssetFromBundle<Sprite>("room1", "room1/icon_9"));
        Assert.Null(w.Bundles.LoadRoomAssetFromBundle<Node>("room2", "room2/Room"));
        Assert.Equal(DebugLines.Count(1), w.LoggedTimes("there is no room2 bundle!"));

        Node? loaded = null;
        w.RunPaced(async () => loaded = await w.Bundles.LoadRoomAssetFromBundleAsync<Node>("room1", "room1/Room"));
        Assert.Equal("room1", loaded!.Name);
    }

    public static TheoryData<string> UnsafeNames => new()
    {
        "../room1", "..", ".", "a/b", "a\\b", "/etc/passwd", "C:room", "", "room 1", "room1.bak", "räum", "room1\n",
        new string('a', 101),
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void UnsafeBundleNamesAreRefusedWithALoggedError(string name)
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Package("room1\n", "room1");
        w.InitBundles();
        var before = Directory.GetFiles(DataFolder.Path, "*", SearchOption.AllDirectories).Order().ToList();

        Assert.False(BundleManager.IsPlainBundleName(name));
        Assert.Null(w.Bundles.LoadRoomBundle(name));
        Assert.Null(w.Bundles.LoadRoomAssetFromBundle<Node>(name, "room1/Room"));
        Assert.Equal([0], w.Download(name, force: true));
        w.RunPaced(() => w.Bundles.PreLoadBundle(name));
        w.RunPaced(async () => Assert.Null(await w.Bundles.LoadRoomAssetFromBundleAsync<Node>(name, "room1/Room")));

        Assert.True(w.LoggedTimes("refused bundle name") >= 5);
        Assert.Equal(before, Directory.GetFiles(DataFolder.Path, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.False(w.Bundles.isPreloading);
    }

    [Fact]
    public void ABrokenLocalBundleIsDeletedDelistedAndFetchedAgainByTheNextPass()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Unlock(1);
        w.PutLocal("room1", "this is not a zip"u8.ToArray());
        w.PutLocal("room2", TestGame.MakeBundle("room2"));
        var served = w.Serve("room1", version: 3);
        w.InitBundles();
        Assert.True(w.Bundles.IsLocalHasRoomBundle("room1"));

        Assert.Null(w.Bundles.LoadRoomBundle("room1"));
        Assert.False(w.Bundles.IsLocalHasRoomBundle("room1"));
        Assert.False(File.Exists(Path.Combine(w.LocalFolder, "room1")));
        Assert.False(w.DecorLogic.IsLocalHasCurRoomBundle());

        w.RunPaced(() => w.Bundles.TrySilenceDownload());
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(w.LocalFolder, "room1")));
        Assert.True(w.Bundles.IsLocalHasRoomBundle("room1"));
        Assert.False(w.Bundles.isDownloading);
        Assert.Equal(DebugLines.Count(1), w.LoggedTimes("房间 room1 下载成功!!! code = 200"));

        // Now it loads: asking for a download answers 200 at once without a request.
        var codes = new List<int>();
        w.Server.Faults.Set(TestGame.Route("room1"), FaultKind.Http500);
        w.Bundles.DownloadRoomBundle("room1", codes.Add);
        Assert.Equal([200], codes);
    }

    public static TheoryData<string, FaultKind?, long> RefusedDownloads => new()
    {
        { "garbled bytes", FaultKind.Garbled, 16L << 20 },
        { "a body cut short of its declared length", FaultKind.Truncated, 16L << 20 },
        { "a server error", FaultKind.Http500, 16L << 20 },
        { "a bundle larger than the cap", null, 200 },
    };

    [Theory]
    [MemberData(nameof(RefusedDownloads))]
    public void ADamagedDownloadNeverReplacesTheGoodFile(string why, FaultKind? fault, long cap)
    {
        using var w = TestGame.Start(t => t.BundleServer());
        var good = TestGame.MakeBundle("room1", 1);
        w.PutLocal("room1", good);
        w.Serve("room1", version: 2);
        w.InitBundles();
        w.Bundles.MaxBundleBytes = cap;
        if (fault is { } f) w.Server.Faults.Set(TestGame.Route("room1"), f);

        var codes = w.Download("room1", retryCount: 0, force: true);

        Assert.Single(codes);
        Assert.True(good.SequenceEqual(File.ReadAllBytes(Path.Combine(w.LocalFolder, "room1"))), why);
        Assert.Equal(["room1"], Directory.GetFiles(w.LocalFolder).Select(Path.GetFileName)); // no temp file left
        Assert.NotNull(w.Bundles.LoadRoomBundle("room1"));
        Assert.True(w.LoggedTimes("DownloadAsset error") + w.LoggedTimes("已下载的文件解析失败") >= 1, why);
        Assert.Equal(0, w.LoggedTimes(w.Server.BaseUrl)); // the server's address is a deployment setting: never logged
    }

    [Fact]
    public void AGoodForcedDownloadReplacesTheLocalFile()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.PutLocal("room1", TestGame.MakeBundle("room1", 1));
        var fresh = w.Serve("room1", version: 2);
        w.InitBundles();
        Assert.Equal([200], w.Download("room1", retryCount: 0, force: true));
        Assert.Equal(fresh, File.ReadAllBytes(Path.Combine(w.LocalFolder, "room1")));
    }

    public static TheoryData<string, int, string[], int[]> DownloadPlans => new()
    {
        // case, stars, bundles local, rooms planned (room 1 current, rooms cost 9 stars each)
        { "nothing missing", 0, ["room1", "room2", "room3", "room4"], [] },
        { "only the next room missing", 0, ["room1", "room3", "room4"], [2] },
        { "the current room first, then what the stars reach and one beyond", 12, ["room4"], [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(DownloadPlans))]
    public void TheSilentPassPlansTheCurrentRoomAndTheRoomsTheStarsReach(string why, int stars, string[] local, int[] planned)
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Unlock(1);
        w.Decor.AddStar(stars);
        foreach (var n in local) w.PutLocal(n, TestGame.MakeBundle(n));
        w.InitBundles();
        List<int>? plan = null;
        w.RunPaced(async () => plan = await w.DecorLogic.Downloads.GetNeedDownloadRooms());
        Assert.True(planned.SequenceEqual(plan!), why + ": " + string.Join(",", plan!));
    }

    [Fact]
    public void AStarWonInALevelStartsASilentPass()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Unlock(1);
        w.Serve("room1");
        w.InitBundles();
        w.Host.Start(() =>
        {
            w.DecorLogic.AddStarToPlayer();
            return Task.CompletedTask;
        });
        Assert.Equal(1, w.Decor.Star);
        w.RunPaced(w.Host.Start(() => Tilevale.Framework.AsyncHelp.WaitUntil(() => w.Bundles.IsLocalHasRoomBundle("room1") && !w.Bundles.isDownloading)));
        Assert.True(w.DecorLogic.IsLocalHasCurRoomBundle());
    }

    [Fact]
    public void ThePassLogsAFailedRoomAndGoesOn()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Unlock(1);
        w.Serve("room2");
        w.InitBundles();
        w.RunPaced(() => w.Bundles.TrySilenceDownload());
        Assert.Equal(1, w.LoggedTimes("房间 room1 下载失败!!! code = 404"));
        Assert.True(w.Bundles.IsLocalHasRoomBundle("room2"));
        Assert.False(w.Bundles.isDownloading);
    }

    [Fact]
    public void TheCardTwinFetchesLowerCasedSetNamesFromItsOwnFolders()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        var sets = new CardSetTable("CardSet");
        sets.CreateTableFromPlainText("Id\tcardSetName\tUnlockLevel\tPicName\tRewardType\tRewardNum\tBoxType\tColorType\tCardAssetPath\n"
                                      + "1\tset_1\t1\tGardenSet\tCash\t10\t\tred\tgardenset\n"
                                      + "2\tset_2\t99\tLateSet\tCash\t10\t\tred\tlateset\n");
        GameTable.tableDic[typeof(CardSetTable)] = sets;
        var served = w.Serve("gardenset", kind: "card");
        var cards = w.Host.Scene.CreateRoot(CardBundleManager.ObjectName).AddComponent<CardBundleManager>();
        w.InitBundles(cards);
        Assert.Equal([1], LogicMng.Instance.CardLogic.GetNeedDownloadCardSets());

        w.RunPaced(() => cards.TrySilenceDownload());

        Assert.Equal(served, File.ReadAllBytes(Path.Combine(DataFolder.Path, CardBundleManager.basePath, "gardenset")));
        Assert.True(cards.IsLocalHasCardBundle("gardenset"));
        Assert.Empty(LogicMng.Instance.CardLogic.GetNeedDownloadCardSets());
        Assert.NotNull(cards.LoadRoomAssetFromBundle<Sprite>("gardenset", "gardenset/icon_1.png"));
        Assert.Empty(w.Bundles.localBundles);
    }

    [Fact]
    public void ABundleOneManagerHasOpenServesTheOtherWhileThatManagerLivesInTheSameRun()
    {
        using var w = TestGame.Start(t => t.BundleServer());
        w.Package("room1\n", "room1");
        w.InitBundles();
        var cards = w.Host.Scene.CreateRoot(CardBundleManager.ObjectName).AddComponent<CardBundleManager>();
        w.InitBundles(cards);
        var bundle = w.Bundles.LoadRoomBundle("room1")!;

        // The card manager has no such file: it reuses the room manager's open bundle.
        Assert.Same(bundle, cards.IsBundleLoaded(bundle.Name));
        Assert.Same(bundle, cards.LoadCardBundle("room1"));

        // Another run sees neither the room manager nor what it opened.
        var before = GameContext.Current;
        GameContext.Begin();
        var otherRun = w.Host.Scene.CreateRoot(CardBundleManager.ObjectName).AddComponent<CardBundleManager>();
        Assert.Null(otherRun.IsBundleLoaded(bundle.Name));
        otherRun.Node.Destroy();
        before.MakeCurrent();

        // Once the room manager is gone, its bundles count no more (the card manager kept its own copy).
        cards.UnloadBundle("room1");
        w.Bundles.Node.Destroy();
        Assert.Null(cards.IsBundleLoaded(bundle.Name));
        Assert.Same(cards, CardBundleManager.Instance);
        Assert.Null(RoomBundleManager.Instance);
    }
}

/// <summary>A download that stalls: the manager's time-out measures seconds of real silence, so these run alone,
/// after the others, where a busy machine cannot make a good download look stalled.</summary>
[Collection("Real time: stalled downloads")]
public sealed class BundleStallTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void AStalledDownloadIsAbortedAndTriedOnceMore(int stalls, bool arrives)
    {
        using var w = TestGame.Start(t => t.BundleServer());
        var served = w.Serve("room1");
        w.InitBundles();
        w.Bundles.timeOut = 1f;
        w.Server.Faults.Set(TestGame.Route("room1"), FaultKind.Stall, times: stalls, delay: TimeSpan.FromSeconds(60));

        var codes = w.Download("room1");

        Assert.Single(codes); // the callback is called once, by the attempt that ends the chain
        Assert.Equal(stalls, w.LoggedTimes("room1下载超时，手动终止下载"));
        Assert.Equal(arrives, File.Exists(Path.Combine(w.LocalFolder, "room1")));
        if (arrives) Assert.Equal(served, File.ReadAllBytes(Path.Combine(w.LocalFolder, "room1")));
        Assert.Equal(arrives, w.Bundles.IsLocalHasRoomBundle("room1"));
        Assert.DoesNotContain(Directory.GetFiles(w.LocalFolder), f => f.EndsWith(BundleManager.TempSuffix));
    }
}

/// <summary>The start-up brings up both bundle managers before the logic objects and starts their passes after them.</summary>
public sealed class BundleStartUpTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose() => _env.Dispose();

    [Fact]
    public void BothManagersAreReadyBeforeTheRulesAndTheirPassesRunAfterThem()
    {
        var start = _env.Launch();
        // The rules save records while they initialise: each save notes the start-up step and whether the
        // managers were ready then. The decoration's and the managers' errors are noted too (a pass that ran on
        // a manager not ready fails; the test art has no board atlases, which is logged and beside the point).
        var saves = new List<(string Step, bool Rooms, bool Cards)>();
        var errors = new List<string>();
        Engine.Log.Sink sink = (level, line) =>
        {
            string plain = Engine.Log.StripTags(line);
            if (level == Engine.LogLevel.Error && (plain.StartsWith(DecorLogging.LogPrefix, StringComparison.Ordinal) || plain.Contains("BundleManager", StringComparison.Ordinal)))
                lock (errors) errors.Add(plain);
        };
        StorageHelp.BeforeReplace = _ => saves.Add((start.CurrentStep, Ready(RoomBundleManager.Instance), Ready(CardBundleManager.Instance)));
        TestLog.Listen(sink);
        try
        {
            _env.Host!.RunUntil(() => GameStart.IsStarted, 600);
            _env.Host.Step(5);
        }
        finally
        {
            TestLog.Stop(sink);
            StorageHelp.BeforeReplace = null;
        }

        var rooms = RoomBundleManager.Instance!;
        var cards = CardBundleManager.Instance!;
        Assert.Equal("decor", rooms.roomConfig!.remotePath);
        Assert.Equal("card", cards.roomConfig!.remotePath);
        Assert.True(File.Exists(Path.Combine(_env.DataDir, "RoomBundle", BundleManager.ListFileName)));
        Assert.True(File.Exists(Path.Combine(_env.DataDir, "CardBundle", BundleManager.ListFileName)));

        // Records saved before the managers' step found neither ready; every one the rules saved found both.
        Assert.Contains(saves, s => s.Step == "DataMngHelp.SetDefault" && !s.Rooms && !s.Cards);
        var byTheRules = saves.Where(s => s.Step == "LogicMng.Init").ToList();
        Assert.NotEmpty(byTheRules);
        Assert.All(byTheRules, s => Assert.True(s.Rooms && s.Cards, string.Join("\n", saves)));

        // The passes ran after the rules, on ready managers: neither failed, neither is still fetching, and the
        // rules' own plans leave nothing to fetch (every packaged bundle was copied).
        Assert.Empty(errors);
        Assert.False(rooms.IsDownloading());
        Assert.False(cards.IsDownloading());
        Assert.Empty(_env.Host.Run(_env.Host.Start(() => LogicMng.Instance.DecorLogic.Downloads.GetNeedDownloadRooms())));
        Assert.Empty(LogicMng.Instance.CardLogic.GetNeedDownloadCardSets());
    }

    private static bool Ready(BundleManager? m) =>
        m is { roomConfig: { } config } && File.Exists(Path.Combine(config.DownLoadPathName, BundleManager.ListFileName));
}
