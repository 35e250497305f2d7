namespace Tilevale.Online.Promotion;

/// <summary>
/// One promotion tile: shows the content of its ad's bundle and, when tapped, opens the promoted app's page in
/// this build's store and reports the click. Hidden whenever it has no content.
/// </summary>
public sealed class BlockAdWidget : Component
{
    /// <summary>Receives the tile content.</summary>
    public Node? AdObj;
    /// <summary>The tap area.</summary>
    public Button? SelfButton;
    public AppInfo? appInfo;
    public AdInfo? adInfo;
    public PlacementType placementType;
    public int clearPos;
    public bool isShowActive;

    protected override void Awake()
    {
        Log.Info($"CrossPromotion BlockAdWidget isShowActive: {(isShowActive ? "True" : "False")}");
        if (!isShowActive) Node.SetActive(false);
    }

    protected override void Start()
    {
        if (SelfButton == null) return;
        SelfButton.OnClick.RemoveAllListeners();
        SelfButton.OnClick.AddListener(OnSelect);
    }

    /// <summary>Shows <paramref name="content"/> in the tile; without content the tile stays hidden and keeps its old ad.</summary>
    public void Show(Node? content, AppInfo? appRecord, AdInfo ad, PlacementType placement, int clearPos)
    {
        Util.PrintJsonStr(appRecord, "CrossPromotion BlockAdWidget AppInfo:");
        isShowActive = false;
        Node.SetActive(false);
        if (content != null)
        {
            appInfo = appRecord;
            adInfo = ad;
            placementType = placement;
            this.clearPos = clearPos;
            var holder = AdObj ?? Node;
            for (int i = holder.ChildCount - 1; i >= 0; i--) holder.GetChild(i).Destroy();
            content.SetParent(holder, keepWorld: false);
            isShowActive = true;
            Node.SetActive(true);
        }
        Log.Info($"CrossPromotion Show isShowActive: {(isShowActive ? "True" : "False")}");
    }

    /// <summary>The store id of the promoted app on this build's store; "" when it has none.</summary>
    public static string StoreId(AppInfo? app) => Util.GetIapProvider() switch
    {
        IapProvider.Amazon => app?.amazon ?? "",
        IapProvider.GP => app?.googlePlay ?? "",
        IapProvider.Apple => app?.apple ?? "",
        _ => "",
    };

    public void OnSelect()
    {
        if (appInfo == null || adInfo == null)
        {
            // A tile whose ad names no known app opens nothing.
            Log.Error("BlockAdWidget OnSelect no app record for " + (adInfo?.toApp ?? "(no ad)"));
            return;
        }
        string id = StoreId(appInfo);
        if (string.IsNullOrEmpty(id))
        {
            Log.Error("BlockAdWidget OnSelect Should find appId for " + appInfo.app);
            return;
        }
        NativeUtil.showAppStoreByIdString(id);
        if (placementType == PlacementType.ClearBlocks)
            new CrossPromotionClearClickTrackEvent { AppName = adInfo.toApp, AdName = adInfo.adName, AdPos = clearPos }.Trigger();
        else if (placementType == PlacementType.MainBlock)
            new CrossPromotionMainClickTrackEvent { AppName = adInfo.toApp, AdName = adInfo.adName }.Trigger();
    }
}
