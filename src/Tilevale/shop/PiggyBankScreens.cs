/*
 * Draws the piggy bank as a purchase window and as a side icon, both from the tier in
 * PiggyBankLogic.curData and the balance in the player record. The icon sets itself up in
 * initPiggy on each enable; a tap or checkPiggyBankFull opens the window. The window fills itself
 * in Init and reports back through closeAction, which closeUI runs after a purchase as well as
 * after a plain close, so that the icon can redraw. piggyBankCollect expects the won coins to be
 * in BankCash already, with their amount in GameCtrl.Instance.piggyBankGet.
 */
using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>
/// The piggy bank's window: the coins in the bank on a bar with the buying limit marked, the tier's pig and
/// price, and the buy button, which works from the limit on. A purchase flies the bank's coins to the coin bar.
/// </summary>
public class PiggyBankUI : ShopWindow
{
    public Label? titleText;
    public Label? cashText;
    public Node? cashIcon;
    public Node? cashNode;
    public Node? cashFullNode;
    public Node? piggyRoot;
    public List<Node> piggyIcons = new();
    public Node? tabNode;
    public Label? tabText;
    public Label? maxText;
    public Label? limitText;
    public Node? limitNode;
    public Image? progressBar;
    public Label? describeText;
    public Label? priceText;
    public Label? disablePriceText;
    public Node? disableNode;
    /// <summary>Run once when the window closes, then cleared.</summary>
    public Action? closeAction;
    /// <summary>
    /// The order matters, because initView picks by index: 0 below the buying limit, with {0}
    /// taking that limit, 1 from the limit up to full, 2 when full. Init replaces the list with
    /// translated texts in the same order.
    /// </summary>
    public List<string> descList = new()
    {
        "Add at least {0} coins to the Piggy Bank to buy it at a great deal!",
        "Break the Piggy Bank to collect its coins, or save more coins for the best deal!",
        "The Piggy Bank is full!\nBreak it now for the best deal!",
    };

    private static PiggyBankLogic Piggy => Logics.Get<PiggyBankLogic>();

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        // Copying the lists gives this instance list objects of its own, so changing them here
        // leaves the list that was copied untouched.
        piggyIcons = new List<Node>(piggyIcons);
        descList = new List<string>(descList);
    }

    protected override Task BuyClicked() => onOkBtnClick();

    protected override void CloseClicked() => onCloseBtnClick();

    public override void Init(object? data)
    {
        base.Init(data);
        descList = new List<string>
        {
            Translated("Code/Add at least {0} golds to the Piggy Bank to buy it at a great deal!"),
            Translated("Code/Break Piggy Bank to collect golds or save more golds for best deal!"),
            Translated("Code/Piggy Bank is Full\\nBreak it now For best deal!"),
        };
        // Comes last because initView formats its description from the descList entries set just
        // above.
        initView();
    }

    /// <summary>
    /// A term without a translation falls back to its own text after the first slash, with a
    /// written \n turned into a line break: "Code/Piggy Bank is Full\nBreak it now For best deal!"
    /// becomes two lines without "Code/". A term without a slash is kept whole, as IndexOf gives -1
    /// and the cut then starts at 0.
    /// </summary>
    private static string Translated(string term) =>
        LocalizationUtil.Source.TryTranslate(term, out var t)
            ? LocalizationUtil.TranslateCode(t)
            : term[(term.IndexOf('/') + 1)..].Replace("\\n", "\n", StringComparison.Ordinal);

    public void initView()
    {
        var tier = Piggy.curData;
        // Without a tier on offer the window keeps whatever its labels and bar already show.
        if (tier == null) return;
        int b = Records.Get<PlayerData>().BankCash, m = tier.max, l = tier.limit;
        if (cashText != null) cashText.Text = UIUtil.Number(b);
        if (maxText != null) maxText.Text = UIUtil.Number(m);
        if (limitText != null) limitText.Text = UIUtil.Number(l);
        string title = Piggy.GetName();
        if (titleText != null && title.Length > 0) titleText.Text = title;
        tabNode?.SetActive(Piggy.NeedShowDiscountLabel());
        if (tabText != null) tabText.Text = "x" + Piggy.GetDiscountRate();
        // Tier ids start at 1 and the list at 0, so tier 2 shows piggyIcons[1] and hides the
        // others.
        for (int i = 0; i < piggyIcons.Count; i++) piggyIcons[i].SetActive(i == tier.id - 1);
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(tier.iapName);
        string price = row == null ? "" : ShopItemCtrl.PriceOf(row);
        if (priceText != null) priceText.Text = price;
        if (disablePriceText != null) disablePriceText.Text = price;
        cashNode?.SetActive(b < m);
        cashFullNode?.SetActive(b >= m);
        if (describeText != null)
        {
            // With a limit of 300 and a capacity of 400, a balance of 299 asks for at least 300
            // coins, 300 to 399 offers breaking or saving on, and 400 reads as full. The button
            // below follows the same border: it works at exactly 300.
            string text = b < l ? string.Format(CultureInfo.InvariantCulture, descList[0], l) : b < m ? descList[1] : descList[2];
            describeText.Text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        }
        if (buyBtn != null) buyBtn.Interactable = b >= l;
        disableNode?.SetActive(b < l);
        // The cast to float keeps the division from dropping to whole numbers, which would leave
        // the bar empty until the bank is full. A capacity of 0 gives an empty bar instead of a
        // division by zero.
        if (progressBar != null) progressBar.FillAmount = m <= 0 ? 0 : Math.Clamp(b / (float)m, 0, 1);
        // Places the limit mark as an offset from the bar's middle: limit 300 of 400 on a bar 200
        // wide gives (0.75 - 0.5) * 200 = 50 to the right. The height stays as it was.
        if (limitNode?.Parent is { } bar && m > 0)
            limitNode.AnchoredPosition = new Vector2((l / (float)m - 0.5f) * bar.Size.X, limitNode.AnchoredPosition.Y);
    }

    public async Task onOkBtnClick()
    {
        if (!canClick) return;
        new ClickPiggyBankItemTrackEvent { Name = Piggy.GetIapName() }.Trigger();
        // Read before the purchase starts, so the coin flight shows what the bank held at the
        // click even if the record changes during the purchase.
        int cash = Records.Get<PlayerData>().BankCash;
        await Purchase("PiggyBankUI-->onOkBtnClick", () => Logics.Get<ShopLogic>().buyPiggy(), async () =>
        {
            await UIHelp.FlyCash(cash, false, CashBarType.NoPlusButton, piggyRoot ?? Node, 8);
            closeUI();
        });
    }

    public void onCloseBtnClick()
    {
        if (!canClick) return;
        // Cleared before closing, so a second tap while the window goes away does not close it or
        // report it twice.
        canClick = false;
        closeUI();
        new ClosePiggyBankUITrackEvent().Trigger();
    }

    public void closeUI()
    {
        canClick = false;
        // The callback is taken out of the field before it runs, so a repeated closeUI cannot run
        // it again. It runs before Close is started and Close is not awaited, so code waiting on
        // the callback, such as checkPiggyBankFull, goes on without waiting for the window to
        // finish closing.
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
        _ = Close();
    }
}

/// <summary>
/// The pig among the home screen's side icons and on the level-clear screen: the bank's coins, the collect
/// animation after a win and the full-bank check that opens the window by itself. Shown while a tier is on
/// offer above the level limit.
/// </summary>
public class PiggyBankWidget : ShopSideIcon
{
    public const string AppearState = "piggyappear";
    public const string CollectState = "piggycollectcoins";
    public const string CollectFullState = "piggycollectcoin_full";
    public const string FullState = "mainpageFullpig";
    public const string NormalState = "mainPageNormalPig";

    public Animator? piggyAnim;
    public Label? piggyCashText;
    public List<Node> piggyBtnObjs = new();
    public OrvButton? piggyBtn;
    /// <summary>
    /// Marks the copy that plays the collect animation: initPiggy leaves its button off and its
    /// balance undrawn, setOldCashBarText works just for it, and a tap is reported as coming from
    /// the next button.
    /// </summary>
    public bool isCollect;
    public Node? cashBar;
    public Label? cashBarText;
    public float delayTweenTime = 0.2f;
    public float tweenTime = 1.2f;
    public Action? collectedAction;
    public bool isInMain = true;
    public float flip = 1;
    /// <summary>
    /// Number of the latest appear sequence. Each start and each disable raises it, so a sequence
    /// that was waiting sees that its number is outdated and stops.
    /// </summary>
    private int _run;

    private static PiggyBankLogic Piggy => Logics.Get<PiggyBankLogic>();
    private static PlayerData Player => Records.Get<PlayerData>();

    protected override float FlipSign => flip;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        piggyBtnObjs = new List<Node>(piggyBtnObjs);
    }

    /// <summary>
    /// Keeps the mirroring found in the node's scale: an X scale of -0.8 gives -1, and zero or more
    /// gives 1. FlipSign hands it to the base class.
    /// </summary>
    protected override void Awake() => flip = Node.LocalScale.X < 0 ? -1 : 1;

    protected override void OnEnable()
    {
        // Started without waiting; initPiggy logs its own failures, so none is lost with the
        // dropped task.
        _ = initPiggy();
        _ = ReportNextFrame();
    }

    protected override void OnDisable() => _run++;

    private void BindButton()
    {
        if (piggyBtn == null) return;
        // Cleared first because this runs on each enable; otherwise handlers would pile up and one
        // tap would open the window several times.
        piggyBtn.RemoveAllListeners();
        piggyBtn.AddListener(onPiggyBtnClick);
    }

    /// <summary>Shown while a tier is on offer and the player is above the level limit; reports its slot.</summary>
    public bool refreshWidgetState()
    {
        bool active = Piggy.HasPiggyBank() && Player.Level > GameConfig.PiggyBank.LevelLimit;
        isShown = active;
        // This method hides but does not show. Showing is left to initPiggy, which checks the
        // daily challenge first, so a later refreshPiggy does not bring back an icon hidden for
        // that reason.
        if (!active) SetShown(false);
        doIconWidgetAction();
        return active;
    }

    /// <summary>The last answer of <see cref="refreshWidgetState"/>: a tier is on offer for this player.</summary>
    public bool isShown;

    /// <summary>The appear sequence, run each time the icon is enabled.</summary>
    public async Task initPiggy()
    {
        int run = ++_run;
        try
        {
            if (!refreshWidgetState()) return;
            int id = Piggy.GetID();
            for (int i = 0; i < piggyBtnObjs.Count; i++) piggyBtnObjs[i].SetActive(i == id - 1);
            // The button follows the tier's pig; if that node has no button component, the one set
            // before stays in use.
            if (id - 1 >= 0 && id - 1 < piggyBtnObjs.Count) piggyBtn = piggyBtnObjs[id - 1].GetComponent<OrvButton>() ?? piggyBtn;
            BindButton();
            if (GameCtrl.Instance.isInDC() && !isInMain)
            {
                SetShown(false);
                // Reported again because refreshWidgetState has already reported the slot before
                // the icon was hidden here. isShown stays true, as it tells of the offer and not
                // of visibility.
                doIconWidgetAction();
                return;
            }
            SetShown(true);
            // No taps while the appear animation plays. Afterwards the button comes back, except
            // on the collecting copy, where it stays off until setBtnInteractable turns it on.
            if (piggyBtn != null) piggyBtn.Interactable = false;
            cashBar?.SetActive(true);
            if (piggyAnim != null)
            {
                piggyAnim.Play(AppearState);
                float length = await AnimUtil.GetStateLength(piggyAnim, AppearState);
                if (length > 0) await Waits.Seconds(length);
            }
            // The icon may have been disabled or enabled again during the wait; the newer run then
            // owns the button and the texts.
            if (run != _run) return;
            if (piggyBtn != null) piggyBtn.Interactable = !isCollect;
            if (!isCollect) refreshPiggy();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PiggyBankWidget-->initPiggy</color> failed", e);
        }
    }

    /// <summary>The bank's coins and the pig's full or normal look.</summary>
    public void refreshPiggy()
    {
        if (!refreshWidgetState()) return;
        var player = Player;
        // The flag is recomputed and kept in the record, where piggyBankCollect reads it to choose
        // its animation; it is not saved here.
        player.IsBankCashFull = player.PiggyBank.checkBankCashIsFull();
        string text = UIUtil.Number(player.BankCash);
        if (piggyCashText != null) piggyCashText.Text = text;
        if (cashBarText != null) cashBarText.Text = text;
        piggyAnim?.Play(player.IsBankCashFull ? FullState : NormalState);
    }

    public void onPiggyBtnClick()
    {
        // The redraw on close is needed because a purchase in the window can change the balance
        // and the tier on offer.
        if (UIHelp.Open(UIName.PiggyBankUI) is PiggyBankUI ui) ui.closeAction = refreshPiggy;
        new OpenPiggyBankUITrackEvent { From = isCollect ? OpenPiggyBankUIFrom.NextButton : OpenPiggyBankUIFrom.MainButton }.Trigger();
    }

    public void setBtnInteractable(bool on)
    {
        if (piggyBtn != null) piggyBtn.Interactable = on;
    }

    /// <summary>The level-clear copy shows the balance before this level's coins.</summary>
    public void setOldCashBarText()
    {
        if (!isShown || !isCollect || cashBarText == null) return;
        // The balance already holds the won coins, so they are taken off again: 120 in the bank
        // with 20 just won shows 100, the value from which piggyBankCollect then counts up.
        cashBarText.Text = UIUtil.Number(Player.BankCash - GameCtrl.Instance.piggyBankGet);
    }

    /// <summary>The collect animation after a win: the counter counts up to the new balance while the pig plays.</summary>
    public async Task piggyBankCollect()
    {
        try
        {
            var player = Player;
            // The flag as last stored, read before the refreshPiggy call below recomputes it.
            bool full = player.IsBankCashFull;
            int got = GameCtrl.Instance.piggyBankGet;
            int bank = player.BankCash;
            if (cashBarText != null) cashBarText.Text = UIUtil.Number(bank - got);
            if (got > 0)
            {
                _ = Tweens.Value(0, 1, tweenTime, v =>
                {
                    // With 120 in the bank and 20 won, v = 0 shows 100, v = 0.5 shows 110 and v =
                    // 1 shows 120. The count-up runs beside the pig's animation and is not
                    // awaited.
                    if (cashBarText != null) cashBarText.Text = UIUtil.Number(bank - (int)((1 - v) * got));
                }).SetDelay(delayTweenTime).OnComplete(() =>
                {
                    if (cashBarText != null) cashBarText.Text = UIUtil.Number(bank);
                    // Reset when the count-up ends, so that these coins are not taken off the
                    // shown balance once more.
                    GameCtrl.Instance.piggyBankGet = 0;
                });
            }
            if (piggyAnim != null)
            {
                string state = full ? CollectFullState : CollectState;
                piggyAnim.Play(state);
                await Waits.EndOfFrame();
                await Waits.EndOfFrame();
                float length = UIUtil2.getAnimStateLength(piggyAnim, state);
                if (length > 0) await Waits.Seconds(length);
            }
            refreshPiggy();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PiggyBankWidget-->piggyBankCollect</color> failed", e);
        }
        // Stands outside the try, so whoever waits for the callback goes on even when the
        // animation failed.
        collectedAction?.Invoke();
    }

    /// <summary>The bank at its limit, or full on a new calendar day, opens the window; the wait ends when it closes.</summary>
    public async Task checkPiggyBankFull()
    {
        try
        {
            var tier = Piggy.curData;
            if (tier == null) return;
            var player = Player;
            // Above zero while the window is open. The close callback lowers it, and an open that
            // yields no PiggyBankUI sets it back to 0, so the wait at the end cannot hang on a
            // window that never appeared.
            int pending = 0;
            void OpenWindow()
            {
                pending = 1;
                if (UIHelp.Open(UIName.PiggyBankUI) is PiggyBankUI ui) ui.closeAction = () => { pending--; refreshPiggy(); };
                else pending = 0;
                new OpenPiggyBankUITrackEvent { From = OpenPiggyBankUIFrom.NextButton }.Trigger();
            }
            if (player.BankCash == tier.limit) OpenWindow();
            else if (DateTimeUtil.CalcDiffDay(player.ShowBankBtnTime, DateTimeUtil.Now) > 0 && player.BankCash == tier.max)
            {
                OpenWindow();
                // Stamping and saving the day holds the full bank to one automatic opening per
                // calendar day. The limit case above leaves the stamp alone.
                player.ShowBankBtnTime = DateTimeUtil.Now;
                player.Save();
            }
            await Waits.Until(() => pending <= 0);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PiggyBankWidget-->checkPiggyBankFull</color> failed", e);
        }
    }

    /// <summary>The level-clear screen keeps its sequence while the window is due to open by itself.</summary>
    public bool needPiggyBankShow()
    {
        // Repeats the conditions of checkPiggyBankFull, so the two must change together. Ask
        // before calling that method: for a full bank it stamps today's date, after which this
        // answers false until the next day.
        var tier = Piggy.curData;
        if (tier == null) return false;
        var player = Player;
        return player.BankCash == tier.limit
            || (DateTimeUtil.CalcDiffDay(player.ShowBankBtnTime, DateTimeUtil.Now) > 0 && player.BankCash == tier.max);
    }
}
