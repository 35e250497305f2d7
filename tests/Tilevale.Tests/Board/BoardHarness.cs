using Microsoft.Xna.Framework;
using Tilevale.Board;
using Tilevale.Engine.Testing;
using Tilevale.Pvp;
using static Tilevale.Tests.Board.BoardFixtures;

namespace Tilevale.Tests.Board;

/// <summary>A headless board with its bar on a canvas, recording what it reports.</summary>
internal sealed class BoardHarness : IDisposable
{
    public static readonly ChapterLogic Pools = Provider(OpenTiles(30));

    public readonly HeadlessHost Host = new();
    public readonly BaseTileRegion Board;
    public readonly BottomRegion Bar;
    public readonly List<PKGameResult> Results = new();
    public readonly List<bool> Touch = new();
    public readonly List<string> Sounds = new();
    public readonly List<int> Counts = new();

    public BoardHarness(int slots = 7)
    {
        Host.Step();
        var canvas = Host.CreateCanvas();
        Bar = BottomRegion.Create(canvas.Node, slots);
        Board = BaseTileRegion.Create(canvas.Node, Bar);
        Board.SetTileCount(slots);
        Wire();
    }

    /// <summary>Sets the owner's callbacks (a level's owner sets them again after each clear).</summary>
    public void Wire()
    {
        Board.gameFinish = (r, _) => Results.Add(r);
        Board.setGameTouchableAction = (b, _) => Touch.Add(b);
        Board.onTileCountChanged = n => Counts.Add(n);
        Bar.onMatchSound = Sounds.Add;
    }

    /// <summary>Starts a level whose step 1 is <paramref name="step1"/> (step 2 as given).</summary>
    public MatchLevelData Begin(string step1, string step2 = "", int level = 1)
    {
        var d = new MatchLevelData { ID = level, Level = level, Chapter = 1 };
        d.Step1.SetValue(step1, level, Pools);
        d.Step2.SetValue(step2, level, Pools);
        Board.Begin(d);
        Host.Step();
        return d;
    }

    /// <summary>One layer of uncovered tiles, two grid steps apart, labelled as given.</summary>
    public static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 8)}^{2 * (i / 8)}^{l}"));

    public MatchTile At(int x, int y, int layer = 0) => Board.AllMatchTiles.Single(t => t.X == x && t.Y == y && t.Layer == layer);

    /// <summary>The i-th tile of a <see cref="Row"/> layout.</summary>
    public MatchTile RowTile(int i) => At(2 * (i % 8), 2 * (i / 8));

    /// <summary>Picks the tile as the player does (no frame runs).</summary>
    public bool Pick(MatchTile t)
    {
        t.OnSelectCard();
        return !t.OnTileRegion;
    }

    public bool Busy => Bar.CheckMatchTileListMoving() || Bar.matchingTileList.Count > 0;

    /// <summary>Runs frames until nothing in the bar moves or vanishes.</summary>
    public void Settle(int maxFrames = 1200)
    {
        Host.Step();
        Host.RunUntil(() => !Busy, maxFrames);
        Host.Step(2);
    }

    public int[] BarTypes => Bar.MatchTileList.Select(t => t.Type).ToArray();

    /// <summary>The centre of a tile on the canvas.</summary>
    public Vector2 Centre(MatchTile t) => t.Node.WorldCenter;

    public void Dispose() => Host.Dispose();
}
