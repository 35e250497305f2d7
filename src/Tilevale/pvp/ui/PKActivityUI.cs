/*
 * Drives the event screen from opening to match start, with two helpers that animate the
 * opponent's picture. A tap on play leads to StartMatch, which numbers the run, starts a display
 * countdown and a separate logic timer, and fetches the game info. When the logic timer ends,
 * AfterMatched reveals the opponent, waits for the animation and starts the match. These steps
 * share isMatching and matchCount: InitView cancels a run by clearing the first, and the second
 * tells an old run from a newer one. Init has to set the logic object before the view methods run.
 */
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using Tilevale.Shop;
using PK = Tilevale.Framework.GameConfig.PK;

namespace Tilevale.Pvp;

/// <summary>Why a matching run stopped before a match began.</summary>
public enum PKMatchFailed
{
    TimeOut = 0,
    UserCanceled = 1,
    OpponentDisconnect = 2,
}

/// <summary>
/// The matchmaking strip: the avatar pictures, pre-blurred along the strip by the art tool, scroll through a masked
/// window while the opponent is looked for. Two copies of the strip one above the other wrap round, so it never ends.
/// </summary>
public sealed class AvatarBlurScroller : Component
{
    public Image[] strips = [];
    /// <summary>Design units per second.</summary>
    public float speed = 2400f;
    /// <summary>
    /// Distance scrolled since Init; it keeps growing, and Place reduces it to one strip height.
    /// </summary>
    private float _offset;

    protected override void Start()
    {
        // Without a picture there is nothing to scroll, so the updates are switched off; SetScroll
        // enables the component again.
        if (strips.Length == 0 || strips[0].Sprite == null) Enabled = false;
        else Init();
    }

    public void Init()
    {
        _offset = 0;
        Place();
    }

    protected override void Update()
    {
        if (strips.Length == 0) return;
        _offset += speed * (EngineLoop.Current?.Time.DeltaTime ?? 0);
        Place();
    }

    /// <summary>
    /// Stacks the strips one height apart and shifts them all by the offset modulo that height.
    /// With a height of 1000 and an offset of 2400 the shift is 400, so two strips stand at -400
    /// and 600. The jump back at each wrap stays unseen only if the strips have equal height and
    /// the same picture.
    /// </summary>
    private void Place()
    {
        float h = strips[0].Node.Size.Y;
        // A height of zero, as before layout, would make the remainder below NaN and spoil the
        // positions.
        if (h <= 0) return;
        float o = _offset % h;
        for (int i = 0; i < strips.Length; i++) strips[i].Node.LocalPosition = new Vector2(0, -o + i * h);
    }
}

/// <summary>The opponent's avatar on the event screen: the anonymous placeholder, the scrolling strip, then the revealed avatar.</summary>
public sealed class ScrollAvatar : Avatar
{
    public Image? anounymousAvatar;
    public AvatarBlurScroller? scrollAvatar;
    public float AnouymousMoveDownDuration = 0.5f;
    public float AutonymMoveDownDuration = 0.5f;
    public float AutonymMoveDownDelay = 0.5f;

    /// <summary>
    /// Puts the picture back to its state before a run, whatever stage the last one reached.
    /// Running tweens are killed first, because they would go on moving the nodes after their
    /// positions are set here.
    /// </summary>
    public void SetAnounymous()
    {
        if (icon != null)
        {
            icon.Node.KillTweens();
            icon.Sprite = null;
            // Parks the icon one icon height away from its resting place at 0, the point from
            // which SetAutonym slides it in.
            icon.Node.LocalPosition = new Vector2(icon.Node.LocalPosition.X, icon.Node.Size.Y);
        }
        scrollAvatar?.Node.SetActive(false);
        if (anounymousAvatar != null)
        {
            anounymousAvatar.Node.KillTweens();
            anounymousAvatar.Node.SetActive(true);
            anounymousAvatar.Node.LocalPosition = Vector2.Zero;
        }
    }

    public void SetScroll()
    {
        if (scrollAvatar != null)
        {
            scrollAvatar.Node.SetActive(true);
            scrollAvatar.Enabled = true;
            scrollAvatar.Init();
        }
        if (anounymousAvatar == null) return;
        var n = anounymousAvatar.Node;
        // The placeholder moves out by its own height and is hidden only on arrival, so the strip
        // behind it is uncovered gradually.
        n.TweenLocalMoveY(-n.Size.Y, AnouymousMoveDownDuration).OnComplete(() => n.SetActive(false));
    }

    /// <summary>
    /// Reveals the avatar with the given index and calls the action once it has landed. The strip
    /// scrolls on until then, so the window is not empty during the delay. With no icon there is no
    /// tween to wait for, and the action runs at once.
    /// </summary>
    public void SetAutonym(int idx, Action? action)
    {
        SetAvatar(idx);
        if (icon == null)
        {
            scrollAvatar?.Node.SetActive(false);
            action?.Invoke();
            return;
        }
        icon.Node.TweenLocalMoveY(0, AutonymMoveDownDuration).SetEase(Ease.OutBounce).SetDelay(AutonymMoveDownDelay).OnComplete(() =>
        {
            scrollAvatar?.Node.SetActive(false);
            action?.Invoke();
        });
    }
}

/// <summary>
/// The head-to-head event screen: the player against an anonymous opponent, the fee or the free entry with its
/// countdown, the prize, the lock text below the entry level and the ranking and profile buttons. Play runs the
/// matchmaking (the strip scrolls while a counter runs, the opponent is chosen and revealed) and starts the match;
/// the entry is charged when the match starts, and a second tap or a run cancelled meanwhile starts nothing.
/// </summary>
public sealed class PKActivityUI : BaseUI
{
    /// <summary>
    /// Any of these view references may be null; the code checks each one before use and skips that
    /// piece of the view.
    /// </summary>
    public OrvButton? closeBtn, rankBtn, playBtn, avatarBtn;
    public Label? coinText, entryFeeText, freeTimeText, matchingText, lockingText;
    public Node? costNode, freeNode, timeNode, btnGroup, lockGroup, textGroup;
    public Avatar? selfAvatar;
    public ScrollAvatar? opponentAvatar;
    public PopTip? rankTip;
    public Node? rankTipAnchor;

    public PKActivityLogic logic = null!;
    public string localLockStr = "";
    /// <summary>
    /// True from StartMatch until the run ends or InitView cancels it; it blocks a second run and
    /// turns the close button into a cancel button.
    /// </summary>
    public bool isMatching;
    /// <summary>
    /// Number of the latest run. It only goes up, so a delayed step holding an older number can
    /// tell that it has been overtaken.
    /// </summary>
    public int matchCount;
    /// <summary>
    /// textTimer drives the visible countdown, logicTimer decides when an opponent is found, and
    /// freeTimer counts down to the next free entry.
    /// </summary>
    public OrvTimer? textTimer, logicTimer, freeTimer;

    public const int MatchSeconds = 31;
    /// <summary>
    /// Weights of a search lasting 1 to 10 seconds, by position; they add up to 450. The longest
    /// search is thus well below MatchSeconds.
    /// </summary>
    public static readonly int[] secondsWeight = [50, 100, 100, 80, 70, 10, 10, 10, 10, 10];

    /// <summary>The last matching run's game info (tests read it).</summary>
    public PKGameInfo? lastGameInfo;

    /// <summary>An integer in [min, max) from the engine's global generator.</summary>
    public Func<int, int, int> IntRange = (min, max) => EngineLoop.Current?.Random.Range(min, max) ?? min;

    public override void Init(object? data)
    {
        logic = Logics.Get<PKActivityLogic>();
        logic.PopStart = true;
        base.Init(data);
        InitView();
        // Taps stay blocked until AfterOpenAsync has finished with the avatar screen or found the
        // event locked.
        canClick = false;
    }

    public override void OnAfterOpen()
    {
        base.OnAfterOpen();
        _ = AfterOpenAsync();
    }

    /// <summary>
    /// Every path has to set canClick again, or the buttons would stay dead: the locked case does
    /// it at once, the normal case in the avatar screen's callback, and a failure in the catch.
    /// </summary>
    private async Task AfterOpenAsync()
    {
        try
        {
            if (!logic.IsUnlockEntry(-1))
            {
                canClick = true;
                return;
            }
            await Waits.Seconds(0.3f);
            Logics.Get<AvatarLogic>().openAvatarUI(() =>
            {
                canClick = true;
                // The callback can come after this screen was hidden, when there is no avatar to
                // refresh.
                if (Node.ActiveInHierarchy) InitSelfAvatar();
            }, true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKActivityUI-->OnAfterOpen</color> ", e);
            canClick = true;
        }
    }

    public override void OnResume()
    {
        base.OnResume();
        InitSelfAvatar();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RegistEvents();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UnregistEvents();
    }

    /// <summary>
    /// Called on each enable and undone on each disable, so a hidden screen does not react to
    /// messages. The logic object is looked up when the field is still null, since enabling may
    /// come before Init.
    /// </summary>
    public void RegistEvents()
    {
        closeBtn?.AddListener(OnCloseBtnClick);
        rankBtn?.AddListener(OnRankBtnClick);
        playBtn?.AddListener(OnPlayBtnClick);
        avatarBtn?.AddListener(OnAvatarBtnClick);
        var bus = OrvEventManager.Instance;
        bus.RegisterEventMessage(OrvEventName.EnterBackground, OnEnterBackground);
        bus.RegisterEventMessage(OrvEventName.InternetDisconnected, OnDisconnected);
        (logic ?? Logics.Get<PKActivityLogic>()).AddActivityChangeListener(onStatusChange);
    }

    /// <summary>
    /// Also called by AfterMatched before the disable, so it has to tolerate running twice. It
    /// clears all listeners of the four buttons, including any added elsewhere.
    /// </summary>
    public void UnregistEvents()
    {
        foreach (var b in new[] { closeBtn, rankBtn, playBtn, avatarBtn }) b?.RemoveAllListeners();
        var bus = OrvEventManager.Instance;
        bus.UnRegisterEventMessage(OrvEventName.EnterBackground, OnEnterBackground);
        bus.UnRegisterEventMessage(OrvEventName.InternetDisconnected, OnDisconnected);
        (logic ?? Logics.Get<PKActivityLogic>()).RemoveActivityChangeListener(onStatusChange);
    }

    // ---- view ----

    public void InitView()
    {
        // The text carries the marker "v1", which InitBottom replaces with the unlock level.
        localLockStr = UITheme.Term("Code/Reach Level v1", "Reach Level v1\nto unlock");
        isMatching = false;
        logicTimer?.Cancel();
        textTimer?.Cancel();
        rankTip?.Node.SetActive(false);
        closeBtn?.Node.SetActive(true);
        InitSelfAvatar();
        InitOpponentAvatar();
        InitBottom();
    }

    public void InitSelfAvatar()
    {
        if (selfAvatar == null) return;
        selfAvatar.SetAvatar(Logics.Get<AvatarLogic>().getAvatarIndex());
        selfAvatar.HideNick();
    }

    public void InitOpponentAvatar()
    {
        opponentAvatar?.SetAnounymous();
        opponentAvatar?.HideNick();
    }

    public void InitBottom()
    {
        bool locked = Records.Get<PlayerData>().Level < PK.UnlockLevel;
        lockGroup?.SetActive(locked);
        btnGroup?.SetActive(!locked);
        textGroup?.SetActive(false);
        if (matchingText != null) matchingText.Text = "";
        if (lockingText != null) lockingText.Text = localLockStr.Replace("v1", PK.UnlockLevel.ToString(CultureInfo.InvariantCulture));
        // Shows twice the entry fee: a fee of 100 would give 200.
        if (coinText != null) coinText.Text = (2 * PK.EntryFee).ToString(CultureInfo.InvariantCulture);
        if (entryFeeText != null) entryFeeText.Text = PK.EntryFee.ToString(CultureInfo.InvariantCulture);
        InitFreeEntry();
    }

    /// <summary>
    /// Shows one of three states: free entry, fee with countdown, or fee alone when no free entry
    /// is offered. When the countdown ends the method runs again and asks the logic afresh, so the
    /// screen changes to free entry without a tap.
    /// </summary>
    public void InitFreeEntry()
    {
        bool free = logic.CanUseFreeEntryChance();
        bool offered = PK.HasOneFreeChance;
        costNode?.SetActive(!free);
        freeNode?.SetActive(free && offered);
        timeNode?.SetActive(!free && offered);
        freeTimer?.Cancel();
        if (free || !offered) return;
        int left = Math.Max(0, logic.GetFreeEntryChanceLeftSeconds());
        SetFreeText(left);
        // Each tick reads the remaining time from the logic instead of counting down locally, so
        // the text cannot drift from the real recovery time.
        freeTimer = OrvTimer.RegisterIntervalTimer(left, 1, _ => SetFreeText(Math.Max(0, logic.GetFreeEntryChanceLeftSeconds())), InitFreeEntry);
    }

    private void SetFreeText(int seconds)
    {
        if (freeTimeText != null) freeTimeText.Text = DisplayUtil.GetSecondsToSting(seconds);
    }

    // ---- play and matching ----

    public bool HasEnoughCoins4Play() => Records.Get<PlayerData>().Cash >= PK.EntryFee;

    /// <summary>
    /// Checks in order: taps allowed, network reachable, entry affordable. Nothing is charged here.
    /// A player who can enter gets a run only while the event is on and no other run is active; one
    /// who cannot is sent to the shop with the shortfall, for example 70 for a fee of 100 and 30
    /// coins.
    /// </summary>
    public void OnPlayBtnClick()
    {
        Log.Info($"<color=green>PKActivityUI-->OnPlayBtnClick</color> {canClick} {isMatching}");
        if (!canClick) return;
        if (!Util.IsInternetReachable())
        {
            PKActivityLogic.ShowNetworkPrompt();
            return;
        }
        if (logic.CanUseFreeEntryChance() || HasEnoughCoins4Play())
        {
            if (logic.isGo() && !isMatching) StartMatch(0, null, PKGameEnterType.Simple);
            return;
        }
        int missing = PK.EntryFee - Records.Get<PlayerData>().Cash;
        Logics.Get<ShopLogic>().OpenShopUIFromWithListType(OpenShopUIFrom.PKWithoutCash, -1, missing);
    }

    public void StartMatch(int levID, PKOperateQueue? info, PKGameEnterType enterType)
    {
        isMatching = true;
        // Fixed for this run, while matchCount may move on before the delayed steps compare the
        // two.
        int run = ++matchCount;
        bool ready = false;
        StartMatchView();
        var game = new PKGameInfo { LevelID = levID, operateQueue = info };
        // Only a Simple entry pretends to search; the others get -1, which is raised to 0 below.
        int duration = enterType == PKGameEnterType.Simple ? GetRandomSeconds() : -1;
        // ready and game are passed as functions because both are assigned after this
        // registration; AfterMatched must see their values when the timer ends.
        logicTimer = OrvTimer.RegisterIntervalTimer(Math.Max(0, duration), 1, null, () => _ = AfterMatched(run, enterType, () => ready, () => game));
        try
        {
            if (enterType == PKGameEnterType.Simple) game = logic.Match();
            lastGameInfo = game;
            // Set last, so that if Match throws it stays false and AfterMatched ends the run
            // without starting a game.
            ready = true;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKActivityUI-->StartMatch</color> the match was not set up", e);
        }
    }

    /// <summary>
    /// Draws a weighted search time by subtracting each weight until the draw fits. A draw of 260
    /// becomes 210, 110, then 10, which is below the fourth weight of 80, so the result is 4
    /// seconds.
    /// </summary>
    public int GetRandomSeconds()
    {
        int s = secondsWeight.Sum();
        int a = IntRange(0, s + 1);
        for (int i = 0; i < secondsWeight.Length; i++)
        {
            if (a < secondsWeight[i]) return i + 1;
            a -= secondsWeight[i];
        }
        // Reached by a draw of 450, the full sum, which no weight takes.
        return 1;
    }

    public void StartMatchView()
    {
        opponentAvatar?.SetScroll();
        btnGroup?.SetActive(false);
        textGroup?.SetActive(true);
        // Gives a progress of 1/31, so the counter opens at 30 before the first tick.
        UpdateMatchText(1 - (MatchSeconds - 1) / (float)MatchSeconds);
        textTimer?.Cancel();
        // If no opponent was revealed by the end of the countdown, this completion brings the
        // buttons and placeholder back; EndMatchView cancels it in a successful run.
        textTimer = OrvTimer.RegisterIntervalTimer(MatchSeconds, 1, UpdateMatchText, () =>
        {
            closeBtn?.Node.SetActive(true);
            opponentAvatar?.SetAnounymous();
            btnGroup?.SetActive(true);
            textGroup?.SetActive(false);
        });
    }

    /// <summary>
    /// Turns progress from 0 to 1 into whole seconds left, cut downwards: 0.5 gives 15.5 and shows
    /// 15.
    /// </summary>
    public void UpdateMatchText(float progress)
    {
        if (matchingText != null) matchingText.Text = ((int)((1 - progress) * MatchSeconds)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// True while this run is the latest, has not been cancelled and the screen is visible; it is
    /// asked again after each wait.
    /// </summary>
    private bool Current(int run) => isMatching && matchCount == run && Node.ActiveInHierarchy;

    private async Task AfterMatched(int run, PKGameEnterType enterType, Func<bool> ready, Func<PKGameInfo> game)
    {
        try
        {
            if (!ready() || !Current(run))
            {
                if (matchCount == run) isMatching = false;
                return;
            }
            // From here the run can no longer be cancelled by the close button; InitView shows the
            // button again if the match does not start.
            closeBtn?.Node.SetActive(false);
            EndMatchView();
            var o = opponentAvatar;
            // Delay plus slide plus a short pause: 0.5 + 0.5 + 0.2 = 1.2 seconds with the default
            // durations.
            float wait = (o?.AutonymMoveDownDelay ?? 0) + (o?.AutonymMoveDownDuration ?? 0) + 0.2f;
            await Waits.Seconds(wait);
            // The event may have ended during the wait, so a Simple entry checks it again before
            // anything is started.
            if (enterType == PKGameEnterType.Simple && !logic.isGo())
            {
                ResetView();
                return;
            }
            // Going to the background or losing the connection during the wait resets the view,
            // and the match must then not start.
            if (!Current(run)) return;
            Logics.Get<CheckPopupLogic>().TerminatePopUp("");
            // Both positions are read while the screen is still open, as the match start needs
            // them.
            var sPos = selfAvatar?.Node.WorldPosition ?? Vector2.Zero;
            var oPos = opponentAvatar?.Node.WorldPosition ?? Vector2.Zero;
            if (!PKGameCtrl.Instance.StartPKGame(game(), sPos, oPos, enterType))
            {
                // The entry could not be taken (or the level not read): no match, the screen stays.
                InitView();
                return;
            }
            _ = Close();
            if (UIManager.Instance?.GetUIByName(UIName.MainUI) is { } main && main.Node.ActiveInHierarchy) _ = main.Close();
            // Done without waiting for the close, so a late status or network message cannot reset
            // this screen once the match has begun.
            UnregistEvents();
            var d = Records.Get<PKActivityData>();
            new ActivityStartTrackEvent
            {
                ActName = "PK", ActRounds = d.Times, ActTurns = d.PlayCount + 1, ActRank = d.Rank, G = "0", League = 0, Group = 0,
                LevelId = Records.Get<PlayerData>().Level, ActScore = d.Score, ActFinish = d.WinCount,
                Date = d.RaceBeginTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            }.Trigger();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKActivityUI-->AfterMatched</color> ", e);
        }
        finally
        {
            // An overtaken run must leave the flag alone: if run 3 ends while run 4 is searching,
            // clearing it would cancel run 4.
            if (matchCount == run) isMatching = false;
        }
    }

    /// <summary>
    /// The opponent is drawn first, because the reveal shows its avatar, and on the same controller
    /// that then starts the match. Stopping textTimer keeps its completion from bringing the play
    /// button back.
    /// </summary>
    public void EndMatchView()
    {
        var ctrl = PKGameCtrl.Instance;
        ctrl.opponent.RandomInit();
        opponentAvatar?.SetAutonym(ctrl.opponent.avatar, null);
        textTimer?.Cancel();
    }

    // ---- leaving and interruptions ----

    public void OnCloseBtnClick()
    {
        if (!canClick) return;
        CancleMatchAndCloseUI();
    }

    /// <summary>
    /// During a run this only cancels the search and leaves the screen open; a further call then
    /// closes it.
    /// </summary>
    public void CancleMatchAndCloseUI()
    {
        if (isMatching) InitView();
        else _ = CloseUI();
    }

    /// <summary>
    /// Taps are blocked while closing, so a second tap cannot close twice. If popups were held
    /// back, they are allowed again and the queue is resumed only after the screen has gone.
    /// </summary>
    public async Task CloseUI()
    {
        try
        {
            canClick = false;
            await Close();
            canClick = true;
            var popups = Logics.Get<CheckPopupLogic>();
            if (!popups.IsCanPop)
            {
                popups.IsCanPop = true;
                _ = popups.PopUpIfNeeded(CheckPopUpkCondition.MainOrder);
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PKActivityUI-->CloseUI</color> ", e);
        }
    }

    /// <summary>
    /// Reacts only once the event is no longer running: it cancels a search or closes the screen,
    /// then shows the result if there is one.
    /// </summary>
    public void onStatusChange()
    {
        if (logic.isGo()) return;
        CancleMatchAndCloseUI();
        if (logic.isResult()) logic.ShowResult();
    }

    public void OnEnterBackground(BaseEventParams? p) => InitView();
    public void OnDisconnected(BaseEventParams? p) => InitView();

    public void OnNetTimeOut()
    {
        PKActivityLogic.ShowNetworkPrompt();
        InitView();
    }

    public void OnUserCanceled() => InitView();
    public void OnOpponentDisconnect() => InitView();
    public void ResetView() => InitView();

    /// <summary>
    /// Only a timeout tells the player about the network; the other reasons just return the screen
    /// to idle.
    /// </summary>
    public void MatchFailed(PKMatchFailed failedType)
    {
        if (failedType == PKMatchFailed.TimeOut) OnNetTimeOut();
        else InitView();
    }

    // ---- other buttons ----

    public void OnRankBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        if (Records.Get<PKActivityData>().HasJoinedRank)
        {
            // Taps stay blocked until the ranking screen calls back.
            logic.ShowRankUI(null, () => canClick = true);
            return;
        }
        if (rankTip != null && !rankTip.Node.ActiveSelf)
        {
            // The tip appears at its anchor, or at the rank button when no anchor is set; InitView
            // hides it again.
            var at = rankTipAnchor?.WorldPosition ?? rankBtn?.Node.WorldPosition ?? Vector2.Zero;
            rankTip.Node.SetActive(true);
            rankTip.Node.WorldPosition = at;
        }
        canClick = true;
    }

    /// <summary>
    /// Blocks taps until the avatar screen calls back, then shows the newly chosen avatar if this
    /// screen is still visible.
    /// </summary>
    public void OnAvatarBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        Logics.Get<AvatarLogic>().openAvatarUI(() =>
        {
            canClick = true;
            if (Node.ActiveInHierarchy) InitSelfAvatar();
        }, false);
    }
}
