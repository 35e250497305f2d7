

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
        var context = TrackHelper.Context;
        context.PlayType = kind;
        context.PlayLevelId = levelId;
    }

    /// <summary>The running level lies below the player's level (a replay; also true for daily challenges and matches,
    /// whose running level counts negative).</summary>
    public static bool IsRegularReplay() => TrackHelper.Context.IsRegularReplay();
}
