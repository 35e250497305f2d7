
/*
 * Shows the cards of one set, enlarges an owned card on a tap and lets the player spend a wild
 * card on a missing one. CardSetUI.InitView fills the places and gives each CardNodeInfo its two
 * callbacks, so it has to run before a tap on a place leads anywhere. A tap goes from the place's
 * button through its callback back to the screen, which opens the enlarged view or one of two
 * tips. The wild card tip carries a WildCardDirectUse, whose action ends in UseWildCard.
 * Ownership, wild card count and new marks are kept by CardLogic, and the screen asks it again at
 * each step.
 */
namespace Tilevale.Cards;

/// <summary>The button of the tip shown on a missing card while the player holds a wild card: spends one.</summary>
public class WildCardDirectUse : Component
{
    public Button? useButton;
    public Action? onUseButtonClicked;

    /// <summary>
    /// Drops the action so that a new instance does not spend a card on behalf of the tip it was
    /// made from.
    /// </summary>
    protected override void OnInstantiated(Component original) => onUseButtonClicked = null;

    /// <summary>
    /// The button is bound to the method and not to the action, so a newly assigned action takes
    /// effect on the next press without binding again.
    /// </summary>
    protected override void Awake() => useButton?.OnClick.AddListener(OnUseButtonClicked);

    public void OnUseButtonClicked() => onUseButtonClicked?.Invoke();
}

/// <summary>One card place of the set screen: an owned card with its picture and grade frame, or a missing one
/// with a locked frame.</summary>
public class CardNodeInfo : Component
{
    public Animator? animator;
    /// <summary>
    /// Both lists are indexed by the zero-based grade index. A grade beyond the end of a list
    /// leaves that frame's sprite as it was.
    /// </summary>
    public Sprite?[] unlockBgList = [];
    public Sprite?[] lockBgList = [];
    public Image? imgFrameHold;
    public Image? imgFrameUnHold;
    public Label? title1, title2;
    public Node? newTip;
    public Button? holdCardButton;
    public Button? unholdCardButton;
    public Image? cardImage;
    public Node? cardNode;
    public Node? wildChargePos1, wildChargePos2;
    public Node? loadingNode;
    public Action<int>? onClicked;
    public Action<int, Vector2, Vector2>? onEmptyClicked;
    /// <summary>The owned face (picture, name, stars) and the missing face ("?", name, lock).</summary>
    public Node? holdFace, unholdFace;
    public Node? stars;

    public int CardId { get; private set; }

    /// <summary>
    /// The buttons that really received the listeners. OnDisable unbinds these, so it still reaches
    /// the right ones if the public fields were changed while the place was enabled.
    /// </summary>
    private Button? _boundHold, _boundUnhold;

    protected override void OnInstantiated(Component original)
    {
        // Each instance gets its own arrays, so changing an entry in one does not change the
        // other. The callbacks and bound buttons belong to the instance they were set on and start
        // empty.
        unlockBgList = (Sprite?[])unlockBgList.Clone();
        lockBgList = (Sprite?[])lockBgList.Clone();
        onClicked = null;
        onEmptyClicked = null;
        _boundHold = _boundUnhold = null;
    }

    protected override void OnEnable()
    {
        if (holdCardButton != null)
        {
            holdCardButton.OnClick.AddListener(OnClicked);
            _boundHold = holdCardButton;
        }
        if (unholdCardButton != null)
        {
            unholdCardButton.OnClick.AddListener(OnUnholdCardClicked);
            _boundUnhold = unholdCardButton;
        }
    }

    protected override void OnDisable()
    {
        _boundHold?.OnClick.RemoveListener(OnClicked);
        _boundUnhold?.OnClick.RemoveListener(OnUnholdCardClicked);
        _boundHold = _boundUnhold = null;
    }

    /// <summary>
    /// Fills the place from the card and returns whether the player owns it; InitView combines
    /// these results to decide on the shop button. The enlarged view is filled by the same method,
    /// so a change here shows in both.
    /// </summary>
    public bool Init(CardItemData card)
    {
        CardId = card.cardId;
        cardNode?.SetActive(true);
        var cards = Logics.Get<CardLogic>();
        bool owned = cards.HasCard(card.cardId);
        var row = card.GetCardsData();
        // A card without a table row is treated as grade 1. The index serves the frames and, plus
        // one, the stars: g = 2 takes the third frame and sets 3 stars.
        int g = CardArt.GradeIndex(row?.CardGrade ?? 1);
        // Places are filled again for other sets, so both frames go off before the fitting one is
        // turned on; otherwise the frame of the previous card could stay visible.
        imgFrameHold?.Node.SetActive(false);
        imgFrameUnHold?.Node.SetActive(false);
        if (imgFrameHold != null && g < unlockBgList.Length) imgFrameHold.Sprite = unlockBgList[g];
        if (imgFrameUnHold != null && g < lockBgList.Length)
        {
            imgFrameUnHold.Sprite = lockBgList[g];
            // Moves the grade's tint 35% of the way to white: a channel of 0.2 becomes 0.2 + 0.35
            // * 0.8 = 0.48.
            imgFrameUnHold.Color = Color.Lerp(CardArt.GradeTints[g], Color.White, 0.35f);
        }
        (owned ? imgFrameHold : imgFrameUnHold)?.Node.SetActive(true);
        holdFace?.SetActive(owned);
        unholdFace?.SetActive(!owned);
        CardArt.SetStars(stars, g + 1);
        string name = row?.CardName ?? "?";
        if (title1 != null) title1.Text = name;
        if (title2 != null) title2.Text = name;
        var picture = cards.LoadCardSprite(card);
        if (cardImage != null)
        {
            cardImage.Sprite = picture;
            cardImage.Node.SetActive(picture != null);
        }
        loadingNode?.SetActive(picture == null);
        // The card pictures carry their grade; the stars stand in while the picture is missing.
        stars?.SetActive(picture == null);
        newTip?.SetActive(card.isNew);
        return owned;
    }

    public void OnClicked()
    {
        // Hides the mark on this place only; the stored mark is cleared by the screen through
        // ClearNewInGroup.
        newTip?.SetActive(false);
        onClicked?.Invoke(CardId);
    }

    public void OnUnholdCardClicked() =>
        onEmptyClicked?.Invoke(CardId, wildChargePos1?.WorldPosition ?? Node.WorldPosition, wildChargePos2?.WorldPosition ?? Node.WorldPosition);

    /// <summary>
    /// Turns a missing place into an owned one without another Init. That is enough because Init
    /// sets the picture, name and both frames whether or not the card is owned, so only the visible
    /// halves have to change.
    /// </summary>
    public void PlayGetAnim()
    {
        imgFrameHold?.Node.SetActive(true);
        imgFrameUnHold?.Node.SetActive(false);
        holdFace?.SetActive(true);
        unholdFace?.SetActive(false);
        newTip?.SetActive(true);
        animator?.Play("Get");
    }
}

/// <summary>
/// The cards of one set, each at its place: owned ones with picture and grade frame, missing ones locked. An
/// owned card enlarges on a tap; a missing one offers a wild card when the player has one; the shop button
/// leads to the card-pack shop.
/// </summary>
public class CardSetUI : BaseUI
{
    /// <summary>
    /// The places in display order: the card with the lowest id goes to the first one.
    /// </summary>
    public List<CardNodeInfo> cards = new();
    public Label? title;
    public OrvButton? closeButton;
    public Node? rewardNode;
    public Node? completeNode;
    public RankItemsTip? itemsTip;
    public CardNodeInfo? detailNode;
    public Animator? detailAnimator;
    public OrvButton? detailCloseButton;
    public OrvButton? shopButton;
    public OrvButton? rewardBarButton;
    public Node? shopObject;
    public PopTip? popTipReward;
    public PopTip? popTipNoWild;
    public PopTip? popTipWithWild;
    public Node? rewardBarPopTransform;
    public Action<int>? onShopButtonClicked;
    public Action? onCloseUI;
    /// <summary>
    /// Set by InitView, and read later when the shop is opened or a wild card is spent.
    /// </summary>
    public int setId;

    private static CardLogic Cards => Logics.Get<CardLogic>();

    /// <summary>The enlarged view's object: the node of its animator.</summary>
    private Node? DetailView => detailAnimator?.Node ?? detailNode?.Node.Parent;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        // The instance needs its own list, or adding and removing places would change the
        // original's list too.
        cards = new(cards);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        closeButton?.AddListener(OnClose);
        detailCloseButton?.AddListener(OnCloseDetail);
        shopButton?.AddListener(OnShop);
        rewardBarButton?.AddListener(OnRewardBar);
    }

    /// <summary>
    /// Mirrors OnEnable. A button bound there needs its removal here, or its handler stays bound
    /// while the screen is off and is added again at the next enabling.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        closeButton?.OnClick.RemoveListener(OnClose);
        detailCloseButton?.OnClick.RemoveListener(OnCloseDetail);
        shopButton?.OnClick.RemoveListener(OnShop);
        rewardBarButton?.OnClick.RemoveListener(OnRewardBar);
    }

    /// <summary>
    /// Shows the given set from scratch and can be called again for another one. Cards are matched
    /// to places by position: with 9 cards and 12 places the last three places are hidden.
    /// </summary>
    public void InitView(int setId)
    {
        this.setId = setId;
        var list = Cards.GetCardsElementsByGroupId(setId).OrderBy(c => c.cardId).ToList();
        // Stays true only while each placed card is owned. A set without cards leaves it true,
        // which hides the shop object below.
        bool all = true;
        for (int i = 0; i < cards.Count; i++)
        {
            var place = cards[i];
            if (i >= list.Count)
            {
                place.Node.SetActive(false);
                continue;
            }
            place.Node.SetActive(true);
            bool has = place.Init(list[i]);
            all &= has;
            place.onClicked = OnCardClicked;
            place.onEmptyClicked = OnEmptyClicked;
        }
        if (list.Count > cards.Count) Log.Error("<color=red>CardSetUI-->InitView</color> set " + setId + " has " + list.Count + " cards, more than its " + cards.Count + " places");
        // The enlarged view starts closed. The close button's Interactable flag also serves as the
        // record of whether the view is open, which OnCloseDetailAsync reads.
        DetailView?.SetActive(false);
        if (detailCloseButton != null) detailCloseButton.Interactable = false;
        popTipReward?.hidePopTip();
        popTipWithWild?.hidePopTip();
        popTipNoWild?.hidePopTip();
        bool paid = Cards.HasGotSetReward(setId);
        rewardNode?.SetActive(!paid);
        completeNode?.SetActive(paid);
        // Has to come after the loop, because Init reads isNew from the cards; clearing earlier
        // could lose the marks before they are shown.
        Cards.ClearNewInGroup(setId);
        var row = Cards.GetCardSetElement(setId);
        if (title != null) title.Text = row == null ? "" : LocalizationUtil.TranslateTable(row.cardSetName);
        if (itemsTip != null && row != null)
        {
            // Reward data that cannot be read is logged and leaves the reward tip unfilled, while
            // the shop object below is still set.
            try
            {
                itemsTip.initReward(InventoryHelper.GetRewardList(row.RewardType, row.RewardNum));
            }
            catch (ArgumentException e)
            {
                Log.Error("<color=red>CardSetUI-->InitView</color> set " + setId + " rewards: " + e.Message);
            }
        }
        shopObject?.SetActive(!all);
    }

    public void OnClose()
    {
        onCloseUI?.Invoke();
        _ = Close();
    }

    public void OnShop() => _ = OnShopAsync();


    /// <summary>
    /// Waits for the screen to close before calling the shop action, so the two do not overlap.
    /// OnShop discards the task, so a failure has to be caught and logged here or it would go
    /// unnoticed.
    /// </summary>
    private async Task OnShopAsync()
    {
        try
        {
            await Close();
            onShopButtonClicked?.Invoke(setId);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardSetUI-->OnShop</color> failed", e);
        }
    }

    public void OnRewardBar()
    {
        var at = rewardBarPopTransform?.WorldPosition ?? Node.WorldPosition;
        popTipReward?.showPopTipAtPos(at, at, null, null);
    }

    /// <summary>
    /// Fetches the card again by its id, so the enlarged view shows its current state. Making the
    /// close button interactable also tells a closing still in progress that the view is open
    /// again.
    /// </summary>
    public void OnCardClicked(int id)
    {
        if (detailNode == null) return;
        detailNode.Init(Cards.GetCard(id));
        DetailView?.SetActive(true);
        detailAnimator?.Play("Open");
        if (detailCloseButton != null) detailCloseButton.Interactable = true;
    }

    public void OnCloseDetail() => _ = OnCloseDetailAsync();


    private async Task OnCloseDetailAsync()
    {
        try
        {
            detailAnimator?.Play("Close");
            if (detailCloseButton != null) detailCloseButton.Interactable = false;
            await AsyncHelp.Delay(0.5f);
            // If a card was tapped during the half second, OnCardClicked has made the button
            // interactable again, and hiding the view now would close the card just opened.
            if (detailCloseButton is { Interactable: false }) DetailView?.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardSetUI-->OnCloseDetail</color> failed", e);
        }
    }

    /// <summary>
    /// Picks the tip by the current number of wild cards: none gives the plain tip, one or more
    /// gives the tip with the use button.
    /// </summary>
    public void OnEmptyClicked(int cardId, Vector2 pos1, Vector2 pos2)
    {
        if (Cards.GetWildCardCount() < 1)
        {
            popTipNoWild?.showPopTipAtPos(pos1, pos2, null, null);
            return;
        }
        if (popTipWithWild == null) return;
        popTipWithWild.showPopTipAtPos(pos1, pos2, null, null);
        var use = popTipWithWild.Node.GetComponent<WildCardDirectUse>();
        // Assigned and not added, so the shared tip spends on the card tapped last and not on
        // those tapped before it.
        if (use != null) use.onUseButtonClicked = () => UseWildCard(cardId);
    }

    /// <summary>Spends one wild card on the missing card <paramref name="cardId"/>.</summary>
    public void UseWildCard(int cardId)
    {
        // Checked again at the press, since things may have changed while the tip was open. A
        // repeated press finds the card owned and only hides the tip, without spending a second
        // wild card.
        if (Cards.GetWildCardCount() < 1 || Cards.HasCard(cardId))
        {
            popTipWithWild?.hidePopTip();
            return;
        }
        var item = new CardItemData { cardId = cardId, isNew = true };
        // The card is added and applied before the wild card is deducted, so an exception while
        // adding leaves the wild card count untouched.
        Cards.AddNewCardsCache(new List<CardItemData> { item }, false, GetCardFrom.WildCard);
        Cards.ApplyNewCardsCache();
        Cards.ResetWildCardCache();
        Cards.DecreaseWildCardCache();
        Cards.ApplyWildCardCache();
        Cards.ClearNewInGroup(setId);
        // Hidden places are skipped because InitView does not refill them, so they may still hold
        // the CardId of a set shown earlier.
        cards.Find(c => c.CardId == cardId && c.Node.ActiveSelf)?.PlayGetAnim();
        popTipWithWild?.hidePopTip();
    }
}
