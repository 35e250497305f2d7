/*
 * Puts two icons in a side column of the home screen, one for the remove-ads offer and one for a
 * running 24-hour removal. While enabled, each listens to the timer event and asks RemoveAdLogic
 * on each tick whether it should show, then refreshes its texts. The offer icon stops listening
 * once its rule hides it, while the other keeps listening and can so appear when a removal starts.
 * Both open the same window, which picks the matching view itself. RemoveAdIcons builds them
 * hidden and holds the showing and countdown code they share.
 */
using Tilevale.Flow;

namespace Tilevale.Shop;

/// <summary>The home-screen icon of the remove-ads offer: the grade's discount and, for the 24-hour grade, its countdown.</summary>
public sealed class RemoveAdWidget : Component
{
    public OrvButton? button;
    public Label? textForever, textCountdown, offText, offText2;
    /// <summary>
    /// One node per grade, element 0 for grade 1. FillHomeColumn adds none, and the loop in
    /// setDownCount then does nothing.
    /// </summary>
    public List<Node> content1List = new();
    public IconWidget? iconWidget;
    /// <summary>
    /// Mirrors the registration with the event manager, so that each registering is matched by one
    /// unregistering.
    /// </summary>
    private bool _listening;

    private static RemoveAdLogic Logic => Logics.Get<RemoveAdLogic>();

    protected override void OnEnable()
    {
        if (button != null) { button.RemoveAllListeners(); button.AddListener(OnClicked); }
        // Must come before InitView, which stops the listening again when the icon is hidden. The
        // other way round, a hidden icon would go on listening.
        Listen(true);
        InitView();
    }

    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        // Both InitView and OnDisable may ask to stop; the second request ends here.
        if (on == _listening) return;
        _listening = on;
        if (on) OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
        else OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
    }

    private void OnTick(BaseEventParams? _) => InitView();

    public void OnClicked()
    {
        UIHelp.Open(UIName.RemoveAdUI);
        new OpenRemoveAdUITrackEvent { From = OpenRemoveAdUIFrom.MainButton }.Trigger();
    }

    public void InitView()
    {
        // Asked on each tick, so the icon goes by itself when ads are removed by a purchase while
        // the home screen is open.
        bool shown = Logic.ShowRemoveAdWidget();
        RemoveAdIcons.Show(Node, iconWidget, shown);
        if (shown) setDownCount();
        // A hidden icon is looked at again only when it is enabled anew.
        else Listen(false);
    }

    /// <summary>
    /// Called only while the icon is shown. The grade is read anew each time, so when the 24-hour
    /// offer runs out the icon turns to the permanent one without being reopened.
    /// </summary>
    public void setDownCount()
    {
        var logic = Logic;
        int grade = logic.GetCurrentShowRemoveAdGrade();
        if (grade != RemoveAdLogic.NoAdLevel2 && textCountdown != null)
        {
            // The same end as in the offer window: the pop-up time plus NoAdDuration in
            // milliseconds, so both countdowns agree.
            var end = Records.Get<OtherData>().RemoveAdTipTime.AddMilliseconds(GameConfig.NoAdDuration);
            textCountdown.Text = RemoveAdIcons.Countdown(end);
        }
        for (int i = 0; i < content1List.Count; i++) content1List[i].SetActive(grade == i + 1);
        // The two texts share one spot under the icon, so exactly one of them is active.
        textForever?.Node.SetActive(grade == RemoveAdLogic.NoAdLevel2);
        textCountdown?.Node.SetActive(grade != RemoveAdLogic.NoAdLevel2);
        // A missing shop row counts as no discount, which hides the labels below.
        int more = logic.GetCurrentGradeShopData()?.More ?? 0;
        string off = more.ToString(CultureInfo.InvariantCulture) + "% off";
        // A row without a discount shows none.
        foreach (var label in new[] { offText, offText2 })
        {
            if (label == null) continue;
            label.Text = off;
            label.Node.SetActive(more > 0);
        }
    }
}

/// <summary>The home-screen icon of a running 24-hour removal: the time left.</summary>
public sealed class RemoveAdLeftWidget : Component
{
    public OrvButton? button;
    public Label? textCountdown;
    public IconWidget? iconWidget;
    private bool _listening;

    protected override void OnEnable()
    {
        if (button != null) { button.RemoveAllListeners(); button.AddListener(OnClicked); }
        // Guards against registering twice if the icon is enabled again without having been
        // disabled.
        if (!_listening)
        {
            _listening = true;
            OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
        }
        InitView();
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTick);
    }

    private void OnTick(BaseEventParams? _) => InitView();

    public void OnClicked() => UIHelp.Open(UIName.RemoveAdUI);

    /// <summary>
    /// Unlike the offer icon, this one keeps listening while hidden: a 24-hour removal may be
    /// bought while the home screen is open, and the next tick then shows it. The same check hides
    /// it when the time is up.
    /// </summary>
    public void InitView()
    {
        bool shown = Logics.Get<RemoveAdLogic>().ShowRemoveLeftWidget();
        RemoveAdIcons.Show(Node, iconWidget, shown);
        if (shown) setDownCount();
    }

    public void setDownCount()
    {
        if (textCountdown != null) textCountdown.Text = RemoveAdIcons.Countdown(Records.Get<PlayerData>().RemoveRvEndTime);
    }
}

/// <summary>What the two remove-ads icons share: showing by scale, the countdown text, and their look.</summary>
public static class RemoveAdIcons
{
    /// <summary>
    /// Without an IconWidget the node is scaled to zero and not deactivated, so its component stays
    /// enabled and can still receive ticks. The parent's layout is rebuilt at once, so the column
    /// takes up the change in the same call.
    /// </summary>
    public static void Show(Node node, IconWidget? icon, bool shown)
    {
        if (icon != null) icon.SetShown(shown);
        else node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(node.Parent);
    }

    /// <summary>The whole seconds from now to <paramref name="end"/> as a countdown, "00:00" below 1.</summary>
    public static string Countdown(DateTime end)
    {
        // Rounded down, so 61.9 s counts as 61 and 0.7 s as 0. An end already past gives a
        // negative number, which also reads "00:00".
        long seconds = (long)Math.Floor((end - DateTimeUtil.Now).TotalSeconds);
        return seconds < 1 ? "00:00" : DisplayUtil.GetSecondsToSting(seconds);
    }

    /// <summary>Both icons, hidden until their rule shows them, in a side column of the home screen.</summary>
    public static void FillHomeColumn(Node column)
    {
        var offer = Icon(column, "RemoveAdIcon", out var button, out var icon);
        var widget = offer.AddComponent<RemoveAdWidget>();
        widget.button = button;
        widget.iconWidget = icon;
        widget.offText = UITheme.Outlined(UITheme.Label("Off", offer, new Vector2(170, 44), new Vector2(0, 92), 32, Color.White, display: true), new Color(0xB0, 0x20, 0x20), 3);
        // Placed at the same position as textCountdown below; setDownCount switches between them
        // by grade.
        widget.textForever = UITheme.Outlined(UITheme.Label("Forever", offer, new Vector2(180, 44), new Vector2(0, -78), 32, Color.White, display: true), UITheme.TitleOutline, 3);
        widget.textForever.Text = UITheme.Term("Code/REMOVE ADS", "REMOVE ADS");
        widget.textCountdown = UITheme.Outlined(UITheme.Label("Countdown", offer, new Vector2(180, 44), new Vector2(0, -78), 32, Color.White, display: true), UITheme.TitleOutline, 3);

        var running = Icon(column, "RemoveAdLeftIcon", out var leftButton, out var leftIcon);
        var left = running.AddComponent<RemoveAdLeftWidget>();
        left.button = leftButton;
        left.iconWidget = leftIcon;
        left.textCountdown = UITheme.Outlined(UITheme.Label("Countdown", running, new Vector2(180, 44), new Vector2(0, -78), 32, Color.White, display: true), UITheme.TitleOutline, 3);
    }

    /// <summary>
    /// The frame both icons share: a box with a button, an IconWidget and the picture. It starts at
    /// scale zero, so nothing is seen before the widget's InitView has asked its rule.
    /// </summary>
    private static Node Icon(Node column, string name, out OrvButton button, out IconWidget icon)
    {
        var root = UITheme.Box(name, column, new Vector2(190, 213), Vector2.Zero);
        root.AddComponent<Image>().Color = Color.Transparent;
        button = root.AddComponent<OrvButton>();
        button.oneClick = false;
        icon = root.AddComponent<IconWidget>();
        CrossedAd(root, 150, new Vector2(0, 10));
        root.LocalScale = Vector2.Zero;
        return root;
    }

    /// <summary>The remove-ads picture: "AD" on an orange disc, struck through.</summary>
    public static Node CrossedAd(Node parent, float size, Vector2 pos)
    {
        var disc = UITheme.Picture("Disc", parent, new Vector2(size, size), pos, "ui/button_orange");
        // Text box, font and bar are fractions of the disc's size, so the picture keeps its
        // proportions: at 150 the text box is 120 wide and the bar 130.5 long. Both are children
        // of the disc and move with it.
        UITheme.Outlined(UITheme.Label("Ad", disc.Node, new Vector2(size * 0.8f, size * 0.53f), new Vector2(0, size * 0.03f), size * 0.37f, Color.White, display: true),
            new Color(0x8A, 0x3A, 0x10), 4).Text = "AD";
        UITheme.Picture("Cross", disc.Node, new Vector2(size * 0.87f, size * 0.09f), Vector2.Zero, null, new Color(0xD0, 0x20, 0x20)).Node.LocalRotation = -35f;
        return disc.Node;
    }
}
