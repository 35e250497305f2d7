/*
 * Fills reward displays with pictures and count labels at three levels: a single icon, a slot that
 * switches between ready-made icons or a chest, and a tip that builds a list of icons. A slot
 * picks icons by the kind they already carry and passes on just the count, while the tip sets both
 * kind and count on icons made from a template. The kind has to be set on an icon before its
 * count, because the label's format and visibility are chosen from the stored kind.
 */
namespace Tilevale.UI;

/// <summary>One reward icon with its count.</summary>
public class RewardIconItem : Component
{
    public static readonly Color CountRed = new(0xC7, 0x4D, 0x4D);

    public InventoryItemType type;
    public int count;
    public Node? icon;
    public Node? countText;
    public Node? numText;
    /// <summary>Pictures by kind from <see cref="InventoryItemType.Cash"/>: entry k shows kind k + 2.</summary>
    public Sprite?[] iconArray = [];
    public Node? countbg;
    public Sprite? removeAdSprite;
    public Node? timeSign;

    /// <summary>The picture the icon shows (null until one is set).</summary>
    public Sprite? ShownSprite { get; private set; }
    public Color CountColor { get; private set; } = CountRed;

    public void updateIconByType(InventoryItemType type)
    {
        this.type = type;
        var sprite = type == InventoryItemType.RemoveAd ? removeAdSprite : GetSpriteByType(type);
        // A kind without a picture leaves the icon and ShownSprite as they were.
        if (sprite != null)
        {
            ShownSprite = sprite;
            UIWidgets.SetSprite(icon, sprite);
        }
        timeSign?.SetActive(PlayerData.isUnlimitedTimeType(type));
    }

    public Sprite? GetSpriteByType(InventoryItemType type)
    {
        // Kind 2 maps to entry 0; kinds below 2 or past the array's end give null instead of
        // throwing.
        int k = (int)type - 2;
        return k >= 0 && k < iconArray.Length ? iconArray[k] : null;
    }

    /// <summary>
    /// The wrapper around the count text when there is one, so hiding it takes its other children
    /// along. A text directly under this component's node is returned itself, since switching its
    /// parent would hide the whole icon.
    /// </summary>
    private Node? CountNode => countText?.Parent != null && countText.Parent != Node ? countText.Parent : countText;

    public void updateCount(int count)
    {
        this.count = count;
        var node = CountNode;
        // These two kinds show no amount, though the count is still stored.
        if (type is InventoryItemType.RemoveAd or InventoryItemType.PassPrivilege)
        {
            node?.SetActive(false);
            return;
        }
        string text = CountLabel(count, type);
        node?.Parent?.SetActive(true);
        node?.SetActive(true);
        UIWidgets.SetText(countText, text);
        UIWidgets.SetText(numText, text);
    }

    /// <summary>The count label of a reward icon: minutes or hours for timed kinds, else "+count".</summary>
    public static string CountLabel(int count, InventoryItemType type)
    {
        if (type is InventoryItemType.UnlimitedLife or InventoryItemType.DoubleScore or InventoryItemType.UnlimitedHint
            or InventoryItemType.UnlimitedGrid or InventoryItemType.UnlimitedShuffle or InventoryItemType.UnlimitedUndo)
        {
            // Timed counts are in minutes: 45 stays "45" with the minute unit, 120 becomes "2" and
            // 90 becomes 30 / 60f + 1 = "1.5" with the hour unit. The 60f matters, as integer
            // division would drop the fraction.
            if (count < 60) return count.ToString(CultureInfo.InvariantCulture) + Unit("Code/m");
            string number = count % 60 == 0
                ? (count / 60).ToString(CultureInfo.InvariantCulture)
                : ((count % 60) / 60f + count / 60).ToString("G7", CultureInfo.InvariantCulture);
            return number + Unit("Code/h");
        }
        return "+" + UIUtil.Number(count);

        // A translation may hold a line break as a backslash and an n, which becomes a real one
        // here.
        static string Unit(string term) => UIServices.Translate(term).Replace("\\n", "\n");
    }

    /// <summary>
    /// Reads the stored kind and is not called by updateCount, so it has to be called separately
    /// after the kind is set.
    /// </summary>
    public void updateCountBG()
    {
        bool unlimited = type == InventoryItemType.UnlimitedLife;
        CountColor = unlimited ? Color.White : CountRed;
        UIWidgets.SetColor(countText, CountColor);
        numText?.SetActive(!unlimited);
        countbg?.SetActive(unlimited);
    }

    public void setTextNode(bool show) => countText?.Parent?.SetActive(show);

    public void hideCount()
    {
        countText?.SetActive(false);
        numText?.SetActive(false);
    }
}

/// <summary>One reward slot with a ready-made icon per kind, or a chest picture.</summary>
public class RewardTypeNodeItem : Component
{
    public InventoryItemType rType;
    public int cType;
    public int count;
    public Node? rewardNode;
    public Node? chestNode;
    public List<RewardIconItem> rewards = new();
    public List<Node> chests = new();

    public void updateReward(InventoryItemType type, int count, bool hideCount)
    {
        rType = type;
        this.count = count;
        rewardNode?.SetActive(true);
        chestNode?.SetActive(false);
        foreach (var icon in rewards)
        {
            // With no icon of this kind in the list, the slot shows none.
            bool match = icon.type == type;
            icon.Node.SetActive(match);
            if (!match) continue;
            if (hideCount) icon.hideCount();
            else icon.updateCount(count);
        }
    }

    public void updateChestByType(int type)
    {
        cType = type;
        chestNode?.SetActive(true);
        rewardNode?.SetActive(false);
        // An index outside the list hides every chest.
        for (int i = 0; i < chests.Count; i++) chests[i].SetActive(i == type);
    }

    /// <summary>The icon shown for the current kind, if any.</summary>
    public RewardIconItem? ShownIcon => rewards.Find(r => r.Node.ActiveSelf && r.type == rType);
}

/// <summary>A simple list of reward icons shown at a position.</summary>
public class RankItemsTip : Component
{
    public Node? rewardRoot;
    public Node? rewardItem;
    public List<RewardIconItem> rewardList = new();

    public void showItemsTips(List<RewardData> rewards, Vector2 pos)
    {
        initReward(rewards);
        Node.WorldPosition = pos;
        Node.SetActive(true);
    }

    public void initReward(List<RewardData> rewards)
    {
        if (rewardRoot == null) return;
        rewardList = UIUtil.AddChildrenInLayoutGroup<RewardIconItem>(rewardRoot, rewardItem, rewards.Count, false);
        // Both bounds are checked so that a length mismatch between icons and rewards cannot index
        // past either list.
        for (int i = 0; i < rewardList.Count && i < rewards.Count; i++)
        {
            rewardList[i].updateIconByType(rewards[i].type);
            rewardList[i].updateCount(rewards[i].count);
        }
    }

    public void hideItemsTips() => Node.SetActive(false);
}
