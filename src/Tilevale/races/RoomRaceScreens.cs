/*
 * Draws the screens of two room races, the sky race and the sun rush, and lists the popup entries
 * through which the races' screens are offered. A popup entry asks its logic whether it is due and
 * how to open; a start screen joins a room and opens the next screen, and the race window fetches
 * the room list, fills its rows and collects the result. The race state lives in the logics and
 * their saved records, which the screens read afresh through Logic and Data. Prepare readies the
 * logic before a view reads its status. Row clicks come back to the window through actions it sets
 * on each row.
 */
using Tilevale.Flow;
using Tilevale.Live.Windows;

namespace Tilevale.Races;

/// <summary>A racer of the sky race window: fifteen steps on a track twice as long (a finished racer, pushed on by
/// fifteen, stands at its end), and the reward boxes of places 1 to 3.</summary>
public sealed class SkyRaceItem : RacePlaneItem
{
    protected override int RaceLevels => GameConfig.SkyRaceActivity.RaceLevels;
    protected override List<RewardData> RewardsOf(int rank) => Logics.Get<SkyRaceLogic>().GetRewardBoxDataByRank(rank).rewardList;
    /// <summary>
    /// The box type's number less one is the index, so the pictures must stay in the order of the
    /// box types.
    /// </summary>
    protected override int BoxIndex(int rank, List<RewardData> rewards) => (int)Logics.Get<SkyRaceLogic>().GetRewardBoxDataByRank(rank).type - 1;
    /// <summary>
    /// Only the reward list decides, not the place: a place outside 1 to 3 has nothing to claim.
    /// </summary>
    protected override bool ShowsClaim(int rank, List<RewardData> rewards) => rewards.Count > 0;
    protected override bool HidesUnplaced => true;
    /// <summary>
    /// The divisor is twice the steps to beat: with 15 steps, a score of 6 gives 6 / 30 = 0.2, 15
    /// gives 0.5 and only 30 reaches 1.
    /// </summary>
    protected override float TrackFraction(float score) => score / (2f * RaceLevels);
    /// <summary>
    /// The score can be fractional while it is animated. Halves round to even, so 0.5 counts as 0
    /// and stays hidden, while 0.6 counts as 1 and shows.
    /// </summary>
    protected override bool ShowsScore(float score) => (int)Math.Round(score, MidpointRounding.ToEven) > 0;
    /// <summary>
    /// A box needs at least two rewards; a single reward is not shown as a box.
    /// </summary>
    protected override bool ShowsBox(List<RewardData> rewards) => rewards.Count > 1;
    protected override Ease? PlaneEase => null;
}

/// <summary>
/// The sky race window: the room's racers on their tracks (the player first), the time left while the race
/// runs, the player's place once it is over, the rewards of the first three places, and the claim.
/// </summary>
public sealed class SkyRaceUI : RacePlaneWindow<SkyRaceItem>
{
    public OrvButton?[] btnList = [];
    public RankItemsTip? topBoxTip, boxTip;

    private static SkyRaceLogic Logic => Logics.Get<SkyRaceLogic>();
    private static SkyRaceData Data => Records.Get<OtherData>().skyRaceData;
    protected override int RaceLevels => GameConfig.SkyRaceActivity.RaceLevels;
    protected override GActivity Activity => Logic.activity;
    protected override GActivityStatus Status => Logic.status;
    protected override int SecondsLeft() => Logic.getDurationLeftTime();
    protected override void EnsureLogic() => Logic.EnsureInit();
    protected override void LoadRows() => _ = initRankView();

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < btnList.Length; i++)
        {
            // Each listener needs its own copy: a for loop has one variable i, and a listener
            // capturing it would pass btnList.Length on every click.
            int k = i;
            btnList[i]?.AddListener(() => onTopBoxClick(k));
        }
    }

    protected override void AfterView(GActivityStatus status)
    {
        // Seeing the result clears the flag that IsNeedToShow reads, so the popup entry stops
        // offering this window. The flag is held on the logic alone, and its Load sets it to true
        // again.
        if (status == GActivityStatus.Result) Logic.needPopResult = false;
    }

    /// <summary>
    /// Labels are indexed by place less one: place 2 shows desArray[1] and hides the others.
    /// Without a row of the player's own the place is 0, the index sought is -1 and every label is
    /// hidden. Outside Result the labels stay as they are.
    /// </summary>
    public override void updateMyRank()
    {
        if (Logic.status != GActivityStatus.Result) return;
        int p = Logic.SelfItem()?.rank ?? 0;
        for (int i = 0; i < desArray.Length; i++) desArray[i]?.Node.SetActive(i == p - 1);
    }

    /// <summary>
    /// Callers discard the task, so a failure has to be caught and logged here or it would go
    /// unnoticed.
    /// </summary>
    public async Task initRankView()
    {
        try
        {
            var status = Logic.status;
            bool ok = await Fetch(Logic.C2SGetRankList);
            // The status may have moved on while the list was awaited; rows for the earlier phase
            // are then dropped rather than drawn over the newer one.
            if (!ok || Logic.status != status) return;
            var list = Data.rankList;
            string id = Records.Get<PlayerData>().Id;
            // Gives -1 when the player is not in the list; the rows then keep the list's order.
            int own = list.FindIndex(r => r.playerId == id);
            // Moves the player's entry to the front and shifts those before it down by one. With
            // the player at index 2 of five, the rows take entries 2, 0, 1, 3, 4. Rows past the
            // end of the list get null.
            for (int i = 0; i < itemsList.Count; i++)
            {
                var row = itemsList[i];
                WireRow(row);
                SkyRaceItemData? entry = null;
                if (i < list.Count)
                    entry = own < 0 ? list[i] : i == 0 ? list[own] : own >= i ? list[i - 1] : list[i];
                row.Show(entry, entry == null);
            }
            displayNode?.SetActive(true);
            // The place is drawn again from the fetched list, and the animation comes last because
            // it reads the Data of the rows filled above.
            updateMyRank();
            animUpdateScore();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SkyRaceUI-->initRankView</color> failed", e);
        }
    }

    /// <summary>
    /// Moves each racer from the score last animated to up to the present one, then remembers the
    /// present one. A racer last seen at 4 and now at 7 moves from 4 to 7; the next call without a
    /// new score goes from 7 to 7 and stands still.
    /// </summary>
    public void animUpdateScore()
    {
        var now = DateTimeUtil.Now;
        // The window has ended, or the race joined began before the present window and so belongs
        // to an earlier one.
        bool over = now > Data.endTime || Data.raceTime < Data.startTime;
        var mine = Logic.SelfItem();
        // True once the player's finish has been animated before. It must be worked out ahead of
        // the loop, which overwrites lastScoreDic.
        bool seen = mine != null && mine.score >= RaceLevels && Logic.lastScoreDic.GetValueOrDefault(mine.playerId) >= RaceLevels;
        // With jump set, rows start at their present score, so nothing moves in a race whose end
        // was already seen or whose window is over.
        bool jump = seen || (mine != null && Logic.status == GActivityStatus.Result && over);
        foreach (var row in itemsList)
        {
            if (row.Data is not SkyRaceItemData d || string.IsNullOrEmpty(d.playerId)) continue;
            // A racer met for the first time starts from 0; a known score is left alone. The entry
            // must exist before it is read by key below.
            Logic.lastScoreDic.TryAdd(d.playerId, 0);
            var rewards = Logic.GetRewardBoxDataByRank(d.rank).rewardList;
            int from, to;
            // Once the window is over, a paid place stands at the goal even if it scored less: a
            // second place with 11 of 15 steps is drawn at 15.
            if (Logic.status == GActivityStatus.Result && over && rewards.Count > 0) from = to = RaceLevels;
            else
            {
                from = jump ? d.score : Logic.lastScoreDic[d.playerId];
                to = d.score;
            }
            row.animUpdateScore(from, to, animPlaneTime, animPlaneDelay);
            // Stores the real score, not the goal a paid place may have been drawn at.
            Logic.lastScoreDic[d.playerId] = d.score;
        }
    }

    /// <summary>
    /// Collects a paid place and shows its box; the window then closes when the box does. If no
    /// reward is due, or the box does not open, it closes at once.
    /// </summary>
    protected override void ClaimOwn()
    {
        // Set before anything is paid, so a second press cannot start another claim while the box
        // is open.
        canClick = false;
        var mine = Logic.SelfItem();
        var rewards = mine == null ? new List<RewardData>() : Logic.GetRewardBoxDataByRank(mine.rank).rewardList;
        if (mine != null && mine.rank > 0 && rewards.Count > 0 && Logic.status == GActivityStatus.Result)
        {
            // Place and rewards are taken before collecting, because AddMyRankRewardData clears
            // the race's data.
            int place = mine.rank;
            Logic.AddMyRankRewardData();
            if (UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box)
            {
                box.initView(place, rewards, true);
                box.closeAction = () =>
                {
                    // Collecting has set needPopStart again, so if the event is back in Ready the
                    // start screen for another race opens before this window closes.
                    if (Logic.IsNeedToShowStart()) Logic.ShowStart();
                    _ = closeUI();
                };
                return;
            }
        }
        _ = closeUI();
    }

    /// <summary>
    /// Place 4 has an empty reward list, so closing marks the race as collected and clears its
    /// data, which frees the player to race again. Place 2 only closes the window and can still be
    /// claimed later. Without a row of the player's own nothing is collected.
    /// </summary>
    public override void onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        var mine = Logic.SelfItem();
        // A result without a reward is settled by closing; one with a reward waits for its claim button.
        if (Logic.status == GActivityStatus.Result && mine != null && mine.rank > 0 && Logic.GetRewardBoxDataByRank(mine.rank).rewardList.Count == 0)
            Logic.AddMyRankRewardData();
        _ = closeUI();
    }

    /// <summary>
    /// The player's row is handed over as a lookup, not as a value, so it is read when it is asked
    /// for.
    /// </summary>
    public override void changeAvatar(RacePlaneItem row) =>
        RaceRows.ChangeOwnAvatar(row, Logic.refreshSelfNickNameAndAvatarIndex, () => Logic.SelfItem());

    public override void showBoxTips(List<RewardData> rewards, Vector2 position) => ShowTip(boxTip, rewards, position);

    public void onTopBoxClick(int index)
    {
        // A click is ignored while the tip is already open. Indexes 0 to 2 stand for places 1 to
        // 3, the places with a reward list, which the lookup below relies on.
        if (topBoxTip == null || topBoxTip.Node.ActiveSelf || index < 0 || index > 2 || index >= btnList.Length) return;
        var list = GameConfig.SkyRaceActivity.RewardListForRank(index + 1)!;
        // The tip gets a copy of the list, so the configured rewards are not shared with it.
        topBoxTip.showItemsTips(new List<RewardData>(list), btnList[index]!.Node.WorldPosition);
    }

    public override void hideBoxTips() => HideTips(boxTip, topBoxTip);
}

/// <summary>The sky race start screen: explains the race, counts the window down and joins a room.</summary>
public sealed class SkyRaceStartUI : RaceStartWindow
{
    public Label? levelDes, lockBtnText;
    public Label?[] desArray = [];
    public Node? lockNode, unlockNode;
    public string descString = "";

    private static SkyRaceLogic Logic => Logics.Get<SkyRaceLogic>();
    private static SkyRaceData Data => Records.Get<OtherData>().skyRaceData;
    protected override GActivity Activity => Logic.activity;
    protected override string JoinedWindow => UIName.SkyRaceUI;
    protected override Task<bool> Join() => Logic.C2SJoin();
    protected override bool Running => Logic.status == GActivityStatus.Go;

    protected override bool FollowsTimer => true;
    protected override void OnTimerTick() => setCountdownText();

    protected override void Prepare()
    {
        Logic.EnsureInit();
        descString = RaceTexts.BeatLevels;
    }

    public override void initView()
    {
        // In a status other than Go, Ready or Result there is nothing to offer, so the screen
        // closes before drawing.
        if (!Logic.IsAppearStatusShow())
        {
            _ = closeUI();
            return;
        }
        if (levelDes != null) levelDes.Text = descString.Replace("v1", GameConfig.SkyRaceActivity.RaceLevels.ToString(CultureInfo.InvariantCulture));
        bool unlocked = Logic.checkUnlock();
        // Seeing the screen unlocked and in Ready uses up its popup: needPopStart is cleared and
        // saved, and collecting a race sets it again. A locked player's flag is kept, so the popup
        // can still come after the unlock.
        if (unlocked && Logic.status == GActivityStatus.Ready && Data.needPopStart)
        {
            Data.needPopStart = false;
            Data.Save();
        }
        setCountdownText();
        unlockNode?.SetActive(unlocked);
        lockNode?.SetActive(!unlocked);
        if (!unlocked && lockBtnText != null)
            lockBtnText.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", GameConfig.SkyRaceActivity.UnlockLevel);
        Log.Info($"<color=green>SkyRaceStartUI-->initView</color> {Data.needPopStart}");
        // If the last race was joined inside the present window, both ends included, the text
        // follows the place collected: lastRank 2 shows desArray[2]. Otherwise index 0 shows. The
        // index is the place itself here, not the place less one as in the race window.
        int variant = Data.startTime <= Data.raceTime && Data.raceTime <= Data.endTime ? Data.lastRank : 0;
        for (int i = 0; i < desArray.Length; i++) desArray[i]?.Node.SetActive(i == variant);
    }

    public void setCountdownText() => ShowTimeLeft(rankCountdownText, Logic.status == GActivityStatus.Ready, Logic.getDurationLeftTime);

    public override async Task closeUI()
    {
        canClick = false;
        // The action is taken out and cleared before it runs, so it cannot run twice if it closes
        // the screen itself or closeUI is called again.
        var action = closeAction;
        closeAction = null;
        action?.Invoke();
        // Closes only while the manager still knows the screen, since the action may already have
        // removed it.
        if (UIManager.Instance?.GetUIByName(UIName.SkyRaceStartUI) != null) await Close();
    }
}

/// <summary>A room race's start reward: the reward a join brings and a button that runs the start action once and
/// closes. It grants nothing itself.</summary>
public abstract class RaceStartRewardUI : BaseUI
{
    public RewardIconItem? rewardItem;
    public OrvButton? startBtn;
    /// <summary>Runs once when the screen closes.</summary>
    public Action? startAction;

    /// <summary>The race's start reward.</summary>
    protected abstract RewardData StartReward { get; }

    protected override void Awake()
    {
        base.Awake();
        startBtn?.AddListener(onStartBtnClick);
    }

    /// <summary>
    /// Icon and count come from the race's configured start reward, so a subclass only has to name
    /// that reward.
    /// </summary>
    public override void Init(object? data)
    {
        base.Init(data);
        var reward = StartReward;
        rewardItem?.updateIconByType(reward.type);
        rewardItem?.updateCount(reward.count);
    }

    public void onStartBtnClick()
    {
        if (!canClick) return;
        _ = closeUI();
    }

    public async Task closeUI()
    {
        // Blocks further presses while the close is awaited. The start action is cleared before it
        // runs, so even a repeated call runs it once, and it runs before the screen is gone.
        canClick = false;
        var action = startAction;
        startAction = null;
        action?.Invoke();
        await Close();
    }
}

/// <summary>The sky race's start reward. Nothing in the race's flow opens it.</summary>
public sealed class SkyRaceRewardUI : RaceStartRewardUI
{
    protected override RewardData StartReward => GameConfig.SkyRaceActivity.StartReward;
}

/// <summary>A player of the sun rush room: place, picture, name, points and, on first place, the chest.</summary>
public sealed class SunRushItem : RaceRow, IRaceRow
{
    public OrvButton? boxBtn;
    public Image? scoreBg, scoreIcon, boxImg;
    public Label? cashText;
    public Node? cashReward;
    public Sprite?[] boxSprite = [];
    public SunRushItemData? Data;
    public Action<List<RewardData>, Vector2>? boxAction;
    public Action<SunRushItem>? itemAction;

    protected override void Awake()
    {
        base.Awake();
        boxBtn?.AddListener(onBoxBtnClick);
        itemBtn?.AddListener(onBtnClick);
    }

    /// <summary>
    /// Data of another type becomes null through the cast and is treated as an empty row.
    /// </summary>
    public override void UpdateData(SVData data) => Init(data as SunRushItemData);

    /// <summary>
    /// Fills the row from its entry. The chest and the plain amount exclude each other: two or more
    /// rewards show the chest, exactly one shows its count, and none shows neither.
    /// </summary>
    public void Init(SunRushItemData? data)
    {
        Data = data;
        // An entry without a place of at least 1 counts as no racer. The lines below read data
        // without a null check, so they rely on this return.
        if (!ShowRacer(data, data is { rank: >= 1 })) return;
        if (scoreText != null) scoreText.Text = data.score.ToString(CultureInfo.InvariantCulture);
        var box = Logics.Get<SunRushLogic>().GetRewardBoxDataByRank(data.rank);
        boxBtn?.Node.SetActive(box.rewardList.Count > 1);
        // The sprite index is the box type less one, held within the array: a type below the first
        // uses the first sprite, one past the end the last.
        if (boxImg != null && boxSprite.Length > 0) boxImg.Sprite = boxSprite[Math.Clamp((int)box.type - 1, 0, boxSprite.Length - 1)];
        cashReward?.SetActive(box.rewardList.Count == 1);
        if (cashText != null && box.rewardList.Count == 1) cashText.Text = UIUtil.Number(box.rewardList[0].count);
        ShowOwnPlate(data.isSelf);
    }

    public RaceItemData? RowData => Data;

    public void onBoxBtnClick()
    {
        // Rewards are looked up at the click from the row's present place. Without a chest picture
        // the tip opens at the row itself.
        if (Data != null) boxAction?.Invoke(Logics.Get<SunRushLogic>().GetRewardBoxDataByRank(Data.rank).rewardList, boxImg?.Node.WorldPosition ?? Node.WorldPosition);
    }

    public void onBtnClick() => itemAction?.Invoke(this);
}

/// <summary>
/// The sun rush window: the time left, the first five of the room with their points, the reward of first
/// place, and once the race is over the player's place and the button that collects the result.
/// </summary>
public sealed class SunRushUI : RankedEventWindow
{
    public Node? rewardNode, noRewardNode;
    public Animator? resultClockAnim;
    public Label? rankText;
    public OrvButton? rewardBox, okBtn, continueBtn;
    public RankItemsTip? bigBoxTip, boxTip;
    public List<SunRushItem> itemsList = new();
    /// <summary>
    /// Seconds between two rows appearing: at the default the fifth row follows the first after 4 ×
    /// 0.038 = 0.152 seconds.
    /// </summary>
    public float intervalTime = 0.038f;
    public Sprite? boxImg;

    private static SunRushLogic Logic => Logics.Get<SunRushLogic>();
    private static SunRushData Data => Records.Get<OtherData>().sunRushData;
    /// <summary>
    /// Number of the latest reveal of the rows. Raising it makes a running animItem stop, as its
    /// own number no longer matches.
    /// </summary>
    private int _animRun;
    protected override GActivity Activity => Logic.activity;
    protected override GActivityStatus Status => Logic.status;
    protected override int SecondsLeft() => Logic.getDurationLeftTime();

    protected override void Awake()
    {
        base.Awake();
        okBtn?.AddListener(onOkBtnClick);
        continueBtn?.AddListener(onOkBtnClick);
        rewardBox?.AddListener(onRewardBoxClick);
    }

    protected override void Prepare() => Logic.EnsureInit();

    public override void Init(object? data)
    {
        base.Init(data);
        hideBoxTips();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Stops a reveal still waiting between rows, so it does not switch rows on after the
        // window is disabled.
        _animRun++;
    }

    public override void initView()
    {
        var status = Logic.status;
        if (status is not (GActivityStatus.Go or GActivityStatus.Result)) return;
        duringNode?.SetActive(true);
        ShowPhase(status);
        if (status == GActivityStatus.Result) RaceClock.Play(resultClockAnim, RaceClock.Rung);
        // Draws the saved place at once, without waiting for the server; initRankView draws it
        // again after the fetch.
        updateMyRank();
        _ = initRankView();
        // The first view of a result uses up its popup flag, and saving keeps that beyond this
        // session.
        if (status == GActivityStatus.Result && Data.needPopResult)
        {
            Data.needPopResult = false;
            Data.Save();
        }
    }

    /// <summary>
    /// Chooses the buttons by place. Before the result, or without a place, only the close button
    /// shows. In Result, place 1 gets the OK and close buttons; other places get only the continue
    /// button, so they leave through onOkBtnClick, which collects the result.
    /// </summary>
    public void updateMyRank()
    {
        int p = Data.rank;
        okBtn?.Node.SetActive(false);
        continueBtn?.Node.SetActive(false);
        closeBtn?.Node.SetActive(true);
        if (rankText != null) rankText.Text = p < 1 ? "" : p.ToString(CultureInfo.InvariantCulture);
        if (p >= 1 && Logic.status == GActivityStatus.Result)
        {
            okBtn?.Node.SetActive(p == 1);
            continueBtn?.Node.SetActive(p != 1);
            closeBtn?.Node.SetActive(p == 1);
        }
        rewardNode?.SetActive(p == 1);
        noRewardNode?.SetActive(p != 1);
    }

    public async Task initRankView()
    {
        try
        {
            var status = Logic.status;
            bool ok = await Fetch(Logic.C2SGetRankList);
            if (!ok) return;
            // If the status changed during the fetch the rows keep their earlier content, but the
            // reveal below still runs.
            if (Logic.status == status)
            {
                var list = Data.rankList;
                for (int i = 0; i < itemsList.Count; i++)
                {
                    var row = itemsList[i];
                    // Rows are switched off first so that animItem can bring them in one by one.
                    row.Node.SetActive(false);
                    row.Init(i < list.Count ? list[i] : null);
                    row.boxAction = showBoxTips;
                    row.itemAction = changeAvatar;
                }
                displayNode?.SetActive(true);
                updateMyRank();
            }
            // Takes a new number for this reveal, which ends one still running from an earlier
            // fetch.
            if (Node.ActiveInHierarchy) _ = animItem(++_animRun);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>SunRushUI-->initRankView</color> failed", e);
        }
    }

    /// <summary>The rows appear one after another.</summary>
    private async Task animItem(int run)
    {
        foreach (var row in itemsList)
        {
            // Checked again after each wait: if reveal 3 is under way and a new fetch starts
            // reveal 4, reveal 3 returns before its next row and the two do not overlap.
            if (run != _animRun) return;
            row.Node.SetActive(true);
            await Waits.Seconds(intervalTime);
        }
    }

    /// <summary>
    /// Serves both the OK and the continue button. The result is collected for each place, but only
    /// place 1 opens the reward box, and the window then waits for the box to close.
    /// </summary>
    public void onOkBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        // Read before the collection, so the choice of box below does not depend on what
        // collecting does to the record.
        int p = Data.rank;
        Logic.AddMyRankRewardData();
        if (p == 1 && UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box)
        {
            box.initView(boxImg, new List<RewardData>(GameConfig.SunRushActivity.WinRewardList));
            box.closeAction = () => _ = closeUI();
            return;
        }
        _ = closeUI();
    }

    public void onRewardBoxClick()
    {
        if (!canClick || bigBoxTip == null || rewardBox == null) return;
        bigBoxTip.showItemsTips(new List<RewardData>(GameConfig.SunRushActivity.WinRewardList), rewardBox.Node.WorldPosition);
    }

    public void showBoxTips(List<RewardData> rewards, Vector2 position) => ShowTip(boxTip, rewards, position);

    public void hideBoxTips() => HideTips(boxTip, bigBoxTip);

    public void changeAvatar(SunRushItem row) =>
        RaceRows.ChangeOwnAvatar(row, Logic.refreshSelfNickNameAndAvatarIndex, () => Logic.SelfItem());
}

/// <summary>The sun rush start screen: the countdown of the window and the join.</summary>
public sealed class SunRushStartUI : RaceStartWindow
{
    private static SunRushLogic Logic => Logics.Get<SunRushLogic>();
    private static SunRushData Data => Records.Get<OtherData>().sunRushData;
    protected override GActivity Activity => Logic.activity;
    protected override string JoinedWindow => UIName.SunRushJoinUI;
    protected override Task<bool> Join() => Logic.C2SJoin();
    protected override bool Running => Logic.status == GActivityStatus.Go;

    protected override void Prepare() => Logic.EnsureInit();

    public override void initView()
    {
        // The first view in Ready uses up the popup and notes when it was shown; both are saved
        // together.
        if (Logic.status == GActivityStatus.Ready && Data.needPopStart)
        {
            Data.needPopStart = false;
            Data.popTime = DateTimeUtil.Now;
            Data.Save();
        }
        setCountdownText();
    }

    /// <summary>
    /// The countdown is refreshed every frame here, while the sky race's start screen follows the
    /// timer tick.
    /// </summary>
    protected override void Update() => setCountdownText();

    public void setCountdownText() => ShowTimeLeft(rankCountdownText, Logic.status == GActivityStatus.Ready, Logic.getDurationLeftTime);
}

/// <summary>Shown after a sun rush join: the hour of unlimited lives the join has granted.</summary>
public sealed class SunRushJoinUI : RaceStartRewardUI
{
    protected override RewardData StartReward => GameConfig.SunRushActivity.StartReward;
}

/// <summary>A race's popup entry: whether it is due and how it opens, both asked of the race's logic.</summary>
public class RacePopUp(PopUpUIType type, Func<bool> isNeedToShow, Action show) : PopUpUI(type)
{
    /// <summary>
    /// The function is asked on each call, so an entry created early still answers by the race's
    /// present state.
    /// </summary>
    public override bool IsNeedToShow() => isNeedToShow();
    public override void Show() => show();
}

/// <summary>The car race start screen's entry.</summary>
public sealed class CarRaceStartPopUpUI() : RacePopUp(PopUpUIType.CarRaceStartUI, () => Logics.Get<CarRaceLogic>().IsNeedToShowStart(), () => Logics.Get<CarRaceLogic>().ShowStart());

/// <summary>The car race result's entry.</summary>
public sealed class CarRacePopUpUI() : RacePopUp(PopUpUIType.CarRaceUI, () => Logics.Get<CarRaceLogic>().IsNeedToShow(), () => Logics.Get<CarRaceLogic>().Show());

public sealed class SkyRacePopUpUI() : RacePopUp(PopUpUIType.SkyRaceUI, () => Logics.Get<SkyRaceLogic>().IsNeedToShow(), () => Logics.Get<SkyRaceLogic>().Show());

public sealed class SkyRaceStartPopUpUI() : RacePopUp(PopUpUIType.SkyRaceStartUI, () => Logics.Get<SkyRaceLogic>().IsNeedToShowStart(), () => Logics.Get<SkyRaceLogic>().ShowStart());

/// <summary>
/// Mind the names: the sun rush result uses IsNeedResultToShow and ShowResult, while the plain
/// IsNeedToShow and Show belong to its start screen. In the sky race the plain pair is the
/// result's.
/// </summary>
public sealed class SunRushPopUpUI() : RacePopUp(PopUpUIType.SunRushUI, () => Logics.Get<SunRushLogic>().IsNeedResultToShow(), () => Logics.Get<SunRushLogic>().ShowResult());

public sealed class SunRushStartPopUpUI() : RacePopUp(PopUpUIType.SunRushStartUI, () => Logics.Get<SunRushLogic>().IsNeedToShow(), () => Logics.Get<SunRushLogic>().Show());

/// <summary>The popup entries of the races, by popup type.</summary>
public static class RacePopUps
{
    /// <summary>
    /// Makes a new entry on each call and returns null for a type that is not a race's, so callers
    /// must handle null.
    /// </summary>
    public static PopUpUI? Create(PopUpUIType type) => type switch
    {
        PopUpUIType.CarRaceStartUI => new CarRaceStartPopUpUI(),
        PopUpUIType.CarRaceUI => new CarRacePopUpUI(),
        PopUpUIType.SkyRaceStartUI => new SkyRaceStartPopUpUI(),
        PopUpUIType.SkyRaceUI => new SkyRacePopUpUI(),
        PopUpUIType.SunRushStartUI => new SunRushStartPopUpUI(),
        PopUpUIType.SunRushUI => new SunRushPopUpUI(),
        _ => null,
    };
}
