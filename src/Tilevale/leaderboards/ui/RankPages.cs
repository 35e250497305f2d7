/*
 * Loads, lists and settles a group ranking for both leaderboards. The hosting screen sets isFocus
 * and the callbacks and then calls initView; later activity changes call it again. showRankView
 * fetches the rows, refreshes the panels, fills the list and lets CheckRankUpAnim choose between
 * the climb animation and a plain scroll. From then on OnScroll keeps the pinned copy of the
 * player's row right, and the timer event rewrites the countdown. isRankUpAnim keeps reloads and
 * the pin out of a running climb. At the end of a period onRewardBtnClick shows the reward,
 * settles it and closes.
 */
using Tilevale.Engine.Input;
using Tilevale.Live.Ranking;

namespace Tilevale.Leaderboards;

/// <summary>
/// The ranking view of a leaderboard screen: loads the group ranking, lists it in a recycled list, pins a copy of
/// the player's row to the edge while that row is scrolled out of view, plays the rank-up move after a climb, shows
/// the countdown while the period runs and the result once it ended, and runs the claim. The league and tournament
/// pages differ only in their result panel and their claim's display. Main thread only.
/// </summary>
public abstract class RankPageBase : Component
{
    /// <summary>
    /// Set by the hosting screen on opening and cleared on closing. While false, loading, the pin,
    /// the climb and the claim do nothing, even if events still arrive.
    /// </summary>
    public bool isFocus;
    /// <summary>
    /// True from the start of a climb until its last tween ends; initView and OnScroll return early
    /// meanwhile, since both would move or hide the rows being animated.
    /// </summary>
    public bool isRankUpAnim;
    /// <summary>
    /// Seconds: the scroll of a climb of more than five places, the scroll of a shorter one, which
    /// is also the length of the settling move, and the shortest delay before that move.
    /// </summary>
    public float longRankAnimTime = 1.2f, shortRankAnimTime = 0.6f, delayRankAnimTime = 0.3f;
    public Label? countdownText;
    public Node? timeBgNode, resultBgNode;
    public Animator? timeAnim;
    public ScrollRect? ScrollRect;
    public UIScrollView? ScrollView;
    public RankItemBase? MyRankItem;
    public List<RankItemData> RankList = new();
    public PopTip? boxTip;
    public Node? rankNode;
    public OrvButton? RewardBtn;
    public Label? RewardText;
    public bool canClick;
    public Action? showNoneAction, closeAction;
    public Node? waitingNode, networkErrorNode;
    /// <summary>
    /// True skips sending the score before the ranking is fetched.
    /// </summary>
    public bool notUpdateScore;

    /// <summary>Bottom edge of the list while the period runs; a result raises it by <see cref="ResultLift"/>.</summary>
    public float listBottom;
    protected abstract float ResultLift { get; }

    public abstract GroupRankLogic Board { get; }
    protected abstract string LogName { get; }

    /// <summary>
    /// Kept so that OnDisable removes the same delegates OnEnable added; null until the first
    /// enable with a ready board.
    /// </summary>
    private Action<Vector2>? _onScroll;
    private OrvEventHandle? _onTimer;

    protected override void OnEnable()
    {
        if (!Board.IsReady) return;
        _onScroll ??= OnScroll;
        _onTimer ??= OnTimerUpdate;
        ScrollRect?.OnValueChanged.AddListener(_onScroll);
        if (RewardBtn != null)
        {
            // Each enable wires the button again, so old listeners go first; two of them would
            // start the claim handler twice.
            RewardBtn.RemoveAllListeners();
            RewardBtn.AddListener(() => _ = onRewardBtnClick());
        }
        Board.activity.addListener(initView);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, _onTimer);
    }

    protected override void OnDisable()
    {
        if (_onScroll != null) ScrollRect?.OnValueChanged.RemoveListener(_onScroll);
        Board.activity.delListener(initView);
        if (_onTimer != null) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, _onTimer);
    }

    protected override void Update()
    {
        // Any press closes an open tip, wherever it lands.
        if (boxTip != null && boxTip.Node.ActiveSelf && EngineLoop.Current?.Input.IsPointerDown == true) hideBoxTips();
    }

    // ---- opening ----

    public void initView()
    {
        if (!Board.IsReady || !Board.checkUnlock())
        {
            rankNode?.SetActive(false);
            return;
        }
        // A rank-up move in progress keeps what it shows (a second opening of the screen would blank the panels).
        if (isRankUpAnim || !isFocus) return;
        HideBeforeLoad();
        networkErrorNode?.SetActive(false);
        // Offline is settled before any request; the error view also runs showNoneAction, which
        // gives the player a way out.
        if (!Util.IsInternetReachable())
        {
            showNoneView();
            return;
        }
        _ = showRankView();
    }

    protected virtual void HideBeforeLoad()
    {
        timeBgNode?.SetActive(false);
        resultBgNode?.SetActive(false);
    }

    /// <summary>
    /// Hides what the last load left, fetches, and builds the list only once the answer is known.
    /// The waiting overlay opened at the top must be closed on each way out, including the catch.
    /// The caller does not await this task, so errors are logged here.
    /// </summary>
    public async Task showRankView()
    {
        try
        {
            openWaiting();
            hideBoxTips();
            if (timeAnim != null && timeAnim.HasState("gameclock1")) timeAnim.Play("gameclock1");
            rankNode?.SetActive(false);
            MyRankItem?.Node.SetActive(false);
            RewardBtn?.Node.SetActive(false);
            // The pinned row is not part of the list, so WireRows does not reach it and its tip
            // handler is set here.
            if (MyRankItem != null) MyRankItem.boxAction = showBoxTips;
            var board = Board;
            // Without a period to show, this call only asks for the activity info and ends without
            // a list. The error view appears only if that request failed and the status still
            // cannot be shown.
            if (!board.IsStatusShow())
            {
                bool ok = await board.GetActivityInfo();
                closeWaiting();
                if (!ok && !board.IsStatusShow()) showErrorView();
                return;
            }
            refreshCountdownText();
            rankNode?.SetActive(true);
            ScrollView?.Node.SetActive(false);
            // Read once, before the requests, so the choice of request, the list's edge and the
            // claim button agree with each other even if the status changes during an await.
            bool isReward = board.activity.status == GActivityStatus.Result;
            OnResultShown(isReward);
            bool ok2;
            // A request that failed shows the error view even over saved rows: a result is claimed on the
            // final list only.
            bool failed = false;
            if (!board.isRankInited)
            {
                try
                {
                    if (!notUpdateScore) await board.C2SActivityUpdateScore();
                    ok2 = await board.C2SGetRank();
                    failed = board.RankRequestFailed;
                }
                catch (Exception e)
                {
                    Log.Warn("<color=yellow>" + LogName + "-->:</color> " + e.Message);
                    ok2 = false;
                    failed = true;
                }
                // Leaves the board marked as not loaded, so the next opening takes this first-load
                // branch again.
                if (!ok2) board.isRankInited = false;
            }
            else
            {
                try
                {
                    // A final list that is already saved is used as it is, without a request. A
                    // running period, or a result for which only running rows are saved, is
                    // fetched again.
                    if (isReward && board.SavedIsResult) ok2 = true;
                    else
                    {
                        if (!isReward && !notUpdateScore) await board.C2SActivityUpdateScore();
                        ok2 = await board.C2SGetRank();
                        failed = board.RankRequestFailed;
                    }
                }
                catch (Exception e)
                {
                    Log.Error("<color=red>" + LogName + "-->:</color> " + e.Message);
                    ok2 = false;
                    failed = true;
                }
            }
            // No rows (an empty or missing list) is an error view too, unless a result has its saved rows; the
            // stored period and rows stay.
            if (failed || !ok2 && board.SavedRankList.Count == 0 || !ok2 && !isReward)
            {
                showErrorView();
                closeWaiting();
                return;
            }
            closeWaiting();
            // Null when the player has no row; the list still shows, and the button then reads
            // Next.
            var mine = board.GetMyRankItemData();
            // Set from listBottom and not from the current offset, so repeated openings do not add
            // the lift up: with listBottom 0 and a lift of 10 the edge is at 10 each time.
            if (ScrollRect != null)
                ScrollRect.Node.OffsetMin = new Vector2(ScrollRect.Node.OffsetMin.X, listBottom + (isReward ? ResultLift : 0));
            if (isReward)
            {
                ShowRewardBtn();
                // Only the label depends on having a reward; under either text the button runs the
                // same claim handler, which also settles a rank that earns nothing.
                bool claim = mine != null && board.GetRewardBoxDataByRank(mine.PlayerRank).rewardList.Count > 0;
                if (RewardText != null) RewardText.Text = Translated(claim ? "Code/Claim" : "Code/Next", claim ? "Claim" : "Next");
            }
            // Copies the rows into the page's own list, so clearing it leaves the saved ones
            // alone. The list view has to be filled before CheckRankUpAnim, which needs RankList,
            // the row views and the content height.
            RankList.Clear();
            RankList.AddRange(board.SavedRankList);
            RefreshListView();
            CheckRankUpAnim();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + LogName + "-->showRankView</color> failed", e);
            closeWaiting();
        }
    }

    protected virtual void OnResultShown(bool isReward)
    {
    }

    /// <summary>
    /// Turns a backslash followed by n, typed as two characters in the term, into a real line
    /// break.
    /// </summary>
    protected static string Translated(string term, string english) => UITheme.Term(term, english).Replace("\\n", "\n");

    // ---- countdown and result ----

    public void refreshCountdownText()
    {
        var board = Board;
        var status = board.activity.status;
        SetPanels(board);
        if (status == GActivityStatus.Result)
        {
            FillResult(board.GetMyRankItemData());
            return;
        }
        WriteCountdown();
    }

    protected virtual void SetPanels(GroupRankLogic board)
    {
        timeBgNode?.SetActive(board.IsStatusGoReady());
        resultBgNode?.SetActive(board.activity.status == GActivityStatus.Result);
    }

    protected abstract void FillResult(RankItemData? mine);

    /// <summary>
    /// Runs on each timer tick; outside Go and Ready it leaves the label as it is, so a late tick
    /// cannot write over anything once the result is up.
    /// </summary>
    private void WriteCountdown()
    {
        var status = Board.activity.status;
        if (countdownText == null || status is not (GActivityStatus.Go or GActivityStatus.Ready)) return;
        countdownText.Text = CountdownText(Board.activity.leftTime);
    }

    /// <summary>
    /// Whole seconds, halves going to the even number: 2.5 gives 2 and 3.5 gives 4. The icons and
    /// entry windows use it too, so they round the same time the same way.
    /// </summary>
    public static string CountdownText(float leftTime) =>
        DisplayUtil.GetSecondsToSting((int)Math.Round(leftTime, MidpointRounding.ToEven));

    public void OnTimerUpdate(BaseEventParams? _) => WriteCountdown();

    // ---- list ----

    public void RefreshListView()
    {
        rankNode?.SetActive(true);
        networkErrorNode?.SetActive(false);
        ScrollView?.Node.SetActive(true);
        refreshCountdownText();
        if (ScrollView == null) return;
        ScrollView.InitData(RankList.Cast<SVData?>().ToList(), 0);
        WireRows();
        var mine = Board.GetMyRankItemData();
        if (mine != null) MyRankItem?.Init(mine);
    }

    /// <summary>
    /// Handlers are set on the views and not on the data. A view that is reused for another player
    /// keeps them and reads its current Data when tapped.
    /// </summary>
    private void WireRows()
    {
        if (ScrollView == null) return;
        foreach (var view in ScrollView.ItemsList)
        {
            view.Node.SetActive(true);
            if (view is RankItemBase row)
            {
                row.boxAction = showBoxTips;
                WireItemAction(row);
            }
        }
    }

    protected abstract void WireItemAction(RankItemBase row);

    // ---- pin and rank-up ----

    private float ViewportHeight => ScrollView?.viewport?.Size.Y ?? 0;
    private float ContentHeight => ScrollView?.content?.Size.Y ?? 0;
    private float RowHeight => ScrollView?.itemSize.Y ?? 0;
    /// <summary>
    /// Heights for the pinned row, measured from the viewport's middle with up as positive. For a
    /// viewport of 600 and rows of 100, the top place is 210 and the bottom place is -250.
    /// </summary>
    private float TopPlace => ViewportHeight / 2 - 90;
    private float BottomPlace => RowHeight / 2 - ViewportHeight / 2;

    /// <summary>
    /// Gives -1 when no filled row has that rank.
    /// </summary>
    public int GetRankListIndexByRank(int rank) => RankList.FindIndex(r => r.RankInfo != null && r.PlayerRank == rank);

    /// <summary>
    /// A rank better than the last one seen plays the climb; otherwise the list jumps to the
    /// player's row. Either way the last rank is set to the current one and saved, so a climb plays
    /// once and not on each opening. If the player's row is not in the list, nothing is changed or
    /// saved.
    /// </summary>
    public void CheckRankUpAnim()
    {
        if (!isFocus || ScrollView == null) return;
        var board = Board;
        int m = GetRankListIndexByRank(board.SavedRank);
        if (m < 0) return;
        int last = board.SavedLastRank;
        if (GroupRows.Climbed(last, board.SavedRank))
        {
            DoRankUpAnim(last, board.SavedRank);
            board.SavedLastRank = board.SavedRank;
        }
        else
        {
            board.SavedLastRank = board.SavedRank;
            float before = ScrollView.ContentOffset;
            ScrollView.SetContentOffsetY(ScrollView.GetIndexOffset(m, RowHeight - ViewportHeight / 2));
            // Cleared before the calls below, as OnScroll returns early while it is true.
            isRankUpAnim = false;
            // The pin is worked out here directly, so it is right even when the jump left the
            // offset where it was. OnScroll reads the list's own offset and not its argument.
            if (ScrollView.ContentOffset == before) OnScroll(ScrollRect?.NormalizedPosition ?? Vector2.Zero);
            else OnScroll(Vector2.Zero);
        }
        board.SaveRecord();
    }

    /// <summary>The pin: shown at the top or bottom edge while the player's row is out of view.</summary>
    public void OnScroll(Vector2 offset)
    {
        if (isRankUpAnim || !isFocus || MyRankItem == null) return;
        float r = MyRankItem.Node.Size.Y;
        float range = ContentHeight - ViewportHeight;
        if (range < 0 || r <= 0) return;
        float s = ScrollView?.ContentOffset ?? 0;
        int p = (int)MathF.Floor(s / r), q = (int)MathF.Floor((s + ViewportHeight) / r);
        var mine = Board.GetMyRankItemData();
        if (mine == null) return;
        int k = mine.PlayerRank - 1;
        var pin = GroupRows.Pin(p, q, k);
        ShowMyRankItem(pin != OwnRowPin.None, pin != OwnRowPin.Bottom);
    }

    /// <summary>
    /// The pinned copy and the player's own list row must not be visible together, so showing one
    /// hides the other, matched by player id. This loop also brings the list row back when the pin
    /// goes. Rows without RankInfo stay hidden in both cases.
    /// </summary>
    public void ShowMyRankItem(bool show, bool isTop)
    {
        var mine = Board.GetMyRankItemData();
        if (MyRankItem != null)
        {
            if (show && mine != null)
            {
                MyRankItem.Init(mine);
                MyRankItem.Node.LocalPosition = new Vector2(0, isTop ? TopPlace : BottomPlace);
            }
            MyRankItem.Node.SetActive(show && mine != null);
        }
        if (ScrollView == null) return;
        foreach (var view in ScrollView.ItemsList)
        {
            if (view is not RankItemBase row) continue;
            bool has = row.Data?.RankInfo != null;
            row.rankNode?.SetActive(has && (!show || mine == null || row.Data!.RankInfo!.playerId != mine.RankInfo?.playerId));
        }
    }

    /// <summary>The climb: the pinned row counts down from the old rank while the list scrolls to the new place,
    /// then the rows from there slide down a place and the pinned row settles into it.</summary>
    public void DoRankUpAnim(int fRank, int tRank)
    {
        if (ScrollView == null || MyRankItem == null) return;
        isRankUpAnim = true;
        int o = GetRankListIndexByRank(fRank);
        int currentIndex = GetRankListIndexByRank(tRank);
        int n = RankList.Count;
        float height = RowHeight, v = ViewportHeight, c = ContentHeight;
        // Slightly below BottomPlace, or 30 higher when the claim button is up: -260 or -230 in
        // the example.
        float bottom = height / 2 - v / 2 - 10 + (RewardBtn?.Node.ActiveSelf == true ? 30 : 0);
        float sFPos, fPos;
        // Three starting cases by old index. Index 4 fits on the first page: the offset is 0 and
        // the pinned row starts at 210 - 400 = -190. Index 19 starts with its row at the
        // viewport's bottom edge: offset 2000 - 600 = 1400, pinned row at -260. Index 29 is past
        // the last scroll position: offset 2400, and the pinned row is raised by one row height
        // for each row below it, here none.
        if (v >= height * (o + 1))
        {
            sFPos = 0;
            fPos = TopPlace - height * o;
        }
        else if (height * (o + 1) - v < c - v)
        {
            sFPos = height * (o + 1) - v;
            fPos = bottom;
        }
        else
        {
            sFPos = c - v;
            fPos = bottom + height * (n - 1 - o);
        }
        // Puts the lower edge of the player's new row at the viewport's middle, within the scroll
        // range. New index 9 gives 900 + 100 - 300 = 700, and index 1 gives -100, which becomes 0.
        // The inner Max keeps the upper bound from going below 0 for a list shorter than the
        // viewport, where Clamp would throw.
        float sTPos = Math.Clamp(height * currentIndex + height - v / 2, 0, Math.Max(0, c - v));
        // From index 19 to 9 is ten places, so the long time applies; exactly five places still
        // takes the short one.
        float animTime = o - currentIndex > 5 ? longRankAnimTime : shortRankAnimTime;
        // Where the new row will stand once the list has scrolled: 210 + 700 - 900 = 10 for index
        // 9.
        float tPos = TopPlace + sTPos - height * currentIndex;

        ScrollView.SetContentOffsetY(sFPos);
        var mine = Board.GetMyRankItemData();
        if (mine != null) MyRankItem.Init(mine);
        MyRankItem.Node.SetActive(true);
        // Init may have shown a badge image for the new rank; it is swapped for the number, which
        // then counts down from the old rank.
        if (MyRankItem.rankText != null)
        {
            MyRankItem.rankImg?.Node.SetActive(false);
            MyRankItem.rankText.Node.SetActive(true);
            MyRankItem.rankText.Text = fRank.ToString(CultureInfo.InvariantCulture);
        }
        MyRankItem.Node.LocalPosition = new Vector2(0, fPos);
        // Opens a gap one row high at the new place before the first frame, for the pinned row to
        // settle into.
        PlaceRows(currentIndex, height, hideSelfOnly: true);

        // 0.3 s for a short climb and 0.3 + (1.2 - 0.6) = 0.9 s for a long one, so either way the
        // settling begins 0.3 s before the scroll ends.
        float delayTime = delayRankAnimTime + (animTime - shortRankAnimTime);
        var content = ScrollView.content!;
        var seq = Tweens.Sequence().SetTarget(this);
        // The cast drops the fraction, so while counting down from 20 to 10 a value of 10.7
        // already reads 10.
        seq.Append(Tweens.Value(fRank, tRank, animTime, x =>
        {
            if (MyRankItem.rankText != null) MyRankItem.rankText.Text = ((int)x).ToString(CultureInfo.InvariantCulture);
        }).SetEase(Ease.InOutCubic));
        // Every write places the rows again, so a row view the list recycles while it scrolls never keeps the
        // offset of the row it showed before.
        seq.Join(Tweens.Value(sFPos, sTPos, animTime, y =>
        {
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
            PlaceRows(currentIndex, height, hideSelfOnly: true);
        }).SetEase(Ease.InOutCubic));
        // Phase 2 starts delayTime after phase 1, overlapping its last 0.3 s: 0.9 s in all, or 1.5 s for a long climb.
        seq.Insert(delayTime, Tweens.Value(1, 0, shortRankAnimTime, value => PlaceRows(currentIndex, height * value, hideSelfOnly: true)).SetEase(Ease.InOutCubic));
        // When the pinned row arrives, the list rows go back to their normal places with the
        // player's row visible, and the pinned copy is hidden in the same callback, so the
        // exchange is not seen. Clearing isRankUpAnim then lets scrolling move the pin and events
        // reload the page again.
        seq.Insert(delayTime, Tweens.Value(fPos, tPos, shortRankAnimTime, y => MyRankItem.Node.LocalPosition = new Vector2(0, y)).SetEase(Ease.InOutCubic)
            .OnComplete(() =>
            {
                PlaceRows(currentIndex, 0, hideSelfOnly: false);
                MyRankItem.Node.SetActive(false);
                isRankUpAnim = false;
            }));
    }

    /// <summary>Rows from <paramref name="fromIndex"/> down sit <paramref name="drop"/> lower; the player's row
    /// hides while the pinned copy stands in for it.</summary>
    private void PlaceRows(int fromIndex, float drop, bool hideSelfOnly)
    {
        if (ScrollView == null) return;
        bool selfShown = false;
        for (int i = 0; i < ScrollView.ItemsList.Count; i++)
        {
            if (ScrollView.ItemsList[i] is not RankItemBase row || row.rankNode == null) continue;
            int j = ScrollView.currentIndex + i;
            bool self = row.Data?.isSelf == true;
            bool has = row.Data?.RankInfo != null;
            row.rankNode.LocalPosition = new Vector2(0, j < fromIndex ? 0 : -drop);
            if (hideSelfOnly) row.rankNode.SetActive(has && !self);
            else
            {
                row.rankNode.SetActive(has && (!self || !selfShown));
                if (self) selfShown = true;
            }
        }
    }

    // ---- claim ----

    public async Task onRewardBtnClick()
    {
        if (!isFocus || !canClick) return;
        RewardBtn?.Node.SetActive(false);
        canClick = false;
        try
        {
            var board = Board;
            var mine = board.GetMyRankItemData();
            var box = mine != null ? board.GetRewardBoxDataByRank(mine.PlayerRank) : new RewardBoxData();
            var finished = new TaskCompletionSource();
            int coins = BeforeSettle(box, finished);
            // Detached before settling, because an activity change during it would call initView
            // and reload the page in the middle of the claim.
            board.activity.delListener(initView);
            if (_onTimer != null) OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, _onTimer);
            board.getRewardAndResetRank();
            if (coins >= 1)
            {
                await UIHelp.FlyCash(coins, false, CashBarType.NoPlusButton, FlightStart(), 8);
            }
            // Waits until BeforeSettle's display reports that it is done, so the screen does not
            // close underneath an open box screen.
            await finished.Task;
            canClick = true;
            closeAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + LogName + "-->onRewardBtnClick</color> failed", e);
        }
    }

    /// <summary>Decides the claim's display before the settlement pays: returns the coins to fly and completes
    /// <paramref name="finished"/> when any other display (the box screen) is done.</summary>
    protected abstract int BeforeSettle(RewardBoxData box, TaskCompletionSource finished);

    protected abstract Node? FlightStart();

    // ---- tips and views ----

    public void showBoxTips(List<RewardData> list, Vector2 pos)
    {
        if (boxTip == null || boxTip.Node.ActiveSelf) return;
        boxTip.showPopTipAtPos(pos, pos, "", list);
    }

    public void hideBoxTips() => boxTip?.hidePopTip();

    /// <summary>
    /// Used for no connection, a failed request and an empty list alike. rankNode is turned on
    /// because a load hides it. showNoneAction is cleared before it runs, so it fires once per
    /// opening, until the hosting screen sets it again.
    /// </summary>
    public void showNetworkErrorView()
    {
        rankNode?.SetActive(true);
        networkErrorNode?.SetActive(true);
        RewardBtn?.Node.SetActive(false);
        hideBoxTips();
        OnErrorView();
        var once = showNoneAction;
        showNoneAction = null;
        once?.Invoke();
    }

    protected virtual void OnErrorView()
    {
    }

    public void showNoneView() => showNetworkErrorView();

    public void showErrorView() => showNetworkErrorView();

    public void SetNextButton()
    {
        if (RewardText != null) RewardText.Text = Translated("Code/Next", "Next");
    }

    /// <summary>
    /// Offline the button stays hidden, so a claim cannot be started without a connection.
    /// </summary>
    public void ShowRewardBtn() => RewardBtn?.Node.SetActive(Util.IsInternetReachable());

    public void openWaiting() => waitingNode?.SetActive(true);

    public void closeWaiting() => waitingNode?.SetActive(false);

    /// <summary>A tap on the player's own row opens the profile; the row shows the new name and avatar after.</summary>
    protected void changeAvatar(RankItemBase item)
    {
        if (item.Data?.isSelf != true) return;
        Logics.Get<AvatarLogic>().openAvatarUI(() =>
        {
            Board.refreshSelfNickNameAndAvatarIndex();
            var self = Board.SavedRankList.FirstOrDefault(r => r.isSelf);
            if (self != null) item.Init(self);
        }, false);
    }
}

/// <summary>The league's ranking page: the result shows the tier move with its banner and the next tier's shield.</summary>
public sealed class LeagueRankPage : RankPageBase
{
    public Animator? leagueChangeAnim;
    public LeagueNodesWidget? nextLeagueWidget;
    public List<Node?> leagueDesArray = new();
    public Node? hightLeagueDes;

    public override GroupRankLogic Board => Logics.Get<LeagueRankLogic>();
    protected override string LogName => nameof(LeagueRankPage);
    protected override float ResultLift => 10;

    protected override void OnInstantiated(Component original) => leagueDesArray = new List<Node?>(leagueDesArray);

    /// <summary>
    /// The move is added to the stored tier, which must therefore still be the tier from before the
    /// move: from tier 2, UP lights shield 3 and DOWN shield 1. updateNode clamps the index, so a
    /// step past either end stays on the last shield. Without a row for the player the panel is
    /// left unchanged.
    /// </summary>
    protected override void FillResult(RankItemData? mine)
    {
        if (mine == null) return;
        var s = mine.status;
        int tier = Logics.Get<LeagueRankLogic>().Tier;
        hightLeagueDes?.SetActive(false);
        leagueChangeAnim?.Node.SetActive(s != RankStatus.STAY);
        switch (s)
        {
            case RankStatus.STAY:
                if (leagueChangeAnim?.HasState("leagueStay") == true) leagueChangeAnim.Play("leagueStay");
                nextLeagueWidget?.updateNode(tier);
                if (tier == 4) hightLeagueDes?.SetActive(true);
                break;
            case RankStatus.UP:
                if (leagueChangeAnim?.HasState("leagueUp") == true) leagueChangeAnim.Play("leagueUp");
                nextLeagueWidget?.updateNode(tier + 1);
                break;
            default:
                if (leagueChangeAnim?.HasState("leagueDown") == true) leagueChangeAnim.Play("leagueDown");
                nextLeagueWidget?.updateNode(tier - 1);
                break;
        }
        // Staying in tier 4 has its own text, so the normal one for that status is hidden;
        // otherwise the status number picks the description.
        bool high = hightLeagueDes?.ActiveSelf == true;
        for (int i = 0; i < leagueDesArray.Count; i++) leagueDesArray[i]?.SetActive(i == (int)s && !high);
    }

    protected override void WireItemAction(RankItemBase row)
    {
        if (row is LeagueRankItem league) league.itemAction = changeAvatar;
    }

    /// <summary>
    /// A single reward flies as coins when it is cash and counts as 0 otherwise. Several open the
    /// box screen, and the claim goes on when that closes. Each path must complete finished at some
    /// point, since onRewardBtnClick awaits it.
    /// </summary>
    protected override int BeforeSettle(RewardBoxData box, TaskCompletionSource finished)
    {
        if (box.rewardList.Count == 1)
        {
            finished.TrySetResult();
            return box.rewardList[0].type == InventoryItemType.Cash ? box.rewardList[0].count : 0;
        }
        if (box.rewardList.Count > 1)
        {
            var screen = UIHelp.Open(UIName.BoxRewardUI) as BoxRewardUI;
            // Without a box screen there is nothing that could report the end, so the display
            // counts as done at once.
            if (screen == null) finished.TrySetResult();
            else
            {
                screen.initView(getItemBoxSpriteBy((int)box.type), box.rewardList);
                screen.closeAction = () => finished.TrySetResult();
            }
            return 0;
        }
        finished.TrySetResult();
        return 0;
    }

    /// <summary>
    /// Box types count from 1, so type 1 takes sprite 0; types outside the list take the nearest
    /// end. Null when the pinned row has no sprites.
    /// </summary>
    public Sprite? getItemBoxSpriteBy(int boxType)
    {
        var list = MyRankItem?.boxSprite;
        if (list == null || list.Count == 0) return null;
        return list[Math.Clamp(boxType - 1, 0, list.Count - 1)];
    }

    /// <summary>
    /// Coins start from the pinned row while it shows, otherwise from the player's row in the list;
    /// null when neither is there.
    /// </summary>
    protected override Node? FlightStart()
    {
        if (MyRankItem != null && MyRankItem.Node.ActiveSelf) return MyRankItem.cashReward;
        var self = ScrollView?.ItemsList.OfType<RankItemBase>().FirstOrDefault(r => r.Data?.isSelf == true);
        return self?.cashReward;
    }
}

/// <summary>The tournament's ranking page: the result shows the final rank and its reward.</summary>
public sealed class RankPage : RankPageBase
{
    public Animator? resultAnim;
    public Label? rankText, rewardText;
    public Node? rewardContent, noneReward, rewardBox, rewardCash;
    public Image? rewardboxImg;
    public List<Sprite?> boxSprite = new();
    public OrvButton? boxBtn;

    public override GroupRankLogic Board => Logics.Get<RankLogic>();
    protected override string LogName => nameof(RankPage);
    protected override float ResultLift => 10;

    protected override void OnInstantiated(Component original) => boxSprite = new List<Sprite?>(boxSprite);

    /// <summary>
    /// The base returns early when the board is not ready, but the box button is wired in any case.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (boxBtn != null)
        {
            boxBtn.RemoveAllListeners();
            boxBtn.AddListener(onBoxBtnClick);
        }
    }

    /// <summary>
    /// Left empty so that the countdown and result panels stay up while the ranking loads.
    /// </summary>
    protected override void HideBeforeLoad()
    {
    }

    protected override void SetPanels(GroupRankLogic board)
    {
        timeBgNode?.SetActive(board.activity.status is GActivityStatus.Go or GActivityStatus.Ready);
        resultBgNode?.SetActive(board.activity.status == GActivityStatus.Result);
    }

    protected override void OnResultShown(bool isReward)
    {
        if (isReward && resultAnim?.HasState("gameclock3") == true) resultAnim.Play("gameclock3");
    }

    /// <summary>
    /// No row for the player, or a rank without rewards, shows the "none" panel. The two panels are
    /// switched together, so a refill after new data cannot leave both up.
    /// </summary>
    protected override void FillResult(RankItemData? mine)
    {
        if (mine == null)
        {
            rankText?.Node.SetActive(false);
            rewardContent?.SetActive(false);
            noneReward?.SetActive(true);
            return;
        }
        int r = mine.PlayerRank;
        if (rankText != null)
        {
            rankText.Text = r.ToString(CultureInfo.InvariantCulture);
            rankText.Node.SetActive(true);
        }
        var box = Board.GetRewardBoxDataByRank(r);
        if (box.rewardList.Count == 0)
        {
            rewardContent?.SetActive(false);
            noneReward?.SetActive(true);
            return;
        }
        // Ranks with a sprite of their own show a chest even for a single reward. With 3 sprites,
        // rank 2 shows sprite 1; rank 5 shows cash for one reward, or the last sprite, 2, for
        // several.
        bool chest = boxSprite.Count >= r || box.rewardList.Count > 1;
        rewardBox?.SetActive(chest);
        if (rewardboxImg != null && boxSprite.Count > 0) rewardboxImg.Sprite = boxSprite[Math.Min(r, boxSprite.Count) - 1];
        rewardCash?.SetActive(!chest);
        if (rewardText != null) rewardText.Text = UIUtil.Number(box.rewardList[0].count);
        rewardContent?.SetActive(true);
        noneReward?.SetActive(false);
    }

    /// <summary>
    /// Replaces numbers an earlier load may have left, so an old rank is not read as the current
    /// one.
    /// </summary>
    protected override void OnErrorView()
    {
        if (rankText != null) rankText.Text = "--";
        if (rewardText != null) rewardText.Text = "--";
    }

    protected override void WireItemAction(RankItemBase row)
    {
        if (row is RankItem item) item.itemAction = changeAvatar;
    }

    /// <summary>
    /// No box screen here, so the display is done at once and only the coins are waited for. All
    /// cash rewards are added up, for example 100 and 50 fly as 150; other kinds are left out of
    /// the sum.
    /// </summary>
    protected override int BeforeSettle(RewardBoxData box, TaskCompletionSource finished)
    {
        finished.TrySetResult();
        return box.rewardList.Where(x => x.type == InventoryItemType.Cash).Sum(x => x.count);
    }

    protected override Node? FlightStart() => rewardContent;

    /// <summary>
    /// Reads the player's row at tap time, so the tip lists the rewards of the rank now held by the
    /// board.
    /// </summary>
    public void onBoxBtnClick()
    {
        var mine = Board.GetMyRankItemData();
        if (mine == null || rewardBox == null) return;
        showBoxTips(Board.GetRewardBoxDataByRank(mine.PlayerRank).rewardList, rewardBox.WorldPosition);
    }
}
