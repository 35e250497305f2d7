/*
 * Checks AllowTrackingLogic against a fake system prompt: when the explaining popup is due, when
 * its reward may be paid, and when the icon shows. Tests set the player's saved fields and the
 * prompt's answers directly, then ask the logic. The prompt sits in a static property, so the
 * constructor replaces it after the game has started and before a test runs.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Online;

/// <summary>The tracking permission's popup rule and its one-time reward.</summary>
public sealed class TrackingTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;

    /// <summary>
    /// Stands for the system prompt without ever answering: Request only counts, and Status changes
    /// only when a test assigns it.
    /// </summary>
    private sealed class Prompt : ITrackingPermission
    {
        public bool IsRequestNeeded { get; set; } = true;
        public int Status { get; set; }
        public int Requests;
        public void Request() => Requests++;
    }

    private readonly Prompt _prompt = new();

    public TrackingTests()
    {
        IOS14ATT.Prompt = _prompt;
    }

    public void Dispose() => _game.Dispose();

    private AllowTrackingLogic Logic => LogicMng.Instance.AllowTrackingLogic;
    private PlayerData Player => DataMng.Instance.PlayerData;

    /// <summary>
    /// Level 15 is the lowest that qualifies. A daysSinceShown of -1 leaves the saved time
    /// untouched, as for a player who has not seen the popup. Showings are stamped at 23:54, so at
    /// 10:00 a showing three dates back is only about two and a half days old, yet it must count as
    /// three.
    /// </summary>
    [Theory]
    [InlineData(true, 14, -1, false)]
    [InlineData(true, 15, -1, true)]
    [InlineData(true, 15, 2, false)]
    [InlineData(true, 15, 3, true)]
    [InlineData(false, 40, -1, false)]
    public void ThePopupQualifiesFromLevel15EveryThreeCalendarDaysWhereTheRequestIsNeeded(bool needed, int level, int daysSinceShown, bool due)
    {
        _prompt.IsRequestNeeded = needed;
        Player.Level = level;
        // Shown late on a day: the days counted are midnights, not 24-hour spans.
        if (daysSinceShown >= 0) Player.PopAllowTrackingTime = Tilevale.Framework.DateTimeUtil.Now.Date.AddDays(-daysSinceShown).AddHours(23.9);
        Assert.Equal(due, Logic.checkPopAllowTracking());
        // The popup's own check has to agree with the logic.
        Assert.Equal(due, new AllowTrackingPopUpUI().IsNeedToShow());
    }

    [Fact]
    public void TheRewardIsDueOnlyAfterOkWithTheStatusAuthorisedAndIsGrantedOnce()
    {
        Player.Level = 20;
        int cash = Player.Cash;
        var events = new List<TrackEvent>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.ATTReward, events.Add);
        _prompt.Status = IOS14ATT.Authorized;
        // An authorised status alone is not enough: HasSetTracking, which OK sets, must be true as
        // well.
        Assert.False(Logic.checkPopAllowTrackingReward());
        Player.HasSetTracking = true;
        Assert.True(Logic.checkPopAllowTrackingReward());

        Logic.setRewardToPlayer();
        // The second call must change nothing: one event in the list and 150 cash added once, not
        // 300.
        Logic.setRewardToPlayer();
        Assert.Single(events);
        Assert.Equal(cash + 150, Player.Cash);
        Assert.False(Logic.checkPopAllowTrackingReward());
        Assert.False(Logic.isShowWidget());
        // Reloads the player data to show that the granted flag was stored, though the test itself
        // does not save.
        _save.NewSession();
        Assert.True(DataMng.Instance.PlayerData.HasGotTrackingReward);
    }

    /// <summary>
    /// The first row is the visible case, and the next four each break one condition. The last two
    /// differ only in the page: in a daily challenge the icon is hidden elsewhere but shown on the
    /// home page.
    /// </summary>
    [Theory]
    // request needed?, level, shown by the popup?, reward won?, in a daily challenge?, on the home page?, shown
    [InlineData(true, 20, true, false, false, false, true)]
    [InlineData(true, 20, false, false, false, true, false)]
    [InlineData(true, 14, true, false, false, true, false)]
    [InlineData(true, 20, true, true, false, true, false)]
    [InlineData(false, 20, true, false, false, true, false)]
    [InlineData(true, 20, true, false, true, false, false)]
    [InlineData(true, 20, true, false, true, true, true)]
    public void TheIconShowsFromTheFirstShowingUntilTheRewardAndHidesInADailyChallengeOffTheHomePage(
        bool needed, int level, bool shown, bool rewarded, bool inDC, bool isInMain, bool visible)
    {
        _prompt.IsRequestNeeded = needed;
        Player.Level = level;
        Player.HasPopTracking = shown;
        Player.HasGotTrackingReward = rewarded;
        Tilevale.Flow.GameUtils.SetLevel(inDC ? LevelKind.DC : LevelKind.Regular, 1);
        var column = new Tilevale.Engine.Scene.Node("Column");
        var (widget, _) = TrackingScreens.BuildWidget(column, isInMain);
        widget.initView();
        // Visibility is expressed through the node's scale, one or zero, so that is what gets
        // compared.
        Assert.Equal(visible ? Microsoft.Xna.Framework.Vector2.One : Microsoft.Xna.Framework.Vector2.Zero, widget.Node.LocalScale);
    }

    [Fact]
    public void ShowingStampsTheDayAndTheDesktopNeverAsks()
    {
        Player.Level = 15;
        // Level 15 would qualify by itself, so the false check below comes from the day that Show
        // has just stamped.
        Logic.Show();
        Assert.True(Player.HasPopTracking);
        Assert.False(Logic.checkPopAllowTracking());

        // The level and the first showing are already in place, so it is this prompt that hides
        // the icon.
        IOS14ATT.Prompt = new NoTrackingPrompt();
        Assert.False(Logic.isShowWidget());
        Assert.Equal(0, IOS14ATT.GetAuthorizationStatus());
    }
}
