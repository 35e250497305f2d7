/*
 * Draws the small leaderboard pieces outside the ranking screens: tier shields, streak flames, the
 * multiplier badge and the icons on the home and level-clear screens. The icons share
 * RankIconBase, which draws on enable, redraws when the board's activity changes, rewrites the
 * countdown on the timer event and checks the connection each frame. On the level-clear screen an
 * icon starts on oldRank, plays its collect animation and then switches to the new rank, storing
 * it back as oldRank. isAniming blocks taps on those icons meanwhile and has to be cleared on each
 * way out of the animation.
 */
using Tilevale.Flow;

namespace Tilevale.Leaderboards;

/// <summary>A row of tier shields of which exactly one shows (the saved tier, or one the page names).</summary>
public sealed class LeagueNodesWidget : Component
{
    public List<Node?> nodes = new();
    /// <summary>
    /// False leaves the choice of shield to the caller of updateNode; the widget then neither reads
    /// the league nor listens to it.
    /// </summary>
    public bool isAuto = true;
    public bool isUpdateStatus;

    /// <summary>
    /// Gives a clone its own list, so changing one widget's nodes does not change the other's.
    /// </summary>
    protected override void OnInstantiated(Component original) => nodes = new List<Node?>(nodes);

    protected override void OnEnable()
    {
        if (!isAuto) return;
        Follow();
        if (isUpdateStatus) Logics.Get<LeagueRankLogic>().activity.addListener(Follow);
    }

    protected override void OnDisable()
    {
        if (isAuto && isUpdateStatus) Logics.Get<LeagueRankLogic>().activity.delListener(Follow);
    }

    private void Follow()
    {
        var logic = Logics.Get<LeagueRankLogic>();
        if (logic.IsReady) updateNode(logic.Tier);
    }

    /// <summary>
    /// Clamps the index into the row, so with 5 nodes an index of 7 lights node 4 and -1 lights
    /// node 0. The empty check has to come first, because Math.Clamp throws when its upper bound,
    /// here -1, is below its lower one.
    /// </summary>
    public void updateNode(int index)
    {
        if (nodes.Count == 0) return;
        index = Math.Clamp(index, 0, nodes.Count - 1);
        for (int i = 0; i < nodes.Count; i++) nodes[i]?.SetActive(i == index);
    }
}

/// <summary>A row of streak flames of which exactly the current league streak's one is lit.</summary>
public sealed class LeagueStreakWidget : Component
{
    public List<Node?> nodes = new();
    public bool isAuto = true;
    /// <summary>
    /// True follows the streak the level was scored with, false the streak now stored in the rank
    /// data. The two can differ right after a level.
    /// </summary>
    public bool isGameStreak = true;

    protected override void OnInstantiated(Component original) => nodes = new List<Node?>(nodes);

    protected override void OnEnable()
    {
        if (!isAuto) return;
        autoUpdateNode();
        Logics.Get<LeagueRankLogic>().activity.addListener(autoUpdateNode);
    }

    protected override void OnDisable()
    {
        if (isAuto) Logics.Get<LeagueRankLogic>().activity.delListener(autoUpdateNode);
    }

    /// <summary>
    /// Reads the streak afresh on each activity change; a board that is not ready leaves the flames
    /// as they were.
    /// </summary>
    public void autoUpdateNode()
    {
        var logic = Logics.Get<LeagueRankLogic>();
        if (!logic.IsReady) return;
        updateNode(isGameStreak ? logic.gameStreak : logic.rankData.streak);
    }

    public void updateNode(int index)
    {
        if (nodes.Count == 0) return;
        index = Math.Clamp(index, 0, nodes.Count - 1);
        for (int i = 0; i < nodes.Count; i++) nodes[i]?.SetActive(i == index);
    }
}

/// <summary>The streak-multiplier badge of the level-clear league icon: the multiplier this level scored with,
/// then the one the next level scores with.</summary>
public sealed class LeagueStreakMultiWidget : Component
{
    public const string Idle = "leagueMultiIdle", ShowState = "leagueMultiShow", Up = "leagueMultiUp", NotUp = "leagueMultiNotUp";

    public Label? gameMulti, currentMulti;
    public Animator? anim;

    /// <summary>
    /// Writes both multipliers each time the badge is enabled, so hiding and showing it refreshes
    /// them. Streaks are clamped to 0 to 4 before they index the table: a streak of 7 reads entry
    /// 4, and the table must hold at least five entries.
    /// </summary>
    protected override void OnEnable()
    {
        var logic = Logics.Get<LeagueRankLogic>();
        if (!logic.IsReady) return;
        var multi = GameConfig.RankActivity.LeagueStreakMulti;
        int g = Math.Clamp(logic.gameStreak, 0, 4), s = Math.Clamp(logic.rankData.streak, 0, 4);
        if (gameMulti != null) gameMulti.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", multi[g]);
        if (currentMulti != null) currentMulti.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", multi[s]);
        Log.Debug($"<color=green>LeagueStreakMultiWidget-->OnEnable</color> {g} {s} {gameMulti?.Text} {currentMulti?.Text}");
        Play(Idle);
    }

    private void Play(string state)
    {
        if (anim != null && anim.HasState(state)) anim.Play(state);
    }

    public Task showAnim()
    {
        Play(ShowState);
        return WaitState(ShowState);
    }

    /// <summary>
    /// Compares the written texts and not the streaks, so two streaks with the same multiplier
    /// count as no rise. Streaks 5 and 6, for example, both clamp to entry 4 and play NotUp.
    /// </summary>
    public Task updateMultiAnim()
    {
        string state = gameMulti?.Text == currentMulti?.Text ? NotUp : Up;
        Play(state);
        return WaitState(state);
    }

    /// <summary>
    /// Completes at once without an animator or when the state's length is not above zero, so a
    /// missing animation never holds up the caller's sequence.
    /// </summary>
    private async Task WaitState(string state)
    {
        if (anim == null) return;
        float length = await AnimUtil.GetStateLength(anim, state);
        if (length > 0) await Waits.Seconds(length);
    }
}

/// <summary>What both home icons and the tournament's level-clear panel share: the countdown, the rank or the star,
/// the offline shade, and the report to the side-icon column.</summary>
public abstract class RankIconBase : Component
{
    public Label? rankText, rankCountdownText;
    public Color countdownColor = Color.White, finishColor = new(0xFF, 0xE0, 0x60);
    /// <summary>
    /// The rank last drawn, which lets ShowRank skip a repeat; a caller sets it to -1 to force a
    /// redraw.
    /// </summary>
    public int showLastRank;
    public OrvButton? btn;
    public Node? starImg, shadowNode;
    public IconWidget? iconWidget;
    public bool isAniming;

    public abstract GroupRankLogic Board { get; }

    private OrvEventHandle? _onTimer;

    /// <summary>
    /// Draws once before listening, since the listener reports only later changes. Old button
    /// listeners are removed because each enable adds one again, and a tap would otherwise run the
    /// handler several times.
    /// </summary>
    protected override void OnEnable()
    {
        if (!Board.IsReady) return;
        initView();
        if (btn != null)
        {
            btn.RemoveAllListeners();
            btn.AddListener(onBtnClick);
        }
        Board.activity.addListener(initView);
        _onTimer ??= _ => setCountdownText();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, _onTimer);
    }

    protected override void OnDisable()
    {
        Board.activity.delListener(initView);
        if (_onTimer != null) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, _onTimer);
    }

    /// <summary>
    /// Polls the connection each frame, so the shade follows it without any event.
    /// </summary>
    protected override void Update()
    {
        bool offline = !Util.IsInternetReachable();
        shadowNode?.SetActive(offline);
        OfflineFrame(offline);
    }

    protected virtual void OfflineFrame(bool offline)
    {
    }

    public abstract void initView();

    /// <summary>
    /// Hides by scaling to zero and not by deactivating the node. The component stays enabled and
    /// keeps its activity listener, so a later change can bring the icon back. The level-clear part
    /// also reads this scale to tell whether there is an animation to play. The parent's layout is
    /// rebuilt at once to match.
    /// </summary>
    protected void Shown(bool shown)
    {
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
    }

    /// <summary>
    /// Tells the icon column, by list index, that this icon's look may have changed; called at the
    /// end of initView whether the icon is shown or hidden.
    /// </summary>
    public void doIconWidgetAction()
    {
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    public void setCountdownText()
    {
        if (rankCountdownText == null) return;
        var status = Board.activity.status;
        rankCountdownText.Node.Parent?.SetActive(CountdownShown());
        if (status == GActivityStatus.Result)
        {
            rankCountdownText.Text = UITheme.Term("Code/FINISHED", "FINISHED").Replace("\\n", "\n");
            rankCountdownText.Color = finishColor;
        }
        else if (status is GActivityStatus.Ready or GActivityStatus.Go)
        {
            rankCountdownText.Text = RankPageBase.CountdownText(Board.activity.leftTime);
            rankCountdownText.Color = countdownColor;
        }
    }

    protected virtual bool CountdownShown() => Board.IsAppearStatusShow();

    /// <summary>Shows the rank, or the star while the player has none.</summary>
    protected void ShowRank(int rank)
    {
        if (rank >= 1 && rank == showLastRank) return;
        showLastRank = rank;
        starImg?.SetActive(rank == 0);
        rankText?.Node.SetActive(rank != 0);
        if (rank != 0 && rankText != null)
            rankText.Text = Board.IsStatusShow() ? string.Format(CultureInfo.InvariantCulture, "{0}", rank) : "";
    }

    public abstract void onBtnClick();
}

/// <summary>The league's icon: on the home screen (the rank at once) or on the level-clear screen (the points this
/// win gave, the old rank, then a collect animation that ends on the new rank).</summary>
public sealed class LeagueIconWidget : RankIconBase
{
    public const string CollectState = "collecticonchuxianLeague";

    public Node? itemNode, collectRoot;
    public Animator? doubleAnim;
    public Label? scoreText;
    public LeagueStreakMultiWidget? multiWidget;
    /// <summary>
    /// True is the home screen's mode: the rank is shown at once. False is the level-clear mode,
    /// where the icon starts on the old rank and waits for collectAnim.
    /// </summary>
    public bool notCollect = true;

    private static LeagueRankLogic Logic => Logics.Get<LeagueRankLogic>();
    public override GroupRankLogic Board => Logic;

    /// <summary>
    /// In level-clear mode isAniming is left alone, because the screen sets it before the animation
    /// and collectAnim clears it. In home mode no animation follows, so it is cleared here.
    /// </summary>
    public override void initView()
    {
        var logic = Logic;
        bool hidden = (GameCtrl.Instance.isInDC() && !notCollect) || !logic.IsAppearStatusShow();
        Shown(!hidden);
        if (!hidden)
        {
            setCountdownText();
            itemNode?.SetActive(false);
            if (notCollect)
            {
                setNewRankText();
                isAniming = false;
            }
            else
            {
                if (scoreText != null) scoreText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", logic.getRankScore(1));
                setRankText(logic.oldRank);
            }
        }
        doIconWidgetAction();
    }

    public void setRankText(int rank) => ShowRank(rank < 1 ? 0 : rank);

    /// <summary>
    /// Also moves oldRank up to the rank just shown, so the next level-clear animation starts from
    /// what the player last saw.
    /// </summary>
    public void setNewRankText()
    {
        setRankText(Logic.rankData.Rank);
        Logic.oldRank = Logic.rankData.Rank;
    }

    /// <summary>
    /// Only hides: going offline cuts the collect effects short, and coming back online does not
    /// bring them up again. collectAnim turns them on for its next run.
    /// </summary>
    protected override void OfflineFrame(bool offline)
    {
        if (!offline) return;
        collectRoot?.SetActive(false);
        multiWidget?.Node.SetActive(false);
    }

    /// <summary>
    /// Opens the entry window unless the status is Go or Result as the logic judges it; otherwise
    /// it opens the ranking, whose close callback redraws the rank.
    /// </summary>
    public override void onBtnClick()
    {
        if (isAniming) return;
        if (!Logic.IsStatusGoResult()) Logic.Show();
        else Logic.openRankUI(setNewRankText);
    }

    /// <summary>The level-clear screen's collect sequence: the badge, the flying score, the new rank.</summary>
    public async Task collectAnim()
    {
        try
        {
            var logic = Logic;
            // Nothing to collect without a score, outside a running period or under the offline
            // shade. A missing shadowNode compares as not active, so it does not stop the
            // animation.
            if (logic.rankData.Score < 1 || !logic.IsStatusGoReady() || shadowNode?.ActiveSelf == true)
            {
                await Waits.NextFrame();
                return;
            }
            collectRoot?.SetActive(true);
            if (multiWidget != null)
            {
                multiWidget.Node.SetActive(true);
                await multiWidget.showAnim();
            }
            itemNode?.SetActive(true);
            if (doubleAnim != null)
            {
                if (doubleAnim.HasState(CollectState)) doubleAnim.Play(CollectState);
                // The rank changes 1.25 seconds into the animation together with the sound, and
                // the flying item is hidden at the same moment. The multiplier moves only after
                // that.
                await Waits.Seconds(1.25f);
                UISound.PlaySound("collectmedal", 0.02f);
                itemNode?.SetActive(false);
                setNewRankText();
            }
            if (multiWidget != null) await multiWidget.updateMultiAnim();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LeagueIconWidget-->collectAnim</color> failed", e);
        }
        finally
        {
            // In finally so that the early return and an exception also release the button;
            // otherwise the icon would ignore taps from then on.
            isAniming = false;
        }
    }
}

/// <summary>The tournament's icon on the home screen, with a red point while a result waits.</summary>
public sealed class RankIconWidget : RankIconBase
{
    public Node? redPoint;

    private static RankLogic Logic => Logics.Get<RankLogic>();
    public override GroupRankLogic Board => Logic;

    // The offline shade and the red point only follow the connection and the result.
    protected override bool UpdateOnlyRefreshesLook => true;

    public override void initView()
    {
        bool shown = Logic.IsAppearStatusShow();
        Shown(shown);
        if (shown)
        {
            setCountdownText();
            setRankText(0);
        }
        doIconWidgetAction();
    }

    /// <summary>
    /// A rank below 1 means "use the current one", which is 0, the star, while the score is below
    /// 1. If the result equals the last drawn rank, showLastRank is set to -1 so that ShowRank
    /// writes again: its text also depends on the board's status, which may have changed while the
    /// rank stayed at, say, 7.
    /// </summary>
    public void setRankText(int rank)
    {
        if (rank < 1) rank = Logic.rankData.Score < 1 ? 0 : Logic.rankData.Rank;
        if (rank == showLastRank) showLastRank = -1;
        ShowRank(Math.Max(0, rank));
    }

    /// <summary>
    /// Runs each frame whether offline or not and ignores the argument; the red point follows
    /// HasResult alone.
    /// </summary>
    protected override void OfflineFrame(bool offline) => redPoint?.SetActive(Logic.HasResult());

    /// <summary>
    /// Without a score or a rank the entry window opens, except once the period is in Result, when
    /// the ranking opens even for a player who did not score.
    /// </summary>
    public override void onBtnClick()
    {
        var data = Logic.rankData;
        if ((data.Score < 1 || data.Rank <= 0) && Logic.CurrentStatus != GActivityStatus.Result) Logic.Show();
        else Logic.openRankUI(() => setRankText(0));
    }
}

/// <summary>The tournament's panel on the level-clear screen: the rank before the win, then the new one.</summary>
public sealed class RankLevelClearWidget : RankIconBase
{
    public Node? itemNode, collectRoot;
    public Animator? doubleAnim;

    private static RankLogic Logic => Logics.Get<RankLogic>();
    public override GroupRankLogic Board => Logic;

    /// <summary>
    /// Narrower than the base rule, to match initView, which hides the whole panel on the same
    /// status test.
    /// </summary>
    protected override bool CountdownShown() => Logic.IsStatusShow();

    /// <summary>
    /// Starts on oldRank so that the rank from before the win stays visible until collectAnim's
    /// callback replaces it.
    /// </summary>
    public override void initView()
    {
        bool hidden = GameCtrl.Instance.isInDC() || Logic.playerData.Level < 15 || !Logic.IsStatusShow();
        Shown(!hidden);
        if (!hidden)
        {
            setCountdownText();
            itemNode?.SetActive(false);
            setRankText(Logic.oldRank);
        }
        doIconWidgetAction();
    }

    public void setRankText(int rank)
    {
        Log.Info($"<color=green>RankLevelClearWidget-->setRankText</color> {rank}");
        ShowRank(rank < 1 ? 0 : rank);
    }

    public void setNewRankText()
    {
        setRankText(Logic.rankData.Rank);
        Logic.oldRank = Logic.rankData.Rank;
    }

    protected override void OfflineFrame(bool offline)
    {
        if (offline) collectRoot?.SetActive(false);
    }

    /// <summary>Starts the collect animation; returns the seconds the level-clear screen waits for it.</summary>
    public float collectAnim()
    {
        if (Logic.rankData.Score <= 0 || !Logic.IsStatusGoReady())
        {
            isAniming = false;
            return 0;
        }
        itemNode?.SetActive(true);
        bool twice = GameCtrl.Instance.activityScoreMulti > 1;
        string state = twice ? "collecticonchuxianX2" : "collecticonchuxian";
        float interval = twice ? 2.4f : 1.5f;
        if (doubleAnim?.HasState(state) == true) doubleAnim.Play(state);
        Tweens.Sequence().SetTarget(this).AppendInterval(interval).AppendCallback(() =>
        {
            UISound.PlaySound("collectmedal", 0.02f);
            itemNode?.SetActive(false);
            setNewRankText();
            isAniming = false;
        });
        return interval;
    }

    public override void onBtnClick()
    {
        if (isAniming) return;
        var data = Logic.rankData;
        if ((data.Score < 1 || data.Rank <= 0) && Logic.CurrentStatus != GActivityStatus.Result) Logic.Show();
        else Logic.openRankUI(setNewRankText);
    }
}
