using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>The open request of the calendar window: the day to select, and whether its solved stamp plays in.</summary>
public sealed class DCCalendarUIOpenEventParams : UIOpenEventParams
{
    public DateTime Date;
    public bool IsPlaySolvedAnim;

    public DCCalendarUIOpenEventParams() => uiName = UIName.DCCalendarUI;
}

/// <summary>
/// The daily challenge's calendar as a window of its own: the calendar page's month, cells, chests and bottom
/// button, with a shop button and a panel for the selected day (its level marks and stars). It is opened with a
/// <see cref="DCCalendarUIOpenEventParams"/> and refreshes whenever it comes back to the top of the stack.
/// </summary>
public sealed class DCCalendarUI : DailyPage
{
    public const int LevelMarks = 5, Stars = 3;

    public OrvButton? ShopBtn, CloseBtn;
    public Label? TextCurDay;
    public Node[] CurDayLevel = [];
    public Node[] CurDayStar = [];

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        CurDayLevel = (Node[])CurDayLevel.Clone();
        CurDayStar = (Node[])CurDayStar.Clone();
    }

    /// <summary>The window has no enable handler: it is filled by its open request.</summary>
    protected override void OnShown()
    {
    }

    public override void Init(object? data)
    {
        base.Init(data);
        if (data is not DCCalendarUIOpenEventParams open)
        {
            Log.Error("DCCalendarUI Init Fail");
            return;
        }
        date = open.Date;
        isPlaySolvedAnim = open.IsPlaySolvedAnim;
        AddListeners();
        updateInfo();
    }

    public override void OnResume()
    {
        base.OnResume();
        updateInfo();
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(CloseBtn, () => _ = OnClose());
        Bind(ShopBtn, OnShop);
        CoverBtn?.OnClick.RemoveAllListeners();
    }

    public override void updateInfo()
    {
        base.updateInfo();
        updateCurDay();
    }

    /// <summary>Stars of a day by its won-level count: three for all five, two above two, one for any.</summary>
    public static int StarsOf(int wonLevels) => wonLevels == 5 ? 3 : wonLevels > 2 ? 2 : wonLevels > 0 ? 1 : 0;

    public void updateCurDay()
    {
        if (TextCurDay != null) TextCurDay.Text = date.Day.ToString(CultureInfo.InvariantCulture);
        int won = Records.Get<DCData>().GetLevel(DCLogic.DayKey(date));
        for (int i = 0; i < CurDayLevel.Length; i++) CurDayLevel[i]?.SetActive(i < won);
        int stars = StarsOf(won);
        for (int i = 0; i < CurDayStar.Length; i++) CurDayStar[i]?.SetActive(i < stars);
    }

    /// <summary>
    /// The bar fills by finished days over the month's days; each chest sits at its threshold's share of its row's
    /// width and the day marker at the count's share of the bar.
    /// </summary>
    public override void updateRewardItemsInfo(int starNum)
    {
        var thresholds = UpdateRewardTexts(starNum);
        foreach (var chest in DCRewardWidgets)
            if (chest is DCRewardWidget own) own.uiRoot = this;
        float days = DateTimeUtil.GetDaysInMonth(date);
        if (ProgressBar != null) ProgressBar.FillAmount = starNum / days;
        for (int i = 0; i < thresholds.Count && i < DCRewardWidgets.Count; i++)
        {
            var node = DCRewardWidgets[i].Node;
            float width = node.Parent?.Size.X ?? 0;
            node.LocalPosition = new Microsoft.Xna.Framework.Vector2(thresholds[i].Key / days * width - width / 2, node.LocalPosition.Y);
        }
        if (CompleteObj != null && ProgressBar != null)
        {
            float width = ProgressBar.Node.Size.X;
            CompleteObj.LocalPosition = new Microsoft.Xna.Framework.Vector2(-width / 2 + starNum / days * width, CompleteObj.LocalPosition.Y);
        }
    }

    /// <summary>Plays the selected day: the lives window when no life allows it, else the level (the home screen stays).</summary>
    public override Task onPlay() => Leave("DCCalendarUI-->onPlay", () => HasLife(LevelKind.None, () => UIHelp.Open(UIName.LifeUI)), async () =>
    {
        var day = date;
        await Close();
        await GameCtrl.Instance.startDCPentix(day);
    });

    /// <summary>A regular level instead of the finished day.</summary>
    public override Task onBackToNormal() => Leave("DCCalendarUI-->onBackToNormal", null, async () =>
    {
        await Close();
        await GameCtrl.Instance.startPentix(false);
    });

    public async Task OnClose()
    {
        try
        {
            await Close();
            UIHelp.Open(UIName.MainUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DCCalendarUI-->OnClose</color> failed", e);
        }
    }

    public void OnShop() => Logics.The<IShopOpener>().OpenShopUIFromWithListType(OpenShopUIFrom.CalButton, -1, 0);
}

/// <summary>A cell of the calendar window: the page's cell with the day's stars, and a star on every day not in the future.</summary>
public sealed class DCCalendarDayWidget : TimeMode_DCCalendarDayWidget
{
    public List<Node> StarList = new();
    public Node? Star;
    public DCCalendarUI? dCCalendarUI;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        StarList = new List<Node>(StarList);
    }

    public override void UpdateInfo(CalendarDayData dayData, bool Choosen)
    {
        base.UpdateInfo(dayData, Choosen);
        dCCalendarUI = Node.GetComponentInParent<DCCalendarUI>();
        for (int j = 0; j < StarList.Count; j++) StarList[j].SetActive(j < dayData.stars);
        Star?.SetActive(dayData.type != CalendarDayType.Future);
        FinishIcon?.SetActive(false);
    }
}

/// <summary>A month chest of the calendar window: the page's chest, whose threshold is hidden once it is claimed.</summary>
public sealed class DCRewardWidget : TimeMode_DCRewardWidget
{
    public DCCalendarUI? uiRoot;

    public override void UpdateInfo(DCRewardData rewardData, DateTime date, int idx)
    {
        base.UpdateInfo(rewardData, date, idx);
        StarNumTxt?.Node.SetActive(rewardData.status != DCRewardStatus.Claimed);
    }
}

/// <summary>
/// A strip of a day's stars over its background: <see cref="InitStars"/> shows a count at once,
/// <see cref="PlayAnimUpToCount"/> lights the new stars one after another and, when all are lit, turns the
/// background to the finished look.
/// </summary>
public sealed class DCLevelStarWidget : Component
{
    public const string NormalState = "Normal", LitState = "xingxingdonghua", LitSound = "dc_cal_star";

    public List<Node?> bgList = new();
    public List<Label?> dayTextList = new();
    public List<Node?> starList = new();
    public List<Animator?> starAnimList = new();
    public CalendarDayType type;
    public int count;
    public float intervalTime = 0.5f, changeIntervalTime = 0.3f, totalTime, speed = 1;
    public bool isAnimFinished = true;

    private Sequence? _sequence;

    protected override void OnInstantiated(Component original)
    {
        bgList = new List<Node?>(bgList);
        dayTextList = new List<Label?>(dayTextList);
        starList = new List<Node?>(starList);
        starAnimList = new List<Animator?>(starAnimList);
    }

    protected override void OnEnable() => isAnimFinished = true;

    protected override void OnDisable() => _sequence?.Kill();

    private Node? StarAt(int i) => i < starList.Count ? starList[i] : null;

    private void ShowBackground()
    {
        int types = Enum.GetValues<CalendarDayType>().Length;
        for (int i = 0; i < types && i < bgList.Count; i++) bgList[i]?.SetActive(i == (int)type);
    }

    public void InitStars(int count, int dayNum, CalendarDayType type)
    {
        totalTime = 0;
        this.type = type;
        this.count = count;
        ShowBackground();
        for (int i = 0; i < Enum.GetValues<CalendarDayType>().Length && i < dayTextList.Count; i++)
            if (dayTextList[i] is { } text) text.Text = dayNum.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < starAnimList.Count; i++)
        {
            starAnimList[i]?.Play(NormalState);
            StarAt(i)?.SetActive(i < count);
        }
    }

    public void PlayAnimUpToCount(int count)
    {
        totalTime = 0;
        if (count <= this.count) return;
        isAnimFinished = false;
        _sequence?.Kill();
        var sequence = _sequence = Tweens.Sequence();
        int old = this.count;
        for (int i = 0; i < starAnimList.Count; i++)
        {
            StarAt(i)?.SetActive(i < old);
            if (starAnimList[i] is not { } anim) continue;
            if (i >= old && i < count)
            {
                int at = i;
                Wait(sequence, intervalTime);
                sequence.AppendCallback(() =>
                {
                    StarAt(at)?.SetActive(true);
                    anim.Play(LitState);
                    UISound.PlaySound(LitSound, 0.02f);
                });
            }
            else anim.Play(NormalState);
        }
        this.count = count;
        if (count == starAnimList.Count)
        {
            type = CalendarDayType.Finished;
            Wait(sequence, intervalTime);
            sequence.AppendCallback(() => { });
            Wait(sequence, changeIntervalTime);
            sequence.AppendCallback(() =>
            {
                ShowBackground();
                isAnimFinished = true;
            });
        }
        else
        {
            Wait(sequence, intervalTime);
            sequence.AppendCallback(() => isAnimFinished = true);
        }
    }

    private void Wait(Sequence sequence, float seconds)
    {
        sequence.AppendInterval(seconds * speed);
        totalTime += seconds * speed;
    }
}
