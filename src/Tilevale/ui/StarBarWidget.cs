/*
 * Shows a star count as text, either following FlyStarUI.CurDisplayStar through the UpdateStarBar
 * event or counting from one value to another frame by frame. AddStar stores the range and hands
 * out a task; Update advances the count, and Finish completes the task when the time is up or the
 * component is disabled.
 */
using Tilevale.Engine.Scene;
using Tilevale.Framework;

namespace Tilevale.UI;

/// <summary>The star bar the star overlay counts up until the decoration feature supplies its own widget.</summary>
public class StarBarWidget : Component, IStarBarWidget
{
    public Node? StarTxt;
    public bool IsInFlyStarUI { get; set; }
    /// <summary>
    /// Starts at −1 so that a first ShowStar(0) differs from it and still writes the text.
    /// </summary>
    private int star = -1;
    private int from, to;
    private float runningTime;
    private TaskCompletionSource? countUp;
    private readonly OrvEventHandle onUpdate;

    public StarBarWidget() { onUpdate = _ => { if (!IsInFlyStarUI) ShowStar(FlyStarUI.CurDisplayStar); }; }

    public int ShownStar => star;

    protected override void OnInstantiated(Component original) => countUp = null;

    protected override void OnEnable()
    {
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UpdateStarBar, onUpdate);
        if (!IsInFlyStarUI) ShowStar(FlyStarUI.CurDisplayStar);
    }

    protected override void OnDisable()
    {
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UpdateStarBar, onUpdate);
        Finish();
    }

    public void ShowStar(int value)
    {
        if (star == value) return;
        star = value;
        UIWidgets.SetText(StarTxt, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public Task AddStar(int from, int to)
    {
        this.from = from;
        this.to = to;
        runningTime = 0;
        countUp?.TrySetResult();
        countUp = new TaskCompletionSource();
        return countUp.Task;
    }

    protected override void Update()
    {
        if (countUp == null) return;
        runningTime += Node.Scene!.Loop.Time.DeltaTime;
        ShowStar(CashBarWidget.CountUpValue(from, to, runningTime, CashBarWidget.CountUpSeconds));
        if (runningTime > CashBarWidget.CountUpSeconds) Finish();
    }

    private void Finish()
    {
        // The field is cleared before the task completes, because a continuation may run at once
        // and call AddStar, whose new count-up must not be wiped.
        var done = countUp;
        countUp = null;
        done?.TrySetResult();
    }
}
