using Tilevale.App;

namespace Tilevale.Flow;

/// <summary>
/// The kind and id of the level being set up or played. They are kept in the track context, which reports
/// them with every level event, so the two never disagree.
/// </summary>
public static class GameUtils
{
    public static LevelKind PlayType => TrackHelper.Context.PlayType;
    public static int PlayLevelId => TrackHelper.Context.PlayLevelId;

    /// <summary>Writes the kind and id of the level about to start.</summary>
    public static void SetLevel(LevelKind kind, int levelId)
    {
        switch (TrackHelper.Context)
        {
            case GameTrackContext game:
                game.PlayType = kind;
                game.PlayLevelId = levelId;
                break;
            case NullTrackContext none:
                none.PlayType = kind;
                none.PlayLevelId = levelId;
                break;
        }
    }

    /// <summary>The running level lies below the player's level (a replay; also true for daily challenges and matches,
    /// whose running level counts negative).</summary>
    public static bool IsRegularReplay() => TrackHelper.Context.IsRegularReplay();
}
