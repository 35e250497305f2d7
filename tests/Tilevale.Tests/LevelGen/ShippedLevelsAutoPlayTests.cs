using Tilevale.Data.Tables;
using Tilevale.Levelgen;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.LevelGen;

/// <summary>
/// The end-to-end check of the shipped levels: the automatic player plays every level of the level table
/// (and every daily and endless level) with the normal bar, on all cores, and must win each.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public class ShippedLevelsAutoPlayTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly List<TableBase> _list = GameTable.tableList;
    private readonly Dictionary<Type, TableBase> _dic = GameTable.tableDic;
    private readonly bool _init = GameTable.isInit;

    public ShippedLevelsAutoPlayTests()
    {
        AIConfig.ForgetInstance();
        SourceTables.Load(RepoPaths.TableSources);
        AutoPlayRunner.Prepare();
    }

    public void Dispose()
    {
        GameTable.tableList = _list;
        GameTable.tableDic = _dic;
        GameTable.isInit = _init;
        AIConfig.ForgetInstance();
        _run.Dispose();
    }

    [Theory]
    [InlineData(AutoPlayKind.Regular)]
    [InlineData(AutoPlayKind.Daily)]
    [InlineData(AutoPlayKind.Endless)]
    public void Every_shipped_level_is_won_by_the_automatic_player(AutoPlayKind kind)
    {
        var levels = AutoPlayRunner.Levels(kind, 1, int.MaxValue);
        Assert.NotEmpty(levels);
        var results = new AutoPlayResult[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => results[i] = AutoPlayRunner.Play(levels[i], new AutoPlaySettings()));
        var lost = results.Where(r => !r.Won).Select(r => $"{r.Level}: {r.Error ?? "lost"} after {r.Taps} taps ({r.FinishRate:P0})").ToList();
        Assert.True(lost.Count == 0, "lost: " + string.Join("; ", lost));
        Assert.All(results, r => Assert.False(r.BudgetHit));
    }
}
