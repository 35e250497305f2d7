namespace Tilevale.Analytics;

/// <summary>What a service tracker reports of a level's start and end.</summary>
public interface ILevelReports
{
    void OnLevelStart(TrackEvent e);
    void OnLevelSucc(TrackEvent e);
    void OnLevelFailTimeout(TrackEvent e);
    void OnLevelFailOutOfCell(TrackEvent e);
    void OnLevelQuit(TrackEvent e);
}

/// <summary>What a service tracker reports of the coins and items the player gets and spends, with the rows it reads them by.</summary>
public interface ILedgerReports
{
    void Grant(LedgerEntry entry);
    void Spend(LedgerEntry entry);
    void OnInventory(TrackEvent e);
    void OnPropBuy(TrackEvent e);

    /// <summary>The tracker's own texts for these grants and spendings.</summary>
    TrackRow<LedgerEntry> DCPlayExpire { get; }
    TrackRow<LedgerEntry> OutOfCellContinue { get; }
    TrackRow<LedgerEntry> RefillEnergy { get; }
    TrackRow<LedgerEntry> Balloon { get; }
    TrackRow<LedgerEntry> Card { get; }
}

/// <summary>
/// The listeners the event-analytics and the further analytics trackers both register, each handing the records to
/// its own reports: a level's start and end, the spendings of a level, and the grants and spendings of the live events.
/// </summary>
public static class SharedListeners
{
    public static IEnumerable<(string Type, Action<TrackEvent> Listener)> Levels(ILevelReports levels) =>
    [
        (TrackEventType.LevelStart, levels.OnLevelStart),
        (TrackEventType.LevelSucc, levels.OnLevelSucc),
        (TrackEventType.LevelFailTimeout, levels.OnLevelFailTimeout),
        (TrackEventType.LevelFailOutOfCell, levels.OnLevelFailOutOfCell),
        (TrackEventType.LevelQuit, levels.OnLevelQuit),
    ];

    /// <summary>Boosters used, the coins a level costs beyond its life, and boosters bought with coins.</summary>
    public static IEnumerable<(string Type, Action<TrackEvent> Listener)> LevelSpendings(ILedgerReports ledger) =>
    [
        (TrackEventType.Inventory, ledger.OnInventory),
        ledger.DCPlayExpire.Listener(ledger.Spend),
        ledger.OutOfCellContinue.Listener(ledger.Spend),
        ledger.RefillEnergy.Listener(ledger.Spend),
        (TrackEventType.PropBuy, ledger.OnPropBuy),
    ];

    /// <summary>The head-to-head matches' prizes and fees, the car race's prize and kept stage, the balloons' and the album's prizes.</summary>
    public static IEnumerable<(string Type, Action<TrackEvent> Listener)> LiveEventLedger(ILedgerReports ledger) =>
    [
        LedgerRows.PKRevive.Listener(ledger.Spend),
        LedgerRows.PKRank.Listener(ledger.Grant),
        LedgerRows.PKWin.Listener(ledger.Grant),
        LedgerRows.PKEntryFee.Listener(ledger.Spend),
        LedgerRows.PKStreakRevive.Listener(ledger.Spend),
        LedgerRows.CarRace.Listener(ledger.Grant),
        LedgerRows.KeepStage.Listener(ledger.Spend),
        ledger.Balloon.Listener(ledger.Grant),
        ledger.Card.Listener(ledger.Grant),
    ];
}
