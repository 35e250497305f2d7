/*
 * Runs the decoration room as a small state machine around one shared scene object, with
 * SetUIState as the place where idle, decorating and showing a finished room are switched.
 * InitRoom picks a room whose bundle is on the device and LoadRoom places it; from there Decor
 * opens the style bar, UnlockOrDecor saves a choice and refreshes the view, and Back2Decor closes
 * the bar. A finished room goes from ShowReward through PlayUnlockAnimAndNextRoom and
 * CheckNextRoom to UnlockAndShowNextRoom, each step started by the closing of the previous screen.
 * The flags isCanClick, isTweenPlaying and isParticlePlaying together decide CanClick, so whoever
 * sets one has to release it. The drag pass-through at the end is switched by the room code
 * through Ratio.
 */
using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// The room scene behind the decoration page: loads the player's current room from its content bundle, keeps
/// the page's decoration state, opens and closes the style bar of a furniture group, applies a chosen style,
/// hints the first unbought group after a while without a touch, blocks input while effects and moves play,
/// and runs the end of a finished room: reward chest, photo, tap to continue, next-room check and the switch
/// to the next room behind the new-room screen.
/// </summary>
public class RoomManager : Component, IHomeRoom
{
    /// <summary>
    /// Only Idle, Decor and Show have their own steps in SetUIState; None and Num would merely be
    /// stored.
    /// </summary>
    public enum RoomUIState { None = 0, Idle = 1, Decor = 2, Show = 3, Num = 4 }

    /// <summary>The run's room scene, once it has woken (or claimed the place).</summary>
    public static RoomManager? Instance
    {
        get => GameContext.Current.Find<RoomManager>();
        set => GameContext.Current.Set(value);
    }

    public Node? RoomRoot;
    public Node? LightRoot;
    public Node? BtnRoot;
    public OrvButton? maskBtn;
    public RoomRoot? curRoom;
    /// <summary>
    /// Filled in by BeginLoad from the open home screen, so it can be null before the first load
    /// and is read with null checks.
    /// </summary>
    public MainUI? mainUI;
    public RoomFurColorSelector? colorSelector;
    public DecorSVNest? svNest;
    public Node? flashParticlePrefab;
    public Node? starsParticlePrefab;
    /// <summary>
    /// One hint node that is reused: it is parked inactive under BtnRoot by RecycleCircle instead
    /// of being destroyed.
    /// </summary>
    public Node? buttonCircle;
    /// <summary>
    /// On from the start of the animated closing in Back2Decor until OnBottomTweenComplete;
    /// CanClick is false meanwhile.
    /// </summary>
    public bool isTweenPlaying;
    /// <summary>
    /// On while the stars of PlayStars or the reappearing pieces of PlayUnlockAnim play; their end
    /// callbacks clear it.
    /// </summary>
    public bool isParticlePlaying;
    /// <summary>
    /// The lock held by the end-of-room sequence, separate from the tween and particle flags so
    /// that the end of an effect does not open it.
    /// </summary>
    public bool isCanClick = true;
    public RoomUIState uiState;
    public float TweenDelay_ColorSelectorMoveIN = 0.25f;
    public float TweenDelay_ColorSelectorMoveOut = 0.25f;
    public float TweenDelay_StripesShow = 0.1f;
    public float TweenDelay_StripesDishow = 0.1f;
    public float TweenDelay_FurShowColorIn = 0.15f;
    public float TweenDelay_FurPointBtnIN = 0.3f;
    public float TweenDelay_FurPointBtnOut = 0.3f;
    public float TweenDelay_Circle = 1.3f;
    public float TweenDelay_ShowAll = 0.5f;
    public float LineWidth = 30;
    public float NoOprationSeconds = 3;
    /// <summary>
    /// Goes with decoratingGroup: Decor sets both, Back2Decor and ShowReward clear both.
    /// </summary>
    public bool isDecorating;
    /// <summary>
    /// Remembers that ShowUnlockAni moved the bars away, so that StopShowUnlock brings them back
    /// only in that case.
    /// </summary>
    public bool isShowingUnlockAni;

    /// <summary>The group whose style bar is open.</summary>
    public FurnitureGroup? decoratingGroup;

    /// <summary>The decoration page this scene sits behind.</summary>
    public DecorPage? decorPage;

    /// <summary>The room switch in progress, if any (tests await it).</summary>
    public Task? SwitchTask { get; private set; }

    private static DecorLogic Logic => Logics.Get<DecorLogic>();
    private static DecorData Record => Records.Get<DecorData>();

    protected override void Awake()
    {
        // A second controller in the same scene gives way to the living one, while one in another
        // scene, or one that finds a dead instance, goes on and takes the place.
        if (Instance != null && Component.IsAlive(Instance) && Instance != this && Instance.Node.Scene == Node.Scene)
        {
            Destroy();
            return;
        }
        Instance = this;
        uiState = RoomUIState.None;
        if (maskBtn != null)
        {
            maskBtn.RemoveAllListeners();
            maskBtn.AddListener(OnMaskClick);
        }
        isTweenPlaying = false;
        isParticlePlaying = false;
    }

    protected override void OnDestroy()
    {
        // A controller that has already been replaced must not clear the place of its successor,
        // so only the current holder empties it.
        if (Instance == this) Instance = null;
    }

    /// <summary>Makes this controller the scene's one (a parked home screen opened again keeps its own).</summary>
    public void Claim() => Instance = this;

    /// <summary>
    /// A pointer release while decorating restarts the wait for the idle hint, because ResetCircle
    /// hides the circle and begins the count again.
    /// </summary>
    protected override void Update()
    {
        var input = Node.Scene?.Loop.Input;
        if (input != null && input.PointerReleasedThisFrame && uiState == RoomUIState.Decor) ResetCircle();
    }

    // ---- set-up and loading ------------------------------------------------------------------------------------

    public void InitRoom()
    {
        Claim();
        if (curRoom == null || !Component.IsAlive(curRoom))
        {
            curRoom = null;
            // Starts at the saved current room and steps back until a room with a local bundle is
            // found. If 5 is current but not local, and the lookup gives 4 and then 3, the first
            // of these with a bundle is shown; reaching 0 ends the search with no room loaded.
            int id = Logic.curRoomID;
            while (id != 0 && !Logic.IsLocalHasRoomBundle(id)) id = Logic.GetLastUnlockedRoomIDByID(id);
            if (id != 0) LoadRoom(id);
        }
        else if (!(curRoom.RoomElement == null || Logic.IsCurRoom(curRoom.RoomElement)) && Logic.IsLocalHasCurRoomBundle())
        {
            // A living room is replaced only when it is no longer the current one and the current
            // one's bundle is local; otherwise the room on screen stays.
            LoadRoom(Logic.curRoomID);
        }
        SetUIState(RoomUIState.Idle, true);
        colorSelector?.InitAnchoredPosition();
        if (mainUI?.mainPage is { } page)
        {
            // Removing the handler before adding it keeps a single subscription however often
            // InitRoom runs; otherwise one level start would call OnEnterGame several times.
            page.enterGameAction -= OnEnterGame;
            page.enterGameAction += OnEnterGame;
        }
        isCanClick = true;
        if (svNest != null) svNest.Ratio = true;
    }

    /// <summary>Shows room <paramref name="id"/> from its bundle; nothing when the home screen is not open or the
    /// room's template cannot be had.</summary>
    public void LoadRoom(int id)
    {
        // A failed check here, or a missing template below, returns before Place, so curRoom and
        // the room on screen stay as they were.
        if (!BeginLoad(id, out var row, out _)) return;
        var template = RoomBundles.Load<Node>(row!.RoomName, row.RoomAssetPath);
        if (template == null)
        {
            DecorLogging.DecorLog(string.Format(CultureInfo.InvariantCulture, "<color=red>RoomManager-->LoadRoom</color> room {0} has no template yet", id));
            return;
        }
        // Place overwrites curRoom, so the old room is kept here and destroyed only after the new
        // one is initialised and scaled.
        var previous = curRoom;
        var room = Place(template);
        if (room == null) return;
        room.Init(row!, false);
        room.SetMainScale();
        if (previous != null && previous != room && Component.IsAlive(previous)) previous.Node.Destroy();
    }

    /// <summary>Shows room <paramref name="id"/>, waiting for its bundle when it is not there yet.</summary>
    public async Task LoadRoomAsync(int id)
    {
        // Unlike LoadRoom, this leaves the previous room under RoomRoot; the caller has to remove
        // it, as UnlockAndShowNextRoom does once the new room is in.
        if (!BeginLoad(id, out var row, out _)) return;
        var template = await RoomBundles.LoadAsync<Node>(row!.RoomName, row.RoomAssetPath);
        if (template == null) return;
        var room = Place(template);
        if (room == null) return;
        await room.InitAsync(row!, false);
        room.SetMainScale();
        await Waits.NextFrame();
    }

    /// <summary>
    /// Common precondition of both loads: the home screen must be open and the id must have a row.
    /// A true result guarantees a non-null row, which the callers rely on, and mainUI is refreshed
    /// even when the row is missing.
    /// </summary>
    private bool BeginLoad(int id, out RoomElement? row, out MainUI? ui)
    {
        row = null;
        ui = UIManager.Instance?.GetUIByName(UIName.MainUI) as MainUI;
        if (ui == null) return false;
        mainUI = ui;
        row = Logic.GetRoomElement(id);
        return row != null;
    }

    /// <summary>
    /// Makes the new copy the current room before its Init has run. Without a RoomRoot nothing is
    /// created and curRoom is unchanged.
    /// </summary>
    private RoomRoot? Place(Node template)
    {
        if (RoomRoot == null) return null;
        var obj = Node.Instantiate(template, RoomRoot);
        obj.SetActive(true);
        obj.LocalPosition = Vector2.Zero;
        var room = obj.GetOrAddComponent<RoomRoot>();
        curRoom = room;
        return room;
    }

    // ---- states --------------------------------------------------------------------------------------------------

    void IHomeRoom.SetIdle() => SetUIState(RoomUIState.Idle, true);

    /// <summary>
    /// Drops the bar and the buttons without animation and leaves uiState alone; SetIdle is the
    /// call that changes the state.
    /// </summary>
    void IHomeRoom.LeaveForPlay()
    {
        colorSelector?.Cancel(false);
        curRoom?.HideButton(false);
    }

    /// <summary>
    /// Setting the state that is already active runs its steps again, which the callers use to
    /// refresh the buttons and the hint.
    /// </summary>
    public void SetUIState(RoomUIState state, bool btnTween)
    {
        switch (state)
        {
            case RoomUIState.Show:
                curRoom?.HideButton(btnTween);
                ShowUnlockAni();
                break;
            case RoomUIState.Decor:
                colorSelector?.Node.SetActive(false);
                if (svNest != null) svNest.Ratio = true;
                curRoom?.ShowButton();
                // Stored early because ResetCircle starts the hint count only when uiState is
                // already Decor; with the assignment after the switch alone, entering from Idle
                // would show no hint.
                uiState = state;
                ResetCircle();
                break;
            case RoomUIState.Idle:
                colorSelector?.Node.SetActive(false);
                curRoom?.HideButton(btnTween);
                RecycleCircle();
                break;
        }
        uiState = state;
        decorPage?.RefreshHint();
    }

    /// <summary>A level starts from the home screen: an open style bar is dropped at once (the stored look comes
    /// back, the bars are put back in place) and the room goes idle.</summary>
    public void OnEnterGame()
    {
        if (isDecorating)
        {
            colorSelector?.ResetItems();
            // Has to come before the change to Idle: Back2Decor puts the bars back only while
            // uiState is still Decor.
            Back2Decor(false);
        }
        SetUIState(RoomUIState.Idle, true);
    }

    /// <summary>
    /// Clears the screen around a finished room: page drags stop and both bars and the Play button
    /// move out. StopShowUnlock is the counterpart for the bars and the button, while Ratio comes
    /// back with the Decor state.
    /// </summary>
    public void ShowUnlockAni()
    {
        if (svNest != null) svNest.Ratio = false;
        isShowingUnlockAni = true;
        HomeBars.BottomMove(mainUI, false);
        HomeBars.UpMove(mainUI, false);
        MovePlayBtn(false);
    }

    /// <summary>The Home page's Play button, which the swipe brings onto the Decor page, moves in or out of the way.</summary>
    private void MovePlayBtn(bool inOrOut)
    {
        if (mainUI?.mainPage is { } page) _ = page.MovePlayBtn(inOrOut);
    }

    public void StopShowUnlock()
    {
        // Without this check a call with no unlock view open would move bars that were never taken
        // away.
        if (!isShowingUnlockAni) return;
        HomeBars.BottomMove(mainUI, true);
        HomeBars.UpMove(mainUI, true);
        MovePlayBtn(true);
        isShowingUnlockAni = false;
    }

    // ---- the style bar -------------------------------------------------------------------------------------------

    public void Decor(FurnitureGroup group)
    {
        // Opens the style bar for the group: the mask and the selector are switched on, the
        // selector is filled from the group, and the bottom bar and Play button make room for it.
        decoratingGroup = group;
        maskBtn?.Node.SetActive(true);
        if (colorSelector != null)
        {
            colorSelector.Node.SetActive(true);
            colorSelector.DoMoveUp(null);
        }
        HomeBars.BottomMove(mainUI, false);
        colorSelector?.SetGroup(group);
        colorSelector?.SetUnlock(group);
        MovePlayBtn(false);
        if (svNest != null) svNest.Ratio = false;
        // While this is on, ResetCircle only hides the hint, so pointer releases during styling do
        // not bring it back.
        isDecorating = true;
        RecycleCircle();
        SetGuide();
        decorPage?.RefreshHint();
    }

    /// <summary>
    /// Puts the selector at step 1 of the guide, and only while the guide logic still asks for the
    /// main page guide.
    /// </summary>
    public void SetGuide()
    {
        var selector = colorSelector;
        if (selector == null || !Logic.Guide.IsNeedShowMainPageGuide()) return;
        selector.showDecorGuide = true;
        selector.guideStep = 1;
        selector.ShowGuide();
    }

    /// <summary>
    /// With play on, the bar slides out and OnBottomTweenComplete finishes the return to Decor;
    /// with play off, everything is put in place at once and the caller sets the next state.
    /// </summary>
    public void Back2Decor(bool play)
    {
        // The bars move only when a style bar was really open on the Decor page; the flags, mask
        // and page drags below are reset either way.
        if (isDecorating && uiState == RoomUIState.Decor)
        {
            if (play)
            {
                HomeBars.BottomMove(mainUI, true);
                colorSelector?.DoMoveDown(OnBottomTweenComplete);
                MovePlayBtn(true);
                isTweenPlaying = true;
            }
            else
            {
                HomeBars.BottomSet(mainUI, true);
                colorSelector?.Node.SetActive(false);
                mainUI?.mainPage?.SetPlayBtn(true);
            }
        }
        if (svNest != null) svNest.Ratio = true;
        isDecorating = false;
        decoratingGroup = null;
        maskBtn?.Node.SetActive(false);
        decorPage?.RefreshHint();
    }

    public void OnBottomTweenComplete()
    {
        // The place may have been claimed by another controller during the slide, so the state
        // goes to the present holder, or to this one when there is none.
        colorSelector?.Node.SetActive(false);
        (Instance ?? this).SetUIState(RoomUIState.Decor, true);
        isTweenPlaying = false;
    }

    /// <summary>
    /// A tap outside the bar counts as confirming the style, not as cancelling it.
    /// </summary>
    public void OnMaskClick()
    {
        if (uiState == RoomUIState.Decor) colorSelector?.OnSureBtnClick();
    }

    /// <summary>
    /// Writes the record first (purchase if needed, then style), and only then lets the room reread
    /// it and redraws the one group. With no room loaded nothing is saved and the result is still
    /// true.
    /// </summary>
    public bool UnlockOrDecor(int furOrder, int corOrder)
    {
        if (curRoom == null) return true;
        // The saved record says whether the group is bought (a purchase just saved is not in the room's view yet).
        if (!Logic.IsFurnitureUnlocked(Logic.curRoomID, furOrder)) Logic.UnlockFurniture(furOrder);
        Logic.SetFurColor(furOrder, corOrder);
        // The room's own view of the record has to be renewed before the group is redrawn, since
        // the two calls above change only the saved data.
        curRoom.LoadData();
        var group = curRoom.FurnitureGroups.FirstOrDefault(g => g.Order == furOrder);
        if (group != null)
        {
            group.SetFurColor(corOrder);
            group.ShowFurColor(false);
            group.SetImgBtn();
        }
        if (curRoom.RoomElement != null) RoomPage.Instance?.ReInitRoom(curRoom.RoomElement);
        return true;
    }

    public bool CheckAllUnlocked() => curRoom?.RoomElement != null && Logic.AllFurnituresUnlocked(curRoom.RoomElement);

    public bool CanDecor() => curRoom?.RoomElement != null && Logic.CanDecor(curRoom.RoomElement);

    /// <summary>
    /// Three independent locks: a single one that is held is enough to refuse the click.
    /// </summary>
    public bool CanClick() => !isParticlePlaying && !isTweenPlaying && isCanClick;

    public bool HasParticleOrAnimPlaying() => isParticlePlaying || isTweenPlaying;

    public bool IsDecorating() => isDecorating;

    // ---- idle hint -------------------------------------------------------------------------------------------------

    public void ResetCircle()
    {
        // The circle is always put away first; the count starts again only in the Decor state,
        // with no style bar open and no main page guide due.
        RecycleCircle();
        if (!isDecorating && uiState == RoomUIState.Decor && !Logic.Guide.IsNeedShowMainPageGuide()) curRoom?.ShowButtonCircleCount();
    }

    public void RecycleCircle()
    {
        if (buttonCircle == null) return;
        buttonCircle.SetActive(false);
        // Moved back under BtnRoot so that destroying a room node it was attached to does not take
        // the shared circle along.
        if (BtnRoot != null) buttonCircle.SetParent(BtnRoot, false);
    }

    // ---- effects ---------------------------------------------------------------------------------------------------

    public void PlayStars(Image? img, Action? action)
    {
        // With no living image there is no effect, and the action is not called either.
        if (img == null || !img.Alive) return;
        // The template is built on first use and kept in the field, so later calls only
        // instantiate it.
        var template = starsParticlePrefab ??= FurnitureStarsParticle.CreateTemplate(UITheme.Sprite("common/star"));
        var fx = Node.Instantiate(template, img.Node);
        fx.LocalPosition = Vector2.Zero;
        fx.LocalScale = Vector2.One;
        fx.SetActive(true);
        fx.GetComponent<FurnitureStarsParticle>()?.playWithSprite(img.Sprite);
        var page = mainUI?.pagesPanel?.pageView?.scrollRect;
        if (fx.GetComponentInChildren<DecorParticle>(true) is { } stop)
        {
            // Runs when the particles stop. The action comes first, so it still sees
            // isParticlePlaying on; the page scroll and the home screen's clicks, locked below,
            // are released after it.
            stop.SetAction(() =>
            {
                action?.Invoke();
                isParticlePlaying = false;
                mainUI?.SetCanClick(true);
                if (page != null) page.Enabled = true;
            });
            stop.Watch();
        }
        if (page != null) page.Enabled = false;
        isParticlePlaying = true;
        mainUI?.SetCanClick(false);
    }

    /// <summary>
    /// Purely visual: it takes no lock and has no callback, and does nothing when no flash prefab
    /// is set.
    /// </summary>
    public void PlayFlash(Image? img)
    {
        if (img == null || flashParticlePrefab == null) return;
        var fx = Node.Instantiate(flashParticlePrefab, img.Node);
        fx.LocalPosition = Vector2.Zero;
        fx.LocalScale = Vector2.One;
        fx.SetActive(true);
        fx.GetComponent<FurnitureMaskFlashParticle>()?.playWithSprite(img.Sprite);
    }

    public void PlayUnlockAnim(Action? action)
    {
        if (curRoom?.RoomElement == null) return;
        string s = Record.GetRoomFurnitrueStr(Logic.curRoomID);
        // Plays only for a completely bought room, counting two record characters per furniture
        // group: with 5 groups the string must have 10 characters, and 8 would end here without
        // calling the action.
        if (s.Length != 2 * Logic.CalculateFurnitureGroupCount(curRoom.RoomElement)) return;
        curRoom.DisappearAll();
        curRoom.AppearAll(() =>
        {
            action?.Invoke();
            isParticlePlaying = false;
        });
        isParticlePlaying = true;
    }

    // ---- the end of a room -----------------------------------------------------------------------------------------

    private void SetPageScroll(bool enabled)
    {
        var scroll = mainUI?.pagesPanel?.pageView?.scrollRect;
        if (scroll != null) scroll.Enabled = enabled;
    }

    public void ShowReward()
    {
        isCanClick = false;
        SetPageScroll(false);
        if (svNest != null) svNest.Ratio = false;
        mainUI?.SetCanClick(false);
        colorSelector?.DoMoveDown(null);
        // The bar is closed here without Back2Decor, so the bottom bar and Play button stay away;
        // StopShowUnlock returns them at the end of the sequence.
        isDecorating = false;
        decoratingGroup = null;
        maskBtn?.Node.SetActive(false);
        var row = curRoom?.RoomElement;
        if (row == null) return;
        // Paid before the box opens, so the payout does not depend on the box being shown or
        // closed.
        var rewards = Logic.PayRoomReward(row);
        if (UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box)
        {
            box.initView(3, rewards, false);
            box.closeAction = () =>
            {
                isCanClick = true;
                SetPageScroll(true);
                PlayUnlockAnimAndNextRoom();
                colorSelector?.CanClick(true);
            };
        }
        else
        {
            // When the box cannot be opened the sequence goes straight on, so a missing screen
            // does not hold up the next room.
            isCanClick = true;
            SetPageScroll(true);
            PlayUnlockAnimAndNextRoom();
        }
    }

    public void PlayUnlockAnimAndNextRoom()
    {
        SetUIState(RoomUIState.Show, true);
        // The caller has just released these locks; they are taken again until the tap screen
        // closes.
        isCanClick = false;
        SetPageScroll(false);
        // Asking for the download now gives the next room a chance to be local by the time
        // CheckNextRoom looks for it.
        RoomBundles.TrySilenceDownload();
        var tap = UIHelp.Open(UIName.DecorTapContinueUI) as DecorTapContinueUI;
        DecorLogging.DecorLog("开始截图！");
        // The capture is started but not awaited, so the tap screen does not wait for the photo.
        if (curRoom?.RoomElement != null) _ = RoomPhotoManager.Capture(curRoom.RoomElement);
        if (tap == null) return;
        tap.OnAfterOpenAction = null;
        tap.OnCloseAction = () =>
        {
            // The locks are released before CheckNextRoom because that may start
            // UnlockAndShowNextRoom, which takes them again at once; in the other order this
            // release would undo its lock.
            isCanClick = true;
            SetPageScroll(true);
            mainUI?.SetCanClick(true);
            CheckNextRoom();
            colorSelector?.CanClick(true);
        };
    }

    /// <summary>
    /// Chooses between the last room, a next room that is local, one still to be downloaded and no
    /// connection. Only the local case can switch rooms; the others explain themselves in a prompt
    /// and return to decorating the present room.
    /// </summary>
    public void CheckNextRoom()
    {
        void back()
        {
            StopShowUnlock();
            if (curRoom?.RoomElement != null) RoomPage.Instance?.ReInitRoom(curRoom.RoomElement);
            SetUIState(RoomUIState.Decor, true);
        }

        string title, message;
        if (Logic.IsLastRoom())
        {
            title = "Code/Coming soon";
            message = "Code/You have designed all rooms! New rooms are coming soon.";
        }
        else
        {
            var next = Logic.GetRoomElement(Logic.FindNextRoomID(null));
            if (next != null && RoomBundles.IsLocal(next.RoomName))
            {
                // Even with the next room on the device, the switch needs the present room to be
                // clear; otherwise the player goes back to it without a prompt.
                if (Logic.IsCurRoomClear()) SwitchTask = UnlockAndShowNextRoom();
                else back();
                return;
            }
            if (Util.IsInternetReachable())
            {
                if (!RoomBundles.IsDownloading)
                {
                    DecorLogging.DecorLog("<color=green>检测到未进行下载，开始下载……</color>");
                    RoomBundles.TrySilenceDownload();
                }
                title = "Code/Downloading";
                message = "Code/New room is downloading, please come back later.";
            }
            else
            {
                title = "Code/Connection required";
                message = "Code/Please check your network to design more rooms.";
            }
        }
        // Translated texts may hold a backslash followed by the letter n as two characters; the
        // replacement turns them into a real line break.
        UIHelp.Prompt(UIServices.Translate(message).Replace("\\n", "\n"), UIServices.Translate(title).Replace("\\n", "\n"), null,
            UIServices.Translate("Code/OK").Replace("\\n", "\n"));
        // Called right after the prompt is opened, so the room is back in the Decor state behind
        // it, without waiting for OK.
        back();
    }

    public async Task UnlockAndShowNextRoom()
    {
        try
        {
            isCanClick = false;
            SetPageScroll(false);
            mainUI?.SetCanClick(false);
            // LoadRoomAsync replaces curRoom, so the old room is held here for the comparison and
            // the removal below.
            var lastRoom = curRoom;
            Logic.UnlockNextRoom();
            // Read after UnlockNextRoom, so that the row belongs to the room that is current after
            // the unlock.
            var row = Logic.GetRoomElement(Logic.curRoomID);
            if (row == null)
            {
                DecorLogging.DecorLog(string.Format(CultureInfo.InvariantCulture, "have not found room{0} from bundle!!", Logic.curRoomID));
                RestoreInput();
                return;
            }
            RoomBundles.PreLoad(row.RoomName);
            var screen = UIHelp.Open(UIName.DecorNewRoomUI) as DecorNewRoomUI;
            screen?.SetRoomTitle(row.Title);
            // The new room is loaded only once the screen has fully faded in, which keeps the swap
            // hidden; with no screen the wait ends at once.
            await Waits.Until(() => screen == null || screen.isFadeInCompleted);
            await Waits.Until(() => !RoomBundles.IsPreloading);
            await LoadRoomAsync(Logic.curRoomID);
            // If the load brought no new room, curRoom is still lastRoom and nothing is removed,
            // so the player keeps a room on screen.
            if (RoomRoot != null && curRoom != null && curRoom != lastRoom)
            {
                curRoom.Node.SetAsFirstSibling();
                // Counts down so that a child leaving the list does not shift those still to be
                // visited. The last room is skipped here and destroyed after the room page is
                // renewed.
                for (int i = RoomRoot.ChildCount - 1; i >= 0; i--)
                {
                    var child = RoomRoot.GetChild(i);
                    if (child != curRoom.Node && child != lastRoom?.Node) child.Destroy();
                }
                RoomPage.Instance?.ReInitRoom(row);
                if (lastRoom != null && Component.IsAlive(lastRoom)) lastRoom.Node.Destroy();
            }
            void closed()
            {
                StopShowUnlock();
                SetUIState(RoomUIState.Decor, true);
                RestoreInput();
            }
            if (screen == null)
            {
                closed();
                return;
            }
            // The end of the switch is left to the closing of the screen, so input stays locked
            // until then; the action is attached before InitView starts the view.
            screen.closeAction = closed;
            screen.InitView();
        }
        catch (Exception e)
        {
            // CheckNextRoom does not await this task, so a failure is logged and ended here, and
            // the input locked at the start is given back.
            Log.Error("<color=red>RoomManager-->UnlockAndShowNextRoom</color> failed", e);
            RestoreInput();
        }
    }

    /// <summary>
    /// Undoes the three locks taken at the start of UnlockAndShowNextRoom; each way out that leaves
    /// the player in the room has to reach it.
    /// </summary>
    private void RestoreInput()
    {
        isCanClick = true;
        SetPageScroll(true);
        mainUI?.SetCanClick(true);
    }

    public void ClearLights()
    {
        if (LightRoot == null) return;
        for (int i = LightRoot.ChildCount - 1; i >= 0; i--) LightRoot.GetChild(i).Destroy();
    }

    public void ClearAssets()
    {
    }

    public void ShowInsufficientUI()
    {
    }
}

/// <summary>
/// The pass-through over the room: drags that start on the room move the home screen's pages while
/// <see cref="Ratio"/> is on, and are swallowed while a style bar is open or a finished room is shown.
/// </summary>
public class DecorSVNest : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The node that receives the forwarded events; while it is null, none are passed on.
    /// </summary>
    public Node? targetSV;
    private bool ratio = true;

    public bool Ratio
    {
        get => ratio;
        set => ratio = value;
    }

    /// <summary>
    /// Evaluated for each event, so turning Ratio off in the middle of a drag stops the remaining
    /// moves at once.
    /// </summary>
    private bool Passes => ratio && targetSV != null;

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (Passes) EventSystem.Execute<IInitializePotentialDragHandler>(targetSV, e, (h, d) => h.OnInitializePotentialDrag(d));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Passes) EventSystem.Execute<IBeginDragHandler>(targetSV, e, (h, d) => h.OnBeginDrag(d));
    }

    public void OnDrag(PointerEventData e)
    {
        if (Passes) EventSystem.Execute<IDragHandler>(targetSV, e, (h, d) => h.OnDrag(d));
    }

    public void OnEndDrag(PointerEventData e)
    {
        // The end always goes through, so a page drag that began before the bar opened still settles.
        if (targetSV != null) EventSystem.Execute<IEndDragHandler>(targetSV, e, (h, d) => h.OnEndDrag(d));
    }

    /// <summary>
    /// Wheel scrolling follows the same rule as dragging and is swallowed while Ratio is off.
    /// </summary>
    public void OnScroll(PointerEventData e)
    {
        if (Passes) EventSystem.Execute<IScrollHandler>(targetSV, e, (h, d) => h.OnScroll(d));
    }
}
