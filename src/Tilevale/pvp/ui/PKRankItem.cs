/*
 * Draws one ranking row and plays the score change on it. Init or UpdateData binds a RankItemData,
 * and InitRankData passes it on to the small setters; this can happen many times on one view,
 * since the list reuses its rows. For the after-match show, the ranking window awaits
 * CollectLights on a gain or LoseLights on a loss. CollectLights starts one FlyLight task per
 * point and waits on a counter that their landing callbacks bring down.
 */
using Tilevale.Events;
using Tilevale.Leaderboards;

namespace Tilevale.Pvp;

/// <summary>
/// One row of the head-to-head ranking: rank, avatar, name, score and the reward the rank earns. The window's
/// floating own row is one too: it plays the score change, lights flying in from the streak ladder for a gain
/// and the "Lose" state for a loss.
/// </summary>
public sealed class PKRankItem : SVItem
{
    public Node? rankNode;
    public OrvButton? itemBtn;
    public Image? itemBg;
    public Label? rankText, scoreText;
    public Image? scoreBg;
    public OrvButton? boxBtn;
    public Image? boxImg;
    public Node? cashReward;
    public Label? cashText;
    /// <summary>
    /// Indexed by meaning: bgSprite and scoreSprite hold other players' look at 0 and the own look
    /// at 1, while boxSprite starts at reward type 1.
    /// </summary>
    public Sprite?[] bgSprite = [], scoreSprite = [], rankSprite = [], boxSprite = [];
    public RankItemData? Data;
    public Action<PKRankItem>? itemAction;
    public Label? nameText, nameTextGolden;
    public Image? goldenFrame;
    public Avatar? avatar;
    public Image? rankImg;
    /// <summary>
    /// Where flying lights land, and the size they grow to. Without it CollectLights only shows the
    /// old score.
    /// </summary>
    public Node? lightRectTrans;
    /// <summary>
    /// The row's content, which the ranking window shifts and hides during its animation while the
    /// row's own node keeps its place in the list.
    /// </summary>
    public Node? childRoot;
    public Animator? loseAnimator;
    public Ease showScaleEase = Ease.Linear;
    public float showScaleDuration = 0.2f;
    public Ease moveToTargetPointEase = Ease.Linear;
    public float moveToTargetPointDuration = 0.5f;
    /// <summary>
    /// Bend point of the flight, in multiples of the light's size from its start. A light 40 wide
    /// with X at 0.5 bends 20 to the right; zero puts the bend at the start itself.
    /// </summary>
    public Vector2 inflectionRelativePosRate = Vector2.Zero;
    public Vector2 targetLightSizeDelta = new(1.1f, 1.1f);
    public float targetLightSizeDuration = 0.2f;
    public Action<Node, List<RewardData>>? onBoxBtnClickAction;

    public const string LoseState = "Lose";

    private static PKActivityLogic Logic => Logics.Get<PKActivityLogic>();

    public void Init(RankItemData data)
    {
        InitRankData(data);
        loseAnimator?.Node.SetActive(false);
    }

    public override void UpdateData(SVData data)
    {
        if (data is RankItemData row) Init(row);
    }

    public void InitRankData(RankItemData data)
    {
        Data = data;
        if (data.RankInfo == null)
        {
            rankNode?.SetActive(false);
            return;
        }
        // Comes before InitAvatar because it chooses which of the two name labels the avatar
        // writes the nick to.
        updateGoldenStyle(data.goldenFrame);
        InitAvatar(data);
        // PlayerRank is the rank to show, which can differ from RankInfo.rank: the ranking
        // window's old list changes the first and leaves the server's rank alone.
        setRank(data.PlayerRank);
        SetScore(data.RankInfo.score);
        setRewardStyle();
        setItemStyle(data.isSelf);
        addListeners();
    }

    public void updateGoldenStyle(bool golden)
    {
        nameText?.Node.SetActive(!golden);
        nameTextGolden?.Node.SetActive(golden);
        goldenFrame?.Node.SetActive(golden);
        if (avatar != null) avatar.nickTMP = golden ? nameTextGolden : nameText;
    }

    public void InitAvatar(RankItemData data)
    {
        if (avatar == null) return;
        avatar.SetAvatar(data.AvatarImageIndex);
        avatar.SetNick(data.PlayerName ?? "");
    }

    /// <summary>
    /// Changes only the badge, not Data or the reward, so the ranking window can call it on each
    /// step while a number counts up or down. A rank below 1 hides the badge.
    /// </summary>
    public void setRank(int rank)
    {
        if (rank < 1)
        {
            rankNode?.SetActive(false);
            return;
        }
        rankNode?.SetActive(true);
        RankBadge.Show(rankImg, rankText, rankSprite, rank);
    }

    public void setRewardStyle()
    {
        // The number of rewards decides the look: none hides both widgets, one shows the cash
        // amount, more show the box. Type 1 takes sprite 0; with three sprites, type 5 is clamped
        // to the last one, 2.
        var reward = Logic.GetRankReward(Data?.PlayerRank ?? 0);
        int n = reward.rewardList.Count;
        boxBtn?.Node.SetActive(n > 1);
        cashReward?.SetActive(n == 1);
        if (n > 1 && boxImg != null && boxSprite.Length > 0) boxImg.Sprite = boxSprite[Math.Clamp((int)reward.type - 1, 0, boxSprite.Length - 1)];
        if (n == 1 && cashText != null) cashText.Text = UIUtil.Number(reward.rewardList[0].count);
    }

    public void setItemStyle(bool isSelf)
    {
        int i = isSelf ? 1 : 0;
        if (itemBg != null && i < bgSprite.Length) itemBg.Sprite = bgSprite[i];
        if (scoreBg != null && i < scoreSprite.Length) scoreBg.Sprite = scoreSprite[i];
    }

    private void addListeners()
    {
        if (itemBtn != null)
        {
            // Init runs again on the same view, even on each scroll step for the own row, so old
            // listeners are cleared first; otherwise one tap would fire several times.
            itemBtn.RemoveAllListeners();
            itemBtn.AddListener(onItemClick);
        }
        if (boxBtn != null)
        {
            boxBtn.RemoveAllListeners();
            boxBtn.AddListener(onBoxBtnClick);
        }
    }

    public void onItemClick() => itemAction?.Invoke(this);

    public void onBoxBtnClick()
    {
        if (boxBtn == null || onBoxBtnClickAction == null) return;
        onBoxBtnClickAction(boxBtn.Node, Logic.GetRankReward(Data?.PlayerRank ?? 0).rewardList);
    }

    private void SetScore(int score)
    {
        if (scoreText != null) scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the score change on the floating own row ----

    /// <summary>
    /// The gain: <paramref name="count"/> copies of the ladder's light point fly into the row's light point one
    /// after another (0.1 s apart, the last copy first), each adding one to the shown score as it lands.
    /// </summary>
    public async Task CollectLights(Node fromTrans, int count, int oriScore)
    {
        // Shared by the landing callbacks below: shown counts up and remaining counts down as
        // lights land. From score 10 with 3 lights, copies 2, 1 and 0 start at 0, 0.1 and 0.2
        // seconds and the row reads 11, 12, 13.
        int shown = oriScore;
        SetScore(shown);
        int remaining = count;
        if (itemBg == null || lightRectTrans == null || count <= 0) return;
        var lights = new List<Node>(count);
        for (int i = 0; i < count; i++)
        {
            var light = Node.Instantiate(fromTrans, itemBg.Node);
            light.Name = "FlyLight" + i;
            light.WorldPosition = fromTrans.WorldPosition;
            light.LocalRotation = 0;
            light.SizeDelta = fromTrans.Size;
            // Lets the copies be drawn outside the list's mask on their way to the row.
            foreach (var g in light.GetComponentsInChildren<Graphic>()) g.Maskable = false;
            light.SetActive(false);
            lights.Add(light);
        }
        for (int i = 0; i < count; i++)
        {
            var light = lights[count - 1 - i];
            light.SetActive(true);
            DoCollectLight(light, 0.1f * i, () =>
            {
                remaining--;
                var point = lightRectTrans;
                // Landings come about 0.1 seconds apart but a pulse lasts 0.4 with the default
                // durations, so the running pulse is stopped and the scale reset before a new one
                // starts.
                point.LocalScale = Vector2.One;
                point.KillTweens();
                var pulse = Tweens.Sequence().SetTarget(point);
                pulse.Append(point.TweenScale(targetLightSizeDelta, targetLightSizeDuration));
                pulse.Append(point.TweenScale(Vector2.One, targetLightSizeDuration));
                SetScore(++shown);
                light.Destroy();
            });
        }
        // The second condition ends the wait when the row is destroyed mid-flight, as the counter
        // might then never reach zero.
        await Waits.Until(() => remaining <= 0 || !IsAlive(this));
        await Waits.Seconds(targetLightSizeDuration);
    }

    /// <summary>One flying light: it grows to the size of the row's light point while it scatters a little, then
    /// follows a curve through a bend point to the row's light point.</summary>
    public void DoCollectLight(Node lightTrans, float delay, Action? onComplete) => _ = FlyLight(lightTrans, delay, onComplete);

    private async Task FlyLight(Node light, float delay, Action? onComplete)
    {
        try
        {
            if (delay > 0) await Waits.Seconds(delay);
            // The light or its goal may have gone during the delay, so both are checked again
            // here.
            if (!Node.IsAlive(light) || lightRectTrans == null) return;
            var size = light.Size;
            var random = Node.Scene?.Loop.Random;
            int a = random?.Range(-20, 21) ?? 0, b = random?.Range(-20, 21) ?? 0;
            var p = light.WorldPosition;
            var bend = p + new Vector2(size.X * inflectionRelativePosRate.X, size.Y * inflectionRelativePosRate.Y);
            // The shift is a small share of the bend position, not of the light's size: bend.X 600
            // with a = 10 moves it by 20. Without a scene both random numbers are 0 and there is
            // no scatter.
            var scatter = new Vector2(p.X + bend.X * a / 300f, p.Y + bend.Y * b / 300f);
            var target = lightRectTrans.WorldPosition;
            var seq = Tweens.Sequence().SetTarget(light);
            _ = seq.Append(light.TweenSize(lightRectTrans.Size, showScaleDuration).SetEase(showScaleEase));
            _ = seq.Join(light.TweenMove(scatter, showScaleDuration));
            _ = seq.Append(light.TweenPath([scatter, bend, target], moveToTargetPointDuration).SetEase(moveToTargetPointEase));
            await seq.AwaitCompletion();
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKRankItem-->DoCollectLight</color> ", e);
            // A failed flight still reports its landing, so CollectLights counts its point and
            // does not wait for it forever.
            onComplete?.Invoke();
        }
    }

    /// <summary>The loss: the "Lose" state plays over the row; the new score shows half a second in.</summary>
    public async Task LoseLights(int count, int oriScore)
    {
        SetScore(oriScore);
        loseAnimator?.Node.SetActive(true);
        // Here count is negative: 10 points falling to 7 pass -3, giving 7. The call is not
        // awaited, so the score changes while the animation plays. Without an animator, the
        // half-second wait below keeps the method from ending well before the change.
        DelaySetScore(oriScore + count);
        if (loseAnimator != null) await AsyncHelp.PlayAnim(loseAnimator, LoseState, true);
        else await Waits.Seconds(0.5f);
        loseAnimator?.Node.SetActive(false);
    }

    public void DelaySetScore(int score) => _ = SetScoreLater(score);

    private async Task SetScoreLater(int score)
    {
        await Waits.Seconds(0.5f);
        // The row may have been destroyed during the wait.
        if (IsAlive(this)) SetScore(score);
    }
}
