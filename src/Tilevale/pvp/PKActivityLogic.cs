using Tilevale.App;

namespace Tilevale.Pvp;

// stand-in: pvp
/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class PKActivityLogic
{
    public PKActivityLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>A head-to-head level is played: the player statistics count it.</summary>
    public void AddPlayCount() => LogicMng.Instance.PlayerStatLogic.addPKPlayCount();

    /// <summary>The saved head-to-head season.</summary>
    public PKActivityData GetActivityData() => DataMng.Instance.PKActivityData;

    /// <summary>How many times the head-to-head level <paramref name="id"/> has been played; none are counted yet.</summary>
    public int GetLevelPlayedCount(int id)
    {
        // stand-in: head-to-head level play counts
        return 0;
    }
}
