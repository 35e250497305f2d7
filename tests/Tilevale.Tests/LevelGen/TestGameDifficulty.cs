using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework.TrackEvents;
using Tilevale.Levelgen;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's level difficulty: a level table of hand-made rows (<see cref="Levels"/>), a fresh settings
/// holder, the difficulty adaptor and the running level's kind set through a track context of the test's own.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithDifficulty;

        /// <summary>The difficulty adaptor on a fresh settings holder, test keys and a table seam of its own (no table
        /// served: <see cref="TestGame.Levels"/> puts the level rows in).</summary>
        public Builder Difficulty()
        {
            WithDifficulty = true;
            return this;
        }
    }

    private TableTestKit? _difficultyTables;

    /// <summary>The running level, as the track events read it: a regular level unless the test says otherwise.</summary>
    public readonly NullTrackContext LevelContext = new() { PlayType = LevelKind.Regular };

    private LevelDiffAutoAdaptor? _adaptor;

    /// <summary>The difficulty adaptor, made on the game's records.</summary>
    public LevelDiffAutoAdaptor Adaptor => _adaptor ?? throw new InvalidOperationException("the test game has no difficulty: ask for Difficulty()");

    partial void SetUpDifficulty(Builder b)
    {
        if (!b.WithDifficulty) return;
        var tables = _difficultyTables = new TableTestKit();
        _cleanUps.Add(tables.Dispose);
        var previous = TrackHelper.Context;
        _cleanUps.Add(() =>
        {
            TrackHelper.Context = previous;
            AIConfig.ForgetInstance();
        });
        _adaptor = new LevelDiffAutoAdaptor();
        AIConfig.ForgetInstance();
        TrackHelper.Context = LevelContext;
    }

    public LevelDiffData Diff => Data.LevelDiffData;
    public AIConfig Holder => AIConfig.Instance;

    /// <summary>The log lines the difficulty's table seam heard.</summary>
    public List<string> Log => (_difficultyTables ?? throw new InvalidOperationException("the test game has no difficulty: ask for Difficulty()"))
        .Lines.Select(l => l.Line).ToList();

    /// <summary>Rows: id, window, down-tile difficulty, failures per level, paid difficulty.</summary>
    public void Levels(params (int id, string window, float diff, int failNum, float paid)[] rows)
    {
        var lines = new List<string>
        {
            "Id\tStep1Content\tStep1Seed\tStep1ShapeId\tStep2Content\tStep2Seed\tStep2ShapeId\tStep2AdInterval\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\tQuietfitId\tPaidDownTileDiff",
        };
        foreach (var r in rows)
            lines.Add(string.Join("\t", r.id, "0^0^0^1&0^2^0^1&0^4^0^1", "", 0, "", "", 0, 0, r.window,
                r.diff.ToString(System.Globalization.CultureInfo.InvariantCulture), r.failNum == int.MinValue ? "" : r.failNum.ToString(), "q",
                r.paid.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var table = new LevelTable("Level");
        table.CreateTable(TableTestKit.Encipher(string.Join("\n", lines) + "\n"));
        GameTable.tableDic[typeof(LevelTable)] = table;
    }

    public int PlayerLevel
    {
        set => Data.PlayerData.Level = value;
    }

    public void Fail(int times = 1)
    {
        for (int i = 0; i < times; i++) Adaptor.OnRecordFail(new LevelFailOutOfCellTrackEvent());
    }

    public void Spend(int coins) => Adaptor.OnCostCashInLevel(new InventoryTrackEvent { CostCash = coins });
}
