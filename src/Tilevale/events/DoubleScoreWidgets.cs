using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>The tip that lists the events scoring double now: node i belongs to the event kind of value i and
/// shows while that event runs with a score to win.</summary>
public class DoubleItemTip : Component, IHomeTip
{
    public List<Node?> activityItemArray = new();

    public void showItemsTips(Vector2 position)
    {
        Node.WorldPosition = position;
        Node.SetActive(true);
        initActivityNode();
    }

    public void initActivityNode()
    {
        var manager = Logics.Get<GActivityManagerLogic>();
        for (int i = 0; i < activityItemArray.Count; i++)
            activityItemArray[i]?.SetActive(manager.getActivityActiveByType((GActivityType)i));
    }

    public void hideItemsTips() => Node.SetActive(false);
}

/// <summary>
/// The double-score countdown: shown (scale 1) while double-score time is left, hidden (scale 0, taking no room
/// in its column) from the first frame with less than a second; a tap opens the tip, the next press hides it.
/// </summary>
public class DoubleTimeWidget : Component
{
    public Node? rootNode;
    public OrvButton? btn;
    public Node? tipPos;
    public Label? TimeText;
    public DoubleItemTip? tip;
    public IconWidget? iconWidget;

    protected override void Awake()
    {
        if (btn == null) return;
        btn.RemoveAllListeners();
        btn.AddListener(() =>
        {
            if (tip != null) tip.showItemsTips(tipPos?.WorldPosition ?? Node.WorldPosition);
        });
    }

    private static int SecondsLeft() => Logics.Get<TimerLogic>().getDoubleScoreTime();

    public void initView()
    {
        hideRewardTip();
        int seconds = SecondsLeft();
        Log.Info($"<color=green>DoubleTimeWidget-->initView</color> {seconds}");
        bool shown = seconds > 0;
        rootNode?.SetActive(shown);
        Node.LocalScale = shown ? Vector2.One : Vector2.Zero;
        if (Node.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Node.Parent);
        if (shown) UpdateCountdown();
        doIconWidgetAction();
    }

    public void hideView()
    {
        hideRewardTip();
        rootNode?.SetActive(false);
        Node.LocalScale = Vector2.Zero;
    }

    public void doIconWidgetAction()
    {
        if (iconWidget != null) iconWidget.iconDisplayWithIndex?.Invoke(iconWidget.listIndex, Node);
    }

    public void hideRewardTip() => tip?.hideItemsTips();

    public void UpdateCountdown()
    {
        int seconds = SecondsLeft();
        if (seconds < 1)
        {
            initView();
            return;
        }
        if (TimeText != null) TimeText.Text = Logics.Get<TimerLogic>().formatCountdown(seconds);
    }

    protected override void Update()
    {
        if (rootNode == null || !rootNode.ActiveSelf) return;
        if (Node.Scene?.Loop.Input.IsPointerDown == true) hideRewardTip();
        UpdateCountdown();
    }
}
