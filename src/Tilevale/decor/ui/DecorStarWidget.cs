namespace Tilevale.Decor;

/// <summary>
/// The star counter: shows the displayed star count, refreshed by the "UpdateStarBar" event, and counts up
/// when the star flight drives it. The copy inside the star flight screen ignores the event. A tap on the
/// star icon opens the screen that tells how to earn stars.
/// </summary>
public class DecorStarWidget : Component, IStarBarWidget
{
    public Node? starTxt;
    public OrvButton? iconBtn;
    /// <summary>The star icon, target of the star flights.</summary>
    public Node? starObj;
    public bool IsInFlyStarUI { get; set; }
    public int star = -1;
    public float duration = 0.5f;
    public int from, to;
    public bool isStart;
    public float runningTime;

    private OrvEventHandle onUpdate;

    public DecorStarWidget() { onUpdate = UpdateInfo; }

    /// <summary>The value the counter shows.</summary>
    public int ShownStar => star;

    protected override void OnInstantiated(Component original)
    {
        onUpdate = UpdateInfo;
        isStart = false;
    }

    protected override void OnEnable()
    {
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UpdateStarBar, onUpdate);
        if (IsInFlyStarUI) return;
        UpdateInfo();
        if (iconBtn != null)
        {
            iconBtn.RemoveAllListeners();
            iconBtn.AddListener(OnClick);
        }
    }

    protected override void OnDisable()
    {
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UpdateStarBar, onUpdate);
        // A count-up cut short by hiding the counter ends on its target.
        if (isStart)
        {
            isStart = false;
            ShowStar(to);
        }
    }

    public void UpdateInfo() => ShowStar(FlyStarUI.CurDisplayStar);

    public void UpdateInfo(BaseEventParams? obj)
    {
        if (!IsInFlyStarUI) UpdateInfo();
    }

    public void ShowStar(int value)
    {
        star = value;
        UIWidgets.SetText(starTxt, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Counts the shown number from <paramref name="from"/> to <paramref name="to"/> over
    /// <see cref="duration"/>; completes when the count has ended.</summary>
    public Task AddStar(int from, int to)
    {
        this.from = from;
        this.to = to;
        runningTime = 0;
        isStart = true;
        return Waits.Until(() => !isStart);
    }

    protected override void Update()
    {
        if (!isStart) return;
        runningTime += Node.Scene!.Loop.Time.DeltaTime;
        if (runningTime > duration) isStart = false;
        ShowStar(CountValue(from, to, runningTime, duration));
    }

    /// <summary>The count shown after <paramref name="elapsed"/> seconds: the straight line from the start to the
    /// target, rounded half to even and never above the target.</summary>
    public static int CountValue(int from, int to, float elapsed, float duration)
    {
        float v = from + elapsed * (to - from) / duration;
        return Math.Min(to, (int)MathF.Round(v, MidpointRounding.ToEven));
    }

    public void OnClick() => UIHelp.Open(UIName.DecorInsufficientUI);
}
