/*
 * Presents a versus match and reports what happens on it to PKGameCtrl, which holds the match
 * state. Init places the avatars, wires both boards and the boosters and resets the counters; then
 * it plays Ready or, with jumpAnim set, runs the opening steps itself. The opening ends in
 * TimeReady2Start, which hands over to the controller's Start2Play. During play the boards call
 * back into gameFinish, onTileSelect and the booster handlers. Once the opponent has failed, a
 * timer may bring up the keep-playing prompt.
 */
using Tilevale.Board;
using Tilevale.Events;
using Tilevale.Leaderboards;
using PK = Tilevale.Framework.GameConfig.PK;

namespace Tilevale.Pvp;

/// <summary>A side's panel above its board with the small avatar.</summary>
public class PKSlotPanel : Component
{
    public Avatar? avatar;
    public CanvasGroup? avatarCanvasGroup;

    public virtual void InitView() { }
    public void Init() { }
    public void StartView() { }
    public void InitAvatar(int idx) => avatar?.SetAvatar(idx);
    /// <summary>
    /// Uses alpha instead of deactivating, so the hidden avatar's node keeps its place and scale;
    /// MoveAvatars needs both as its target.
    /// </summary>
    public void HideAvatar() { if (avatarCanvasGroup != null) avatarCanvasGroup.Alpha = 0; }
    public void ShowAvatar() { if (avatarCanvasGroup != null) avatarCanvasGroup.Alpha = 1; }
}

public sealed class PKSelfSlotPanel : PKSlotPanel { }

public sealed class PKOtherSlotPanel : PKSlotPanel { }

/// <summary>The tip shown when a booster or the revive cannot be paid; it removes itself when its animation ends.</summary>
public sealed class PKHintItemCoinTip : Component
{
    /// <summary>
    /// Called by the delayed call in onCoinNotEnough after the length of the Show animation.
    /// </summary>
    public void OnCoinNotEnoughTipAnimComplete() => Node.Destroy();
}

/// <summary>
/// The versus screen: the player's board and the opponent's side by side, each with its slot panel and avatar,
/// the time bar, the player's boosters, the out-of-space panel with the revive offer, and the opening, failure and
/// keep-playing animations. Only the player's board takes touches; taps, boosters and outcomes go to the controller.
/// </summary>
public sealed class PKGameUI : BaseUI
{
    public PKSlotPanel? selfSlotPanel, otherSlotPanel;
    public BaseTileRegion? selfTileRegion;
    public OperateTileRegion? otherTileRegion;
    public Node? tipRoot;
    public Node? cantUseItemTip;
    public OrvButton? closeBtn, quitBtn, reviveBtn;
    public Label? reviveCostText;
    public string[] countDownTxts = ["3", "2", "1", "GO!"];
    public Label? countDownText;
    public Animator? otherFailedAnim, selfFailedAnim, keepPlayingAnim;
    public Node? selfOutOfSpacePanel;
    public Node? maskInBattle;
    public Image? timeProgressBar;
    public Avatar? selfAvatar, otherAvatar;
    public Label? timeDescText;
    public string localTimeDescStr = "";
    public float keepPlayingCheckTime = 6f;
    public Vector2 startSelfPos, startOpponentPos;
    public OrvTimer? keepPlayingTimer;
    public bool isRobotFailed;
    /// <summary>
    /// Set when the prompt's timer is armed, not when the prompt appears, and cleared by Init; this
    /// limits it to one attempt per match.
    /// </summary>
    public bool hasShowedKeepPlaying;
    public bool jumpAnim;
    /// <summary>
    /// Index of the player's board. The opponent's board gets 1, so this must be a different number
    /// or the two could not be told apart.
    /// </summary>
    public int pIndex;
    /// <summary>
    /// Number of open reasons to refuse touches; the board reacts only at zero.
    /// </summary>
    public int touchBlockCount;

    public const string StateReady = "Ready", StateTimeCount = "TimeCount", StateFailed = "Failed", StatePlay = "Play";

    private static PKGameCtrl Ctrl => PKGameCtrl.Instance;

    protected override void Awake()
    {
        base.Awake();
        // Init registers again, so opening the screen without a new Awake still points the
        // controller at it.
        Ctrl.SetGameUI(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A timer left running would try to show the prompt on a disabled screen.
        keepPlayingTimer?.Cancel();
    }

    public override void Init(object? data)
    {
        base.Init(data);
        Ctrl.SetGameUI(this);
        if (data is PKGameUIOpenParams p)
        {
            startSelfPos = p.sPos;
            startOpponentPos = p.oPos;
        }
        InitAvatars();
        localTimeDescStr = UITheme.Term("Code/You have v1 seconds to win!", "You have v1 seconds to win!");
        AddListeners();
        InitView();
        touchBlockCount = 0;
        isRobotFailed = hasShowedKeepPlaying = false;
        if (!jumpAnim) GetAnimator?.Play(StateReady);
        else _ = RunWithoutOpening();
    }

    /// <summary>Without the opening moves the boards start at once and play begins after the countdown.</summary>
    private async Task RunWithoutOpening()
    {
        Anim2InitTileRegion();
        // With jumpAnim set, startGame skips the TimeCount animation and finishes synchronously,
        // so Start2Play follows directly in the same call.
        await startGame();
        TimeReady2Start();
    }

    public void InitAvatars()
    {
        Side(Ctrl.player, selfAvatar, selfSlotPanel, startSelfPos);
        Side(Ctrl.opponent, otherAvatar, otherSlotPanel, startOpponentPos);

        void Side(GamePlayer who, Avatar? big, PKSlotPanel? panel, Vector2 start)
        {
            if (big != null)
            {
                big.Node.LocalScale = Vector2.One;
                big.Node.SetActive(true);
                big.SetAvatar(who.avatar);
                big.SetNick(who.nick);
                // A zero start position counts as not given and leaves the avatar where the layout
                // has it.
                if (!jumpAnim && start != Vector2.Zero) big.Node.WorldPosition = start;
            }
            panel?.InitAvatar(who.avatar);
            // The small avatar stays hidden while the big one is on screen; startGame swaps the
            // two.
            panel?.HideAvatar();
            if (panel?.avatar != null) panel.avatar.SetNick(who.nick);
        }
    }

    public void AddListeners()
    {
        Bind(closeBtn, OnCloseBtnClick);
        Bind(quitBtn, OnQuitBtnClick);
        Bind(reviveBtn, OnReviveBtnClick);

        static void Bind(OrvButton? b, Action a)
        {
            if (b == null) return;
            b.RemoveAllListeners();
            b.AddListener(a);
        }
    }

    public void InitView()
    {
        selfSlotPanel?.Init();
        otherSlotPanel?.Init();
        if (selfTileRegion != null) initTileRegion(selfTileRegion, pIndex);
        if (otherTileRegion != null) initTileRegion(otherTileRegion, 1);
        if (selfTileRegion?.booster != null) initBooster(selfTileRegion.booster);
        if (timeProgressBar != null) timeProgressBar.FillAmount = 1;
        otherFailedAnim?.Node.SetActive(false);
        selfFailedAnim?.Node.SetActive(false);
        keepPlayingAnim?.Node.SetActive(false);
        // Stays on until RobotFailed removes it to play the opponent's failure animation.
        maskInBattle?.SetActive(true);
        _ = updateShowOutOfSpacePanel();
        if (reviveCostText != null) reviveCostText.Text = PK.ReviveCost.ToString(CultureInfo.InvariantCulture);
        // Replaces the v1 token in the translated text; a duration of 90.5 is cut and reads "You
        // have 90 seconds to win!". A translation without v1 is shown unchanged.
        if (timeDescText != null)
            timeDescText.Text = localTimeDescStr.Replace("v1", ((int)Ctrl.GetDuration()).ToString(CultureInfo.InvariantCulture));
        if (countDownText != null) countDownText.Text = "";
    }

    public void initTileRegion(BaseTileRegion region, int index)
    {
        region.Init();
        region.pIndex = index;
        // Both boards get this test, but the index comparison makes it fail for the opponent's,
        // whatever the match state.
        region.isTileTouchable = () => region.pIndex == pIndex && checkTouchable();
        region.setGameTouchableAction = delOrAddTouchBlock;
        region.gameFinish = gameFinish;
        // The opponent's board reports its end and its touch blocks, but gets no move recording,
        // undo state or touch tracking.
        if (index != pIndex) return;
        region.gameRecordSelect = onTileSelect;
        if (region.undoController != null) region.undoController.onUndoStateChanged = on => onUndoStateChanged(on, index);
        region.onTileTouched = tile =>
        {
            if (region.undoController != null) region.undoController.touchedBlock = tile.onTouched;
        };
    }

    public void initBooster(GameBooster booster)
    {
        booster.tryToUse = tryToUse;
        booster.boosterUsedAction = onBoosterUsed;
        booster.boosterCompleteAction = onBoosterComplete;
        // Refreshed after the callbacks are set, so the buttons start the match with up-to-date
        // displays.
        foreach (var b in booster.boosters) b.Refresh();
    }

    // ---- the opening animation's events ----

    public void ShakeAvatars()
    {
        foreach (var a in new[] { selfAvatar, otherAvatar })
            if (a != null) Shake(a.Node);
        UISound.PlaySound("pk_vsclosedoor", 0.02f);
    }

    /// <summary>A short fading shake about the node's place (0.33 s, strength 10, two swings).</summary>
    private static void Shake(Node n)
    {
        var home = n.LocalPosition;
        var seq = Tweens.Sequence().SetTarget(n);
        float[] sway = [10, -8, 5, -3, 0];
        // Each step is measured from home, not from the previous step, so the last offset of 0
        // returns the node exactly to its place. MathF.Round takes halves to the even number: 10
        // gives (10, -5), 5 gives (5, -2).
        foreach (float dx in sway) seq.Append(n.TweenLocalMove(home + new Vector2(MathF.Round(dx), MathF.Round(-dx * 0.5f)), 0.066f));
    }

    public void MoveAvatars()
    {
        Move(selfAvatar, selfSlotPanel);
        Move(otherAvatar, otherSlotPanel);

        static void Move(Avatar? big, PKSlotPanel? panel)
        {
            var small = panel?.avatar;
            if (big == null || small == null) return;
            big.Node.TweenMove(small.Node.WorldPosition, 0.5f);
            // The small avatar's world scale is divided by the big one's parent scale to get a
            // local scale: 0.4 under a parent of 0.8 becomes 0.5. The lower bound avoids dividing
            // by zero.
            big.Node.TweenScale(small.Node.LossyScale / Math.Max(0.0001f, big.Node.Parent?.LossyScale.X ?? 1f), 0.5f).SetEase(Ease.InBack);
        }
    }

    public void Anim2InitTileRegion() => tileRegionBegin();

    public void tileRegionBegin()
    {
        var level = Ctrl.curLevelData;
        if (level == null) return;
        // Both boards begin from the same level data, so the two sides play the same level.
        selfTileRegion?.Begin(level);
        otherTileRegion?.Begin(level);
    }

    public async Task startGame()
    {
        try
        {
            selfSlotPanel?.StartView();
            otherSlotPanel?.StartView();
            selfAvatar?.Node.SetActive(false);
            otherAvatar?.Node.SetActive(false);
            selfSlotPanel?.ShowAvatar();
            otherSlotPanel?.ShowAvatar();
            if (!jumpAnim) GetAnimator?.Play(StateTimeCount);
            await Task.CompletedTask;
        }
        catch (Exception e)
        {
            LogErr("startGame " + e.Message);
        }
    }

    public void SetCountDownText(int idx)
    {
        // Indexes 0 to 3 give 3, 2, 1 and GO!; an index outside the array leaves the text alone.
        if (countDownText != null && idx >= 0 && idx < countDownTxts.Length) countDownText.Text = countDownTxts[idx];
    }

    public void TimeReady2Start()
    {
        if (countDownText != null) countDownText.Text = "";
        Ctrl.Start2Play();
    }

    // ---- the boards ----

    public bool checkTouchable() => Ctrl.state == PKGameCtrl.GameState.Go && touchBlockCount == 0;

    /// <summary>
    /// enabled true releases one block and false adds one, so each false needs its matching true.
    /// Calls for the other board are ignored, and a surplus release stops at zero.
    /// </summary>
    public void delOrAddTouchBlock(bool enabled, int index)
    {
        if (index != pIndex) return;
        touchBlockCount = enabled ? Math.Max(0, touchBlockCount - 1) : touchBlockCount + 1;
    }

    /// <summary>
    /// The flag passed on tells the controller whether the player's own board reported the result.
    /// OutOfTime carries no side, since it ends the match for both.
    /// </summary>
    public void gameFinish(PKGameResult result, int index)
    {
        switch (result)
        {
            case PKGameResult.Win:
            case PKGameResult.Fail:
                Ctrl.SomeBodyWin(index == pIndex);
                break;
            case PKGameResult.OutOfSpace:
                Ctrl.SomeBodyOutOfSpace(index == pIndex);
                break;
            case PKGameResult.OutOfTime:
                Ctrl.GameTimeOver();
                break;
        }
    }

    public void onTileSelect(MatchTile tile, int index)
    {
        Ctrl.recordSelectTile(tile, index);
        // A move shows the player is still playing, so the pending or visible prompt is dropped.
        CancelKeepPlayingTimer();
    }

    public bool tryToUse(InventoryItemType type)
    {
        // A booster still in progress holds a touch block, so a second one is refused until it
        // completes. That refusal shows no tip; the tip is for an item that HintLogic does not
        // allow.
        if (!checkTouchable()) return false;
        if (Logics.Get<HintLogic>().CanUseItem(type)) return true;
        var button = selfTileRegion?.booster?.getBoosterItem(type);
        if (button != null && tipRoot != null) onCoinNotEnough(tipRoot, button.Node, Vector2.Zero);
        return false;
    }

    public void onBoosterUsed(InventoryItemType type)
    {
        // Blocks the board from 0 to 1 until onBoosterComplete brings it back to 0.
        delOrAddTouchBlock(false, pIndex);
        Logics.Get<HintLogic>().UseItem(type);
        selfTileRegion?.booster?.updateBooster(type);
        Ctrl.OnUseItem(type);
        CancelKeepPlayingTimer();
    }

    public void onBoosterComplete(InventoryItemType type) => delOrAddTouchBlock(true, pIndex);

    public void onUndoStateChanged(bool interactable, int index)
    {
        var booster = selfTileRegion?.booster;
        if (index != pIndex || booster == null) return;
        foreach (var b in booster.boosters)
        {
            if (b.Type != InventoryItemType.Undo || b.btn == null) continue;
            // A ButtonExtension, where present, takes the state in place of the plain Interactable
            // flag.
            var ext = b.btn.Node.GetComponent<ButtonExtension>();
            if (ext != null) ext.SetEnable(interactable);
            else b.btn.Interactable = interactable;
        }
    }

    public void onCoinNotEnough(Node parent, Node position, Vector2 offset)
    {
        if (cantUseItemTip == null) return;
        var tip = Node.Instantiate(cantUseItemTip, parent);
        // The button and the tip have different parents, so the button's world position is
        // converted to the tip parent's local space before the offset is added.
        parent.TryWorldToLocal(position.WorldPosition, out var local);
        tip.LocalPosition = local + offset;
        tip.SetActive(true);
        var anim = tip.GetComponent<Animator>();
        var done = tip.GetComponent<PKHintItemCoinTip>();
        if (anim != null && done != null)
        {
            anim.Play("Show");
            Tweens.DelayedCall(anim.StateLength("Show"), done.OnCoinNotEnoughTipAnimComplete);
        }
    }

    // ---- buttons (each runs once at a time under the click guard) ----

    private bool Guard()
    {
        // On true the caller owns the guard and must set canClick back, which the handlers do in a
        // finally block.
        if (!canClick) return false;
        canClick = false;
        return true;
    }

    public void OnReviveBtnClick()
    {
        // The state is tested first, so a tap in the wrong state returns without taking the guard.
        if (Ctrl.state != PKGameCtrl.GameState.ReviveChange || !Guard()) return;
        try
        {
            // Cash exactly equal to the cost is enough.
            if (Records.Get<PlayerData>().Cash < PK.ReviveCost)
            {
                if (tipRoot != null && reviveBtn != null) onCoinNotEnough(tipRoot, reviveBtn.Node, new Vector2(0, 50));
            }
            else if (Ctrl.Revive()) _ = updateShowOutOfSpacePanel();
        }
        finally
        {
            canClick = true;
        }
    }

    public void OnQuitBtnClick()
    {
        if (!Guard()) return;
        try
        {
            _ = Ctrl.PlayerFailed();
            // PlayerFailed is not awaited, so the panel follows whatever state the controller
            // holds when that call returns its task.
            _ = updateShowOutOfSpacePanel();
        }
        finally
        {
            canClick = true;
        }
    }

    public void OnCloseBtnClick()
    {
        if (!Guard()) return;
        try
        {
            if (Ctrl.state == PKGameCtrl.GameState.Fail) Ctrl.ShowFailedMessagebox();
            else if (Ctrl.state == PKGameCtrl.GameState.Over) Ctrl.QuitGame(true);
            else if (!Ctrl.curMessageBoxs.Any(b => b is PKQuitMsgBoxUI && b.Node.ActiveInHierarchy)) Ctrl.ShowQuitEnsureMessagebox();
        }
        finally
        {
            canClick = true;
        }
    }

    public async Task updateShowOutOfSpacePanel()
    {
        bool show = Ctrl.state == PKGameCtrl.GameState.ReviveChange;
        selfOutOfSpacePanel?.SetActive(show);
        SetButtons(false);
        // For the first half second the buttons are dead, so a tap meant for the board cannot hit
        // quit or revive as the panel appears. When hiding there is no wait and the method
        // finishes at once.
        if (show) await Waits.Seconds(0.5f);
        SetButtons(true);

        void SetButtons(bool on)
        {
            if (quitBtn != null) quitBtn.Interactable = on;
            if (reviveBtn != null) reviveBtn.Interactable = on;
        }
    }

    public void revive()
    {
        // Blocks left from before the board filled up would otherwise keep it frozen after the
        // revive.
        touchBlockCount = 0;
        selfTileRegion?.revive(GameConfig.PK.HintCountInRevive);
    }

    public void UpdateTimeProgress(float progress)
    {
        // progress is the share of time used: 0 gives a full bar, 0.25 leaves 0.75 of it.
        if (timeProgressBar != null) timeProgressBar.FillAmount = 1 - progress;
    }

    public async Task SelfFailed()
    {
        if (selfFailedAnim == null) return;
        selfFailedAnim.Node.SetActive(true);
        await AsyncHelp.PlayAnim(selfFailedAnim, StateFailed, true);
    }

    public void RobotFailed(bool showKeepPlaying)
    {
        isRobotFailed = true;
        if (otherFailedAnim != null)
        {
            maskInBattle?.SetActive(false);
            otherFailedAnim.Node.SetActive(true);
            otherFailedAnim.Play(StateFailed);
        }
        if (showKeepPlaying) ReStartKeepPlayingTimer();
    }

    public void ReStartKeepPlayingTimer()
    {
        // With the prompt already visible, the call just hides it and arms nothing.
        if (keepPlayingAnim != null && keepPlayingAnim.Node.ActiveSelf)
        {
            keepPlayingAnim.Node.SetActive(false);
            return;
        }
        // Needs a failed opponent and an unused attempt. Cancelling the timer does not give the
        // attempt back, so a tile picked within the wait ends the prompt for this match.
        if (!isRobotFailed || hasShowedKeepPlaying) return;
        hasShowedKeepPlaying = true;
        keepPlayingTimer?.Cancel();
        keepPlayingTimer = OrvTimer.RegisterOnceTime(keepPlayingCheckTime, () =>
        {
            if (keepPlayingAnim == null) return;
            keepPlayingAnim.Node.SetActive(true);
            keepPlayingAnim.Play(StatePlay);
        });
    }

    public void CancelKeepPlayingTimer()
    {
        // Covers both stages: the timer still waiting, and the prompt already on screen.
        keepPlayingTimer?.Cancel();
        keepPlayingAnim?.Node.SetActive(false);
    }

    public void Clear()
    {
        selfTileRegion?.Clear();
        otherTileRegion?.Clear();
    }

    public void LogMsg(string text) => Log.Info($"[VSGameUI] {text}");
    public void LogErr(string text) => Log.Error("[VSGameUI] " + text);
}
