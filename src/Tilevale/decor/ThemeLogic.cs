
namespace Tilevale.Decor;

/// <summary>
/// Background themes: rows of the Theme table, each the player's own once the player's level is past its
/// unlock level. Answers the level-clear screen's level queries, changes the current theme (the saved
/// <see cref="ThemeData"/>) and keeps the theme the last won level unlocked until the level-clear screen has
/// announced it.
/// </summary>
public class ThemeLogic : Flow.ILevelClearThemes
{
    /// <summary>The theme unlocked by the last won regular level, waiting to be announced; empty when none.</summary>
    public List<ThemeElement> NewItemList;

    public ThemeLogic()
    {
        NewItemList = new List<ThemeElement>();
    }

    public void Init() => InitData();

    private void InitData()
    {
        NewItemList.Clear();
        KeepSavedThemeInTable();
    }

    /// <summary>
    /// A saved theme id the table does not have (an edited or damaged file) goes back to the first theme, so the
    /// backgrounds and the theme page always show a theme that exists.
    /// </summary>
    private void KeepSavedThemeInTable()
    {
        var rows = GetAllThemeElementList();
        if (rows.Count == 0) return;
        var data = Data;
        if (rows.Any(r => r.Id == data.SelectedThemeId)) return;
        var first = rows.MinBy(r => r.Id)!;
        Log.Warn("<color=yellow>ThemeLogic-->Init</color> the saved theme " + data.SelectedThemeId + " is not in the table; back to theme " + first.Id);
        data.SelectedThemeId = first.Id;
        data.SelectedThemeName = first.Bg_name;
        data.SelectedMainThemeName = first.Main_bg;
        data.Save();
    }

    public void RegisterEvents()
    {
    }

    public void UpdateChapterGetNumIfTableChanged()
    {
    }

    private static ThemeData Data => Records.Get<ThemeData>();

    /// <summary>The Theme row with that id; null (logged) when the table has none.</summary>
    public ThemeElement? GetElementData(int themeId)
    {
        var row = GameTable.tableDic.TryGetValue(typeof(ThemeTable), out var t) ? ((ThemeTable)t).GetElement(themeId) : null;
        if (row == null) Log.Error("出错了ID在表里找不到---- " + themeId);
        return row;
    }

    /// <summary>The table's own row list: the same list every time, shared with every other user of the table.</summary>
    public List<ThemeElement> GetAllThemeElementList() =>
        GameTable.tableDic.TryGetValue(typeof(ThemeTable), out var t) ? ((ThemeTable)t).GetAllElement() : new List<ThemeElement>();

    /// <summary>The theme is the player's own: the player's level is past its unlock level.</summary>
    public bool IsHaveTheme(int themeId)
    {
        var row = GetElementData(themeId);
        return row != null && row.Unlock_level < Records.Get<PlayerData>().Level;
    }

    public int GetCurrentThemeId() => Data.SelectedThemeId;

    /// <summary>The picture name of the home-screen background (<paramref name="isMainBg"/>) or of the gameplay one.</summary>
    public string GetCurrentThemeBgName(bool isMainBg) => isMainBg ? Data.SelectedMainThemeName : Data.SelectedThemeName;

    /// <summary>
    /// Makes the theme current and saves the choice, then lets the background widgets cross-fade. Ownership is
    /// not checked: the screens offer only owned themes and the one just unlocked.
    /// </summary>
    public void ChangeCurrentTheme(int themeId)
    {
        var row = GetElementData(themeId);
        if (row == null) return;
        var data = Data;
        data.SelectedThemeId = themeId;
        data.SelectedThemeName = row.Bg_name;
        data.SelectedMainThemeName = row.Main_bg;
        data.Save();
        Log.Info($"<color=green>ThemeLogic-->ChangeCurrentTheme</color> {themeId}");
        ThemeBgImageWidget.needChangeAnim = true;
        OrvEventManager.Instance.SendEventMessage(OrvEventName.OnUpdateTheme);
    }

    private int Clamp(int id) => Math.Clamp(id, 1, Math.Max(1, GetAllThemeElementList().Count));

    /// <summary>The latest theme unlocked before <paramref name="level"/> (its id clamped to the table's ids); null
    /// when no theme unlocks below it.</summary>
    public ThemeElement? GetLatestThemeElementDataByLevel(int level)
    {
        var list = GetAllThemeElementList();
        list.Sort((a, b) => b.Unlock_level.CompareTo(a.Unlock_level));
        var found = list.FirstOrDefault(r => r.Unlock_level < level);
        return found == null ? null : GetElementData(Clamp(found.Id));
    }

    /// <summary>The next theme from <paramref name="level"/> on; the row with the last id when none is left.</summary>
    public ThemeElement? GetNextThemeElementDataByLevel(int level)
    {
        var list = GetAllThemeElementList();
        if (list.Count == 0) return null;
        list.Sort((a, b) => a.Unlock_level.CompareTo(b.Unlock_level));
        var found = list.FirstOrDefault(r => r.Unlock_level >= level);
        return GetElementData(Clamp(found?.Id ?? list.Count));
    }

    /// <summary>Some theme unlocks at this level or later.</summary>
    public bool hasNextTheme(int level)
    {
        var list = GetAllThemeElementList();
        list.Sort((a, b) => a.Unlock_level.CompareTo(b.Unlock_level));
        return list.Any(r => r.Unlock_level >= level);
    }

    /// <summary>A theme unlocks at exactly this level.</summary>
    public bool hasThemeBy(int level) => GetAllThemeElementList().Any(r => r.Unlock_level == level);

    /// <summary>Remembers the theme that winning <paramref name="level"/> unlocks; a level that unlocks none
    /// leaves the list as it is.</summary>
    public void GiveThemeItemDataByLevel(int level)
    {
        var row = GetAllThemeElementList().FirstOrDefault(r => r.Unlock_level == level);
        if (row == null) return;
        NewItemList = new List<ThemeElement> { row };
        Log.Info($"<color=green>ThemeLogic-->GiveThemeItemDataByLevel</color> {level} {row.Id}");
    }

    public void SetNewForUI(List<ThemeElement> list) => NewItemList = list;

    public bool CheckGotNew() => NewItemList.Count > 0;

    /// <summary>Announces the first theme this win unlocked (its window opens) and forgets the rest.</summary>
    public void OpenNewTheme()
    {
        UIHelp.Open(new NewThemeUIOpenParamsEvent(NewItemList[0].Id));
        NewItemList.Clear();
    }
}
