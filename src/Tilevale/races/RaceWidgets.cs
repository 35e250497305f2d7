/*
 * Draws three races on the home and level-clear screens: a small icon and a rank panel, each with
 * a shared base class and one subclass per race that supplies the data. Both bases listen to their
 * race's activity while enabled and redraw from its current status. The icon also redraws on a
 * timer event and when a window it opened closes. The panel's InitView picks the part to show,
 * then starts either initRankView, which refreshes the list, fills the rows, places the finish
 * line and runs AfterRows, or initResultView. The car race icon and panel share Logic.oldRank, the
 * place from which the next climb is animated.
 */
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;

namespace Tilevale.Races;

/// <summary>
/// A race's side icon on the home screen (and its copy on the level-clear screen): the time left, the player's
/// place and a red point when a result waits; hidden by scale 0 while the race does not show. A tap opens the
/// race window while the race runs or waits to be collected, the start screen while it is ready.
/// </summary>
public abstract class RaceIconWidget : Component
{
    public Label? rankText, rankCountdownText;
    public Color countdownColor = Color.White, collectColor = new(0xFF, 0xE0, 0x4A), endColor = new(0xFF, 0x9A, 0x8A);
    public OrvButton? btn;
    public Node? redPoint, noNetworkNode;
    public bool canClick = true;
    public IconWidget? iconWidget;
    public bool isMain = true;
    /// <summary>The icon's scale while it shows.</summary>
    public float shownScale = 1;

    /// <summary>
    /// Read anew on each use and dereferenced without a null test from OnEnable onwards, so the
    /// activity must exist before the icon is enabled, even if the race's player data is still
    /// missing.
    /// </summary>
    protected abstract GActivity Activity { get; }
    protected abstract bool IsIconShow();
    protected abstract int Rank { get; }
    protected abstract int LeftTime { get; }
    protected abstract string WindowName { get; }
    protected abstract string StartName { get; }
    /// <summary>A result that pays (the collect text); others read "finished".</summary>
    protected virtual bool ResultPays => false;
    protected virtual void OnShown() { }

    protected GActivityStatus Status => Activity.status;

    protected override void OnEnable()
    {
        // The button is emptied before the handler is added, because OnEnable can run many times
        // and a second handler would open the window twice on one tap.
        btn?.RemoveAllListeners();
        btn?.AddListener(onBtnClick);
        OnShown();
        Activity.addListener(initView);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
        // Runs last, so the first drawing sees whatever OnShown changed; the listener reports only
        // later changes.
        initView();
    }

    protected override void OnDisable()
    {
        Activity.delListener(initView);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
    }

    public void OnTimerUpdate(BaseEventParams? param)
    {
        setCountdownText();
        // A hidden icon skips the network check, but its countdown text is still written, so it is
        // current when the icon appears.
        if (Node.LocalScale != Vector2.Zero) setNoNetwork();
    }

    /// <summary>
    /// Affects only the copy with isMain false. The car race's unlock level is the limit for the
    /// other races too: with an unlock level of 20, a player at level 20 gets no copy, one at level
    /// 19 does unless the play type is DC.
    /// </summary>
    public bool HideInLevelClear() =>
        !isMain && (GameUtils.PlayType == Tilevale.Framework.TrackEvents.LevelKind.DC || Records.Get<PlayerData>().Level >= GameConfig.CarRaceActivity.UnlockLevel);

    public void initView()
    {
        bool show = IsIconShow() && !HideInLevelClear();
        // Hiding goes through the scale and leaves the node active, so the subscriptions made in
        // OnEnable stay in place and a later status change can bring the icon back.
        Node.LocalScale = show ? new Vector2(shownScale) : Vector2.Zero;
        if (show)
        {
            setCountdownText();
            setRankText();
            setNoNetwork();
            canClick = true;
        }
        // Told after the scale is set, and for a hidden icon as well, so a listener that reads the
        // node finds the new state.
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    public void setCountdownText()
    {
        if (rankCountdownText == null) return;
        switch (Status)
        {
            case GActivityStatus.Result:
                // The translated term may hold a backslash and an n as two characters; the
                // replacement turns them into a real line break.
                rankCountdownText.Text = ResultPays ? UITheme.Term("Code/Collect", "Collect") : UITheme.Term("Code/FINISHED", "FINISHED").Replace("\\n", "\n");
                rankCountdownText.Color = ResultPays ? collectColor : endColor;
                break;
            case GActivityStatus.Go:
            case GActivityStatus.Ready:
                rankCountdownText.Text = DisplayUtil.GetSecondsToSting(LeftTime);
                rankCountdownText.Color = countdownColor;
                break;
        }
        // Looks at the status alone. setNoNetwork sets the same node again with the connection
        // taken into account, so it has to run after this method wherever both are called;
        // otherwise the point would show offline.
        redPoint?.SetActive(Status == GActivityStatus.Result);
    }

    public void setRankText()
    {
        if (rankText == null) return;
        // A rank below 1 means there is no place to show. The text is blanked instead of left
        // alone, so a place from an earlier race does not linger.
        bool hidden = Rank < 1 || Status is GActivityStatus.None or GActivityStatus.NotReady or GActivityStatus.Finish or GActivityStatus.Over;
        rankText.Text = hidden ? "" : Rank.ToString(CultureInfo.InvariantCulture);
    }

    public void setNoNetwork()
    {
        bool online = Util.IsInternetReachable();
        noNetworkNode?.SetActive(!online);
        redPoint?.SetActive(online && Status == GActivityStatus.Result);
    }

    public void onBtnClick()
    {
        if (!canClick) return;
        // The status decides at the moment of the tap; in the remaining states nothing opens, and
        // SetCloseAction ignores the null.
        BaseUI? opened = Status switch
        {
            GActivityStatus.Go or GActivityStatus.Result => UIHelp.Open(WindowName),
            GActivityStatus.Ready => UIHelp.Open(StartName),
            _ => null,
        };
        SetCloseAction(opened, initView);
        initView();
    }

    internal static void SetCloseAction(BaseUI? screen, Action action)
    {
        // The screens share no base with closeAction here, so each type is matched by name. A null
        // or unlisted screen matches no case and gets no action; a new race's windows need a case
        // here, or the icon and panel will not redraw when they close.
        switch (screen)
        {
            case CarRaceUI w: w.closeAction = action; break;
            case CarRaceStartUI s: s.closeAction = action; break;
            case SkyRaceUI w: w.closeAction = action; break;
            case SkyRaceStartUI s: s.closeAction = action; break;
            case SunRushUI w: w.closeAction = action; break;
            case SunRushStartUI s: s.closeAction = action; break;
        }
    }
}

public sealed class CarRaceIconWidget : RaceIconWidget
{
    private static CarRaceLogic Logic => Logics.Get<CarRaceLogic>();
    protected override GActivity Activity => Logic.activity;
    /// <summary>
    /// The data test comes first so that the status is not asked for before the race's data exists;
    /// the other races do the same.
    /// </summary>
    protected override bool IsIconShow() => Logic.data != null && Logic.IsIconShow();
    protected override int Rank => Records.Get<CarRaceData>().rank;
    protected override int LeftTime => Logic.getDurationLeftTime();
    protected override string WindowName => UIName.CarRaceUI;
    protected override string StartName => UIName.CarRaceStartUI;
    /// <summary>
    /// Pays only for places 1 to 3 with the full number of levels done. With RaceLevels at 10,
    /// place 2 with score 10 reads "Collect", while place 2 with score 9 reads "FINISHED".
    /// </summary>
    protected override bool ResultPays => Rank is >= 1 and <= 3 && Records.Get<CarRaceData>().score == GameConfig.CarRaceActivity.RaceLevels;

    protected override void OnShown()
    {
        if (Logic.data == null) return;
        Logic.C2SGetRankList(true);
        // Remembers the place the icon is about to show. The panel's AfterRows compares the new
        // place with this one, so a climb is animated from what was last seen here.
        Logic.oldRank = Records.Get<CarRaceData>().rank;
    }
}

public sealed class SkyRaceIconWidget : RaceIconWidget
{
    private static SkyRaceLogic Logic => Logics.Get<SkyRaceLogic>();
    protected override GActivity Activity => Logic.activity;
    protected override bool IsIconShow() => Logic.playerData != null && Logic.IsAppearStatusShow();
    protected override int Rank => Records.Get<OtherData>().skyRaceData.rank;
    protected override int LeftTime => Logic.getDurationLeftTime();
    protected override string WindowName => UIName.SkyRaceUI;
    protected override string StartName => UIName.SkyRaceStartUI;
}

public sealed class SunRushIconWidget : RaceIconWidget
{
    private static SunRushLogic Logic => Logics.Get<SunRushLogic>();
    protected override GActivity Activity => Logic.activity;
    protected override bool IsIconShow() => Logic.playerData != null && Logic.IsStatusShow();
    protected override int Rank => Records.Get<OtherData>().sunRushData.rank;
    protected override int LeftTime => Logic.getDurationLeftTime();
    protected override string WindowName => UIName.SunRushUI;
    protected override string StartName => UIName.SunRushStartUI;
}

/// <summary>The stopwatch clips of the race windows and panels (built by <see cref="RaceScreens.Stopwatch"/>).</summary>
public static class RaceClock
{
    /// <summary>
    /// These names are passed to the animator as states, so they must match the stopwatch's clips
    /// exactly.
    /// </summary>
    public const string Ticking = "gameclock1";
    public const string Rung = "gameclock3";

    /// <summary>Plays a clip from its start without waiting for it; a screen without a stopwatch plays nothing.</summary>
    public static void Play(Animator? clock, string state)
    {
        // The task is dropped on purpose: callers go on at once, and a failure inside it does not
        // reach them.
        if (clock != null) _ = AsyncHelp.PlayAnim(clock, state, true);
    }
}

/// <summary>
/// A race's panel on the level-clear screen: before the race the start button, while it runs the racers by
/// place with a finish line after those who have finished, afterwards the outcome. It shows only for a
/// regular level, when the race is unlocked and the arbiter picks this race's panel.
/// </summary>
public abstract class RaceRankWidget : Component
{
    /// <summary>
    /// activeNode, notActiveNode and resultNode are the three alternative parts of the panel;
    /// InitView turns them off and then at most one on.
    /// </summary>
    public Node? activeNode, notActiveNode, resultNode, noNetworkNode, goNode, displayNode, rankNode, finishLine, rewardNode, noRewardNode;
    public Label? countdownText, stageBtnText;
    public OrvButton? startBtn, stageBtn, claimBtn, claim4Btn;
    public Image? reward;
    public Animator? clockAnim;
    public Engine.Assets.Sprite?[] iconArray = [];
    public Label?[] resultDesArray = [];
    public List<RaceInfoItem> itemsList = new();
    public bool canClick = true;

    protected abstract GActivity Activity { get; }
    protected abstract bool Shows();
    protected abstract GActivityType Kind { get; }
    protected abstract IReadOnlyList<RaceItemData> Rows();
    protected abstract int RaceLevels { get; }
    protected abstract int LeftTime { get; }
    protected abstract Task<bool> Join();
    protected abstract string WindowName { get; }
    protected abstract Task Refresh();
    protected virtual int CurrentStage => 1;
    protected virtual bool HasEntered(int index) => true;

    /// <summary>Whether the panel's first show in <c>Result</c> draws the racers (the car race) rather than the outcome.</summary>
    protected virtual bool FirstShowDrawsRows => false;

    /// <summary>Whether row k shows the racer at place k + 1 (the car race) rather than the saved list's entry k.</summary>
    protected virtual bool RowsByPlace => false;

    /// <summary>The room's list as the outcome reads it.</summary>
    protected virtual Task RefreshResult() => Refresh();

    protected GActivityStatus Status => Activity.status;

    protected override void Awake()
    {
        // Added in Awake, which runs once, so no removal is needed here, unlike in the icon's
        // OnEnable. The start and stage buttons share a handler because only one of them is
        // visible at a time.
        startBtn?.AddListener(onStartBtnClick);
        stageBtn?.AddListener(onStartBtnClick);
        claimBtn?.AddListener(onClaimBtnClick);
        claim4Btn?.AddListener(onClaimBtnClick);
    }

    protected override void OnEnable()
    {
        Activity.addListener(RefreshView);
        InitView(true);
    }

    protected override void OnDisable() => Activity.delListener(RefreshView);

    protected override void Update() => setCountdownText();

    /// <summary>The time left while the race runs.</summary>
    public virtual void setCountdownText()
    {
        if (countdownText != null && Status == GActivityStatus.Go) countdownText.Text = DisplayUtil.GetSecondsToSting(LeftTime);
    }

    public void RefreshView() => InitView(false);

    public void InitView(bool isInit)
    {
        // From here on isInit means "first show that draws rows", which is true only for the car
        // race. Its first show in Result therefore still draws the racers with the ended clock,
        // and the next RefreshView switches to the outcome.
        isInit &= FirstShowDrawsRows;
        activeNode?.SetActive(false);
        notActiveNode?.SetActive(false);
        resultNode?.SetActive(false);
        Log.Info($"<color=green>{GetType().Name}-->initView</color> {Status}");
        // The race may be fit to show and still lose to another race, since the arbiter names one
        // kind. The no-network node is switched off separately, as it is not one of the three
        // parts cleared above.
        if (!Shows() || SkyRaceSunRushHelper.GetLevelClearWidgetType() != Kind)
        {
            Node.LocalScale = Vector2.Zero;
            noNetworkNode?.SetActive(false);
            return;
        }
        Node.LocalScale = Vector2.One;
        canClick = true;
        bool online = Util.IsInternetReachable();
        noNetworkNode?.SetActive(!online);
        // Offline, the three parts stay off and no list is requested; the panel fills in on the
        // next InitView that finds a connection.
        if (!online) return;
        notActiveNode?.SetActive(Status == GActivityStatus.Ready);
        activeNode?.SetActive(Status == GActivityStatus.Go || (isInit && Status == GActivityStatus.Result));
        resultNode?.SetActive(!isInit && Status == GActivityStatus.Result);
        goNode?.SetActive(Status == GActivityStatus.Go || isInit);
        bool stage1 = CurrentStage == 1;
        stageBtn?.Node.SetActive(!stage1);
        startBtn?.Node.SetActive(stage1);
        // The marker v1 in the term is replaced by the stage number, so stage 3 reads "STAGE 3".
        if (stageBtnText != null) stageBtnText.Text = UITheme.Term("Code/STAGE v1", "STAGE v1").Replace("v1", CurrentStage.ToString(CultureInfo.InvariantCulture));
        if (Status is GActivityStatus.Go or GActivityStatus.Result)
            RaceClock.Play(clockAnim, Status == GActivityStatus.Go ? RaceClock.Ticking : RaceClock.Rung);
        if (!isInit && Status == GActivityStatus.Result) _ = initResultView();
        else if (Status is GActivityStatus.Go or GActivityStatus.Result)
        {
            // Lowered before the task starts, so a screen that checks right after InitView already
            // sees the drawing as unfinished.
            isAnimFinished = false;
            _ = initRankView();
        }
    }

    public async Task initRankView()
    {
        try
        {
            // The status is kept to compare after the wait: the race can end while the list loads,
            // and rows drawn then would belong to the wrong view. In that case displayNode stays
            // hidden.
            var status = Status;
            displayNode?.SetActive(false);
            await Refresh();
            if (Status != status)
            {
                // The rows stay as they were; only the line goes back before the first row.
                PlaceFinishLine(0);
                return;
            }
            var rows = Rows();
            int finished = 0;
            for (int i = 0; i < itemsList.Count; i++)
            {
                var row = itemsList[i];
                // j is the index in the saved list for row i, or -1 for an empty row. By place,
                // row 0 looks for the entry with rank 1, wherever it stands in the list; if two
                // entries share a rank, the first is taken.
                int j = -1;
                if (!RowsByPlace) j = i < rows.Count ? i : -1;
                else for (int k = 0; k < rows.Count; k++) if (rows[k].rank == i + 1) { j = k; break; }
                row.raceLevels = RaceLevels;
                row.itemAction = onClickItem;
                if (j < 0)
                {
                    row.Init(null, false);
                    continue;
                }
                // HasEntered takes the index in the saved list, not the place, hence j and not i.
                row.Init(rows[j], HasEntered(j));
                if (rows[j].score >= RaceLevels) finished++;
            }
            PlaceFinishLine(finished);
            displayNode?.SetActive(true);
            await AfterRows();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->initRankView</color> failed", e);
        }
        finally
        {
            // Set on success, on a status change and on an error alike, so a screen waiting for
            // the panel is not held up by a failed request.
            isAnimFinished = true;
        }
    }

    /// <summary>Puts the finish line after the first <paramref name="finished"/> rows (before the first row for none).</summary>
    private void PlaceFinishLine(int finished)
    {
        if (finishLine == null || rankNode == null || itemsList.Count == 0) return;
        var rowsY = itemsList.Select(r => r.Node.AnchoredPosition.Y).ToList();
        // Takes rows running downwards with finished racers first. With rows at y 200, 110 and 20,
        // no finisher gives 245, one gives 155 (midway between the first two), and three give -25.
        float y = finished == 0 ? rowsY[0] + 45 : finished >= rowsY.Count ? rowsY[^1] - 45 : (rowsY[finished - 1] + rowsY[finished]) / 2;
        finishLine.AnchoredPosition = new Vector2(finishLine.AnchoredPosition.X, y);
        finishLine.SetActive(true);
    }

    /// <summary>True once the panel's rows have been drawn and animated; the level-clear screen may wait for it.</summary>
    public bool isAnimFinished = true;

    protected virtual Task AfterRows() => Task.CompletedTask;

    public async Task initResultView()
    {
        try
        {
            await RefreshResult();
            string id = Records.Get<PlayerData>().Id;
            // Without an entry for the player, ShowResult is not called and the outcome nodes keep
            // their last state.
            var mine = Rows().FirstOrDefault(r => r.playerId == id);
            if (mine != null) ShowResult(mine);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->initResultView</color> failed", e);
        }
    }

    /// <summary>The outcome of place p: the reward picture p − 1 and the reward node while there is one for the
    /// place, else the no-reward node; of the lines only line p − 1 (none when there are fewer lines).</summary>
    protected virtual void ShowResult(RaceItemData mine)
    {
        // Place 2 gives k = 1: the second picture and the second line. With three pictures, place
        // 4 gives k = 3, so no reward, but a fourth line still shows if there is one.
        int k = mine.rank - 1;
        // A racer without a place (rank 0) has no picture, no reward and no line.
        bool rewarded = k >= 0 && k < iconArray.Length;
        if (reward != null && rewarded) reward.Sprite = iconArray[k];
        rewardNode?.SetActive(rewarded);
        noRewardNode?.SetActive(!rewarded);
        for (int i = 0; i < resultDesArray.Length; i++) resultDesArray[i]?.Node.SetActive(i == k);
    }

    /// <summary>
    /// With no level-clear screen open there is no animation to wait for, so taps are allowed.
    /// </summary>
    public bool checkLevelClearAnimFinished() =>
        UIManager.Instance?.GetUIByName(UIName.LevelClearUI) is not LevelClearUI clear || clear.getCanClick();

    public void onStartBtnClick()
    {
        if (!canClick || !checkLevelClearAnimFinished()) return;
        // Taps stay blocked while the avatar window is open and the join runs, so a second tap
        // cannot join again; doStartBtnClick lifts the block at its end, and so does an InitView
        // that shows the panel.
        canClick = false;
        Logics.Get<AvatarLogic>().openAvatarUI(() => _ = doStartBtnClick(), true);
    }

    public async Task doStartBtnClick()
    {
        try
        {
            bool joined = await Join();
            // The status is checked as well as the answer, because the window is meant for a
            // running race. The panel is redrawn whether or not the join succeeded.
            if (joined && Status == GActivityStatus.Go) OpenAfterJoin();
            RefreshView();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + GetType().Name + "-->doStartBtnClick</color> failed", e);
        }
        finally
        {
            canClick = true;
        }
    }

    protected virtual void OpenAfterJoin() => UIHelp.Open(WindowName);

    public void onClickItem(RaceInfoItem row) => onClaimBtnClick();

    public void onClaimBtnClick()
    {
        if (!canClick || !checkLevelClearAnimFinished()) return;
        RaceIconWidget.SetCloseAction(UIHelp.Open(WindowName), RefreshView);
    }
}

public sealed class CarRaceRankWidget : RaceRankWidget
{
    private static CarRaceLogic Logic => Logics.Get<CarRaceLogic>();
    protected override GActivity Activity => Logic.activity;
    protected override bool Shows() => Logic.data != null && Logic.IsStatusShow() && Logic.checkLevelClearActive();
    protected override GActivityType Kind => GActivityType.CarRace;
    protected override IReadOnlyList<RaceItemData> Rows() => Records.Get<CarRaceData>().rankList;
    protected override int RaceLevels => GameConfig.CarRaceActivity.RaceLevels;
    protected override int LeftTime => Logic.getDurationLeftTime();
    protected override string WindowName => UIName.CarRaceUI;
    protected override int CurrentStage => Records.Get<CarRaceData>().currentStage;
    protected override Task<bool> Join() => Task.FromResult(Logic.Join());
    protected override bool HasEntered(int index) => !Records.Get<CarRaceData>().IsAfterPlayerEnter(index);
    protected override bool FirstShowDrawsRows => true;
    protected override bool RowsByPlace => true;

    /// <summary>Ready and running: the time left; decided: "Finished".</summary>
    public override void setCountdownText()
    {
        if (countdownText == null) return;
        if (Status is GActivityStatus.Ready or GActivityStatus.Go) countdownText.Text = DisplayUtil.GetSecondsToSting(LeftTime);
        else if (Status == GActivityStatus.Result) countdownText.Text = UITheme.Term("Code/Finished", "Finished");
    }

    /// <summary>A place's reward shows only for a finished race (the full score); otherwise the last line.</summary>
    protected override void ShowResult(RaceItemData mine)
    {
        int k = mine.rank - 1;
        bool inArray = k >= 0 && k < iconArray.Length;
        if (reward != null && inArray) reward.Sprite = iconArray[k];
        // The score comes from the player's own record, not from the list entry. A place among the
        // pictures without the full score still counts as unrewarded.
        bool rewarded = inArray && Records.Get<CarRaceData>().score == RaceLevels;
        rewardNode?.SetActive(rewarded);
        noRewardNode?.SetActive(!rewarded);
        for (int i = 0; i < resultDesArray.Length; i++)
            resultDesArray[i]?.Node.SetActive(rewarded ? i == k : i == resultDesArray.Length - 1);
    }

    protected override Task Refresh()
    {
        Logic.C2SGetRankList(true);
        return Task.CompletedTask;
    }

    /// <summary>The player's climb since the place last seen: for a second the player's row stands at the old
    /// place with one step less and the overtaken racers one place higher, then all slide to their places.</summary>
    protected override async Task AfterRows()
    {
        Log.Info("CarRace Rank in");
        string id = Records.Get<PlayerData>().Id;
        var mine = Records.Get<CarRaceData>().rankList.FirstOrDefault(r => r.playerId == id);
        if (mine == null)
        {
            Logic.UpdateSeeOldRank();
            return;
        }
        if (mine.score == RaceLevels) return;
        // oldRank is the place last seen. If it is 0, or not worse than the present one, the test
        // below fails and the rows simply stay where they are.
        int from = Logic.oldRank;
        var moving = new List<RaceInfoItem>();
        if (Records.Get<CarRaceData>().score == mine.score && mine.rank < from && from <= itemsList.Count)
            for (int place = mine.rank; place <= from; place++) moving.Add(itemsList[place - 1]);
        if (moving.Count > 0)
        {
            // Stored before the loop, because the row at the old place is the first one to be
            // moved.
            var oldSlot = itemsList[from - 1].rankNode!.WorldPosition;
            // Runs from the lowest place upwards, so the row above has not moved yet when its
            // position is read. For a climb from 4 to 2, row 4 goes to slot 3, row 3 to slot 2,
            // and the player's row last to slot 4.
            for (int k = moving.Count - 1; k >= 0; k--)
            {
                var row = moving[k];
                if (row.Data?.playerId == id)
                {
                    row.setScoreText(mine.score - 1);
                    row.rankNode!.WorldPosition = oldSlot;
                }
                else
                {
                    int index = itemsList.IndexOf(row);
                    row.rankNode!.WorldPosition = itemsList[index - 1].rankNode!.WorldPosition;
                }
            }
            await Waits.Seconds(1);
            foreach (var row in moving)
            {
                row.setScoreText(row.Data?.score ?? 0);
                // Local zero is the node's home inside its own row, so undoing the shift needs no
                // stored position. The moves run side by side; the wait below must match their 0.5
                // seconds.
                _ = row.rankNode!.TweenLocalMove(Vector2.Zero, 0.5f);
            }
            await Waits.Seconds(0.5f);
        }
        Logic.UpdateSeeOldRank();
    }
}

public sealed class SkyRaceRankWidget : RaceRankWidget
{
    private static SkyRaceLogic Logic => Logics.Get<SkyRaceLogic>();
    protected override GActivity Activity => Logic.activity;
    protected override bool Shows() => Logic.playerData != null && Logic.IsStatusShow() && Logic.checkLevelClearActive();
    protected override GActivityType Kind => GActivityType.SkyRace;
    protected override IReadOnlyList<RaceItemData> Rows() => Records.Get<OtherData>().skyRaceData.rankList;
    protected override int RaceLevels => GameConfig.SkyRaceActivity.RaceLevels;
    protected override int LeftTime => Logic.getDurationLeftTime();
    protected override string WindowName => UIName.SkyRaceUI;
    protected override Task<bool> Join() => Logic.C2SJoin();
    protected override Task Refresh() => Logic.C2SGetRankList();
}

public sealed class SunRushRankWidget : RaceRankWidget
{
    private static SunRushLogic Logic => Logics.Get<SunRushLogic>();
    protected override GActivity Activity => Logic.activity;
    protected override bool Shows() => Logic.playerData != null && Logic.IsStatusShow() && Logic.checkLevelClearActive();
    protected override GActivityType Kind => GActivityType.SunRush;
    protected override IReadOnlyList<RaceItemData> Rows() => Records.Get<OtherData>().sunRushData.rankList;
    /// <summary>
    /// No ordinary score reaches this limit, so no racer counts as finished and the finish line
    /// stays before the first row.
    /// </summary>
    protected override int RaceLevels => int.MaxValue;
    protected override int LeftTime => Logic.getDurationLeftTime();
    protected override string WindowName => UIName.SunRushUI;
    protected override Task<bool> Join() => Logic.C2SJoin();
    protected override void OpenAfterJoin() => UIHelp.Open(UIName.SunRushJoinUI);
    /// <summary>
    /// The outcome fetches the list anew, whereas Refresh below is content with a saved one; final
    /// places should not come from an older list.
    /// </summary>
    protected override Task RefreshResult() => Logic.C2SGetRankList();

    public Label? collectText, collectDoubleText;
    public Image? collectImage;
    public Animator? collectAnim;

    /// <summary>The states of the points flight: one "+n", or the golden tiles' "+n" doubled into "+2n".</summary>
    public const string CollectState = "collectScoreFromUp", CollectDoubleState = "collectScoreFromUpX2";

    protected override async Task Refresh()
    {
        // Only an empty list is requested, so drawing the rows again reuses the saved entries.
        if (Records.Get<OtherData>().sunRushData.rankList.Count == 0) await Logic.C2SGetRankList();
    }

    /// <summary>The suns of the won level fly into the player's row ("+n", or the tiles' "+n" turning into the
    /// doubled "+2n" in double-score time); when the player moved up, the row starts at its old place and the
    /// overtaken players one place higher, then all slide home.</summary>
    protected override async Task AfterRows()
    {
        collectAnim?.Node.SetActive(false);
        string id = Records.Get<PlayerData>().Id;
        var rows = Records.Get<OtherData>().sunRushData.rankList;
        var own = rows.FirstOrDefault(r => r.playerId == id);
        if (own == null) return;
        // Copied before the clear call; everything below works from this copy.
        int gain = Logic.gameScoreFromLevel;
        Logic.clearScoreFromLevel();
        // At least 1, so that the division below cannot fail on zero. A gain of 20 at a multiplier
        // of 2 shows "+10" turning into "+20".
        int multi = Math.Max(1, GameCtrl.Instance.activityScoreMulti);
        if (collectDoubleText != null) collectDoubleText.Text = "+" + gain.ToString(CultureInfo.InvariantCulture);
        if (collectText != null) collectText.Text = "+" + (gain / multi).ToString(CultureInfo.InvariantCulture);
        int from = own.rank;
        int old = own.score - gain;
        var moving = new List<RaceInfoItem>();
        // The old place is worked out only if the list's score agrees with the player's record.
        // Otherwise moving stays empty, and just the points flight plays.
        if (gain > 0 && own.score == Records.Get<OtherData>().sunRushData.score)
        {
            // Rebuilds the place held before the gain, with ties going to the earlier scoreTime.
            // With 50 points after a gain of 20, old is 30; rivals at 60, 40 and an earlier 30
            // stand ahead, so from is 4, while the present place is 2.
            from = 1 + rows.Count(r => r.playerId != id && (r.score > old || (r.score == old && r.scoreTime < own.scoreTime)));
            if (own.rank < from && from <= itemsList.Count)
                for (int place = own.rank; place <= from; place++) moving.Add(itemsList[place - 1]);
        }
        await Waits.EndOfFrame();
        string state = multi > 1 ? CollectDoubleState : CollectState;
        if (moving.Count > 0)
        {
            collectAnim?.Node.SetActive(true);
            var fromPos = itemsList[from - 1].rankNode!.WorldPosition;
            for (int k = moving.Count - 1; k >= 0; k--)
            {
                var row = moving[k];
                if (row.Data?.playerId == id)
                {
                    row.setScoreText(old);
                    row.rankNode!.WorldPosition = fromPos;
                    // The player's row comes last in this loop, so the overtaken rows already
                    // stand at their old places while the points fly, and the slide starts only
                    // afterwards.
                    await PlayCollect(row, state);
                }
                else row.rankNode!.WorldPosition = itemsList[itemsList.IndexOf(row) - 1].rankNode!.WorldPosition;
            }
            foreach (var row in moving)
            {
                row.setScoreText(row.Data?.score ?? 0);
                _ = row.rankNode!.TweenLocalMove(Vector2.Zero, 0.5f);
            }
            await Waits.Seconds(0.5f);
            collectAnim?.Node.SetActive(false);
            return;
        }
        // Reached when no row has to move. Without a gain the rows are already right; with one,
        // the row shows the old score during the flight and the new score after it.
        if (gain < 1) return;
        var mineRow = itemsList.FirstOrDefault(r => r.Data?.rank == own.rank);
        if (mineRow == null) return;
        collectAnim?.Node.SetActive(true);
        mineRow.setScoreText(old);
        await PlayCollect(mineRow, state);
        mineRow.setScoreText(own.score);
        collectAnim?.Node.SetActive(false);
    }

    /// <summary>Puts the flight over the row's score, plays its state and waits two frame ends and the state's length.</summary>
    private async Task PlayCollect(RaceInfoItem row, string state)
    {
        // Without an animator this returns at once, so the caller goes straight on to the slide or
        // the new score.
        if (collectAnim == null) return;
        if (row.scoreText != null) collectAnim.Node.WorldPosition = row.scoreText.Node.WorldPosition;
        await AsyncHelp.PlayAnim(collectAnim, state, true);
    }
}
