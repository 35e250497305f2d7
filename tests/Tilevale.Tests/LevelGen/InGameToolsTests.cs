/*
 * Runs the level tools inside a started headless game, where a tool advances only while the host
 * is being run. Each test swaps in small hand-made tables, starts a tool, runs the host until a
 * log line, a finished task or an output file shows progress, and then checks the file and that
 * the table texts were put back. The tables and settings are static, so Dispose restores them
 * before it ends the game, and the daily test puts its own table back as well.
 */
using Tilevale.Data.Tables;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Levelgen;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using static Tilevale.Tests.Board.BoardFixtures;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.LevelGen;

/// <summary>The offline tools inside the running game, headless: the real session, gameplay screen and waits.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class InGameToolsTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public InGameToolsTests()
    {
        _env.StartAndLeaveFirstLevel();
    }

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        AIConfig.ForgetInstance();
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private HeadlessHost Host => _env.Host!;

    /// <summary>
    /// Lays the labels in one row of layer 0, two columns apart so the tiles do not overlap: Row(1,
    /// 2) gives "0^0^0^1&amp;0^2^0^2".
    /// </summary>
    private static string Row(params int[] labels) => string.Join("&", labels.Select((l, i) => $"0^{2 * i}^0^{l}"));

    [Fact]
    public async Task The_probe_plays_the_level_twice_on_screen_and_a_sweep_command_writes_its_line_to_the_data_folder()
    {
        var rows = Enumerable.Range(1, 6).Select(i => (i, Row(1, 1, 1), Row(1, 2, 1, 2, 1, 2))).ToArray();
        LogicMng.Instance.ChapterLogic.UseTables(Levels(rows), null, OpenTiles(30));

        var probe = Host.Start(() => LevelGeneratorRegular.CanSolved(2));
        // The task is finished by running the host first; the await below then only unwraps its
        // result or rethrows its failure.
        Host.RunUntil(() => probe.IsCompleted, 60 * 60);
        var (ok, ratio) = await probe;
        Assert.True(ok);
        Assert.True(ratio.BurdenRatio5 > 0 && ratio.BurdenRatio6 > 0);
        Assert.True(_env.LogHolds("AIAutoPlay level:2\t5:1 burdenRatio: "));

        AIConfig.Instance.Regular2AllSeed(6, 6);
        string file = Path.Combine(LGHelp.Folder, LGRegular2AllSeed.FileName);
        // The sweep command hands the test nothing to wait on, so the appearance of its file is
        // the signal.
        Host.RunUntil(() => File.Exists(file), 60 * 60 * 10);
        var line = FinalRegularResult2.Parse(File.ReadAllText(file).TrimEnd('\n'));
        Assert.Equal((6, Row(1, 2, 1, 2, 1, 2)), (line.LevelId, line.Content));
        Assert.Equal(16, line.BarMaxNumSeeds.Count);
        Assert.True(GameConfig.IsGeneratingLevel);
        // the candidates went back: the level's rows hold the texts they were made from
        Assert.Equal(Row(1, 2, 1, 2, 1, 2), LogicMng.Instance.ChapterLogic.GetContentLevelElement(6).Step2Row!.Step2Content);
        Assert.Equal("87%", AIConfig.Instance.Progress);
    }

    [Fact]
    public void The_daily_seed_pass_plays_daily_candidates_on_screen_and_a_stop_ends_its_open_ended_search()
    {
        LogicMng.Instance.ChapterLogic.UseTables(Levels((1, Row(1, 1, 1), "")), null, OpenTiles(30));
        var daily = new DCLevelTable("DCLevel");
        daily.CreateTableFromPlainText("Id\tTime\tContent\tSeed\n28\t120\t" + Row(1, 2, 1, 2, 1, 2) + "\t\n");
        // This table is replaced directly in the static dictionary, so the test keeps the loaded
        // one and restores it even when an assertion fails.
        var loaded = GameTable.tableDic[typeof(DCLevelTable)];
        GameTable.tableDic[typeof(DCLevelTable)] = daily;
        try
        {
            // this easy layout never reaches the pass's burden ratio of 1.6: the pass would sweep for ever
            AIConfig.Instance.GeneratorDCSeed(28, 28);
            // Waiting for the first logged play makes sure that the stop reaches a search already
            // under way.
            Host.RunUntil(() => _env.LogHolds("AIAutoPlay level:28 seed:"), 60 * 60);
            AIConfig.Instance.StopGenerator();
            string file = Path.Combine(LGHelp.Folder, LevelGeneratorDC.SeedFileName);
            Host.RunUntil(() => File.Exists(file), 60 * 60);
            // No candidate was kept, so the line is the level id followed by an empty item column.
            Assert.Equal("28\t\n", File.ReadAllText(file));
            Assert.True(_env.LogHolds("stopped on request with 0 items"));
            // The list is shared with the code that logs, so it is enumerated under its lock. The
            // pattern accepts any seed because the seeds tried are not fixed.
            lock (_env.Lines)
                Assert.Contains(_env.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"AIAutoPlay level:28 seed:\d+ BarMaxNum:9\t1 burdenRatio: 1"));
            Assert.Equal(Row(1, 2, 1, 2, 1, 2), daily.GetElement(28)!.Content);
        }
        finally
        {
            GameTable.tableDic[typeof(DCLevelTable)] = loaded;
        }
    }
}
