/*
 * Plays rewarded videos through the running game's own screens, from the tap on a button to the
 * payment. The constructor sets the ad records and the local ad service before the game launches,
 * leaves the first level, gives the player a fixed state and waits until a video is available.
 * Each test then brings up its screen, taps the video button twice before the video covers it, and
 * checks cash, counters and tracked events for a single payment. Tables, remote config and
 * deployment settings are reached through shared objects, so Dispose resets them for the tests
 * that follow.
 */
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Pvp;
using Tilevale.Rewards;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Xunit;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Ads;

/// <summary>
/// Rewarded videos in the real game, headless, with the local ad service playing every video to its end: the
/// video continue on the out-of-space screen, the level-clear screen's video coins and the daily reward's
/// doubling, each paid once however often the button is tapped.
/// </summary>
public sealed class AdRewardFlowTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    /// <summary>
    /// Filled by the listeners added in the constructor, and only with the three event types named
    /// there.
    /// </summary>
    private readonly List<TrackEvent> _events = new();
    /// <summary>
    /// Its settings stay open to change during a test: the daily reward test switches Answer
    /// between two shows.
    /// </summary>
    private readonly LocalAdService _ads = new(new LocalAdSettings { LoadDelaySeconds = 0.2f, VideoSeconds = 2, Answer = LocalAdAnswer.Watch });

    public AdRewardFlowTests()
    {
        TestReachability.Install();
        DeploymentSettings.Current.Extra["maxAd"] = JsonNode.Parse(
            """{ "Apple": { "bannerUnitId": "", "interstitialUnitId": "cd00000000000001", "rewardedUnitId": "cd00000000000002" } }""");
        // Comes after the change to the maxAd entry, here as in Dispose, so that the records are
        // made from the entry as it now stands.
        AppConfig.ResetAdRecords();
        // Has to be in place before the next line launches the game.
        AdServices.Local = _ads;
        _env.StartAndLeaveFirstLevel();
        // Listening starts only after the launch and the first level, so events from those are not
        // counted in the tests.
        foreach (var t in new[] { TrackEventType.OutOfCellContinue, TrackEventType.RewardedAdReward, TrackEventType.AdRevenuePaid })
            TrackEventMng.Instance.AddEventListener(t, _events.Add);
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 5;
        Player.LostLifeTime = _env.Save.Now;
        Player.Cash = 100;
        // Level 7 is the one for which the continue test supplies its own layout.
        Player.Level = 7;
        Player.Save();
        // The video buttons need a loaded video, so no test starts before one is available.
        Host.RunUntil(() => LogicMng.Instance.AdLogic.IsRVAvailable(), 600);
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        CloudRemoteConfig.Reset();
        DeploymentSettings.Current.Extra.Remove("maxAd");
        AppConfig.ResetAdRecords();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;
    private PlayerData Player => _env.Data.PlayerData;
    private static GameCtrl Ctrl => GameCtrl.Instance;
    private static string? Top => UIManager.Instance!.GetTopUIName();
    private static T Screen<T>(string name) where T : BaseUI => (T)UIManager.Instance!.GetUIByName(name)!;
    private static GameUI Game => Screen<GameUI>(UIName.GameUI);
    /// <summary>
    /// Walks up to the root and joins the names with slashes, which is the form of path the driver
    /// clicks by.
    /// </summary>
    private static string PathOf(Tilevale.Engine.Scene.Node node) => node.Parent == null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    /// <summary>
    /// Writes each label as 0^x^y^label, six to a row and 2 apart. In a row of eight labels the
    /// seventh has index 6, so it starts the second row as 0^0^2^7, and the eighth follows as
    /// 0^2^2^8.
    /// </summary>
    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{l}"));

    /// <summary>
    /// Makes levels 1 to n. A level without a layout of its own gets three tiles of one label,
    /// which is a single match.
    /// </summary>
    private static void UseLevels(int n, Dictionary<int, string>? layouts = null) =>
        LogicMng.Instance.ChapterLogic.UseTables(
            Levels(Enumerable.Range(1, n).Select(i => (i, "", layouts?.GetValueOrDefault(i) ?? Row(1, 1, 1))).ToArray()), null, OpenTiles(30));

    private void StartLevel()
    {
        // The task is dropped on purpose: the level counts as started when the game screen is on
        // top and takes clicks, which the next line waits for.
        _ = Host.Start(() => Ctrl.startPentix(true));
        Host.RunUntil(() => Top == UIName.GameUI && Ctrl.canClick && Ctrl.isGaming, 600);
    }

    private int Watched => _env.Data.OtherData.VideoRewardCount;

    [Fact]
    public void TheVideoContinue_ContinuesOnce_HoweverOftenTheButtonIsTapped()
    {
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsGuide\": false, \"RvReviveLevel\": 0}"));
        // Eight different labels, so the seven taps below can never make a match and the tiles run
        // out of space.
        UseLevels(8, new() { [7] = Row(1, 2, 3, 4, 5, 6, 7, 8) });
        StartLevel();
        // Copied to a list first, since the taps change the region's tiles while the loop is still
        // running.
        var tiles = Game.tileRegion!.AllMatchTiles.ToList();
        for (int i = 0; i < 7; i++)
        {
            Host.Driver.Tap(tiles[i].Node.WorldCenter);
            Host.Step(3);
        }
        Host.RunUntil(() => Top == UIName.OutOfSpaceUI, 600);
        var screen = Screen<OutOfSpaceUI>(UIName.OutOfSpaceUI);
        Host.RunUntil(() => screen.CanClick, 300);
        Assert.True(screen.RvBtn!.Node.ActiveSelf);
        int cash = Player.Cash;

        string button = PathOf(screen.RvBtn.Node);
        // Two taps before the video covers the screen.
        Host.Driver.Click(button);
        Host.Driver.Click(button);
        Host.Step(2);
        Assert.NotNull(_ads.Showing);
        // The second tap is ignored, not answered with a "no video" notice over the video.
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.NoticeUI));
        Host.RunUntil(() => Top == UIName.GameUI && Ctrl.canClick, 900);
        // Leaves time for a second payment or event to show up before the counts are checked.
        Host.StepSeconds(3);

        Assert.Single(_events.OfType<OutOfCellContinueTrackEvent>());
        Assert.Equal(1, Watched);
        Assert.Equal(1, _env.Data.OtherData.RVReviveDailyCount);
        // The continue was paid for by the video, so no coins may be taken.
        Assert.Equal(cash, Player.Cash);
        Assert.Single(_events.OfType<AdRevenuePaidTrackEvent>());
        // The level goes on; the video revive is not offered twice in a level.
        Assert.Equal(PKGameResult.None, Game.lastResult);
        Assert.False(LogicMng.Instance.AdLogic.checkRVAdLevel(RewardedAdFrom.OutOfCellContinue));
    }

    [Fact]
    public void TheLevelClearVideo_PaysItsCoinsOnce_HoweverOftenTheButtonIsTapped()
    {
        UseLevels(10);
        StartLevel();
        var chooser = new Tilevale.DevTools.AutoTapper();
        // Stops as soon as the level has a result. The limit of 100 rounds keeps a level that
        // never ends from hanging the test; the checks after the loop would then fail.
        for (int i = 0; i < 100 && Game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(Game.tileRegion!);
            if (tile != null && Ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.LevelClearUI) is LevelClearUI { isAnimFinished: true, CanClick: true }, 900);
        var clear = Screen<LevelClearUI>(UIName.LevelClearUI);
        Assert.True(clear.RvBtn!.Node.ActiveSelf);
        Assert.Equal("+40", clear.ShowRVCash!.Text);
        // Read while the screen is already up, so the later comparison covers only what is paid
        // from here on.
        int cash = Player.Cash;

        string button = PathOf(clear.RvBtn.Node);
        // Two taps before the video covers the screen.
        Host.Driver.Click(button);
        Host.Driver.Click(button);
        Host.Step(2);
        Assert.NotNull(_ads.Showing);
        // The second tap is ignored, not answered with a "no video" notice over the video.
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.NoticeUI));
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.LevelClearUI) == null, 1200);
        Host.StepSeconds(2);

        // A second payment would make this cash + 80.
        Assert.Equal(cash + 40, Player.Cash);
        Assert.Equal(1, Watched);
        Assert.Single(_events.OfType<RewardedAdRewardTrackEvent>());
        Assert.Single(_events.OfType<AdRevenuePaidTrackEvent>());
    }

    [Fact]
    public void TheDailyRewardsDoublingVideo_GrantsTheRewardOnceMore_HoweverOftenTheButtonIsTapped()
    {
        Player.Level = 20;
        // The reward is due only for a player in the right state, so level and first access are
        // set and saved before IsNeedToShow is asked.
        Player.FirstAccessTime = _env.Save.Now.AddDays(-3);
        Player.Save();
        var daily = LogicMng.Instance.DailyRewardLogic;
        Assert.True(daily.IsNeedToShow());
        int before = Player.Cash;
        UIHelp.Open(UIName.DailyRewardUI);
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.DailyRewardUI) is { CanClick: true }, 300);
        const string root = "UIRoot/ShowUIRoot/DailyRewardUI/";
        Host.Driver.Click(root + "ChoosePanel/Gifts/Gift1");
        const string button = root + "RewardPanel/WatchVideoBtn";
        Host.RunUntil(() => Host.Driver.IsVisible(button), 600);
        // Summed from the rewards of the gift just opened, so the test holds for any draw. A kind
        // that was not drawn sums to 0.
        int cash = daily.todayRewards.Where(r => r.type == InventoryItemType.Cash).Sum(r => r.count);
        var hints = daily.todayRewards.Where(r => r.type == InventoryItemType.Hint).Sum(r => r.count);
        // The gift is already paid when the video button shows, so its hints are taken off again.
        // With 5 hints now and 2 from the gift, the count before was 3 and the end must be 7.
        int hintsBefore = Player.getItemNum(InventoryItemType.Hint) - hints;
        Assert.Equal(before + cash, Player.Cash);

        // A video closed early pays nothing and gives the buttons back.
        var panel = ((DailyRewardUI)UIManager.Instance!.GetUIByName(UIName.DailyRewardUI)!).rewardPanel!;
        _ads.Settings.Answer = LocalAdAnswer.CloseEarly;
        Host.Driver.Click(button);
        // Waits for the next video too, otherwise the taps below could find none to show.
        Host.RunUntil(() => panel.IsCanCtrl && LogicMng.Instance.AdLogic.IsRVAvailable(), 900);
        Assert.Equal(before + cash, Player.Cash);
        Assert.True(Host.Driver.IsVisible(button));
        _ads.Settings.Answer = LocalAdAnswer.Watch;

        // Two taps before the video covers the screen.
        Host.Driver.Click(button);
        Host.Driver.Click(button);
        Host.Step(2);
        Assert.NotNull(_ads.Showing);
        // The second tap is ignored, not answered with a "no video" notice over the video.
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.NoticeUI));
        Host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.DailyRewardUI) == null, 1200);
        Host.StepSeconds(2);

        // The gift and one doubling: with 100 before and a gift of 50 this is 200. A payment for
        // the video closed early would make it 250.
        Assert.Equal(before + 2 * cash, Player.Cash);
        Assert.Equal(hintsBefore + 2 * hints, Player.getItemNum(InventoryItemType.Hint));
        Assert.Single(_events.OfType<RewardedAdRewardTrackEvent>());
        // One video shown per accepted tap: the one closed early and the one watched.
        Assert.Equal(2, _events.OfType<AdRevenuePaidTrackEvent>().Count());
        Assert.Null(UIManager.Instance!.GetUIByName(UIName.NoticeUI));
    }
}
