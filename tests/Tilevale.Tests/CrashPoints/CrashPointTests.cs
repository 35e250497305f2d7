using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Tests.Network;
using Xunit.Abstractions;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// Every paying path, stopped before each of its record writes and started again on the folder as it was: paid
/// once, with its mark standing, and every grant made inside a save batch. Each row of the table runs in a
/// collection of its own, with a server of its own, side by side with the others.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class CrashPointWalks(LocalServerFixture server, ITestOutputHelper output) : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Theory, Tilevale.Tests.Shared.RowsSideBySide, MemberData(nameof(PayingPaths.Names), MemberType = typeof(PayingPaths))]
    public void APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart(string path)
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
    public void EveryRowOfTheTableIsACaseOfTheWalk_SoNoPathIsLeftUnwalked()
    {
        var walk = typeof(CrashPointWalks).GetMethod(nameof(CrashPointWalks.APathStoppedBeforeAnyWrite_PaysOnceAfterTheNextStart))!;
        var data = Assert.Single(walk.GetCustomAttributes(typeof(MemberDataAttribute), false).Cast<MemberDataAttribute>());
        var rows = data.GetData(walk).Select(row => (string)row[0]).ToList();
        Assert.Equal(PayingPaths.Table.Select(r => r.Name), rows);
        Assert.Equal(rows.Count, rows.Distinct().Count());
        // each row in a collection of its own, so the rows run side by side
        Assert.NotEmpty(walk.GetCustomAttributes(typeof(Tilevale.Tests.Shared.RowsSideBySideAttribute), false));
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
