/*
 * Tests the booster bar component on a harness board, through a log of its used and complete
 * callbacks and through blockCount, which is above zero while a booster runs.
 */
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Engine.Scene;
using static Tilevale.Tests.Board.BoardHarness;

namespace Tilevale.Tests.Board;

public class GameBoosterTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The level must have begun already. The bar is assigned to the board before Init, so that
    /// Init finds it, and the callbacks are attached last.
    /// </summary>
    private static (GameBooster bar, List<string> log) Bar(BoardHarness h)
    {
        var node = new Node("Booster", h.Board.Node);
        var bar = node.AddComponent<GameBooster>();
        h.Board.booster = bar;
        h.Board.Init();
        var log = new List<string>();
        bar.boosterUsedAction = t => log.Add("used " + t);
        bar.boosterCompleteAction = t => log.Add("done " + t);
        return (bar, log);
    }

    [Fact]
    public void ARefusedPressOrOperationReportsNothing()
    {
        using var h = new BoardHarness();
        h.Begin("");
        var (bar, log) = Bar(h);
        bar.tryToUse = _ => false;
        bar.onBoosterClick(new Node("W").AddComponent<HintItem>());
        Assert.Empty(log);
        bar.tryToUse = null;
        // Each run must finish without a callback and give its block back, whether the board
        // refuses the booster or the bar does not handle its kind.
        foreach (var t in new[] { InventoryItemType.Undo, InventoryItemType.Shuffle, InventoryItemType.Hint, InventoryItemType.Grid, InventoryItemType.Addstorage })
            h.Host.Run(h.Host.Start(() => bar.RunBooster(t)));
        Assert.Empty(log); // an empty board: nothing to undo, shuffle or hint; and two kinds this bar never runs
        Assert.Equal(0, bar.blockCount);
    }

    [Fact]
    public void AShuffleCompletesAfterTheShuffleTimeWhenTheOwnerListens()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 1, 1, 2, 2, 2));
        var (bar, log) = Bar(h);
        var run = h.Host.Start(() => bar.RunBooster(InventoryItemType.Shuffle));
        // The use is reported during the start itself, before a frame passes. Completion comes
        // between 0.25 and 0.35 seconds later, and the block is held until then.
        Assert.Equal(new[] { "used Shuffle" }, log);
        Assert.Equal(1, bar.blockCount);
        h.Host.StepSeconds(0.25);
        Assert.Single(log);
        h.Host.StepSeconds(0.1);
        Assert.Equal(new[] { "used Shuffle", "done Shuffle" }, log);
        Assert.True(run.IsCompleted);
        Assert.Equal(0, bar.blockCount);
    }
}
