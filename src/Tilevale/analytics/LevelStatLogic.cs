using Tilevale.Ads;
using Tilevale.Board;


namespace Tilevale.Analytics;

/// <summary>
/// Statistics of the level being played, held by the logic registry: start count (kept per level in
/// <see cref="LevelStatData"/>), boosters used, continues bought, moves, duration and cash worth of the play.
/// Its listeners run with High priority, so every tracker reporting a level event finds the figures updated.
/// </summary>
public class LevelStatLogic : StatCollector, ILevelContinues
{
    /// <summary>The level key while no level is running.</summary>
    public const int InvalidLevel = -1000000;

    /// <summary>Level key of the running level; <see cref="InvalidLevel"/> between levels.</summary>
    public int curLevel = InvalidLevel;

    /// <summary>
    /// The running record: kept after a level ends until the next start. Before the first start of the run it is
    /// an empty record, so the continue price reads 0 continues.
    /// </summary>
    public LevelStatInfo curLevelStatInfo = new();

    int ILevelContinues.OutOfCellNum => curLevelStatInfo.OutOfCellNum;

    /// <summary>Start of the current play, in ms since 1970 UTC.</summary>
    public long beginTime;

    private bool _hasStarted;

    public void Init() => RegisterEvents();

    protected override IEnumerable<(string Type, Action<TrackEvent> Listener)> Listeners() =>
        [
            (TrackEventType.LevelStart, OnLevelStart),
            (TrackEventType.LevelSucc, OnLevelSucc),
            (TrackEventType.LevelQuit, OnLevelQuit),
            (TrackEventType.LevelFailTimeout, OnLevelFailTimeout),
            (TrackEventType.LevelFailOutOfCell, OnLevelFailOutOfCell),
            (TrackEventType.Inventory, OnInventory),
            Listen(OutOfCellContinue, OnOutOfCellContinue),
            Listen(TimeoutContinue, OnTimeoutContinue),
            (TrackEventType.LevelStep, OnLevelStep),
            (TrackEventType.PKLevelStart, OnLevelStart),
            Listen(PKRevive, OnOutOfCellContinue),
        ];

    /// <summary>The running record; null before the first level start of the run.</summary>
    public LevelStatInfo? GetCurLevelStatInfo() => _hasStarted ? curLevelStatInfo : null;

    /// <summary>False only while a regular level the player has already passed is replayed.</summary>
    public bool IsNeedRecord() =>
        !(TrackHelper.GetPlayLevelKind() == LevelKind.Regular && TrackHelper.IsRegularReplay());

    /// <summary>Refreshes the play's duration and, when the play is recorded, stores a copy under its level key.</summary>
    public void UpdateCurLevelTimeAndSave()
    {
        long elapsed = DateTimeUtil.GetCurrentMillisecondsInUTC() - beginTime;
        curLevelStatInfo.Duration = (int)Math.Round(elapsed / 1000.0, MidpointRounding.ToEven);
        if (!IsNeedRecord()) return;
        var data = Records.Get<LevelStatData>();
        data.Level2StatInfo ??= new();
        data.Level2StatInfo[curLevel] = curLevelStatInfo.Clone();
        data.Save();
    }

    public void PrintInfo(string info)
    {
        if (!Log.VerboseEnabled) return;
        Log.Verbose(string.Format("LevelStatLogic:{0} curLevel:{1} curLevelStatInfo:({2}) beginTime:{3}", info, curLevel, curLevelStatInfo, beginTime));
    }

    private void OnLevelStart(TrackEvent e)
    {
        curLevel = TrackHelper.GetRunningPuzzleLevel();
        beginTime = DateTimeUtil.GetCurrentMillisecondsInUTC();
        curLevelStatInfo = new LevelStatInfo();
        _hasStarted = true;
        if (!IsNeedRecord()) return;
        var stored = Records.Get<LevelStatData>().Level2StatInfo;
        if (stored != null && stored.TryGetValue(curLevel, out var previous) && previous != null)
        {
            curLevelStatInfo = previous.Clone();
            curLevelStatInfo.InventoryNumDic ??= new();
            curLevelStatInfo.Reset();
        }
        curLevelStatInfo.StartTimes++;
        UpdateCurLevelTimeAndSave();
        PrintInfo("OnLevelStart");
    }

    private void OnLevelEnd(string info)
    {
        UpdateCurLevelTimeAndSave();
        curLevel = InvalidLevel;
        PrintInfo(info);
    }

    private void OnLevelSucc(TrackEvent e) => OnLevelEnd("OnLevelFinish");

    private void OnLevelQuit(TrackEvent e) => OnLevelEnd("OnLevelQuit");

    private void OnLevelFailTimeout(TrackEvent e) => OnLevelEnd("OnLevelFailTimeout");

    private void OnLevelFailOutOfCell(TrackEvent e) => OnLevelEnd("OnLevelFailOutOfCell");

    private void OnInventory(TrackEvent e)
    {
        if (!Is(e, "OnInventory Error Type:", out InventoryTrackEvent inv)) return;
        var type = TrackHelper.ItemKind2ItemType(inv.Kind);
        var dic = curLevelStatInfo.InventoryNumDic ??= new();
        dic[type] = dic.GetValueOrDefault(type) + 1;
        curLevelStatInfo.CashConsume += Logics.Get<HintLogic>().GetHintPrice(type, 0);
    }

    private static readonly TrackRow<int> OutOfCellContinue =
        TrackRow.Of(TrackEventType.OutOfCellContinue, "OnOutOfCellContinue Error Type:", (OutOfCellContinueTrackEvent r) => r.CostCash);

    // A head-to-head revive is counted as a continue after running out of cells.
    private static readonly TrackRow<int> PKRevive = TrackRow.Of(TrackEventType.PKRevive, "OnOutOfCellContinue Error Type:", (PKReviveTrackEvent r) => r.CostCash);

    private static readonly TrackRow<int> TimeoutContinue =
        TrackRow.Of(TrackEventType.TimeoutContinue, "OnTimeoutContinue Error Type:", (TimeoutContinueTrackEvent r) => r.CostCash);

    private void OnOutOfCellContinue(int cost)
    {
        curLevelStatInfo.OutOfCellNum++;
        curLevelStatInfo.CashConsume += cost;
    }

    private void OnTimeoutContinue(int cost)
    {
        curLevelStatInfo.TimeoutNum++;
        curLevelStatInfo.CashConsume += cost;
    }

    private void OnLevelStep(TrackEvent e)
    {
        if (!Is(e, "OnLevelStep Error Type:", out LevelStepTrackEvent _)) return;
        curLevelStatInfo.StepNum++;
    }
}
