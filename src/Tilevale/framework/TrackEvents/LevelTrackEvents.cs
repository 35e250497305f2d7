namespace Tilevale.Framework.TrackEvents;

// Records of level play and of the player's coins, lives and boosters.

/// <summary>Base of the level results; only its four subclasses are raised.</summary>
public abstract class LevelTrackEvent : TrackEvent
{
    protected LevelTrackEvent(string type) : base(type)
    {
    }

    /// <summary>Lives when the level ends; -1 while lives are unlimited.</summary>
    public int FinishEnergy { get; set; }

    /// <summary>Daily-challenge date "yyyyMMdd"; empty for other levels.</summary>
    public string? YmdDate { get; set; }

    /// <summary>Daily-challenge index within its day; 0 otherwise.</summary>
    public int Step { get; set; }

    /// <summary>Daily challenge of today's date (trusted clock).</summary>
    public bool IsToday { get; set; }
}

public class LevelSuccTrackEvent : LevelTrackEvent
{
    public LevelSuccTrackEvent() : base(TrackEventType.LevelSucc)
    {
    }

    /// <summary>Daily challenge: starts counted for that date while none of its levels had been won.</summary>
    public int DCPlayedTimes { get; set; }
}

public class LevelQuitTrackEvent : LevelTrackEvent
{
    public LevelQuitTrackEvent() : base(TrackEventType.LevelQuit)
    {
    }
}

public class LevelFailOutOfCellTrackEvent : LevelTrackEvent
{
    public LevelFailOutOfCellTrackEvent() : base(TrackEventType.LevelFailOutOfCell)
    {
    }
}

public class LevelFailTimeoutTrackEvent : LevelTrackEvent
{
    public LevelFailTimeoutTrackEvent() : base(TrackEventType.LevelFailTimeout)
    {
    }
}

public class LevelStartTrackEvent : TrackEvent
{
    public LevelStartTrackEvent() : base(TrackEventType.LevelStart)
    {
    }

    /// <summary>Lives at the start; -1 while lives are unlimited.</summary>
    public int StartEnergy { get; set; }

    /// <summary>Regular levels: 2 when the level is played as its second step alone, else 1.</summary>
    public int Stage { get; set; }

    /// <summary>Regular levels: adaptive difficulty value of the level.</summary>
    public float DarkDiff;

    /// <summary>Regular levels while the ten-win streak counts: the streak clamped to its length; else -1.</summary>
    public int TenWinStreak = -1;

    public string? YmdDate { get; set; }
    public int Step { get; set; }
    public bool IsToday { get; set; }
}

public class LevelStepTrackEvent : TrackEvent
{
    public LevelStepTrackEvent() : base(TrackEventType.LevelStep)
    {
    }
}

public class LevelUpTrackEvent : TrackEvent
{
    public LevelUpTrackEvent() : base(TrackEventType.LevelUp)
    {
    }
}

public class OutOfCellContinueTrackEvent : TrackEvent
{
    public OutOfCellContinueTrackEvent() : base(TrackEventType.OutOfCellContinue)
    {
    }

    /// <summary>Always "Hint", whether the continue cost coins or not.</summary>
    public string? ContinueType { get; set; }

    public int CostCash { get; set; }
}

public class TimeoutContinueTrackEvent : TrackEvent
{
    public TimeoutContinueTrackEvent() : base(TrackEventType.TimeoutContinue)
    {
    }

    public int CostCash { get; set; }
}

public class CashNotEnoughTrackEvent : TrackEvent
{
    public CashNotEnoughTrackEvent() : base(TrackEventType.CashNotEnough)
    {
    }

    public bool TypeIsDC { get; set; }
    public string? levelId { get; set; }
}

public class InventoryTrackEvent : TrackEvent
{
    public InventoryTrackEvent() : base(TrackEventType.Inventory)
    {
    }

    /// <summary>The booster used.</summary>
    public ItemKind Kind { get; set; }

    /// <summary>Coins paid when the booster was bought at the moment of use, else 0.</summary>
    public int CostCash { get; set; }

    public bool IsUseCash { get; set; }
}

public class PropBuyTrackEvent : TrackEvent
{
    public PropBuyTrackEvent() : base(TrackEventType.PropBuy)
    {
    }

    /// <summary>Count times the coin price of one item.</summary>
    public int CostCash { get; set; }

    public InventoryItemType ItemType { get; set; }
    public int Num { get; set; }
}

public class RefillEnergyTrackEvent : TrackEvent
{
    public RefillEnergyTrackEvent() : base(TrackEventType.RefillEnergy)
    {
    }

    public int CostCash { get; set; }
}

/// <summary>Lives lost or gained: From "quit", "fail", "recover", "exchage" or "rv".</summary>
public class LifeTrackEvent : TrackEventWithRewardsBase
{
    public LifeTrackEvent() : base(TrackEventType.Life)
    {
    }

    public string? From { get; set; }
    public int Count { get; set; }
    public string? LType { get; set; }
    public string? LParam { get; set; }
}

public class PlayerStatInventoryGetTrackEvent : TrackEvent
{
    public PlayerStatInventoryGetTrackEvent() : base(TrackEventType.PlayerStatInventoryGet)
    {
    }

    public ItemKind Kind { get; set; }
    public int Count { get; set; }
}

public class PlayerStatInventoryConsumeTrackEvent : TrackEvent
{
    public PlayerStatInventoryConsumeTrackEvent() : base(TrackEventType.PlayerStatInventoryConsume)
    {
    }

    public ItemKind Kind { get; set; }
    public int Count { get; set; }
}

/// <summary>The starting gifts of the very first start.</summary>
public class PlayerInitTrackEvent : TrackEventWithRewardsBase
{
    public PlayerInitTrackEvent() : base(TrackEventType.PlayerInit)
    {
    }
}

public class DCPlayExpireTrackEvent : TrackEvent
{
    public DCPlayExpireTrackEvent() : base(TrackEventType.DCPlayExpire)
    {
    }

    public int CostCash { get; set; }
    public string? YmdDate { get; set; }
}
