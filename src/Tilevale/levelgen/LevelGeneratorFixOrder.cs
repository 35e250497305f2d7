using System.Text;
using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>Rewrites a regular level's step 1 in a fixed tile order: board tiles by layer, row and column, then the stacks as listed.</summary>
public sealed class LevelGeneratorFixOrder
{
    public const string FileName = "dc_level_fix_order.tsv";

    /// <summary>Step 1 of the level (types already mapped) in the fixed order.</summary>
    public string FixOrder2(int levelId)
    {
        var data = Logics.Get<ChapterLogic>().GetMatchLevelData(levelId)
                   ?? throw new ArgumentOutOfRangeException(nameof(levelId), levelId, "no regular level with this id");
        var step = data.Step1;
        var tiles = step.UpList.SelectMany(l => l.AllTiles).OrderBy(t => t.Layer).ThenBy(t => t.Y).ThenBy(t => t.X);
        var sb = new StringBuilder();
        sb.AppendJoin('&', tiles.Select(t => string.Format(CultureInfo.InvariantCulture, "{0}^{1}^{2}^{3}", t.Layer, t.X, t.Y, t.Type)));
        if (step.DownList.Count > 0)
        {
            sb.Append('|');
            sb.AppendJoin('&', step.DownList.Where(s => s.AllTiles.Count > 0).Select(s =>
            {
                var first = s.AllTiles[0];
                string types = string.Join("%", s.AllTiles.Select(t => t.Type.ToString(CultureInfo.InvariantCulture)));
                return string.Format(CultureInfo.InvariantCulture, "{0}^{1}^{2}^{3}", first.X, first.Y, types, (int)first.Direction);
            }));
        }
        return sb.ToString();
    }

    /// <summary>Stores the fixed-order step 1 in the level provider's row object (refilled from the table at its next lookup).</summary>
    public void FixOrder(int levelId)
    {
        string text = FixOrder2(levelId);
        var row = Logics.Get<ChapterLogic>().GetLevelElement(levelId);
        if (row != null) row.Step1Content = text;
    }

    /// <summary>Levels 1 to 27 in fixed order, one line each, appended at once to "dc_level_fix_order.tsv".</summary>
    public void FixAllDCLevels()
    {
        var sb = new StringBuilder();
        for (int id = 1; id <= 27; id++) sb.Append(CultureInfo.InvariantCulture, $"{id}\t{FixOrder2(id)}\n");
        LGHelp.AppendToFile(sb.ToString(), FileName);
    }
}
