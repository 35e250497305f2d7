/*
 * Plays picks on small boards through BoardHarness and checks where tiles go in the bar, when a
 * triple is fixed and leaves, how many tiles fit, and when a win or out of space is reported. Many
 * scenarios are entries in Cases, which the Bar theory runs by name with a fresh harness each;
 * combo timing and the shipped levels have tests of their own. A scenario calls Begin with its
 * level, picks tiles, then steps frames or calls Settle to let them land, so checks made before
 * Settle see tiles still in flight.
 */
using Microsoft.Xna.Framework;
using Tilevale.Board;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Pvp;
using static Tilevale.Tests.Board.BoardHarness;

namespace Tilevale.Tests.Board;

public class BarTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The theory passes only the name and looks the action up again, so names must be unique: with
    /// this initialiser syntax a repeated name would silently replace the earlier case.
    /// </summary>
    private static readonly Dictionary<string, Action<BoardHarness>> Cases = new()
    {
        ["a picked tile goes beside its kind and a triple is fixed before it lands"] = h =>
        {
            h.Begin(Row(1, 2, 1, 1, 2, 2));
            var (a1, b1, a2, a3) = (h.RowTile(0), h.RowTile(1), h.RowTile(2), h.RowTile(3));
            h.Pick(a1); h.Pick(b1);
            h.Pick(a2);
            // The second 1 goes in right after the first and pushes the 2 along, so the order is 1
            // 1 2 and not the order of picking.
            Assert.Equal(new[] { a1, a2, b1 }, h.Bar.MatchTileList);
            h.Pick(a3);
            Assert.Equal(new[] { a1, a2, a3, b1 }, h.Bar.MatchTileList);
            Assert.Equal(new[] { a1, a2, a3 }, h.Bar.matchedTileList);
            // The triple is already in matchedTileList while its third tile flies: the match is
            // decided at the pick, not at the landing.
            Assert.True(a3.Moving);
            h.Settle();
            Assert.Equal(new[] { b1 }, h.Bar.MatchTileList);
            Assert.Equal(new[] { "combo_1" }, h.Sounds);
        },
        ["seven unmatched tiles refuse even a completing pick; six take the seventh"] = h =>
        {
            h.Begin(Row(1, 1, 2, 3, 4, 5, 6, 1, 7));
            for (int i = 0; i < 6; i++) Assert.True(h.Pick(h.RowTile(i)));
            // The first six picks give 1 1 2 3 4 5, none of them a triple, and this 6 is the
            // seventh unmatched tile.
            Assert.True(h.Pick(h.RowTile(6)));
            Assert.False(h.Pick(h.RowTile(7))); // would complete the triple of 1s
            // A refused tile stays where it was, on the board and in its list.
            Assert.True(h.RowTile(7).OnTileRegion);
            Assert.Contains(h.RowTile(7), h.Board.AllMatchTiles);
            Assert.Equal(7, h.Bar.MatchTileList.Count);
        },
        ["while a triple flies the bar takes three more: ten tiles, the extra ones to the last slot"] = h =>
        {
            h.Begin(Row(1, 1, 2, 3, 4, 5, 1, 6, 7, 8, 9));
            for (int i = 0; i < 6; i++) h.Pick(h.RowTile(i));
            h.Settle();
            Assert.True(h.Pick(h.RowTile(6))); // completes the 1s: 4 unmatched
            for (int i = 7; i <= 9; i++) Assert.True(h.Pick(h.RowTile(i)));
            // The limit counts unmatched tiles, not tiles held: 2 3 4 5 6 7 8 make seven, and the
            // three 1s still in the bar are not counted.
            Assert.False(h.Pick(h.RowTile(10)));
            Assert.Equal(10, h.Bar.MatchTileList.Count);
            Assert.Equal(7, h.Bar.UnmatchedCount);
            var last = h.Bar.MatchTileList[9];
            // The tenth tile has index 9 but the last card has index 6, so that card's position is
            // its target.
            var target = h.Bar.CardList[6].WorldPosition;
            h.Host.Step();
            h.Host.RunUntil(() => !last.Moving, 600);
            Assert.True(Vector2.Distance(target, last.Node.WorldPosition) < 0.5f);
            h.Settle();
            Assert.Equal(7, h.Bar.MatchTileList.Count);
            Assert.Equal(new[] { PKGameResult.OutOfSpace }, h.Results);
        },
        ["a triple leaves only once none of its tiles moves"] = h =>
        {
            h.Begin(Row(2, 1, 1, 2, 1, 2, 3));
            h.Pick(h.RowTile(0)); h.Pick(h.RowTile(1)); h.Pick(h.RowTile(2));
            h.Settle();
            // The bar held 2 1 1, so this gives 2 1 1 1 with the third 1 still on its way.
            h.Pick(h.RowTile(4)); // completes the 1s
            int frames = 0;
            bool sawSplit = false;
            while (frames++ < 600 && h.Bar.matchedTileList.Count > 0)
            {
                if (frames == 20) h.Pick(h.RowTile(3)); // a 2 goes before the 1s and pushes them along
                h.Host.Step();
                var triple = h.Bar.matchedTileList;
                if (triple.Any(t => t.Moving) && triple.Any(t => !t.Moving)) sawSplit = true;
                // The triple may be split between moving and resting tiles, but a tile enters
                // matchingTileList only when it is at rest.
                Assert.DoesNotContain(h.Bar.matchingTileList, t => t.Moving);
            }
            // Proves that the situation arose: in some frame part of the triple moved while
            // another part stood still. Without this the loop could pass without testing the wait.
            Assert.True(sawSplit);
            h.Settle();
            Assert.Equal(2, h.Bar.MatchTileList.Count);
        },
        ["the extra slot takes an eighth unmatched tile"] = h =>
        {
            h.Begin(Row(1, 2, 3, 4, 5, 6, 7, 8, 9));
            h.Bar.maxSlot = 8;
            // With maxSlot at 8, the eighth different kind is accepted and the ninth is refused.
            for (int i = 0; i < 8; i++) Assert.True(h.Pick(h.RowTile(i)));
            Assert.False(h.Pick(h.RowTile(8)));
        },
        ["a pick adds an undo record, a completing pick clears the history"] = h =>
        {
            h.Begin(Row(1, 2, 1, 1, 2, 2));
            var t = Enumerable.Range(0, 4).Select(h.RowTile).ToArray();
            var undo = h.Board.undoController!;
            h.Pick(t[0]); h.Pick(t[1]);
            Assert.Equal(new[] { t[0], t[1] }, undo.recordList.Select(r => r.tile));
            Assert.True(undo.recordList.All(r => r.isFromTileRegion));
            h.Pick(t[2]);
            Assert.Equal(3, undo.recordList.Count);
            h.Pick(t[3]);
            // The third 1 clears the whole history, including the record of the unrelated 2.
            Assert.Empty(undo.recordList);
        },
        ["a full bar disables touch at its first landing and reports out of space at its last"] = h =>
        {
            h.Begin(Row(1, 2, 3, 4, 5, 6, 7));
            for (int i = 0; i < 7; i++)
            {
                h.Pick(h.RowTile(i));
                // Four frames between picks stagger the flights, so the first landing and the last
                // fall in different frames and can be told apart below.
                h.Host.Step(4);
            }
            h.Host.RunUntil(() => h.Touch.Count > 0, 600);
            // Touch has been reported while tiles still fly, and no result has come yet; the
            // result waits for the last landing.
            Assert.True(h.Bar.CheckMatchTileListMoving());
            Assert.Empty(h.Results);
            h.Settle();
            Assert.Equal(new[] { PKGameResult.OutOfSpace }, h.Results);
            Assert.DoesNotContain(true, h.Touch);
        },
        ["a full bar reached by hint tiles reports nothing"] = h =>
        {
            h.Begin(Row(1, 2, 3, 4, 5, 6, 7));
            // Hint stands in for a pick here. The bar fills to seven just the same, but neither
            // touch nor a result is reported.
            for (int i = 0; i < 7; i++) h.RowTile(i).Hint();
            h.Settle();
            Assert.Equal(7, h.Bar.MatchTileList.Count);
            Assert.Empty(h.Results);
            Assert.Empty(h.Touch);
        },
        ["the last triple leaving a full bar that no other tile moves in ends in out of space"] = h =>
        {
            // The completing 9 starts far from the bar, so everything else has landed when its triple leaves.
            h.Begin("0^0^16^1&0^2^16^2&0^4^16^3&0^6^16^4&0^8^16^9&0^10^16^9&0^0^0^9&0^12^16^1&0^14^16^2&0^16^16^3" +
                    "&0^0^8^1&0^2^8^2&0^4^8^3&0^6^8^4&0^8^8^4");
            // At takes the second and third fields of a level entry, and the fourth is the kind:
            // At(10, 16) finds "0^10^16^9", a 9.
            for (int x = 0; x <= 10; x += 2) h.Pick(h.At(x, 16)); // 1 2 3 4 9 9
            h.Settle();
            h.Pick(h.At(0, 0));                                   // the 9s complete at the end of the bar
            h.Pick(h.At(12, 16)); h.Pick(h.At(14, 16)); h.Pick(h.At(16, 16)); // 1 1 2 2 3 3 4, then 9 9 9
            Assert.Equal(7, h.Bar.UnmatchedCount);
            h.Host.RunUntil(() => h.Bar.matchedTileList.Count == 0, 600);
            Assert.False(h.Bar.CheckMatchTileListMoving()); // nothing left to land
            h.Settle();
            Assert.Equal(7, h.Bar.MatchTileList.Count);
            // With no landing left to trigger it, this result has to come from the triple's
            // leaving.
            Assert.Equal(new[] { PKGameResult.OutOfSpace }, h.Results);
            Assert.Contains(false, h.Touch);
            // This tile is a 1 and would complete the two 1s in the bar, yet it is refused like
            // other picks once the bar is full.
            Assert.False(h.Pick(h.At(0, 8)));
        },
        ["an empty board and magnet area in the last step: touch off as the triple vanishes, then a win"] = h =>
        {
            h.Begin(Row(5, 5, 5));
            foreach (var t in Enumerable.Range(0, 3).Select(h.RowTile).ToList()) h.Pick(t);
            // Stops as the triple starts to vanish: touch is off by then, and the win is not
            // reported until the board has settled.
            h.Host.RunUntil(() => h.Bar.matchingTileList.Count > 0, 600);
            Assert.NotEmpty(h.Touch);
            Assert.DoesNotContain(true, h.Touch);
            Assert.Empty(h.Results);
            h.Settle();
            Assert.Equal(new[] { PKGameResult.Win }, h.Results);
        },
        ["a pick's flight and the slides it starts run frame for frame as a sequence of a scale and a move tween"] = h =>
        {
            h.Begin(Row(1, 2, 1, 2, 1));
            var twins = new List<(MatchTile Tile, Tween Trip, Node Twin, Sequence Reference)>();
            void Pick(MatchTile picked)
            {
                // The tweens are noted before the pick, so a tile whose tween differs afterwards
                // is known to have begun a new trip. That finds the picked tile and the ones it
                // pushes along.
                var before = h.Bar.MatchTileList.ToDictionary(t => t, t => t.MovingTween);
                h.Pick(picked);
                foreach (var t in h.Bar.MatchTileList)
                {
                    if (t.MovingTween == null || before.GetValueOrDefault(t) == t.MovingTween) continue;
                    // A trip cut short by a new one ends its reference with it.
                    foreach (var w in twins.Where(w => w.Tile == t && w.Reference.IsActive)) w.Reference.Kill();
                    twins.Add(TwinTrip(h, t, t == picked));
                }
            }
            var row = Enumerable.Range(0, 5).Select(h.RowTile).ToArray();
            Pick(row[0]);
            // The short waits here and below leave earlier tiles in flight at the next pick, so
            // trips that are cut short get compared too.
            h.Host.Step(3);
            Pick(row[1]);
            h.Host.Step(2);
            Pick(row[2]); // a 1 goes before the 2, which slides on from where it flies
            h.Host.Step(4);
            Pick(row[4]); // completes the 1s
            // Four picks start four flights, so a fifth trip shows that at least one slide was
            // recorded.
            Assert.True(twins.Count >= 5);
            for (int frame = 0; frame < 600 && twins.Any(w => w.Reference.IsActive); frame++)
            {
                h.Host.Step();
                foreach (var (tile, trip, twin, reference) in twins)
                {
                    // Both must end in the same frame; an ended trip is then skipped, as there is
                    // nothing more to compare.
                    Assert.Equal(reference.IsActive, trip.IsActive);
                    if (!trip.IsActive) continue;
                    // The comparison has no tolerance, so the tile's tween must give exactly the
                    // values of the reference sequence.
                    Assert.Equal(twin.LocalPosition, tile.Node.LocalPosition);
                    Assert.Equal(twin.LocalScale, tile.Node.LocalScale);
                }
            }
            // Catches a trip still running when the loop gives up after 600 frames.
            Assert.DoesNotContain(twins, w => w.Reference.IsActive || w.Trip.IsActive);
            h.Settle();
            Assert.Equal(new[] { row[1] }, h.Bar.MatchTileList);
        },
    };

    public static TheoryData<string> BarCases => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(BarCases))]
    public void Bar(string name)
    {
        using var h = new BoardHarness();
        Cases[name](h);
    }

    /// <summary>
    /// A node in the tile's place, started on the trip the tile has just begun as a sequence would run it: a pick
    /// scales to the bar and moves linearly, a slide moves eased out; both to the tile's slot over the distance at
    /// the bar's speed.
    /// </summary>
    private static (MatchTile, Tween, Node, Sequence) TwinTrip(BoardHarness h, MatchTile tile, bool picked)
    {
        // Must be called right after the pick, before another frame, since the tile's current
        // position and scale become the start of the twin's trip.
        var node = tile.Node;
        var parent = node.Parent!;
        var twin = new Node("Twin", parent) { AnchorMin = node.AnchorMin, AnchorMax = node.AnchorMax, Pivot = node.Pivot, SizeDelta = node.SizeDelta };
        twin.AnchoredPosition = node.AnchoredPosition;
        twin.LocalScale = node.LocalScale;
        // The index is capped at the last card, so a tile beyond the slots heads for the last one:
        // index 9 goes to card 6 of seven.
        var slot = h.Bar.CardList[Math.Min(h.Bar.MatchTileList.IndexOf(tile), h.Bar.CardList.Count - 1)];
        parent.TryWorldToLocal(slot.WorldPosition, out var target);
        // Speed is constant and time varies: a distance of 600 at a speedK of 1200 takes 0.5 s.
        float d = Vector2.Distance(node.LocalPosition, target) / h.Bar.speedK;
        var reference = Tweens.Sequence();
        if (picked)
        {
            reference.Append(twin.TweenScale(h.Bar.Node.LocalScale, d).SetEase(Ease.Linear));
            reference.Join(twin.TweenLocalMove(target, d).SetEase(Ease.Linear));
        }
        else reference.Append(twin.TweenLocalMove(target, d));
        return (tile, tile.MovingTween!, twin, reference);
    }

    /// <summary>Seconds a board tile will fly to the given slot.</summary>
    private static float FlightTime(BoardHarness h, MatchTile t, int slot)
    {
        // Both points are brought into the move area's space, so that their distance is in the
        // units speedK is measured in.
        var area = h.Board.MoveArea!;
        area.TryWorldToLocal(t.Node.WorldPosition, out var a);
        area.TryWorldToLocal(h.Bar.CardList[slot].WorldPosition, out var b);
        return Vector2.Distance(a, b) / h.Bar.speedK;
    }

    [Theory]
    [InlineData(3.9, "combo_2")]
    [InlineData(4.1, "combo_1")]
    public void TriplesWithinFourSecondsRunTheCombo(double gap, string second)
    {
        using var h = new BoardHarness();
        h.Begin(Row(1, 1, 1, 2, 2, 2));
        var times = new List<DateTime>();
        h.Bar.onMatchSound += _ => times.Add(DateTimeUtil.Now);
        // The two 2s wait in the bar while the 1s complete and leave; they then hold slots 0 and
        // 1, and the last 2 will fly to slot 2.
        h.Pick(h.RowTile(3)); h.Pick(h.RowTile(4));
        h.Pick(h.RowTile(0)); h.Pick(h.RowTile(1)); h.Pick(h.RowTile(2));
        h.Settle();
        var third = h.RowTile(5);
        // The second match sound comes when the tile lands, so its flight and the time since the
        // first sound are taken off the gap. With a gap of 3.9, a flight of 0.3 and 0.6 already
        // gone, the wait is 3.0 s.
        double wait = gap - FlightTime(h, third, 2) - (DateTimeUtil.Now - times[0]).TotalSeconds;
        h.Host.StepSeconds(wait);
        h.Pick(third);
        h.Settle();
        // Checks the test's own timing. Both gaps lie 0.1 s from the four-second limit, so an
        // error within 0.05 s cannot put them on the wrong side.
        Assert.Equal(gap, (times[1] - times[0]).TotalSeconds, 0.05);
        Assert.Equal(new[] { "combo_1", second }, h.Sounds);
    }

    [Fact]
    public void ShippedLevelsPlayToAWinByASimpleRule()
    {
        var provider = BoardFixtures.Shipped();
        // The first levels teach the game and are won by this simple rule; later ones need planning (the level
        // tool's search wins every shipped level, and its check runs with the tests).
        for (int level = 1; level <= 3; level++)
        {
            using var h = new BoardHarness();
            h.Board.Begin(provider.GetMatchLevelData(level)!);
            int picks = 0;
            while (h.Results.Count == 0 && picks < 500)
            {
                // Prefer a free tile of the kind the bar holds most of; else the first free tile.
                var free = h.Board.AllMatchTiles.Where(t => t.touchable && !t.IsCovered()).ToList();
                // With nothing free or the harness busy, a frame passes and the choice is made
                // again from the new state, without counting as a pick.
                if (free.Count == 0 || h.Busy) { h.Host.Step(); continue; }
                var inBar = h.Bar.MatchTileList.GroupBy(t => t.Type).ToDictionary(g => g.Key, g => g.Count());
                // A kind that is not in the bar scores 0. The sort is stable, so ties, and an
                // empty bar, fall to the first free tile in board order.
                var pick = free.OrderByDescending(t => inBar.GetValueOrDefault(t.Type)).First();
                Assert.True(h.Pick(pick));
                picks++;
                h.Host.Step();
            }
            h.Settle();
            Assert.Equal(new[] { PKGameResult.Win }, h.Results);
            Assert.Empty(h.Board.AllMatchTiles);
        }
    }
}
