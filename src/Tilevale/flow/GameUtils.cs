

namespace Tilevale.Flow;

/// <summary>
/// The kind and id of the level being set up or played. They are kept in the track context, which reports
/// them with every level event, so the two never disagree.
/// </summary>
public static class GameUtils
{
    public static LevelKind PlayType => TrackHelper.Context.PlayType;
    public static int PlayLevelId => TrackHelper.Context.PlayLevelId;

    /// <summary>The kind of the level being played; written only when a level starts or is left.</summary>
    public static LevelKind PlayingType => TrackHelper.Context.PlayingType;

    /// <summary>The player's level when the running regular level started; 0 outside one.</summary>
    public static int playerLevelInGame => TrackHelper.Context.PlayerLevelInGame;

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
