/*
 * Plays the boosters on a headless board: magnet, hint, undo and shuffle, and also the peeling of
 * covers, the guide tile, the revive and a clear in mid-flight. A test begins a level from a
 * layout text through BoardHarness, picks tiles into the bar, and calls Settle so that flights
 * land before it inspects the bar, the board or the undo history. Where Settle is left out, the
 * state during the flight is what is being tested. An upper tile in a layout reads
 * layer^x^y^label, while At takes x, y and then the layer; stacks follow the bar sign, with their
 * labels joined by %.
 */
using Microsoft.Xna.Framework;
using Tilevale.Board;
using static Tilevale.Tests.Board.BoardHarness;

namespace Tilevale.Tests.Board;

public class MagnetTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void MagnetTakesTheFirstThreeUnmatchedToTheLeastFilledGroups()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 1, 2, 3, 4, 1, 2, 2, 3, 3, 4, 4));
        var picked = new[] { 0, 1, 2, 3, 4 }.Select(h.RowTile).ToList(); // A A B C D
        foreach (var t in picked) h.Pick(t);
        h.Settle();
        Assert.True(h.Bar.Magnet());
        // The bar holds A A B C D, and the magnet takes tiles from the left without regard to
        // kind: A, A and B go to groups 0, 1 and 2, and C and D stay.
        Assert.Equal(new[] { picked[3], picked[4] }, h.Bar.MatchTileList);
        Assert.Equal(new[] { 1, 1, 1, 0 }, h.Bar.MagnetTileList.Select(g => g.Count));
        Assert.Equal(new[] { picked[0], picked[1], picked[2] }, h.Bar.MagnetTileList.Take(3).Select(g => g[0]));
        Assert.False(h.Bar.MagnetCardList[3].ActiveSelf);

        Assert.True(h.Bar.Magnet()); // C to the hidden fourth group (it holds fewer), D to group 0
        Assert.True(h.Bar.MagnetCardList[3].ActiveSelf);
        Assert.Equal(picked[3], h.Bar.MagnetTileList[3][0]);
        // Once C is in group 3, each group holds one tile, and the tie goes to the lowest index. D
        // therefore lands on group 0 as its second tile, on layer 1, and covers the first A.
        Assert.Equal(new[] { picked[0], picked[4] }, h.Bar.MagnetTileList[0]);
        Assert.Equal((Direction.Up, 1, 0, 0), (picked[4].Direction, picked[4].Layer, picked[4].X, picked[4].Y));
        Assert.True(picked[0].IsCovered());
        // The bar is empty by now, so a third magnet is refused.
        Assert.False(h.Bar.Magnet());
    }

    [Fact]
    public void APickFromAMagnetGroupShowsTheNextAndRestacksTheRest()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3, 4, 5, 6, 1, 2, 3, 4, 5, 6, 1, 2, 3, 4, 5, 6));
        var picked = Enumerable.Range(0, 6).Select(h.RowTile).ToList();
        foreach (var t in picked) h.Pick(t);
        h.Settle();
        h.Bar.Magnet(); h.Settle(); // 1 2 3 to groups 0 1 2
        h.Bar.Magnet(); h.Settle(); // 4 to group 3, 5 to 0, 6 to 1
        Assert.True(h.Bar.CheckMatchTileListMoving() == false && h.Bar.MatchTileList.Count == 0);
        h.Host.StepSeconds(0.5);
        var group0 = h.Bar.MagnetTileList[0];
        Assert.Equal(new[] { picked[0], picked[4] }, group0);
        Assert.False(picked[0].touchable);
        Assert.True(picked[4].touchable);
        Assert.True(h.Pick(picked[4]));
        // The pick takes the tile out of the group list at once, before its flight ends. The tile
        // beneath drops to layer 0 at the group's origin and becomes touchable in the same call.
        Assert.Equal(new[] { picked[0] }, group0);
        Assert.True(picked[0].touchable);
        Assert.True(picked[0].IsRevealing);
        Assert.Equal(Vector2.Zero, picked[0].Node.LocalPosition);
        Assert.Equal(0, picked[0].Layer);
        h.Settle();
        Assert.False(h.Bar.checkTileClear());
    }
}

public class HintTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The bar A B B C needs only one more B. The hint brings it, the triple leaves, and 4 + 1 - 3
    /// = 2 tiles remain. The undo history must lose the B records as well, since those tiles no
    /// longer exist to be returned.
    /// </summary>
    [Fact]
    public void HintCompletesTheLargestRunOfTheBar()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 2, 3, 1, 1, 2, 3, 3));
        foreach (var i in new[] { 0, 1, 2, 3 }) h.Pick(h.RowTile(i)); // A B B C
        h.Settle();
        var b = h.RowTile(1 + 5).Type; // the remaining 2
        Assert.True(h.Bar.Hint());
        h.Settle();
        Assert.Equal(2, h.Bar.MatchTileList.Count); // B's triple left
        Assert.DoesNotContain(h.Board.AllMatchTiles, t => t.Type == b);
        Assert.DoesNotContain(h.Board.undoController!.recordList, r => r.tile.Type == b);
    }

    /// <summary>
    /// With one tile of each kind no run is longer than another, so the leftmost kind A is
    /// completed: 3 + 2 - 3 = 2 tiles remain.
    /// </summary>
    [Fact]
    public void HintOnDistinctKindsCompletesTheLeftmostWithTwoTiles()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3, 1, 1, 2, 2, 3, 3));
        var a = h.RowTile(0).Type;
        foreach (var i in new[] { 0, 1, 2 }) h.Pick(h.RowTile(i));
        h.Settle();
        int steps = 0;
        // The counter is attached after the three picks, so it counts only the tiles that the hint
        // brings.
        h.Board.gameRecordStep = _ => steps++;
        Assert.True(h.Bar.Hint());
        Assert.Equal(2, steps);
        h.Settle();
        Assert.Equal(2, h.Bar.MatchTileList.Count);
        Assert.DoesNotContain(h.Board.AllMatchTiles, t => t.Type == a);
    }

    [Fact]
    public void HintOnAnEmptyBarBringsThreeOfTheMostShownKindPeelingPastTies()
    {
        using var h = new BoardHarness();
        // Shown: one 1 and one 2 (a tie); one peel deeper the 2s outnumber the 1s.
        h.Begin("0^0^0^1&0^4^0^1&1^0^0^2&1^4^0^2&2^0^0^1&2^4^0^2");
        // The top tiles are one 1 and one 2. Below each lies a 2, so after one peel the 2s lead by
        // three to one, and those three are brought although one peeled tile was still covered.
        // The bar lists them before they land.
        var two = h.At(4, 0, 2).Type;
        Assert.True(h.Bar.Hint());
        Assert.Equal(3, h.Bar.MatchTileList.Count);
        Assert.All(h.Bar.MatchTileList, t => Assert.Equal(two, t.Type));
    }

    [Fact]
    public void HintIsAcceptedOnAFullBarOfSevenKindsAndAddsTwoBeyondTheSlots()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3, 4, 5, 6, 7, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7));
        for (int i = 0; i < 7; i++) h.Pick(h.RowTile(i));
        h.Settle();
        // Results from filling the bar are dropped here, so the last check sees only what the hint
        // itself causes.
        h.Results.Clear();
        Assert.True(h.Bar.Hint());
        // Seven tiles plus the two hinted ones stand in the bar list until the triple vanishes,
        // which leaves 9 - 3 = 6.
        Assert.Equal(9, h.Bar.MatchTileList.Count);
        h.Settle();
        Assert.Equal(6, h.Bar.MatchTileList.Count);
        Assert.Empty(h.Results); // hint tiles never report out of space
    }

    [Fact]
    public void HintWithTheExtraSlotIsTestedAgainstTheLimitNotTheSevenAnchors()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3, 4, 5, 6, 7, 8, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8));
        // With the limit raised to 8 the bar holds eight different kinds. The hint adds two tiles
        // and removes three, so 8 + 2 - 3 = 7.
        h.Bar.maxSlot = 8;
        for (int i = 0; i < 8; i++) h.Pick(h.RowTile(i));
        h.Settle();
        Assert.True(h.Bar.Hint()); // 7 other kinds, 8 allowed: the hint frees a slot
        h.Settle();
        Assert.Equal(7, h.Bar.MatchTileList.Count);
    }

    /// <summary>
    /// Label 1 appears twice in the first layout and once in the second, so no triple of it can
    /// form. The result of Hint depends on whether at least one tile could be brought, not on
    /// whether a triple was completed.
    /// </summary>
    [Fact]
    public void HintOnAMalformedLevelEndsWhenAPeelFindsNothing()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&0^4^0^1&0^8^0^2&0^12^0^2&0^16^0^2");
        h.Pick(h.At(0, 0));
        h.Settle();
        Assert.True(h.Bar.Hint()); // only one more 1 exists: it is brought, and the hint ends
        Assert.Equal(2, h.Bar.MatchTileList.Count);

        using var lone = new BoardHarness();
        lone.Begin("0^0^0^1&0^4^0^2&0^8^0^2&0^12^0^2");
        lone.Pick(lone.At(0, 0));
        lone.Settle();
        Assert.False(lone.Bar.Hint()); // nothing to bring: refused, so nothing is charged
    }
}

public class UndoTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void UndoReturnsABoardTileToItsPlaceAndCoversAgain()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&1^1^0^2&0^6^0^3|10^0^4%5%6^1");
        var top = h.At(1, 0, 1);
        var before = top.Node.WorldPosition;
        // The stack of three lies in DownTiles from the bottom up, so index 2 is its top tile.
        var stackTop = h.Board.DownTiles[2];
        h.Pick(top); h.Pick(stackTop);
        h.Settle();
        Assert.True(h.At(0, 0).touchable);
        // The newest pick goes back first: this call returns the stack's top tile, and the second
        // call returns the layer 1 tile.
        Assert.True(h.Bar.Undo());
        // Touch is switched off when an undo starts and on again when the tile lands, which gives
        // the false, true pairs checked at the end.
        Assert.Equal(new[] { false }, h.Touch);
        h.Settle(); h.Host.StepSeconds(0.5);
        Assert.Contains(stackTop, h.Board.DownTiles);
        // Upper tiles come first among the siblings, then the two stack tiles beneath this one.
        Assert.Equal(h.Board.UpTiles.Count + 2, stackTop.Node.GetSiblingIndex());
        Assert.False(h.Board.DownTiles[1].touchable); // covered again
        Assert.True(h.Bar.Undo());
        h.Settle(); h.Host.StepSeconds(0.5);
        Assert.True(Vector2.Distance(before, top.Node.WorldPosition) < 0.5f);
        Assert.Equal(2, top.Node.GetSiblingIndex()); // its creation-order place: after the two layer-0 tiles
        Assert.False(h.At(0, 0).touchable);
        Assert.True(top.touchable);
        Assert.Equal(new[] { false, true, false, true }, h.Touch);
        Assert.Empty(h.Bar.MatchTileList);
        // Both picks have been taken back, so the history is empty and a further undo is refused.
        Assert.False(h.Bar.Undo());
    }

    [Fact]
    public void UndoReturnsAMagnetTileToItsGroupAtItsHeight()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3, 4, 5, 6, 1, 2, 3, 4, 5, 6, 1, 2, 3, 4, 5, 6));
        foreach (var t in Enumerable.Range(0, 6).Select(h.RowTile).ToList()) h.Pick(t);
        h.Settle();
        h.Bar.Magnet(); h.Settle();
        h.Bar.Magnet(); h.Settle();
        // The two magnets spread labels 1 to 6 over the groups as 0, 1, 2, 3, 0, 1, so group 2
        // holds only the 3. Its layer is 0 and the expected offset below is (0, 0). The list is
        // the live group, which is why it shows the tile again after the undo.
        var g2 = h.Bar.MagnetTileList[2];
        var top = g2[^1];
        int layer = top.Layer;
        Assert.True(h.Pick(top));
        h.Settle();
        Assert.True(h.Bar.Undo());
        h.Host.StepSeconds(1);
        Assert.Equal(top, g2[^1]);
        Assert.Equal(new Vector2(0, 10 * layer), top.Node.LocalPosition);
        Assert.True(top.touchable);
    }

    [Fact]
    public void UndoIsRefusedWhileATileFliesOrIsHeldAndAfterATriple()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 1, 1, 2, 2, 2));
        h.Pick(h.RowTile(3));
        Assert.False(h.Bar.Undo()); // still flying
        h.Settle();
        // No tile is flying any more, so this flag alone must be enough to refuse the undo.
        h.Board.undoController!.touchedBlock = true;
        Assert.False(h.Bar.Undo());
        h.Board.undoController.touchedBlock = false;
        // Label 2 was picked first and still lies in the bar when the three 1s vanish. Its record
        // is older than theirs and is dropped with them, so it cannot be undone either.
        foreach (var t in Enumerable.Range(0, 3).Select(h.RowTile).ToList()) h.Pick(t);
        h.Settle();
        Assert.False(h.Bar.Undo()); // the completing pick cleared the history
    }

    public static TheoryData<int, int[]> Pruning => new()
    {
        { 2, new int[0] },      // the triple holds R, the newest: the history empties
        { 0, new[] { 1, 2 } },  // P leaves: P goes, Q and R stay
        { 1, new[] { 2 } },     // Q leaves: P and Q go, R stays
    };

    /// <summary>
    /// Records are written straight into the history without moving a tile, which isolates the
    /// pruning rule: the leaving tile's record and those before it go, and newer ones stay in
    /// order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pruning))]
    public void ALeavingTripleForgetsItsTilesAndEverythingOlder(int leaving, int[] left)
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3));
        var undo = h.Board.undoController!;
        var tiles = Enumerable.Range(0, 3).Select(h.RowTile).ToList();
        foreach (var t in tiles) undo.Record(t, true);
        undo.SetRemoveHint(new List<MatchTile> { tiles[leaving] });
        Assert.Equal(left.Select(i => tiles[i]), undo.recordList.Select(r => r.tile));
    }
}

public class ShuffleTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Twelve tiles: six upper ones, two of them on layer 1 covering others, and two stacks of
    /// three.
    /// </summary>
    private const string Text = "0^0^0^1&0^2^0^1&0^4^0^1&1^1^0^2&1^3^0^2&0^6^0^2|10^0^3%3%3^1&14^0^4%4%4^2";

    /// <summary>
    /// The shuffle is seeded by the level number. A generator started at 7 and advanced once per
    /// tile must end with the same Seed, so one extra or missing draw in the shuffle fails the
    /// test.
    /// </summary>
    [Fact]
    public void AShuffleDrawsOneNumberPerTileAndRepeatsForTheSameLevelAndCount()
    {
        using var a = new BoardHarness();
        using var b = new BoardHarness();
        a.Begin(Text, level: 7);
        b.Begin(Text, level: 7);
        int n = a.Board.AllMatchTiles.Count;
        var expected = new Tilevale.Framework.Random(7);
        for (int i = 0; i < n; i++) expected.rnd();
        Assert.True(a.Board.Shuffle(-1));
        Assert.Equal(expected.Seed, a.Board.random!.Seed);
        a.Host.StepSeconds(0.4);
        b.Board.Shuffle(-1);
        b.Host.StepSeconds(0.4);
        Assert.Equal(Layout(a), Layout(b));
        a.Board.Shuffle(0); a.Host.Step(2);
        b.Board.Shuffle(0); b.Host.Step(2);
        Assert.Equal(Layout(a), Layout(b));
        // The covers are worked out anew after the tiles have moved: a tile is touchable exactly
        // when nothing covers it.
        Assert.All(a.Board.AllMatchTiles, t => Assert.Equal(t.IsCovered(), !t.touchable));
        Assert.All(a.Board.DownTiles, t => Assert.NotEqual(Direction.None, t.Direction));
        // Upper tiles have no direction and stack tiles have one, so the two lists must still
        // agree with the directions after tiles have changed places.
        Assert.Equal(a.Board.AllMatchTiles.Count(t => t.Direction == Direction.None), a.Board.UpTiles.Count);
    }

    /// <summary>
    /// The tuples are sorted, so two boards compare equal by content whatever the order of their
    /// tile lists.
    /// </summary>
    private static List<(int, int, int, int, Direction)> Layout(BoardHarness h) =>
        h.Board.AllMatchTiles.Select(t => (t.X, t.Y, t.Layer, t.Type, t.Direction)).OrderBy(x => x).ToList();

    [Fact]
    public void DuringTheMoveNothingIsTouchableAndUndoIsGoneAfterwards()
    {
        using var h = new BoardHarness();
        h.Begin(Text);
        int after = 0;
        h.Board.shuffleAfterAction = () => after++;
        // This pick puts a record in the history, so the refused undo at the end shows that the
        // shuffle removed it.
        h.Pick(h.At(1, 0, 1));
        h.Settle();
        Assert.True(h.Board.Shuffle(-1));
        Assert.All(h.Board.AllMatchTiles, t => Assert.False(t.touchable));
        Assert.All(h.Board.AllMatchTiles, t => Assert.True(t.ImgType!.Node.ActiveSelf));
        h.Host.StepSeconds(0.4);
        Assert.Equal(1, after);
        Assert.False(h.Bar.Undo());
    }

    [Fact]
    public void FewerThanTwoTilesShuffleNothing()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1");
        double seed = h.Board.random!.Seed;
        Assert.False(h.Board.Shuffle(-1));
        // The seed is unchanged, so the refusal comes before a number is drawn and later shuffles
        // are not shifted.
        Assert.Equal(seed, h.Board.random.Seed);
    }
}

public class SnapshotTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void ShownTilesPeelWaveByWaveWithoutTouchingTheCovers()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&1^0^0^2");
        var (low, high) = (h.At(0, 0), h.At(0, 0, 1));
        // Peeling works on a copy of the cover lists made by this call. Each GetShownTiles(true)
        // returns the tiles left uncovered in the copy and removes them from it, so the next call
        // reaches the tiles below, while the real UpList keeps its entry.
        h.Board.SetCopyUpList();
        Assert.Equal(new[] { high }, h.Board.GetShownTiles(true));
        Assert.Equal(new[] { low }, h.Board.GetShownTiles(true));
        Assert.Empty(h.Board.GetShownTiles(true));
        Assert.Equal(new[] { high }, low.UpList);
    }

    [Fact]
    public void GuideTilePointsAtAShownTileOfTheMostHeldKindLaterKindsWinningTies()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&0^2^0^1&0^4^2^2&0^6^2^2&0^8^0^1&0^4^8^2&0^4^4^2&0^8^4^2&1^12^0^3&0^12^0^3&0^14^4^3&0^16^4^1");
        // Two A and two B are held, and B, the later kind, wins the tie. The B tiles left on the
        // board are at (4,4), (4,8) and (8,4): the smallest X is 4, and the larger Y picks (4,8).
        h.Pick(h.At(0, 0)); h.Pick(h.At(2, 0)); h.Pick(h.At(4, 2)); h.Pick(h.At(6, 2)); // A A B B
        h.Settle();
        var guide = h.Bar.getGuideTile();
        Assert.Equal(h.At(4, 8), guide); // B with the smallest X; on equal X the larger Y
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3 }, 4)] // no kind twice: two hints of two tiles each
    [InlineData(1, new[] { 1, 1, 2 }, 1)] // one hint of one tile
    [InlineData(3, new[] { 1, 2, 3 }, 6)] // as many as asked
    public void ReviveHintsByTheBarsKinds(int hintCount, int[] bar, int hintedTiles)
    {
        using var h = new BoardHarness();
        // The bar's labels come first so that the picks below take exactly those, and the rest
        // fills each label up to three. A bar of 1 1 2 gives 1 1 2 1 2 2 3 3 3.
        var labels = bar.Concat(Enumerable.Range(1, 3).SelectMany(l => Enumerable.Repeat(l, 3 - bar.Count(b => b == l)))).ToArray();
        h.Begin(Row(labels));
        for (int i = 0; i < bar.Length; i++) h.Pick(h.RowTile(i));
        h.Settle();
        h.Board.undoController!.Record(h.Bar.MatchTileList[0], true);
        int steps = 0;
        h.Board.gameRecordStep = _ => steps++;
        h.Board.revive(hintCount);
        // One step is reported per hinted tile. From a bar of 1 2 3 each hint needs two tiles, so
        // three hints make 6.
        Assert.Equal(hintedTiles, steps);
        Assert.Empty(h.Board.undoController.recordList);
    }
}

public class ClearDuringFlightsTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void ClearingMidUndoOrShuffleLeavesNothingToLandOnTheNextLevel()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3, 1, 2, 3, 1, 2, 3));
        h.Pick(h.RowTile(0));
        h.Settle();
        Assert.True(h.Bar.Undo());
        // Three frames leave the undone tile in the air, so the shuffle and the clear both
        // interrupt a running flight.
        h.Host.Step(3);
        h.Board.Shuffle(-1);
        h.Board.Clear();
        h.Wire();
        h.Begin(Row(4, 4, 4, 5, 5, 5));
        h.Host.StepSeconds(1);
        Assert.Equal(6, h.Board.AllMatchTiles.Count);
        Assert.Equal(6, h.Board.AllMatchTiles.Distinct().Count());
        Assert.All(h.Board.AllMatchTiles, t => Assert.True(t.Node.ActiveSelf && t.touchable && t.Node.Parent == h.Board.BackgroundRegion));
        Assert.DoesNotContain(true, h.Touch); // the undo flight that was cut short never lands
        // Picking removes a tile from AllMatchTiles, so the loop runs over a copy.
        foreach (var t in h.Board.AllMatchTiles.ToList()) { h.Pick(t); h.Host.Step(); }
        h.Settle();
        Assert.Equal(new[] { Tilevale.Board.PKGameResult.Win }, h.Results);
    }
}
