using Tilevale.Ads;
using Tilevale.Flow;
using Tilevale.Online;

namespace Tilevale.Rewards;

/// <summary>A centred row of reward icons under a parent, made afresh for each list.</summary>
public static class RewardRow
{
    public static List<RewardIconItem> Fill(Node? root, IReadOnlyList<RewardData> rewards, float size = 150, float gap = 30, int perLine = 4)
    {
        var items = new List<RewardIconItem>();
        if (root == null) return items;
        foreach (var child in root.Children.ToList()) child.Destroy();
        float step = size + gap;
        for (int i = 0; i < rewards.Count; i++)
        {
            int line = i / perLine, inLine = Math.Min(perLine, rewards.Count - line * perLine);
            var pos = new Vector2((i % perLine - (inLine - 1) / 2f) * step, -line * (size + 60));
            var icon = StockScreens.RewardIcon("Reward" + i, root, new Vector2(size, size), pos, rewards[i].type);
            icon.updateIconByType(rewards[i].type);
            icon.updateCount(rewards[i].count);
            items.Add(icon);
        }
        return items;
    }

    /// <summary>The coins of a list and the icon of the last coin reward (the flight's start).</summary>
    public static (int cash, Node? from) Cash(IReadOnlyList<RewardData> rewards, IReadOnlyList<RewardIconItem> items)
    {
        int cash = 0;
        Node? from = null;
        for (int i = 0; i < rewards.Count; i++)
        {
            if (rewards[i].type != InventoryItemType.Cash) continue;
            cash += rewards[i].count;
            if (i < items.Count) from = items[i].Node;
        }
        return (cash, from);
    }

    public static void Bind(OrvButton? b, Action a)
    {
        if (b == null) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(a);
    }
}

/// <summary>
/// The reward panel of the daily reward: today's rewards (granted when the panel is set up), the collect button
/// and the offer of a rewarded video that grants the same list once more.
/// </summary>
public class DailyRewardPanel : Component
{
    public OrvButton? CollectBtn, CollectRVBtn, WtachVideoToGet;
    public Node? textEffect, rewardsRoot;
    /// <summary>The doubling effect; the panel works without it.</summary>
    public Animator? DoubleAni;
    public List<RewardIconItem> items = new();
    public bool IsCanCtrl;
    public DailyRewardLogic? logic;
    public Func<Task>? collectAction;
    public RewardedAdFrom from = RewardedAdFrom.DailyRewardDouble;

    protected override void OnInstantiated(Component original) => items = new List<RewardIconItem>();

    public void Init()
    {
        logic = Logics.Get<DailyRewardLogic>();
        RewardRow.Bind(WtachVideoToGet, () => _ = OnWatchRV());
        from = RewardedAdFrom.DailyRewardDouble;
        InitRewardPanel();
        new DailyRewardOpenTrackEvent { IsHaveRVDoubleButton = WtachVideoToGet?.Node.ActiveSelf == true, DailyBonusId = logic.todayRewardId }.Trigger();
    }

    public void CheckBtnCanShow()
    {
        var ad = Logics.Get<AdLogic>();
        bool video = ad.checkRVAdLevel(from) && logic?.IsShowRVDouble() != false;
        WtachVideoToGet?.Node.SetActive(video);
        if (video && CollectRVBtn != null)
        {
            CollectRVBtn.Node.SetActive(true);
            CollectBtn?.Node.SetActive(false);
        }
        else
        {
            CollectBtn?.Node.SetActive(true);
            CollectRVBtn?.Node.SetActive(false);
        }
    }

    public void InitRewardPanel()
    {
        CheckBtnCanShow();
        var ad = Logics.Get<AdLogic>();
        new RewardedAdDisplayTrackEvent
        {
            From = from, Available = ad.IsRVAvailable() ? 1 : 0, CanClick = "true",
            Reason = RewardedAdDisplayTrackEvent.ReasonFor(ad.rewardAdNotShowReason),
        }.Trigger();
        IsCanCtrl = true;
        logic!.Claim(false);
        items = RewardRow.Fill(rewardsRoot, logic.todayRewards);
        textEffect?.SetActive(false);
        DoubleAni?.Node.SetActive(false);
        RewardRow.Bind(CollectBtn, () => { if (IsCanCtrl) _ = CollectFunc(); });
        RewardRow.Bind(CollectRVBtn, () => { if (IsCanCtrl) _ = CollectFunc(); });
    }

    public async Task CollectFunc()
    {
        try
        {
            IsCanCtrl = false;
            var (cash, start) = RewardRow.Cash(logic!.todayRewards, items);
            if (cash > 0) await UIHelp.FlyCash(cash, false, CashBarType.WithPlusButton, start, 8);
            // A reward collected over a running level shows on its hint button at once.
            Tilevale.Board.GameUIHelper.GetGameUI()?.HintItem?.Refresh();
            if (collectAction != null) await collectAction();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DailyRewardPanel-->CollectFunc</color> failed", e);
        }
    }

    public async Task OnWatchRV()
    {
        try
        {
            if (!IsCanCtrl) return;
            // No second tap (nor a collect) while the video is asked for and plays; a video not earned gives the
            // buttons back.
            IsCanCtrl = false;
            var ad = Logics.Get<AdLogic>();
            bool a = ad.IsRVAvailable();
            new RewardedAdClickTrackEvent { From = from, Available = a ? 1 : 0, CanClick = "true" }.Trigger();
            if (!a) UIHelp.Prompt(UIServices.Translate("Code/Oh no! There was a problem with the network. Please try again."), UIServices.Translate("Code/NOTICE"));
            new DailyRewardRVClickTrackEvent().Trigger();
            bool earned;
            try
            {
                // The doubled list is granted with the watched video's count, in one save.
                earned = await ad.ShowRewarded(from, () => logic!.Claim(true));
            }
            finally
            {
                IsCanCtrl = true;
            }
            Log.Info($"<color=green>DailyRewardPanel-->OnWatchRV</color> {earned}");
            if (!earned) return;
            IsCanCtrl = false;
            var (cash, start) = RewardRow.Cash(logic!.todayRewards, items);
            await PlayDoubleAni(1);
            if (cash > 0) await UIHelp.FlyCash(2 * cash, false, CashBarType.WithPlusButton, start, 8);
            if (collectAction != null) await collectAction();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DailyRewardPanel-->OnWatchRV</color> failed", e);
        }
    }

    public async Task PlayDoubleAni(float waittime)
    {
        await Waits.Seconds(waittime);
        if (DoubleAni != null)
        {
            DoubleAni.Node.SetActive(true);
            if (DoubleAni.HasState("huodejiangli")) DoubleAni.Play("huodejiangli");
            UISound.PlaySound("peng", 0.02f);
            await Waits.Seconds(0.5f);
        }
        await Waits.Seconds(0.15f);
        UISound.PlaySound("recharge", 0.02f);
        textEffect?.SetActive(true);
        for (int i = 0; i < items.Count; i++) items[i].updateCount(items[i].count * 2);
    }
}

/// <summary>The single daily reward: the player picks one of the gift boxes, it flies to the centre and opens, and
/// the reward panel shows today's reward (already granted at the pick).</summary>
public class DailyRewardUI : BaseUI
{
    public List<OrvButton> GiftBtn = new();
    public Node? CenterPoint, ChoosePanel, OpenBoxEffect;
    public DailyRewardPanel? rewardPanel;
    public List<RewardData> rewardsData = new();

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        GiftBtn = new List<OrvButton>(GiftBtn);
        rewardsData = new List<RewardData>();
    }

    public override void Init(object? data)
    {
        base.Init(data);
        InitAllObj();
        if (rewardPanel != null) rewardPanel.collectAction = CloseUIFunc;
    }

    public void InitAllObj()
    {
        OpenBoxEffect?.SetActive(false);
        foreach (var gift in GiftBtn)
        {
            gift.Interactable = true;
            gift.Node.LocalScale = Vector2.One;
            var group = gift.Node.GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = 1;
            var anim = gift.Node.GetComponent<Animator>();
            if (anim != null)
            {
                anim.Enabled = true;
                if (anim.HasState("meirijianglidonghua")) anim.Play("meirijianglidonghua");
            }
            var chosen = gift;
            RewardRow.Bind(gift, () => ChooseGift(chosen));
        }
        ResetGiftPlaces();
        rewardPanel?.Node.SetActive(false);
        ChoosePanel?.SetActive(true);
    }

    private void ResetGiftPlaces()
    {
        for (int i = 0; i < GiftBtn.Count; i++)
            GiftBtn[i].Node.LocalPosition = new Vector2((i - (GiftBtn.Count - 1) / 2f) * 300, 0);
    }

    public void ChooseGift(OrvButton gift)
    {
        if (!canClick) return;
        rewardsData = Logics.Get<DailyRewardLogic>().GenerateTodayReward();
        rewardPanel?.Init();
        UISound.PlaySound("box_open", 0.02f);
        foreach (var g in GiftBtn)
        {
            var anim = g.Node.GetComponent<Animator>();
            if (anim != null) anim.Enabled = false;
            g.Interactable = false;
            if (g == gift) continue;
            g.Node.GetComponent<CanvasGroup>()?.TweenFade(0, 0.3f);
        }
        gift.Node.LocalScale = Vector2.One;
        if (CenterPoint != null) gift.Node.TweenMove(CenterPoint.WorldPosition, 0.3f);
        gift.Node.TweenScale(1.4f, 0.3f);
        _ = RevealAfter(gift);
    }

    /// <summary>Once the gift has reached the centre it opens; the effect replays 0.6 s later and the reward panel
    /// takes over 1.65 s later.</summary>
    private async Task RevealAfter(OrvButton gift)
    {
        try
        {
            await Waits.Seconds(0.3f);
            var anim = gift.Node.GetComponent<Animator>();
            if (anim != null && anim.HasState("lihedakai"))
            {
                anim.Enabled = true;
                anim.Play("lihedakai");
            }
            await Waits.Seconds(0.6f);
            OpenBoxEffect?.SetActive(false);
            OpenBoxEffect?.SetActive(true);
            await Waits.Seconds(1.05f);
            ChoosePanel?.SetActive(false);
            rewardPanel?.Node.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DailyRewardUI-->ChooseGift</color> failed", e);
        }
    }

    public Task CloseUIFunc() => DailyRewardClosing.Close(this);
}

/// <summary>
/// How both daily-reward screens close: a player who turned notifications off is invited to turn them on again
/// (at most every few days), and the popup queue waits for that invitation before it goes on.
/// </summary>
public static class DailyRewardClosing
{
    public static async Task Close(BaseUI screen)
    {
        var notifications = Logics.Get<TurnOnNotificationLogic>();
        bool invite = notifications.IsNeedToShow();
        if (invite) Logics.Get<CheckPopupLogic>().WillPopUI(UIName.NotificationTurnOnUI);
        await screen.Close();
        if (invite) notifications.Show();
    }
}

/// <summary>One mail from the game server: its title and text, its rewards and the claim button.</summary>
public class CompensateUI : BaseUI
{
    public Label? titleText, descText;
    public OrvButton? okBtn;
    public Node? claimObj, claimAndNextObj, rewardRoot;
    public List<RewardIconItem> rewardItems = new();
    public float baseCount = 5;
    public CompensationData? data;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        rewardItems = new List<RewardIconItem>();
    }

    public override void Init(object? data)
    {
        base.Init(data);
        this.data = (data as CompensateUIOpenEventParams)?.compensationData;
        ShowData();
        RewardRow.Bind(okBtn, () => _ = Claim());
    }

    public void ShowData()
    {
        if (data == null)
        {
            _ = Close();
            return;
        }
        if (titleText != null) titleText.Text = data.title ?? "";
        if (descText != null) descText.Text = data.desc ?? "";
        int n = Logics.Get<CompensationLogic>().UnclaimedCount();
        claimAndNextObj?.SetActive(n > 1);
        claimObj?.SetActive(n <= 1);
        var shown = (data.reward ?? []).Where(CompensationLogic.IsGrantable).ToList();
        rewardItems = RewardRow.Fill(rewardRoot, shown!);
        if (rewardRoot != null) rewardRoot.LocalScale = new Vector2(shown.Count > baseCount ? baseCount / shown.Count : 1);
    }

    public async Task Claim()
    {
        try
        {
            if (!canClick || data == null) return;
            canClick = false;
            var logic = Logics.Get<CompensationLogic>();
            if (logic.ClaimCompensation(data.id))
            {
                foreach (var item in rewardItems)
                    if (item.Node.ActiveSelf && item.type == InventoryItemType.Cash && item.count > 0)
                        await UIHelp.FlyCash(item.count, false, CashBarType.WithPlusButton, item.Node, 8);
                await Close();
                if (logic.UnclaimedCount() > 0) logic.ShowNextCompensation();
                return;
            }
            logic.ShowNetErrorNotice();
            await Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CompensateUI-->Claim</color> failed", e);
        }
    }
}

/// <summary>The come-back gift: granted as the window opens, shown with a pop-in; the button flies the coins.</summary>
public class ComeBackRewardUI : BaseUI
{
    public OrvButton? okBtn;
    public Node? rewardRoot;
    public List<RewardIconItem> rewardList = new();
    public float layoutTime = 0.3f;
    public CanvasGroup? root;
    public ComeBackRewardLogic? logic;
    private List<RewardData> _shown = new();

    protected override void Awake()
    {
        base.Awake();
        RewardRow.Bind(okBtn, () => _ = onBtnClick());
    }

    public override void Init(object? data)
    {
        base.Init(data);
        logic = Logics.Get<ComeBackRewardLogic>();
        initView();
        logic.claimReward();
    }

    public void initView()
    {
        if (root != null) root.Alpha = 1;
        _shown = logic!.rewards.ToList();
        // Three rewards to a line.
        rewardList = RewardRow.Fill(rewardRoot, _shown, perLine: 3);
        foreach (var item in rewardList) item.Node.LocalScale = Vector2.Zero;
        _ = PopIn();
    }

    private async Task PopIn()
    {
        try
        {
            foreach (var item in rewardList)
            {
                if (!item.Node.ActiveSelf) break;
                _ = item.Node.TweenScale(1, layoutTime).SetEase(Ease.InOutBack);
                await Waits.NextFrame();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ComeBackRewardUI-->PopIn</color> failed", e);
        }
    }

    public async Task onBtnClick()
    {
        try
        {
            if (!canClick) return;
            canClick = false;
            foreach (var item in rewardList)
                if (item.Node.ActiveSelf && item.type == InventoryItemType.Cash)
                    await UIHelp.FlyCash(item.count, false, CashBarType.WithPlusButton, item.Node, 8);
            if (root != null) root.Alpha = 0;
            await Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>ComeBackRewardUI-->onBtnClick</color> failed", e);
        }
    }
}

/// <summary>The thank-you gift for updating: collecting grants it and flies the coins.</summary>
public class UpdateAppRewardUI : BaseUI
{
    public Label? ContentTxt;
    public OrvButton? CollectBtn;
    public Node? rewardNode, cashNode;
    public List<RewardIconItem> rewardItems = new();

    public override void Init(object? data)
    {
        base.Init(data);
        RewardRow.Bind(CollectBtn, Collect);
        rewardItems = RewardRow.Fill(rewardNode, GameConfig.UpdateVersionRewards);
        cashNode = rewardItems.FirstOrDefault(i => i.type == InventoryItemType.Cash)?.Node;
        if (ContentTxt != null)
            ContentTxt.Text = UpdateConfig.InfoPrefix + UpdateConfig.Info;
    }

    public void Collect()
    {
        if (!canClick) return;
        canClick = false;
        int cash = Logics.Get<UpdateAppRewardLogic>().Collect();
        _ = Close();
        _ = UIHelp.FlyCash(cash, true, CashBarType.WithPlusButton, cashNode, 8);
    }
}

/// <summary>The announcement that the daily challenge is open, and the daily invitation to play it.</summary>
public class DCUnlockUI : BaseUI
{
    public OrvButton? GoBtn, CloseBtn;

    public override void Init(object? data)
    {
        base.Init(data);
        RewardRow.Bind(GoBtn, () => _ = OnGo());
        RewardRow.Bind(CloseBtn, () => _ = Close());
    }

    /// <summary>Drops the other waiting popups, closes and opens the calendar over the home screen.</summary>
    public async Task OnGo()
    {
        try
        {
            if (!canClick) return;
            canClick = false;
            Logics.Get<CheckPopupLogic>().TerminatePopUp(uiName);
            await Close();
            if (UIManager.Instance?.GetUIByName(UIName.MainUI) == null) UIHelp.Open(UIName.MainUI);
            UIHelp.Open(UIName.DailyPage);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DCUnlockUI-->OnGo</color> failed", e);
        }
    }
}

/// <summary>The daily invitation: as the announcement, with a close button.</summary>
public class DCRecommendUI : DCUnlockUI
{
}

/// <summary>
/// The home-screen icon of the daily challenge: shown from the icon level on, with a red dot each day from the
/// unlock level on until it is tapped that day; a tap opens the calendar.
/// </summary>
public class DailyIconWidget : Component
{
    public OrvButton? button;
    public IconWidget? iconWidget;
    public Node? redPoint;

    private static string TodayKey => DateTimeUtil.Now.ToString("yyyyMMdd", CultureInfo.CurrentCulture);

    protected override void OnEnable()
    {
        button?.OnClick.AddListener(OnClicked);
        InitView();
    }

    protected override void OnDisable() => button?.OnClick.RemoveListener(OnClicked);

    public void InitView()
    {
        var player = Records.Get<PlayerData>();
        bool shown = player.Level >= GameConfig.DC.AppearLevel;
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
        doIconWidgetAction();
        if (!shown) return;
        redPoint?.SetActive(TodayKey != Records.Get<DCData>().LastClickYMD && player.Level >= GameConfig.DC.UnlockLevel);
    }

    public void doIconWidgetAction() => iconWidget?.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);

    public void OnClicked()
    {
        var data = Records.Get<DCData>();
        if (Records.Get<PlayerData>().Level >= GameConfig.DC.UnlockLevel)
        {
            data.LastClickYMD = TodayKey;
            data.Save();
        }
        redPoint?.SetActive(false);
        new MainUIItemClickTrackEvent { UIItem = UIItemType.DailyPuzzle }.Trigger();
        UIHelp.Open(UIName.DailyPage);
    }
}

/// <summary>
/// The red dot of the home screen's mail icon: shown while the server holds mail not claimed here. Each time the
/// home screen shows the icon it looks at the mailbox quietly; the dot follows the mails still unclaimed (it goes
/// once the last one is claimed).
/// </summary>
public sealed class MailIconWidget : Component
{
    public Node? redPoint;

    private bool _look;

    protected override void OnEnable() => _look = true;

    protected override void Update()
    {
        var mail = Logics.Find<CompensationLogic>();
        // The look starts in the frame loop, as the game's other calls do; only in a started game (a screen
        // sample has no player on the server to ask).
        if (_look)
        {
            _look = false;
            if (StartupState.Current.IsStarted && mail != null) _ = mail.RefreshUnclaimed();
        }
        bool due = mail != null && mail.UnclaimedCount() > 0;
        if (redPoint != null && redPoint.ActiveSelf != due) redPoint.SetActive(due);
    }
}
