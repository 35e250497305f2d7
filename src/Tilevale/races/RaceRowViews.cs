using System.Diagnostics.CodeAnalysis;
using Tilevale.Events;
using Tilevale.Leaderboards;

namespace Tilevale.Races;

/// <summary>
/// What every racer row shows: its plate (the player's own in its colour), the place's medal or number, the
/// picture with its golden frame, the name (golden on a golden frame) and the score.
/// </summary>
public abstract class RaceRow : SVItem
{
    public Node? rankNode;
    public OrvButton? itemBtn;
    public Image? itemBg, rankFirst, rankImg, headImg, goldenFrame;
    public Label? rankText, nameText, nameTextGolden, scoreText;
    public Sprite?[] bgSprite = [], rankSprite = [];

    /// <summary>Shows the racer's place, name and picture, or hides the row for no racer (or one it is not to
    /// show); true where it shows one.</summary>
    protected bool ShowRacer([NotNullWhen(true)] RaceItemData? data, bool visible)
    {
        if (!visible || data == null || string.IsNullOrEmpty(data.playerId))
        {
            rankNode?.SetActive(false);
            return false;
        }
        rankNode?.SetActive(true);
        setRankStyle(data.rank);
        RefreshName(data.playerName, data.goldenFrame);
        RefreshHead(data.avatarImageIndex, data.goldenFrame);
        return true;
    }

    /// <summary>Whether a row without a place hides its content (the sky race's rows) or keeps it shown.</summary>
    protected virtual bool HidesUnplaced => false;

    public void setRankStyle(int rank)
    {
        if (rank <= 0)
        {
            if (HidesUnplaced) rankNode?.SetActive(false);
            return;
        }
        bool first = rank == 1 && rankFirst != null;
        rankFirst?.Node.SetActive(first);
        RankBadge.Show(rankImg, rankText, rankSprite, rank, covered: first);
    }

    public void RefreshName(string? name, bool golden)
    {
        if (string.IsNullOrEmpty(name)) name = Logics.Get<AvatarLogic>().getAvatarName();
        nameText?.Node.SetActive(!golden || nameTextGolden == null);
        nameTextGolden?.Node.SetActive(golden);
        var shown = golden && nameTextGolden != null ? nameTextGolden : nameText;
        if (shown != null) shown.Text = name ?? "";
    }

    public void RefreshHead(int avatarIndex, bool golden)
    {
        if (headImg != null) headImg.Sprite = Logics.Get<AvatarLogic>().getAvatarSpriteByAIndex(avatarIndex);
        goldenFrame?.Node.SetActive(golden);
    }

    /// <summary>The plate in the player's colour on the player's own row (where the row has both plates).</summary>
    protected void ShowOwnPlate(bool isSelf)
    {
        if (itemBg != null && bgSprite.Length > 1) itemBg.Sprite = bgSprite[isSelf ? 1 : 0];
    }
}

/// <summary>
/// One racer of a race window: place, picture, name, the plane on its track and the reward box of the place.
/// The plane stands at score ÷ steps of the track; a finished racer is pushed to the far end. The car race and
/// the sky race rows differ only in their steps and their rewards.
/// </summary>
public abstract class RacePlaneItem : RaceRow, IRaceRow
{
    public const string StateIdle = "skyRaceItemIdle";
    public const string StateMyShow = "skyRaceItemMyShow";
    public const string StateOtherShow = "skyRaceItemOtherShow";
    public const string StateMyReward = "skyRaceItemMyReward";
    public const string StateOtherReward = "skyRaceItemOtherReward";

    public OrvButton? rankBtn, claimBtn, boxBtn;
    public Image? plane, scoreBg, boxImg;
    public Label? claimText;
    public Node? rankwayNode;
    public Animator? rewardAnim;
    public Sprite?[] planeSprite = [], boxSprite = [];
    public RaceItemData? Data;
    public Action<List<RewardData>, Vector2>? boxAction;
    public Action<RacePlaneItem>? itemAction, claimBtnAction;

    private Tween? _tween;

    protected abstract int RaceLevels { get; }
    protected abstract List<RewardData> RewardsOf(int rank);
    protected abstract int BoxIndex(int rank, List<RewardData> rewards);
    protected abstract bool ShowsClaim(int rank, List<RewardData> rewards);

    /// <summary>Where a score stands on the track, 0 (start) to 1 (far end); a finished score is pushed past the
    /// course by the row's plane move.</summary>
    protected virtual float TrackFraction(float score) => score / (RaceLevels + 0.5f);

    /// <summary>Whether the score's badge shows for this score.</summary>
    protected virtual bool ShowsScore(float score) => true;

    /// <summary>Whether the place's reward box shows for its reward list.</summary>
    protected virtual bool ShowsBox(List<RewardData> rewards) => rewards.Count > 0;

    /// <summary>The ease of the plane's move; null for the tween library's default ease.</summary>
    protected virtual Ease? PlaneEase => Ease.Linear;

    protected override void Awake()
    {
        base.Awake();
        boxBtn?.AddListener(onBoxBtnClick);
        rankBtn?.AddListener(onRankBtnClick);
        itemBtn?.AddListener(onBtnClick);
        claimBtn?.AddListener(onClaimBtnClick);
    }

    public override void UpdateData(SVData data) => Show(data as RaceItemData, false);

    /// <summary>Shows a racer (nothing for none, or a racer that has not entered the race yet).</summary>
    public void Show(RaceItemData? data, bool hidden)
    {
        Data = data;
        if (!ShowRacer(data, !hidden)) return;
        setScoreText(data.score);
        setRewardStyle(RewardsOf(data.rank), data.rank);
        setItemStyle(data.isSelf);
    }

    public RaceItemData? RowData => Data;

    /// <summary>Puts the plane at the score on the track; a finished score (pushed past the course) stands at the end.</summary>
    public void setScoreText(float score)
    {
        if (plane != null && rankwayNode != null)
        {
            float width = rankwayNode.SizeDelta.X;
            float t = Math.Clamp(TrackFraction(score), 0, 1);
            plane.Node.AnchoredPosition = new Vector2(-width / 2 + t * width, plane.Node.AnchoredPosition.Y);
        }
        if (scoreText != null)
        {
            scoreText.Node.Parent?.SetActive(ShowsScore(score));
            scoreText.Text = Math.Min(RaceLevels, (int)Math.Round(score, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void setRewardStyle(List<RewardData>? rewards, int rank)
    {
        if (rank <= 0)
        {
            if (HidesUnplaced) rankNode?.SetActive(false);
            return;
        }
        if (boxBtn == null) return;
        bool show = rewards != null && ShowsBox(rewards);
        boxBtn.Node.SetActive(show);
        if (show && boxImg != null && boxSprite.Length > 0) boxImg.Sprite = boxSprite[Math.Clamp(BoxIndex(rank, rewards!), 0, boxSprite.Length - 1)];
        ShowClaim(Data?.isSelf == true && ShowsClaim(rank, rewards ?? new List<RewardData>()));
    }

    // Only the player's own row offers the claim.
    private void ShowClaim(bool show)
    {
        claimText?.Node.SetActive(show);
        claimBtn?.Node.SetActive(show);
    }

    public void setItemStyle(bool isSelf)
    {
        int k = isSelf ? 1 : 0;
        if (itemBg != null && k < bgSprite.Length) itemBg.Sprite = bgSprite[k];
        if (plane != null && k < planeSprite.Length) plane.Sprite = planeSprite[k];
        ShowClaim(isSelf && Data != null && ShowsClaim(Data.rank, RewardsOf(Data.rank)));
    }

    /// <summary>Moves the plane from one score to another after a delay; a finished racer plays its reward state
    /// once as it nears the end of the track.</summary>
    public void animUpdateScore(int from, float to, float duration, float delay)
    {
        _tween?.Kill();
        float f = from > RaceLevels - 1 ? from + RaceLevels : from;
        float t = to > RaceLevels - 1 ? to + RaceLevels : to;
        setScoreText(f);
        if (scoreText != null) scoreText.Text = Math.Min(RaceLevels, from).ToString(CultureInfo.InvariantCulture);
        bool self = Data?.isSelf == true;
        if (Math.Abs(t - f) < 0.001f)
        {
            Play(t > RaceLevels - 1 ? (self ? StateMyShow : StateOtherShow) : StateIdle);
            return;
        }
        bool played = false;
        var move = Tweens.Value(0, 1, Math.Max(0.01f, duration), v =>
        {
            float s = f + (t - f) * v;
            setScoreText(s);
            if (scoreText != null) scoreText.Text = Math.Min(RaceLevels, (int)Math.Round(Math.Min(s, to))).ToString(CultureInfo.InvariantCulture);
            if (!played && v > 0.9f && s > RaceLevels - 1)
            {
                played = true;
                Play(self ? StateMyReward : StateOtherReward);
            }
        }).SetDelay(delay);
        if (PlaneEase is { } ease) move.SetEase(ease);
        _tween = move;
    }

    private void Play(string state)
    {
        if (rewardAnim != null && rewardAnim.HasState(state)) rewardAnim.Play(state);
    }

    private Vector2 BoxPosition => boxImg?.Node.WorldPosition ?? Node.WorldPosition;

    public void onBoxBtnClick()
    {
        if (Data != null) boxAction?.Invoke(RewardsOf(Data.rank), BoxPosition);
    }

    public void onRankBtnClick()
    {
        if (Data != null) boxAction?.Invoke(RewardsOf(Data.rank), rankImg?.Node.WorldPosition ?? BoxPosition);
    }

    public void onBtnClick() => itemAction?.Invoke(this);

    public void onClaimBtnClick() => claimBtnAction?.Invoke(this);
}

/// <summary>A racer of the level-clear race panels: place, picture, name and "steps/finish".</summary>
public class RaceInfoItem : RaceRow
{
    public RaceItemData? Data;
    public int raceLevels = 5;
    public Action<RaceInfoItem>? itemAction;

    protected override void Awake()
    {
        base.Awake();
        itemBtn?.AddListener(() => itemAction?.Invoke(this));
    }

    public override void UpdateData(SVData data) => Init(data as RaceItemData, true);

    public void Init(RaceItemData? data, bool hasEnter)
    {
        Data = data;
        if (!ShowRacer(data, hasEnter && data is { rank: >= 1 })) return;
        setScoreText(data.score);
        ShowOwnPlate(data.isSelf);
    }

    public void setScoreText(float score)
    {
        if (scoreText == null) return;
        int shown = (int)Math.Round(score, MidpointRounding.ToEven);
        // A race without a finish (the sun rush) shows the points alone.
        scoreText.Text = raceLevels == int.MaxValue ? shown.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, raceLevels);
    }
}
