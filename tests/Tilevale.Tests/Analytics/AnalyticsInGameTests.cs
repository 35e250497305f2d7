/*
 * Plays the real game headlessly and checks which analytics lines reach which service. The
 * constructor puts one memory sink in place of each of five outputs and only then starts the game,
 * so start-up lines are recorded too. WinLevel3 swaps in small level tables, starts level 3 and
 * taps tiles until the level is won. Tests clear a sink when they want to tell play from start-up,
 * and Dispose puts the loaded tables back.
 */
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
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The analytics of the real game, headless: a level played to its win reaches the statistics and the sink.</summary>
public sealed class AnalyticsInGameTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
    private readonly MemoryAnalyticsSink _sink = new();
    private readonly MemoryAnalyticsSink _attribution = new();
    private readonly MemoryAnalyticsSink _product = new();
    private readonly MemoryAnalyticsSink _further = new();
    private readonly MemoryAnalyticsSink _social = new();

    public AnalyticsInGameTests()
    {
        // The sinks go in before the game starts; installed later, they would miss the start-up
        // lines that the tests look for, such as af_open and activate_app.
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Attribution, _attribution);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.ProductAnalytics, _product);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Further, _further);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Social, _social);
        _env.StartAndLeaveFirstLevel();
    }

    public void Dispose()
    {
        // Puts back the tables WinLevel3 replaced, while the game's logic is still there to be
        // reached.
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    /// <summary>
    /// Lays labels out six to a row, two units apart both ways. Row(1, 1, 1) gives
    /// "0^0^0^1&amp;0^2^0^1&amp;0^4^0^1"; a seventh label would start the next row at 0^2.
    /// </summary>
    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * (i % 6)}^{2 * (i / 6)}^{l}"));

    /// <summary>Plays the player's level 3 (one row of three tiles) to its win with the real board.</summary>
    private void WinLevel3()
    {
        // Levels 1 to 5 all get the same three tiles with one label, so three taps are enough to
        // win.
        LogicMng.Instance.ChapterLogic.UseTables(Levels(Enumerable.Range(1, 5).Select(i => (i, "", Row(1, 1, 1))).ToArray()), null, OpenTiles(30));
        var player = _env.Data.PlayerData;
        player.Level = 3;
        player.Save();
        var host = _env.Host!;
        // Not awaited: the start only advances while the host is stepped, which RunUntil does
        // next.
        _ = host.Start(() => GameCtrl.Instance.startPentix(true));
        host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && GameCtrl.Instance.canClick && GameCtrl.Instance.isGaming, 600);
        var game = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        var chooser = new AutoTapper();
        // At most 100 rounds of 6 frames. A round without a tile to choose, or in which clicks are
        // blocked, just lets time pass; if the rounds run out, the assert below fails instead of
        // the test hanging.
        for (int i = 0; i < 100 && game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(game.tileRegion!);
            if (tile != null && GameCtrl.Instance.canClick) host.Driver.Tap(tile.Node.WorldCenter);
            host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, game.lastResult);
        host.Step(30);
    }

    [Fact]
    public void A_won_level_is_counted_and_sent_as_level_succ_with_its_statistics()
    {
        // Wins are compared with the count before play, so whatever start-up left in the
        // statistics does not matter.
        int wonBefore = _env.Data.StatData.DSDSuccessNum;
        _sink.Clear();

        WinLevel3();

        Assert.Equal(wonBefore + 1, _env.Data.StatData.DSDSuccessNum);
        var succ = Assert.Single(_sink.Named("level_succ"));
        Assert.Equal(3, succ["playing_level_id"]);
        Assert.Equal("Regular", succ["level_kind"]);
        Assert.Equal(1, succ["play_num"]);
        // One step for each of the three tiles tapped.
        Assert.Equal(3, succ["step_num"]);
        Assert.Equal(85, succ["version"]);
        Assert.Equal(1, _env.Data.LevelStatData.Level2StatInfo[3].StartTimes);
        // This sink was not cleared, so it still holds start-up. Take(2) checks that the first of
        // the two names to arrive is af_open, followed by af_login, and ignores repeats.
        Assert.Equal(["af_open", "af_login"], _attribution.Lines.Select(l => l.Name).Where(n => n is "af_open" or "af_login").Take(2));
        Assert.Single(_attribution.Named("af_tutorial_complete"));
        Assert.Contains(_product.Lines, l => l.Kind == "user_property" && l.Name == "Version");
    }

    [Fact]
    public void Real_play_reaches_the_further_product_and_social_services()
    {
        // The start-up already reported the app's start, its loading and the app open.
        var started = _further.Lines.Where(l => l.Kind == "event").Select(l => l.Name).ToList();
        Assert.Equal(["T01", "T011", "T011B", "T011E"], started.Where(n => n.StartsWith("T01", StringComparison.Ordinal)).Take(4));
        Assert.Contains("T0F", started);
        Assert.Contains(_social.Lines, l => l.Kind == "activate_app");
        // Only these two are cleared. The social sink keeps its start-up lines, so the check on it
        // further down asks for presence, not for a count.
        _further.Clear();
        _product.Clear();

        WinLevel3();

        // The sinks also hold lines of other kinds, such as user_property and crash_key, so events
        // are filtered out first.
        var further = _further.Lines.Where(l => l.Kind == "event").ToList();
        var start = Assert.Single(further, l => l.Name == "T08");
        Assert.Equal(("Regular", "3"), (start["M"], start["G"]));
        var end = Assert.Single(further, l => l.Name == "T09");
        Assert.Equal(("3", "1"), (end["G"], end["S"]));
        var product = _product.Lines.Where(l => l.Kind == "event").Select(l => l.Name).ToList();
        Assert.Contains("level_start", product);
        Assert.Contains("level_end", product);
        Assert.Contains("gfb_level3_complete", product);
        Assert.Contains(_social.Lines, l => l.Name == "fb_mobile_level_achieved");
        // The level keys were set for the level and cleared by its win.
        Assert.Equal(["Level=3", "Level=0"], _product.Lines.Where(l => l.Kind == "crash_key" && l.Name == "Level").Select(l => "Level=" + l["value"]));
    }

    [Fact]
    public void Quitting_the_game_sends_the_event_services_app_end_with_the_common_properties()
    {
        // Start-up must already have switched the automatic event on; without it, quitting would
        // send no line.
        Assert.True(EventAnalyticsService.Current.AppEndAutoTrack);
        _sink.Clear();
        _env.Host!.Loop.NotifyQuit();

        var end = Assert.Single(_sink.Lines);
        Assert.Equal(("track", "ta_app_end"), (end.Kind, end.Name));
        Assert.Equal(85, end["version"]);
    }
}
