using Tilevale.Ads;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Levelgen;
using Tilevale.Pvp;
using Tilevale.Races;
using Tilevale.Shop;

namespace Tilevale.Board;

/// <summary>
/// The screen on which a regular or daily-challenge level is played: the title, the main board, the bar in use
/// (7 slots, or 8 once the extra slot is unlocked), the five booster buttons, the golden-tile counter and the
/// menu and shop buttons. It starts each level on the board, turns button presses into booster uses and hands
/// the board's results to the session controller.
/// </summary>
public sealed partial class GameUI : BaseUI
{
    public Label? LevelText;
    public OrvButton? ShareBtn;
    public OrvButton? SettingBtn, ShuffleBtn, HintBtn, MagnetBtn, UndoBtn, AddStorageBtn, ShopBtn;
    /// <summary>The round help button; the layout binds it to <see cref="OnRotateHelp"/>.</summary>
    public OrvButton? RotateHelpBtn;
    public HintItem? HintItem, Magnet, Shuffle, Undo, AddStorage;
    public TileRegion? tileRegion;
    public BottomRegion? bottomRegionSmall, bottomRegionBig;
    public Node? sunNode;
    public Label? sunText;
    public Animator? animAdIsComming;
    public CashBarWidget? cashBar;
    /// <summary>The row of the five booster buttons.</summary>
    public Node? ButtonContainer;

    /// <summary>The running level (owned by the session controller; the screen keeps a reference).</summary>
    public MatchLevelData? levelData;
    /// <summary>The extra bar slot was taken in this level.</summary>
    public bool isAddStorageUsed;
    /// <summary>How the last level on this screen ended (<see cref="PKGameResult.None"/> while it runs).</summary>
    public PKGameResult lastResult;

    /// <summary>Counts level starts, so a start that an earlier open began gives way to a newer one.</summary>
    private int _beginRun;

    public const string StateEmpty = "Empty", StateBegin = "Begin", StateClear = "Clear";

    /// <summary>
    /// The booster row rests in its place: the screen is not parked below the screen ("Empty") and not sliding
    /// the row in ("Begin"). Whatever points at a booster waits for this.
    /// </summary>
    public bool IsButtonRowPlaced =>
        GetAnimator is not { } anim || (anim.CurrentState() != StateEmpty && !anim.IsPlaying(StateBegin));

    protected override void Awake()
    {
        base.Awake();
        animAdIsComming?.Node.SetActive(false);
        tileRegion?.stepPointAnim?.Node.SetActive(false);
    }

    public override void Init(object? data)
    {
        Logics.Get<ShopLogic>().NowShowListType = 0;
        base.Init(data);
        var ctrl = GameCtrl.Instance;
        levelData = ctrl.matchLevelData;
        lastResult = PKGameResult.None;
        var board = tileRegion!;
        ResetAddStorage();
        board.goldenCollectAction = updateGoldenCount;
        board.shuffleAfterAction = () => setGameCanClick(true, 0);

        bool big = GameConfig.IsAddStorageOpen && IsAddStorageUnlocked();
        var bar = big ? bottomRegionBig! : bottomRegionSmall!;
        var other = big ? bottomRegionSmall! : bottomRegionBig!;
        board.bottomRegion = bar;
        board.SetTileCount(big ? 8 : 7);
        other.Node.SetActive(false);
        bar.Node.SetActive(true);
        bar.onTileCountChanged = n => SetEnable(MagnetBtn, n > 0);

        board.Init();
        board.onTileTouched = tile =>
        {
            if (board.undoController != null) board.undoController.touchedBlock = tile.onTouched;
        };

        Wire(SettingBtn, OnSetting, enable: true);
        Wire(ShopBtn, OnShop, enable: true);
        Wire(ShuffleBtn, OnShuffle);
        Wire(HintBtn, OnHint);
        Wire(MagnetBtn, OnMagnet);
        Wire(UndoBtn, OnUndo);
        Wire(AddStorageBtn, OnAddStorage);
        board.onTileCountChanged = n => SetEnable(ShuffleBtn, n > 1);
        if (board.undoController != null) board.undoController.onUndoStateChanged = on => SetEnable(UndoBtn, on);
        board.isTileTouchable = checkTouchable;
        board.setGameTouchableAction = setGameCanClick;
        board.gameFinish = gameFinish;
        PickReports.Wire(board, ctrl.Game.LevelStat, gameRecordStep);

        _ = begin(++_beginRun);
    }

    private static void Wire(OrvButton? button, Action press, bool enable = false)
    {
        if (button == null) return;
        button.RemoveAllListeners();
        button.AddListener(press);
        if (enable) SetEnable(button, true);
    }

    /// <summary>Fades a button's look and sets whether it reacts.</summary>
    public static void SetEnable(OrvButton? button, bool enabled)
    {
        if (button == null) return;
        var ext = button.Node.GetComponent<ButtonExtension>();
        if (ext != null) ext.SetEnable(enabled);
        else button.Interactable = enabled;
    }

    // ---- level start ---------------------------------------------------------------------------------

    private async Task begin(int run)
    {
        try
        {
            var ctrl = GameCtrl.Instance;
            GetAnimator?.Play(StateEmpty);
            setGameCanClick(false, 0);
            ctrl.touchIgnoreAnim = false;
            // The golden counter waits for this level's board (no empty or earlier count meanwhile).
            sunNode?.SetActive(false);
            var kind = GameUtils.PlayType;
            if (LevelText != null) LevelText.Text = TitleText(kind, levelData, ctrl.DCDate);
            // The video button takes no tap until the level has begun.
            var video = RewardedVideoWidget.On(this);
            if (video != null) video.isCanClick = false;

            await Waits.Until(() => ctrl.IsPopupFinish);
            if (run != _beginRun || GameUtils.PlayType != kind || !ctrl.isGaming) return;
            await Waits.Until(() => UIManager.Instance?.GetTopUIName() == UIName.GameUI);
            if (run != _beginRun) return;

            ctrl.triggerStartTrackEvent();
            if (kind == LevelKind.Regular)
                ctrl.matchLevelData = Logics.Get<ChapterLogic>().TryGetMatchLevelData(GameUtils.PlayLevelId);
            levelData = ctrl.matchLevelData;
            if (levelData == null)
            {
                Log.Error("<color=red>GameUI-->begin</color> no level " + GameUtils.PlayLevelId + " to play (" + kind + ")");
                return;
            }
            updateGoldenCount();
            refreshItems();
            UISound.PlaySound("level_start", 0.02f);
            tileRegion!.Begin(levelData);
            ctrl.Game.Begin(tileRegion);
            SetEnable(ShuffleBtn, true);
            SetEnable(MagnetBtn, false);
            SetEnable(UndoBtn, false);
            isAddStorageUsed = false;
            HideAddStorageParticle();
            OrvEventManager.Instance.SendEventMessage(OrvEventName.LevelGuideStart);

            ctrl.touchIgnoreAnim = true;
            if (GetAnimator is { } anim) await PlayState(anim, StateBegin);
            if (run != _beginRun) return;
            OnTenWinMax();
            if (video != null) video.isCanClick = true;
            ctrl.touchIgnoreAnim = false;
            setGameCanClick(true, 0);
            ctrl.tileRegion = tileRegion;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameUI-->begin</color> level start failed", e);
        }
    }

    /// <summary>The title: the localised month and day of a daily challenge, else "Level n".</summary>
    public static string TitleText(LevelKind kind, MatchLevelData? level, DateTime dcDate) =>
        TitleText(kind, level, dcDate, LocalizationUtil.GetLanguageCode());

    /// <summary>The title in the language of <paramref name="languageCode"/>; a Thai language dates in British English.</summary>
    public static string TitleText(LevelKind kind, MatchLevelData? level, DateTime dcDate, string languageCode)
    {
        if (kind == LevelKind.DC)
        {
            var day = DateTime.ParseExact(dcDate.ToString("yyyyMMdd", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture);
            return day.ToString("m", LocalizationUtil.DateCultureOf(languageCode));
        }
        string format = UITheme.Term("Code/Level {0}", "Level {0}").Replace("\\n", "\n");
        return string.Format(CultureInfo.InvariantCulture, format, level?.Level ?? GameUtils.PlayLevelId);
    }

    public override void OnResume()
    {
        base.OnResume();
        refreshItems();
    }

    // ---- board callbacks -----------------------------------------------------------------------------

    public bool checkTouchable() => GameCtrl.Instance.touchIgnoreAnim || GameCtrl.Instance.canClick;

    public void setGameCanClick(bool enabled, int index) => GameCtrl.Instance.canClick = enabled;

    public void gameRecordStep(int index)
    {
        new LevelStepTrackEvent().Trigger();
    }

    public void gameFinish(PKGameResult result, int index)
    {
        switch (result)
        {
            case PKGameResult.OutOfSpace:
                lastResult = result;
                _ = OutOfSpaceFlow();
                break;
            case PKGameResult.Win:
                lastResult = result;
                _ = GameCtrl.Instance.finish(index >= 0 ? 0.5f : 0f);
                break;
        }
    }

    private async Task OutOfSpaceFlow()
    {
        try
        {
            Logics.Get<OfferLogic>().LevelFailedTryOpenOffer();
            await Waits.Seconds(0.5f);
            GameCtrl.Instance.outOfSpace();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameUI-->gameFinish</color> out-of-space flow failed", e);
        }
    }

    /// <summary>The golden counter: shown only on a level with golden tiles, "score/total". A sun that lands
    /// after the level was let go finds no level and changes nothing.</summary>
    public void updateGoldenCount()
    {
        if (levelData == null) return;
        sunNode?.SetActive(levelData.goldenTotalCount > 0);
        int multi = Math.Max(1, GameCtrl.Instance.activityScoreMulti);
        if (sunText != null)
            sunText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Logics.Get<SunRushLogic>().gameScore / multi, levelData.goldenTotalCount);
    }

    /// <summary>The in-level advertisement: the notice comes in, an interstitial shows, then <paramref name="onShowAdEnd"/>.</summary>
    public async Task ShowAd(Action? onShowAdEnd)
    {
        try
        {
            if (animAdIsComming != null)
            {
                animAdIsComming.Node.SetActive(true);
                await PlayState(animAdIsComming, "tip_appear");
                animAdIsComming.Node.SetActive(false);
            }
            await Logics.Get<AdLogic>().ShowInterstitial(InterstitialAdFrom.InLevel);
            onShowAdEnd?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameUI-->ShowAd</color> failed", e);
        }
    }

    /// <summary>Starts the screen's "Clear" state (not awaited) and lets go of the level.</summary>
    public void clear()
    {
        GetAnimator?.Play(StateClear);
        levelData = null;
    }

    protected override void Update()
    {
        var loop = Node.Scene?.Loop;
        if (loop == null) return;
        if (loop.Input.IsPointerDown || loop.Input.AnyKeyDown)
        {
            ResetShiny();
        }
        var ctrl = GameCtrl.Instance;
        if (ctrl.isGaming && !ctrl.isPause) ctrl.currentTime += loop.Time.DeltaTime;
    }

    // ---- boosters ------------------------------------------------------------------------------------

    /// <summary>The checks every booster press shares; true when the press may act.</summary>
    private bool MayUse(InventoryItemType type, OpenShopUIFrom reason)
    {
        var bar = tileRegion?.bottomRegion;
        if (bar == null || bar.checkTileClear() || !GameCtrl.Instance.canClick) return false;
        var hints = Logics.Get<HintLogic>();
        bool allowed = hints.CanUseItem(type);
        if (GameConfig.IsPopWhenBuyHint && Records.Get<PlayerData>().getItemNum(type) == 0)
        {
            OpenPropBuyUI(type);
            return false;
        }
        if (!allowed)
        {
            // The player presses the booster again once the shop has sold them the coins.
            Logics.Get<ShopLogic>().OpenShopUIFromWithListType(reason, -1, hints.GetHintNotEnoughCash(type, 1));
            return false;
        }
        return true;
    }

    public void OnHint()
    {
        if (!MayUse(InventoryItemType.Hint, OpenShopUIFrom.HintWithoutCash)) return;
        var board = tileRegion!;
        if (!board.bottomRegion!.Hint()) return;
        Logics.Get<HintLogic>().UseItem(InventoryItemType.Hint);
        HintItem?.Use();
        UISound.PlaySound("hint", 0.02f);
        OrvEventManager.Instance.SendEventMessage(OrvEventName.PressHint);
        board.ClearUndo();
    }

    public void OnMagnet()
    {
        if (!MayUse(InventoryItemType.Grid, OpenShopUIFrom.MagnetWithoutCash)) return;
        var board = tileRegion!;
        if (Logics.Get<GuideLogic>().isGuideLevelByItemType(InventoryItemType.Grid))
            OrvEventManager.Instance.SendEventMessage(OrvEventName.LevelGridGuide);
        if (!board.bottomRegion!.Magnet()) return;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.PressGrid);
        Logics.Get<HintLogic>().UseItem(InventoryItemType.Grid);
        Magnet?.Use();
        board.ClearUndo();
    }

    public void OnShuffle()
    {
        if (!MayUse(InventoryItemType.Shuffle, OpenShopUIFrom.ShuffleWithoutCash)) return;
        var board = tileRegion!;
        if (board.AllMatchTiles.Count < 2) return;
        setGameCanClick(false, 0);
        if (!board.Shuffle(BaseTileRegion.shuffleTime))
        {
            setGameCanClick(true, 0);
            return;
        }
        OrvEventManager.Instance.SendEventMessage(OrvEventName.PressShuffle);
        Logics.Get<HintLogic>().UseItem(InventoryItemType.Shuffle);
        Shuffle?.Use();
        board.ClearUndo();
    }

    public void OnUndo()
    {
        if (!MayUse(InventoryItemType.Undo, OpenShopUIFrom.UndoWithoutCash)) return;
        if (!tileRegion!.bottomRegion!.Undo()) return;
        Logics.Get<HintLogic>().UseItem(InventoryItemType.Undo);
        Undo?.Use();
        OrvEventManager.Instance.SendEventMessage(OrvEventName.PressUndo);
    }

    public void OnAddStorage()
    {
        if (isAddStorageUsed) return;
        if (!MayUse(InventoryItemType.Addstorage, OpenShopUIFrom.AddStorageWithoutCash)) return;
        OnAddStorageEffect();
        Logics.Get<HintLogic>().UseItem(InventoryItemType.Addstorage);
        OrvEventManager.Instance.SendEventMessage(OrvEventName.PressAddStorage);
    }

    /// <summary>The extra slot: the bar takes one more tile and the button goes.</summary>
    /// <summary>At the top win streak a level starts with the extra bar slot, the booster left unspent.</summary>
    public void OnTenWinMax()
    {
        if (Logics.Get<TenWinLogic>().isMaxGameStreak()) OnAddStorageEffect();
    }

    public void OnAddStorageEffect()
    {
        isAddStorageUsed = true;
        AddStorage?.Refresh();
        if (AddStorage != null) AddStorage.needHide = true;
        if (tileRegion?.bottomRegion is { } bar) bar.maxSlot += 1;
        UISound.PlaySound("extra_full", 0.02f);
        AddStorage?.anim?.Play("itemDisappear");
        AddStorage?.particle?.SetActive(true);
    }

    public void OpenPropBuyUI(InventoryItemType type) =>
        UIHelp.Open(new PropBuyUIOpenEventParams(type));

    public void OnSetting()
    {
        if (Logics.Get<GuideLogic>().isGuidingByGuideType(GuideType.Freshman) || !GameCtrl.Instance.canClick) return;
        GameCtrl.Instance.OpenMenu();
    }

    public void OnShop()
    {
        if (Logics.Get<GuideLogic>().isGuidingByGuideType(GuideType.Freshman) || !GameCtrl.Instance.canClick) return;
        Logics.Get<ShopLogic>().OpenShopUIFromWithListType(OpenShopUIFrom.GameButton, -1, 0);
    }

    public void OnShare()
    {
        if (!GameCtrl.Instance.canClick) return;
        Platform.NativeShare.Share("Tilevale", "Come and see! Can you solve it? #Tilevale");
    }

    public void OnRotateHelp()
    {
        if (!GameCtrl.Instance.canClick) return;
        UIHelp.Open(UIName.RotateHelp);
    }
}
