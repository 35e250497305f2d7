namespace Tilevale.Shop;

// stand-in: season pass
/// <summary>The season pass's logic, held by the logic registry and initialised at start-up once saved records and
/// tables are loaded. The pass screens and rewards are not built yet: the entry points the pass record calls are
/// here with empty bodies.</summary>
public class GoldenPassLogic
{
    public GoldenPassLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Rebuilds the pass's reward groups for the record's paid group. Nothing yet.</summary>
    public virtual void initPassGroupData()
    {
    }

    /// <summary>The level tier of a new period; 0 until the pass is built.</summary>
    public virtual int computeLevelGroup() => 0;

    /// <summary>Gives the golden avatar frame to the pass holder in the rankings. Nothing yet.</summary>
    public virtual void setGoldenFrame()
    {
    }

    /// <summary>Resets the golden avatar frames of the rankings at a period start. Nothing yet.</summary>
    public virtual void resetGoldenFrame()
    {
    }

    // The event itself is not built yet: these are the calls a level session makes on it.
    /// <summary>A regular level starts: the level's pass score is zeroed.</summary>
    public void initGame()
    {
    }

    /// <summary>A regular level is won: the season pass adds the level's score.</summary>
    public void UpdateGameScoreAdd()
    {
    }

    /// <summary>The season pass runs or shows its result for that level (-1: the current one); never yet.</summary>
    public virtual bool isGoResult(int level) => false;

    /// <summary>The player holds this period's pass.</summary>
    public bool hasPass() => App.DataMng.Instance.PassData.passTicket;

    /// <summary>Reports a bought pass and where its buy window was opened from.</summary>
    public void trackPassBuy(Framework.TrackEvents.OpenGoldenPassUIFrom from)
    {
        var row = App.LogicMng.Instance.IAPLogic.getIapShopElementByProductIdGroup(getGroupIAPName());
        new Framework.TrackEvents.BattlePassBuyTrackEvent
        {
            BattlePassBuyUI = from,
            BattlePassStage = App.DataMng.Instance.PassData.Step,
            BattlePassPrice = (row?.Price ?? 0f).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            // stand-in: season pass periods (its start date and time left come with the pass)
        }.Trigger();
    }

    /// <summary>The pass product of the period's paid group.</summary>
    public string getGroupIAPName() =>
        App.DataMng.Instance.PassData.CPassGroup == 2 ? Framework.GameConfig.GoldenPass.IAPName2 : Framework.GameConfig.GoldenPass.IAPName;
}
