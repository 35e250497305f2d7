using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Tests.Network;
using Xunit.Abstractions;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// Every paying path, stopped before each of its record writes and started again on the folder as it was: paid
/// once, with its mark standing, and every grant made inside a save batch. The table runs in shards, side by side.
/// </summary>
public abstract class CrashPointWalks(LocalServerFixture server, ITestOutputHelper output) : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    protected void WalkPath(string path)
    {
        var make = PayingPaths.Row(path);
        var walk = CrashPointHarness.Walk(path, () => make(server));
        output.WriteLine(walk.Describe());
        Assert.True(walk.Writes > 0, path + " wrote nothing");
        Assert.Empty(walk.Unbatched);
        Assert.True(walk.PaidInFullRun == 1 && walk.MarkedInFullRun, path + " is not paid once by a run that is not stopped");
        Assert.Equal(walk.Writes + 1, walk.Stops.Count);
        Assert.All(walk.Stops, s => Assert.True(s.Sound, walk.Describe()));
    }
}

[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointWalks0(LocalServerFixture server, ITestOutputHelper output) : CrashPointWalks(server, output), IClassFixture<LocalServerFixture>
{
    [Theory, MemberData(nameof(PayingPaths.Names), 0, MemberType = typeof(PayingPaths))]
    public void APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart(string path) => WalkPath(path);
}

[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointWalks1(LocalServerFixture server, ITestOutputHelper output) : CrashPointWalks(server, output), IClassFixture<LocalServerFixture>
{
    [Theory, MemberData(nameof(PayingPaths.Names), 1, MemberType = typeof(PayingPaths))]
    public void APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart(string path) => WalkPath(path);
}

[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointWalks2(LocalServerFixture server, ITestOutputHelper output) : CrashPointWalks(server, output), IClassFixture<LocalServerFixture>
{
    [Theory, MemberData(nameof(PayingPaths.Names), 2, MemberType = typeof(PayingPaths))]
    public void APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart(string path) => WalkPath(path);
}

[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointWalks3(LocalServerFixture server, ITestOutputHelper output) : CrashPointWalks(server, output), IClassFixture<LocalServerFixture>
{
    [Theory, MemberData(nameof(PayingPaths.Names), 3, MemberType = typeof(PayingPaths))]
    public void APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart(string path) => WalkPath(path);
}

[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointWalks4(LocalServerFixture server, ITestOutputHelper output) : CrashPointWalks(server, output), IClassFixture<LocalServerFixture>
{
    [Theory, MemberData(nameof(PayingPaths.Names), 4, MemberType = typeof(PayingPaths))]
    public void APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart(string path) => WalkPath(path);
}

[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointWalks5(LocalServerFixture server, ITestOutputHelper output) : CrashPointWalks(server, output), IClassFixture<LocalServerFixture>
{
    [Theory, MemberData(nameof(PayingPaths.Names), 5, MemberType = typeof(PayingPaths))]
    public void APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart(string path) => WalkPath(path);
}

/// <summary>The walk itself: it catches a path that pays outside a save batch.</summary>
public sealed class CrashPointTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>A path written the old way: the mark saved first, then the goods on their own.</summary>
    private sealed class MarkFirstPath : RewardPath
    {
        private const int Mail = 4242, Coins = 75;

        public override void Pay()
        {
            if (DataMng.Instance.CompensationLocalData.checkCompleted(Mail)) return;
            DataMng.Instance.CompensationLocalData.addCompletedNow(Mail);
            Player.addCash(Coins);
        }

        public override void Finish() => Pay();

        public override int TimesPaid() => Player.Cash / Coins;

        public override bool Marked() => DataMng.Instance.CompensationLocalData.checkCompleted(Mail);
    }

    [Fact]
    public void EveryShardOfTheTableHasItsClass_SoNoPathIsLeftUnwalked()
    {
        var shards = typeof(CrashPointWalks).Assembly.GetTypes().Count(t => t.IsSubclassOf(typeof(CrashPointWalks)));
        Assert.Equal(PayingPaths.Shards, shards);
        int rows = Enumerable.Range(0, PayingPaths.Shards).Sum(i => PayingPaths.Names(i).Count);
        Assert.Equal(PayingPaths.Table.Count, rows);
    }

    [Fact]
    public void TheWalkCatchesAPathThatPaysOutsideABatch_AndTheRewardItLoses()
    {
        var walk = CrashPointHarness.Walk("mark first", () => new MarkFirstPath());
        output.WriteLine(walk.Describe());
        Assert.Equal(2, walk.Writes);
        Assert.Contains(walk.Unbatched, u => u.StartsWith("coins granted with no save batch open, by PlayerData.addCash", StringComparison.Ordinal));
        // Stopped between the mark and the goods: marked, never paid.
        Assert.Equal(new CrashStop(1, 0, true), walk.Stops[1]);
        Assert.True(walk.Stops[0].Sound && walk.Stops[2].Sound);
    }

    [Fact]
    public void TheWatchNotesAGrantOutsideABatchOnly_AndStrictRefusesIt()
    {
        using var save = new Tilevale.Tests.Data.SaveDataFixture();
        var watch = GrantWatch.Of(GameContext.Current);
        var player = DataMng.Instance.PlayerData;
        player.addCash(5);
        Assert.Empty(watch.Unbatched); // not watching

        watch.On = true;
        using (SaveBatch.Begin()) player.addItemNum(InventoryItemType.Hint, 1);
        Assert.Empty(watch.Unbatched);
        player.addCash(0); // nothing granted
        Assert.Empty(watch.Unbatched);
        player.addItemNum(InventoryItemType.Hint, 1);
        Assert.StartsWith("Hint granted with no save batch open, by PlayerData.addItemNum", Assert.Single(watch.Unbatched), StringComparison.Ordinal);

        watch.Strict = true;
        Assert.Throws<InvalidOperationException>(() => player.addCash(5));
        Assert.Equal(2, watch.Unbatched.Count);
    }
}
