using Tilevale.Data.Tables;
using Tilevale.Engine;

namespace Tilevale.Decor;

/// <summary>
/// Background themes unlocked by level (the Theme table). Holds the themes unlocked and not yet announced; the
/// level-clear screen announces the first and clears the list.
/// </summary>
public class ThemeLogic
{
    /// <summary>Themes unlocked and not yet announced.</summary>
    public List<ThemeElement> NewItemList = new();

    public ThemeLogic()
    {
    }

    public void Init()
    {
    }

    private static List<ThemeElement> Rows() =>
        GameTable.tableDic.TryGetValue(typeof(ThemeTable), out var t) ? ((ThemeTable)t).GetAllElement() : new List<ThemeElement>();

    /// <summary>A theme unlocks at exactly this level.</summary>
    public bool hasThemeBy(int level) => Rows().Any(r => r.Unlock_level == level);

    /// <summary>Some theme unlocks at this level or later.</summary>
    public bool hasNextTheme(int level) => Rows().Any(r => r.Unlock_level >= level);

    /// <summary>The theme with the lowest unlock level at or above <paramref name="level"/>; null when none.</summary>
    public ThemeElement? GetNextThemeElementDataByLevel(int level) =>
        Rows().Where(r => r.Unlock_level >= level).OrderBy(r => r.Unlock_level).FirstOrDefault();

    /// <summary>The theme with the highest unlock level below <paramref name="level"/>; null when none.</summary>
    public ThemeElement? GetLatestThemeElementDataByLevel(int level) =>
        Rows().Where(r => r.Unlock_level < level).OrderByDescending(r => r.Unlock_level).FirstOrDefault();

    /// <summary>A theme bound to this level becomes the list of new themes.</summary>
    public void GiveThemeItemDataByLevel(int level)
    {
        var got = Rows().Where(r => r.Unlock_level == level).ToList();
        if (got.Count == 0) return;
        NewItemList = got;
        Log.Info("<color=green>ThemeLogic-->GiveThemeItemDataByLevel</color> " + level + " " + got[0].Id);
    }

    public bool CheckGotNew() => NewItemList.Count > 0;
}
