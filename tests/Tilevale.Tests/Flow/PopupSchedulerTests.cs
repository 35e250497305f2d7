using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;
using Tilevale.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>The popup scheduler over probe screens: table order, the eat rule, follow-up screens and failing entries.</summary>
public sealed class PopupSchedulerTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: false));
    private UITestEnv _env => _game.Ui;
    private readonly CheckPopupLogic _logic = new();
    private readonly List<PopupOrderElement> _rows = new();
    private readonly Dictionary<PopUpUIType, TestEntry> _entries = new();
    private readonly List<string> _shown = new();

    private const PopUpUIType A = PopUpUIType.DailyRewardUI, B = PopUpUIType.OfferUI, C = PopUpUIType.RateUI;

    /// <summary>An entry whose wish to show is set by the test; its screen is a probe of the type's name.</summary>
    private sealed class TestEntry(PopUpUIType type, PopupSchedulerTests owner) : PopUpUI(type)
    {
        public bool Need = true;
        public bool Opens = true;

        public override bool IsNeedToShow() => Need;

        public override void Show()
        {
            owner._shown.Add(type.ToString());
            if (!Opens) return;
            base.Show();
        }
    }

    public PopupSchedulerTests()
    {
        foreach (var name in Enum.GetNames<PopUpUIType>()) _env.AddProbe(name);
        _env.AddProbe("FollowUpUI");
        _logic.rows = () => _rows;
        _logic.entryFactory = t => _entries.TryGetValue(t, out var e) ? e : PopUpUI.Create(t);
        _logic.Init();
    }

    public void Dispose() => _game.Dispose();

    private TestEntry Row(PopUpUIType type, int mainOrder, int eat = 0, int levelClear = 0)
    {
        _rows.Add(new PopupOrderElement([type.ToString(), mainOrder.ToString(), "0", "0", levelClear.ToString(), "0", eat.ToString()]));
        return _entries[type] = new TestEntry(type, this);
    }

    private Task<bool> Run(CheckPopUpkCondition condition = CheckPopUpkCondition.MainOrder)
    {
        var run = _env.Host.Start(() => _logic.PopUpIfNeeded(condition));
        _env.Host.Step(3);
        return run;
    }

    /// <summary>The result of a finished run.</summary>
    private static bool Result(Task<bool> run)
    {
        Assert.True(run.IsCompletedSuccessfully);
        return run.Result;
    }

    private void CloseTop()
    {
        UIHelp.Close(_env.Manager.GetTopUIName()!);
        _env.Host.Step(3);
    }

    /// <summary>The shipped order at the home screen, every popup due: a start shows the daily reward and the two
    /// system prompts after it (tracking consent, an invitation's reward), and no event or offer window after them;
    /// those wait for a later visit, one a visit.</summary>
    [Fact]
    public void TheShippedOrder_ShowsOneFeatureWindowAVisit_AndNoneAfterTheDailyReward()
    {
        var table = new PopupOrderTable("PopupOrder");
        table.CreateTableFromPlainText(Tilevale.Tests.Tables.TableTestKit.ShippedPlainTexts()["Table/0/PopupOrder"]);
        var rows = table.GetAllElement();
        _logic.rows = () => rows;
        foreach (var r in rows) _entries[PopUpUI.GetType(r.Name)] = new TestEntry(PopUpUI.GetType(r.Name), this);
        List<string> Visit()
        {
            _shown.Clear();
            var run = Run();
            for (int i = 0; i < 30 && _env.Manager.GetTopUIName() != null; i++) CloseTop();
            Assert.True(run.IsCompleted);
            return [.. _shown];
        }
        Assert.Equal(["DailyRewardUI", "AllowTrackingUI", "InvitedRewardUI"], Visit());
        foreach (var t in new[] { A, PopUpUIType.AllowTrackingUI, PopUpUIType.InvitedRewardUI }) _entries[t].Need = false;
        Assert.Equal(["RankWindowUI"], Visit());
        _entries[PopUpUIType.RankWindowUI].Need = false;
        Assert.Equal(["RankUI"], Visit());
    }

    [Fact]
    public void TheEatRule_DropsALaterPopup_OnlyWhenOneQueuedBeforeItNeedsToShow()
    {
        Row(A, 1); Row(B, 2, eat: 1); Row(C, 3);
        var run = Run();
        Assert.Equal([A, C], new[] { A }.Concat(_logic.popUpList));
        Assert.Equal(A.ToString(), _env.Manager.GetTopUIName());
        CloseTop();
        Assert.Equal(C.ToString(), _env.Manager.GetTopUIName());
        CloseTop();
        Assert.True(run.IsCompletedSuccessfully);
        Assert.True(Result(run));
        Assert.Equal(["DailyRewardUI", "RateUI"], _shown);
    }

    [Fact]
    public void APopupThatNeedNotShow_KeepsItsPlaceForTheEatRule_AndIsSkippedAtItsTurn()
    {
        Row(A, 1).Need = false; Row(B, 2, eat: 1); Row(C, 3);
        var run = Run();
        Assert.Equal(B.ToString(), _env.Manager.GetTopUIName());
        CloseTop();
        CloseTop();
        Assert.True(run.IsCompleted);
        Assert.Equal(["OfferUI", "RateUI"], _shown);
    }

    [Fact]
    public void EqualOrdersKeepTableOrder_AndEachMomentReadsItsOwnColumn()
    {
        Row(C, 2); Row(B, 1); Row(A, 2, levelClear: 1);
        Run();
        CloseTop(); CloseTop(); CloseTop();
        Assert.Equal(["OfferUI", "RateUI", "DailyRewardUI"], _shown);

        _shown.Clear();
        var clear = Run(CheckPopUpkCondition.AfterLevelClearAnim);
        CloseTop();
        Assert.True(clear.IsCompleted);
        Assert.Equal(["DailyRewardUI"], _shown);
        Assert.True(_logic.checkHasPopUp(CheckPopUpkCondition.AfterLevelClearAnim));
        Assert.False(_logic.checkHasPopUp(CheckPopUpkCondition.LevelStartOrder));
    }

    [Fact]
    public void AFollowUpScreen_HoldsTheNextPopup_UntilBothHaveClosed()
    {
        Row(A, 1); Row(C, 2);
        var run = Run();
        // The popup's screen opens its follow-up while the run is active.
        _logic.WillPopUI("FollowUpUI");
        UIHelp.Open("FollowUpUI");
        _env.Host.Step(3);
        UIHelp.Close(A.ToString());
        _env.Host.Step(3);
        Assert.Equal("FollowUpUI", _env.Manager.GetTopUIName());
        Assert.DoesNotContain("RateUI", _shown);
        // A screen the run does not wait for changes nothing.
        UIHelp.Open(UIName.NoticeUI);
        _env.Host.Step(3);
        UIHelp.Close(UIName.NoticeUI);
        _env.Host.Step(3);
        Assert.DoesNotContain("RateUI", _shown);
        UIHelp.Close("FollowUpUI");
        _env.Host.Step(3);
        Assert.Equal(C.ToString(), _env.Manager.GetTopUIName());
        CloseTop();
        Assert.True(run.IsCompleted);
    }

    [Fact]
    public void TheSwitchAndAnActiveRun_AreAnsweredAtOnce()
    {
        Row(A, 1);
        Assert.False(Result(Run(CheckPopUpkCondition.LevelStartOrder)));

        _logic.IsCanPop = false;
        var off = Run();
        Assert.True(off.IsCompleted);
        Assert.False(Result(off));
        Assert.Empty(_shown);

        _logic.IsCanPop = true;
        var run = Run();
        var second = Run(CheckPopUpkCondition.ForegroundOrder);
        Assert.True(second.IsCompleted);
        Assert.True(Result(second));
        Assert.Single(_shown);
        CloseTop();
        Assert.True(run.IsCompleted);
    }

    [Fact]
    public void AnEntryWhoseScreenNeverOpens_IsSkipped_AndTheNextMomentStillRuns()
    {
        Row(A, 1).Opens = false; Row(C, 2);
        var run = Run();
        // The failing entry was tried, and the run went on to the next popup instead of waiting forever.
        Assert.Equal(["DailyRewardUI", "RateUI"], _shown);
        Assert.Equal(C.ToString(), _env.Manager.GetTopUIName());
        Assert.DoesNotContain(A.ToString(), _logic.willPopUpList);
        CloseTop();
        Assert.True(run.IsCompleted);

        // Alone, it ends its run at once: the next level's popups are not held.
        _rows.RemoveAt(1);
        var next = Run(CheckPopUpkCondition.MainOrder);
        Assert.True(next.IsCompleted);
        Assert.False(Result(next));
        Assert.True(_logic.isFinished);
    }

    [Fact]
    public void AnUnknownRowName_QueuesAnEntryThatNeverShows()
    {
        _rows.Add(new PopupOrderElement(["NoSuchUI", "1", "0", "0", "0", "0", "0"]));
        Row(C, 2, eat: 1);
        Assert.Equal(PopUpUIType.None, PopUpUI.GetType("NoSuchUI"));
        Assert.Equal(PopUpUIType.None, PopUpUI.GetType("rateui"));
        Assert.Null(PopUpUI.Create(PopUpUIType.None));
        // Every other popup type has its feature's own entry.
        foreach (var type in Enum.GetValues<PopUpUIType>().Where(t => t != PopUpUIType.None))
            Assert.True(PopUpUI.Create(type) is { } entry && entry.GetType().Namespace != typeof(PopUpUI).Namespace, type + " has no entry of its feature");
        var run = Run();
        Assert.Equal(["RateUI"], _shown);
        CloseTop();
        Assert.True(run.IsCompleted);
    }

    /// <summary>An entry whose check fails.</summary>
    private sealed class ThrowingEntry(PopUpUIType type) : PopUpUI(type)
    {
        public override bool IsNeedToShow() => throw new InvalidOperationException("broken check");
    }

    /// <summary>The scheduler asks the run's registry for the entries its features put there (in any order):
    /// they show in the table's order, a check that throws is logged and skipped, a type with no entry is logged
    /// and skipped, and a type registered twice is refused.</summary>
    [Fact]
    public void TheRegistrysEntries_ShowInTableOrder_AndAThrowingCheckIsLoggedAndSkipped()
    {
        var registry = new PopUpEntries()
            .Add(C, () => new TestEntry(C, this))
            .Add(A, () => new ThrowingEntry(A))
            .Add(B, () => new TestEntry(B, this));
        Tilevale.Framework.GameContext.Current.Set(registry);
        Assert.Throws<InvalidOperationException>(() => registry.Add(B, () => new TestEntry(B, this)));
        var logic = new CheckPopupLogic { rows = () => _rows };
        logic.Init();
        foreach (var (type, order) in new[] { (A, 1), (PopUpUIType.RankUI, 2), (B, 3), (C, 4) })
            _rows.Add(new PopupOrderElement([type.ToString(), order.ToString(), "0", "0", "0", "0", "0"]));
        using var log = Tilevale.Engine.Log.Capture();
        var run = _env.Host.Start(() => logic.PopUpIfNeeded(CheckPopUpkCondition.MainOrder));
        _env.Host.Step(3);
        Assert.Equal(B.ToString(), _env.Manager.GetTopUIName());
        CloseTop();
        Assert.Equal(C.ToString(), _env.Manager.GetTopUIName());
        CloseTop();
        Assert.True(run.IsCompleted);
        Assert.Equal(["OfferUI", "RateUI"], _shown);
        Assert.Contains(log.Entries, e => e.Level == Tilevale.Engine.LogLevel.Error && e.Message.Contains("DailyRewardUI IsNeedToShow failed", StringComparison.Ordinal));
        Assert.True(log.Contains("PopUpUIType RankUI has no entry"));
    }
}
