using Tilevale.Flow;

namespace Tilevale.Leaderboards;

/// <summary>The level ranking in the level flow: a regular level's win scores one.</summary>
public sealed class RankLevelListener : ILevelListener
{
    public void RegularWon(int level) => Logics.Get<RankLogic>().AddRankScore(1);
}

/// <summary>The league in the level flow: its streak is at stake from a regular level's start, a win scores one.</summary>
public sealed class LeagueLevelListener : ILevelListener
{
    public void LevelSetUp(LevelKind kind)
    {
        if (kind != LevelKind.DC) Logics.Get<LeagueRankLogic>().initGame();
    }

    public void RegularWon(int level) => Logics.Get<LeagueRankLogic>().AddRankScore(1);
}
