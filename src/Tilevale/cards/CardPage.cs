/*
 * Shows the card album: a recycled list with two sets per row, plus the token bar and the
 * wild-card counter. CardPage builds the rows from the card-set table and gives them to the scroll
 * view; each row view passes its set ids on to its cells, and a cell works out its state from
 * CardLogic. Clicks travel back through delegates that WireRows points at the page's handlers. The
 * token animation and the wild-card flight run as unawaited tasks and hold canClicked false
 * meanwhile, which makes the button handlers return early. The card tables must be loaded before
 * InitView, or the list stays unbuilt.
 */
using Tilevale.Flow;

namespace Tilevale.Cards;

/// <summary>A row of the album list: one or two sets with their name backgrounds.</summary>
public class CardSetRowSVData : SVData
{
    /// <summary>
    /// Parallel to spriteList: entry k of both lists belongs to cell k of the row. It holds one id
    /// instead of two when an odd number of sets leaves the last row half full.
    /// </summary>
    public List<int> setIdList = new();
    public List<Sprite?> spriteList = new();
}

/// <summary>A row view of the album list: its two set cells.</summary>
public class CardSetRowSVItem : SVItem
{
    public List<CardSetItem> setItemList = new();
    public CardSetRowSVData? Data;

    /// <summary>
    /// The copy gets a list object of its own, so adding or removing entries in one row's list
    /// leaves the other's alone. Data is cleared because it belongs to the row that was copied.
    /// </summary>
    protected override void OnInstantiated(Component original)
    {
        setItemList = new(setItemList);
        Data = null;
    }

    /// <summary>
    /// Rows are numbered from 1, so an index below 1 hides all cells. Cells beyond the id list are
    /// hidden too: with 5 sets, row 3 carries one id, and its second cell goes inactive but keeps
    /// the setId it had before.
    /// </summary>
    public override void UpdateData(SVData data)
    {
        Data = data as CardSetRowSVData;
        bool show = data.index >= 1;
        foreach (var cell in setItemList) cell.Node.SetActive(show);
        if (!show || Data == null) return;
        for (int k = 0; k < setItemList.Count; k++)
        {
            if (k < Data.setIdList.Count)
            {
                setItemList[k].updateData(Data.setIdList[k], k < Data.spriteList.Count ? Data.spriteList[k] : null);
                setItemList[k].Node.SetActive(true);
            }
            else setItemList[k].Node.SetActive(false);
        }
    }
}

/// <summary>One set on the album page: name, icon, reward box and its state (locked, in progress, reward to
/// claim, complete), with a badge counting new cards.</summary>
public class CardSetItem : Component
{
    /// <summary>
    /// updateData picks the state: Lock below the unlock level, Progress while cards are missing,
    /// and with all cards owned either OpenReward or Complete, depending on whether the reward was
    /// taken.
    /// </summary>
    public enum SetState { Progress = 0, OpenReward = 1, Complete = 2, Lock = 3 }

    public Image? icon;
    public Label? titleName;
    public Label? progressText;
    public Node? lockObj, unlockObj, finishObj;
    public Node? addCardParticle;
    public Button? selfButton, boxButton, rewardButton;
    public Image? boxImg;
    public Image? colorImg;
    public Node? progressRect;
    public Label? tipText;
    public Label? unlockTipText;
    public Animator? animator;
    public Animator? cardNewTipAnimator;
    public Animator? progressAnimator;
    public Animator? rewardBtnAnimator;
    public Node? popTopTrans, popBottomTrans;
    /// <summary>
    /// Indexed by chest type minus 1, so type 1 uses entry 0; a type outside the array leaves the
    /// current picture in place.
    /// </summary>
    public Sprite?[] boxSpriteList = [];
    public Action<int>? onItemSelect;
    public Action<int, Vector2, Vector2>? onItemBoxSelect;
    public Action<int, Vector2, Vector2>? onRewardOpen;
    public int setId;
    /// <summary>
    /// Width of the full bar, read in Awake before SetProgress first resizes the rect. Read later,
    /// it would be an already shortened width, and each fraction computed from it would come out
    /// too small.
    /// </summary>
    public float maxProgressWidth;
    /// <summary>
    /// Count shown by the bar. updateData loads it from CardLogic, then OnCountChanged raises it by
    /// one per animation event without asking CardLogic again.
    /// </summary>
    public int curCardCount;

    private static CardLogic Cards => Logics.Get<CardLogic>();

    /// <summary>
    /// A copied cell starts without handlers; CardPage.WireRows has to assign them before its
    /// clicks have an effect.
    /// </summary>
    protected override void OnInstantiated(Component original)
    {
        onItemSelect = null;
        onItemBoxSelect = null;
        onRewardOpen = null;
    }

    protected override void Awake()
    {
        if (progressRect != null) maxProgressWidth = progressRect.SizeDelta.X;
        selfButton?.OnClick.AddListener(OnSelfClicked);
        boxButton?.OnClick.AddListener(OnBoxClicked);
        rewardButton?.OnClick.AddListener(OnRewardClicked);
        animator?.On("OnCountChanged", OnCountChanged);
        animator?.On("OnCountChangedFinish", OnCountChangedFinish);
    }

    /// <summary>
    /// Safe order matters little here except for setId, which is stored before the table lookup:
    /// for an id without a row the method returns with the new setId and the earlier visuals.
    /// </summary>
    public void updateData(int setId, Sprite? nameBg)
    {
        this.setId = setId;
        var row = Cards.GetCardSetElement(setId);
        if (row == null) return;
        if (colorImg != null) colorImg.Sprite = nameBg;
        if (titleName != null) titleName.Text = LocalizationUtil.TranslateTable(row.cardSetName);
        if (icon != null) icon.Sprite = SetIcon(row);
        if (boxImg != null)
        {
            int t = BoxOf(row);
            if (t >= 1 && t <= boxSpriteList.Length) boxImg.Sprite = boxSpriteList[t - 1];
        }
        // A locked set ends here, so its card counts are not read and curCardCount keeps its
        // former value.
        if (Records.Get<PlayerData>().Level < row.UnlockLevel)
        {
            cardNewTipAnimator?.Play("CardNewTipHide");
            SetWidgetState(SetState.Lock);
            if (unlockTipText != null)
                unlockTipText.Text = UIServices.Translate("Code/Unlocks at Level v1").Replace("v1", row.UnlockLevel.ToString(CultureInfo.InvariantCulture));
            return;
        }
        int owned = Cards.GetProgressByGroupId(setId), total = Cards.GetMaxCountByGroupId(setId);
        int newCount = Cards.CheckCardGroupHaveNewByGroupId(setId);
        curCardCount = owned;
        cardNewTipAnimator?.Play(newCount < 1 ? "CardNewTipHide" : "CardNewTipIdle");
        if (tipText != null) tipText.Text = newCount.ToString(CultureInfo.InvariantCulture);
        // With 9 of 9 cards the cell offers the reward, or shows as complete once it has been
        // taken; with 8 of 9 it goes to Progress, the one state that also needs the bar filled.
        if (owned == total) SetWidgetState(Cards.HasGotSetReward(setId) ? SetState.Complete : SetState.OpenReward);
        else
        {
            SetWidgetState(SetState.Progress);
            SetProgress(owned, total);
        }
    }

    /// <summary>The set's icon; while it is not available, the card-pack picture stands in.</summary>
    public static Sprite? SetIcon(CardSetElement row) =>
        Logics.Get<CardLogic>().LoadCardSetSprite(row) ?? UITheme.Sprite(CardArt.PackSprite(2));

    /// <summary>The chest type of a set (a bad chest name shows the first chest and is logged).</summary>
    public static int BoxOf(CardSetElement row)
    {
        // Just ArgumentException is turned into chest 1; other exception types pass on to the
        // caller.
        try
        {
            return (int)InventoryHelper.GetBoxType(row.BoxType);
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>CardSetItem-->BoxOf</color> set " + row.Id + ": " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Written by SetWidgetState alone. The animation events change what is seen without touching
    /// it.
    /// </summary>
    public SetState State { get; private set; } = SetState.Progress;

    public void SetWidgetState(SetState state)
    {
        (bool lk, bool un, bool fin, string reward, string progress) v = state switch
        {
            SetState.Progress => (false, true, false, "HideIdle", "ShowIdle"),
            SetState.OpenReward => (false, true, false, "ShowIdle", "HideIdle"),
            SetState.Complete => (false, true, true, "HideIdle", "HideIdle"),
            SetState.Lock => (true, false, false, "HideIdle", "HideIdle"),
            _ => default,
        };
        // The default tuple has null strings, so a value outside the enum is recognised here and
        // leaves both State and the visuals as they were.
        if (v.reward == null) return;
        State = state;
        lockObj?.SetActive(v.lk);
        unlockObj?.SetActive(v.un);
        finishObj?.SetActive(v.fin);
        rewardBtnAnimator?.Play(v.reward);
        progressAnimator?.Play(v.progress);
    }

    /// <summary>
    /// Sets the bar at once. A running width tween is killed first, since it would otherwise go on
    /// overwriting the width set here.
    /// </summary>
    public void SetProgress(int cardCount, int maxCount)
    {
        progressAnimator?.Play("ShowIdle");
        if (progressText != null) progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cardCount, maxCount);
        if (progressRect != null)
        {
            Tweens.Kill(progressRect, false);
            // The float width is multiplied before the division, which avoids integer division: 3
            // of 8 cards on a 200 wide bar gives 75. A maximum of zero or less shows a full bar
            // instead of dividing by zero.
            CardArt.SetWidth(progressRect, maxCount <= 0 ? maxProgressWidth : maxProgressWidth * cardCount / maxCount);
        }
    }

    /// <summary>
    /// Animated variant: the label jumps to the new count while the width moves over the given
    /// time. The tween is tagged with progressRect so that the immediate overload can find and kill
    /// it.
    /// </summary>
    public void SetProgress(int cardCount, int maxCount, float time)
    {
        progressAnimator?.Play("ShowIdle");
        if (progressText != null) progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cardCount, maxCount);
        if (progressRect != null)
            CardArt.TweenWidth(progressRect, maxCount <= 0 ? maxProgressWidth : maxProgressWidth * cardCount / maxCount, time).SetTarget(progressRect);
    }

    public void PlayAddCardAnim() => animator?.Play("CardSetShake");

    public void HideNewTip() => cardNewTipAnimator?.Play("CardNewTipHide");

    /// <summary>
    /// Runs on an animator event registered in Awake, once per card added. Each event spawns its
    /// own particle copy beside the template, so quick successive cards do not share one effect.
    /// </summary>
    public void OnCountChanged()
    {
        if (addCardParticle != null && addCardParticle.Parent != null)
        {
            var p = Node.Instantiate(addCardParticle, addCardParticle.Parent);
            p.SetActive(true);
        }
        curCardCount++;
        if (tipText != null) tipText.Text = curCardCount.ToString(CultureInfo.InvariantCulture);
        if (curCardCount == 1) cardNewTipAnimator?.Play("CardNewTipAppear");
        SetProgress(curCardCount, Cards.GetMaxCountByGroupId(setId), 0.15f);
    }

    /// <summary>
    /// When the last card has landed, swaps the bar for the reward button by animation only; State
    /// is next set when updateData runs.
    /// </summary>
    public void OnCountChangedFinish()
    {
        if (curCardCount != Cards.GetMaxCountByGroupId(setId)) return;
        progressAnimator?.Play("Hide");
        rewardBtnAnimator?.Play("Show");
    }

    private void OnSelfClicked()
    {
        cardNewTipAnimator?.Play("CardNewTipHide");
        onItemSelect?.Invoke(setId);
    }

    /// <summary>
    /// Sends the two anchor points between which the page places its tip; a missing anchor is
    /// replaced by the cell's own position.
    /// </summary>
    private void OnBoxClicked() =>
        onItemBoxSelect?.Invoke(setId, popTopTrans?.WorldPosition ?? Node.WorldPosition, popBottomTrans?.WorldPosition ?? Node.WorldPosition);

    private void OnRewardClicked() =>
        onRewardOpen?.Invoke(setId, boxButton?.Node.WorldPosition ?? Node.WorldPosition, boxButton?.Node.LocalScale ?? Vector2.One);
}

/// <summary>A wild card flying from the counter to its set.</summary>
public class WildCardFly : Component
{
    public float maxScale = 2;
    public float flyTime = 0.5f;
    public Ease flyEase = Ease.InQuad;

    /// <summary>
    /// With the default 0.5 s flight, the move fills the whole time, the scale grows to 2 until
    /// 0.25 s and returns to 1 by 0.5 s, when onFinish receives the set id. Changing flyTime
    /// stretches all of these together.
    /// </summary>
    public void Fly(int setId, Vector2 targetPos, Action<int> onFinish)
    {
        var seq = Tweens.Sequence().SetTarget(Node);
        seq.Append(Node.TweenMove(targetPos, flyTime).SetEase(flyEase));
        seq.Join(Node.TweenScale(maxScale, flyTime / 2));
        seq.Insert(flyTime / 2, Node.TweenScale(1f, flyTime / 2));
        seq.InsertCallback(flyTime, () => onFinish(setId));
    }
}

/// <summary>
/// The album page of the home screen: every set in a recycled list, two per row, with the album counter, the
/// token bar toward the next wild card and the wild-card counter. It animates new tokens into the bar, starts
/// the wild-card reward panel when the bar charges, and flies used wild cards to their sets.
/// </summary>
public class CardPage : Component
{
    public Button? wildButtonProgress;
    public Button? tokenButton, tokenButton1;
    public Button? info;
    public Label? albumsText;
    public Button? shopButton, shopButtonDisable;
    public Button? albumsButton;
    public UIScrollView? scrollView;
    public Label? wildProgressText;
    public Node? wildProgressRect;
    public WildCardWidget? wildCardWidget;
    public PopTip? itemsTip;
    public WildCardReward? wildReward;
    public Canvas? rewardCanvas;
    public Action? onShopClicked;
    public Sprite?[] boxImg = [];
    public WildCardFly? flyTemplate;
    public PopTip? albumsPopTip;
    public Node? albumsPopTransform;
    public Sprite?[] nameBgSpriteList = [];
    public List<SVData?> dataList = new();
    /// <summary>
    /// Set whose window led to the shop, or -1 for none. The shop button of the set window stores
    /// it, and ReopenPreviousPage uses it once and resets it.
    /// </summary>
    public int setIdBeforeOpenShop = -1;
    public float progressMaxWidth;
    /// <summary>
    /// Sort order given to rewardCanvas while the wild-card reward plays.
    /// </summary>
    public int canvasOrder;
    /// <summary>
    /// Input gate of the page: TokenAnim and FlyWildCards set it false while they run, and the
    /// button handlers check it first. A new button handler needs the same check to stay quiet
    /// during an animation.
    /// </summary>
    public bool canClicked = true;

    private static CardLogic Cards => Logics.Get<CardLogic>();
    /// <summary>
    /// True while the button listeners are attached, so a repeated enable cannot add them twice and
    /// make one click act twice.
    /// </summary>
    private bool _bound;

    protected override void OnInstantiated(Component original)
    {
        dataList = new();
        onShopClicked = null;
    }

    protected override void Awake()
    {
        if (wildProgressRect != null) progressMaxWidth = wildProgressRect.SizeDelta.X;
        if (wildReward != null) wildReward.onWildCountUpdate = OnWildCountUpdate;
        flyTemplate?.Node.SetActive(false);
    }

    protected override void OnEnable()
    {
        StartSilentPass();
        if (_bound) return;
        _bound = true;
        foreach (var (button, onClick) in Buttons()) button?.OnClick.AddListener(onClick);
    }

    /// <summary>The page's buttons with what each does, bound while the page is enabled.</summary>
    private (Button? button, Action onClick)[] Buttons() =>
    [
        (tokenButton, OnTokenButtonClicked), (tokenButton1, OnTokenButtonClicked), (wildButtonProgress, OnWildButtonClicked),
        (info, OnHelpClicked), (shopButton, OnShopOpen), (albumsButton, OnAlbumsClicked),
    ];

    /// <summary>Starts the silent card-bundle pass, which fetches the pictures of sets that are not local yet
    /// (it logs its own troubles); the home screen calls it each time it shows the page.</summary>
    public static void StartSilentPass()
    {
        // The task is discarded so that showing the page does not wait for downloads. The instance
        // is tested for being alive as well as for null, because a reference can outlast its
        // component.
        if (CardBundleManager.Instance is { } bundles && Component.IsAlive(bundles)) _ = bundles.TrySilenceDownload();
    }

    protected override void OnDisable()
    {
        if (!_bound) return;
        _bound = false;
        // Buttons() builds new delegates on each call, but delegates made from the same method on
        // the same object compare equal, so these can match the ones added in OnEnable. Inline
        // lambdas in that list would break this.
        foreach (var (button, onClick) in Buttons()) button?.OnClick.RemoveListener(onClick);
    }

    // The language the rows were filled in; a change refills them (the engine has no language event).
    private string? _language;

    protected override void Update()
    {
        // The language is null until InitView has filled the rows, so nothing is refreshed before
        // there is something to refresh.
        if (_language != null && _language != LocalizationUtil.GetLanguageName())
        {
            _language = LocalizationUtil.GetLanguageName();
            onL2Change();
        }
        var input = Node.Scene?.Loop.Input;
        // The frame of the press itself is skipped; the tip is hidden from the following frame on
        // if the pointer is still down.
        if (input != null && input.IsPointerDown && !input.PointerPressedThisFrame) HideBoxTips();
    }

    public void InitState() => InitScrollView(true);

    /// <summary>The card tables are loaded (a home screen opened without them shows an empty album).</summary>
    public static bool TablesReady =>
        GameTable.tableDic.ContainsKey(typeof(CardSetTable)) && GameTable.tableDic.ContainsKey(typeof(CardTable));

    /// <summary>
    /// Once the tables are there, the list is built before RefreshView redraws its rows, and the
    /// language is recorded last to match the text just filled in. Without tables it changes
    /// nothing but the log.
    /// </summary>
    public void InitView(bool isInit)
    {
        if (!TablesReady)
        {
            Log.Warn("<color=yellow>CardPage-->InitView</color> the card tables are not loaded; the album stays empty");
            return;
        }
        InitScrollView(isInit);
        HideBoxTips();
        if (wildCardWidget != null)
        {
            wildCardWidget.InitView();
            wildCardWidget.onClicked = OnWildCardClicked;
        }
        RefreshView(true);
        _language = LocalizationUtil.GetLanguageName();
    }

    /// <summary>
    /// Rebuilds the rows from the tables. With isInit true the list starts at the first row; with
    /// false the data is swapped and the current index is set again, so the player stays at the
    /// same place.
    /// </summary>
    public void InitScrollView(bool isInit)
    {
        if (!TablesReady) return;
        flyTemplate?.Node.SetActive(false);
        bool unlocked = Records.Get<PlayerData>().Level >= GameConfig.Card.UnlockLevel;
        shopButton?.Node.SetActive(unlocked);
        shopButtonDisable?.Node.SetActive(!unlocked);
        if (albumsText != null)
            albumsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Cards.GetFinishSetCount(), Cards.GetTotalSetCount());
        var sets = GameTable.GetTable<CardSetTable>().GetAllElement();
        var rows = new List<SVData?>();
        // Five sets give three rows: sets 0 and 1, 2 and 3, then 4 alone. Name backgrounds repeat
        // by set position, so with three sprites these sets use 0, 1, 2, 0, 1.
        for (int r = 0; r * 2 < sets.Count; r++)
        {
            var row = new CardSetRowSVData { index = r + 1 };
            for (int k = 2 * r; k < 2 * r + 2 && k < sets.Count; k++)
            {
                row.setIdList.Add(sets[k].Id);
                row.spriteList.Add(nameBgSpriteList.Length == 0 ? null : nameBgSpriteList[k % nameBgSpriteList.Length]);
            }
            rows.Add(row);
        }
        dataList = rows;
        if (scrollView == null) return;
        // Attached before the list is filled, so that a fill raised during InitData already finds
        // it; a handler set earlier is kept.
        scrollView.ItemsFilled ??= WireRows;
        if (isInit) scrollView.InitData(rows, 0);
        else
        {
            scrollView.DataList = rows;
            scrollView.InitItems();
            scrollView.setCurrent(scrollView.currentIndex);
            scrollView.RefreshItemsView();
            WireRows();
        }
    }

    /// <summary>
    /// Assigns rather than adds the handlers, so running it again over the same cells does not
    /// stack calls. It requires scrollView to be set, which InitScrollView checks before attaching
    /// or calling it.
    /// </summary>
    private void WireRows()
    {
        foreach (var view in scrollView!.ItemsList)
        {
            if (view is not CardSetRowSVItem rowView) continue;
            foreach (var cell in rowView.setItemList)
            {
                cell.onItemSelect = OnSetSelectBtnClick;
                cell.onItemBoxSelect = OnSetBoxSelectBtnClick;
                cell.onRewardOpen = OnRewardOpen;
            }
        }
    }

    /// <summary>
    /// Passing false leaves the token bar alone and so starts no token animation. StopAndHide may
    /// come last because a TokenAnim started here waits for at least one bar fill before it opens
    /// the reward panel.
    /// </summary>
    public void RefreshView(bool refreshTokenProgress)
    {
        if (!TablesReady) return;
        if (rewardCanvas != null) rewardCanvas.OverrideSorting = false;
        scrollView?.RefreshItemsView();
        wildCardWidget?.InitView();
        if (refreshTokenProgress) InitTokenProgress();
        wildReward?.StopAndHide();
    }

    public void HideBoxTips()
    {
        if (itemsTip != null && itemsTip.Node.ActiveSelf) itemsTip.hidePopTip();
    }

    public void onL2Change() => scrollView?.RefreshItemsView();

    private static int Charge => GameConfig.Card.WildCardChargeNum;

    /// <summary>
    /// Shows the saved tokens first, then hands the collected ones to TokenAnim. Both numbers are
    /// read before ApplyTokenCache and passed by value, so the animation keeps its starting point
    /// while the cache is applied without waiting for it.
    /// </summary>
    public void InitTokenProgress()
    {
        int tokens = Cards.GetToken();
        if (wildProgressText != null) wildProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", tokens, Charge);
        if (wildProgressRect != null)
        {
            Tweens.Kill(wildProgressRect, false);
            // The cast to float keeps the fraction from becoming integer division, and the cap
            // stops the bar from growing past its full width.
            CardArt.SetWidth(wildProgressRect, progressMaxWidth * Math.Min(tokens / (float)Charge, 1));
        }
        int cached = Cards.GetTokenCache();
        if (cached <= 0) return;
        _ = TokenAnim(tokens, cached);
        Cards.ApplyTokenCache();
    }

    /// <summary>The bar fills from the saved tokens by the collected ones, one charge at a time.</summary>
    public async Task TokenAnim(int tokens, int cached)
    {
        const float t = 0.5f;
        int charged = 0;
        canClicked = false;
        try
        {
            // Each pass uses up one charge. If a charge took 10 tokens, 7 saved and 15 collected
            // would go: target 22, one charge, 12 left; target 12, second charge, 2 left; target
            // 2, so the panel shows two wild cards and the bar then runs from 0 to 2.
            while (true)
            {
                int target = tokens + cached;
                if (target >= Charge)
                {
                    charged++;
                    cached = target - Charge;
                    PlayTokenProgress(tokens, Charge, t);
                    tokens = 0;
                    await AsyncHelp.Delay(t);
                    PlayTokenProgress(Charge, Charge, 0);
                    continue;
                }
                if (charged >= 1)
                {
                    if (rewardCanvas != null)
                    {
                        rewardCanvas.OverrideSorting = true;
                        rewardCanvas.SortOrder = canvasOrder;
                    }
                    wildButtonProgress?.Node.SetActive(false);
                    await showRewardAnim(charged);
                    // Also ends when the panel is missing or inactive, because
                    // newRewardAnimFinished alone might then not come and the page would stay
                    // unclickable.
                    await AsyncHelp.WaitUntil(() => wildReward == null || !wildReward.Node.ActiveSelf || wildReward.newRewardAnimFinished);
                    if (rewardCanvas != null) rewardCanvas.OverrideSorting = false;
                    wildButtonProgress?.Node.SetActive(true);
                    // After a charge tokens is 0, so cached equals the whole remainder and serves
                    // as the target.
                    PlayTokenProgress(tokens, cached, t);
                    await AsyncHelp.Delay(t);
                    break;
                }
                PlayTokenProgress(tokens, target, t);
                await AsyncHelp.Delay(t);
                break;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardPage-->TokenAnim</color> failed", e);
        }
        wildCardWidget?.InitView();
        // Reached after a failure too, since the catch above logs and goes on; otherwise one
        // failed animation would leave the buttons dead.
        canClicked = true;
    }

    /// <summary>
    /// Empties the bar afterwards even if the panel was skipped for a missing widget, so the
    /// remainder can fill from zero.
    /// </summary>
    public async Task showRewardAnim(int count)
    {
        if (wildReward != null && wildCardWidget != null && wildButtonProgress != null)
            await wildReward.showGetReward(count, wildCardWidget.Node.WorldPosition, wildButtonProgress.Node.WorldPosition);
        PlayTokenProgress(0, 0, 0);
    }

    /// <summary>
    /// Stops the previous bar tween before starting, so two tweens do not write the same bar. A
    /// time of zero or less shows the target directly.
    /// </summary>
    public void PlayTokenProgress(int curToken, int targetTokenCount, float time)
    {
        void Show(float value)
        {
            // Rounding moves label and bar together in whole tokens: a tween value of 3.6 shows as
            // 4 in both.
            int v = (int)MathF.Round(value);
            if (wildProgressRect != null) CardArt.SetWidth(wildProgressRect, progressMaxWidth * Math.Min(v / (float)Charge, 1));
            if (wildProgressText != null) wildProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", v, Charge);
        }
        if (wildProgressRect != null) Tweens.Kill(wildProgressRect, false);
        if (time <= 0)
        {
            Show(targetTokenCount);
            return;
        }
        var tween = Tweens.Value(curToken, targetTokenCount, time, Show);
        if (wildProgressRect != null) tween.SetTarget(wildProgressRect);
    }

    /// <summary>
    /// Called by the reward panel through the callback set in Awake; refreshes the counter before
    /// playing its particle.
    /// </summary>
    public void OnWildCountUpdate()
    {
        wildCardWidget?.InitView();
        wildCardWidget?.PlayAddParticle();
    }

    // ---- buttons ----

    public void OnAlbumsClicked()
    {
        if (!canClicked) return;
        string text = LocalizationUtil.TranslateCode(UIServices.Translate("Code/You complete v1 sets out of total v2 sets. You unlocked v3 sets."))
            .Replace("v1", Cards.GetFinishSetCount().ToString(CultureInfo.InvariantCulture))
            .Replace("v2", Cards.GetTotalSetCount().ToString(CultureInfo.InvariantCulture))
            .Replace("v3", Cards.GetUnlockSetCount().ToString(CultureInfo.InvariantCulture));
        var at = albumsPopTransform?.WorldPosition ?? Node.WorldPosition;
        if (albumsPopTip != null) CardTips.ShowText(albumsPopTip, at, text);
    }

    public void OnShopOpen()
    {
        if (!canClicked) return;
        onShopClicked?.Invoke();
    }

    /// <summary>
    /// Goes straight to using a wild card when one is held and cards are still missing; otherwise
    /// opens the wild-card window.
    /// </summary>
    public void OnWildCardClicked()
    {
        if (!canClicked) return;
        if (Cards.GetWildCardCount() != 0 && !Cards.HasAllCards()) OnWildCardUse();
        else if (UIHelp.Open(UIName.WildCardUI) is WildCardUI ui) ui.onWildCardUse = OnWildCardUse;
    }

    public void OnWildButtonClicked()
    {
        if (!canClicked) return;
        if (UIHelp.Open(UIName.WildCardUI) is WildCardUI ui) ui.onWildCardUse = OnWildCardUse;
    }

    public void OnTokenButtonClicked()
    {
        if (!canClicked) return;
        UIHelp.Open(UIName.WildCardTokenUI);
    }

    public void OnHelpClicked()
    {
        if (!canClicked) return;
        UIHelp.Open(UIName.WildCardHelpUI);
    }

    public void OnSetSelectBtnClick(int setId)
    {
        if (!canClicked) return;
        if (UIHelp.Open(UIName.CardSetUI) is not CardSetUI ui) return;
        ui.InitView(setId);
        ui.onShopButtonClicked = id =>
        {
            setIdBeforeOpenShop = id;
            if (canClicked) onShopClicked?.Invoke();
        };
        // Closing the set window rebuilds the list without scrolling to the top, and the full
        // refresh also plays tokens collected in the meantime.
        ui.onCloseUI = () =>
        {
            InitScrollView(false);
            RefreshView(true);
        };
    }

    public void OnSetBoxSelectBtnClick(int setId, Vector2 top, Vector2 bottom)
    {
        if (!canClicked) return;
        itemsTip?.showPopTipAtPos(top, bottom, null, Cards.GetRewardData(setId).rewardList);
    }

    /// <summary>
    /// The reward is fetched before AddMyRankRewardData is called, and the popup is filled from
    /// that result. The closing InitView(false) makes the cells read their state again, so a set
    /// whose reward now counts as taken changes to Complete.
    /// </summary>
    public void OnRewardOpen(int setId, Vector2 pos, Vector2 scale)
    {
        if (!canClicked) return;
        var box = Cards.GetRewardData(setId);
        Cards.AddMyRankRewardData(setId);
        Logics.Get<CheckPopupLogic>().WillPopUI(UIName.BoxRewardUI);
        if (UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI ui)
        {
            int t = (int)box.type;
            ui.initView(t >= 1 && t <= boxImg.Length ? boxImg[t - 1] : null, box.rewardList);
        }
        InitView(false);
    }

    // ---- wild cards ----

    public void OnWildCardUse()
    {
        if (UIHelp.Open(UIName.WildCardUseUI) is not WildCardUseUI ui) return;
        // The counter is hidden while the window is open, so each way out must show it again: the
        // info button, the close callback and FlyWildCards do so.
        wildCardWidget?.Node.SetActive(false);
        ui.InitView();
        // Two methods share this name, and the delegate's type decides which one is bound;
        // changing that type can switch the target without any edit here.
        ui.onWildCardUse = OnWildCardUse;
        ui.onInfoButtonClicked = () =>
        {
            wildCardWidget?.Node.SetActive(true);
            OnWildButtonClicked();
        };
        ui.onClose = () => wildCardWidget?.Node.SetActive(true);
    }

    /// <summary>Cards bought with wild cards: the album scrolls to the first card's set and one wild card flies
    /// to each card's set.</summary>
    public void OnWildCardUse(List<CardItemData> list)
    {
        // Cards without table data sort last, so if the first one has none, none of them has, and
        // the scroll is skipped. Sorting by set makes the flights follow the set ids upward.
        var ordered = list.OrderBy(c => c.GetCardsData()?.GroupId ?? int.MaxValue).ToList();
        if (ordered.Count == 0) return;
        if (scrollView != null && ordered[0].GetCardsData() is { } first) scrollView.SetContentOffsetY(GetSetOffsetY(first.GroupId));
        _ = FlyWildCards(ordered);
    }

    /// <summary>
    /// Launches one copy of the template per card, 0.35 s apart. That is shorter than the default
    /// 0.5 s flight, so flights overlap, and each callback captures its own copy and cell.
    /// </summary>
    private async Task FlyWildCards(List<CardItemData> cards)
    {
        canClicked = false;
        try
        {
            int remaining = cards.Count - 1;
            wildCardWidget?.Node.SetActive(true);
            await AsyncHelp.Delay(1f);
            foreach (var card in cards)
            {
                // The page may be destroyed during a delay, and the steps below use its nodes.
                if (!Node.Alive) return;
                int setId = card.GetCardsData()?.GroupId ?? 0;
                if (flyTemplate != null && wildCardWidget != null && flyTemplate.Node.Parent != null)
                {
                    var copy = Node.Instantiate(flyTemplate.Node, flyTemplate.Node.Parent);
                    copy.WorldPosition = wildCardWidget.Node.WorldPosition;
                    copy.SetActive(true);
                    var (cell, pos) = CalculSetItemInfo(setId);
                    // Counts down as cards leave: with 4 wild cards reported by CardLogic and 3
                    // cards to fly, the counter shows 6, 5 and finally 4.
                    wildCardWidget.SetWildCardCount(Cards.GetWildCardCount() + remaining);
                    remaining--;
                    copy.GetComponent<WildCardFly>()!.Fly(setId, pos, _ =>
                    {
                        cell?.PlayAddCardAnim();
                        if (copy.Alive) copy.Destroy();
                    });
                }
                await AsyncHelp.Delay(0.35f);
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardPage-->FlyWildCards</color> failed", e);
        }
        canClicked = true;
    }

    /// <summary>The scroll offset that centres the row of the set.</summary>
    public float GetSetOffsetY(int setId)
    {
        if (scrollView == null) return 0;
        int r = dataList.FindIndex(d => d is CardSetRowSVData row && row.setIdList.Contains(setId));
        // Covers both the first row, which is already at the top, and the -1 returned for a set
        // not in the list.
        if (r < 1) return 0;
        float rowHeight = scrollView.itemSize.Y, viewport = scrollView.viewport?.Size.Y ?? 0;
        // A row 200 high in a viewport of 1000 gets a shift of -400: the row starts 400 below the
        // top edge, which puts its middle at 500.
        return scrollView.GetIndexOffset(r, rowHeight / 2 - viewport / 2);
    }

    /// <summary>
    /// Searches only active rows and cells, because a hidden recycled cell can still carry an old
    /// setId. For a set not on screen it returns a fixed position and no cell, so the card still
    /// flies but nothing shakes.
    /// </summary>
    public (CardSetItem? cell, Vector2 pos) CalculSetItemInfo(int setId)
    {
        if (scrollView != null)
            foreach (var view in scrollView.ItemsList)
            {
                if (view is not CardSetRowSVItem row || !row.Node.ActiveInHierarchy) continue;
                foreach (var cell in row.setItemList)
                    if (cell.setId == setId && cell.Node.ActiveInHierarchy) return (cell, cell.Node.WorldPosition);
            }
        return (null, new Vector2(0, -2));
    }

    // ---- shop visits ----

    public void ReopenPreviousPage()
    {
        // Returns from the shop. Without a remembered set the page refreshes fully; otherwise the
        // token animation is held back while the set window reopens on top, and the id is cleared
        // so that the next return does not reopen it.
        InitScrollView(false);
        if (setIdBeforeOpenShop < 1)
        {
            RefreshView(true);
            return;
        }
        RefreshView(false);
        if (UIHelp.Open(UIName.CardSetUI) is CardSetUI ui) ui.InitView(setIdBeforeOpenShop);
        setIdBeforeOpenShop = -1;
    }
}
