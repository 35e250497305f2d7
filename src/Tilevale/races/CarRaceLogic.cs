using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;

namespace Tilevale.Races;

// stand-in: car race
/// <summary>The car race's logic, held by the logic registry and initialised at start-up once saved records and
/// tables are loaded.</summary>
public class CarRaceLogic
{
    public CarRaceLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Restarts the stage chain of the saved race: stage 1, no kept stages, no history; saves.</summary>
    public virtual void ClearStage()
    {
        Log.Info("<color=green>CarRaceLogic-->ClearStage</color> Clear Stage");
        DataMng.Instance.CarRaceData.ClearStage();
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>A regular level starts: the car race sets up its stage.</summary>
    public void initGame()
    {
    }

    /// <summary>A regular level is won: the time of the pass.</summary>
    public void UpdatePassTime()
    {
    }

    /// <summary>A regular level is won: the car race counts it.</summary>
    public void UpdateGameScoreAdd()
    {
    }
}
