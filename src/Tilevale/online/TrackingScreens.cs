using Tilevale.Flow;
using Tilevale.Platform;

namespace Tilevale.Online;

/// <summary>The explanation window before the system's tracking prompt, with the reward it leads to.</summary>
public class AllowTrackingUI : AccountWindow
{
    public OrvButton? okBtn, closeBtn;
    public Node? itemRoot;

    protected override void addListeners()
    {
        Wire(okBtn, onOkBtnClick);
        Wire(closeBtn, onClose);
    }

    public void onOkBtnClick()
    {
        if (!TakeClick()) return;
        var player = Records.Get<PlayerData>();
        player.HasSetTracking = true;
        player.Save();
        IOS14ATT.RequestTrackingAuthorizationByNotification();
        if (IOS14ATT.GetNeedIOS14ATT() && IOS14ATT.GetAuthorizationStatus() == 0)
        {
            // The system prompt is still to answer: the window waits for another tap.
            canClick = true;
            return;
        }
        okAction?.Invoke();
        _ = Close();
    }

    private void onClose()
    {
        if (!TakeClick()) return;
        var player = Records.Get<PlayerData>();
        player.HasSetTracking = false;
        player.Save();
        closeAction?.Invoke();
        _ = Close();
    }
}

/// <summary>The reward once the permission is granted: OK claims it (coins fly to the counter) and closes.</summary>
public class TrackRewardUI : AccountWindow
{
    public OrvButton? okBtn;
    public readonly List<Node> itemList = new();

    protected override void addListeners() => Wire(okBtn, onOkBtnClick);

    public void onOkBtnClick()
    {
        if (!TakeClick()) return;
        _ = authorizedReward();
        _ = Close();
    }

    private async Task authorizedReward()
    {
        try
        {
            Log.Info("TrackRewardUI-->authorizedReward ");
            if (IOS14ATT.GetAuthorizationStatus() != IOS14ATT.Authorized)
            {
                okAction = null;
                return;
            }
            Logics.Get<AllowTrackingLogic>().setRewardToPlayer();
            var rewards = GameConfig.trackingRewardList;
            for (int i = 0; i < rewards.Count && i < itemList.Count; i++)
                if (rewards[i].type == InventoryItemType.Cash)
                    await UIHelp.FlyCash(rewards[i].count, false, CashBarType.WithPlusButton, itemList[i], 8);
            var action = okAction;
            okAction = null;
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>TrackRewardUI-->authorizedReward</color> failed", e);
        }
    }
}

/// <summary>The popup queue's entry of the explanation window.</summary>
public sealed class AllowTrackingPopUpUI() : PopUpUI(PopUpUIType.AllowTrackingUI)
{
    public override bool IsNeedToShow() => Logics.Get<AllowTrackingLogic>().checkPopAllowTracking();

    public override void Show() => Logics.Get<AllowTrackingLogic>().Show();
}

/// <summary>Builders of the tracking windows.</summary>
public static class TrackingScreens
{
    public static void Register(UIScreenRegistry r)
    {
        r.Register(UIName.AllowTrackingUI, BuildAllowTracking, _ => UIHelp.Open(UIName.AllowTrackingUI));
        r.Register(UIName.TrackRewardUI, BuildTrackReward, _ => UIHelp.Open(UIName.TrackRewardUI));
    }

    private static string IconOf(InventoryItemType type) => "common/item_" + type.ToString().ToLowerInvariant();

    /// <summary>One icon with its count per reward entry, in a row.</summary>
    private static List<Node> Rewards(Node parent, Vector2 pos)
    {
        var list = new List<Node>();
        var rewards = GameConfig.trackingRewardList;
        for (int i = 0; i < rewards.Count; i++)
        {
            float x = (i - (rewards.Count - 1) / 2f) * 220;
            var icon = UITheme.Picture("Item" + i, parent, new Vector2(150, 150), pos + new Vector2(x, 0), IconOf(rewards[i].type)).Node;
            UITheme.Outlined(UITheme.Label("Count", icon, new Vector2(150, 60), new Vector2(0, -95), 46, Color.White), new Color(0x5A, 0x3E, 0x2B), 4)
                .Text = "x" + rewards[i].count;
            list.Add(icon);
        }
        return list;
    }

    public static Node BuildAllowTracking()
    {
        var (root, ui) = UITheme.Screen<AllowTrackingUI>(UIName.AllowTrackingUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 980), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(760, 160), new Vector2(0, 470)).GetComponent<Label>()!.Text = "A SMALL FAVOUR";
        UITheme.Label("Desc", panel, new Vector2(780, 260), new Vector2(0, 240), 42).GetComponent<Label>()!.Text =
            "Allow tracking on the next screen so we can show you ads that fit you better.\nYou get this gift once it is allowed:";
        ui.itemRoot = UITheme.Box("ItemRoot", panel, new Vector2(700, 200), new Vector2(0, -20));
        Rewards(ui.itemRoot, Vector2.Zero);
        ui.okBtn = UITheme.Button("OkBtn", panel, new Vector2(400, 140), new Vector2(0, -330));
        ui.okBtn.buttonTxt!.GetComponent<Label>()!.Text = "Continue";
        ui.closeBtn = UITheme.CloseButton(panel, new Vector2(400, 440));
        UITheme.OpenClose(root, "Panel");
        return root;
    }

    /// <summary>The tracking icon with its button (the opener wires the button); hidden until its first refresh.</summary>
    public static (TrackingWidget widget, OrvButton button) BuildWidget(Node parent, bool isInMain)
    {
        var icon = UITheme.Picture("TrackingIcon", parent, new Vector2(180, 180), Vector2.Zero, null, Color.Transparent);
        icon.RaycastTarget = true;
        var widget = icon.Node.AddComponent<TrackingWidget>();
        widget.isInMain = isInMain;
        if (isInMain) widget.iconWidget = icon.Node.AddComponent<IconWidget>();
        UITheme.Picture("Gift", icon.Node, new Vector2(140, 124), new Vector2(0, 14), "common/box4");
        UITheme.Picture("Dot", icon.Node, new Vector2(48, 48), new Vector2(62, 66), "common/red_dot");
        UITheme.Outlined(UITheme.Label("Name", icon.Node, new Vector2(190, 50), new Vector2(0, -78), 34, Color.White, display: true), new Color(0x5A, 0x3E, 0x2B), 3)
            .Text = UITheme.Term("Code/Gift", "Gift");
        var button = icon.Node.AddComponent<OrvButton>();
        button.oneClick = false;
        icon.Node.LocalScale = Vector2.Zero;
        return (widget, button);
    }

    public static Node BuildTrackReward()
    {
        var (root, ui) = UITheme.Screen<TrackRewardUI>(UIName.TrackRewardUI);
        UITheme.Dim(root);
        var panel = UITheme.Panel("Panel", root, new Vector2(900, 760), Vector2.Zero);
        UITheme.Ribbon(panel, new Vector2(760, 160), new Vector2(0, 360)).GetComponent<Label>()!.Text = "THANK YOU!";
        var itemRoot = UITheme.Box("ItemRoot", panel, new Vector2(700, 200), new Vector2(0, 60));
        ui.itemList.AddRange(Rewards(itemRoot, Vector2.Zero));
        ui.okBtn = UITheme.Button("OkBtn", panel, new Vector2(400, 140), new Vector2(0, -240));
        ui.okBtn.buttonTxt!.GetComponent<Label>()!.Text = "Claim";
        UITheme.OpenClose(root, "Panel");
        return root;
    }
}

/// <summary>
/// The tracking icon on the home page and the level-clear window: shown from the first popup showing until the
/// reward is won, where the operating system asks at all; a copy outside the home page hides in a daily challenge.
/// A hidden icon has scale 0 and takes no room in its column.
/// </summary>
public class TrackingWidget : Component, IHomePagePart
{
    public Flow.IconWidget? iconWidget;
    public bool isInMain = true;
    /// <summary>The icon's button on the Home page.</summary>
    public OrvButton? homeButton;
    /// <summary>The Home page the icon stands on (none elsewhere).</summary>
    private MainPage? _page;

    /// <summary>Builds the icon in the Home page's left column.</summary>
    public static void BuildHome(HomePageBuild home)
    {
        var (widget, button) = TrackingScreens.BuildWidget(home.Left, isInMain: true);
        widget.homeButton = button;
        widget._page = home.Page;
        home.Page.parts.Add(widget);
    }

    void IHomePagePart.Reset(MainPage page)
    {
        if (homeButton == null) return;
        homeButton.OnClick.RemoveAllListeners();
        homeButton.OnClick.AddListener(onTrackingClick);
    }

    void IHomePagePart.Refresh() => initView();

    bool IHomePagePart.Prompt(MainPage page) => HoldForReward();

    /// <summary>
    /// The page's start-up prompt: a due explanation window is left to the popup queue; else a reward that is due
    /// opens the reward window, and the page goes on once it is claimed (true: the page waits for it).
    /// </summary>
    private bool HoldForReward()
    {
        var tracking = Logics.Get<AllowTrackingLogic>();
        if (!tracking.checkPopAllowTracking() && tracking.checkPopAllowTrackingReward()
            && UIHelp.Open(UIName.TrackRewardUI) is TrackRewardUI reward)
        {
            reward.okAction = () =>
            {
                initView();
                if (_page != null) _page.isReadyToStart = true;
            };
            return true;
        }
        return false;
    }

    private void checkPopTracking()
    {
        if (!HoldForReward() && _page != null) _page.isReadyToStart = true;
    }

    /// <summary>The tracking icon: the explanation window; its OK refreshes the icon and looks for the reward.</summary>
    public void onTrackingClick()
    {
        if (UIHelp.Open(UIName.AllowTrackingUI) is AllowTrackingUI window)
        {
            window.okAction = () =>
            {
                initView();
                checkPopTracking();
            };
            window.closeAction = () =>
            {
                if (_page != null) _page.isReadyToStart = true;
            };
        }
        initView();
    }

    public static bool checkActive() =>
        Logics.Get<AllowTrackingLogic>().isShowWidget() && Records.Get<PlayerData>().HasPopTracking;

    public void initView()
    {
        bool shown = checkActive() && !(GameCtrl.Instance.isInDC() && !isInMain);
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }
}
