using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using Tilevale.Live.Windows;

namespace Tilevale.Races;

/// <summary>
/// The window of a race run on tracks (the car race, the sky race): the steps to beat in its header, the racers
/// on their tracks while the race runs or shows its result, the stopwatch that rings once it is decided, the
/// reward tips of the rows and the claim on the player's own row.
/// </summary>
public abstract class RacePlaneWindow<TItem> : RankedEventWindow where TItem : RacePlaneItem
{
    public Animator? resultClockAnim;
    public Label? levelDes;
    public Label?[] desArray = [];
    public List<TItem> itemsList = new();
    public float animPlaneDelay = 0.5f, animPlaneTime = 2f;
    public string descString = "";

    /// <summary>The levels to beat.</summary>
    protected abstract int RaceLevels { get; }

    /// <summary>Readies the race's logic before the window first draws.</summary>
    protected abstract void EnsureLogic();

    /// <summary>Fetches the rows and shows them.</summary>
    protected abstract void LoadRows();

    /// <summary>The player's place once the race is decided.</summary>
    public abstract void updateMyRank();

    /// <summary>The claim on the player's own row.</summary>
    protected abstract void ClaimOwn();

    public abstract void changeAvatar(RacePlaneItem row);
    public abstract void showBoxTips(List<RewardData> rewards, Vector2 position);
    public abstract void hideBoxTips();

    /// <summary>What the race's window shows of its own before the period's faces.</summary>
    protected virtual void ShowRaceFace() { }

    /// <summary>What the race's window does once the period's faces are drawn.</summary>
    protected virtual void AfterView(GActivityStatus status) { }

    protected override void Prepare()
    {
        EnsureLogic();
        descString = RaceTexts.BeatLevels;
    }

    public override void Init(object? data)
    {
        base.Init(data);
        hideBoxTips();
    }

    public override void initView()
    {
        var status = Status;
        if (levelDes != null) levelDes.Text = descString.Replace("v1", RaceLevels.ToString(CultureInfo.InvariantCulture));
        Log.Info($"<color=green>{GetType().Name}-->initView cStatus</color> {status}");
        bool during = status is GActivityStatus.Go or GActivityStatus.Result;
        duringNode?.SetActive(during);
        ShowRaceFace();
        if (during)
        {
            ShowPhase(status);
            if (status == GActivityStatus.Result)
            {
                RaceClock.Play(resultClockAnim, RaceClock.Rung);
                updateMyRank();
            }
            LoadRows();
        }
        AfterView(status);
    }

    /// <summary>A row's box and claim show its rewards, its picture changes the player's own, its claim claims.</summary>
    protected void WireRow(TItem row)
    {
        row.boxAction = showBoxTips;
        row.itemAction = changeAvatar;
        row.claimBtnAction = claimReward;
    }

    /// <summary>The claim button of a row: another racer's row shows its rewards; the player's row claims.</summary>
    public void claimReward(RacePlaneItem row)
    {
        if (!canClick) return;
        if (row.Data?.isSelf != true)
        {
            row.onBoxBtnClick();
            return;
        }
        ClaimOwn();
    }
}

/// <summary>The start window of a race one joins in a room: the name and picture are set first, and the join
/// opens <see cref="JoinedWindow"/>.</summary>
public abstract class RaceStartWindow : EventStartWindow
{
    /// <summary>The window the join opens.</summary>
    protected abstract string JoinedWindow { get; }

    protected override void BeforeJoin(Action start) => Logics.Get<AvatarLogic>().openAvatarUI(start, true);

    protected override void OpenJoined()
    {
        Logics.Get<CheckPopupLogic>().WillPopUI(JoinedWindow);
        UIHelp.Open(JoinedWindow);
    }
}

/// <summary>The races' shared texts.</summary>
public static class RaceTexts
{
    /// <summary>"Beat v1 levels before others…", with v1 for the levels to beat.</summary>
    public static string BeatLevels =>
        UITheme.Term("Code/Beat v1 levels before others to win amazing rewards!", "Beat v1 levels before others to win amazing rewards!").Replace("\\n", "\n");
}
