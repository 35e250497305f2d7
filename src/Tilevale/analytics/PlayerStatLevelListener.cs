using Tilevale.Flow;

namespace Tilevale.Analytics;

/// <summary>The player's play statistics in the level flow.</summary>
public sealed class PlayerStatLevelListener : ILevelListener
{
    public void LevelSetUp(LevelKind kind) => Logics.Get<PlayerStatLogic>().initGameParams();

    public void Won(LevelKind kind) => Logics.Get<PlayerStatLogic>().finishGameParams();
}
