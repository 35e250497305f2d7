

/*
 * Draws one row of a ranking list for either leaderboard; the page also uses such a row as the
 * pinned copy of the player's own. The list passes data to UpdateData, which calls Init to fill
 * the badge, name, avatar, score, reward and background in turn. Row views are reused for other
 * players, so Init must set or hide whatever the previous row left. The subclasses supply the
 * board, the rule for showing a chest and the place of the tip. Taps go out through boxAction and
 * itemAction, which the page sets after the rows are built.
 */
namespace Tilevale.Leaderboards;

/// <summary>
/// One row of a ranking list: rank badge or number, avatar with the golden frame, name, score, and the reward the
/// row's rank earns (a chest for several rewards, the count for one). The league row adds the zone arrows.
/// </summary>
public abstract class RankItemBase : SVItem
{
    /// <summary>
    /// Holds the visible content. Rows are hidden and shifted through this node, while the view
    /// itself stays active in the list.
    /// </summary>
    public Node? rankNode;
    public OrvButton? itemBtn;
    public Image? itemBg, rankImg, headImg, goldenFrame, scoreBg, boxImg;
    public Label? rankText, nameText, nameTextGolden, scoreText, cashText;
    public OrvButton? boxBtn;
    public Node? cashReward;
    public List<Sprite?> bgSprite = new(), scoreSprite = new(), rankSprite = new(), boxSprite = new();
    public RankItemData? Data;
    public Action<List<RewardData>, Vector2>? boxAction;

    protected abstract GroupRankLogic Board { get; }

    /// <summary>
    /// A clone gets its own sprite lists and starts without handlers, so a tap on it cannot reach a
    /// handler meant for the row it was copied from. The page has to wire each new row.
    /// </summary>
    protected override void OnInstantiated(Component original)
    {
        bgSprite = new List<Sprite?>(bgSprite);
        scoreSprite = new List<Sprite?>(scoreSprite);
        rankSprite = new List<Sprite?>(rankSprite);
        boxSprite = new List<Sprite?>(boxSprite);
        boxAction = null;
        ClearItemAction();
    }

    protected abstract void ClearItemAction();

    public override void UpdateData(SVData data)
    {
        if (data is RankItemData row) Init(row);
    }

    /// <summary>
    /// A row without RankInfo, or with a rank below 1, ends up hidden and the remaining steps are
    /// skipped. Data is stored first, because setRewardStyle and the later taps read the rank from
    /// it.
    /// </summary>
    public virtual void Init(RankItemData data)
    {
        Data = data;
        if (data.RankInfo == null)
        {
            rankNode?.SetActive(false);
            return;
        }
        rankNode?.SetActive(true);
        setRankStyle(data.PlayerRank);
        if (data.PlayerRank < 1) return;
        StatusStep(data.status);
        RefreshName(data.PlayerName, data.goldenFrame);
        RefreshHead(data.AvatarImageIndex, data.goldenFrame);
        if (scoreText != null) scoreText.Text = data.RankInfo.score.ToString(CultureInfo.InvariantCulture);
        setRewardStyle();
        setItemStyle(data.isSelf);
        addListeners();
    }

    protected virtual void StatusStep(RankStatus status)
    {
    }

    public void setRankStyle(int rank)
    {
        if (rank < 1)
        {
            rankNode?.SetActive(false);
            return;
        }
        rankNode?.SetActive(true);
        RankBadge.Show(rankImg, rankText, rankSprite, rank);
    }

    /// <summary>
    /// An empty name falls back to the avatar logic's name. Only one of the two labels is active,
    /// and only that one is written.
    /// </summary>
    public void RefreshName(string? playerName, bool golden)
    {
        string name = string.IsNullOrEmpty(playerName) ? Logics.Get<AvatarLogic>().getAvatarName() : playerName;
        nameText?.Node.SetActive(!golden);
        nameTextGolden?.Node.SetActive(golden);
        var shown = golden ? nameTextGolden : nameText;
        if (shown != null) shown.Text = name ?? "";
    }

    public void RefreshHead(int avatarImageIndex, bool golden)
    {
        if (headImg != null) headImg.Sprite = Logics.Get<AvatarLogic>().getAvatarSpriteByAIndex(avatarImageIndex);
        goldenFrame?.Node.SetActive(golden);
    }

    /// <summary>Whether several rewards show as a chest; the tournament shows it whatever the chest type.</summary>
    protected abstract bool ShowsChest(RewardBoxData box);

    /// <summary>
    /// Three rewards give a chest and a single one gives its count beside the cash icon. The chest
    /// type picks the sprite counting from 1, so type 2 takes sprite 1, and the clamp keeps type 0
    /// or a type past the list within it. With no rewards both displays are hidden.
    /// </summary>
    public void setRewardStyle()
    {
        if (Data == null) return;
        var box = Board.GetRewardBoxDataByRank(Data.PlayerRank);
        bool chest = ShowsChest(box);
        boxBtn?.Node.SetActive(chest);
        if (chest && boxImg != null && boxSprite.Count > 0)
            boxImg.Sprite = boxSprite[Math.Clamp((int)box.type - 1, 0, boxSprite.Count - 1)];
        bool single = box.rewardList.Count == 1;
        cashReward?.SetActive(single);
        if (single && !chest && cashText != null) cashText.Text = UIUtil.Number(box.rewardList[0].count);
    }

    /// <summary>
    /// Index 1 is the player's own look and 0 everyone else's; a list too short for the index
    /// leaves the sprite unchanged.
    /// </summary>
    public void setItemStyle(bool isSelf)
    {
        int i = isSelf ? 1 : 0;
        if (itemBg != null && bgSprite.Count > i) itemBg.Sprite = bgSprite[i];
        if (scoreBg != null && scoreSprite.Count > i) scoreBg.Sprite = scoreSprite[i];
    }

    /// <summary>
    /// Removes before adding because Init runs again each time the view is reused; without that,
    /// one tap would fire once for every earlier fill.
    /// </summary>
    public void addListeners()
    {
        if (boxBtn != null)
        {
            boxBtn.RemoveAllListeners();
            boxBtn.AddListener(onBoxBtnClick);
        }
        if (itemBtn != null)
        {
            itemBtn.RemoveAllListeners();
            itemBtn.AddListener(onBtnClick);
        }
    }

    protected abstract Vector2 TipPosition { get; }

    /// <summary>
    /// Looks up the rewards at tap time from the current Data, so a reused view answers for the row
    /// it now shows.
    /// </summary>
    public void onBoxBtnClick()
    {
        if (boxAction == null || Data == null) return;
        boxAction(Board.GetRewardBoxDataByRank(Data.PlayerRank).rewardList, TipPosition);
    }

    public abstract void onBtnClick();
}

/// <summary>A league row: also the arrow of its promotion or relegation zone.</summary>
public sealed class LeagueRankItem : RankItemBase
{
    public Node? popTransform, upArrow, downArrow;
    public Action<LeagueRankItem>? itemAction;

    protected override GroupRankLogic Board => Logics.Get<LeagueRankLogic>();

    protected override void ClearItemAction() => itemAction = null;

    protected override void StatusStep(RankStatus status) => setRankStatus(status);

    public void setRankStatus(RankStatus status)
    {
        upArrow?.SetActive(status == RankStatus.UP);
        downArrow?.SetActive(status == RankStatus.DOWN);
    }

    /// <summary>
    /// Several rewards are not enough here: with type none the row shows neither a chest nor a
    /// count.
    /// </summary>
    protected override bool ShowsChest(RewardBoxData box) => box.type > BoxType.none && box.rewardList.Count > 1;

    protected override Vector2 TipPosition => (popTransform ?? Node).WorldPosition;

    public override void onBtnClick() => itemAction?.Invoke(this);
}

/// <summary>A tournament row.</summary>
public sealed class RankItem : RankItemBase
{
    public Action<RankItem>? itemAction;

    protected override GroupRankLogic Board => Logics.Get<RankLogic>();

    protected override void ClearItemAction() => itemAction = null;

    protected override bool ShowsChest(RewardBoxData box) => box.rewardList.Count > 1;

    /// <summary>
    /// Falls back to the row's own node when there is no chest image.
    /// </summary>
    protected override Vector2 TipPosition => (boxImg?.Node ?? Node).WorldPosition;

    public override void onBtnClick() => itemAction?.Invoke(this);
}
