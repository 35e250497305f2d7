/*
 * Tests the theme rules without the screens, then the background widget, theme page and new-theme
 * window on a stepped clock. ThemeTableFixture swaps a small Theme table into the static GameTable
 * registry, so unlock levels are known numbers, and both test classes read saves through a
 * TestGame. The logic tests write the player level straight into the save and query their own
 * ThemeLogic. The screen tests change themes through the ThemeLogic held by LogicMng, step the
 * host and read sprites, alphas and reports. Registry, caches and environment are shared state, so
 * each class undoes its setup in reverse order at dispose.
 */
using Microsoft.Xna.Framework;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.Tests.Tables;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>Puts a hand-made Theme table in the table registry; the registry is put back at dispose.</summary>
internal sealed class ThemeTableFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the registry from before
    /// the swap.
    /// </summary>
    private readonly Dictionary<Type, TableBase> _previous = GameTable.tableDic;

    /// <param name="rows">id and unlock level of each row, in table order.</param>
    public ThemeTableFixture(params (int id, int unlock)[] rows)
    {
        // Works on a copy: the other tables stay reachable, and writing the Theme entry below
        // leaves the dictionary in _previous unchanged.
        GameTable.tableDic = new Dictionary<Type, TableBase>(_previous);
        var table = new ThemeTable("Theme");
        // The row (3, 20) becomes 3, bg_T3, main_T3, show_t3, theme_t3, icon_t3, 20, separated by
        // tabs in the order of the header below. The capital T in the two picture names differs
        // from the lower-case sprite names that the screen tests register.
        var lines = rows.Select(r => $"{r.id}\tbg_T{r.id}\tmain_T{r.id}\tshow_t{r.id}\ttheme_t{r.id}\ticon_t{r.id}\t{r.unlock}");
        table.CreateTableFromPlainText("Id\tBg_name\tMain_bg\tTheme_show\ttheme_title\tTheme_icon\tUnlock_level\n" + string.Join("\n", lines) + "\n");
        GameTable.tableDic[typeof(ThemeTable)] = table;
    }

    /// <summary>The shipped table's rows.</summary>
    public static ThemeTable Shipped()
    {
        // Builds a table that stands alone and is not put in the registry, so a test can read it
        // while a hand-made one is registered.
        var table = new ThemeTable("Theme");
        table.CreateTableFromPlainText(File.ReadAllText(Path.Combine(RepoPaths.Root, "content", "tables", "0", "Theme.tsv")));
        return table;
    }

    /// <summary>
    /// Puts back the very dictionary that was captured. Fixtures that overlap must therefore be
    /// disposed newest first, or an older hand-made table would end up in the registry.
    /// </summary>
    public void Dispose() => GameTable.tableDic = _previous;
}

/// <summary>The theme rules: ownership by level, the level queries of the level-clear screen, the new-theme
/// list, and the saved choice.</summary>
public sealed class ThemeLogicTests : IDisposable
{
    /// <summary>
    /// Initializers run from top to bottom, so the game is started before the fixture captures the
    /// registry. xUnit creates a new instance of the class for each test case, so every case gets
    /// its own game, table and logic.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    /// <summary>
    /// Not readonly, because one test swaps in another table; Dispose then restores through
    /// whichever fixture is current.
    /// </summary>
    private ThemeTableFixture _table = new((1, 0), (2, 10), (3, 20), (4, 35));
    private readonly ThemeLogic _logic = new();

    public void Dispose()
    {
        _table.Dispose();
        _game.Dispose();
    }

    public static TheoryData<int, int, bool> Ownership => new()
    {
        { 1, 1, true },    // the first theme is the player's own from the start
        { 10, 2, false },  // at its unlock level a theme is not owned yet
        { 11, 2, true },
        { 20, 3, false },
        { 21, 3, true },
        { 21, 4, false },
        { 99, 99, false }, // not in the table
    };

    /// <summary>
    /// The comparison is strict: theme 2 unlocks at 10, so level 10 gives false and level 11 gives
    /// true. An id that has no row gives false instead of an exception.
    /// </summary>
    [Theory, MemberData(nameof(Ownership))]
    public void A_theme_is_owned_once_the_players_level_is_past_its_unlock_level(int playerLevel, int themeId, bool owned)
    {
        _save.Data.PlayerData.Level = playerLevel;
        Assert.Equal(owned, _logic.IsHaveTheme(themeId));
    }

    public static TheoryData<int, int, int, bool, bool> LevelQueries => new()
    {
        // level, latest id, next id, hasNextTheme, hasThemeBy
        { 1, 1, 2, true, false },
        { 10, 1, 2, true, true },   // a level equal to an unlock level: that theme is the next one
        { 11, 2, 3, true, false },
        { 35, 3, 4, true, true },
        { 36, 4, 4, false, false }, // beyond every theme: the next is the row whose id is the row count
    };

    /// <summary>
    /// With unlock levels 0, 10, 20 and 35, the latest theme is the last one whose unlock level is
    /// below the given level: 11 is past 0 and 10, so theme 2. hasThemeBy is true only where the
    /// level equals an unlock level, here 10 and 35. At 36 the next-theme query still returns a
    /// row, so hasNextTheme is what tells that nothing is left.
    /// </summary>
    [Theory, MemberData(nameof(LevelQueries))]
    public void The_level_clear_screens_queries(int level, int latest, int next, bool hasNext, bool hasBy)
    {
        Assert.Equal(latest, _logic.GetLatestThemeElementDataByLevel(level)!.Id);
        Assert.Equal(next, _logic.GetNextThemeElementDataByLevel(level)!.Id);
        Assert.Equal(hasNext, _logic.hasNextTheme(level));
        Assert.Equal(hasBy, _logic.hasThemeBy(level));
    }

    [Fact]
    public void The_latest_theme_is_the_row_with_the_clamped_id()
    {
        // The first fixture must go before the second is made. Otherwise the second would capture
        // the first hand-made registry and put that back at the end.
        _table.Dispose();
        // four rows, the last with id 9: its id clamps to 4, a different row
        _table = new ThemeTableFixture((1, 0), (2, 10), (4, 15), (9, 20));
        Assert.Equal(4, _logic.GetLatestThemeElementDataByLevel(30)!.Id);
        // The unlock level proves which row came back: the row with id 4 unlocks at 15, while the
        // fourth row in table order unlocks at 20.
        Assert.Equal(15, _logic.GetLatestThemeElementDataByLevel(30)!.Unlock_level);
    }

    public static TheoryData<int[], int, int[]> Wins => new()
    {
        // themes waiting before the win, level won, themes waiting after it
        { new int[0], 10, new[] { 2 } },
        { new int[0], 11, new int[0] },     // a level that unlocks nothing
        { new[] { 2 }, 12, new[] { 2 } },   // ... leaves the list as it was
        { new[] { 2 }, 20, new[] { 3 } },   // a new unlock replaces the waiting one
    };

    /// <summary>
    /// The level still equals the level won while the theme is given, and goes up only afterwards.
    /// Winning 20 with theme 2 waiting finds the row that unlocks at 20, so the list becomes theme
    /// 3 alone.
    /// </summary>
    [Theory, MemberData(nameof(Wins))]
    public void Winning_the_unlock_level_puts_the_theme_in_the_new_item_list(int[] before, int won, int[] after)
    {
        _logic.Init();
        _logic.SetNewForUI(before.Select(id => _logic.GetElementData(id)!).ToList());
        _save.Data.PlayerData.Level = won;
        _logic.GiveThemeItemDataByLevel(won);
        // Ownership needs a level past the unlock level, so the ownership check below would fail
        // without this step: theme 2 is not owned at 10 but is at 11.
        _save.Data.PlayerData.Level = won + 1;
        Assert.Equal(after, _logic.NewItemList.Select(r => r.Id));
        Assert.Equal(after.Length > 0, _logic.CheckGotNew());
        foreach (var id in after) Assert.True(_logic.IsHaveTheme(id));
        // A second Init empties the waiting list, so a new theme that was not shown yet is not
        // announced after it.
        _logic.Init();
        Assert.False(_logic.CheckGotNew());
    }

    [Fact]
    public void The_chosen_theme_is_kept_across_a_restart_and_an_unknown_id_changes_nothing()
    {
        var fresh = _save.Data.ThemeData;
        // The record stores the picture names beside the id. Its defaults name the Wildflowers
        // pictures, although row 1 of the hand-made table is called bg_T1 and main_T1.
        Assert.Equal((1, "bg_Wildflowers", "main_Wildflowers"), (fresh.SelectedThemeId, fresh.SelectedThemeName, fresh.SelectedMainThemeName));

        int updates = 0;
        OrvEventHandle count = _ => updates++;
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.OnUpdateTheme, count);
        _logic.ChangeCurrentTheme(3);
        Assert.Equal(1, updates);
        // This test creates no background widget, so nothing takes the flag and it stays set.
        Assert.True(ThemeBgImageWidget.needChangeAnim);

        using (var log = Log.Capture())
        {
            // An id without a row is reported in the log with its number; it neither throws nor
            // raises the update event, so the count stays at 1.
            _logic.ChangeCurrentTheme(42);
            Assert.True(log.Contains("出错了ID在表里找不到---- 42"));
        }
        Assert.Equal(1, updates);

        // A new session and a new ThemeLogic leave the saved data as the source of the choice, so
        // theme 3 must have been written when it was chosen. The unknown id 42 must not have
        // overwritten it.
        _save.NewSession();
        var again = new ThemeLogic();
        Assert.Equal(3, again.GetCurrentThemeId());
        Assert.Equal("main_T3", again.GetCurrentThemeBgName(true));
        Assert.Equal("bg_T3", again.GetCurrentThemeBgName(false));
    }

    [Fact]
    public void The_shipped_themes_start_with_the_saved_records_defaults_and_each_has_its_art()
    {
        var rows = ThemeTableFixture.Shipped().GetAllElement();
        Assert.True(rows.Count >= 8, $"only {rows.Count} themes");
        // Ids must run from 1 without gaps, because the level queries clamp an id to the row count
        // and then look the row up by id. A gap would make them return another theme.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.Id));
        var defaults = new ThemeData();
        var first = rows[0];
        // A new player's record is filled from the ThemeData defaults and not from the table, so
        // renaming the first row's pictures means changing those defaults too.
        Assert.Equal((defaults.SelectedThemeName, defaults.SelectedMainThemeName), (first.Bg_name, first.Main_bg));
        // Ownership is strict, so the first theme must unlock below level 1 to be owned by a level
        // 1 player.
        Assert.True(first.Unlock_level < 1);
        // OrderBy is stable, so rows with equal unlock levels pass in table order; only a row that
        // unlocks earlier than one before it fails.
        Assert.Equal(rows.OrderBy(r => r.Unlock_level).Select(r => r.Id), rows.Select(r => r.Id));

        var store = new AssetStore(Path.Combine(RepoPaths.Root, "art"));
        var english = File.ReadAllLines(Path.Combine(RepoPaths.Root, "content", "localisation", "English.tsv"));
        foreach (var r in rows)
        {
            // Background names are lower-cased before the lookup, while the show and icon names
            // below are used exactly as the table spells them.
            Assert.NotNull(store.LoadSprite(ThemeBgImageWidget.Atlas + "/" + r.Bg_name.ToLowerInvariant()));
            Assert.NotNull(store.LoadSprite(ThemeBgImageWidget.Atlas + "/" + r.Main_bg.ToLowerInvariant()));
            Assert.NotNull(store.LoadSprite("theme_show/" + r.Theme_show));
            Assert.NotNull(store.LoadSprite("theme_icon/" + r.Theme_icon));
            // The tab after the key makes the match exact; without it a title ending in 1 would
            // also be satisfied by one ending in 10.
            Assert.Contains(english, l => l.StartsWith("Table/" + r.theme_title + "\t", StringComparison.Ordinal));
        }
        // Each row brings two names and none may repeat, within a row or between rows: 8 rows need
        // 16 different names.
        Assert.Equal(rows.Count * 2, rows.SelectMany(r => new[] { r.Bg_name, r.Main_bg }).Distinct().Count());
    }
}

/// <summary>The background widget's cross-fade on the engine's clock, and the theme page and new-theme window
/// headless.</summary>
public sealed class ThemeScreenTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    private readonly ThemeTableFixture _table = new((1, 0), (2, 10), (3, 20), (4, 30), (5, 40), (6, 50), (7, 60));
    private readonly UITestEnv _env = new(ownState: false);
    private readonly List<NewThemeTrackEvent> _reports = new();
    private static ThemeLogic Themes => LogicMng.Instance.ThemeLogic;

    public ThemeScreenTests()
    {
        // Cleared here before the test atlas is registered and again in Dispose after the
        // environment is gone, so pictures cached by one test do not reach the next.
        OrvResManager.ClearCaches();
        var atlas = new SpriteAtlas(ThemeBgImageWidget.Atlas, new PixelImage(8, 8, null, "sheet"));
        // Adds bg_t1 to bg_t7 and main_t1 to main_t7. They share one rectangle because the tests
        // compare sprite names and never pixels.
        foreach (var id in Enumerable.Range(1, 7))
            foreach (var kind in new[] { "bg_t", "main_t" })
                atlas.Add(kind + id, new Rectangle(0, 0, 8, 8));
        // The picture the widget falls back to when the chosen one is missing.
        atlas.Add("main_wildflowers", new Rectangle(0, 0, 8, 8));
        _env.Store.RegisterAtlas(atlas);
        TrackEventMng.Instance.AddEventListener(TrackEventType.NewTheme, e => _reports.Add((NewThemeTrackEvent)e));
    }

    public void Dispose()
    {
        _env.Dispose();
        OrvResManager.ClearCaches();
        _table.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Uses the main background, so the expected names start with main_. The caller steps the host
    /// once before reading the resting state.
    /// </summary>
    private ThemeBgImageWidget Widget(string name = "Screen")
    {
        var root = _env.Host.Scene.CreateRoot(name);
        root.SizeDelta = new Vector2(1080, 1920);
        return ThemeBgImageWidget.Add(root, isMainBg: true);
    }

    /// <summary>
    /// Alphas are scaled from 0–255 to 0–1, so fully hidden and fully shown compare exactly as 0
    /// and 1; values during a fade need a range.
    /// </summary>
    private static (string? bg, float bgAlpha, string? temp, float tempAlpha) State(ThemeBgImageWidget w) =>
        (w.bgImage!.Sprite?.Name, w.bgImage.Color.A / 255f, w.tempImage!.Sprite?.Name, w.tempImage.Color.A / 255f);

    /// <summary>
    /// The clock runs 60 frames a second and the checks fall after 24, 90, 156 and 186 frames. The
    /// fade is half done at 1.5 s, so it runs from about 0.5 s to 2.5 s.
    /// </summary>
    [Fact]
    public void A_theme_change_cross_fades_after_a_wait_and_the_old_picture_stays_until_it_has_faded_out()
    {
        _save.Data.ThemeData.SelectedMainThemeName = "main_T1";
        var w = Widget();
        _env.Host.Step();
        Assert.Equal(("main_t1", 1f, "main_t1", 0f), State(w));

        Themes.ChangeCurrentTheme(2);
        Assert.False(ThemeBgImageWidget.needChangeAnim);       // this widget took the change
        // The new picture goes into bgImage fully transparent and the old one into tempImage fully
        // opaque, so the screen looks unchanged when the fade is set up.
        Assert.Equal(("main_t2", 0f, "main_t1", 1f), State(w));
        _env.Host.Step(24);                                     // 0.4 s: still waiting
        Assert.Equal(("main_t2", 0f, "main_t1", 1f), State(w));
        _env.Host.Step(66);                                     // 1.5 s: half way through the 2 s fade
        var (_, bgAlpha, _, tempAlpha) = State(w);
        Assert.InRange(bgAlpha, 0.4f, 0.6f);
        Assert.InRange(tempAlpha, 0.4f, 0.6f);
        _env.Host.Step(66);                                     // 2.6 s: faded
        Assert.Equal(("main_t2", 1f, "main_t1", 0f), State(w));
        _env.Host.Step(30);                                     // 3.1 s: the sequence is over
        // tempImage keeps the old sprite after it has faded out and takes the new one only when
        // the sequence ends, which also clears mySequence.
        Assert.Equal(("main_t2", 1f, "main_t2", 0f), State(w));
        Assert.Null(w.mySequence);
    }

    [Fact]
    public void A_second_change_stops_the_first_where_it_stands_and_the_same_theme_shows_without_a_fade()
    {
        _save.Data.ThemeData.SelectedMainThemeName = "main_T1";
        var w = Widget();
        _env.Host.Step();
        Themes.ChangeCurrentTheme(2);
        _env.Host.Step(90);
        Themes.ChangeCurrentTheme(3);
        // the old top picture (half faded) is shown fully again and fades out to the third theme
        Assert.Equal(("main_t3", 0f, "main_t1", 1f), State(w));
        // 200 frames are about 3.3 s, longer than the whole sequence, so the widget is at rest
        // again.
        _env.Host.Step(200);
        Assert.Equal(("main_t3", 1f, "main_t3", 0f), State(w));

        Themes.ChangeCurrentTheme(3);
        Assert.Equal(("main_t3", 1f, "main_t3", 0f), State(w));
        Assert.Null(w.mySequence);
    }

    [Fact]
    public void A_widget_disabled_during_a_change_fades_when_enabled_unless_another_widget_animated_it()
    {
        _save.Data.ThemeData.SelectedMainThemeName = "main_T1";
        var off = Widget("Off");
        _env.Host.Step();
        off.Node.SetActive(false);
        Themes.ChangeCurrentTheme(2);
        // The disabled widget did not react, so the static flag stays set and is taken when the
        // widget is enabled.
        Assert.True(ThemeBgImageWidget.needChangeAnim);
        off.Node.SetActive(true);
        Assert.Equal(("main_t2", 0f, "main_t1", 1f), State(off));
        _env.Host.Step(200);
        Assert.Equal(("main_t2", 1f, "main_t2", 0f), State(off));

        // now two widgets, one off: the enabled one animates and the other simply shows the picture later
        off.Node.SetActive(false);
        var on = Widget("On");
        _env.Host.Step();
        Themes.ChangeCurrentTheme(4);
        // The enabled widget starts its fade and takes the shared flag, so the other one finds it
        // cleared when enabled and shows theme 4 at once.
        Assert.NotNull(on.mySequence);
        off.Node.SetActive(true);
        Assert.Equal(("main_t4", 1f, "main_t4", 0f), State(off));
    }

    [Fact]
    public void A_picture_missing_from_the_art_falls_back_to_the_first_theme()
    {
        _save.Data.ThemeData.SelectedMainThemeName = "main_Nowhere";
        using var log = Log.Capture();
        var w = Widget();
        _env.Host.Step();
        Assert.Equal("main_wildflowers", w.bgImage!.Sprite?.Name);
        // The log gives the name as it was saved, with its capital N, which helps to find the bad
        // record.
        Assert.True(log.Contains("no picture main_Nowhere"));
    }

    private MainUI OpenHomeOnThemes()
    {
        FlowScreens.Register(_env.Registry);
        // An empty popup order keeps other windows from opening over the home screen and catching
        // the taps.
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
        // The page is passed as its index plus one, whereas pageList below is read with the index
        // itself.
        var ui = (MainUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.ThemeIndex + 1, "", "", null, null))!)).Result;
        _env.Host.Step(10);
        return ui;
    }

    [Fact]
    public void The_theme_page_lists_seven_themes_in_three_rows_and_a_tap_on_an_owned_theme_makes_it_current()
    {
        _save.Data.PlayerData.Level = 25; // themes 1 to 3 are owned
        var home = OpenHomeOnThemes();
        var page = home.pagesPanel!.pageList[MainUI.ThemeIndex].GetComponent<ThemePage>()!;
        var rows = page.scrollView!.DataList.Cast<ThemeRowSVData>().ToList();
        // Row numbers start at 1, and seven themes at three per row give 3, 3 and 1. The two spare
        // cells of the last row are switched off, not removed.
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.index));
        Assert.Equal(new[] { 3, 3, 1 }, rows.Select(r => r.themeIdList.Count));
        var views = page.scrollView.ItemsList.Cast<ThemeRowSVItem>().ToList();
        Assert.Equal(3, views.Count);
        var last = views.Single(v => v.Data!.index == 3);
        Assert.Equal(new[] { true, false, false }, last.themeItemList.Select(i => i.Node.ActiveSelf));

        // Spare cells are filtered out first: they show no theme of their own, and ToDictionary
        // throws when two items have the same id.
        var items = page.Items().Where(i => i.Node.ActiveSelf).ToDictionary(i => i.themeId);
        Assert.Equal(Enumerable.Range(1, 7), items.Keys.Order());
        Assert.Equal("Level 20", items[3].unlockLevelText!.Text);
        Assert.Equal(new[] { 1, 2, 3 }, items.Values.Where(i => i.unlockNode!.ActiveSelf).Select(i => i.themeId).Order());
        Assert.Equal(new[] { 1 }, items.Values.Where(i => i.selected!.ActiveSelf).Select(i => i.themeId));

        // Theme 5 unlocks at 40 and the player is at 25, so the tap must leave theme 1 current.
        _env.Host.Driver.Tap(items[5].selectBtn!.Node.WorldCenter); // locked
        _env.Host.Step();
        Assert.Equal(1, Themes.GetCurrentThemeId());

        _env.Host.Driver.Tap(items[3].selectBtn!.Node.WorldCenter);
        _env.Host.Step();
        Assert.Equal(3, Themes.GetCurrentThemeId());
        Assert.Equal(new[] { 3 }, items.Values.Where(i => i.selected!.ActiveSelf).Select(i => i.themeId));
        // Reads the choice back in a new session, which shows that the tap saved it and did not
        // only change the screen.
        _save.NewSession();
        Assert.Equal("main_T3", _save.Data.ThemeData.SelectedMainThemeName);
    }

    /// <summary>
    /// Both lists start under the same finger, and PageSwipePass on the inner one decides by
    /// direction which of them moves. Each case also checks that the other list stays where it was.
    /// </summary>
    [Theory]
    [InlineData(300, 0, 300, 0)]    // sideways: the outer list moves with the finger, the inner one stays
    [InlineData(0, -300, 0, -300)]  // up and down: the inner list scrolls
    public void A_drag_on_a_vertical_list_goes_sideways_to_the_list_around_it(float dx, float dy, float outerMoved, float innerMoved)
    {
        var root = _env.Host.Scene.CreateRoot("Swipe");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var outer = new Node("Outer", root) { SizeDelta = new Vector2(600, 800) };
        outer.AddComponent<Image>().Color = Color.Transparent;
        var outerContent = new Node("Content", outer) { SizeDelta = new Vector2(2400, 800) };
        var outerScroll = outer.AddComponent<ScrollRect>();
        // Inertia is off on both lists, so the content stops with the finger and the distance
        // moved can be compared with the drag, within one unit.
        outerScroll.Content = outerContent; outerScroll.Horizontal = true; outerScroll.Vertical = false; outerScroll.Inertia = false;
        var inner = new Node("Inner", outerContent) { SizeDelta = new Vector2(600, 800) };
        inner.AddComponent<Image>().Color = Color.Transparent;
        var innerContent = new Node("Content", inner) { SizeDelta = new Vector2(600, 3000) };
        var innerScroll = inner.AddComponent<ScrollRect>();
        innerScroll.Content = innerContent; innerScroll.Horizontal = false; innerScroll.Vertical = true; innerScroll.Inertia = false;
        inner.AddComponent<PageSwipePass>().list = innerScroll;
        _env.Host.Step();
        Vector2 o0 = outerContent.AnchoredPosition, i0 = innerContent.AnchoredPosition;
        var from = inner.WorldCenter;
        _env.Host.Driver.Drag(from, from + new Vector2(dx, dy), 10);
        _env.Host.Step();
        Assert.Equal(outerMoved, outerContent.AnchoredPosition.X - o0.X, 1f);
        Assert.Equal(innerMoved, innerContent.AnchoredPosition.Y - i0.Y, 1f);
        // The inner list must still be able to scroll vertically after the drag, also when the
        // drag went to the outer list.
        Assert.True(innerScroll.Vertical);
    }

    [Fact]
    public void The_level_text_takes_its_format_from_the_translation_with_line_breaks()
    {
        var previous = LocalizationUtil.Source;
        var loc = new InMemoryLocalization();
        // The translation holds a backslash and the letter n as two characters, as a text table
        // would. The page must turn them into a real line break and put in the unlock level, 30
        // for theme 4.
        loc.AddLanguage("English", "en", new Dictionary<string, string> { ["Code/Level {0}"] = "Level\\n{0}" });
        LocalizationUtil.Source = loc;
        try
        {
            var home = OpenHomeOnThemes();
            var page = home.pagesPanel!.pageList[MainUI.ThemeIndex].GetComponent<ThemePage>()!;
            Assert.Equal("Level\n30", page.Items().Single(i => i.themeId == 4).unlockLevelText!.Text);
        }
        finally
        {
            // The source is static, so it is put back even when an assertion fails; otherwise
            // later tests would read this one-entry language.
            LocalizationUtil.Source = previous;
        }
    }

    private NewThemeUI OpenNewTheme(int themeId)
    {
        ThemeScreens.Register(_env.Registry);
        var ui = (NewThemeUI)_env.Host.Start(() => Task.FromResult(UIHelp.Open(new NewThemeUIOpenParamsEvent(themeId))!)).Result;
        _env.Host.StepSeconds(1);
        return ui;
    }

    /// <summary>
    /// OK makes theme 4 current and reports success 1; closing keeps theme 1 and reports 0. Both
    /// ways send exactly one report, with the offered theme's id, and take the window off the top
    /// of the stack.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 4)]
    [InlineData(false, 0, 1)]
    public void The_new_theme_window_switches_on_ok_and_keeps_the_old_theme_when_closed(bool ok, int success, int current)
    {
        var ui = OpenNewTheme(4);
        Assert.Equal("theme_t4", ui.NameText!.Text);
        _env.Host.Driver.Tap((ok ? ui.OkBtn! : ui.CloseBtn!).Node.WorldCenter);
        _env.Host.StepSeconds(1);
        Assert.Equal(current, Themes.GetCurrentThemeId());
        var report = Assert.Single(_reports);
        Assert.Equal((4, success), (report.ThemeId, report.Success));
        Assert.NotEqual(UIName.NewThemeUI, _env.Manager.GetTopUIName());
    }
}
