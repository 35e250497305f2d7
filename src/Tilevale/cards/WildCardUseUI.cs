
/*
 * Lets the player swap wild cards for missing cards. InitView builds one record per incomplete set
 * for the scroll view, and each row copies its card template once per missing card. A click
 * changes the wild-card cache in CardLogic, then passes through MissingCardNodeItem, which notes
 * it in the record, to WildCardUseUI, which keeps the chosen keys. Cache, records and key list
 * must move together, so InitView resets all three. OnUse saves the spending and the new cards in
 * one batch, tells the album page, applies the cards and closes.
 */
namespace Tilevale.Cards;

/// <summary>A set with the number of its cards still missing (the wild-card use screen lists these).</summary>
public class CardSetData
{
    public int id;
    public int missingCount;
}

/// <summary>A row of the wild-card use screen: one incomplete set and the choice state of its missing cards.</summary>
public class MissingCardNodeSVData : SVData
{
    public int setId;
    /// <summary>
    /// Has an entry for each missing card of the set, true once chosen. It lives in the record and
    /// not in the view, so a choice survives when the row's views are rebuilt.
    /// </summary>
    public Dictionary<int, bool> selectStateDict = new();
}

/// <summary>One missing card to choose: frame by grade, picture (or placeholder), name and a check mark.</summary>
public class MissingCard : Component
{
    public Sprite?[] unlockBgList = [];
    public Image? imgFrame;
    public Image? cardImg;
    public Label? title;
    public Button? button;
    public Node? checkObj;
    public Node? rightPopPos, topPopPos, bottomPopPos;
    public Color pressColor = new(150, 150, 150);
    public Node? loadingNode;
    public Action<int, bool>? onClicked;
    public bool isSelected;
    public Node? stars;

    public int CardId { get; private set; }

    /// <summary>
    /// The button that really got the listener, so OnDisable removes it from that one even if the
    /// button field has changed since.
    /// </summary>
    private Button? _bound;

    /// <summary>
    /// A copy starts with its own frame list and without the template's handler or binding; the row
    /// sets the handler after Init, and OnEnable binds the button.
    /// </summary>
    protected override void OnInstantiated(Component original)
    {
        unlockBgList = (Sprite?[])unlockBgList.Clone();
        onClicked = null;
        _bound = null;
    }

    protected override void OnEnable()
    {
        if (button == null) return;
        button.OnClick.AddListener(OnClicked);
        _bound = button;
    }

    protected override void OnDisable()
    {
        _bound?.OnClick.RemoveListener(OnClicked);
        _bound = null;
    }

    /// <summary>
    /// Fills the view without calling onClicked or touching the wild-card cache, so a row can be
    /// rebuilt with choices already made. Without a table row the card is shown as grade 1 with the
    /// name "?".
    /// </summary>
    public void Init(CardItemData card, bool isChecked)
    {
        CardId = card.cardId;
        var row = card.GetCardsData();
        int g = CardArt.GradeIndex(row?.CardGrade ?? 1);
        if (imgFrame != null)
        {
            imgFrame.Node.SetActive(false);
            // A grade beyond the list keeps the frame's current sprite.
            if (g < unlockBgList.Length) imgFrame.Sprite = unlockBgList[g];
            imgFrame.Node.SetActive(true);
        }
        CardArt.SetStars(stars, g + 1);
        if (title != null) title.Text = row?.CardName ?? "?";
        isSelected = isChecked;
        checkObj?.SetActive(isChecked);
        var picture = Logics.Get<CardLogic>().LoadCardSprite(card);
        if (cardImg != null)
        {
            cardImg.Sprite = picture;
            cardImg.Node.SetActive(picture != null);
        }
        // Exactly one of picture and loading node is meant to show: a null picture hides the image
        // and brings up the placeholder.
        loadingNode?.SetActive(picture == null);
        // The card pictures carry their grade; the stars stand in while the picture is missing.
        stars?.SetActive(picture == null);
        Tint(isChecked ? pressColor : Color.White);
    }

    private void Tint(Color c)
    {
        if (imgFrame != null) imgFrame.Color = c;
        if (cardImg != null) cardImg.Color = c;
    }

    /// <summary>
    /// Toggles the choice and moves one wild card out of or back into the cache. With 2 held, two
    /// choices bring the cache to 0, a third click shows only the tip and changes nothing, and
    /// undoing one choice brings it back to 1. The cache changes before onClicked, because the
    /// listeners read it for the counter and the tip.
    /// </summary>
    public void OnClicked()
    {
        var cards = Logics.Get<CardLogic>();
        if (isSelected)
        {
            isSelected = false;
            Tint(Color.White);
            cards.IncreaseWildCardCache();
        }
        else if (!cards.HasWildCardCache())
        {
            UIHelp.ShowTip(LocalizationUtil.TranslateCode(UIServices.Translate("Code/You don t have enough Wild Card.")));
            return;
        }
        else
        {
            isSelected = true;
            Tint(pressColor);
            cards.DecreaseWildCardCache();
        }
        checkObj?.SetActive(isSelected);
        onClicked?.Invoke(CardId, isSelected);
    }
}

/// <summary>A row view: the set's name, progress, reward box and a copy of the card template per missing card.</summary>
public class MissingCardNodeItem : SVItem
{
    public MissingCardNodeSVData? Data;
    public MissingCard? missingCard;
    public Button? boxButton;
    public Label? titleText;
    public Label? collectText;
    public List<MissingCard> missingCardList = new();
    public Node? boxPopPos;
    public int setId;
    public Action<int, int, bool>? onCardSelected;
    public Action<int, Vector2>? onBoxSelected;
    public Action<TipDirection, Vector2, Vector2>? onCollectTipShow;
    public Image? boxImg;

    /// <summary>
    /// Each row needs its own list, since UpdateData destroys the cards in it; a shared list would
    /// let one row remove another's. The handlers are set again by WireRows.
    /// </summary>
    protected override void OnInstantiated(Component original)
    {
        missingCardList = new();
        Data = null;
        onCardSelected = null;
        onBoxSelected = null;
        onCollectTipShow = null;
    }

    protected override void Awake() => boxButton?.OnClick.AddListener(OnBoxClicked);

    /// <summary>
    /// Rebuilds the row from a record: old copies are destroyed, a new one is made per missing
    /// card, and then the texts and the box are set. Data of another kind leaves the row as it was.
    /// </summary>
    public override void UpdateData(SVData data)
    {
        if (data is not MissingCardNodeSVData record) return;
        Data = record;
        setId = record.setId;
        var cards = Logics.Get<CardLogic>();
        var all = cards.GetCardsElementsByGroupId(setId).OrderBy(c => c.cardId).ToList();
        // The template is switched on while it is copied, so that the copies come out active, and
        // is hidden again at the end.
        missingCard?.Node.SetActive(true);
        for (int i = missingCardList.Count - 1; i >= 0; i--)
            if (missingCardList[i].Alive) missingCardList[i].Node.Destroy();
        missingCardList.Clear();
        int missing = 0;
        if (missingCard != null && missingCard.Node.Parent != null)
            foreach (var card in all)
            {
                if (cards.HasCard(card.cardId)) continue;
                missing++;
                var copy = Node.Instantiate(missingCard.Node, missingCard.Node.Parent).GetComponent<MissingCard>()!;
                // The saved choice is restored here; a card without an entry counts as not chosen.
                copy.Init(card, record.selectStateDict.GetValueOrDefault(card.cardId));
                copy.onClicked = OnCardSelected;
                missingCardList.Add(copy);
            }
        var row = cards.GetCardSetElement(setId);
        if (titleText != null) titleText.Text = row?.CardSetName ?? "";
        // Owned over total: a set of 9 cards with 2 missing reads "7/9".
        if (collectText != null) collectText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", all.Count - missing, all.Count);
        // The box number is held within 1 to 12 before it becomes part of the sprite name.
        if (boxImg != null && row != null) boxImg.Sprite = UITheme.Sprite("common/box" + Math.Clamp(CardSetItem.BoxOf(row), 1, 12));
        missingCard?.Node.SetActive(false);
    }

    public void OnBoxClicked() => onBoxSelected?.Invoke(setId, boxPopPos?.WorldPosition ?? Node.WorldPosition);

    public void OnCardSelected(int cardId, bool isSelected)
    {
        // The record is updated first because RefreshPopTip works from it.
        if (Data != null) Data.selectStateDict[cardId] = isSelected;
        onCardSelected?.Invoke(setId, cardId, isSelected);
        RefreshPopTip();
    }

    /// <summary>
    /// Points at the last card of the set not yet chosen. If it is the set's only missing card, the
    /// tip sits to its right with one position for both points; otherwise it is vertical and gets a
    /// point above and one below. Nothing happens when no card or several remain unchosen.
    /// </summary>
    public void RefreshPopTip()
    {
        if (Data == null) return;
        var single = FindSingleFalseKey(Data.selectStateDict);
        if (single is not { } id) return;
        var copy = missingCardList.Find(c => c.CardId == id);
        if (copy == null) return;
        if (Data.selectStateDict.Count == 1)
        {
            var p = copy.rightPopPos?.WorldPosition ?? copy.Node.WorldPosition;
            onCollectTipShow?.Invoke(TipDirection.Right, p, p);
        }
        else
            onCollectTipShow?.Invoke(TipDirection.Vertical, copy.topPopPos?.WorldPosition ?? copy.Node.WorldPosition,
                copy.bottomPopPos?.WorldPosition ?? copy.Node.WorldPosition);
    }

    /// <summary>The key of the only false entry; none when no entry or several are false.</summary>
    public static int? FindSingleFalseKey(Dictionary<int, bool> dict)
    {
        int? found = null;
        foreach (var (k, v) in dict)
        {
            if (v) continue;
            // A second false entry settles it: {4: true, 5: false} gives 5, while {4: false, 5:
            // false} gives null.
            if (found != null) return null;
            found = k;
        }
        return found;
    }
}

/// <summary>
/// Lists every unlocked set that still misses cards and lets the player choose up to as many missing cards as
/// wild cards are held; nothing is spent until the use button, which takes the wild cards, hands the cards to
/// the album page for their flight and applies them to the album.
/// </summary>
public class WildCardUseUI : BaseUI
{
    public OrvButton? closeButton;
    public OrvButton? useButton;
    public OrvButton? useGrayButton;
    public OrvButton? infoButton;
    public UIFlexibleHeightScrollView? scrollView;
    public WildCardWidget? wildCardWidget;
    public PopTip? popTip;
    public RankItemsTip? boxTip;
    public float[] heightList = [420, 760, 1100];
    /// <summary>
    /// The chosen cards as "setId:cardId" keys, in the order they were picked.
    /// </summary>
    public List<string> targetCardList = new();
    public Action<List<CardItemData>>? onWildCardUse;
    public Action? onInfoButtonClicked;
    public Action? onClose;

    private static CardLogic Cards => Logics.Get<CardLogic>();
    /// <summary>
    /// Counts the calls of InitView, so a delayed first tip can tell that it belongs to an earlier
    /// opening.
    /// </summary>
    private int _opening;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        heightList = (float[])heightList.Clone();
        targetCardList = new();
    }

    protected override void Awake()
    {
        base.Awake();
        closeButton?.AddListener(OnClose);
        useButton?.AddListener(OnUse);
        infoButton?.AddListener(OnInfoClicked);
    }

    protected override void Update()
    {
        var input = Node.Scene?.Loop.Input;
        // A press anywhere closes an open reward tip, not just one on the tip itself.
        if (input != null && input.IsPointerDown && boxTip != null && boxTip.Node.ActiveSelf) boxTip.hideItemsTips();
    }

    public static string SerializeSetCardId(int setId, int cardId) =>
        setId.ToString(CultureInfo.InvariantCulture) + ":" + cardId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reverses SerializeSetCardId: "12:345" gives (12, 345). Text without a colon or with parts
    /// that aren't numbers throws.
    /// </summary>
    public static (int setId, int cardId) DeserializeSetCardId(string text)
    {
        int at = text.IndexOf(':');
        return (int.Parse(text[..at], CultureInfo.InvariantCulture), int.Parse(text[(at + 1)..], CultureInfo.InvariantCulture));
    }

    /// <summary>The incomplete unlocked sets, fewest missing first (then by id).</summary>
    public static List<CardSetData> IncompleteSets()
    {
        int level = Records.Get<PlayerData>().Level;
        var cards = Logics.Get<CardLogic>();
        var list = new List<CardSetData>();
        foreach (var set in GameTable.GetTable<CardSetTable>().GetAllElement())
        {
            if (set.UnlockLevel > level) continue;
            int owned = cards.GetProgressByGroupId(set.Id), total = cards.GetMaxCountByGroupId(set.Id);
            // Equal counts mean a complete set, and 0 of 0 is dropped the same way, so each listed
            // set has a missing count other than 0.
            if (owned == total) continue;
            list.Add(new CardSetData { id = set.Id, missingCount = total - owned });
        }
        return list.OrderBy(s => s.missingCount).ThenBy(s => s.id).ToList();
    }

    /// <summary>
    /// Adds a height step for every three cards: with the default list 1 to 3 missing give 420, 4
    /// to 6 give 760, and 7 or more stay at 1100. The list needs at least one entry, since
    /// Math.Clamp throws when its upper bound is below its lower one.
    /// </summary>
    public float HeightFor(int missing) => heightList[Math.Clamp((missing - 1) / 3, 0, heightList.Length - 1)];

    /// <summary>
    /// Starts a fresh selection and has to run for each opening; it is what discards choices left
    /// from an earlier visit.
    /// </summary>
    public void InitView()
    {
        _opening++;
        var sets = IncompleteSets();
        wildCardWidget?.InitView();
        targetCardList.Clear();
        // Reset together with the key list; otherwise a dropped choice would still hold a wild
        // card in the cache.
        Cards.ResetWildCardCache();
        UpdateUseButton();
        popTip?.hidePopTip();
        boxTip?.hideItemsTips();
        var records = new List<SVData?>();
        var heights = new List<float>();
        for (int i = 0; i < sets.Count; i++)
        {
            var record = new MissingCardNodeSVData { index = i + 1, setId = sets[i].id };
            // Unchosen cards need an explicit false: the row height comes from the number of
            // entries, and FindSingleFalseKey sees only cards that have one.
            foreach (var card in Cards.GetCardsElementsByGroupId(sets[i].id))
                if (!Cards.HasCard(card.cardId)) record.selectStateDict[card.cardId] = false;
            records.Add(record);
            heights.Add(HeightFor(record.selectStateDict.Count));
        }
        if (scrollView != null)
        {
            // Hooked up before InitData so the handler is in place when rows are filled, and only
            // if none is set, so reopening keeps the first one.
            scrollView.ItemsFilled ??= WireRows;
            scrollView.InitData(records, heights, 0);
            scrollView.SetContentOffsetY(0);
        }
        // The list is sorted by missing count, so if the first set lacks more than one card, no
        // set lacks just one.
        if (sets.Count > 0 && sets[0].missingCount == 1) _ = FirstTip(_opening);
    }

    private async Task FirstTip(int opening)
    {
        await AsyncHelp.Delay(0.2f);
        // During the delay the screen may have been hidden or set up again; the tip would then
        // point at a card that is gone.
        if (opening != _opening || !Node.ActiveInHierarchy || scrollView == null) return;
        // Record indexes start at 1, so this finds the view that currently shows the first set,
        // wherever it is in ItemsList.
        var first = scrollView.ItemsList.OfType<MissingCardNodeItem>().Where(r => r.Data?.index == 1).FirstOrDefault();
        var card = first?.missingCardList.FirstOrDefault();
        if (card == null) return;
        var p = card.rightPopPos?.WorldPosition ?? card.Node.WorldPosition;
        OnCollectTipShow(TipDirection.Right, p, p);
    }

    public void UpdateUseButton()
    {
        useButton?.Node.SetActive(targetCardList.Count > 0);
        useGrayButton?.Node.SetActive(targetCardList.Count == 0);
    }

    public void OnCardSelected(int setId, int cardId, bool isSelect)
    {
        // MissingCard has already changed the cache by now, so the counter shows the wild cards
        // still free to use.
        wildCardWidget?.SetWildCardCount(Cards.GetWildCardCache());
        string key = SerializeSetCardId(setId, cardId);
        if (isSelect) targetCardList.Add(key);
        else targetCardList.Remove(key);
        UpdateUseButton();
    }

    /// <summary>
    /// Assigns the handlers and doesn't add them, so running again over the same row views can't
    /// make one click count twice.
    /// </summary>
    private void WireRows()
    {
        foreach (var view in scrollView!.ItemsList)
        {
            if (view is not MissingCardNodeItem row) continue;
            row.onBoxSelected = OnBoxSelected;
            row.onCardSelected = OnCardSelected;
            row.onCollectTipShow = OnCollectTipShow;
        }
    }

    public void OnBoxSelected(int id, Vector2 pos)
    {
        var row = Cards.GetCardSetElement(id);
        if (row == null || boxTip == null) return;
        try
        {
            boxTip.showItemsTips(InventoryHelper.GetRewardList(row.RewardType, row.RewardNum), pos);
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>WildCardUseUI-->OnBoxSelected</color> set " + id + " rewards: " + e.Message);
        }
    }

    public void OnCollectTipShow(TipDirection direction, Vector2 pos1, Vector2 pos2)
    {
        // With no wild card left the player couldn't choose the card pointed at, so no tip
        // appears.
        if (!Cards.HasWildCardCache() || popTip == null) return;
        popTip.direction = direction;
        popTip.showPopTipAtPos(pos1, pos2, null, null);
    }

    public void OnUse()
    {
        if (targetCardList.Count == 0) return;
        var chosen = targetCardList.Select(k => new CardItemData { cardId = DeserializeSetCardId(k).cardId, isNew = true }).ToList();
        // Emptied before anything is spent, so another click while the screen closes finds nothing
        // to use.
        targetCardList.Clear();
        // The wild cards spent and the cards they bought are saved as one.
        SaveBatch.Run(() =>
        {
            Cards.ApplyWildCardCache();
            Cards.AddNewCardsCache(chosen, false, GetCardFrom.WildCard);
        });
        try
        {
            // The callback gets its own list, so adding or removing there doesn't alter chosen,
            // though the card objects are shared. It runs before ApplyNewCardsCache, and its
            // failure is only logged, so the cards already paid for are still applied.
            onWildCardUse?.Invoke(chosen.ToList());
        }
        catch (Exception e)
        {
            Log.Error("<color=red>WildCardUseUI-->OnUse</color> the album's flight failed", e);
        }
        Cards.ApplyNewCardsCache();
        _ = Close();
    }

    /// <summary>
    /// Leaves the choices unspent, since only OnUse applies the wild-card cache. onClose is called
    /// on this way out alone; using cards and opening the info have callbacks of their own.
    /// </summary>
    public void OnClose()
    {
        onClose?.Invoke();
        _ = Close();
    }

    public void OnInfoClicked()
    {
        onInfoButtonClicked?.Invoke();
        _ = Close();
    }
}
