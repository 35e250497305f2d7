using System.Reflection;
using Tilevale.App;
using Tilevale.Engine.Scene;
using Tilevale.Flow;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;
using Xunit;

namespace Tilevale.Tests.Flow;

/// <summary>What the features put on the home screen through its registry: every side icon of the game is there,
/// in the columns' order.</summary>
public sealed class HomePartsTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private readonly UITestEnv _env = new(ownState: false);

    public void Dispose()
    {
        _env.Dispose();
        _game.Dispose();
    }

    private static readonly Assembly Game = typeof(LogicMng).Assembly;

    /// <summary>Every widget of the game that stacks in an icon column (it keeps an <see cref="IconWidget"/>).</summary>
    public static TheoryData<string> IconWidgetTypes()
    {
        var data = new TheoryData<string>();
        foreach (var t in Game.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
                     .Where(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => f.FieldType == typeof(IconWidget)))
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add(t.FullName!);
        return data;
    }

    /// <summary>Widgets with an icon-column part that never stand in the home screen's columns.</summary>
    private static readonly HashSet<string> ElsewhereOnly = new(StringComparer.Ordinal)
    {
        // The tournament's panel and the double-score countdown of the level-clear screen.
        "Tilevale.Leaderboards.RankLevelClearWidget",
        "Tilevale.Events.DoubleTimeWidget",
    };

    /// <summary>A new side icon left out of the home screen's registry fails here.</summary>
    [Theory]
    [MemberData(nameof(IconWidgetTypes))]
    public void EveryIconOfTheGame_StandsInAHomeColumn(string typeName)
    {
        if (ElsewhereOnly.Contains(typeName)) return;
        var type = Game.GetType(typeName)!;
        var root = HomeScreens.BuildHome();
        var main = root.GetComponentInChildren<MainPage>(true)!;
        var columns = main.iconContainer!.lists;
        var found = columns.SelectMany(c => c.GetComponentsInChildren<Component>(true)).Where(c => type.IsInstanceOfType(c)).ToList();
        Assert.True(found.Count > 0, typeName + " is not on the home screen: register its builder in the home parts (app/HomeWiring.cs)");
    }

    /// <summary>Every tab's page is built once, by its feature, into the page of its index (Home by the home
    /// screen itself); a new page left unbuilt or built twice fails here.</summary>
    [Fact]
    public void EveryPageOfTheHomeScreen_IsBuiltOnce_IntoItsOwnIndex()
    {
        var pages = HomeParts.Current.Pages;
        for (int i = 0; i < MainUI.PageCount; i++)
            Assert.True(pages.Count(p => p.Index == i) == (i == MainUI.HomeIndex ? 0 : 1), HomeScreens.Tabs[i].Name + " page: " + pages.Count(p => p.Index == i) + " builders");
        Assert.All(pages, p => Assert.InRange(p.Index, 0, MainUI.PageCount - 1));

        var root = HomeScreens.BuildHome();
        var ui = root.GetComponent<MainUI>()!;
        // Each page holds what its builder put there; the Home page the home screen's own.
        Assert.NotNull(ui.pagesPanel!.pageList[MainUI.HomeIndex].GetComponent<MainPage>());
        foreach (var page in pages) Assert.NotEmpty(ui.pagesPanel.pageList[page.Index].Children);
    }
}
