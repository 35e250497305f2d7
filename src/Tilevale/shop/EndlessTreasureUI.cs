
namespace Tilevale.Shop;

/// <summary>A step card of the endless-treasure strip: its rewards (or chest), free or price, and a lock on every
/// card but the current one.</summary>
public class EndlessTreasureItem : Component
{
    public int id;
    public OrvButton? btn;
    public Node? lockNode;
    public Label? freeText;
    public Label? buyText;
    public Node? rewardNode;
    public Image? boxImage;
    public readonly List<RewardIconItem> rewardItems = new();
    public Image? yellowBg;
    /// <summary>The button's plate: green on the current card, grey on the locked ones.</summary>
    public Image? btnImage;
    public Label? idText;
    public EndlessTreasureElement? etElement;
    public Action<int>? onClickAction;
    public Action<EndlessTreasureItem>? onBoxTipsClickAction;
    /// <summary>The chest's button: a tap shows what the chest holds.</summary>
    public OrvButton? tipsBtn;

    private static EndlessTreasureLogic Logic => Logics.Get<EndlessTreasureLogic>();

    public void Init(int stepId, bool current)
    {
        id = stepId;
        etElement = Logic.GetETElement(stepId);
        var rewards = Logic.GetRewardList(etElement);
        BoxType box = BoxType.none;
        try
        {
            box = InventoryHelper.GetBoxType(etElement?.BoxType ?? "");
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>EndlessTreasureItem-->Init</color> " + e.Message);
        }
        // A step with a chest shows the chest, whose tap lists its goods; one without shows the goods themselves.
        bool chest = box != BoxType.none;
        if (boxImage != null)
        {
            boxImage.Node.SetActive(chest);
            if (chest) boxImage.Sprite = UITheme.Sprite("common/" + box);
        }
        tipsBtn?.Node.SetActive(chest);
        rewardNode?.SetActive(!chest);
        if (!chest) InitReward(rewards);
        InitButton(etElement?.IapShopId ?? "", current);
        if (idText != null) idText.Text = stepId.ToString(CultureInfo.InvariantCulture);
    }

    public void InitReward(List<RewardData> rewards)
    {
        float scale = rewards.Count switch { 3 => 0.8f, 2 => 0.9f, _ => 1f };
        for (int k = 0; k < rewardItems.Count; k++)
        {
            bool shown = k < rewards.Count;
            rewardItems[k].Node.SetActive(shown);
            if (!shown) continue;
            rewardItems[k].updateIconByType(rewards[k].type);
            rewardItems[k].updateCount(rewards[k].count);
            if (rewards.Count <= 3) rewardItems[k].Node.LocalScale = new Vector2(scale);
        }
    }

    public void InitButton(string iapShopId, bool current)
    {
        SetCanClaim(current);
        bool free = iapShopId.Length == 0;
        freeText?.Node.SetActive(free);
        buyText?.Node.SetActive(!free);
        if (!free && buyText != null)
        {
            var row = Logic.GetIapShopItem(iapShopId);
            buyText.Text = row == null ? "" : ShopItemCtrl.PriceOf(row);
        }
    }

    public void SetCanClaim(bool v)
    {
        if (btn != null) btn.Interactable = v;
        if (btnImage != null) btnImage.Sprite = UITheme.Sprite(v ? "ui/button_green" : "ui/button_grey");
        lockNode?.SetActive(!v);
        if (yellowBg != null) yellowBg.Node.SetActive(v);
    }

    public void OnBtnClick()
    {
        if (UIManager.Instance?.GetUIByName(UIName.EndlessTreasureUI) is { CanClick: false }) return;
        onClickAction?.Invoke(id);
    }

    public void OnBoxClick()
    {
        if (UIManager.Instance?.GetUIByName(UIName.EndlessTreasureUI) is { CanClick: false }) return;
        onBoxTipsClickAction?.Invoke(this);
    }

    /// <summary>Developer aid: the step id on the card.</summary>
    public void ShowID(bool v)
    {
        idText?.Node.SetActive(v);
        if (v && idText != null) idText.Text = id.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The endless treasure's window: the chain as a strip of step cards, the current one first. A tap on it claims a
/// free step or buys a paid one; the strip then moves one card forward. The countdown closes the window when the
/// week ends.
/// </summary>
public class EndlessTreasureUI : BaseUI
{
    public OrvButton? closeBtn;
    public Label? clockText;
    public readonly List<EndlessTreasureItem> items = new();
    public RankItemsTip? rankItemsTip;
    /// <summary>Full-screen catcher under an open tip: the next tap anywhere closes it.</summary>
    public OrvButton? tipCloser;
    public OpenEndlessTreasureFrom from;
    public float moveDuration = 1f;
    public float waitDuration = 0.2f;
    private int _run;

    private static EndlessTreasureLogic Logic => Logics.Get<EndlessTreasureLogic>();

    protected override void Awake()
    {
        base.Awake();
        closeBtn?.AddListener(OnClose);
        foreach (var item in items)
        {
            item.btn?.AddListener(item.OnBtnClick);
            item.tipsBtn?.AddListener(item.OnBoxClick);
            item.onClickAction = OnTreasureItemclick;
            item.onBoxTipsClickAction = OnBoxClick;
        }
        tipCloser?.AddListener(HideTips);
    }

    public override void Init(object? data)
    {
        base.Init(data);
        if (!Logic.CheckActive())
        {
            _run++;
            _ = Close();
            return;
        }
        InitClock();
        InitRewardItems();
        HideTips();
    }

    public void OnBoxClick(EndlessTreasureItem card)
    {
        if (rankItemsTip == null || card.etElement == null) return;
        tipCloser?.Node.SetActive(true);
        tipCloser?.Node.SetAsLastSibling();
        rankItemsTip.Node.SetAsLastSibling();
        rankItemsTip.showItemsTips(Logic.GetRewardList(card.etElement), card.Node.WorldPosition + new Vector2(0, -330));
    }

    public void HideTips()
    {
        rankItemsTip?.hideItemsTips();
        tipCloser?.Node.SetActive(false);
    }

    /// <summary>Developer aid: shows or hides the step id on every card.</summary>
    public void ShowIDS(bool show)
    {
        foreach (var item in items) item.ShowID(show);
    }

    public override void OnAfterOpen()
    {
        base.OnAfterOpen();
        var d = Records.Get<EndlessTreasureData>();
        d.HasJoinedActivity = true;
        d.Save();
    }

    public void trackOpenFrom(OpenEndlessTreasureFrom openFrom)
    {
        from = openFrom;
        new OpenEndlessTreasureUITrackEvent { From = openFrom }.Trigger();
    }

    public void OnClose()
    {
        if (!canClick) return;
        canClick = false;
        _run++;
        _ = Close();
        new CloseEndlessTreasureUITrackEvent().Trigger();
    }

    public void InitClock()
    {
        int run = ++_run;
        UpdateClockText();
        _ = Tick(run);
    }

    // The window closes itself when the treasure's time is up.
    private Task Tick(int run) => PassEffects.EverySecond(this, () => run == _run, () =>
    {
        UpdateClockText();
        if (Logic.GetLeftTime() > TimeSpan.Zero) return true;
        OnClose();
        return false;
    }, "Tick");

    public void UpdateClockText()
    {
        if (clockText != null) clockText.Text = DisplayUtil.GetSecondsToSting(Math.Max(0, (long)Logic.GetLeftTime().TotalSeconds));
    }

    public void InitRewardItems()
    {
        int cur = Logic.GetCurTreasureID();
        int loops = Logic.GetLoopTimes();
        for (int k = 0; k < items.Count; k++) items[k].Init(Logic.AddForID(cur, k, ref loops), k == 0);
    }

    public void OnTreasureItemclick(int id)
    {
        if (!canClick) return;
        if (id != Logic.GetCurTreasureID())
        {
            UIHelp.ShowTip(UITheme.Term("Code/Claim previous offer to unlock", "Claim previous offer to unlock"));
            return;
        }
        var row = Logic.GetETElement(id);
        if (row == null) return;
        if (row.IapShopId.Length == 0) Claim(row);
        else _ = Buy(row);
    }

    public void Claim(EndlessTreasureElement row)
    {
        canClick = false;
        var rewards = Logic.GetRewardList(row);
        if (!Logic.ClaimFree(row.LoopId))
        {
            canClick = true;
            return;
        }
        _ = ClaimSuccess(rewards);
    }

    public async Task Buy(EndlessTreasureElement row)
    {
        new ClickEndlessTreasureItemTrackEvent { Name = row.IapShopId }.Trigger();
        canClick = false;
        try
        {
            if (!await Logics.Get<ShopLogic>().buyEndlessTreasure(row.IapShopId))
            {
                canClick = true;
                return;
            }
            await ClaimSuccess(Logic.GetRewardList(row));
        }
        catch (Exception e)
        {
            Log.Error("<color=red>EndlessTreasureUI-->Buy</color> failed", e);
            canClick = true;
        }
    }

    /// <summary>
    /// The taken card shrinks away, every other card slides one slot forward (one after another), and the taken card
    /// comes back in the last slot as the next step ahead.
    /// </summary>
    public async Task ExchangeParents()
    {
        int p = items.Count;
        var slots = items.Select(c => c.Node.Parent!).ToList();
        var first = items[0];
        await Animate(moveDuration * 0.6f, k => first.Node.LocalScale = new Vector2(1 - k));
        var moves = new List<Task>();
        for (int i = 1; i < p; i++)
        {
            var card = items[i].Node;
            card.SetParent(slots[i - 1], true);
            var from = card.AnchoredPosition;
            moves.Add(Animate(moveDuration, k => card.AnchoredPosition = from * (1 - EaseInOutQuart(k)), waitDuration * (i - 1)));
        }
        first.Node.SetParent(slots[p - 1], false);
        first.Node.AnchoredPosition = Vector2.Zero;
        items.RemoveAt(0);
        items.Add(first);
        await Task.WhenAll(moves);
        InitRewardItems();
        await Animate(0.25f, k => first.Node.LocalScale = new Vector2(k));
    }

    private static float EaseInOutQuart(float k) => k < 0.5f ? 8 * k * k * k * k : 1 - MathF.Pow(-2 * k + 2, 4) / 2;

    /// <summary>Runs <paramref name="step"/> with the progress 0..1 once a frame over the seconds given.</summary>
    private async Task Animate(float seconds, Action<float> step, float delay = 0)
    {
        if (delay > 0) await Waits.Seconds(delay);
        float t = 0;
        while (t < seconds && Node.IsAlive(Node))
        {
            t += 1f / 60;
            step(Math.Clamp(t / seconds, 0, 1));
            await Waits.NextFrame();
        }
        step(1);
    }

    /// <summary>The rewards are already granted and saved: the taken card slides out and the strip refills.</summary>
    public async Task ClaimSuccess(List<RewardData> rewards)
    {
        try
        {
            UIHelp.UpdateLogicCashToDisplay();
            Sprite? chest = null;
            if (items.Count > 0)
            {
                // A chest card kept its goods out of sight (only its tip lists them): it shows what it gave.
                if (items[0].boxImage is { } box && box.Node.ActiveSelf) chest = box.Sprite;
                var first = items[0].Node;
                var centre = first.WorldPosition;
                PassEffects.Launch(Node, rewards, PassEffects.TreasureSlots(rewards.Count), slot => centre + new Vector2((slot - 2) * 60, 60));
                UISound.PlaySound("claim_rewards");
                await ExchangeParents();
            }
            InitRewardItems();
            if (chest != null && rewards.Count > 0 && Node.ActiveInHierarchy && UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI opened)
                opened.initView(chest, rewards);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>EndlessTreasureUI-->ClaimSuccess</color> failed", e);
        }
        finally
        {
            canClick = true;
        }
    }
}
