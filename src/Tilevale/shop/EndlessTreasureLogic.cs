using Tilevale.Live.Periods;


namespace Tilevale.Shop;

/// <summary>
/// The endless treasure: a weekly chain of steps taken strictly in order, free ones claimed with a tap and paid
/// ones bought through the store. A week starts with the free starter steps, then the paid steps of the player's
/// price tier; after the loop row the chain goes back to an earlier step for as long as the week lasts. The tier
/// rises with a purchase that leads to a dearer step and falls by one after a week the player looked at and
/// bought nothing in. Times are local times of the trusted clock. The week needs no server: the period machine
/// takes it as reckoned here and settles the chain's status. Main thread only.
/// </summary>
public class EndlessTreasureLogic : WindowedEvent
{
    public GActivity activity = new(GActivityType.EndlessTreasure, GActivityStatus.None);
    /// <summary>The home icon shown last, or null.</summary>
    public EndlessTreasureWidget? widget;

    public EndlessTreasureData EndlessTreasureData => Records.Get<EndlessTreasureData>();

    private static DateTime Now => DateTimeUtil.Now;

    public void Init()
    {
        activity.gTimer?.Cancel();
        activity = new GActivity(GActivityType.EndlessTreasure, GActivityStatus.None);
        activity.addListener(OnStatusEvent);
        activity.timeOverAction = OnStatusEvent;
        Logics.The<ILiveEventsManager>().activeChecks[GActivityType.EndlessTreasure] =
            () => activity.status == GActivityStatus.Go && CheckActive();
    }

    private void OnStatusEvent()
    {
        UpdateStatus();
        widget?.initView();
    }

    private static void LogMsg(string s) => Log.Info($"[Endless]<color=orange>{s}</color>");

    // ---- rows ----

    private static IReadOnlyList<EndlessTreasureElement> AllRows()
    {
        if (GameTable.tableDic.TryGetValue(typeof(EndlessTreasureTable), out var t)) return ((EndlessTreasureTable)t).GetAllElement();
        return Array.Empty<EndlessTreasureElement>();
    }

    /// <summary>The rows of the running chain's data group, in table order.</summary>
    public List<EndlessTreasureElement> GetAllETElements()
    {
        int group = EndlessTreasureData.EndlessTreasureDataGroup;
        return AllRows().Where(r => r.DataGroup == group).ToList();
    }

    public EndlessTreasureElement? GetETElement(int loopID) => GetAllETElements().FirstOrDefault(r => r.LoopId == loopID);

    public List<EndlessTreasureElement> GetNegativeIDElements() =>
        GetAllETElements().Where(r => r.LoopId < 0).OrderBy(r => r.LoopId).ToList();

    public EndlessTreasureElement? GetLoopElement() => GetAllETElements().FirstOrDefault(r => r.NextLoopId != 0);

    public EndlessTreasureElement? GetElementByIapLevelID(int iapLevelID) =>
        GetAllETElements().FirstOrDefault(r => r.IapLevelId == iapLevelID);

    public EndlessTreasureElement? GetElementByIapShopID(string iapShopID) =>
        GetAllETElements().FirstOrDefault(r => r.IapShopId == iapShopID);

    /// <summary>The first catalogue row of the price group in force with that product name, or null.</summary>
    public IapShopElement? GetIapShopItem(string IapShopId) =>
        Logics.Get<IAPLogic>().getAllIapShopElementByGroup().FirstOrDefault(r => r.Name == IapShopId);

    /// <summary>The row's rewards; none for no row or a broken reward column (logged).</summary>
    public List<RewardData> GetRewardList(EndlessTreasureElement? etElement)
    {
        if (etElement == null) return new List<RewardData>();
        try
        {
            return InventoryHelper.GetRewardList(etElement.RewardType, etElement.RewardNum);
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>EndlessTreasureLogic-->GetRewardList</color> row " + etElement.Id + ": " + e.Message);
            return new List<RewardData>();
        }
    }

    public List<RewardData> GetRewardList(int id) => GetRewardList(GetETElement(id));

    public int GetCurTreasureID() => EndlessTreasureData.CurrentID;

    public int GetLoopTimes() => EndlessTreasureData.LoopTimes;

    public TimeSpan GetLeftTime() => EndlessTreasureData.EndTime - Now;

    /// <summary>Unlocked and now inside the saved week (the switch is not consulted).</summary>
    public bool CheckActive()
    {
        var d = EndlessTreasureData;
        var now = Now;
        return Records.Get<PlayerData>().Level >= GameConfig.EndlessTreasure.UnlockLevel && d.StartTime <= now && now < d.EndTime;
    }

    public bool IsNeedToShow() => activity.status == GActivityStatus.Go && EndlessTreasureData.NeedShowPopUI;

    // ---- the week ----

    protected override GActivity StatusRecord => activity;

    /// <summary>The week is reckoned here, in local time; the switch is read by the chain's own rules (a running
    /// week keeps Go when it is switched off).</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(EndlessTreasureLogic),
        Record = PeriodRecord.Reckoned(() => new Period(EndlessTreasureData.StartTime, EndlessTreasureData.EndTime, -1)),
        Reckon = ReckonWeek,
        Appears = () => GameConfig.EndlessTreasure.IsOpen && Records.Get<PlayerData>().Level >= GameConfig.EndlessTreasure.UnlockLevel,
        IsOpen = () => GameConfig.EndlessTreasure.IsOpen,
        ClosesItself = true,
        FetchAgain = GetActivityInfo,
    };

    private bool ReckonWeek()
    {
        var week = TreasureWeek.Of(Now);
        StoreWeek(week.Start, week.End);
        return true;
    }

    /// <summary>A week given: kept in the record (see <see cref="StoreWeek"/>), then the status is evaluated.</summary>
    public void InitActivityInfoData(DateTime curWeekStartTime, DateTime curWeekEndTime)
    {
        StoreWeek(curWeekStartTime, curWeekEndTime);
        InitActivityStatus();
    }

    /// <summary>A new week starts a new chain at the tier the last week earned; the same week again leaves the
    /// chain as it is; a week now lies outside of clears the chain.</summary>
    private void StoreWeek(DateTime curWeekStartTime, DateTime curWeekEndTime)
    {
        var d = EndlessTreasureData;
        var now = Now;
        if (now < curWeekStartTime || now >= curWeekEndTime)
        {
            d.clearData();
            d.Save();
            return;
        }
        if (d.StartTime != DateTime.MinValue && d.EndTime != DateTime.MinValue && d.StartTime == curWeekStartTime && d.EndTime == curWeekEndTime)
        {
            d.Save();
            return;
        }
        d.StartTime = curWeekStartTime;
        d.EndTime = curWeekEndTime;
        d.CurrentID = 1;
        if (d.MoseExpensiveID > 0 || d.MostExpensivePrice > 0)
        {
            var row = GetETElement(d.MoseExpensiveID);
            if (row != null)
            {
                d.HasJoinedActivity = true;
                d.MoseExpensiveID = 0;
                d.MostExpensivePrice = 0;
                d.IapLevelID = row.IapLevelId;
                d.HasBought = d.IapLevelID > 0;
                LogMsg(string.Format("给升级用户初始化档位：{0}", d.IapLevelID));
            }
            else Log.Error(string.Format("未找到对应数据：group：{0} id : {1}", d.EndlessTreasureDataGroup, d.MoseExpensiveID));
        }
        d.EndlessTreasureDataGroup = GameConfig.EndlessTreasure.EndlessTreasureDataGroup;
        if (GameConfig.EndlessTreasure.IsDegrade && d.HasJoinedActivity && !d.HasBought && d.IapLevelID >= 1)
        {
            int old = d.IapLevelID;
            d.IapLevelID -= 1;
            LogMsg(string.Format("降低档位：{0} => {1}", old, d.IapLevelID));
        }
        if (GameConfig.EndlessTreasure.HasFreeReward)
        {
            var free = GetNegativeIDElements();
            if (free.Count > 0)
            {
                d.CurrentID = free[0].LoopId;
                LogMsg(string.Format("免费奖励，取本轮开始ID：{0}", d.CurrentID));
            }
            else
            {
                // A group without free starter steps starts at its first paid step.
                Log.Error("[Endless]表格中没有小于0的id！！！");
                d.CurrentID = GetStartIDWithOutFreeReward();
            }
        }
        else
        {
            d.CurrentID = GetStartIDWithOutFreeReward();
            LogMsg(string.Format("没有免费奖励，取本轮开始ID：{0}", d.CurrentID));
        }
        d.HasBought = false;
        d.GetRewardCount = 0;
        d.LoopTimes = 1;
        d.NeedShowPopUI = true;
        d.HasJoinedActivity = false;
        d.Save();
    }

    /// <summary>The first paid step of the player's tier; a tier without rows falls to the next lower one
    /// (kept), and below tier 1 the chain starts at step 1.</summary>
    public int GetStartIDWithOutFreeReward()
    {
        var d = EndlessTreasureData;
        int id = 1;
        if (d.IapLevelID >= 1)
        {
            var row = GetElementByIapLevelID(d.IapLevelID);
            if (row == null)
            {
                // The highest tier of the group at or below the saved one, found in one step (a saved tier can be
                // far beyond any row); none: below tier 1.
                LogMsg(string.Format("本Group（{0}）中找不到IapLevelID为{1}的元素，向上查找", d.EndlessTreasureDataGroup, d.IapLevelID));
                int saved = d.IapLevelID;
                row = GetAllETElements().Where(r => r.IapLevelId >= 1 && r.IapLevelId < saved).MaxBy(r => r.IapLevelId);
                d.IapLevelID = row?.IapLevelId ?? 0;
                if (row != null) LogMsg(string.Format("找到 Group（{0} IapLevelID:{1}", d.EndlessTreasureDataGroup, d.IapLevelID));
            }
            if (row != null) id = row.LoopId;
        }
        d.Save();
        return id;
    }

    /// <summary>The step <paramref name="addOn"/> steps after <paramref name="curID"/>: the free steps lead into the
    /// first paid step, and after the loop row the chain goes on at its next id.</summary>
    public int AddForID(int curID, int addOn, ref int loopTimes)
    {
        while (addOn > 0)
        {
            if (curID < 0)
            {
                curID += 1;
                if (GetETElement(curID) == null) curID = GetStartIDWithOutFreeReward();
                addOn -= 1;
                continue;
            }
            var loop = GetLoopElement();
            int result = curID + addOn;
            if (loop == null || loop.LoopId - loop.NextLoopId <= 0)
            {
                Log.Error("<color=red>EndlessTreasureLogic-->AddForID</color> group " + EndlessTreasureData.EndlessTreasureDataGroup
                          + " has no loop of two steps or more: the chain stops at its last step");
                int last = GetAllETElements().Select(r => r.LoopId).DefaultIfEmpty(curID).Max();
                return Math.Min(result, Math.Max(last, curID));
            }
            int lastId = loop.LoopId, next = loop.NextLoopId;
            if (result <= lastId) return result;
            loopTimes += 1;
            if (EndlessTreasureData.LoopTimes == 1) return next + (result - lastId) % (lastId - next) - 1;
            return next + result - lastId - 1;
        }
        return curID;
    }

    // ---- progress ----

    public void IDMoveNext()
    {
        var d = EndlessTreasureData;
        d.CurrentID = AddForID(d.CurrentID, 1, ref d.LoopTimes);
        d.GetRewardCount += 1;
        d.Save();
    }

    /// <summary>Grants the current step's rewards, moves the chain on one step (saved) and reports the step.</summary>
    public void AddRewards(List<RewardData> rewards)
    {
        var player = Records.Get<PlayerData>();
        var e = new EndlessTreasureTrackEvent();
        // The step's goods and the chain's move to the next step land together.
        SaveBatch.Run(() =>
        {
            foreach (var r in rewards)
            {
                player.addReward(r);
                e.AddRewardData2TrackEvent(new RewardData(r.type, r.count));
                if (r.type == InventoryItemType.Cash) UIHelp.UpdateLogicCashToDisplay();
            }
            player.Save();
            e.param = EndlessTreasureData.CurrentID;
            e.isFree = string.IsNullOrEmpty(GetETElement(EndlessTreasureData.CurrentID)?.IapShopId) ? "free" : "paid";
            IDMoveNext();
        });
        e.Trigger();
    }

    /// <summary>Claims the current step when it is free; false (nothing granted) for a paid step or a second tap
    /// after the chain moved on.</summary>
    public bool ClaimFree(int id)
    {
        var d = EndlessTreasureData;
        var row = GetETElement(id);
        if (id != d.CurrentID || row == null || !string.IsNullOrEmpty(row.IapShopId) || !CheckActive()) return false;
        AddRewards(GetRewardList(row));
        return true;
    }

    /// <summary>
    /// A bought step: the current one, or the step sold as the bought product (a restored or a late purchase takes
    /// that step). A product no step of the running group sells is still paid for: it gets the rewards of the first
    /// step of any group sold as it, or the catalogue row's goods, and the chain stays where it is.
    /// </summary>
    public void BuySuccess(IapShopElement? shopItem)
    {
        if (shopItem == null) return;
        var d = EndlessTreasureData;
        var step = GetETElement(d.CurrentID);
        if (step == null || shopItem.Name != step.IapShopId)
        {
            step = GetElementByIapShopID(shopItem.Name);
            if (step == null)
            {
                // Paid for all the same: the catalogue row's goods and paid flags, and when the row carries no goods,
                // the rewards of the first step of any group sold as it.
                var any = AllRows().FirstOrDefault(r => r.IapShopId == shopItem.Name);
                bool goods = shopItem.CashNum > 0 || shopItem.HintNum > 0 || shopItem.GridNum > 0 || shopItem.ShuffleNum > 0
                             || shopItem.UndoNum > 0 || shopItem.UnlimitedLife > 0;
                Log.Warn("<color=yellow>EndlessTreasureLogic-->BuySuccess</color> no step of the running chain is sold as " + shopItem.Name
                         + ": " + (goods || any == null ? "the row's goods are" : "the rewards of row " + any.Id + " are") + " granted");
                Logics.Get<IAPLogic>().GrantGoods(shopItem);
                if (goods || any == null) return;
                var player = Records.Get<PlayerData>();
                foreach (var r in GetRewardList(any)) player.addReward(r);
                player.Save();
                UIHelp.UpdateLogicCashToDisplay();
                return;
            }
            d.CurrentID = step.LoopId;
        }
        AddRewards(GetRewardList(step));
        if (d.EndlessTreasureDataGroup == 0 && shopItem.Price >= d.MostExpensivePrice)
        {
            d.MostExpensivePrice = shopItem.Price;
            d.MoseExpensiveID = d.CurrentID;
        }
        var nextRow = GetETElement(d.CurrentID);
        if (nextRow != null && nextRow.IapLevelId >= 1 && nextRow.IapLevelId > d.IapLevelID)
        {
            LogMsg(string.Format("购买成功档位变更：{0} => {1}", d.IapLevelID, nextRow.IapLevelId));
            d.IapLevelID = nextRow.IapLevelId;
        }
        d.HasBought = true;
        d.Save();
    }

    // ---- status ----

    /// <summary>The first decision while there is none, else a step of the status rules.</summary>
    public void InitActivityStatus() => Periods.Evaluate();

    public override void initStatus() => InitStatus();

    public override void updateStatus() => UpdateStatus();

    private void Set(GActivityStatus status, float seconds) => Periods.Settle(status, seconds, handOver: false);

    private static float Seconds(DateTime to, DateTime from) => (float)(to - from).TotalSeconds;

    private bool InWindow(DateTime now) => EndlessTreasureData.StartTime <= now && now < EndlessTreasureData.EndTime;

    public void InitStatus()
    {
        if (activity.status != GActivityStatus.None) return;
        var d = EndlessTreasureData;
        var now = Now;
        if (InWindow(now)) Set(GActivityStatus.Go, Seconds(d.EndTime, now));
        else if (now < d.StartTime) Set(GActivityStatus.NotReady, Seconds(d.StartTime, now));
        else Set(GActivityStatus.Over, -1);
    }

    public void UpdateStatus()
    {
        var d = EndlessTreasureData;
        var now = Now;
        var old = activity.status;
        Log.Info($"<color=green>EndlessTreasureLogic-->updateStatus</color> {old}");
        bool open = GameConfig.EndlessTreasure.IsOpen;
        switch (old)
        {
            case GActivityStatus.None:
                InitActivityStatus();
                return;
            case GActivityStatus.NotReady:
                if (InWindow(now) && open) Set(GActivityStatus.Go, Seconds(d.EndTime, now));
                else if (now > d.EndTime) Set(GActivityStatus.Over, -1);
                else Keep();
                break;
            case GActivityStatus.Go:
                if (now > d.EndTime)
                {
                    _ = GetActivityInfo();
                    // A new chain keeps Go running from its own evaluation; otherwise the status starts over.
                    if (!InWindow(Now)) Set(GActivityStatus.None, -1);
                    else Set(GActivityStatus.Go, Seconds(d.EndTime, Now));
                }
                else Keep();
                break;
            case GActivityStatus.Finish:
                if (now > d.EndTime) Set(GActivityStatus.Over, 0);
                else Keep();
                break;
            case GActivityStatus.Over:
                if (InWindow(now) && open) Set(GActivityStatus.Go, Seconds(d.EndTime, now));
                else if (d.StartTime < now)
                {
                    Log.Info($"ETData.EndTime : {d.EndTime}");
                    Log.Info($"now : {now}");
                    if (d.EndTime < now)
                    {
                        // Ask for this week's chain once; when none starts (switched off) the status rests at Over.
                        _ = GetActivityInfo();
                    }
                    else Set(GActivityStatus.NotReady, -1);
                }
                break;
            default:
                Keep();
                break;
        }
        Log.Info($"<color=green>EndlessTreasureLogic-->updateStatus cStatus</color> {old} {activity.status} {activity.leftTime}");
    }

    private void Keep() => Set(activity.status, activity.leftTime);

    /// <summary>Opens the window as the week's popup, once per chain.</summary>
    public void Show()
    {
        if (activity.status != GActivityStatus.Go) return;
        if (UIHelp.Open(UIName.EndlessTreasureUI) is EndlessTreasureUI ui) ui.trackOpenFrom(OpenEndlessTreasureFrom.Pop);
        EndlessTreasureData.NeedShowPopUI = false;
        EndlessTreasureData.Save();
    }
}
