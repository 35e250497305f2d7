
/*
 * Plays a pack opening from the open request to the closing of the screen. Init takes the request
 * and starts OpenAnim, which shows the pack and lets ShowCards fill the fan: RewardItemsPosWidget
 * places the views at the spots RewardPosGroup gives, and each CardGetItem shows one card.
 * ShowCards then has CardLogic apply the pending pack, which must come before the cards fly,
 * because the set panel works back from the album's updated counts. A tap or the timer enters
 * Continue, which runs GetCardAnim, the closing callback and Close. The steps share the opening
 * number, the isAnimFinished gate, the per-set counts of new cards and the queue of set ids.
 */
namespace Tilevale.Cards;

/// <summary>
/// Opens a card pack: the pack bursts, its cards fly out into a fan face up, the pack is applied to the
/// album, and on a tap (or after 10 seconds) each new card flies into its set's panel while each duplicate
/// bursts into tokens that fly to the token counter. Then the screen runs <see cref="onClosed"/> and closes.
/// </summary>
public class CardGetUI : BaseUI, ICardGetUI
{
    public const string PackState = "goumaikabaodonghua";
    public const float AutoContinueSeconds = 10;

    public OrvButton? CloseBtn;
    public Animator? CardPackageAnim;
    public Node? CardCollectionNode;
    public Image? CardSetIcon;
    public Label? CardSetName;
    public Node? CardSetProgress;
    public Label? CardSetProgressTxt;
    public CanvasGroup? TextNode;
    public Node? StartNode;
    public Node? CardItemRoot;
    /// <summary>
    /// Show time handed to the token flight of a duplicate; the last card of the fan uses the next
    /// field instead.
    /// </summary>
    public float shardShowTimeAtferAnim = 0.5f;
    public float shardLastShowTimeAtferAnim = 0.8f;
    public float delayCloseTime = 1f;
    public Node? cardSetParticle;
    public RewardItemsPosWidget? rewardItemsPosWidget;
    public List<Node> cardPackObjList = new();
    public List<Vector2> claimTextPosList = new();
    public Node? claimTextTransform;
    /// <summary>
    /// Added to the length of the pack animation: with -0.1 a 2 second animation is waited on for
    /// 1.9 seconds, so the cards start just before it ends.
    /// </summary>
    public float explodeParticleTimeOffset = -0.1f;
    public float cardAppearDelay = 0.2f;
    public Ease cardMoveEase = Ease.InCubic;
    public float cardMoveEndTime = 0.002f;
    public Action? onClosed { get; set; }

    public List<CardItemData> cardsList = new();
    public CardFromType cardFromType;
    public int initToken;
    /// <summary>
    /// Per set id, the new cards of this pack that have not landed in the panel yet: ShowCards
    /// counts them up, GetCardSetProgressAnim counts them down.
    /// </summary>
    public Dictionary<int, int> groupNewCardNum = new();
    public List<CardGetItem> cardItemList = new();
    /// <summary>
    /// True from the end of the fan animation until the first tap or timeout; Continue clears it so
    /// that one opening is carried on once.
    /// </summary>
    public bool isAnimFinished;
    public OrvTimer? getCardAnimTimer;
    public float maxProgressWidth;
    /// <summary>
    /// Set ids of the new cards in take-off order. Each landing takes one out, so the panel changes
    /// its name and icon when a card arrives, not when it leaves.
    /// </summary>
    public Queue<int> setIdQueue = new();

    // Each opening gets its own number: a sequence left over from an earlier opening stops at its next step.
    private int _opening;

    private static CardLogic Cards => Logics.Get<CardLogic>();

    /// <summary>
    /// An instantiated copy gets lists of its own: the layout lists keep their entries, the state
    /// of a run starts empty. Clearing or filling them here then leaves another instance's lists
    /// alone.
    /// </summary>
    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        cardsList = new();
        groupNewCardNum = new();
        cardItemList = new();
        setIdQueue = new();
        cardPackObjList = new(cardPackObjList);
        claimTextPosList = new(claimTextPosList);
    }

    /// <summary>
    /// The laid-out width of the bar stands for a full set. It has to be read before SetProgress
    /// first changes that width.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (CardSetProgress != null) maxProgressWidth = CardSetProgress.SizeDelta.X;
    }

    public override void Init(object? data)
    {
        base.Init(data);
        // Raised before anything else is reset, so a sequence still waiting from the previous
        // opening fails its Current test when it wakes.
        _opening++;
        groupNewCardNum.Clear();
        setIdQueue.Clear();
        getCardAnimTimer?.Cancel();
        getCardAnimTimer = null;
        StartNode?.SetActive(false);
        // Without a proper request the screen goes on with an empty pack, so it still reaches its
        // callback and closes.
        var request = data as CardGetUIOpenParamsEvent ?? new CardGetUIOpenParamsEvent();
        if (data is not CardGetUIOpenParamsEvent) Log.Error("<color=red>CardGetUI-->Init</color> opened without a pack request");
        cardsList = request.cardsList ?? new List<CardItemData>();
        cardFromType = request.cardFromType;
        initToken = request.initToken;
        for (int i = 0; i < cardPackObjList.Count; i++) cardPackObjList[i].SetActive(i == request.packIndex);
        if (CloseBtn != null)
        {
            // Init runs for each opening of the same screen; without the removal, one tap would
            // call the handler once per past opening.
            CloseBtn.OnClick.RemoveAllListeners();
            CloseBtn.OnClick.AddListener(CloseBtnClick);
        }
        // The text position for n cards is entry n - 1, clamped to the list: with 3 positions, 5
        // cards use entry 2 and an empty pack uses entry 0.
        if (claimTextTransform != null && claimTextPosList.Count > 0)
            claimTextTransform.AnchoredPosition = claimTextPosList[Math.Clamp(cardsList.Count - 1, 0, claimTextPosList.Count - 1)];
        cardSetParticle?.SetActive(false);
        _ = OpenAnim(_opening);
    }

    /// <summary>
    /// Tested after waits: false once a newer opening has begun or the screen was destroyed or
    /// hidden meanwhile.
    /// </summary>
    private bool Current(int opening) => opening == _opening && Node.Alive && Node.ActiveInHierarchy;

    private async Task OpenAnim(int opening)
    {
        try
        {
            isAnimFinished = false;
            CardItemRoot?.SetActive(false);
            CardCollectionNode?.SetActive(false);
            TextNode?.Node.SetActive(false);
            CardPackageAnim?.Node.SetActive(false);
            if (cardFromType == CardFromType.CardBuy && CardPackageAnim != null)
            {
                CardPackageAnim.Node.SetActive(true);
                CardPackageAnim.Play(PackState);
                float length = await AnimUtil.GetStateLength(CardPackageAnim, PackState);
                // The negative offset could push a very short or unknown length below zero, hence
                // the lower bound.
                await AsyncHelp.Delay(MathF.Max(0, length + explodeParticleTimeOffset));
                if (!Current(opening)) return;
            }
            StartNode?.SetActive(true);
            await ShowCards(opening);
            if (!Current(opening)) return;
            isAnimFinished = true;
            // The callback carries its opening number, so a late timer cannot carry on a later
            // opening.
            getCardAnimTimer = OrvTimer.RegisterOnceTime(AutoContinueSeconds, () => { if (Current(opening)) _ = Continue(opening); });
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardGetUI-->OpenAnim</color> failed", e);
            // The timer may not have been registered when an exception ends the sequence, so the
            // tap is enabled to let the player leave the screen.
            isAnimFinished = true;
        }
    }

    private async Task ShowCards(int opening)
    {
        CardItemRoot?.SetActive(true);
        if (TextNode != null)
        {
            TextNode.Node.SetActive(true);
            // Starts transparent so that the fade further down brings the text in together with
            // the fan.
            TextNode.Alpha = 0;
        }
        int n = cardsList.Count;
        await AsyncHelp.Delay(cardAppearDelay);
        if (!Current(opening)) return;
        cardItemList = rewardItemsPosWidget?.initRewardsView(n, false) ?? new List<CardGetItem>();
        // Bounded by both lists, since the widget returns fewer items when it has no root, no
        // prefab or a view without a CardGetItem.
        for (int i = 0; i < n && i < cardItemList.Count; i++)
        {
            var card = cardsList[i];
            cardItemList[i].Init(card);
            if (!card.isNew) continue;
            var row = card.GetCardsData();
            if (row == null) continue;
            // Two new cards of set 3 leave 2 under key 3; duplicates are not counted.
            groupNewCardNum[row.GroupId] = groupNewCardNum.GetValueOrDefault(row.GroupId) + 1;
        }
        UISound.PlaySound("pack_open", 0.02f);
        TextNode?.TweenFade(1, 0.3f);
        if (rewardItemsPosWidget != null) await rewardItemsPosWidget.moveToPosAnim();
        // An opening that is out of date by now returns before applying, and the pack stays
        // pending in the album record.
        if (!Current(opening)) return;
        // The pack goes into the album now; the list the screen holds may be the pending list itself, which
        // empties here, so the cards shown keep their own entries.
        // (An empty pending list has nothing to apply.)
        if (Cards.GetCardCache().cards.Count > 0) Cards.ApplyNewCardsCache();
        // Moves the tokens just earned to the collected count. The counter still starts from
        // initToken, which was passed in with the request.
        Cards.ApplyNewTokenCache();
    }

    public void CloseBtnClick()
    {
        if (!isAnimFinished) return;
        _ = Continue(_opening);
    }

    private async Task Continue(int opening)
    {
        // Test and reset run with no wait between them, so a tap and the timer cannot both get
        // through.
        if (!isAnimFinished) return;
        isAnimFinished = false;
        getCardAnimTimer?.Cancel();
        getCardAnimTimer = null;
        try
        {
            await GetCardAnim(opening);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardGetUI-->Continue</color> failed", e);
        }
        // A newer opening has its own callback and must not be closed from here. A screen that was
        // merely hidden keeps its number, so its callback still runs and whoever waits on it goes
        // on.
        if (opening != _opening) return;
        try
        {
            // Guarded on its own so that a throwing callback does not keep the screen from
            // closing.
            onClosed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CardGetUI-->onClosed</color> failed", e);
        }
        await Close();
    }

    private async Task GetCardAnim(int opening)
    {
        // Running token count handed to each flight: from 10, duplicates worth 5 and 8 get
        // starting counts of 10 and 15.
        int tokens = initToken;
        // Walks the views and their Data rather than cardsList, which may be the pending list and
        // already emptied.
        for (int i = 0; i < cardItemList.Count; i++)
        {
            if (!Current(opening)) return;
            var item = cardItemList[i];
            var data = item.Data;
            if (data == null) continue;
            var row = data.GetCardsData();
            if (data.isNew)
            {
                // The panel slides in for the first new card and stays for the rest. Either way
                // RefreshCardSet runs before the flight, because it queues the set id the landing
                // takes out.
                if (CardCollectionNode != null && CardCollectionNode.ActiveSelf) RefreshCardSet(data, false);
                else
                {
                    RefreshCardSet(data, true);
                    await ShowCardCollection();
                }
                // Not awaited: a flight lasts 0.5 seconds while the next card leaves after 0.2, so
                // several are in the air at once.
                _ = GetNewCardAnim(item);
                await AsyncHelp.Delay(0.2f);
            }
            else
            {
                int gain = row?.FragmentNum ?? 0;
                bool last = i == cardItemList.Count - 1;
                _ = GetShardAnim(item, tokens, gain, last ? shardLastShowTimeAtferAnim : shardShowTimeAtferAnim);
                tokens += gain;
                await AsyncHelp.Delay(0.2f);
            }
        }
        // Gives the flights still running time to finish before the screen closes.
        await AsyncHelp.Delay(1f);
        await AsyncHelp.Delay(delayCloseTime);
    }

    public void RefreshCardSet(CardItemData data, bool isFirst)
    {
        var row = data.GetCardsData();
        if (row == null) return;
        setIdQueue.Enqueue(row.GroupId);
        if (isFirst) SetSetIconByCardId(row.GroupId);
        int k = groupNewCardNum.GetValueOrDefault(row.GroupId);
        // The album already counts the whole pack, so the cards yet to land are taken off: 7 owned
        // with 2 still to come shows 5.
        SetProgress(Cards.GetProgressByGroupId(row.GroupId) - k, Cards.GetMaxCountByGroupId(row.GroupId), 0);
    }

    /// <summary>Shows the name and icon of set <paramref name="setId"/> in the panel.</summary>
    public void SetSetIconByCardId(int setId)
    {
        var set = Cards.GetCardSetElement(setId);
        if (set == null) return;
        if (CardSetName != null) CardSetName.Text = set.CardSetName;
        if (CardSetIcon != null) CardSetIcon.Sprite = CardSetItem.SetIcon(set);
    }

    private async Task ShowCardCollection()
    {
        if (CardCollectionNode == null) return;
        CardCollectionNode.SetActive(true);
        // Placed one panel width to the left, then slid to 0. The wait matches the slide, so the
        // icon is at rest when the card's flight reads its position as the target.
        CardCollectionNode.AnchoredPosition = new Vector2(-CardCollectionNode.Size.X, CardCollectionNode.AnchoredPosition.Y);
        _ = CardCollectionNode.TweenAnchorPosX(0, 0.3f);
        await AsyncHelp.Delay(0.3f);
    }

    public async Task GetNewCardAnim(CardGetItem item)
    {
        var root = item.CardRootNode ?? item.Node;
        var target = CardSetIcon?.Node.WorldPosition ?? Vector2.Zero;
        item.Node.SetAsLastSibling();
        var seq = Tweens.Sequence().SetTarget(root);
        _ = seq.Append(root.TweenScale(0f, 0.5f).SetEase(cardMoveEase));
        _ = seq.Join(root.TweenMove(target, 0.5f).SetEase(cardMoveEase));
        // Wakes slightly before the tweens end, at 0.498 seconds; the tweens are then killed and
        // the scale set to zero by hand.
        await AsyncHelp.Delay(0.5f - cardMoveEndTime);
        if (!root.Alive) return;
        if (setIdQueue.Count > 0) SetSetIconByCardId(setIdQueue.Dequeue());
        Tweens.Kill(root, false);
        root.LocalScale = Vector2.Zero;
        UISound.PlaySound("getcard", 0.02f);
        if (cardSetParticle != null && cardSetParticle.Parent != null)
        {
            // A copy per landing, as the next card may land while the previous burst is still
            // playing.
            var burst = Node.Instantiate(cardSetParticle, cardSetParticle.Parent);
            burst.WorldPosition = target;
            burst.SetActive(true);
        }
        var row = item.Data?.GetCardsData();
        if (row != null) GetCardSetProgressAnim(row.GroupId, 0.5f);
    }

    public void GetCardSetProgressAnim(int groupId, float animTime)
    {
        // Counts one card as landed. With 7 owned and 2 to come the bar goes to 6 and leaves 1,
        // and the next landing gives 7. The minimum of 1 keeps the result from exceeding the owned
        // count.
        int k = Math.Max(1, groupNewCardNum.GetValueOrDefault(groupId));
        groupNewCardNum[groupId] = k - 1;
        SetProgress(Cards.GetProgressByGroupId(groupId) - k + 1, Cards.GetMaxCountByGroupId(groupId), animTime);
    }

    public void SetProgress(int cardCount, int maxCount, float time)
    {
        if (CardSetProgressTxt != null) CardSetProgressTxt.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", cardCount, maxCount);
        if (CardSetProgress == null) return;
        // A set without cards shows a full bar and avoids a division by zero; otherwise 6 of 9 on
        // a 300 wide bar gives 200.
        float width = maxCount <= 0 ? maxProgressWidth : maxProgressWidth * cardCount / (float)maxCount;
        if (time <= 0)
        {
            // Stops a running width tween, which would overwrite the value set here; the tween
            // below names the bar as its target so that this finds it.
            Tweens.Kill(CardSetProgress, false);
            CardArt.SetWidth(CardSetProgress, width);
        }
        else CardArt.TweenWidth(CardSetProgress, width, time).SetTarget(CardSetProgress);
    }

    public async Task GetShardAnim(CardGetItem item, int fShardNum, int dShardNum, float showTime)
    {
        item.FlashEffect?.SetActive(true);
        if (item.ShardAnim != null)
        {
            item.ShardAnim.Node.SetActive(false);
            item.ShardAnim.Node.LocalRotation = 0;
        }
        UISound.PlaySound("cardbroken", 0.02f);
        fShardNum = Math.Max(fShardNum, 0);
        var layout = new List<Node>();
        // The children of the hidden shard node serve as the layout for the flying tokens, eight
        // at most.
        if (item.ShardAnim != null)
            for (int i = 0; i < item.ShardAnim.Node.ChildCount && i < 8; i++) layout.Add(item.ShardAnim.Node.GetChild(i));
        var root = item.CardRootNode ?? item.Node;
        var start = root.WorldPosition;
        _ = root.TweenScale(0f, 0.3f);
        await CardShardGetUI.FlyShard(fShardNum, dShardNum, start, layout, showTime);
    }
}

/// <summary>One card of the pack's fan: its grade frame, picture (or placeholder), name, new mark and the
/// shard layout its burst uses.</summary>
public class CardGetItem : Component
{
    public Node? CardRootNode;
    public List<Node> BgList = new();
    public Label? CardName;
    public Image? Icon;
    public Node? IsNew;
    public Node? FlashEffect;
    public Animator? ShardAnim;
    public Label? ShardNum;
    public Node? loadingNode;
    /// <summary>
    /// Null until Init fills the view; GetCardAnim skips such a view.
    /// </summary>
    public CardItemData? Data;
    public Node? Stars;

    protected override void OnInstantiated(Component original)
    {
        BgList = new(BgList);
        Data = null;
    }

    public void Init(CardItemData data)
    {
        Data = data;
        var root = CardRootNode ?? Node;
        // Views are reused between packs, and the last flight left this root shrunk to zero and
        // moved to the panel, so tweens, scale and position are reset.
        Tweens.Kill(root, false);
        root.LocalScale = Vector2.One;
        root.LocalPosition = Vector2.Zero;
        ShardAnim?.Node.SetActive(false);
        FlashEffect?.SetActive(false);
        var row = data.GetCardsData();
        // A card missing from the table is drawn with the frame of grade 1 and the name "?".
        int g = CardArt.GradeIndex(row?.CardGrade ?? 1);
        for (int i = 0; i < BgList.Count; i++) BgList[i].SetActive(i == g);
        CardArt.SetStars(Stars, g + 1);
        if (CardName != null) CardName.Text = row == null ? "?" : LocalizationUtil.TranslateTable(row.cardName);
        IsNew?.SetActive(data.isNew);
        var picture = row == null ? null : Logics.Get<CardLogic>().LoadCardSprite(data);
        if (Icon != null)
        {
            Icon.Sprite = picture;
            Icon.Node.SetActive(picture != null);
        }
        loadingNode?.SetActive(picture == null);
        // The card pictures carry their grade; the stars stand in while the picture is missing.
        Stars?.SetActive(picture == null);
        if (ShardNum != null) ShardNum.Text = "+" + (row?.FragmentNum ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Lays out and animates the fan of a pack's cards.</summary>
public class RewardItemsPosWidget : Component
{
    public Node? root;
    public Node? itemPrefab;
    public RewardPosGroup? group;
    public List<Node> nodeList = new();
    public List<CardGetItem> itemList = new();
    public List<CanvasGroup> canvasGroupList = new();
    public float animTime = 0.5f;
    public Ease easeScale = Ease.OutBack;
    public Ease easeMove = Ease.OutBack;

    protected override void OnInstantiated(Component original)
    {
        nodeList = new();
        itemList = new();
        canvasGroupList = new();
    }

    protected override void Awake() => itemPrefab?.SetActive(false);

    public List<CardGetItem> initRewardsView(int count, bool hide)
    {
        group?.Node.SetActive(false);
        // The same list object is returned on each call, so a caller's earlier result changes with
        // the next pack.
        itemList.Clear();
        canvasGroupList.Clear();
        if (root == null) return itemList;
        var views = new List<Node>();
        // Exactly count views: the existing children in order, surplus ones hidden, copies for the rest.
        for (int i = 0; i < Math.Max(count, root.ChildCount); i++)
        {
            Node view;
            // With 3 children and a count of 5, the first three are reused and two copied; with 5
            // children and a count of 3, the last two are switched off.
            if (i < root.ChildCount) view = root.GetChild(i);
            else if (itemPrefab != null)
            {
                view = Node.Instantiate(itemPrefab, root);
                view.LocalScale = Vector2.One;
                view.LocalPosition = Vector2.Zero;
            }
            else break;
            view.SetActive(i < count);
            if (i < count) views.Add(view);
        }
        nodeList = views;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (group != null)
            {
                // Holders are indexed by card count minus one, so a pack of 5 takes its places
                // from holder 4.
                view.WorldPosition = group.getTargetPos(i, count - 1);
                view.LocalScale = group.getTargetTransform(i, count - 1)?.LocalScale ?? Vector2.One;
            }
            var item = view.GetComponentInChildren<CardGetItem>(true);
            if (item != null) itemList.Add(item);
            var cg = view.GetComponentInChildren<CanvasGroup>(true) ?? view.AddComponent<CanvasGroup>();
            cg.Alpha = hide ? 0 : 1;
            canvasGroupList.Add(cg);
        }
        return itemList;
    }

    public async Task moveToPosAnim()
    {
        for (int i = 0; i < nodeList.Count; i++)
        {
            var view = nodeList[i];
            Tweens.Kill(view, false);
            if (i < canvasGroupList.Count)
            {
                canvasGroupList[i].Alpha = 0;
                _ = canvasGroupList[i].TweenFade(1, animTime);
            }
            // The place and scale set by initRewardsView are read as the goal before the view is
            // moved to its parent's origin and shrunk, so that method has to run first.
            var at = view.WorldPosition;
            view.LocalPosition = Vector2.Zero;
            _ = view.TweenMove(at, animTime).SetEase(easeMove);
            var scale = view.LocalScale;
            view.LocalScale = Vector2.Zero;
            _ = view.TweenScale(scale, animTime).SetEase(easeScale);
        }
        await AsyncHelp.Delay(animTime);
    }
}

/// <summary>The fan layouts: holder g lays out g + 1 cards, its child k placing card k.</summary>
public class RewardPosGroup : Component
{
    public List<Node> posGroupList = new();

    protected override void OnInstantiated(Component original) => posGroupList = new(posGroupList);

    /// <summary>
    /// A count beyond the layouts uses the last holder, and an empty pack, which asks for index -1,
    /// gets the first.
    /// </summary>
    private Node? Holder(int gIndex) =>
        posGroupList.Count == 0 ? null : posGroupList[Math.Clamp(gIndex, 0, posGroupList.Count - 1)];

    public Node? getTargetTransform(int index, int gIndex)
    {
        var holder = Holder(gIndex);
        if (holder == null || holder.ChildCount == 0) return null;
        // Cards beyond the holder's children share the place of its last child.
        return holder.GetChild(Math.Clamp(index, 0, holder.ChildCount - 1));
    }

    public Vector2 getTargetPos(int index, int gIndex) => getTargetTransform(index, gIndex)?.WorldPosition ?? Vector2.One;
}
