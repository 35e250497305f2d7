using Tilevale.Flow;

namespace Tilevale.Races;

/// <summary>The sun rush in the level flow: a regular level's suns count afresh, a win banks them.</summary>
public sealed class SunRushLevelListener : ILevelListener
{
    public void LevelSetUp(LevelKind kind)
    {
        if (kind != LevelKind.DC) Logics.Get<SunRushLogic>().initGame();
    }

    public void RegularWon(int level) => Logics.Get<SunRushLogic>().UpdateGameScoreAdd();
}

/// <summary>The sky race in the level flow: a regular level's steps count afresh, a win banks them.</summary>
public sealed class SkyRaceLevelListener : ILevelListener
{
    public void LevelSetUp(LevelKind kind)
    {
        if (kind != LevelKind.DC) Logics.Get<SkyRaceLogic>().initGame();
    }

    public void RegularWon(int level) => Logics.Get<SkyRaceLogic>().UpdateGameScoreAdd();
}

/// <summary>The car race in the level flow: a regular level's win moves the car on.</summary>
public sealed class CarRaceLevelListener : ILevelListener
{
    public void LevelSetUp(LevelKind kind)
    {
        if (kind != LevelKind.DC) Logics.Get<CarRaceLogic>().initGame();
    }

    public void RegularWon(int level)
    {
        var race = Logics.Get<CarRaceLogic>();
        race.UpdatePassTime();
        race.UpdateGameScoreAdd();
    }
}
