using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>
/// The automatic player's pick without waiting: the board's own pick (the bar takes the tile, the board lets it
/// go), then every flight, slide, vanish and step move of the board's engine loop is completed at once, so the
/// matches, the step switch and the finish report happen before the call returns. The board has no instant pick
/// of its own; this gives the same outcome as a player who taps once everything has come to rest.
/// </summary>
public static class InstantPick
{
    /// <summary>Rounds of completion before giving up (a completion that always starts a new move).</summary>
    public const int MaxRounds = 1000;

    /// <summary>Picks the tile; false when the bar refused it.</summary>
    public static bool Pick(MatchTile tile)
    {
        var loop = tile.Node.Scene?.Loop ?? throw new InvalidOperationException("the tile is not in a running scene");
        tile.OnSelectCard();
        bool taken = !tile.OnTileRegion;
        Settle(loop.Tweens);
        return taken;
    }

    /// <summary>Completes every running tween, and those their completions start, until none runs.</summary>
    public static void Settle(Tilevale.Engine.Animation.TweenRunner tweens)
    {
        for (int round = 0; tweens.Count > 0; round++)
        {
            if (round >= MaxRounds) throw new InvalidOperationException("the board's moves do not come to rest");
            tweens.KillAll(complete: true);
        }
    }
}
