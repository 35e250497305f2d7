/*
 * Checks how a board links, places, reuses and picks its tiles, by starting levels from short
 * layout texts on a headless harness. Before the bar sign a text lists loose tiles as
 * layer^x^y^label joined by &; after it come stacks as x^y^labels^direction, with the labels split
 * by %. `Begin` parses the text, builds the board and runs a frame, after which the tests read
 * tile state directly. Cover and layout tests call the board or its tiles themselves, while the
 * press tests go through the simulated pointer.
 */
using Microsoft.Xna.Framework;
using Tilevale.Board;
using Tilevale.Engine;
using static Tilevale.Tests.Board.BoardHarness;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

public class CoverGraphTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the run is set up before the
    /// test body. The harness, held by a using in the body, is gone before this is disposed.
    /// </summary>
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("0^0^0^1&1^2^0^1", false)] // two steps apart: no cover
    [InlineData("0^0^0^1&1^1^0^1", true)]  // one step apart: covered
    [InlineData("0^0^0^1&1^1^1^1", true)]
    [InlineData("0^0^0^1&0^1^0^1", false)] // same layer: neither covers
    public void HigherOverlappingTilesCover(string text, bool covered)
    {
        using var h = new BoardHarness();
        h.Begin(text);
        var low = h.At(0, 0);
        Assert.Equal(covered, low.IsCovered());
        Assert.Equal(!covered, low.touchable);
        var other = h.Board.AllMatchTiles[1];
        // Overlapping is purely about position, so the same-layer pair one step apart overlaps
        // although neither tile covers the other.
        Assert.Equal(low.IsOverlaps(other), covered || text.StartsWith("0^0^0^1&0^1"));
        // Overlapping tiles of one layer each hold the other in DownList, so an entry there does
        // not by itself mean a lower layer.
        if (text.StartsWith("0^0^0^1&0^1")) Assert.Equal((1, 1), (low.DownList.Count, other.DownList.Count));
    }

    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(1, 1, 1)]
    [InlineData(-1, 0, 2)]
    [InlineData(0, 1, 2)]
    [InlineData(-1, -1, 1)]
    public void CoveredQuarters(int dx, int dy, int quarters)
    {
        // A tile is two grid steps wide and high, so it has four quarters of one step each. An
        // upper tile shifted by (-1, 0) overlaps one column of two quarters, giving 2; shifted by
        // (1, 1) it overlaps a single one.
        using var h = new BoardHarness();
        h.Begin($"0^4^4^1&1^{4 + dx}^{4 + dy}^2");
        var low = h.At(4, 4);
        Assert.Equal(quarters, low.CoveredPart());
        Assert.Equal(quarters < 4, low.CanBeSeen());
        Assert.True(low.IsCovered());
        Assert.False(low.touchable); // seen or not, a covered tile cannot be picked
        // The only covering tile is left out of the count here, so even the fully hidden case,
        // with 4 quarters covered, would be seen.
        Assert.True(low.CanBeSeenIfNotExist(low.UpList[0]));
        Assert.Single(low.UpList);
    }

    [Fact]
    public void InAStackTheTilesAboveTheBottomCarryTheShownMark()
    {
        using var h = new BoardHarness();
        h.Begin("|4^4^1%2%3^0");
        // DownTiles lists a stack from its bottom tile up, in the order of the labels.
        var (bottom, middle, top) = (h.Board.DownTiles[0], h.Board.DownTiles[1], h.Board.DownTiles[2]);
        Assert.False(bottom.hasShowType);
        Assert.True(middle.hasShowType);
        Assert.True(middle.IsCovered());
        Assert.False(top.IsCovered());
        Assert.Equal(new[] { bottom }, middle.DownList);
        Assert.Equal(new[] { top }, middle.UpList);
        Assert.False(middle.ImgType!.Node.ActiveSelf); // a covered stack tile shows no face
    }

    [Fact]
    public void LinkingMatchesRelatingEveryPairInListOrder()
    {
        var rnd = new System.Random(5);
        // The fixed seed gives the same layout on each run. The query is lazy and draws from `rnd`
        // as it is read, so it must be enumerated just once, by the Join below; a second pass
        // would yield other tiles.
        var items = Enumerable.Range(0, 150).Select(i => $"{rnd.Next(4)}^{rnd.Next(12)}^{rnd.Next(12)}^{i % 10}");
        string text = string.Join("&", items) + "|3^3^1%2%3^1&20^0^4%4^2";
        using var h = new BoardHarness();
        h.Begin(text);
        var tiles = h.Board.AllMatchTiles;
        // The lists are copied because the same list objects are cleared and refilled below.
        var linked = tiles.Select(t => (t.UpList.ToList(), t.DownList.ToList(), t.hasShowType)).ToList();

        foreach (var t in tiles)
        {
            t.UpList.Clear();
            t.DownList.Clear();
            t.hasShowType = false;
        }
        // This is the plain reference: each ordered pair is related in list order, about 155 x 154
        // checks. The board's own linking must give the same entries in the same order, as the
        // comparisons below are order-sensitive.
        foreach (var a in tiles)
            foreach (var b in tiles)
                if (a != b && a.IsOverlaps(b)) a.SetRelation(b);

        for (int i = 0; i < tiles.Count; i++)
        {
            Assert.Equal(linked[i].Item1, tiles[i].UpList);
            Assert.Equal(linked[i].Item2, tiles[i].DownList);
            Assert.Equal(linked[i].hasShowType, tiles[i].hasShowType);
        }
    }

    [Fact]
    public void APickRemovesTheTileAndRevealsTheTilesBelow()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&0^4^0^2&1^1^0^3");
        var top = h.At(1, 0, 1);
        Assert.False(h.At(0, 0).touchable);
        Assert.True(h.Pick(top));
        Assert.DoesNotContain(top, h.Board.AllMatchTiles);
        // A single report is expected, carrying the number of tiles left: three minus the one
        // picked.
        Assert.Equal(new[] { 2 }, h.Counts);
        // `Pick` runs no frame, so the tile below can be touched at once, while its reveal is
        // still playing. Only the shadow needs the 0.3 seconds that follow.
        Assert.True(h.At(0, 0).touchable);
        Assert.True(h.At(0, 0).IsRevealing);
        h.Host.StepSeconds(0.3);
        Assert.False(h.At(0, 0).ImgShadow!.Node.ActiveSelf);
    }

    [Fact]
    public void APickWritesItsLogLinesWhileTheLogIsHeard()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&0^4^0^2&1^1^0^3");
        // Capture starts after `Begin`, and ends with the pick; the lines are fetched beforehand
        // so that they can be read once it is disposed.
        var capture = LogLines.Stripped();
        var lines = capture.Lines;
        var top = h.At(1, 0, 1);
        using (capture) Assert.True(h.Pick(top));
        Assert.Contains("MatchTile-->OnSelectCard " + top.Type + " True", lines);
        Assert.Contains("BaseTileRegion-->onSelectTile " + top + " True", lines);
        Assert.Contains(lines, l => l.StartsWith("BaseTileRegionLog--> Record", StringComparison.Ordinal));
    }
}

public class LayoutTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void TilesArePlacedOnTheHalfTileGridAndCentred()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&0^4^2^1&0^8^4^1|0^10^3%3%3^0&4^10^4%4^3");
        // 65 units per X step, 65 per Y step (downwards), then centred on the bounds.
        // Bounds x 0..520, y -650..0: the centre (260, -325) moves to the origin.
        Assert.Equal(new Vector2(-260, 325), h.At(0, 0).Node.LocalPosition);
        // Grid (4, 2) lies at (260, -130) before centring; taking away (260, -325) gives (0, 195).
        Assert.Equal(new Vector2(0, 195), h.At(4, 2).Node.LocalPosition);
        var stackUp = h.Board.DownTiles.Where(t => t.X == 0 && t.Y == 10).ToList();
        // Direction 0 fans a stack upwards by 10 units a tile, starting from its grid place: -650
        // + 325 = -325. Direction 3, below, fans to the right by the same amount.
        Assert.Equal(new[] { -325f, -315f, -305f }, stackUp.Select(t => t.Node.LocalPosition.Y));
        var stackRight = h.Board.DownTiles.Where(t => t.X == 4).ToList();
        Assert.Equal(10f, stackRight[1].Node.LocalPosition.X - stackRight[0].Node.LocalPosition.X);
    }

    /// <summary>
    /// The bounds passed in are 520 wide and 260 high, and width decides in all three cases. When
    /// the bar scales along, the divisor is 944, otherwise 652.
    /// </summary>
    [Theory]
    [InlineData(900, 1200, false, 900f / 944)]
    [InlineData(1000, 1200, false, 1.016949f)] // 1.0593 capped
    [InlineData(900, 1200, true, 900f / 652)]
    public void ScaleFitsTheBoundsAndTheBarWidth(float w, float hgt, bool barNotScale, float expected)
    {
        using var h = new BoardHarness();
        h.Board.rectArea!.SizeDelta = new Vector2(w, hgt);
        h.Bar.notScale = barNotScale;
        float s = Math.Min(h.Board.getScale(-260, 260, -130, 130), h.Board.maxScale);
        // The cap is left out for a bar that does not scale: 900 / 652 is about 1.38, above
        // `maxScale`, and is expected as it is.
        if (barNotScale) s = h.Board.getScale(-260, 260, -130, 130);
        Assert.Equal(expected, s, 4);
    }

    [Fact]
    public void AnEightSlotBarIsScaledToSevenEighths()
    {
        using var h = new BoardHarness(8);
        h.Begin(Row(1, 1, 1));
        Assert.Equal(h.Board.Node.LocalScale.X * 0.875f, h.Bar.Node.LocalScale.X, 4);
    }

    [Fact]
    public void WithOnlyStep2OnALevelWithAStep2ThatStepIsPlayedAlone()
    {
        using var h = new BoardHarness();
        var d = h.Begin(Row(1, 1, 1), Row(2, 2, 2, 3, 3, 3));
        // Step 1 has three tiles and step 2 has six, so 6 rules out both step 1 alone and the two
        // together, which would make 9.
        Assert.Equal(6, h.Board.AllMatchTiles.Count);
        Assert.True(h.Board.IsStep2());
        Assert.All(h.Board.AllMatchTiles, t => Assert.Same(t.tileCardData, d.Step2.UpList[0].AllTiles[t.originIndex]));
    }

    [Fact]
    public void LayersAreMadeInLayerOrderAndStacksLast()
    {
        using var h = new BoardHarness();
        // The text names layer 1 before layer 0 on purpose, so the order checked below cannot come
        // from the text alone.
        h.Begin("1^0^0^1&0^4^0^1|9^9^2^0&0^0^1^1");
        var order = h.Board.AllMatchTiles;
        Assert.Equal(new[] { 0, 1 }, order.Take(2).Select(t => t.Layer));
        // List position, `originIndex` and sibling index must agree, since other code looks a
        // tile's data up by `originIndex` and puts a released tile back at its place.
        Assert.Equal(Enumerable.Range(0, order.Count), order.Select(t => t.originIndex));
        Assert.Equal(Enumerable.Range(0, order.Count), order.Select(t => t.Node.GetSiblingIndex()));
    }

    [Fact]
    public void TilesShowTheirFacesFromTheTileAtlas()
    {
        var u = MonoUtils.instance;
        Assert.All(u.CardTypes, s => Assert.NotNull(s));
        Assert.NotNull(u.normalBg);
        Assert.NotNull(u.sunSprite);
        using var h = new BoardHarness();
        h.Begin(Row(1, 1, 1));
        Assert.Same(u.CardTypes[h.RowTile(0).Type], h.RowTile(0).ImgType!.Sprite);
    }

    [Fact]
    public void ClearParksTilesAndTheNextLevelReusesThem()
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 1, 1, 2, 2, 2));
        var first = h.Board.AllMatchTiles.ToList();
        h.Board.Clear();
        Assert.Null(h.Board.gameFinish);
        Assert.Empty(h.Board.AllMatchTiles);
        // `Clear` drops the owner's callbacks, as the null `gameFinish` shows, so they are set
        // again before each new level.
        h.Wire();
        h.Begin(Row(3, 3, 3));
        Assert.All(h.Board.AllMatchTiles, t => Assert.Contains(t, first));
        Assert.All(h.Board.AllMatchTiles, t => Assert.True(t.OnTileRegion && t.UpList.Count == 0 && !t.hasShowType));
        // The reused tiles come first among the background's children, in creation order; the parked rest are hidden.
        var bg = h.Board.BackgroundRegion!;
        Assert.Equal(h.Board.AllMatchTiles.Select(t => t.Node), Enumerable.Range(0, 3).Select(bg.GetChild));
        Assert.All(Enumerable.Range(3, bg.ChildCount - 3), i => Assert.False(bg.GetChild(i).ActiveSelf));
        h.Board.Clear();
        h.Wire();
        // Twelve tiles are more than the six made so far, so parked and newly made ones are mixed,
        // and the children must still follow creation order.
        h.Begin(Row(4, 4, 4, 5, 5, 5, 6, 6, 6, 7, 7, 7));
        Assert.Equal(h.Board.AllMatchTiles.Select(t => t.Node), Enumerable.Range(0, 12).Select(bg.GetChild));
    }
}

/// <summary>Press timing reads the trusted clock, a process-wide static: these run apart from the tests that move it.</summary>
public class PressTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(0.15, false, true)]  // quick: picks on release wherever it lands
    [InlineData(0.15, true, true)]
    [InlineData(0.3, false, false)]  // slow and outside: nothing
    [InlineData(0.3, true, true)]    // slow over the tile: picks on the click
    public void AQuickReleasePicksAnywhereASlowOneOnlyOverTheTile(double holdSeconds, bool overTile, bool picked)
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 2, 3));
        var tile = h.RowTile(0);
        // The point is taken before the press and reused for the release, so both refer to the
        // tile's resting place.
        var at = h.Centre(tile);
        h.Host.Driver.PressAt(at);
        Assert.True(tile.onTouched);
        // A press moves the tile to the end of its siblings; the last check of this test covers
        // the way back.
        Assert.True(tile.Node.GetSiblingIndex() == tile.Node.Parent!.ChildCount - 1);
        // One frame of 1/60 second is left out of the wait, so a hold of 0.15 steps about 0.133
        // seconds here.
        h.Host.StepSeconds(holdSeconds - 1.0 / 60);
        h.Host.Driver.Release(overTile ? at : at + new Vector2(0, 400));
        Assert.Equal(picked, !tile.OnTileRegion);
        Assert.False(tile.onTouched);
        if (!picked) Assert.Equal(0, tile.Node.GetSiblingIndex()); // back at its creation-order place
    }

    [Fact]
    public void APressOnACoveredTileOrWhileTheBoardRefusesIsIgnored()
    {
        using var h = new BoardHarness();
        h.Begin("0^0^0^1&1^1^0^2&0^6^0^3");
        var covered = h.At(0, 0);
        // The upper tile sits one step right and down, so it hides only the lower right quarter.
        // Pressing 60 units left of the centre hits the covered tile itself, not the one above it.
        h.Host.Driver.PressAt(h.Centre(covered) + new Vector2(-60, 0));
        h.Host.Driver.Release();
        Assert.True(covered.OnTileRegion);

        h.Board.isTileTouchable = () => false;
        // This tile has nothing over it, so only the board's refusal can stop the tap.
        var free = h.At(6, 0);
        h.Host.Driver.Tap(h.Centre(free));
        Assert.True(free.OnTileRegion);
        Assert.False(free.onTouched);
    }
}
