
/*
 * Runs the bar where a player picks and confirms the look of one furniture group. SetGroup loads
 * one FurColorItem per style and marks the style already owned; a tap on an item goes through
 * RoomManager's colorSelector to SetSelect, which holds the single choice in index and lets the
 * item preview itself on the group. OnSureBtnClick leads to Sure, which buys or restyles, slides
 * the bar down and leaves the room's completion to AfterStars once the stars have played.
 * Confirming ends with input switched off, and SetGroup switches it on again for the next group.
 * While showDecorGuide is set, guideStep decides which controls are visible and whether Cancel is
 * allowed.
 */
namespace Tilevale.Decor;

/// <summary>
/// The style bar of one furniture group: one icon per style, the group's star price while it is not bought,
/// cancel and confirm. Choosing an icon previews the style on the room; confirming pays the price on the first
/// purchase, stores the style and, after the star effect, finishes the room when it was its last group. The bar
/// also runs the last two steps of the decoration guide.
/// </summary>
public class RoomFurColorSelector : Component
{
    /// <summary>
    /// Anchored Y positions of bottomNode: DoMoveUp tweens to 330 and DoMoveDown to -500, a full
    /// travel of 830 units.
    /// </summary>
    public const float ShownY = 330, HiddenY = -500;

    public FurColorItem[] furColorItems = [];
    public OrvButton? cancleBtn, sureBtn;
    public Node? unlockGO;
    public Label? unlockNum;
    public Node? bottomNode;
    public Node? guideLabel;
    public Label? guideText;
    public Node? arrowGO, arrowRect;
    public FurnitureGroup? group;
    /// <summary>
    /// Position of the chosen icon in furColorItems, or -1 while none is chosen. The style number
    /// is one higher, because items count their styles from 1.
    /// </summary>
    public int index = -1;
    public Color redColor = new(0xFF, 0x3E, 0x3E);
    public bool showDecorGuide;
    /// <summary>
    /// At 1 or below the guide waits for a style to be picked; at 2 it points at the confirm
    /// button. In this class only SetSelect advances it.
    /// </summary>
    public int guideStep;
    public bool canClick;

    private bool _confirmArrowRunning;

    private static DecorLogic Logic => Logics.Get<DecorLogic>();
    private static RoomManager? Manager => RoomManager.Instance;

    protected override void Awake() => redColor = new Color(0xFF, 0x3E, 0x3E);

    /// <summary>
    /// Gives this instance its own array, so replacing an entry does not reach the array it was
    /// copied from. The clone is shallow: the entries are still the same item references.
    /// </summary>
    protected override void OnInstantiated(Component original) => furColorItems = (FurColorItem[])furColorItems.Clone();

    /// <summary>
    /// Clearing the listeners first keeps repeated enabling from stacking handlers, which would
    /// make one tap act twice. Enabling also drops the choice, so SetGroup has to run after it for
    /// an owned style to stay marked.
    /// </summary>
    protected override void OnEnable()
    {
        sureBtn?.RemoveAllListeners();
        sureBtn?.AddListener(OnSureBtnClick);
        cancleBtn?.RemoveAllListeners();
        cancleBtn?.AddListener(ClickCancel);
        index = -1;
    }

    protected override void OnDisable()
    {
        sureBtn?.RemoveAllListeners();
        cancleBtn?.RemoveAllListeners();
    }

    /// <summary>
    /// Needs a group with at least one furniture item, because each icon's Load reads the first
    /// one. Only a bought group starts with a choice; for any other, index stays -1 until the
    /// player taps an icon.
    /// </summary>
    public void SetGroup(FurnitureGroup furnitureGroup)
    {
        group = furnitureGroup;
        for (int i = 0; i < furColorItems.Length; i++) furColorItems[i].Load(furnitureGroup, i);
        index = -1;
        if (Manager?.curRoom is { } room && room.IsFurnitureUnlocked(furnitureGroup.Order))
        {
            int style = furnitureGroup.GetFurColor();
            // TrySelect matches at most one icon, since each has its own number: style 3 marks the
            // item at index 2. It plays the selected look only, without previewing anything on the
            // room.
            for (int i = 0; i < furColorItems.Length; i++)
                if (furColorItems[i].TrySelect(style)) index = i;
        }
        CanClick(true);
    }

    /// <summary>
    /// Without a current room the group counts as not bought, so the price is shown. It is white
    /// when the stars cover it and redColor when they do not.
    /// </summary>
    public void SetUnlock(FurnitureGroup furnitureGroup)
    {
        bool bought = Manager?.curRoom is { } room && room.IsFurnitureUnlocked(furnitureGroup.Order);
        unlockGO?.SetActive(!bought);
        if (bought || unlockNum == null) return;
        int price = furnitureGroup.GetUnlockPrice();
        unlockNum.Text = price.ToString(CultureInfo.InvariantCulture);
        unlockNum.Color = Logic.HasEnoughStar(price) ? Color.White : redColor;
    }

    public void SetSelect(int i)
    {
        // A second tap on the chosen icon is ignored, so its animation and preview do not restart.
        if (i == index || i < 0 || i >= furColorItems.Length) return;
        // The first pick during the guide moves it on to the confirm button. The step must change
        // before ShowGuide, which chooses its layout from it.
        if (showDecorGuide && guideStep != 2)
        {
            guideStep = 2;
            ShowGuide();
        }
        furColorItems[i].OnSelect();
        if (index >= 0 && index < furColorItems.Length) furColorItems[index].OnUnselect();
        index = i;
    }

    public void OnSureBtnClick()
    {
        // The check sits here because Sure itself does not look at canClick.
        if (!canClick) return;
        DecorLogging.DecorStopWatch("Sure", Sure);
    }

    /// <summary>Confirms the chosen style.</summary>
    public void Sure()
    {
        // Confirming with nothing chosen acts as a cancel.
        if (group == null || index < 0 || index >= furColorItems.Length)
        {
            Cancel(true);
            return;
        }
        var g = group;
        int style = furColorItems[index].GetFurColor();
        // Read before the purchase, so the comparison further down is with the style the group had
        // when confirm was tapped.
        int current = g.GetFurColor();
        var room = Manager?.curRoom;
        // Past this point a manager is known to exist, which the Manager! access below relies on.
        if (room == null) return;
        bool bought = false;
        if (!room.IsFurnitureUnlocked(g.Order))
        {
            int price = g.GetUnlockPrice();
            // The stars, the group and its style are saved as one; the room shows it below.
            if (!Logic.HasEnoughStar(price) || !Logic.BuyFurniture(g.Order, style, price))
            {
                ShowUI(() => Cancel(true));
                return;
            }
            bought = true;
            var first = g.furnitureItems[0].FurnitureElement;
            new DecorFurnitureColorTrackEvent
            {
                FurnitureName = first?.TransName ?? "",
                SelectColor = style,
                CostStar = first?.UnlockNum ?? price,
            }.Trigger();
        }
        UISound.PlaySound("decor_click", 0.02f);
        // A group just bought in the style it shows still has to appear bought in the room.
        if (style == current && !bought)
        {
            DoMoveDown(null);
            HomeBars.BottomMove(Manager?.mainUI, true);
            if (Manager?.mainUI?.mainPage is { } samePage) _ = samePage.MovePlayBtn(true);
            Cancel(true);
            CanClick(false);
            return;
        }
        Manager!.UnlockOrDecor(g.Order, style);
        UISound.PlaySound("decor_setcolor", 0.02f);
        DoMoveDown(null);
        // Asked after UnlockOrDecor, so that the group just confirmed is counted. The result is
        // handed to AfterStars rather than asked again when the effect ends.
        bool all = Manager.CheckAllUnlocked();
        // In a complete room only the icons are reset: Back2Decor is not called and the home bars
        // are not brought back here, because AfterStars goes on to the reward or the next room.
        if (all) ResetItems();
        else
        {
            HomeBars.BottomMove(Manager.mainUI, true);
            if (Manager.mainUI?.mainPage is { } page) _ = page.MovePlayBtn(true);
            Cancel(true);
        }
        // Uses the local g, so the stars belong to the confirmed group even if the field is given
        // another one.
        g.PlayStars(() => AfterStars(all));
        // Comes last and stays in force while the stars play, so a second tap cannot confirm
        // again; SetGroup lifts it.
        CanClick(false);
    }

    /// <summary>
    /// Runs when the star effect ends. The guide is closed and recorded as done whether or not the
    /// room is complete; the rest applies only to a complete room, where an already claimed reward
    /// leads straight to the next room.
    /// </summary>
    private void AfterStars(bool all)
    {
        if (showDecorGuide)
        {
            CloseGuide();
            showDecorGuide = false;
            Logic.Guide.SetMainPageGudie(true);
            Logic.Guide.SetLevelClearGuide(true);
            Manager?.mainUI?.mainPage?.StopDecorOldPlayerGuide();
        }
        if (!all || Manager is not { } mgr) return;
        int roomId = mgr.curRoom?.RoomElement?.Id ?? Logic.curRoomID;
        bool claimed = Logic.IsRoomRewardClaimed(roomId);
        DecorLogging.DecorLog(string.Format(CultureInfo.InvariantCulture, "rewardClaimed : {0}", claimed));
        if (claimed) mgr.PlayUnlockAnimAndNextRoom();
        else mgr.ShowReward();
        new DecorFurnitureLeaveTrackEvent { Finish = 1 }.Trigger();
        if (mgr.decorPage != null) mgr.decorPage.firstClickEvent = true;
    }

    public void ClickCancel()
    {
        if (!canClick) return;
        UISound.PlaySound("decor_click", 0.02f);
        Cancel(true);
    }

    /// <summary>
    /// In the guide's first step cancelling is refused and the icons flash to ask for a pick.
    /// Otherwise the choice is cleared before Back2Decor, which receives play unchanged.
    /// </summary>
    public void Cancel(bool play)
    {
        if (showDecorGuide && guideStep == 1)
        {
            foreach (var item in furColorItems) item.Flash();
            return;
        }
        ResetItems();
        Manager?.Back2Decor(play);
    }

    /// <summary>
    /// Sets index to -1, so a caller that still needs the chosen style must read it first, as Sure
    /// does.
    /// </summary>
    public void ResetItems()
    {
        index = -1;
        if (group == null) return;
        foreach (var item in furColorItems) item.ResetAnimator();
        group.FadeOut(null);
    }

    /// <summary>
    /// Sets both the buttons' Interactable and the canClick flag that the confirm and cancel
    /// handlers check. Icon taps are stopped only through their buttons, since SetSelect does not
    /// check the flag.
    /// </summary>
    public void CanClick(bool v)
    {
        foreach (var item in furColorItems) item.CanClick(v);
        if (cancleBtn != null) cancleBtn.Interactable = v;
        if (sureBtn != null) sureBtn.Interactable = v;
        canClick = v;
    }

    public void ShowUI(Action? action)
    {
        if (UIHelp.Open(UIName.DecorInsufficientUI) is DecorInsufficientUI ui) ui.OnCloseAction = action;
    }

    public void DoMoveUp(Action? action) => Move(ShownY, Manager?.TweenDelay_ColorSelectorMoveIN ?? 0.25f, action);

    public void DoMoveDown(Action? action) => Move(HiddenY, Manager?.TweenDelay_ColorSelectorMoveOut ?? 0.25f, action);

    /// <summary>
    /// Kills a running slide first, so that an up and a down move do not compete for the same
    /// position. Without a bottomNode the action still runs, at once, so the caller's next step is
    /// not lost.
    /// </summary>
    private void Move(float y, float seconds, Action? action)
    {
        if (bottomNode == null)
        {
            action?.Invoke();
            return;
        }
        bottomNode.KillTweens(false);
        var t = bottomNode.TweenAnchorPosY(y, seconds);
        if (action != null) t.OnComplete(action);
    }

    public void InitAnchoredPosition()
    {
        if (bottomNode == null) return;
        bottomNode.KillTweens(false);
        bottomNode.AnchoredPosition = new Vector2(0, HiddenY);
    }

    /// <summary>
    /// Cancel stays hidden through both steps and returns only in CloseGuide. The first step also
    /// hides confirm and the price, leaving the icons as the only controls.
    /// </summary>
    public void ShowGuide()
    {
        if (!showDecorGuide) return;
        cancleBtn?.Node.SetActive(false);
        if (guideStep <= 1)
        {
            foreach (var item in furColorItems) item.ShowArrow();
            guideLabel?.SetActive(true);
            if (guideText != null) guideText.Text = UITheme.Term("Code/Choose a style you like!", "Choose a style you like!");
            unlockGO?.SetActive(false);
            sureBtn?.Node.SetActive(false);
            return;
        }
        foreach (var item in furColorItems) item.CloseArrow();
        guideLabel?.SetActive(false);
        sureBtn?.Node.SetActive(true);
        unlockGO?.SetActive(true);
        if (arrowGO == null) return;
        arrowGO.SetActive(true);
        // The arrow's tween loops forever, so the flag keeps a repeated call from adding a second
        // one; CloseGuide clears it.
        if (_confirmArrowRunning || arrowRect == null) return;
        _confirmArrowRunning = true;
        arrowRect.TweenAnchorPosY(0, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void CloseGuide()
    {
        foreach (var item in furColorItems) item.CloseArrow();
        guideLabel?.SetActive(false);
        if (arrowGO != null) arrowGO.SetActive(false);
        arrowRect?.KillTweens(false);
        // The loop can be stopped at any height, so the arrow is put back to -30, ready to swing
        // up to 0 next time.
        if (arrowRect != null) arrowRect.AnchoredPosition = new Vector2(arrowRect.AnchoredPosition.X, -30);
        _confirmArrowRunning = false;
        cancleBtn?.Node.SetActive(true);
        sureBtn?.Node.SetActive(true);
        // The price returns unless the group is known to be bought, so it stays hidden after a
        // guided purchase.
        unlockGO?.SetActive(group == null || Manager?.curRoom is not { } room || !room.IsFurnitureUnlocked(group.Order));
    }
}

/// <summary>One style icon of the style bar.</summary>
public class FurColorItem : Component
{
    private sealed class RunState
    {
        public readonly Dictionary<string, Sprite?> spriteDic = new(StringComparer.Ordinal);
    }

    /// <summary>Style icons by asset name, kept for the whole run (a missing one is kept as none too).</summary>
    public static Dictionary<string, Sprite?> spriteDic => GameContext.Current.Get<RunState>().spriteDic;

    public Image? image;
    public OrvButton? btn;
    public Node? arrow;
    public Image? arrowImage;
    public Image? flash;
    public Animator? animator;
    public FurnitureGroup? furnitureGroup;
    public int furColorOrder;
    public int index;
    public bool isGuideTweening;

    public const string SelectedState = "xuanzhong", UnselectedState = "weixuanzhong";

    protected override void Awake()
    {
        if (btn == null) return;
        btn.RemoveAllListeners();
        btn.AddListener(OnClick);
    }

    public void OnClick()
    {
        UISound.PlaySound("decor_click", 0.02f);
        RoomManager.Instance?.colorSelector?.SetSelect(index);
    }

    /// <summary>
    /// The group's first item stands for all of it when the room and icon name are looked up.
    /// Styles count from 1: the icon at index 2 carries style 3 and loads a path ending in
    /// "_3.png". A missing room, name or sprite hides the icon.
    /// </summary>
    public void Load(FurnitureGroup group, int i)
    {
        index = i;
        furColorOrder = i + 1;
        furnitureGroup = group;
        var room = Logics.Get<DecorLogic>().GetRoomElement(group.furnitureItems[0].FurnitureElement?.Belongs ?? 0);
        string? trans = group.furnitureItems[0].FurnitureElement?.TransName;
        if (image != null)
        {
            image.Sprite = room == null || trans == null ? null
                : LoadSprite(room, string.Format(CultureInfo.InvariantCulture, "Assets/Rooms/{0}/fur_icon/{1}_{2}.png", room.RoomName, trans, i + 1));
            image.Color = image.Sprite == null ? Color.Transparent : Color.White;
            // a group with fewer styles than the bar has icons: the spare icons are not there to choose
            Node.SetActive(image.Sprite != null);
        }
        CanClick(true);
        isGuideTweening = false;
        ResetAnimator();
    }

    public static Sprite? LoadSprite(Data.Tables.RoomElement roomElement, string path)
    {
        var sprites = spriteDic;
        // A stored null is found here too, so each path is requested from the bundle only once per
        // run.
        if (sprites.TryGetValue(path, out var s)) return s;
        s = RoomBundles.Load<Sprite>(roomElement.RoomName, path);
        sprites[path] = s;
        return s;
    }

    /// <summary>
    /// Unlike TrySelect, this also previews the style on the furniture group and turns its lines
    /// off.
    /// </summary>
    public void OnSelect()
    {
        Play(SelectedState);
        if (furnitureGroup == null) return;
        furnitureGroup.TryShowFurColor(furColorOrder, RoomManager.Instance?.TweenDelay_FurShowColorIn ?? 0.15f);
        furnitureGroup.ShowLines(false);
    }

    public void OnUnselect() => Play(UnselectedState);

    public bool TrySelect(int color)
    {
        if (color != furColorOrder) return false;
        Play(SelectedState);
        return true;
    }

    private void Play(string state)
    {
        if (animator == null) return;
        // ResetAnimator leaves the animator disabled, so it has to be enabled before a state can
        // play.
        animator.Enabled = true;
        animator.Play(state);
    }

    public void ResetAnimator()
    {
        if (animator != null)
        {
            animator.Stop();
            animator.Enabled = false;
        }
        // The selected look (a lit frame) is part of the animation; put it back to rest.
        if (animator != null && animator.HasState(UnselectedState))
        {
            animator.Enabled = true;
            animator.Play(UnselectedState);
            animator.Stop();
            animator.Enabled = false;
        }
        Node.LocalScale = Vector2.One;
    }

    public void CanClick(bool v)
    {
        if (btn != null) btn.Interactable = v;
    }

    public int GetFurColor() => furColorOrder;

    public bool IsSelected => animator != null && animator.CurrentState(0) == SelectedState;

    public void Flash()
    {
        // Taps during a running flash are ignored. One flash lasts 0.5 seconds: 0.2 up to alpha
        // 0.4, 0.1 held and 0.2 back to 0, after which the callback allows the next.
        if (isGuideTweening || flash == null) return;
        isGuideTweening = true;
        flash.Node.SetActive(true);
        flash.Alpha = 0;
        var seq = Tweens.Sequence();
        seq.Append(flash.TweenFade(0.4f, 0.2f));
        seq.AppendInterval(0.1f);
        seq.Append(flash.TweenFade(0f, 0.2f));
        seq.AppendCallback(() =>
        {
            flash.Alpha = 0;
            flash.Node.SetActive(false);
            isGuideTweening = false;
        });
        seq.SetTarget(flash);
    }

    public void ShowArrow()
    {
        if (arrow == null) return;
        arrow.SetActive(true);
        if (arrowImage == null) return;
        var n = arrowImage.Node;
        // Stopping the old loop and starting from -30 gives the same swing each time: 0.5 seconds
        // up to 0, then 0.5 back.
        n.KillTweens(false);
        n.AnchoredPosition = new Vector2(n.AnchoredPosition.X, -30);
        n.TweenAnchorPosY(0, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void CloseArrow()
    {
        arrowImage?.Node.KillTweens(false);
        arrow?.SetActive(false);
    }
}
