using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// The home screen's decoration page, drawn over the current room. Shown, it puts the room scene into its
/// decoration state; left, back to idle. While the current room's bundle is not here yet it shows the
/// "downloading" cover over the last room it could show (or over nothing) and switches in the room as soon as
/// the bundle arrives.
/// </summary>
public class DecorPage : Component
{
    /// <summary>The cover shown while the shown room is not the current room.</summary>
    public Node? window;
    public bool firstClickEvent;

    public Label? windowText;
    public Node? windowSpinner;
    public Label? roomTitle;
    public Label? progressText;
    public Image? progressFill;
    public Label? hintText;
    public Node? hintPill;
    public DecorStarWidget? starWidget;
    public RoomManager? manager;

    /// <summary>The page is the shown page of the home screen.</summary>
    public bool isShown;

    private float _bundleCheck;

    private static DecorLogic Logic => Logics.Get<DecorLogic>();

    public void initView()
    {
        isShown = true;
        var mgr = manager ?? RoomManager.Instance;
        var room = mgr?.curRoom;
        if (room?.RoomElement != null && Logic.IsCurRoom(room.RoomElement))
        {
            window?.SetActive(false);
            mgr!.SetUIState(RoomManager.RoomUIState.Decor, true);
            firstClickEvent = true;
        }
        else
        {
            ShowWindow();
            firstClickEvent = false;
        }
        RefreshHint();
    }

    public void outView()
    {
        if (!isShown) return;
        isShown = false;
        new DecorFurnitureLeaveTrackEvent { Finish = 0 }.Trigger();
        (manager ?? RoomManager.Instance)?.SetUIState(RoomManager.RoomUIState.Idle, true);
    }

    public void OnEndDragCheck()
    {
        var mgr = manager ?? RoomManager.Instance;
        if (mgr == null) return;
        if (Logic.Guide.IsNeedShowMainPageGuide())
        {
            var group = mgr.curRoom?.GetFurnitureGroup(GameConfig.Decor.GuideFurnitureOrder);
            var target = group?.furnitureItems.FirstOrDefault()?.iconButton;
            if (target != null && UIHelp.Open(UIName.DecorGuideUI) is DecorGuideUI guide)
                UIFramework.AfterLayout(() => guide.ShowCircle(target.Node,
                    UITheme.Term("Code/Tap here to buy your first furniture!", "Tap here to buy your first furniture!"), Vector2.Zero, 50 * 1.6f));
            return;
        }
        if (mgr.curRoom != null && mgr.CheckAllUnlocked() && !Logic.IsLastRoom())
        {
            mgr.SetUIState(RoomManager.RoomUIState.Show, true);
            if (UIHelp.Open(UIName.DecorTapContinueUI) is DecorTapContinueUI tap)
            {
                tap.OnAfterOpenAction = null;
                tap.OnCloseAction = mgr.CheckNextRoom;
            }
        }
    }

    private void ShowWindow()
    {
        if (window == null) return;
        window.SetActive(true);
        var row = Logic.GetRoomElement(Logic.curRoomID);
        bool online = Util.IsInternetReachable();
        string text = online
            ? UITheme.Term("Code/New room is downloading, please come back later.", "New room is downloading, please come back later.")
            : UITheme.Term("Code/Please check your network to design more rooms.", "Please check your network to design more rooms.");
        if (windowText != null) windowText.Text = (row != null ? row.Title + "\n" : "") + text;
        if (windowSpinner != null)
        {
            windowSpinner.SetActive(online);
            if (online && !Tweens.IsTweening(windowSpinner))
                windowSpinner.TweenRotate(-360, 1.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }
        if (online && !RoomBundles.IsDownloading) RoomBundles.TrySilenceDownload();
    }

    /// <summary>The room's name, its progress and the line that tells the player what to do next.</summary>
    public void RefreshHint()
    {
        var mgr = manager ?? RoomManager.Instance;
        var row = mgr?.curRoom?.RoomElement;
        bool current = row != null && Logic.IsCurRoom(row);
        if (roomTitle != null) roomTitle.Text = row?.Title ?? "";
        int total = row == null ? 0 : Logic.CalculateFurnitureGroupCount(row);
        int bought = 0;
        if (row != null && current)
        {
            var status = Logic.ParseCurRoomUnlockStatus(row);
            bought = status?.Count(kv => kv.Value > 0) ?? 0;
        }
        else if (row != null) bought = total;
        if (progressText != null) progressText.Text = total == 0 ? "" : bought.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        if (progressFill != null) progressFill.FillAmount = total == 0 ? 0 : bought / (float)total;
        if (hintText == null) return;
        hintPill?.SetActive(row != null && current && mgr!.uiState != RoomManager.RoomUIState.Show);
        // While a style is picked the selector rises over the page's bottom edge: the line stands above it.
        if (hintPill?.Parent is { } hint)
        {
            float y = DecorPageBuilder.HintY + (mgr?.isDecorating == true ? RoomFurColorSelector.ShownY - HomeScreens.TabBarHeight : 0);
            if (hint.AnchoredPosition.Y != y) hint.AnchoredPosition = new Vector2(hint.AnchoredPosition.X, y);
        }
        if (row == null || !current) hintText.Text = "";
        else if (mgr!.isDecorating) hintText.Text = UITheme.Term("Code/Pick a style, then confirm", "Pick a style, then confirm");
        else if (total > 0 && bought >= total) hintText.Text = UITheme.Term("Code/Room complete!", "Room complete!");
        else if (Logic.CanDecor(row)) hintText.Text = UITheme.Term("Code/Tap a furniture button to decorate", "Tap a furniture button to decorate");
        else hintText.Text = UITheme.Term("Code/Win levels to earn stars", "Win levels to earn stars");
    }

    protected override void Update()
    {
        if (window == null || !window.ActiveSelf || !isShown) return;
        // The downloading cover: once the current room's bundle is here, the room comes in by itself.
        _bundleCheck += Node.Scene?.Loop.Time.DeltaTime ?? 0;
        if (_bundleCheck < 0.5f) return;
        _bundleCheck = 0;
        if (!Logic.IsLocalHasCurRoomBundle()) return;
        var mgr = manager ?? RoomManager.Instance;
        if (mgr == null) return;
        mgr.InitRoom();
        initView();
    }
}
