using Tilevale.Board;
using Tilevale.DevTools;
using Tilevale.Flow;
using Tilevale.Framework.TrackEvents;
using Tilevale.Pvp;
using Tilevale.Platform;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using Xunit;
using static Tilevale.Tests.Board.BoardFixtures;

namespace Tilevale.Tests.Analytics;

/// <summary>The analytics of the real game, headless: a level played to its win reaches the statistics and the sink.</summary>
public sealed class AnalyticsInGameTests : IDisposable
{
    private readonly StartUpEnv _env = new();
    private readonly MemoryAnalyticsSink _sink = new();
    private readonly MemoryAnalyticsSink _attribution = new();
    private readonly MemoryAnalyticsSink _product = new();

    public AnalyticsInGameTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Attribution, _attribution);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.ProductAnalytics, _product);
        _env.StartAndLeaveFirstLevel();
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{l}"));

    [Fact]
    public void A_won_level_is_counted_and_sent_as_level_succ_with_its_statistics()
    {
        LogicMng.Instance.ChapterLogic.UseTables(Levels(Enumerable.Range(1, 5).Select(i => (i, "", Row(1, 1, 1))).ToArray()), null, OpenTiles(30));
        var player = _env.Data.PlayerData;
        player.Level = 3;
        player.Save();
        int wonBefore = _env.Data.StatData.DSDSuccessNum;
        _sink.Clear();

        var host = _env.Host!;
        _ = host.Start(() => GameCtrl.Instance.startPentix(true));
        host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && GameCtrl.Instance.canClick && GameCtrl.Instance.isGaming, 600);
        var game = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        var chooser = new AutoTapper();
        for (int i = 0; i < 100 && game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(game.tileRegion!);
            if (tile != null && GameCtrl.Instance.canClick) host.Driver.Tap(tile.Node.WorldCenter);
            host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, game.lastResult);
        host.Step(30);

        Assert.Equal(wonBefore + 1, _env.Data.StatData.DSDSuccessNum);
        var succ = Assert.Single(_sink.Named("level_succ"));
        Assert.Equal(3, succ["playing_level_id"]);
        Assert.Equal("Regular", succ["level_kind"]);
        Assert.Equal(1, succ["play_num"]);
        Assert.Equal(3, succ["step_num"]);
        Assert.Equal(85, succ["version"]);
        Assert.Equal(1, _env.Data.LevelStatData.Level2StatInfo[3].StartTimes);
        Assert.Equal(["af_open", "af_login"], _attribution.Lines.Select(l => l.Name).Where(n => n is "af_open" or "af_login").Take(2));
        Assert.Single(_attribution.Named("af_tutorial_complete"));
        Assert.Contains(_product.Lines, l => l.Kind == "user_property" && l.Name == "Version");
    }

    [Fact]
    public void Quitting_the_game_sends_the_event_services_app_end_with_the_common_properties()
    {
        Assert.True(EventAnalyticsService.Current.AppEndAutoTrack);
        _sink.Clear();
        _env.Host!.Loop.NotifyQuit();

        var end = Assert.Single(_sink.Lines);
        Assert.Equal(("track", "ta_app_end"), (end.Kind, end.Name));
        Assert.Equal(85, end["version"]);
    }
}
