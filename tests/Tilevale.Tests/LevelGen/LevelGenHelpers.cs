/*
 * Holds two helpers for tests that change shared inputs: RemoteValues applies remote settings from
 * its constructor until Dispose resets them, and TablePackTestHelp packs a temp copy of the table
 * sources after changing one of them.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Levelgen;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.LevelGen;

/// <summary>Remote values in force until disposed.</summary>
internal sealed class RemoteValues : IDisposable
{
    private RemoteValues(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    /// <summary>
    /// Keep the result in a using, because the values are static and stay in force for other tests
    /// until it is disposed.
    /// </summary>
    public static RemoteValues Use(string json) => new(json);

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
                // The relative path keeps the subfolders, which the "0" lookup below needs.
                var target = Path.Combine(src, Path.GetRelativePath(RepoPaths.TableSources, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            string file = Path.Combine(src, "0", table + ".tsv");
            File.WriteAllText(file, change(File.ReadAllText(file)));
            return TablePacker.Pack(src, output, TableTestKit.Key, TableTestKit.Iv).Problems;
        }
        finally
        {
            // Swallowed so that a cleanup failure cannot replace the packer's result or an
            // exception already on its way out.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
