/*
 * Runs the rate-us, invitation-gift and seven-day windows, whose buttons, labels and lists
 * RewardScreens fills in before Init binds and paints them. On the Amazon path RateCashUI opens
 * the store page and then RateRewardUI, whose Init has RateLogic pay the coins; the coin flight on
 * collecting is display. InvitedRewardUI likewise takes its gift in Init and animates it later.
 * Daily7DaysRewardUI has DailyRewardLogic prepare today's reward, paints its Reward7daysItem cells
 * from it and hands over to a DailyRewardPanel. The handlers that rate or collect test canClick
 * first, and the async ones catch their own exceptions because callers discard the task.
 */
using Tilevale.Flow;


namespace Tilevale.Rewards;

/// <summary>State of a step reward (the seven-day strip's days).</summary>
public enum RewardStatus
{
    /// <summary>
    /// The numbers double as indexes into Reward7daysItem.statusNodes, so this order must match the
    /// order in which BuildSevenDays adds the four backgrounds.
    /// </summary>
    Lock = 0,
    NotActive = 1,
    Active = 2,
    Got = 3,
}

/// <summary>The five-star rate-us window: five stars open the store's review, fewer only mark the player as rated.</summary>
public class RateUI : BaseUI
{
    public List<RateStarWidget> stars = new();
    public OrvButton? CloseBtn, RateBtn;
    public int star;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        // Gives this instance a list of its own, so changing it leaves the list it started with
        // alone.
        stars = new List<RateStarWidget>(stars);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        RewardRow.Bind(CloseBtn, () => _ = Close());
        RewardRow.Bind(RateBtn, OnRate);
        foreach (var s in stars)
        {
            // StarId is read when the star is tapped, not here, so it may still change after Init.
            var w = s;
            w.RateUI = this;
            RewardRow.Bind(w.StarButton, () => OnStar(w.StarId));
        }
        // Nothing is chosen at first: the bright stars go dark and the rate button stays disabled
        // until OnStar runs, so OnRate can't be reached through the button with star at 0.
        SelectStar(0);
        star = 0;
        if (RateBtn != null) RateBtn.Interactable = false;
    }

    public void SelectStar(int n)
    {
        // Lights by list position, not by StarId: n = 3 lights indexes 0, 1 and 2, and n = 0
        // lights none. The list must therefore be in StarId order.
        for (int i = 0; i < stars.Count; i++) stars[i].BrightStarObj?.SetActive(i < n);
    }

    public void OnStar(int n)
    {
        SelectStar(n);
        star = n;
        if (RateBtn != null) RateBtn.Interactable = true;
    }

    public void OnRate()
    {
        if (!canClick) return;
        // Cleared before closing starts, so a second tap during the close can't rate again. Close
        // isn't awaited, so the rating is recorded while the window is still going away.
        canClick = false;
        _ = Close();
        Logics.Get<RateLogic>().Rate(star == 5);
    }
}

/// <summary>One star of the rate-us window.</summary>
public class RateStarWidget : Component
{
    public Node? BrightStarObj;
    public OrvButton? StarButton;
    public RateUI? RateUI;
    public int StarId;
}

/// <summary>The Amazon rate-us window: coins for going to the store page, paid by the reward window after it.</summary>
public class RateCashUI : BaseUI
{
    public Label? RateCashTxt;
    public OrvButton? CloseBtn, RateBtn;

    public override void Init(object? data)
    {
        base.Init(data);
        if (RateCashTxt != null) RateCashTxt.Text = "+" + UIUtil.Number(GameConfig.Rate.Cash);
        RewardRow.Bind(CloseBtn, () => _ = Close());
        RewardRow.Bind(RateBtn, () => _ = OnRate());
    }

    public async Task OnRate()
    {
        try
        {
            if (!canClick) return;
            canClick = false;
            // Announces the reward window before this one closes, so the popup logic knows of it
            // during the close, the store page and the one-second wait. The coins are not paid
            // here but when RateRewardUI opens.
            Logics.Get<CheckPopupLogic>().WillPopUI(UIName.RateRewardUI);
            await Close();
            Logics.Get<RateLogic>().OpenStorePage();
            await Waits.Seconds(1);
            UIHelp.Open(UIName.RateRewardUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RateCashUI-->OnRate</color> failed", e);
        }
    }
}

/// <summary>The coins for rating on Amazon, granted as the window opens.</summary>
public class RateRewardUI : BaseUI
{
    public Label? RateCashTxt;
    public OrvButton? CloseBtn, CollectBtn;
    public int cashNum;

    public override void Init(object? data)
    {
        base.Init(data);
        // Pays and saves before the player presses anything, so leaving by the close button loses
        // no coins. Collect returns 0 for a player already marked as rated, and the label then
        // reads "+0".
        cashNum = Logics.Get<RateLogic>().Collect();
        if (RateCashTxt != null) RateCashTxt.Text = "+" + UIUtil.Number(cashNum);
        RewardRow.Bind(CloseBtn, () => _ = Close());
        RewardRow.Bind(CollectBtn, () => _ = Collect());
    }

    public async Task Collect()
    {
        try
        {
            if (!canClick) return;
            canClick = false;
            // Shows the flight of coins that Init has already paid; awaiting it keeps the window,
            // and the label the coins start from, in place until it ends.
            await UIHelp.FlyCash(cashNum, true, CashBarType.WithPlusButton, RateCashTxt?.Node, 8);
            await Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>RateRewardUI-->Collect</color> failed", e);
        }
    }
}

/// <summary>The invited player's one-time gift, granted as the window opens.</summary>
public class InvitedRewardUI : BaseUI
{
    public Label? text;
    public OrvButton? closeBtn, okBtn;
    public RewardData? rewardData;

    public override void Init(object? data)
    {
        base.Init(data);
        // Both buttons run the same handler, so closing the window also plays the coin flight.
        RewardRow.Bind(closeBtn, () => _ = OnCollect());
        RewardRow.Bind(okBtn, () => _ = OnCollect());
        // May be null; the label then shows 0 and OnCollect closes without a flight.
        rewardData = Logics.Get<InviteGiftLogic>().getInvitedReward();
        if (text != null) text.Text = (rewardData?.count ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public async Task OnCollect()
    {
        try
        {
            if (!canClick) return;
            canClick = false;
            if (rewardData is { type: InventoryItemType.Cash, count: > 0 })
                await UIHelp.FlyCash(rewardData.count, true, CashBarType.WithPlusButton, text?.Node, 8);
            await Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>InvitedRewardUI-->OnCollect</color> failed", e);
        }
    }
}

/// <summary>One day of the seven-day strip: its label, its reward and its state.</summary>
public class Reward7daysItem : Component
{
    public Label? dayText;
    public Node? rewardRoot;
    public RewardStatus status;
    public List<Node> statusNodes = new();
    public string dayStr = "Day {0}";

    protected override void OnInstantiated(Component original) => statusNodes = new List<Node>(statusNodes);

    /// <summary>
    /// Fetches the translated pattern on enabling; setDayNum formats with whichever pattern dayStr
    /// holds at that moment, so labels set earlier are not rewritten.
    /// </summary>
    protected override void OnEnable() => dayStr = UITheme.Term("Code/Day {0}", "Day {0}");

    public void setDayNum(int num)
    {
        if (dayText != null) dayText.Text = string.Format(CultureInfo.InvariantCulture, dayStr, num);
    }

    public void updateStatus(RewardStatus s)
    {
        status = s;
        // Shows the one background whose index equals the state's number, for example Active (2)
        // shows statusNodes[2], and hides the others.
        for (int i = 0; i < statusNodes.Count; i++) statusNodes[i].SetActive(i == (int)s);
    }
}

/// <summary>The seven-day strip: the cycle's days with the streak's day active; collecting grants it.</summary>
public class Daily7DaysRewardUI : BaseUI
{
    public Node? daysPanel;
    public DailyRewardPanel? rewardPanel;
    public OrvButton? CollectBtn;
    public List<Reward7daysItem> rewardItemList = new();
    public DailyRewardLogic? logic;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        rewardItemList = new List<Reward7daysItem>(rewardItemList);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        logic = Logics.Get<DailyRewardLogic>();
        // Prepares today's reward before updateView and the reward panel read from the logic.
        logic.Generate7DaysTodayReward();
        if (rewardPanel != null)
        {
            rewardPanel.collectAction = CloseUIFunc;
            rewardPanel.Node.SetActive(false);
        }
        daysPanel?.SetActive(true);
        RewardRow.Bind(CollectBtn, onCollect);
        updateView();
    }

    public void updateView()
    {
        // At least 1, so an empty step table can't cause a division by zero below.
        int max = Math.Max(1, logic!.maxStep);
        int c = logic.get7DaysCount();
        int w = c / max;
        var other = Records.Get<OtherData>();
        for (int i = 0; i < rewardItemList.Count; i++)
        {
            var item = rewardItemList[i];
            // Cells show the cycle that holds day c. With max 7 and c = 9, w is 1, so cell 2 is
            // day 9: active if DailyBonus7DaysCount is 9, got if it is 10. Its label reads 10,
            // while its reward is looked up by cell position 2.
            int day = w * max + i;
            var st = day < other.DailyBonus7DaysCount ? RewardStatus.Got : day == c ? RewardStatus.Active : RewardStatus.NotActive;
            item.updateStatus(st);
            RewardRow.Fill(item.rewardRoot, logic.get7DaysReward(i), 90, 6);
            item.setDayNum(day + 1);
        }
    }

    public Task CloseUIFunc() => DailyRewardClosing.Close(this);

    public void onCollect()
    {
        if (!canClick) return;
        // Fills the reward panel before it is shown. Hiding daysPanel also takes away the collect
        // button, which is its child.
        rewardPanel?.Init();
        daysPanel?.SetActive(false);
        rewardPanel?.Node.SetActive(true);
    }
}
