using Tilevale.Rewards;
using Tilevale.Shop;


namespace Tilevale.Flow;

/// <summary>
/// The home screen: five swiped pages (Room, Decor, Home, Theme, Card) over a tab bar, with the title bar, the
/// lives and coins, the shop and the settings buttons. Each opening runs the main popups once the reward windows
/// are done; the Home page is the default page.
/// </summary>
public class MainUI : BaseUI
{
    public const int RoomIndex = 0, DecorIndex = 1, HomeIndex = 2, ThemeIndex = 3, CardIndex = 4, PageCount = 5;

    /// <summary>The track item of each page, in page order.</summary>
    public static readonly UIItemType[] PageItems = [UIItemType.Room, UIItemType.Decor, UIItemType.Home, UIItemType.Theme, UIItemType.Card];

    public OrvButton? ShopBtn, SettingBtn;
    public PagesPanelView? pagesPanel;
    public UIToggleGroup? toggleGroup;
    public MainPage? mainPage;
    public Label? cashText;
    /// <summary>The lives counter of the title bar.</summary>
    public LifeWidget? lives;
    public Node? titleGroup;
    /// <summary>The reward icon that flies a life reward to the lives counter; hidden at rest.</summary>
    public RewardIconItem? reward;
    /// <summary>Seconds of the life flight.</summary>
    public float collectTime = 0.45f;
    /// <summary>The background's fade, played at a point chosen by the swipe (state <see cref="FadeState"/>).</summary>
    public Animator? bgFadeAnimator;
    public const string FadeState = "fade";

    public int currentIndex = -1;
    public bool isDragging;
    public List<bool> initedList = new();
    public bool readyToPop;

    private static CheckPopupLogic Popups => Logics.Get<CheckPopupLogic>();

    private OrvEventHandle? onUISortOrderUpdate;
    private MainUI? _sortOrderOwner;

    public override void Init(object? data)
    {
        Logics.Get<ShopLogic>().NowShowListType = 0;
        readyToPop = false;
        base.Init(data);
        initedList.Clear();
        // The live-event windows not fetched yet, and an invitation still to report; neither is waited for.
        Logics.Get<Events.GActivityManagerLogic>().InitActivityInfo();
        _ = ReportInvitation();
        if (data is UIOpenEventParams { Param: >= 1 } open) currentIndex = open.Param - 1;

        // Made per screen object: a copied screen must not answer for its template.
        if (onUISortOrderUpdate == null || _sortOrderOwner != this) (onUISortOrderUpdate, _sortOrderOwner) = (_ => OnUISortOrderUpdate(), this);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UISortOrderUpdate, onUISortOrderUpdate);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UISortOrderUpdate, onUISortOrderUpdate);
        reward?.Node.SetActive(false);
        if (SettingBtn != null)
        {
            SettingBtn.OnClick.RemoveAllListeners();
            SettingBtn.OnClick.AddListener(OnSetting);
        }
        if (ShopBtn != null)
        {
            ShopBtn.OnClick.RemoveAllListeners();
            ShopBtn.OnClick.AddListener(OnShop);
        }

        if (pagesPanel != null)
        {
            pagesPanel.initView();
            pagesPanel.OnPageChanged = pageChanged;
            _laidOutWidth = pagesPanel.Node.Size.X;
        }
        for (int i = 0; i < PageCount; i++) initedList.Add(false);
        if (toggleGroup != null) toggleGroup.selectAction = selectPage;

        if (mainPage != null)
        {
            mainPage.enterGameAction = enterGame;
            mainPage.mainCanClickAction = setClickEnabled;
        }
        RefreshBars();
        initPageByIndex(currentIndex);
        // The background's fade starts where the shown page puts it.
        OnDrag();

        if (pagesPanel?.pageView is { } view)
        {
            view.OnBeginDragAction = OnBeginDrag;
            view.OnDragAction = OnDrag;
            view.OnStopMoveAction = OnEndDrag;
        }
    }

    private static async Task ReportInvitation()
    {
        try
        {
            await Logics.Get<InviteGiftLogic>().C2SUpdateInvitationScore();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MainUI-->Init</color> the invitation report failed", e);
        }
    }

    /// <summary>The album's reward layer draws just above this screen.</summary>
    private void OnUISortOrderUpdate()
    {
        if (!Alive) return;
        var card = pagesPanel?.pageList.Count > CardIndex ? pagesPanel.pageList[CardIndex].GetComponentInChildren<Cards.CardPage>(true) : null;
        if (card != null) card.canvasOrder = (Node.GetComponent<Canvas>()?.SortOrder ?? 0) + 1;
    }

    /// <summary>Coins and lives of the title bar.</summary>
    public void RefreshBars()
    {
        var player = Records.Get<PlayerData>();
        if (cashText != null) cashText.Text = UIUtil.Number(player.Cash);
        lives?.Refresh();
    }

    private float _barTick;

    private float _laidOutWidth;

    /// <summary>Lays the pages out again when the panel's width changed (the first frame, a resized window).</summary>
    private void KeepPagesLaidOut()
    {
        if (pagesPanel == null) return;
        float w = pagesPanel.Node.Size.X;
        if (w == _laidOutWidth || pagesPanel.pageView?.IsMoving() == true || pagesPanel.pageView?.isDrag == true) return;
        _laidOutWidth = w;
        var changed = pagesPanel.OnPageChanged;
        pagesPanel.initView();
        pagesPanel.OnPageChanged = changed;
        pagesPanel.setPageByIndex(Math.Clamp(currentIndex, 0, PageCount - 1));
        OnDrag();
    }

    protected override void Update()
    {
        KeepPagesLaidOut();
        // The lives line counts down unlimited time and refills; once a second is enough.
        _barTick += Node.Scene?.Loop.Time.DeltaTime ?? 0;
        if (_barTick < 1) return;
        _barTick = 0;
        RefreshBars();
    }

    private void initPageByIndex(int index)
    {
        if (index < 0 || index >= PageCount) index = HomeIndex;
        currentIndex = index;
        initChangePages(index);
        pagesPanel?.setPageByIndex(index);
        toggleGroup?.setSelectToggle(index, false);
    }

    private void initChangePages(int index)
    {
        Decor.DecorPageBuilder.PageShown(this, index);
        if (index == CardIndex && index < initedList.Count) Cards.CardPageBuilder.Shown(this, !initedList[index]);
        if (index < 0 || index >= initedList.Count || initedList[index]) return;
        if (index == HomeIndex) mainPage?.initView();
        if (index == ThemeIndex) pagesPanel?.pageList[ThemeIndex].GetComponent<Decor.ThemePage>()?.initView();
        if (index == RoomIndex) pagesPanel?.pageList[RoomIndex].GetComponent<Decor.RoomPage>()?.initView();
        // The Room and Decor pages build their room on every visit; the others once per opening.
        initedList[index] = index != RoomIndex && index != DecorIndex;
    }

    public override void OnAfterOpen() => _ = AfterOpen();

    /// <summary>
    /// After the open animation: the update-app and come-back windows, each waited for until home is on top
    /// again; then the popups may run, the decoration guide first; off the Home and Card pages they run now (on
    /// Home the main page starts them when it is ready, on Card they wait for the Home page).
    /// </summary>
    private async Task AfterOpen()
    {
        try
        {
            // One-time gifts of a game start (a gallery page has none).
            if (StartupState.Current.IsStarted && Logics.Get<UpdateAppRewardLogic>().ShowIfNeeded()) await HomeOnTop();
            if (StartupState.Current.IsStarted && Logics.Get<ComeBackRewardLogic>().ShowIfNeeded()) await HomeOnTop();
            readyToPop = true;
            await MainPageGuide();
            if (currentIndex != HomeIndex && currentIndex != CardIndex) await checkMainPop();
        }
        catch (Exception e)
        {
            readyToPop = true;
            Log.Error("<color=red>MainUI-->OnAfterOpen</color> failed", e);
        }
    }

    private Task HomeOnTop() => Waits.Until(() => UIManager.Instance?.GetTopUIName() == UIName.MainUI || !Alive);

    /// <summary>
    /// The home screen's step of the decoration guide: a new player with a star to spend is pointed at the Decor
    /// tab until a first piece is bought; a player who has had stars for a while is only reminded by the Home
    /// page's decorate button.
    /// </summary>
    private async Task MainPageGuide()
    {
        var decor = Logics.Get<Decor.DecorLogic>();
        if (!decor.IsNeedShowMainPageGuide()) return;
        if (decor.IsOldPlayer())
        {
            mainPage?.PlayDecorOldPlayerGuide();
            return;
        }
        var tab = toggleGroup?.toggleList.ElementAtOrDefault(DecorIndex)?.Node;
        if (tab == null || UIHelp.Open(UIName.DecorGuideUI) is not Decor.DecorGuideUI guide) return;
        var corner = tab.LocalRect;
        guide.ShowRect(tab, MainPageGuideText, Vector2.Zero, corner.X, corner.Y);
        SetTitleGroupBlocksRaycasts(false);
        await Waits.Until(() => !decor.IsNeedShowMainPageGuide() || !Alive);
        SetTitleGroupBlocksRaycasts(true);
    }

    /// <summary>The text beside the home screen's step of the decoration guide.</summary>
    public static string MainPageGuideText => UITheme.Term("Code/Your stars decorate rooms: open Decor!", "Your stars decorate rooms: open Decor!");

    /// <summary>Whether the title bar takes taps (off while the guide points at the Decor tab).</summary>
    public void SetTitleGroupBlocksRaycasts(bool blocks)
    {
        if (titleGroup?.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = blocks;
    }

    /// <summary>Runs the main popups once the opening is ready; clicks wait meanwhile.</summary>
    public async Task checkMainPop()
    {
        try
        {
            await Waits.Until(() => readyToPop);
            canClick = false;
            await Popups.PopUpIfNeeded(CheckPopUpkCondition.MainOrder);
            executeDeepLink();
            canClick = true;
        }
        catch (Exception e)
        {
            canClick = true;
            Log.Error("<color=red>MainUI-->checkMainPop</color> failed", e);
        }
    }

    /// <summary>On the Home page: link handling on, and the pending link runs.</summary>
    public void executeDeepLink() => Settings.HomeDeepLinks.Execute(this, enable: true);

    public override void RegisterEventMessage()
    {
        base.RegisterEventMessage();
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.EnterForeground, OnApplicationFocus);
        Settings.HomeDeepLinks.EnsureRegistered();
    }

    public override void UnRegisterEventMessage()
    {
        base.UnRegisterEventMessage();
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.EnterForeground, OnApplicationFocus);
    }

    /// <summary>Back in the foreground on the Home page: a link that came meanwhile runs (once handling is on).</summary>
    private void OnApplicationFocus(BaseEventParams? _)
    {
        Log.Info("<color=green>MainUI-->OnApplicationFocus</color>");
        Settings.HomeDeepLinks.Execute(this, enable: false);
    }

    public void selectPage(int index)
    {
        if (!canClick) return;
        pagesPanel?.movePageByIndex(index);
        UISound.PlaySound("tab_btn", 0.02f);
        OnBeginDrag();
    }

    public void DelaySetPage(int pageIndex)
    {
        bool was = canClick;
        canClick = true;
        toggleGroup?.selectAction?.Invoke(pageIndex);
        canClick = was;
    }

    public void SetCanClick(bool value)
    {
        canClick = value;
        if (toggleGroup != null) toggleGroup.isEnabled = value;
    }

    /// <summary>The main page's click switch: swiping, the tab bar and the screen's buttons.</summary>
    public void setClickEnabled(bool enabled)
    {
        var scroll = pagesPanel?.pageView?.scrollRect;
        if (scroll != null) scroll.Enabled = enabled;
        if (!enabled && pagesPanel != null)
        {
            pagesPanel.setPageByIndex(currentIndex);
            toggleGroup?.updateTogglesGroup(currentIndex);
        }
        if (toggleGroup != null) toggleGroup.isEnabled = enabled;
        canClick = enabled;
        if (enabled && currentIndex == HomeIndex) _ = checkMainPop();
    }

    public bool IsMoving() => (pagesPanel?.pageView?.IsMoving() ?? false) || isDragging;

    /// <summary>Play or a daily level was started from a page: a regular level brings the player back to Home.</summary>
    public void enterGame()
    {
        if (GameUtils.PlayType == LevelKind.Regular) currentIndex = HomeIndex;
    }

    public void PlayInMainPage() => mainPage?.OnPlay();

    public void showIcons() => mainPage?.showIcons();

    private void pageChanged(int index)
    {
        toggleGroup?.updateTogglesGroup(index);
        if (index == currentIndex) return;
        if (index >= 0 && index < PageItems.Length) new MainUIItemClickTrackEvent { UIItem = PageItems[index] }.Trigger();
        currentIndex = index;
        initChangePages(index);
    }

    // ---- swiping: the background fade and the main page's Play-button slide -------------------------------

    /// <summary>Where the fade starts when a swipe leaves a page.</summary>
    public static float FadeAtPage(int page) => page switch
    {
        RoomIndex => 0.5f,
        ThemeIndex => 1f,
        CardIndex => 0.5f,
        _ => 0f,
    };

    private void OnBeginDrag()
    {
        isDragging = true;
        if (currentIndex == DecorIndex || currentIndex == HomeIndex) mainPage?.StartAnimOnProgress(0);
        if (currentIndex >= 0 && currentIndex < PageCount) SetFade(FadeAtPage(currentIndex));
    }

    /// <summary>Follows the pages' content: between Room and Decor the fade goes from 0.5 to 0, between Decor
    /// and Home the Play button slides in, between Home and Theme the fade goes from 0 to 0.5. Past the first or
    /// the last page nothing changes.</summary>
    private void OnDrag()
    {
        var content = pagesPanel?.pageView?.scrollRect?.Content;
        if (pagesPanel == null || content == null) return;
        float w = pagesPanel.Node.Size.X;
        if (w <= 0) return;
        float x = content.AnchoredPosition.X;
        float c = Math.Abs(x);
        if (x <= 0 && x >= -w)
        {
            SetFade(0.5f * (1 - Math.Clamp(c, 0, w) / w));
        }
        else if (x < -w && x >= -2 * w)
        {
            mainPage?.SetAnimProgress(1 - (Math.Clamp(c, w, 2 * w) - w) / w);
        }
        else if (x < -2 * w && x >= -3 * w)
        {
            SetFade(0.5f - 0.5f * (1 - (Math.Clamp(c, 2 * w, 3 * w) - 2 * w) / w));
        }
    }

    private void OnEndDrag()
    {
        isDragging = false;
        // The Card page refreshes its album whenever it is shown (see CardPageBuilder.Shown), so a move that ends
        // there needs nothing more.
        if (currentIndex == RoomIndex || currentIndex == DecorIndex)
        {
            mainPage?.CloseAnimOnProgress(1);
            if (currentIndex == DecorIndex) pagesPanel?.pageList[DecorIndex].GetComponent<Decor.DecorPage>()?.OnEndDragCheck();
        }
        else
        {
            mainPage?.CloseAnimOnProgress(0);
        }
    }

    /// <summary>Shows the background fade's pose at <paramref name="normalized"/> (0 to 1) of its state.</summary>
    public void SetFade(float normalized)
    {
        if (bgFadeAnimator == null || !bgFadeAnimator.HasState(FadeState)) return;
        bgFadeAnimator.Enabled = false;
        bgFadeAnimator.Play(FadeState);
        bgFadeAnimator.Step(Math.Clamp(normalized, 0, 1) * bgFadeAnimator.StateLength(FadeState));
    }

    // ---- the life flight ------------------------------------------------------------------------------------

    /// <summary>
    /// Flies an unlimited-life reward icon showing <paramref name="count"/> from the world point
    /// <paramref name="pos"/>, starting at <paramref name="scale"/>, into the lives counter; the counter then
    /// shows the new lives.
    /// </summary>
    public async Task animUpdateLifeFromPos(Vector2 pos, float scale, int count)
    {
        try
        {
            if (reward == null || reward.Node.Parent is not { } space)
            {
                lives?.Refresh();
                return;
            }
            reward.updateIconByType(InventoryItemType.UnlimitedLife);
            reward.updateCount(count);
            space.TryWorldToLocal(pos, out var from);
            var target = lives?.icon?.Node ?? lives?.Node;
            var to = from;
            if (target != null) space.TryWorldToLocal(target.WorldPosition, out to);
            reward.Node.LocalPosition = from;
            reward.Node.LocalScale = new Vector2(scale);
            reward.Node.SetActive(true);
            flyItemFromTo(reward.Node, from, to, 1, collectTime, false);
            await Waits.Seconds(collectTime);
            reward.Node.SetActive(false);
            if (lives != null)
            {
                lives.Refresh();
                lives.needUpdate = true;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>MainUI-->animUpdateLifeFromPos</color> failed", e);
        }
    }

    /// <summary>Moves <paramref name="target"/> from <paramref name="fPos"/> to <paramref name="tPos"/> (local
    /// points) on a curve through one control point, two thirds of the way across and a third of the way up
    /// (or the other way round with <paramref name="reverse"/>), scaling to <paramref name="tScale"/>.</summary>
    public static void flyItemFromTo(Node target, Vector2 fPos, Vector2 tPos, float tScale, float duration, bool reverse)
    {
        target.LocalPosition = fPos;
        var d = tPos - fPos;
        var control = reverse ? new Vector2(fPos.X + d.X / 3, fPos.Y + 2 * d.Y / 3) : new Vector2(fPos.X + 2 * d.X / 3, fPos.Y + d.Y / 3);
        target.TweenScale(tScale, duration);
        target.TweenPath([control, tPos], duration, PathSpace.Local).OnComplete(() => UISound.PlaySound("coin", 0.02f));
    }

    private void OnSetting()
    {
        if (!canClick) return;
        UIHelp.Open(new Settings.MenuUIOpenEventParams(UIName.MenuUI, Settings.MenuOpenFrom.Home));
        new MainUIItemClickTrackEvent { UIItem = UIItemType.Setting }.Trigger();
    }

    private void OnShop()
    {
        if (!canClick) return;
        new MainUIItemClickTrackEvent { UIItem = UIItemType.Shop }.Trigger();
        if (Logics.Get<ShopLogic>().OpenShopUIFromWithListType(OpenShopUIFrom.MainButton, -1, 0) is ShopUI shop) shop.setLifeShow(false);
    }
}
