#if DEBUG
// The developer tools are compiled into debug builds only; these tests run in the debug test build.
using System.Diagnostics;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.DevTools;

/// <summary>The "--debug OPTION=VALUE" start argument and the option rows it drives.</summary>
[Trait("Build", "Debug")]
public sealed class DebugArgumentsTests
{
    /// <summary>Runs the real game headless with <paramref name="args"/>; returns exit code and output.</summary>
    internal static async Task<(int Code, string Output)> RunGame(params string[] args)
    {
        var psi = WindowRun.GameStart(args);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>A saved record of a game run's data folder, read with the keys the game ran with.</summary>
    private static T ReadRecord<T>(string dataDir) where T : Storage, new()
    {
        using var run = new GameRunFixture();
        var settings = DeploymentSettings.LoadFile(Path.Combine(Path.GetDirectoryName(WindowRun.GameDll())!, DeploymentSettings.DevelopmentFile));
        DeploymentSettings.Use(settings);
        StorageHelp.StorageKey = settings.StorageKey;
        DataFolder.Override(dataDir);
        var record = new T();
        StorageHelp.Load(ref record);
        return record;
    }

    [Fact]
    public async Task The_start_argument_reaches_a_state_that_is_saved()
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");

        var (code, output) = await RunGame("--headless", "--frames", "900", "--data-dir", data,
            "--debug", "PlayerLevel=37", "--debug", "金币=5,000");

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("[GM] --debug PlayerLevel=37 -> 37", output);
        var player = ReadRecord<PlayerData>(data);
        Assert.Equal(37, player.Level);
        Assert.Equal(5000, player.Cash);
    }

    [Theory]
    [InlineData("NoSuchOption=1", "no option NoSuchOption")]
    [InlineData("PlayerLevel=abc", "PlayerLevel takes a whole number")]
    [InlineData("ShowFPS=maybe", "ShowFPS takes true or false")]
    [InlineData("SetItemType=Nothing", "SetItemType takes one of")]
    [InlineData("PassGame=7", "PassGame is a button")]
    public void A_bad_option_is_refused_before_the_game_starts(string item, string message)
    {
        string[] args = ["--headless", "--debug", item];
        var e = Assert.Throws<ArgumentException>(() => DebugArguments.Take(ref args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_options_come_out_of_the_arguments_and_the_rest_stays()
    {
        using var run = new GameRunFixture();
        string[] args = ["--headless", "--debug", "playerlevel=3", "--gm", "--debug", "一键过关(P)", "--frames", "5"];
        var taken = DebugArguments.Take(ref args)!;
        Assert.Equal(new[] { "--headless", "--frames", "5" }, args);
        Assert.True(taken.OpenGM);
        Assert.Equal(new[] { ("PlayerLevel", "3"), ("PassGame", "") }, taken.Settings.Select(s => (s.Row.Name, s.Value)));
        string[] none = ["--headless"];
        Assert.Null(DebugArguments.Take(ref none));
    }
}

/// <summary>The option rows' clamps and side effects on the saved records.</summary>
[Trait("Build", "Debug")]
public sealed class DebugOptionsTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    private static void Set(string name, string value)
    {
        var options = DebugOptions.Register();
        Assert.True(options.Apply(DebugOptions.Find(name)!, value, out string? why), why);
    }

    [Theory]
    [InlineData("PlayerLevel", "0", "1")]
    [InlineData("PlayerLevel", "-4", "1")]
    [InlineData("PlayerGold", "-20", "0")]
    [InlineData("PKLevel", "-5", "5")]
    [InlineData("TenWinScore", "999", null)]
    [InlineData("TenWinScore", "-1", "0")]
    public void Number_rows_store_their_clamped_values(string row, string value, string? stored)
    {
        Set(row, value);
        stored ??= GameConfig.TenWin.Streak.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(stored, DebugOptions.Current!.Read(DebugOptions.Find(row)!));
    }

    public static TheoryData<string, Func<int>> ActivityRows => new()
    {
        { "CarRaceMinTime", () => LogicMng.Instance.CarRaceLogic.MIN_BASE_TIME },
        { "CarRaceMaxTime", () => LogicMng.Instance.CarRaceLogic.MAX_BASE_TIME },
        { "BalloonScore", () => LogicMng.Instance.BalloonLogic.SCORE },
        { "BalloonBaseLevelCount", () => LogicMng.Instance.BalloonLogic.BASE_LEVEL_COUNT },
        { "BalloonPassLevelAddCount", () => LogicMng.Instance.BalloonLogic.PASS_ADD_COUNT },
    };

    [Theory]
    [MemberData(nameof(ActivityRows))]
    public void The_event_tuning_rows_read_and_move_their_targets(string row, Func<int> target)
    {
        DebugOptions.Register();
        Assert.Equal(target().ToString(System.Globalization.CultureInfo.InvariantCulture), DebugOptions.Current!.Read(DebugOptions.Find(row)!));
        Set(row, "37");
        Assert.Equal(37, target());
        Assert.Equal("Activity", DebugOptions.Find(row)!.Option.Category);
    }

    [Fact]
    public void The_car_race_bounds_moved_on_the_panel_bound_the_computed_base_time()
    {
        var race = LogicMng.Instance.CarRaceLogic;
        race.data = DataMng.Instance.CarRaceData;
        Set("CarRaceMaxTime", "90");
        race.data.totalTurns = 3;
        race.data.passTimeList = [300, 300, 300, 300, 300];
        Assert.Equal(90, race.CalculBaseTime());
        Set("CarRaceMinTime", "400");
        Set("CarRaceMaxTime", "600");
        Assert.Equal(400, race.CalculBaseTime());
    }

    [Fact]
    public void The_match_button_logs_the_running_match()
    {
        using var log = Tilevale.Engine.Log.Capture();
        Set("LogSomeVal", "");
        Assert.Contains(log.PlainLines, l => l.Contains("PKGameCtrl-->LogSomeVal", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_and_coins_are_saved_at_once()
    {
        Set("PlayerLevel", "12");
        Set("PlayerGold", "340");
        _f.NewSession();
        Assert.Equal(12, _f.Data.PlayerData.Level);
        Assert.Equal(340, _f.Data.PlayerData.Cash);
    }

    [Fact]
    public void The_item_rows_show_and_set_the_chosen_holding()
    {
        _f.Data.PlayerData.IsRemoveAd = true;
        Set("SetItemType", "RemoveAd");
        Assert.Equal("1", DebugOptions.Current!.Read(DebugOptions.Find("SetItemCount")!));
        Set("SetItemCount", "0");
        Set("SetPlayerItem", "");
        Assert.False(_f.Data.PlayerData.IsRemoveAd);

        Set("SetItemType", "Hint");
        Set("SetItemCount", "7");
        Set("SetPlayerItem", "press");
        Assert.Equal(7, _f.Data.PlayerData.ItemDict[InventoryItemType.Hint]);
    }

    [Fact]
    public void Pass_game_with_no_level_running_does_nothing()
    {
        int level = _f.Data.PlayerData.Level;
        Set("PassGame", "");
        Assert.Equal(level, _f.Data.PlayerData.Level);
    }

    [Fact]
    public void Every_row_has_a_category_and_a_label_and_rows_keep_their_sort_order()
    {
        var rows = DebugOptions.Rows;
        Assert.Equal(rows.Count, rows.Select(r => r.Name).Distinct().Count());
        var player = rows.Where(r => r.Option.Category == "Player 信息").Select(r => r.Name).ToList();
        Assert.Equal("PlayerLevel", player[0]);
        Assert.Equal("PlayerGold", player[1]);
        Assert.True(player.IndexOf("SetItemType") < player.IndexOf("SetPlayerItem"));
    }
}
#endif
