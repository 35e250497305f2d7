namespace Tilevale.Live.Ranking;

/// <summary>
/// A ranking whose rows wear the season pass's golden frames (the group rankings, the room races): the pass
/// finds every one in the logic registry and redraws their frames when it is bought or its period starts, naming
/// none of them.
/// </summary>
public interface IGoldenFrameRows
{
    /// <summary>Puts the golden frame on the player's own row.</summary>
    void SetMyRankItemDataGoldenFrame();

    /// <summary>Draws the frames of every row afresh.</summary>
    void ResetGoldenFrame();
}
