using Tilevale.Board;

namespace Tilevale.Flow;

/// <summary>
/// The bar is full: continue for coins (or through the shop), for a rewarded video, or give up, which leads
/// through the fail screen to a retry or home.
/// </summary>
public sealed class OutOfSpaceUI : BaseUI
{
    public OrvButton? ShopBtn, GiveUpBtn, GiveUpBtnBottom, PlayOnBtn, RvBtn;
    public Label? TextCostCoin;
    public Node? lifeNode;
    public RewardedAdFrom from = RewardedAdFrom.OutOfCellContinue;
    /// <summary>The page strip with the running offer; buying there continues for free.</summary>
    public BottomPagesView? bottomPages;

    /// <summary>The picture of the player's bar: one plate per slot, its face and its lock, left to right.</summary>
    public Node? barView;
    public List<Node> barSlots = new();
    public List<Image> barPlates = new();
    public List<Image> barFaces = new();
    public List<Node> barLocks = new();

    public override void Init(object? data)
    {
        base.Init(data);
        ShowBar(GameUIHelper.GetGameUI()?.tileRegion?.bottomRegion);
        Bind(GiveUpBtn, OnGiveUp);
        Bind(GiveUpBtnBottom, OnGiveUp);
        Bind(ShopBtn, OnShop);
        Bind(PlayOnBtn, () => _ = PlayOn.OnPlayOn());
        Bind(RvBtn, () => _ = OnRvPlayOn());
        var ctrl = GameCtrl.Instance;
        if (TextCostCoin != null) TextCostCoin.Text = ctrl.getPlayOnPrice().ToString(CultureInfo.InvariantCulture);
        ctrl.CancelDCAdTimer();
        bool offered = RewardedVideo.OfferRevive(ref from);
        var player = Records.Get<PlayerData>();
        RvBtn?.Node.SetActive(offered);
        GiveUpBtn?.Node.SetActive(offered);
        GiveUpBtnBottom?.Node.SetActive(!offered);
        lifeNode?.SetActive(!(ctrl.isUnlimitedLife || player.Lives.isUnlimitedLifeTime() || ctrl.isInDC()));
        BottomPagesView.initIndex = 0;
        if (bottomPages != null)
        {
            bottomPages.buyAction = () => _ = PlayOn.onPlayOnNoCast();
            bottomPages.initView();
        }
    }

    /// <summary>
    /// Draws the bar as the player left it: a plate for each of its slots, the face of the tile in it, and the
    /// lock of a slot not opened yet. Without a bar (a gallery sample) the slots stay empty.
    /// </summary>
    public void ShowBar(BottomRegion? bar)
    {
        int slots = Math.Min(barSlots.Count, bar?.CardList.Count is > 0 and var n ? n : 7);
        float pitch = Math.Min(MaxPitch, BarWidth / slots);
        for (int i = 0; i < barSlots.Count; i++)
        {
            var slot = barSlots[i];
            bool shown = i < slots;
            slot.SetActive(shown);
            if (!shown) continue;
            slot.AnchoredPosition = new Vector2((i - (slots - 1) * 0.5f) * pitch, 0);
            slot.SizeDelta = new Vector2(pitch - 10, (pitch - 10) * 0.98f);
            var tile = bar != null && i < bar.MatchTileList.Count ? bar.MatchTileList[i] : null;
            var face = barFaces[i];
            face.Sprite = tile?.ImgType?.Sprite;
            face.Node.SetActive(face.Sprite != null);
            face.Node.SizeDelta = new Vector2(pitch - 40, pitch - 40);
            // A filled slot is the tile's plate; an empty one the bar's dark well.
            var plate = barPlates[i];
            plate.Sprite = tile != null ? tile.blockBg?.Sprite ?? UITheme.Sprite(TilePlate) : UITheme.Sprite(UITheme.SlotSprite);
            plate.Type = plate.Sprite != null && !plate.Sprite.Border.IsZero ? ImageType.Sliced : ImageType.Simple;
            plate.Color = tile != null ? Color.White : EmptyWell;
            barLocks[i].SetActive(tile == null && bar != null && i >= bar.maxSlot);
        }
    }

    public const string TilePlate = "tiles/plate_normal";
    private static readonly Color EmptyWell = new(255, 255, 255, 60);

    /// <summary>Width the bar's picture spreads its slots over, and the widest slot pitch.</summary>
    public const float BarWidth = 780, MaxPitch = 110;

    private static void Bind(OrvButton? b, Action a)
    {
        if (b == null) return;
        b.RemoveAllListeners();
        b.AddListener(a);
    }

    public void OnShop()
    {
        Play.Shop.OpenShop(OpenShopUIFrom.OutOfSpaceWithoutCash, -1, 0);
    }

    private async Task OnRvPlayOn()
    {
        try
        {
            if (await RewardedVideo.Watch(from)) await PlayOn.onPlayOnNoCast();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OutOfSpaceUI-->OnRvPlayOn</color> failed", e);
        }
    }

    /// <summary>Give up: the fail screen, with every one of its actions set for this attempt.</summary>
    public void OnGiveUp()
    {
        if (!canClick) return;
        if (UIHelp.Open(UIName.LevelFailUI) is LevelFailUI fail)
        {
            fail.SetCallbacks(
                playOnGame: () => _ = PlayOn.OnPlayOn(),
                iapPlayOnAction: () => _ = PlayOn.onPlayOnNoCast(),
                quitGame: () => _ = QuitAfterFail(fail),
                retryGame: () => _ = RetryAfterFail());
        }
        _ = Close();
    }

    private async Task QuitAfterFail(LevelFailUI fail)
    {
        try
        {
            failTrack();
            await Play.Ads.ShowInterstitial(InterstitialAdFrom.LevelFailOutOfCell);
            GameCtrl.Instance.Quit(false);
            UIHelp.Open(UIName.MainUI);
            fail.quitGame = null;
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OutOfSpaceUI-->quitGame</color> failed", e);
        }
    }

    private async Task RetryAfterFail()
    {
        try
        {
            failTrack();
            await Play.Ads.ShowInterstitial(InterstitialAdFrom.LevelFailOutOfCell);
            GameCtrl.Instance.RestartOrLives();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>OutOfSpaceUI-->retryGame</color> failed", e);
        }
    }

    /// <summary>Charges the lost attempt's life and reports the failure.</summary>
    public void failTrack() => GameCtrl.Instance.failTrack(timeout: false);
}
