/*
 * Gives difficulty tests a controlled slice of process-wide state and puts it back afterwards. A
 * test builds DifficultyFixture, installs its rows with Levels, drives Adaptor through Fail and
 * Spend, then reads the outcome from Diff, Holder or Log. The table dictionary, the track context,
 * the AIConfig instance and the remote values are static, so both the fixture and any RemoteValues
 * must be disposed before the next test relies on them. TablePackTestHelp stands apart: it works
 * on a temp copy of the table sources and hands back the packer's problems.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Levelgen;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.LevelGen;

/// <summary>
/// Saved records in a temp folder, a level table of hand-made rows and a fresh settings holder; the running
/// level's kind is set through the track context.
/// </summary>
internal sealed class DifficultyFixture : IDisposable
{
    private readonly SaveDataFixture _save = new();
    private readonly TableTestKit _tables = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the context that was in
    /// force before the fixture set its own.
    /// </summary>
    private readonly ITrackContext _previousContext = TrackHelper.Context;
    public readonly NullTrackContext Context = new() { PlayType = LevelKind.Regular };
    public readonly LevelDiffAutoAdaptor Adaptor = new();

    public DifficultyFixture()
    {
        AIConfig.ForgetInstance();
        TrackHelper.Context = Context;
    }

    public DataMng Data => _save.Data;
    public LevelDiffData Diff => Data.LevelDiffData;
    public AIConfig Holder => AIConfig.Instance;
    public List<string> Log => _tables.Lines.Select(l => l.Line).ToList();

    /// <summary>Rows: id, window, down-tile difficulty, failures per level, paid difficulty.</summary>
    public void Levels(params (int id, string window, float diff, int failNum, float paid)[] rows)
    {
        var lines = new List<string>
        {
            "Id\tStep1Content\tStep1Seed\tStep1ShapeId\tStep2Content\tStep2Seed\tStep2ShapeId\tStep2AdInterval\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\tQuietfitId\tPaidDownTileDiff",
        };
        // Values follow the header's column order, so window lands in Step2FailureNum and diff in
        // DownTileDiff. A failNum of int.MinValue writes an empty cell, and the invariant culture
        // keeps the decimal point a dot on every machine.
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

    public void Dispose()
    {
        TrackHelper.Context = _previousContext;
        AIConfig.ForgetInstance();
        _tables.Dispose();
        _save.Dispose();
    }
}

/// <summary>Remote values in force until disposed.</summary>
internal sealed class RemoteValues : IDisposable
{
    private RemoteValues(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    public static RemoteValues Use(string json) => new(json);

    /// <summary>
    /// Resets instead of re-applying earlier values, so do not nest two of these and expect the
    /// outer one to survive.
    /// </summary>
    public void Dispose() => CloudRemoteConfig.Reset();
}

/// <summary>Runs the table packer's checks on a copy of the shipped sources with one file changed.</summary>
internal static class TablePackTestHelp
{
    public static List<TableProblem> CheckWithChange(string table, Func<string, string> change)
    {
        string root = Path.Combine(Path.GetTempPath(), "tilevale-levelgen-" + Guid.NewGuid().ToString("N"));
        try
        {
            string src = Path.Combine(root, "tables"), output = Path.Combine(root, "Table");
            foreach (var f in Directory.GetFiles(RepoPaths.TableSources, "*.tsv", SearchOption.AllDirectories))
            {
                var target = Path.Combine(src, Path.GetRelativePath(RepoPaths.TableSources, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            // Only tables in the "0" subfolder can be changed; a name without a file there throws
            // here, before packing starts.
            string file = Path.Combine(src, "0", table + ".tsv");
            File.WriteAllText(file, change(File.ReadAllText(file)));
            return TablePacker.Pack(src, output, TableTestKit.Key, TableTestKit.Iv).Problems;
        }
        finally
        {
            // A failed cleanup must not hide the result or the real exception.
            // DirectoryNotFoundException is an IOException too, so a root that was never made is
            // covered.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
